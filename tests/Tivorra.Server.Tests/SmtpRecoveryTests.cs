/*
 * Runs account recovery end to end against a real test server, once with a loopback mail server
 * that records what it receives and once with a port where nothing listens. Each test registers
 * its own account first, then asks for the recovery mail through the callback-style client wrapped
 * by Call. The first test carries the code from the received mail back into a password reset, so
 * it covers delivery and the code itself.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class SmtpRecoveryTests
{
    [Fact]
    public async Task With_an_smtp_server_set_the_recovery_mail_goes_there_and_not_to_the_outbox()
    {
        using var smtp = new FakeSmtpServer();
        await using var server = await TestServer.StartAsync(s => s with
        {
            SmtpHost = "127.0.0.1", SmtpPort = smtp.Port, SmtpSecurity = "None", MailFrom = "Tivorra <support@tivorra.example>",
        });
        var email = $"hal.{Guid.NewGuid():N}@example.com";
        (await server.NewClient().Register(email, "first-pass")).Ok();
        (await Call((ok, err) => server.NewClient().SendAccountRecoveryEmail(email, ok, err))).Ok();

        // The mail can be checked without waiting, because the fake server stores a message before
        // it acknowledges it.
        var mail = Assert.Single(smtp.Messages);
        Assert.Contains("To: " + email, mail);
        Assert.Contains("support@tivorra.example", mail);
        // Takes the eight digits after "code: "; without a match the group is empty and the reset
        // below has no code to send.
        var code = Regex.Match(mail, @"code: (\d{8})").Groups[1].Value;
        (await Call((ok, err) => server.NewClient().ResetPassword(email, code, "second-pass", ok, err))).Ok();
        (await server.NewClient().EmailLogin(email, "second-pass")).Ok();
        Assert.False(Directory.Exists(Path.Combine(server.DataDir, "outbox")));
    }

    [Fact]
    public async Task An_unreachable_smtp_server_is_a_transient_failure()
    {
        // Binding to port 0 lets the system pick a free port; stopping the listener then leaves a
        // port number that should refuse connections.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var server = await TestServer.StartAsync(s => s with { SmtpHost = "127.0.0.1", SmtpPort = port, SmtpSecurity = "None" });
        var email = $"ida.{Guid.NewGuid():N}@example.com";
        (await server.NewClient().Register(email, "first-pass")).Ok();
        var error = (await Call((ok, err) => server.NewClient().SendAccountRecoveryEmail(email, ok, err))).Failed();
        // Transient must be true as well as the code matching, since that flag marks the failure
        // as temporary.
        Assert.Equal((ErrorCodes.ServiceUnavailable, true), (error.Code, error.Transient));
    }
}
