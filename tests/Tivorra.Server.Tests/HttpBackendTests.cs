/*
 * Stages failures between client and server and checks how HttpBackend reports them: the error
 * code, and whether the error is transient. The failures come from a port nobody listens on, a
 * listener that accepts but never replies, and a message handler that returns a fixed status. Only
 * the dispatcher test runs a real test server, because it counts answers instead of provoking a
 * broken connection.
 */
using System.Net;
using System.Net.Sockets;
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

/// <summary>How the client reports what goes wrong on the way.</summary>
public sealed class HttpBackendTests
{
    [Fact]
    public async Task No_server_is_a_transient_connection_error()
    {
        // FreePort has already released the port when it returns, so the connection fails at once
        // instead of waiting.
        var port = FreePort();
        using var client = new HttpBackend(new Uri($"http://127.0.0.1:{port}"), new TestDispatcher());
        var error = (await client.Guest()).Failed();
        Assert.Equal(("ConnectionError", true), (error.Code, error.Transient));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_a_transient_time_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The connection is accepted but nothing is written to it, so only the 300 ms time-out can
        // end the call. The accepted socket is kept so that it can be disposed at the end.
        var accepted = silent.AcceptTcpClientAsync();
        using var client = new HttpBackend(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), new TestDispatcher(),
            timeout: TimeSpan.FromMilliseconds(300));
        var error = (await client.Guest()).Failed();
        Assert.Equal((BackendErrors.Timeout, true), (error.Code, error.Transient));
        (await accepted).Dispose();
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, true)]
    [InlineData(HttpStatusCode.BadGateway, true)]
    [InlineData(HttpStatusCode.ServiceUnavailable, true)]
    [InlineData(HttpStatusCode.TooManyRequests, true)]
    [InlineData(HttpStatusCode.BadRequest, false)]
    [InlineData(HttpStatusCode.Unauthorized, false)]
    [InlineData(HttpStatusCode.Forbidden, false)]
    [InlineData(HttpStatusCode.RequestEntityTooLarge, false)]
    public async Task Server_errors_are_transient_and_refusals_are_not(HttpStatusCode status, bool transient)
    {
        // A proxy in front of the server may answer without a problem body; the status alone decides.
        using var client = new HttpBackend(new Uri("http://test.invalid"), new TestDispatcher(), handler: new FixedAnswer(status));
        var error = (await client.Guest()).Failed();
        Assert.Equal(transient, error.Transient);
        Assert.False(string.IsNullOrEmpty(error.Code));
        // The HTML body holds no error code or text to pass on, so the message must at least carry
        // the number, such as 502 for BadGateway.
        Assert.Contains(((int)status).ToString(), error.Message);
    }

    [Fact]
    public async Task Every_request_answers_exactly_once_through_the_dispatcher()
    {
        await using var server = await TestServer.StartAsync();
        var client = server.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        // The guest sign-in posts an answer too, so the count is taken after it and only the 40
        // calls below are measured.
        var before = server.Dispatcher.Posts;
        // Taking i % 4 gives ten calls of each kind. Writes and reads of the player's own data
        // succeed, which makes 20; reading "missing" and befriending oneself fail, which makes the
        // other 20. The writes use only K0 and K4, five times each, so calls running together also
        // meet on the same key.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 4) switch
        {
            0 => client.Write(("K" + i % 8, "v")).ContinueWith(t => t.Result.Error is null),
            1 => client.Read(id).ContinueWith(t => t.Result.Error is null),
            2 => client.Read("missing").ContinueWith(t => t.Result.Error is null),
            _ => Call((ok, err) => client.AddFriend(id, ok, err)).ContinueWith(t => t.Result.Error is null),
        }));
        Assert.Equal(40, server.Dispatcher.Posts - before);
        Assert.Equal(20, answers.Count(ok => ok));
    }

    [Fact]
    public async Task Disposing_the_client_answers_requests_under_way()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var client = new HttpBackend(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), new TestDispatcher());
        // The call is not awaited yet. Accepting its connection first makes sure that the request
        // is under way when the client is disposed; the caller must then still get an answer and
        // not wait forever.
        var pending = client.Guest();
        using var accepted = await silent.AcceptTcpClientAsync();
        client.Dispose();
        var error = (await pending).Failed();
        Assert.True(error.Transient);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, and disposing the listener on return releases it
    /// for the caller.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Takes the place of the network: HttpClient hands the request to this handler, so the host
    /// name test.invalid is never looked up.
    /// </summary>
    private sealed class FixedAnswer(HttpStatusCode status) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent("<html>proxy error</html>") });
    }
}
