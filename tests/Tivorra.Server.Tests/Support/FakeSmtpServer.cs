/*
 * Accepts mail over a minimal SMTP dialogue and keeps each message as text for a test to inspect.
 * The constructor starts listening on a free loopback port and launches the accept loop in the
 * background, which handles one connection at a time. Converse answers the commands and adds
 * finished messages to a list that the Messages property copies under the same lock. Dispose stops
 * the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tivorra.Server.Tests.Support;

/// <summary>Just enough of an SMTP server on loopback to receive mails (no TLS, no authentication).</summary>
public sealed class FakeSmtpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _messages = [];

    public FakeSmtpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>
    /// Returns a copy, so a caller can go through it while further mail arrives.
    /// </summary>
    public IReadOnlyList<string> Messages { get { lock (_messages) return _messages.ToArray(); } }

    private async Task AcceptLoop()
    {
        // Disposing cancels or breaks the pending accept; the exceptions this raises are swallowed
        // because nobody awaits the loop's task.
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                await Converse(client.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException) { }
    }

    private async Task Converse(NetworkStream stream)
    {
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF on every platform, and without AutoFlush a reply would sit in the
        // buffer while the client waits for it.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 localhost fake ESMTP");
        while (await reader.ReadLineAsync() is { } line)
        {
            // The first word decides, in any letter case: "mail FROM:<a>" gives MAIL, which falls
            // to the default reply.
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO" or "HELO": await writer.WriteLineAsync("250 localhost"); break;
                case "DATA":
                    await writer.WriteLineAsync("354 end with <CRLF>.<CRLF>");
                    // Collects headers and text alike up to the line that holds a single dot,
                    // which is not stored.
                    var body = new StringBuilder();
                    while (await reader.ReadLineAsync() is { } data && data != ".") body.AppendLine(data);
                    // Stored before the acknowledgement, so a client that has seen "250 queued"
                    // can rely on the message being in Messages.
                    lock (_messages) _messages.Add(body.ToString());
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT": await writer.WriteLineAsync("221 bye"); return;
                default: await writer.WriteLineAsync("250 OK"); break;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
