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
/// <c>relay --clients N --seconds S [--rate E] [--repetitions K]</c>: N SignalR clients in rooms of four each raise
/// the game's events (dice, moves, turn hand-overs, chat and emoji) at E a second, every event reaching the other
/// three members of its room. The same N clients, grouped the same way, use a bare SignalR group relay in the same
/// server process: a hub whose one method sends the event, as the same message, to the other members of the
/// caller's SignalR group. The two take turns, K rounds of S seconds each (the order swapped every round), and the
/// medians are compared. Both sides count deliveries (arrivals at a receiving player), time each one from its
/// send, and charge the server's CPU time and allocated bytes of the round to them. The server runs in a child
/// process with the server garbage collector, as <c>tivorra serve</c> does (on a fixed number of heaps, so that its
/// allocation count is whole). Every connection is to loopback; the run ends by itself.
/// </summary>
public static class RelayBench
{
    public const int RoomSize = 4;
    public const double CpuTarget = 1.1, P99Target = 1.5, AllocationTarget = 1.5;
    internal const string GroupRelayPath = "/bench/group-relay";
    private const string KeyVariable = "TIVORRA_BENCH_SIGNING_KEY";
    internal const string ApplicationId = "tivorra-bench";
    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(3);
    /// <summary>Run for each side before the rounds and not counted: compiling and first allocations.</summary>
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);
    /// <summary>How long the events of a round may still arrive after its last send before they count as lost.</summary>
    private static readonly TimeSpan Drain = TimeSpan.FromSeconds(5);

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

    /// <summary>
    /// The room hub's limits that the benchmark lifts, with their values here: they are a policy against abuse
    /// (one player, one address, a burst), and every client of the run is a separate player on one address.
    /// </summary>
    private static readonly (string Name, Action<RealtimeOptions> Lift)[] LiftedLimits =
    [
        ("MaxConnectionsPerAddress = 100000", o => o.MaxConnectionsPerAddress = 100_000),
        ("EventsPerSecond = 1000000", o => o.EventsPerSecond = 1_000_000),
        ("EventBurst = 1000000", o => o.EventBurst = 1_000_000),
        ("OperationsPerSecond = 10000", o => o.OperationsPerSecond = 10_000),
        ("OperationBurst = 10000", o => o.OperationBurst = 10_000),
        ("RoomsCreatedPerMinute = 10000", o => o.RoomsCreatedPerMinute = 10_000),
        ("MaxPendingMessagesPerConnection = 100000", o => o.MaxPendingMessagesPerConnection = 100_000),
    ];

    private sealed record Options(int Clients, double Seconds, double Rate, int Repetitions, bool Serve);

    /// <summary>The benchmark, or with --serve the server half of it (started by the benchmark itself).</summary>
    public static async Task<int> Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("relay: " + e.Message);
            Console.Error.WriteLine("usage: relay [--clients N] [--seconds S] [--rate EVENTS_PER_CLIENT_SECOND] [--repetitions K]");
            return 2;
        }
        return o.Serve ? await ServeAsync() : await MeasureAsync(o);
    }

    private static Options Parse(string[] args)
    {
        int clients = 992, repetitions = 3;
        double seconds = 10, rate = 50;
        bool serve = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--repetitions": repetitions = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--serve": serve = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (clients is < RoomSize or > 8_000 || clients % RoomSize != 0) throw new ArgumentException($"--clients must be a multiple of {RoomSize} from {RoomSize} to 8000");
        if (seconds is < 2 or > 120) throw new ArgumentException("--seconds must be 2 to 120");
        if (rate is <= 0 or > 1000) throw new ArgumentException("--rate must be above 0 and at most 1000");
        if (repetitions is < 1 or > 9) throw new ArgumentException("--repetitions must be 1 to 9");
        return new Options(clients, seconds, rate, repetitions, serve);
    }

    // ---- the server half: the real server composition plus the bare group relay, in a child process ----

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
        var realtime = new RealtimeOptions();
        foreach (var (_, lift) in LiftedLimits) lift(realtime);
        builder.AddTivorraRealtime(realtime);
        var app = builder.Build();
        app.UseTivorraServer();
        app.MapTivorraApi();
        app.MapTivorraRealtime();
        app.MapHub<GroupRelayHub>(GroupRelayPath, h => h.Transports = HttpTransportType.WebSockets);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine("READY " + address);
        // "STATS" asks for the process's CPU time, allocated bytes, resident bytes, managed heap and the collector's committed bytes so far ("STATS GC"
        // after a full collection that gives the collector's free memory back); the end of the input ends the server.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("STATS", StringComparison.Ordinal)) continue;
            if (line == "STATS GC")
            {
                // What dead objects still hold outside the managed heap goes with their finalizers, before the last collection.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"STATS {self.TotalProcessorTime.TotalSeconds} {GC.GetTotalAllocatedBytes(precise: true)} {self.WorkingSet64} {GC.GetTotalMemory(forceFullCollection: false)} {GC.GetGCMemoryInfo().TotalCommittedBytes}"));
        }
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        return 0;
    }

    private sealed class SignatureOnlyVerifier(TokenService tokens) : IRoomTokenVerifier
    {
        public async Task<string?> VerifyAsync(string token) => (await tokens.VerifyRoomTokenAsync(token))?.PlayerId;
    }

    /// <summary>
    /// The baseline: a bare SignalR group relay. A player joins its room's group once; each event goes, as the
    /// room hub's own event message, to the other members of the group.
    /// </summary>
    private sealed class GroupRelayHub : Hub
    {
        private const string GroupKey = "group", ActorKey = "actor";

        public Task Join(string group, int actor)
        {
            Context.Items[GroupKey] = group;
            Context.Items[ActorKey] = actor;
            return Groups.AddToGroupAsync(Context.ConnectionId, group);
        }

        public async Task<RealtimeError?> RaiseEvent(byte code, RoomValue content)
        {
            await Clients.OthersInGroup((string)Context.Items[GroupKey]!)
                .SendAsync(nameof(IRoomHubClient.EventReceived), new RoomEvent(code, content, (int)Context.Items[ActorKey]!));
            return null;
        }
    }

    // ---- the measuring half ----

    private static async Task<int> MeasureAsync(Options o)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var tokens = new TokenService(new SigningKey(Convert.FromBase64String(key)), TimeProvider.System, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
        Console.WriteLine($"relay bench: {o.Clients} clients in {o.Clients / RoomSize} rooms of {RoomSize} (each event to the other {RoomSize - 1}), " +
                          $"{o.Rate:0.#} events/s per client, {o.Repetitions} rounds of {o.Seconds:0.#} s per side, interleaved, {Environment.ProcessorCount} cores");
        Console.WriteLine($"  offered: {o.Clients * o.Rate * (RoomSize - 1):0} deliveries/s; a player sends its next event once the last was answered, " +
                          "so a slow answer lowers what it sends (the load clients share the machine with the server)");
        Console.WriteLine("  lifted room-hub limits: " + string.Join(", ", LiftedLimits.Select(l => l.Name)));
        Console.WriteLine("  the baseline is a bare SignalR group relay (Clients.OthersInGroup) with the same messages");
        var idle = await MeasureIdleAsync(o, key, tokens);
        Console.WriteLine($"  median idle connection: group relay {idle.Group.Resident:0.0} KB resident, {idle.Group.Managed:0.0} KB managed; " +
                          $"room hub {idle.Room.Resident:0.0} KB resident, {idle.Room.Managed:0.0} KB managed");

        using var server = new ServerProcess(key);
        var address = new Uri(await server.ReadyAsync());
        var groupPlayers = await Player.ConnectGroupRelayAsync(address, o.Clients);
        var roomPlayers = await Player.ConnectRoomHubAsync(address, o.Clients, tokens);
        await server.StatsAsync(collect: true); // the rounds start from a collected heap, not from the connections' garbage
        var sides = new Side[] { new("group relay", groupPlayers), new("room hub", roomPlayers) };
        try
        {
            foreach (var side in sides) await RunRoundAsync(side.Name + " warm-up", side.Players, Warmup, o.Rate, server);
            for (int r = 0; r < o.Repetitions; r++)
            {
                foreach (var side in r % 2 == 0 ? sides : sides.Reverse())
                {
                    var f = await RunRoundAsync(side.Name, side.Players, TimeSpan.FromSeconds(o.Seconds), o.Rate, server);
                    side.Rounds.Add(f);
                    Console.WriteLine($"  round {r + 1} {side.Name,-11}: {f.DeliveriesPerSecond,9:0} deliveries/s, delivered {f.DeliveredShare:P2}, " +
                                      $"p50 {f.P50:0.00} ms, p99 {f.P99:0.00} ms, CPU {f.CpuPerDelivery * 1e6:0.00} µs and {f.BytesPerDelivery:0} B per delivery, " +
                                      $"server {f.ServerMemoryMb:0} MB, errors {f.Errors}");
                }
            }
            var baseline = sides[0].Median;
            var relay = sides[1].Median;
            foreach (var (name, m) in new[] { ("group relay", baseline), ("room hub", relay) })
                Console.WriteLine($"  median {name,-11}: {m.DeliveriesPerSecond,9:0} deliveries/s, delivered {m.DeliveredShare:P2}, p50 {m.P50:0.00} ms, " +
                                  $"p99 {m.P99:0.00} ms, CPU {m.CpuPerDelivery:0.000e0} s per delivery, {m.BytesPerDelivery:0} B allocated per delivery, server {m.ServerMemoryMb:0} MB");
            double deliveries = Ratio(relay.DeliveriesPerSecond, baseline.DeliveriesPerSecond);
            double cpu = Ratio(relay.CpuPerDelivery, baseline.CpuPerDelivery);
            double p99 = Ratio(relay.P99, baseline.P99);
            double allocations = Ratio(relay.BytesPerDelivery, baseline.BytesPerDelivery);
            Console.WriteLine($"  room hub against the group relay: deliveries {deliveries:0.000}x, CPU per delivery {cpu:0.00}x (target <= {CpuTarget}) {Verdict(cpu <= CpuTarget)}, " +
                              $"p99 {p99:0.00}x (target <= {P99Target}) {Verdict(p99 <= P99Target)}, allocations per delivery {allocations:0.00}x (target <= {AllocationTarget}) {Verdict(allocations <= AllocationTarget)}, " +
                              $"all delivered {Verdict(relay.Lost == 0)}");
            double idleRatio = Ratio(idle.Room.Resident, idle.Group.Resident);
            Console.WriteLine($"  idle connection memory (resident) {idleRatio:0.00}x (target <= 1.2) {Verdict(idleRatio <= 1.2)}");
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                clients = o.Clients,
                roomSize = RoomSize,
                ratePerClient = o.Rate,
                offeredDeliveriesPerSecond = o.Clients * o.Rate * (RoomSize - 1),
                seconds = o.Seconds,
                repetitions = o.Repetitions,
                deliveriesPerSecond = Math.Round(relay.DeliveriesPerSecond),
                baselineDeliveriesPerSecond = Math.Round(baseline.DeliveriesPerSecond),
                deliveredShare = Math.Round(relay.DeliveredShare, 5),
                baselineDeliveredShare = Math.Round(baseline.DeliveredShare, 5),
                p50Ms = Math.Round(relay.P50, 3),
                p99Ms = Math.Round(relay.P99, 3),
                baselineP50Ms = Math.Round(baseline.P50, 3),
                baselineP99Ms = Math.Round(baseline.P99, 3),
                cpuSecondsPerDelivery = relay.CpuPerDelivery,
                baselineCpuSecondsPerDelivery = baseline.CpuPerDelivery,
                allocatedBytesPerDelivery = Math.Round(relay.BytesPerDelivery, 1),
                baselineAllocatedBytesPerDelivery = Math.Round(baseline.BytesPerDelivery, 1),
                serverMemoryMb = Math.Round(relay.ServerMemoryMb, 1),
                idleConnectionKb = Math.Round(idle.Room.Resident, 1),
                baselineIdleConnectionKb = Math.Round(idle.Group.Resident, 1),
                idleConnectionManagedKb = Math.Round(idle.Room.Managed, 1),
                baselineIdleConnectionManagedKb = Math.Round(idle.Group.Managed, 1),
                errors = sides[1].Rounds.Sum(f => f.Errors),
                baselineErrors = sides[0].Rounds.Sum(f => f.Errors),
                deliveriesRatio = Math.Round(deliveries, 4),
                cpuPerDeliveryRatio = Math.Round(cpu, 3),
                p99Ratio = Math.Round(p99, 3),
                allocationsPerDeliveryRatio = Math.Round(allocations, 3),
                idleConnectionMemoryRatio = Math.Round(idleRatio, 3),
            }));
            return 0;
        }
        finally
        {
            foreach (var side in sides) await Task.WhenAll(side.Players.Select(c => c.DisposeAsync().AsTask()));
        }
    }

    /// <summary>What an idle connected player costs the server, per player: each side in a server process of its own,
    /// the sides taking turns for the rounds (the order swapped each round). N players connect first (in rooms or
    /// groups of four), which also compiles and pools what the first connections of a kind need; then N more, other
    /// players in rooms or groups of their own, connect and stay idle. The figures are what those second N added to
    /// the resident and managed memory, each measured after a full collection that gives the collector's free memory
    /// back (what it would keep for later allocations is no connection's), and their medians.</summary>
    private static async Task<(IdleFigures Group, IdleFigures Room)> MeasureIdleAsync(Options o, string key, TokenService tokens)
    {
        var group = new List<IdleFigures>();
        var room = new List<IdleFigures>();
        for (int r = 0; r < o.Repetitions; r++)
        {
            foreach (var roomSide in r % 2 == 0 ? new[] { false, true } : [true, false])
            {
                using var server = new ServerProcess(key);
                var address = new Uri(await server.ReadyAsync());
                Task<IReadOnlyList<Player>> Connect(int first) => roomSide
                    ? Player.ConnectRoomHubAsync(address, o.Clients, tokens, first)
                    : Player.ConnectGroupRelayAsync(address, o.Clients, first);
                var players = (await Connect(0)).ToList();
                var before = await server.StatsAsync(collect: true);
                players.AddRange(await Connect(o.Clients));
                var after = await server.StatsAsync(collect: true);
                var figures = new IdleFigures((after.Resident - before.Resident) / 1024.0 / o.Clients, (after.Heap - before.Heap) / 1024.0 / o.Clients,
                    (after.Committed - before.Committed) / 1024.0 / o.Clients);
                (roomSide ? room : group).Add(figures);
                Console.WriteLine($"  idle round {r + 1} {(roomSide ? "room hub" : "group relay"),-11}: {figures.Resident:0.0} KB resident, {figures.Managed:0.0} KB managed ({figures.Committed:0.0} KB committed by the collector) per connection");
                foreach (var p in players) await p.DisposeAsync();
            }
        }
        static IdleFigures MedianOf(List<IdleFigures> f) => new(Median(f.Select(x => x.Resident)), Median(f.Select(x => x.Managed)));
        return (MedianOf(group), MedianOf(room));
    }

    private readonly record struct IdleFigures(double Resident, double Managed, double Committed = 0);

    private static double Ratio(double a, double b) => b > 0 ? a / b : 0;
    private static string Verdict(bool ok) => ok ? "ok" : "MISSED";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>One side of the comparison: its players and its rounds.</summary>
    private sealed record Side(string Name, IReadOnlyList<Player> Players)
    {
        public List<Figures> Rounds { get; } = [];

        /// <summary>Each figure's median over the rounds.</summary>
        public Figures Median => new(
            RelayBench.Median(Rounds.Select(f => f.DeliveriesPerSecond)),
            RelayBench.Median(Rounds.Select(f => f.DeliveredShare)),
            RelayBench.Median(Rounds.Select(f => f.P50)),
            RelayBench.Median(Rounds.Select(f => f.P99)),
            RelayBench.Median(Rounds.Select(f => f.CpuPerDelivery)),
            RelayBench.Median(Rounds.Select(f => f.BytesPerDelivery)),
            RelayBench.Median(Rounds.Select(f => f.ServerMemoryMb)),
            (long)RelayBench.Median(Rounds.Select(f => (double)f.Lost)),
            (long)RelayBench.Median(Rounds.Select(f => (double)f.Errors)));
    }

    /// <summary>The server child process, with the server garbage collector as a dedicated server has it.</summary>
    internal sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        public ServerProcess(string key)
        {
            var host = Environment.ProcessPath ?? throw new InvalidOperationException("The process path is unknown.");
            var psi = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
            psi.ArgumentList.Add("relay");
            psi.ArgumentList.Add("--serve");
            psi.Environment[KeyVariable] = key;
            psi.Environment["DOTNET_gcServer"] = "1";
            // A fixed number of collector heaps: when the collector retires heaps on its own, the bytes they had
            // allocated drop out of the process's allocation count, and a round could show fewer than none.
            psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
            _process = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the server process.");
        }

        public async Task<string> ReadyAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await _process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("READY ", StringComparison.Ordinal)) return line["READY ".Length..].Trim();
            throw new InvalidOperationException("The server process ended before it was ready.");
        }

        /// <summary>The server's CPU seconds, allocated bytes, resident bytes and managed heap bytes so far (after a full collection when <paramref name="collect"/>).</summary>
        public async Task<(double CpuSeconds, long Allocated, long Resident, long Heap, long Committed)> StatsAsync(bool collect = false)
        {
            await _process.StandardInput.WriteLineAsync(collect ? "STATS GC" : "STATS");
            await _process.StandardInput.FlushAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (await _process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (!line.StartsWith("STATS ", StringComparison.Ordinal)) continue;
                var f = line.Split(' ');
                return (double.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
                    long.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture), long.Parse(f[5], CultureInfo.InvariantCulture));
            }
            throw new InvalidOperationException("The server process ended.");
        }

        public void Dispose()
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(15_000)) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    // ---- load and figures ----

    private sealed record Figures(double DeliveriesPerSecond, double DeliveredShare, double P50, double P99, double CpuPerDelivery,
        double BytesPerDelivery, double ServerMemoryMb, long Lost, long Errors);

    /// <summary>
    /// One round: every player sends at <paramref name="rate"/> events a second for <paramref name="length"/>; then
    /// the events still on their way get <see cref="Drain"/> to arrive. Deliveries per second count the arrivals
    /// within the round; CPU and allocations are the server's over the round and its drain, per delivery.
    /// </summary>
    private static async Task<Figures> RunRoundAsync(string name, IReadOnlyList<Player> players, TimeSpan length, double rate, ServerProcess server)
    {
        var meter = new Meter();
        var before = await server.StatsAsync();
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var interval = TimeSpan.FromSeconds(1 / rate);
        var workers = players.Select((c, i) => Task.Run(async () =>
        {
            var next = clock.Elapsed + interval * (i % 97 / 97.0); // spread the players over one interval
            while (!stop.IsCancellationRequested)
            {
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) { try { await Task.Delay(wait, stop.Token); } catch (OperationCanceledException) { break; } }
                next += interval;
                if (!await c.SendNextAsync(meter)) Interlocked.Increment(ref meter.Errors);
            }
        })).ToArray();

        var progress = Task.Run(async () =>
        {
            long lastDelivered = 0;
            var lastAt = TimeSpan.Zero;
            while (!stop.IsCancellationRequested)
            {
                try { await Task.Delay(ProgressEvery, stop.Token); } catch (OperationCanceledException) { return; }
                var now = clock.Elapsed;
                long delivered = Interlocked.Read(ref meter.Delivered);
                Console.Error.WriteLine($"[{name}] {now.TotalSeconds,5:0.0} s: {(delivered - lastDelivered) / (now - lastAt).TotalSeconds,9:0} deliveries/s, " +
                                        $"p99 so far {meter.Percentile(0.99):0.00} ms, errors {Interlocked.Read(ref meter.Errors)}");
                lastDelivered = delivered;
                lastAt = now;
            }
        });

        await Task.Delay(length);
        long deliveredInRound = Interlocked.Read(ref meter.Delivered);
        var elapsed = clock.Elapsed;
        stop.Cancel();
        await Task.WhenAll(workers);
        await progress;
        var drainUntil = DateTime.UtcNow + Drain;
        while (Interlocked.Read(ref meter.Delivered) < Interlocked.Read(ref meter.Expected) && DateTime.UtcNow < drainUntil) await Task.Delay(20);
        var after = await server.StatsAsync();
        long expected = Interlocked.Read(ref meter.Expected), delivered = Interlocked.Read(ref meter.Delivered);
        double perDelivery = 1.0 / Math.Max(1, delivered);
        return new Figures(deliveredInRound / elapsed.TotalSeconds, expected > 0 ? (double)delivered / expected : 0,
            meter.Percentile(0.50), meter.Percentile(0.99),
            (after.CpuSeconds - before.CpuSeconds) * perDelivery, (after.Allocated - before.Allocated) * perDelivery,
            after.Resident / (1024.0 * 1024.0), Math.Max(0, expected - delivered), Interlocked.Read(ref meter.Errors));
    }

    /// <summary>Counts and a latency histogram (10-microsecond buckets up to 2 s) shared by all players of a round.</summary>
    private sealed class Meter
    {
        private const int BucketMicros = 10;
        private readonly long[] _buckets = new long[200_000];
        public long Delivered, Expected, Errors;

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

    /// <summary>
    /// A player of either side. Both sides send the same invocation (<c>RaiseEvent(code, content)</c>, answered
    /// with no error) and receive the same message (<c>EventReceived</c> with the event and the sender's number
    /// in its room). A sender's k-th event to arrive is its k-th send, since both keep each sender's order, so
    /// the send time is found by counting.
    /// </summary>
    private sealed class Player : IAsyncDisposable
    {
        private const int Remembered = 1 << 14;
        private readonly HubConnection _connection;
        private readonly string _id;
        private readonly long[] _sentAt = new long[Remembered];
        private readonly Dictionary<int, int> _receivedFrom = [];
        private Player[] _byActor = [];
        private int _sequence;
        private Meter? _meter;

        private Player(HubConnection connection, string id)
        {
            _connection = connection;
            _id = id;
            connection.On<RoomEvent>(nameof(IRoomHubClient.EventReceived), OnEvent);
        }

        private static string IdOf(int i) => "player" + i.ToString("D5", CultureInfo.InvariantCulture);

        /// <summary>Players of the room hub, each room made by its first member and joined by the other three.</summary>
        public static async Task<IReadOnlyList<Player>> ConnectRoomHubAsync(Uri address, int count, TokenService tokens, int first = 0)
        {
            var players = Enumerable.Range(first, count)
                .Select(i => new Player(Connect(address, RealtimeRoutes.RoomHub, tokens.IssueRoomToken(IdOf(i), ApplicationId, sessionStamp: "bench").Token), IdOf(i))).ToList();
            await StartAllAsync(players);
            var runId = Guid.NewGuid().ToString("N")[..8];
            await Task.WhenAll(Rooms(players).Select(async (members, r) =>
            {
                var name = $"bench-{runId}-{r}";
                var created = await members[0]._connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, members.Length));
                if (!created.Succeeded) throw new InvalidOperationException("Creating a room failed: " + created.Error);
                foreach (var m in members.Skip(1))
                {
                    var joined = await m._connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name);
                    if (!joined.Succeeded) throw new InvalidOperationException("Joining a room failed: " + joined.Error);
                }
                Seat(members);
            }));
            return players;
        }

        /// <summary>Players of the bare group relay, in groups of the same four.</summary>
        public static async Task<IReadOnlyList<Player>> ConnectGroupRelayAsync(Uri address, int count, int first = 0)
        {
            var players = Enumerable.Range(first, count).Select(i => new Player(Connect(address, GroupRelayPath, null), IdOf(i))).ToList();
            await StartAllAsync(players);
            await Task.WhenAll(Rooms(players).Select(async (members, r) =>
            {
                for (int k = 0; k < members.Length; k++) await members[k]._connection.InvokeAsync("Join", "room" + (first / RoomSize + r), k + 1);
                Seat(members);
            }));
            return players;
        }

        private static IEnumerable<Player[]> Rooms(List<Player> players) => players.Chunk(RoomSize);

        // The members take the numbers 1 to 4 in the order they came in, as the room hub gives them.
        private static void Seat(Player[] members)
        {
            var byActor = new Player[members.Length + 1];
            for (int k = 0; k < members.Length; k++) byActor[k + 1] = members[k];
            foreach (var m in members) m._byActor = byActor;
        }

        private static HubConnection Connect(Uri address, string path, string? token) => new HubConnectionBuilder()
            .WithUrl(new Uri(address, path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                if (token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build().WithGamePings();

        private static async Task StartAllAsync(IEnumerable<Player> players)
        {
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(players.Select(async p =>
            {
                await gate.WaitAsync();
                try { await p._connection.StartAsync(); }
                finally { gate.Release(); }
            }));
        }

        public async Task<bool> SendNextAsync(Meter meter)
        {
            _meter = meter;
            var (code, content) = GameEvents[_sequence % GameEvents.Length];
            int n = _sequence++;
            int others = _byActor.Length - 2;
            Volatile.Write(ref _sentAt[n % Remembered], Stopwatch.GetTimestamp());
            Interlocked.Add(ref meter.Expected, others);
            try
            {
                var refused = await _connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), code, content(n, _id));
                if (refused is not null) throw new InvalidOperationException(refused.ToString());
                return true;
            }
            catch (Exception)
            {
                Interlocked.Add(ref meter.Expected, -others);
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
            sender._meter?.Latency(Volatile.Read(ref sender._sentAt[k % Remembered]));
        }

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }
}
