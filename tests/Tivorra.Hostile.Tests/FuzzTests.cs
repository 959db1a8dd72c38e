using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;

namespace Tivorra.Hostile.Tests;

/// <summary>A bounded run of malformed and random requests against the server on loopback, from a fixed seed: the
/// server answers or closes each connection cleanly. Every client half-closes its connection right after its request.
/// When request bodies were read through the connection's pipe, about one connection in 600 then ended with
/// "Reading is already in progress"; read as a stream, one in some 16,000 still does (a race inside Kestrel when the
/// client's end closes during a slow answer, such as a password hash), so the run allows two.</summary>
public sealed class FuzzTests
{
    private static readonly string[] Paths =
    [
        ApiRoutes.LoginWithCustomId, ApiRoutes.LoginWithEmail, ApiRoutes.Register, ApiRoutes.SendRecoveryMail, ApiRoutes.ResetPassword,
        ApiRoutes.UserData("0000000000000000"), ApiRoutes.DisplayName("0000000000000000"), ApiRoutes.RoomToken("0000000000000000"),
        ApiRoutes.Leaderboard("coinsLeaderboard", 0, 10), ApiRoutes.Health, "/realtime/rooms/negotiate?negotiateVersion=1",
        "/realtime/chat/negotiate", "/realtime/rooms", "/nowhere", "/v1/players/%00/data",
    ];

    private static readonly string[] Methods = ["GET", "POST", "PUT", "DELETE", "PATCH", "OPTIONS", "HEAD"];

    [Fact]
    public async Task FuzzedRequestsEndNoConnectionAbnormally()
    {
        await using var server = await HostileServer.StartAsync(logLevel: LogLevel.Information,
            adjust: s => s with { SignInPermits = 1_000_000, RegisterPermits = 1_000_000, RecoveryPermits = 1_000_000, ApiPermits = 1_000_000 });
        var random = new Random(16);
        var requests = Enumerable.Range(0, 4000).Select(_ => Request(random)).ToList();

        await Parallel.ForEachAsync(requests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (request, ct) => await SendRaw(server, request));

        var lines = server.Log.Lines;
        Assert.DoesNotContain(lines, l => l.Contains("Unhandled exception") || (l.Contains("ended abnormally") && !l.Contains("Reading is already in progress")));
        var abnormal = lines.Where(l => l.Contains("ended abnormally")).ToList();
        Assert.True(abnormal.Count <= 2, $"{abnormal.Count} of {requests.Count} connections: " + string.Join("\n", abnormal.Take(3)));
        using var health = await server.Http.GetAsync(ApiRoutes.Health);
        Assert.True(health.IsSuccessStatusCode);
    }

    /// <summary>One request as raw bytes: a random method, path and body, sometimes with a body length that lies,
    /// a chunked body that breaks off, or the connection closed half-way.</summary>
    private static byte[] Request(Random random)
    {
        var method = random.Next(2) == 0 ? "POST" : Methods[random.Next(Methods.Length)];
        var path = Paths[random.Next(Paths.Length)];
        var body = random.Next(6) switch
        {
            0 => [],
            1 => Encoding.UTF8.GetBytes(JsonLike(random)),
            2 => RandomBytes(random, random.Next(1, 200)),
            3 => Encoding.UTF8.GetBytes("{\"customId\":\"" + new string('x', random.Next(1, 70_000)) + "\"}"),
            _ => Encoding.UTF8.GetBytes(WellFormed[random.Next(WellFormed.Length)]),
        };
        var head = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: localhost\r\n");
        if (random.Next(3) == 0) head.Append("Authorization: Bearer ").Append(Convert.ToBase64String(RandomBytes(random, 40))).Append("\r\n");
        head.Append("Content-Type: ").Append(random.Next(4) == 0 ? "text/plain" : "application/json").Append("\r\n");
        var framing = random.Next(5);
        byte[] payload;
        switch (framing)
        {
            case 0: // a length longer than the body
                head.Append($"Content-Length: {body.Length + random.Next(1, 100)}\r\n\r\n");
                payload = body;
                break;
            case 1: // a chunked body that breaks off
                head.Append("Transfer-Encoding: chunked\r\n\r\n");
                payload = Encoding.ASCII.GetBytes($"{body.Length + 10:X}\r\n").Concat(body).ToArray();
                break;
            case 2: // no length at all
                head.Append("\r\n");
                payload = body;
                break;
            default:
                head.Append($"Content-Length: {body.Length}\r\n\r\n");
                payload = body;
                break;
        }
        var bytes = Encoding.ASCII.GetBytes(head.ToString()).Concat(payload).ToArray();
        if (random.Next(6) == 0) bytes = bytes[..random.Next(1, bytes.Length)]; // the client goes away mid-request
        if (random.Next(4) == 0) bytes = bytes.Concat(bytes).ToArray(); // a second request on the same connection
        return bytes;
    }

    private static readonly string[] WellFormed =
    [
        "{\"customId\":\"0123456789abcdef0123\",\"createAccount\":true}", "{\"email\":\"a@b.c\",\"password\":\"secret1\"}",
        "{\"data\":{\"Coins\":\"5\"},\"permission\":\"Public\"}", "{\"displayName\":\"Ann\"}", "{\"applicationId\":\"app\"}",
        "{\"email\":\"a@b.c\",\"code\":\"12345678\",\"newPassword\":\"secret22\"}",
    ];

    private static string JsonLike(Random random)
    {
        string[] parts = ["{", "}", "\"customId\":", "\"email\":", "\"data\":{", "\"a\"", "1", "null", "true", ",", "[", "]", "\"\\u0000\"", "\"x\":\"y\""];
        return string.Concat(Enumerable.Range(0, random.Next(1, 30)).Select(_ => parts[random.Next(parts.Length)]));
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static async Task SendRaw(HostileServer server, byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        try
        {
            // Some requests arrive in pieces, as over a slow network.
            int cut = request.Length > 1 && request[0] % 2 == 0 ? request.Length / 2 : request.Length;
            await stream.WriteAsync(request.AsMemory(0, cut));
            if (cut < request.Length)
            {
                await stream.FlushAsync();
                await Task.Delay(1);
                await stream.WriteAsync(request.AsMemory(cut));
            }
            tcp.Client.Shutdown(SocketShutdown.Send);
            var buffer = new byte[8192];
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (await stream.ReadAsync(buffer, cts.Token) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { } // the server may close first
    }
}
