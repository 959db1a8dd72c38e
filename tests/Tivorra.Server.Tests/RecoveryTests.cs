/*
 * Follows password recovery from the request for a mail to the reset, taking the code from the
 * mail files that the test server writes to its outbox folder. MailedCodeAsync asks for a mail and
 * reads the code from the new file; Reset then sends a code with a new password. Around this path
 * the tests check that a code works once, runs out after wrong tries, expires, and gives way to a
 * newer one. Addresses contain a new GUID, so an account is not met twice.
 */
using System.Text.RegularExpressions;
using MimeKit;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class RecoveryTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// The lowest log level is needed for the check that no secret is logged: a line left out by
    /// the level could not be searched.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(s => s with { MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Trace });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string Outbox => Path.Combine(_server.DataDir, "outbox");

    private async Task<string> MailedCodeAsync(string email)
    {
        // The folder may not exist before the first mail. Comparing with the earlier files finds
        // the new one even when a test asks for several mails, and Single fails if none or more
        // than one was added.
        var before = Directory.Exists(Outbox) ? Directory.GetFiles(Outbox) : [];
        var client = _server.NewClient();
        (await Call((ok, err) => client.SendAccountRecoveryEmail(email, ok, err))).Ok();
        var path = Assert.Single(Directory.GetFiles(Outbox).Except(before));
        var file = (f: path, m: MimeMessage.Load(path));
        Assert.Equal(email, file.m.To.Mailboxes.Single().Address);
        // The mail holds a working code, so only the owner may read or write the file. Windows has
        // no such file modes, and asking for them there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.f));
        return Regex.Match(file.m.TextBody, @"code: (\d{8})").Groups[1].Value;
    }

    /// <summary>
    /// Uses a new client that is not signed in, since someone who forgot the password has no
    /// session.
    /// </summary>
    private Task<Answer<bool>> Reset(string email, string code, string password) =>
        Call((ok, err) => _server.NewClient().ResetPassword(email, code, password, ok, err));

    [Fact]
    public async Task The_mailed_code_sets_a_new_password_and_ends_older_sessions()
    {
        var email = $"dee.{Guid.NewGuid():N}@example.com";
        // This client stays signed in during the reset; its session is the one that must end.
        var old = _server.NewClient();
        (await old.Register(email, "first-pass")).Ok();
        (await old.Write(("Seq", "10"))).Ok();

        var code = await MailedCodeAsync(email);
        (await Reset(email, code, "second-pass")).Ok();

        Assert.Equal(ErrorCodes.InvalidEmailOrPassword, (await _server.NewClient().EmailLogin(email, "first-pass")).Failed().Code);
        (await _server.NewClient().EmailLogin(email, "second-pass")).Ok();
        // The error is not transient: trying again with the old session cannot help, only a new
        // sign-in can.
        var ended = (await old.Write(("Seq", "20"))).Failed();
        Assert.Equal((ErrorCodes.NotAuthenticated, false), (ended.Code, ended.Transient));
        Assert.Equal(ErrorCodes.InvalidRecoveryCode, (await Reset(email, code, "third-pass")).Failed().Code);

        // Neither the code nor a password reaches the log, at any level.
        var log = string.Join("\n", _server.Log.Lines);
        // Without any log lines the checks below would pass and prove nothing.
        Assert.NotEmpty(_server.Log.Lines);
        foreach (var secret in new[] { code, "first-pass", "second-pass" }) Assert.DoesNotContain(secret, log);
    }

    [Fact]
    public async Task Wrong_codes_use_up_the_mailed_code()
    {
        var email = $"eve.{Guid.NewGuid():N}@example.com";
        (await _server.NewClient().Register(email, "first-pass")).Ok();
        var code = await MailedCodeAsync(email);
        // Picks a code that surely differs from the mailed one, which could itself be 00000000.
        var wrong = code == "00000000" ? "11111111" : "00000000";
        for (var i = 0; i < _server.Settings.RecoveryCodeAttempts; i++)
        {
            var error = (await Reset(email, wrong, "second-pass")).Failed();
            Assert.Equal((ErrorCodes.InvalidRecoveryCode, false), (error.Code, error.Transient));
        }
        // After the allowed number of wrong tries even the right code is refused, and the old
        // password goes on working.
        Assert.Equal(ErrorCodes.InvalidRecoveryCode, (await Reset(email, code, "second-pass")).Failed().Code);
        (await _server.NewClient().EmailLogin(email, "first-pass")).Ok();
    }

    [Fact]
    public async Task A_code_expires_and_a_new_mail_replaces_the_old_code()
    {
        var email = $"fay.{Guid.NewGuid():N}@example.com";
        (await _server.NewClient().Register(email, "first-pass")).Ok();
        var expired = await MailedCodeAsync(email);
        // The clock moves by exactly the lifetime, so a code is already invalid at that moment and
        // not only after it.
        _server.Time.Advance(_server.Settings.RecoveryCodeLifetime);
        Assert.Equal(ErrorCodes.InvalidRecoveryCode, (await Reset(email, expired, "second-pass")).Failed().Code);

        var replaced = await MailedCodeAsync(email);
        var current = await MailedCodeAsync(email);
        // Two mails may by chance carry the same code, and then the older one would rightly be
        // accepted, so the check is skipped.
        if (replaced != current) Assert.Equal(ErrorCodes.InvalidRecoveryCode, (await Reset(email, replaced, "second-pass")).Failed().Code);
        (await Reset(email, current, "second-pass")).Ok();
    }

    [Fact]
    public async Task A_recovery_mail_for_an_unknown_address_is_refused()
    {
        var error = (await Call((ok, err) => _server.NewClient().SendAccountRecoveryEmail($"ghost.{Guid.NewGuid():N}@example.com", ok, err))).Failed();
        Assert.Equal((ErrorCodes.AccountNotFound, false), (error.Code, error.Transient));
    }

    [Fact]
    public async Task A_reset_checks_the_new_password()
    {
        var email = $"gus.{Guid.NewGuid():N}@example.com";
        (await _server.NewClient().Register(email, "first-pass")).Ok();
        var code = await MailedCodeAsync(email);
        // A refused password must not use up the code: the same code succeeds right after with a
        // longer password.
        Assert.Equal(ErrorCodes.InvalidPassword, (await Reset(email, code, "abc")).Failed().Code);
        (await Reset(email, code, "long-enough")).Ok();
    }
}
