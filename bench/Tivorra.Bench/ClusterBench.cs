using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Npgsql;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Server;

namespace Tivorra.Bench;

/// <summary>
/// Two servers (the `tivorra serve` composition, each in a process of its own) on one PostgreSQL database with
/// their cluster membership and the rooms' storage in Redis and one signing key. Refereed matches of four (private
/// rooms, started, every player ready) have two players on each server, but every fourth, whose four players are all on
/// the second server (so that nothing on the first knows it once the second is lost); every player raises chat events and moves
/// coins (paid spins of the fortune wheel) on its own server. Half way the second server is killed (SIGKILL). Printed: the
/// share of events delivered between the survivors in the rooms the surviving server holds, how long the lost
/// server's players take to be back on their seats in their matches (reconnected to the surviving server, through
/// their held seats), how long the surviving players of the rooms the lost server held wait until their room answers
/// again (activated from storage on the survivor), wallet movements answered and then missing from the ledger, and
/// matches paid twice (exit code 1 when either is not 0). Everything runs on loopback; every loop ends by count or
/// time. With TIVORRA_BENCH_KEEP_LOGS set, the servers' logs are kept.
/// </summary>
public static class ClusterBench
{
    private const int RoomSize = 4;
    private const byte ChatCode = 175, BeginPrivateGameCode = 171, ReadyCode = 179;
    private const string ApplicationId = "tivorra-cluster-bench";
    private static readonly TimeSpan EventEvery = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan WalletEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RejoinPatience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan CallPatience = TimeSpan.FromSeconds(10);

    private sealed record Options(int Clients, double Seconds, string Postgres, string Redis);

    public static async Task<int> Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--node") return await RunNodeAsync(args[1], args[2]);
        var o = Parse(args);
        if (o is null) return 2;
        var cluster = "tivorra-clusterbench-" + Guid.NewGuid().ToString("N")[..8];
        await ResetDatabaseAsync(o.Postgres);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-cluster-bench", Guid.NewGuid().ToString("N"));
        Console.WriteLine($"cluster: {o.Clients} clients in rooms of {RoomSize} over two servers, {o.Seconds:0.#} s, the second server killed half way; " +
                          $"events every {EventEvery.TotalMilliseconds:0} ms and a wallet movement every {WalletEvery.TotalSeconds:0.#} s per client; {Environment.ProcessorCount} cores");
        Node? one = null, two = null;
        try
        {
            one = await Node.StartAsync("one", dataDir, o, cluster, key);
            two = await Node.StartAsync("two", dataDir, o, cluster, key);
            await WaitForClusterAsync(one, two);
            return await RunLoadAsync(o, one, two);
        }
        finally
        {
            two?.Dispose();
            one?.Dispose();
            await ForgetClusterAsync(o.Redis, cluster);
            if (Environment.GetEnvironmentVariable("TIVORRA_BENCH_KEEP_LOGS") is null)
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
            else Console.WriteLine("  server logs kept in " + dataDir);
        }
    }

    private static Options? Parse(string[] args)
    {
        int clients = 48;
        double seconds = 40;
        string postgres = Environment.GetEnvironmentVariable("TIVORRA_BENCH_POSTGRES")
                          ?? "Host=127.0.0.1;Username=postgres;Password=postgres;Database=tivorra_cluster_bench";
        string redis = "127.0.0.1:6379";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i]); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: cluster [--clients N (multiple of 4, at most 4000)] [--seconds S (10 to 600)] [--postgres CONNECTION]");
                    return null;
            }
        }
        if (clients < RoomSize || clients % RoomSize != 0 || clients > 4000 || seconds is < 10 or > 600)
        {
            Console.Error.WriteLine("cluster: --clients must be a multiple of 4 up to 4000, --seconds 10 to 600");
            return null;
        }
        return new Options(clients, seconds, postgres, redis);
    }

    // ---- the load ----

    private static async Task<int> RunLoadAsync(Options o, Node one, Node two)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var runId = Guid.NewGuid().ToString("N")[..8];
        // Room r: its creator on server r % 2, then members alternating, so each room has two on each server; but a room
        // r % 4 == 3, whose players are all on the second server.
        var clients = new List<Client>();
        for (int i = 0; i < o.Clients; i++)
        {
            int room = i / RoomSize, seat = i % RoomSize;
            var node = AllOnTheSecond(room) || (room + seat) % 2 == 1 ? two : one;
            clients.Add(new Client(i, room, node, http));
        }
        using (var gate = new SemaphoreSlim(16))
            await Task.WhenAll(clients.Select(async c => { await gate.WaitAsync(); try { await c.SignInAsync(); } finally { gate.Release(); } }));
        await Task.WhenAll(clients.GroupBy(c => c.Room).Select(async g =>
        {
            var members = g.OrderBy(c => c.Index).ToList();
            var name = $"cluster-{runId}-{g.Key}";
            await members[0].CreateAsync(name);
            foreach (var m in members.Skip(1)) await m.JoinAsync(name);
            await members[0].RaiseAsync(BeginPrivateGameCode, RoomValue.None);
            foreach (var m in members) await m.RaiseAsync(ReadyCode, RoomValue.Of(0));
        }));
        Console.WriteLine($"  {clients.Count} clients in {clients.Count / RoomSize} refereed matches; server one holds the rooms with an even number");

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
        var loops = clients.Select(c => c.PlayAsync(stop.Token)).ToList();
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds / 2));
        var walletBeforeKill = clients.Sum(c => c.AnsweredMovements.Count);
        var killedAt = Stopwatch.GetTimestamp();
        two.Kill();
        Console.WriteLine($"  server two killed after {o.Seconds / 2:0.#} s ({walletBeforeKill} wallet movements answered so far)");

        // The lost server's players reconnect to the surviving one and take their held seats back; the survivors in
        // the rooms the lost server held wait until their room answers again.
        var lost = clients.Where(c => c.Node == two).ToList();
        var orphans = clients.Where(c => c.Node == one && c.Room % 2 == 1).ToList();
        var rejoins = lost.Select(c => c.RejoinAsync(one, killedAt)).Concat(orphans.Select(c => c.RoomBackAsync(killedAt))).ToList();
        var rejoinTimes = await Task.WhenAll(rejoins);
        await Task.WhenAll(loops);

        // What the survivors in the surviving server's rooms sent each other, and what arrived.
        var kept = clients.Where(c => c.Node == one && c.Room % 2 == 0).ToList();
        long expected = 0, delivered = 0;
        foreach (var sender in kept)
        {
            var partner = kept.Single(p => p.Room == sender.Room && p != sender);
            expected += sender.EventsSent;
            delivered += partner.ReceivedFrom(sender.Index);
        }
        double survivorDelivered = expected == 0 ? 0 : (double)delivered / expected;

        var answered = clients.SelectMany(c => c.AnsweredMovements.Select(k => (c.PlayerId, Key: k))).ToList();
        var (lostMovements, doubleSettlements) = await ReadLedgerAsync(o.Postgres, answered);
        var lostTimes = rejoinTimes.Take(lost.Count).ToList();
        var backIn = lostTimes.Where(t => t is not null).Select(t => t!.Value).Order().ToList();
        var alone = lost.Zip(lostTimes).Where(l => AllOnTheSecond(l.First.Room)).ToList();
        var aloneBack = alone.Where(l => l.Second is not null).Select(l => l.Second!.Value).Order().ToList();
        var orphanTimes = rejoinTimes.Skip(lost.Count).Where(t => t is not null).Select(t => t!.Value).Order().ToList();
        double rejoinSeconds = backIn.Count == lost.Count && backIn.Count > 0 ? backIn[^1] : double.NaN;

        Console.WriteLine($"  events between survivors in the surviving server's rooms: {delivered} of {expected} delivered ({survivorDelivered:P2}; " +
                          "a send whose answer was lost in the loss counts as not sent, though it may arrive)");
        Console.WriteLine($"  the lost server's {lost.Count} players back on their seats in their matches: {backIn.Count} of {lost.Count}, " +
                          $"median {Median(backIn):0.0} s, slowest {(backIn.Count > 0 ? backIn[^1] : double.NaN):0.0} s after the kill");
        Console.WriteLine($"    of them in the rooms the lost server held with all their players: {aloneBack.Count} of {alone.Count}, " +
                          $"median {Median(aloneBack):0.0} s, slowest {(aloneBack.Count > 0 ? aloneBack[^1] : double.NaN):0.0} s after the kill");
        Console.WriteLine($"  players of the surviving server whose room was held by the lost one: {orphanTimes.Count} of {orphans.Count} with their room " +
                          $"answering again, median {Median(orphanTimes):0.0} s, slowest {(orphanTimes.Count > 0 ? orphanTimes[^1] : double.NaN):0.0} s after the kill");
        Console.WriteLine($"  calls that failed on the surviving server during the loss (not counted as sent): {clients.Where(c => c.Node == one).Sum(c => c.FailedCalls)}");
        Console.WriteLine($"  wallet movements answered: {answered.Count} ({walletBeforeKill} before the kill); missing from the ledger: {lostMovements}; " +
                          $"matches paid twice: {doubleSettlements}");
        foreach (var error in rejoinTimes.Zip(lost.Concat(orphans)).Where(t => t.First is null).Select(t => t.Second.LastRejoinError).Distinct())
            Console.WriteLine("  not back in the match: " + (error ?? "no answer until the patience ran out"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "cluster",
            clients = o.Clients,
            seconds = o.Seconds,
            survivorDelivered = Math.Round(survivorDelivered, 4),
            rejoinSeconds = double.IsNaN(rejoinSeconds) ? (double?)null : Math.Round(rejoinSeconds, 2),
            lostWalletMovements = lostMovements,
            doubleSettlements,
        }));
        foreach (var c in clients) await c.DisposeAsync();
        // The ledger's figures are the ones a lost server must never cost; the others are reported as measured.
        return lostMovements == 0 && doubleSettlements == 0 ? 0 : 1;
    }

    /// <summary>The rooms whose players are all on the second server, the one that is killed.</summary>
    private static bool AllOnTheSecond(int room) => room % 4 == 3;

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    /// <summary>Movements answered to a client that the ledger does not hold, and prizes paid more than once for
    /// one player's match.</summary>
    private static async Task<(int Lost, int Double)> ReadLedgerAsync(string postgres, List<(string PlayerId, string Key)> answered)
    {
        await using var db = new NpgsqlConnection(postgres);
        await db.OpenAsync();
        var stored = new HashSet<(string, string)>();
        await using (var read = new NpgsqlCommand("SELECT player_id, idempotency_key FROM wallet_entries", db))
        await using (var rows = await read.ExecuteReaderAsync())
            while (await rows.ReadAsync()) stored.Add((rows.GetString(0), rows.GetString(1)));
        int lost = answered.Count(a => !stored.Contains(a));
        await using var twice = new NpgsqlCommand(
            "SELECT COUNT(*) FROM (SELECT player_id, reference FROM wallet_entries WHERE operation = @finish " +
            "GROUP BY player_id, reference HAVING COUNT(*) > 1) AS paid_twice", db);
        twice.Parameters.AddWithValue("finish", ApiRoutes.WalletOperations.MatchFinish);
        int doubled = Convert.ToInt32(await twice.ExecuteScalarAsync());
        return (lost, doubled);
    }

    /// <summary>One player: an account on its server, a room-hub connection, its events and its coins.</summary>
    private sealed class Client(int index, int room, Node node, HttpClient http) : IAsyncDisposable
    {
        private readonly ConcurrentDictionary<int, int> _receivedFrom = new();
        private HubConnection? _connection;
        private string _session = "", _roomToken = "";
        private int _sequence;
        private volatile bool _lost;

        public int Index { get; } = index;
        public int Room { get; } = room;
        public Node Node { get; } = node;
        public string PlayerId { get; private set; } = "";
        public long EventsSent;
        public long FailedCalls;
        public string? LastRejoinError;
        public ConcurrentQueue<string> AnsweredMovements { get; } = new();

        public int ReceivedFrom(int sender) => _receivedFrom.GetValueOrDefault(sender);

        public async Task SignInAsync()
        {
            var login = await PostAsync<LoginResponse>(Node.Address, ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(Guid.NewGuid().ToString(), true), null);
            (PlayerId, _session) = (login.PlayerId, login.SessionToken);
            await PostAsync<WalletResponse>(Node.Address, ApiRoutes.Wallet(PlayerId, ApiRoutes.WalletOperations.StartingCoins), new WalletRequest(Guid.NewGuid().ToString("N")), _session);
            // Coins enough that the wheel's paid spins never run the balance dry during the run.
            await PostAsync<WalletResponse>(Node.Address, ApiRoutes.Wallet(PlayerId, ApiRoutes.WalletOperations.DevelopmentGrant), new WalletRequest(Guid.NewGuid().ToString("N")), _session);
            _roomToken = (await PostAsync<RoomTokenResponse>(Node.Address, ApiRoutes.RoomToken(PlayerId), new RoomTokenRequest(ApplicationId), _session)).Token;
            _connection = await ConnectAsync(Node.Address);
        }

        /// <summary>A private room of four (stake property "pc"), which the server referees.</summary>
        public Task CreateAsync(string name) => Check(_connection!.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom),
            new CreateRoomRequest(name, RoomSize, Properties: new() { ["pc"] = RoomValue.Of(100), ["rt"] = RoomValue.Of(0) }, LobbyProperties: ["pc", "rt"])));

        public async Task RaiseAsync(byte code, RoomValue content)
        {
            if (await _connection!.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), code, content) is { } refused)
                throw new InvalidOperationException($"Event {code} refused: {refused.Message}");
        }

        /// <summary>A chat line of this player's, as the referee takes it: text;player id.</summary>
        private RoomValue Chat() => RoomValue.Of(Interlocked.Increment(ref _sequence).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + PlayerId);
        public Task JoinAsync(string name) => Check(_connection!.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name));

        /// <summary>Raises events and moves coins until <paramref name="stop"/>, or until its server is gone.</summary>
        public async Task PlayAsync(CancellationToken stop)
        {
            var nextWallet = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested && !_lost)
            {
                try
                {
                    var error = await _connection!.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), ChatCode, Chat(), stop);
                    if (error is null) Interlocked.Increment(ref EventsSent);
                    if (Stopwatch.GetElapsedTime(nextWallet) >= TimeSpan.Zero)
                    {
                        nextWallet = Stopwatch.GetTimestamp() + (long)(WalletEvery.TotalSeconds * Stopwatch.Frequency);
                        await MoveCoinsAsync();
                    }
                    await Task.Delay(EventEvery, stop);
                }
                catch (OperationCanceledException) { break; }
                catch (Exception) when (_lost || _connection!.State != HubConnectionState.Connected) { break; }
                catch (Exception e) when (e is HttpRequestException or Microsoft.AspNetCore.SignalR.HubException or TaskCanceledException)
                {
                    // A call that failed while the cluster takes the lost server out: neither sent nor answered.
                    Interlocked.Increment(ref FailedCalls);
                    try { await Task.Delay(EventEvery, stop); } catch (OperationCanceledException) { break; }
                }
            }
        }

        /// <summary>A paid spin of the fortune wheel: each answered movement is remembered by its idempotency key.</summary>
        private async Task MoveCoinsAsync()
        {
            var key = Guid.NewGuid().ToString("N");
            await PostAsync<WalletResponse>(Node.Address, ApiRoutes.Wallet(PlayerId, ApiRoutes.WalletOperations.WheelSpin),
                new WheelSpinRequest(key, false), _session);
            AnsweredMovements.Enqueue(key);
        }

        /// <summary>Back on its seat in its match through <paramref name="survivor"/>: seconds after the kill, or null
        /// when that took longer than the patience.</summary>
        public async Task<double?> RejoinAsync(Node survivor, long killedAt)
        {
            using var patience = new CancellationTokenSource(RejoinPatience);
            try
            {
                await WaitUntilClosedAsync(patience.Token);
                _lost = true;
                while (true)
                {
                    patience.Token.ThrowIfCancellationRequested();
                    try
                    {
                        if (_connection!.State != HubConnectionState.Connected)
                        {
                            await _connection.DisposeAsync();
                            _connection = await ConnectAsync(survivor.Address);
                        }
                        using var call = CancellationTokenSource.CreateLinkedTokenSource(patience.Token);
                        call.CancelAfter(CallPatience);
                        var back = await _connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.RejoinRoom), call.Token);
                        if (back.Succeeded) return Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
                        // No seat held yet: the room has not been taken over from the lost server yet.
                        LastRejoinError = back.Error?.Code + ": " + back.Error?.Message;
                    }
                    catch (Exception e) when (!patience.IsCancellationRequested)
                    {
                        LastRejoinError = e.GetType().Name + ": " + e.Message;
                    }
                    await Task.Delay(TimeSpan.FromMilliseconds(250), patience.Token);
                }
            }
            catch (OperationCanceledException) { return null; }
        }

        /// <summary>A player whose room the lost server held: seconds after the kill until its room takes an event
        /// again, or null when that took longer than the patience.</summary>
        public async Task<double?> RoomBackAsync(long killedAt)
        {
            using var patience = new CancellationTokenSource(RejoinPatience);
            try
            {
                while (true)
                {
                    try
                    {
                        using var call = CancellationTokenSource.CreateLinkedTokenSource(patience.Token);
                        call.CancelAfter(CallPatience);
                        var refused = await _connection!.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), ChatCode, Chat(), call.Token);
                        if (refused is null) return Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
                        LastRejoinError = refused.Code + ": " + refused.Message;
                    }
                    catch (Exception e) when (!patience.IsCancellationRequested)
                    {
                        LastRejoinError = e.GetType().Name + ": " + e.Message;
                    }
                    await Task.Delay(TimeSpan.FromMilliseconds(100), patience.Token);
                }
            }
            catch (OperationCanceledException) { return null; }
        }

        private async Task WaitUntilClosedAsync(CancellationToken ct)
        {
            while (_connection!.State == HubConnectionState.Connected) await Task.Delay(TimeSpan.FromMilliseconds(50), ct);
        }

        private async Task<HubConnection> ConnectAsync(Uri address)
        {
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(address, RealtimeRoutes.RoomHub), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(_roomToken);
                })
                .Build()
                .WithGamePings();
            connection.On<RoomEvent>(nameof(IRoomHubClient.EventReceived), e =>
            {
                if (e.Code == ChatCode) _receivedFrom.AddOrUpdate(SenderIndex(e.SenderActorNumber), 1, (_, n) => n + 1);
            });
            await connection.StartAsync();
            return connection;
        }

        // Actors 1 to 4 of the first room are the room's clients in index order.
        private int SenderIndex(int actor) => Room * RoomSize + actor - 1;

        private async Task<T> PostAsync<T>(Uri address, string path, object body, string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, path)) { Content = JsonContent.Create(body, body.GetType(), options: ProtocolJson.Client) };
            if (token is not null) request.Headers.Authorization = new("Bearer", token);
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            return (await response.Content.ReadFromJsonAsync<T>(ProtocolJson.Client))!;
        }

        private static async Task Check(Task<RoomOperationResult> operation)
        {
            var result = await operation;
            if (!result.Succeeded) throw new InvalidOperationException("A room operation failed: " + result.Error);
        }

        public async ValueTask DisposeAsync()
        {
            if (_connection is not null) await _connection.DisposeAsync();
        }
    }

    // ---- the servers ----

    /// <summary>One server in a child process: this benchmark started with --node, which runs the server as
    /// `tivorra serve` does, its settings in "Tivorra__" environment variables as a deployment gives them.</summary>
    private sealed class Node : IDisposable
    {
        private readonly Process _process;

        private Node(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        public static async Task<Node> StartAsync(string name, string dataDir, Options o, string cluster, string key)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            Directory.CreateDirectory(dataDir);
            var host = Environment.ProcessPath ?? throw new InvalidOperationException("The process path is unknown.");
            var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
            info.ArgumentList.Add("cluster");
            info.ArgumentList.Add("--node");
            info.ArgumentList.Add(url);
            info.ArgumentList.Add(Path.Combine(dataDir, name));
            var settings = new Dictionary<string, string>
            {
                ["DatabaseProvider"] = "postgres",
                ["ConnectionString"] = o.Postgres,
                ["TokenSigningKey"] = key,
                ["SignInPermits"] = "1000000",
                ["RegisterPermits"] = "1000000",
                ["ApiPermits"] = "10000000",
                ["DevelopmentGrants"] = "true",
                ["Realtime__RedisClustering"] = o.Redis,
                ["Realtime__ClusterId"] = cluster,
                ["Realtime__ServiceId"] = cluster,
                ["Realtime__MaxConnectionsPerAddress"] = "100000",
            };
            foreach (var (k, v) in settings) info.Environment["Tivorra__" + k] = v;
            info.Environment["DOTNET_gcServer"] = "1";
            var process = Process.Start(info) ?? throw new InvalidOperationException("The server did not start.");
            var log = File.CreateText(Path.Combine(dataDir, name + ".log"));
            log.AutoFlush = true;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var node = new Node(process, new Uri(url + "/"));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var deadline = Stopwatch.GetTimestamp() + 90 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < deadline && !process.HasExited)
            {
                try
                {
                    using var health = await http.GetAsync(new Uri(node.Address, "/health"));
                    if (health.IsSuccessStatusCode) return node;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                await Task.Delay(TimeSpan.FromMilliseconds(250));
            }
            node.Dispose();
            throw new InvalidOperationException($"Server {name} did not come up.");
        }

        /// <summary>SIGKILL: the server runs no shutdown code.</summary>
        public void Kill()
        {
            if (_process.HasExited) return;
            _process.Kill(entireProcessTree: false);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }

    private static async Task<int> RunNodeAsync(string url, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        await ServerHost.RunAsync(new ServerSettings { Urls = url, DataDir = dataDir }, CancellationToken.None);
        return 0;
    }

    /// <summary>Both servers see each other in the cluster once a room made on one can be joined from the other.</summary>
    private static async Task WaitForClusterAsync(Node one, Node two)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var probe = new[] { new Client(0, 0, one, http), new Client(1, 0, two, http) };
        var deadline = Stopwatch.GetTimestamp() + 90 * Stopwatch.Frequency;
        foreach (var p in probe) await p.SignInAsync();
        while (true)
        {
            var name = "cluster-probe-" + Guid.NewGuid().ToString("N")[..8];
            try
            {
                await probe[0].CreateAsync(name);
                await probe[1].JoinAsync(name);
                break;
            }
            catch (Exception) when (Stopwatch.GetTimestamp() < deadline) { await Task.Delay(TimeSpan.FromMilliseconds(500)); }
        }
        foreach (var p in probe) await p.DisposeAsync();
    }

    private static async Task ResetDatabaseAsync(string postgres)
    {
        var target = new NpgsqlConnectionStringBuilder(postgres);
        var name = target.Database ?? throw new InvalidOperationException("The PostgreSQL connection string names no database.");
        var admin = new NpgsqlConnectionStringBuilder(postgres) { Database = "postgres" };
        await using var db = new NpgsqlConnection(admin.ConnectionString);
        await db.OpenAsync();
        var quoted = "\"" + name.Replace("\"", "\"\"") + "\"";
        await using (var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {quoted} WITH (FORCE)", db)) await drop.ExecuteNonQueryAsync();
        await using (var create = new NpgsqlCommand($"CREATE DATABASE {quoted}", db)) await create.ExecuteNonQueryAsync();
    }

    private static async Task ForgetClusterAsync(string redis, string cluster)
    {
        try
        {
            await using var r = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis);
            await r.GetDatabase().KeyDeleteAsync($"{cluster}/members/{cluster}");
            await foreach (var stored in r.GetServers()[0].KeysAsync(pattern: $"{cluster}/state/*")) await r.GetDatabase().KeyDeleteAsync(stored);
        }
        catch (StackExchange.Redis.RedisException) { }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
