using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol.Realtime;
using Tivorra.Server;
using Tivorra.Server.Realtime;
using Tivorra.Server.Security;

namespace Tivorra.Bench;

/// <summary>
/// <c>relay --clients N --rooms R --seconds S [--rate E]</c>: N SignalR clients in R rooms raise the game's events
/// (dice, moves, turn hand-overs, chat and emoji) through the room hub, its room grains and the dispatcher, and the
/// same N clients call a bare SignalR echo hub on the same server, in the same run. Each hub is measured twice for
/// S/2 seconds: flat out (every client sends its next event as soon as the server accepted the last) for the
/// events per second, and paced at E events a second per client (default 20, some forty times a real match) for
/// the latency. Events per second count each raised event once, though it reaches every other player of its
/// room (those arrivals are reported as well); an echo counts once. Latency is from the send to the arrival at
/// another player (the echo: back at the sender). The server runs in a child process (server garbage
/// collector), so its memory is its own. Every connection is to loopback; the run ends by itself.
/// </summary>
public static class RelayBench
{
    private const string EchoPath = "/bench/echo";
    private const string KeyVariable = "TIVORRA_BENCH_SIGNING_KEY";
    private const string ApplicationId = "tivorra-bench";
    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(3);
    /// <summary>Run before each hub's figures and not counted: compiling and first allocations.</summary>
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    /// <summary>One turn's worth of what a player sends, cycled: code and content.</summary>
    private static readonly (byte Code, Func<int, string, RoomValue> Content)[] GameEvents =
    [
        (50, (i, _) => RoomValue.Of($"{i % 6 + 1};{i % 4}")),                 // DiceRoll: value;player
        (51, (i, _) => RoomValue.Of($"{i % 4};{i % 4};{i % 6 + 1}")),         // PawnMove: pawn;player;steps
        (50, (i, _) => RoomValue.Of($"{(i + 3) % 6 + 1};{i % 4}")),
        (51, (i, _) => RoomValue.Of($"{(i + 1) % 4};{i % 4};{(i + 3) % 6 + 1}")),
        (172, (i, _) => RoomValue.Of(i % 4)),                                  // NextPlayerTurn: player index
        (175, (_, id) => RoomValue.Of("Good luck!;" + id)),                    // SendChatMessage: text;sender
        (176, (i, id) => RoomValue.Of($"{i % 30};{id}")),                      // SendChatEmojiMessage: emoji;sender
    ];

    private sealed record Options(int Clients, int Rooms, double Seconds, double Rate, bool Serve);

    /// <summary>The benchmark, or with --serve the server half of it (started by the benchmark itself).</summary>
    public static async Task<int> Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("relay: " + e.Message);
            Console.Error.WriteLine("usage: relay --clients N --rooms R --seconds S [--rate EVENTS_PER_CLIENT_SECOND]");
            return 2;
        }
        return o.Serve ? await ServeAsync() : await MeasureAsync(o);
    }

    private static Options Parse(string[] args)
    {
        int clients = 1000, rooms = -1;
        double seconds = 20, rate = 20;
        bool serve = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "relay": break;
                case "--clients": clients = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--rooms": rooms = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--serve": serve = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (rooms < 0) rooms = Math.Max(1, clients / 4);
        if (clients is < 2 or > 10_000) throw new ArgumentException("--clients must be 2 to 10000");
        if (rooms < 1 || rooms > clients / 2) throw new ArgumentException("--rooms must be 1 to clients/2 (two players at least per room)");
        if ((clients + rooms - 1) / rooms > 16) throw new ArgumentException("at most 16 players per room");
        if (seconds is < 2 or > 600) throw new ArgumentException("--seconds must be 2 to 600");
        if (rate is <= 0 or > 1000) throw new ArgumentException("--rate must be above 0 and at most 1000");
        return new Options(clients, rooms, seconds, rate, serve);
    }

    // ---- the server half: the real server composition plus a bare echo hub, in a child process ----

    private static async Task<int> ServeAsync()
    {
        var key = Environment.GetEnvironmentVariable(KeyVariable) ?? throw new InvalidOperationException(KeyVariable + " is not set");
        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-relay-bench-" + Guid.NewGuid().ToString("N"));
        var builder = ServerHost.CreateBuilder(new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            TokenSigningKey = key,
            MinimumLogLevel = LogLevel.Warning,
        });
        // The benchmark's players have no accounts: their tokens are taken on their signature alone.
        builder.Services.AddSingleton<IRoomTokenVerifier>(new SignatureOnlyVerifier(new TokenService(
            new SigningKey(Convert.FromBase64String(key)), TimeProvider.System, TimeSpan.FromHours(1), TimeSpan.FromHours(1))));
        // The limits are a policy against abuse; the benchmark measures capacity, so it lifts them.
        builder.AddTivorraRealtime(new RealtimeOptions
        {
            MaxConnectionsPerAddress = 100_000,
            EventsPerSecond = 1_000_000,
            EventBurst = 1_000_000,
            OperationsPerSecond = 10_000,
            OperationBurst = 10_000,
            RoomsCreatedPerMinute = 10_000,
            MaxPendingMessagesPerConnection = 100_000,
        });
        var app = builder.Build();
        app.UseTivorraServer();
        app.MapTivorraApi();
        app.MapTivorraRealtime();
        app.MapHub<EchoHub>(EchoPath);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine("READY " + address);
        await Console.In.ReadToEndAsync(); // the benchmark closes our input when it is done
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        return 0;
    }

    private sealed class SignatureOnlyVerifier(TokenService tokens) : IRoomTokenVerifier
    {
        public async Task<string?> VerifyAsync(string token) => (await tokens.VerifyRoomTokenAsync(token))?.PlayerId;
    }

    /// <summary>The baseline: a hub that sends each call straight back to its caller.</summary>
    private sealed class EchoHub : Hub
    {
        public Task Echo(byte code, RoomValue content) => Clients.Caller.SendAsync("Echoed", code, content);
    }

    // ---- the measuring half ----

    private static async Task<int> MeasureAsync(Options o)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        using var server = StartServerProcess(key);
        var address = new Uri(await ReadReadyLineAsync(server));
        var tokens = new TokenService(new SigningKey(Convert.FromBase64String(key)), TimeProvider.System, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
        var phase = TimeSpan.FromSeconds(o.Seconds / 2);
        Console.WriteLine($"relay bench: {o.Clients} clients, {o.Rooms} rooms, {Environment.ProcessorCount} cores, " +
                          $"{phase.TotalSeconds:0.#} s flat out and {phase.TotalSeconds:0.#} s at {o.Rate:0.#} events/s per client, per hub");
        try
        {
            Figures echoFlat, echoPaced;
            {
                var echo = await EchoClient.ConnectAllAsync(address, o.Clients);
                await RunPhaseAsync("echo warm-up", echo, Warmup, rate: 0);
                echoFlat = await RunPhaseAsync("echo", echo, phase, rate: 0);
                echoPaced = await RunPhaseAsync("echo", echo, phase, o.Rate);
                await Task.WhenAll(echo.Select(c => c.DisposeAsync().AsTask()));
            }
            Console.WriteLine($"  baseline echo hub: {echoFlat.SentPerSecond,10:0} messages/s flat out; paced: p50 {echoPaced.P50:0.00} ms, p99 {echoPaced.P99:0.00} ms");

            var relay = await RelayClient.ConnectAllAsync(address, o, tokens);
            await RunPhaseAsync("relay warm-up", relay, Warmup, rate: 0);
            var relayFlat = await RunPhaseAsync("relay", relay, phase, rate: 0);
            var relayPaced = await RunPhaseAsync("relay", relay, phase, o.Rate);
            server.Refresh();
            double memoryMb = server.WorkingSet64 / (1024.0 * 1024.0);
            await Task.WhenAll(relay.Select(c => c.DisposeAsync().AsTask()));
            Console.WriteLine($"  room hub relay:    {relayFlat.SentPerSecond,10:0} events/s flat out (reaching {relayFlat.PerSecond:0} players/s); paced: p50 {relayPaced.P50:0.00} ms, p99 {relayPaced.P99:0.00} ms");

            double ratio = echoFlat.SentPerSecond > 0 ? relayFlat.SentPerSecond / echoFlat.SentPerSecond : 0;
            long errors = relayFlat.Errors + relayPaced.Errors;
            Console.WriteLine($"  ratio to the echo baseline: {ratio:0.00} (target >= 0.5); p99 {relayPaced.P99:0.00} ms (target < 20 ms); " +
                              $"errors {errors}; server memory {memoryMb:0} MB");
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                clients = o.Clients,
                rooms = o.Rooms,
                eventsPerSecond = Math.Round(relayFlat.SentPerSecond),
                baselineEventsPerSecond = Math.Round(echoFlat.SentPerSecond),
                ratio = Math.Round(ratio, 3),
                p50Ms = Math.Round(relayPaced.P50, 3),
                p99Ms = Math.Round(relayPaced.P99, 3),
                errors,
                serverMemoryMb = Math.Round(memoryMb, 1),
                deliveriesPerSecond = Math.Round(relayFlat.PerSecond),
                pacedRatePerClient = o.Rate,
                baselineP50Ms = Math.Round(echoPaced.P50, 3),
                baselineP99Ms = Math.Round(echoPaced.P99, 3),
                flatOutP99Ms = Math.Round(relayFlat.P99, 3),
                seconds = o.Seconds,
            }));
            return 0;
        }
        finally
        {
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(15_000)) server.Kill(entireProcessTree: true);
        }
    }

    private static Process StartServerProcess(string key)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The process path is unknown.");
        var psi = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        psi.ArgumentList.Add("relay");
        psi.ArgumentList.Add("--serve");
        psi.Environment[KeyVariable] = key;
        // A dedicated server runs with the server garbage collector; its heaps are kept to a quarter of the
        // cores, since the clients of this run share the machine with it.
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCHeapCount"] = Math.Max(2, Environment.ProcessorCount / 4).ToString("X", CultureInfo.InvariantCulture);
        return Process.Start(psi) ?? throw new InvalidOperationException("Could not start the server process.");
    }

    private static async Task<string> ReadReadyLineAsync(Process server)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (line.StartsWith("READY ", StringComparison.Ordinal)) return line["READY ".Length..].Trim();
        throw new InvalidOperationException("The server process ended before it was ready.");
    }

    // ---- load, clients and figures ----

    private sealed record Figures(double PerSecond, double SentPerSecond, double P50, double P99, long Errors);

    /// <summary>What both kinds of client offer a phase: send one event and wait until the server took it.</summary>
    private interface ILoadClient : IAsyncDisposable
    {
        Task<bool> SendNextAsync(Meter meter);
    }

    private static async Task<Figures> RunPhaseAsync(string name, IReadOnlyList<ILoadClient> clients, TimeSpan length, double rate)
    {
        var meter = new Meter();
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var workers = clients.Select((c, i) => Task.Run(async () =>
        {
            var interval = rate > 0 ? TimeSpan.FromSeconds(1 / rate) : TimeSpan.Zero;
            var next = clock.Elapsed + interval * (i % 97 / 97.0); // spread the paced clients over one interval
            while (!stop.IsCancellationRequested)
            {
                if (rate > 0)
                {
                    var wait = next - clock.Elapsed;
                    if (wait > TimeSpan.Zero) { try { await Task.Delay(wait, stop.Token); } catch (OperationCanceledException) { break; } }
                    next += interval;
                }
                if (!await c.SendNextAsync(meter)) Interlocked.Increment(ref meter.Errors);
            }
        })).ToArray();

        var label = rate > 0 ? $"{name} paced" : $"{name} flat out";
        var progress = Task.Run(async () =>
        {
            long lastDelivered = 0;
            var lastAt = TimeSpan.Zero;
            while (!stop.IsCancellationRequested)
            {
                try { await Task.Delay(ProgressEvery, stop.Token); } catch (OperationCanceledException) { return; }
                var now = clock.Elapsed;
                long delivered = Interlocked.Read(ref meter.Delivered);
                Console.Error.WriteLine($"[{label}] {now.TotalSeconds,5:0.0} s: {(delivered - lastDelivered) / (now - lastAt).TotalSeconds,9:0} received/s, " +
                                        $"p99 so far {meter.Percentile(0.99):0.00} ms, errors {Interlocked.Read(ref meter.Errors)}");
                lastDelivered = delivered;
                lastAt = now;
            }
        });

        await Task.Delay(length);
        long sentAtEnd = Interlocked.Read(ref meter.Sent), deliveredAtEnd = Interlocked.Read(ref meter.Delivered);
        var elapsed = clock.Elapsed;
        stop.Cancel();
        await Task.WhenAll(workers);
        await progress;
        // Every accepted event must still arrive; what does not within a moment is counted as lost.
        var drainUntil = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Interlocked.Read(ref meter.Delivered) < Interlocked.Read(ref meter.Expected) && DateTime.UtcNow < drainUntil) await Task.Delay(20);
        long lost = Math.Max(0, Interlocked.Read(ref meter.Expected) - Interlocked.Read(ref meter.Delivered));
        return new Figures(deliveredAtEnd / elapsed.TotalSeconds, sentAtEnd / elapsed.TotalSeconds,
            meter.Percentile(0.50), meter.Percentile(0.99), Interlocked.Read(ref meter.Errors) + lost);
    }

    /// <summary>Counts and a latency histogram (10-microsecond buckets up to 2 s) shared by all clients of a phase.</summary>
    private sealed class Meter
    {
        private const int BucketMicros = 10;
        private readonly long[] _buckets = new long[200_000];
        public long Sent, Delivered, Expected, Errors;

        public void Latency(long sentTimestamp)
        {
            var micros = Stopwatch.GetElapsedTime(sentTimestamp).Ticks / 10;
            Interlocked.Increment(ref _buckets[Math.Clamp(micros / BucketMicros, 0, _buckets.Length - 1)]);
            Interlocked.Increment(ref Delivered);
        }

        public double Percentile(double p)
        {
            long total = 0;
            for (int i = 0; i < _buckets.Length; i++) total += Interlocked.Read(ref _buckets[i]);
            if (total == 0) return 0;
            long rank = (long)Math.Ceiling(p * total), seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
            {
                seen += Interlocked.Read(ref _buckets[i]);
                if (seen >= rank) return (i + 1) * BucketMicros / 1000.0;
            }
            return _buckets.Length * BucketMicros / 1000.0;
        }
    }

    private static HubConnection Connect(Uri address, string path, string? token) => new HubConnectionBuilder()
        .WithUrl(new Uri(address, path), o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            if (token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
        })
        .Build();

    private static async Task StartAllAsync(IEnumerable<HubConnection> connections)
    {
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(connections.Select(async c =>
        {
            await gate.WaitAsync();
            try { await c.StartAsync(); }
            finally { gate.Release(); }
        }));
    }

    /// <summary>A client of the bare echo hub; the echo is timed back at the sender.</summary>
    private sealed class EchoClient : ILoadClient, IAsyncDisposable
    {
        private readonly HubConnection _connection;
        private readonly string _id;
        private int _sequence;
        private long _sentAt;
        private Meter? _meter;

        private EchoClient(HubConnection connection, string id)
        {
            _connection = connection;
            _id = id;
            connection.On<byte, RoomValue>("Echoed", (_, _) => _meter?.Latency(Interlocked.Read(ref _sentAt)));
        }

        public static async Task<IReadOnlyList<ILoadClient>> ConnectAllAsync(Uri address, int count)
        {
            var clients = Enumerable.Range(0, count).Select(i => new EchoClient(Connect(address, EchoPath, null), "player" + i)).ToList();
            await StartAllAsync(clients.Select(c => c._connection));
            return clients;
        }

        public async Task<bool> SendNextAsync(Meter meter)
        {
            _meter = meter;
            var (code, content) = GameEvents[_sequence % GameEvents.Length];
            int n = _sequence++;
            Interlocked.Exchange(ref _sentAt, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref meter.Expected);
            try
            {
                await _connection.InvokeAsync("Echo", code, content(n, _id));
                Interlocked.Increment(ref meter.Sent);
                return true;
            }
            catch (Exception)
            {
                Interlocked.Decrement(ref meter.Expected);
                return false;
            }
        }

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }

    /// <summary>A player of the room hub. Its k-th event from a sender is that sender's k-th send, since the room
    /// keeps each sender's order, so the send time is found by counting.</summary>
    private sealed class RelayClient : ILoadClient, IAsyncDisposable
    {
        private const int Remembered = 1 << 14;
        private readonly HubConnection _connection;
        private readonly string _id;
        private readonly long[] _sentAt = new long[Remembered];
        private readonly Dictionary<int, int> _receivedFrom = [];
        private RelayClient[] _byActor = [];
        private int _sequence;
        private Meter? _meter;

        private RelayClient(HubConnection connection, string id)
        {
            _connection = connection;
            _id = id;
            connection.On<RoomEvent>(nameof(IRoomHubClient.EventReceived), OnEvent);
        }

        public int Actor { get; private set; }
        public int Others { get; private set; }

        public static async Task<IReadOnlyList<ILoadClient>> ConnectAllAsync(Uri address, Options o, TokenService tokens)
        {
            var clients = Enumerable.Range(0, o.Clients).Select(i =>
            {
                var id = "player" + i.ToString("D5", CultureInfo.InvariantCulture);
                return new RelayClient(Connect(address, RealtimeRoutes.RoomHub, tokens.IssueRoomToken(id, ApplicationId, sessionStamp: "bench").Token), id);
            }).ToList();
            await StartAllAsync(clients.Select(c => c._connection));
            var rooms = clients.Select((c, i) => (c, i)).GroupBy(x => x.i % o.Rooms, x => x.c).Select(g => g.ToArray()).ToList();
            var runId = Guid.NewGuid().ToString("N")[..8];
            await Task.WhenAll(rooms.Select(async (members, r) =>
            {
                var name = $"bench-{runId}-{r}";
                var created = await members[0]._connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom),
                    new CreateRoomRequest(name, members.Length));
                if (!created.Succeeded) throw new InvalidOperationException("Creating a room failed: " + created.Error);
                foreach (var m in members.Skip(1))
                {
                    var joined = await m._connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name);
                    if (!joined.Succeeded) throw new InvalidOperationException("Joining a room failed: " + joined.Error);
                }
                var byActor = new RelayClient[members.Length + 1];
                for (int k = 0; k < members.Length; k++)
                {
                    members[k].Actor = k + 1;
                    members[k].Others = members.Length - 1;
                    byActor[k + 1] = members[k];
                }
                foreach (var m in members) m._byActor = byActor;
            }));
            return clients;
        }

        public async Task<bool> SendNextAsync(Meter meter)
        {
            _meter = meter;
            var (code, content) = GameEvents[_sequence % GameEvents.Length];
            int n = _sequence++;
            Volatile.Write(ref _sentAt[n % Remembered], Stopwatch.GetTimestamp());
            Interlocked.Add(ref meter.Expected, Others);
            try
            {
                var refused = await _connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), code, content(n, _id));
                if (refused is not null) throw new InvalidOperationException(refused.ToString());
                Interlocked.Increment(ref meter.Sent);
                return true;
            }
            catch (Exception)
            {
                Interlocked.Add(ref meter.Expected, -Others);
                return false;
            }
        }

        private void OnEvent(RoomEvent e)
        {
            var sender = e.SenderActorNumber < _byActor.Length ? _byActor[e.SenderActorNumber] : null;
            if (sender is null) return;
            int k;
            lock (_receivedFrom)
            {
                k = _receivedFrom.GetValueOrDefault(e.SenderActorNumber);
                _receivedFrom[e.SenderActorNumber] = k + 1;
            }
            var meter = sender._meter;
            meter?.Latency(Volatile.Read(ref sender._sentAt[k % Remembered]));
        }

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }
}
