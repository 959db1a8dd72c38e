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
/// their cluster membership in Redis and one signing key. Rooms of four have two members on each server; every
/// player raises events and moves coins (a stake, then its prize) on its own server. Each room is a private room
/// of the game whose match has started, so the server referees it (the events are chat lines) and holds the seat of
/// a player whose connection drops. Half way the second server is killed (SIGKILL). Printed: the share of events
/// delivered between the survivors in the rooms the surviving server holds, how long the lost server's players
/// take to be back in a room with another player (on the surviving server: back on their held seats where their
/// room survived, through the lobby where it did not), wallet movements answered and then missing from the ledger,
/// and matches paid twice (exit code 1 when either is not 0). Everything runs on loopback; every loop ends by count or time. With
/// TIVORRA_BENCH_KEEP_LOGS set, the servers' logs are kept.
/// </summary>
public static class ClusterBench
{
    private const int RoomSize = 4;
    /// <summary>The game's chat line: the referee lets it through when it carries its sender's id.</summary>
    private const byte EventCode = 175;
    private const byte BeginPrivateGame = 171;
    private const string ApplicationId = "tivorra-cluster-bench";
    private static readonly TimeSpan EventEvery = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan WalletEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RejoinPatience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan CallPatience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan AloneFor = TimeSpan.FromSeconds(3);
    /// <summary>How long a lost server's player asks for its held seat (the cluster declares a server dead after a few
    /// missed probes) before it looks for a new room.</summary>
    private static readonly TimeSpan HeldSeatPatience = TimeSpan.FromSeconds(12);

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
        // Room r: its creator on server r % 2, then members alternating, so each room has two on each server.
        var clients = new List<Client>();
        for (int i = 0; i < o.Clients; i++)
        {
            int room = i / RoomSize, seat = i % RoomSize;
            var node = (room + seat) % 2 == 0 ? one : two;
            clients.Add(new Client(i, room, node, http));
        }
        using (var gate = new SemaphoreSlim(16))
            await Task.WhenAll(clients.Select(async c => { await gate.WaitAsync(); try { await c.SignInAsync(); } finally { gate.Release(); } }));
        await Task.WhenAll(clients.GroupBy(c => c.Room).Select(async g =>
        {
            var members = g.OrderBy(c => c.Index).ToList();
            var name = $"cluster-{runId}-{g.Key}";
            await members[0].CreateAsync(name, match: true);
            foreach (var m in members.Skip(1)) await m.JoinAsync(name);
            await members[0].StartMatchAsync();
        }));
        Console.WriteLine($"  {clients.Count} clients in {clients.Count / RoomSize} rooms; server one holds the rooms with an even number");

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
        var loops = clients.Select(c => c.PlayAsync(stop.Token)).ToList();
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds / 2));
        var walletBeforeKill = clients.Sum(c => c.AnsweredMovements.Count);
        var killedAt = Stopwatch.GetTimestamp();
        two.Kill();
        Console.WriteLine($"  server two killed after {o.Seconds / 2:0.#} s ({walletBeforeKill} wallet movements answered so far)");

        // The lost server's players come back through the lobby of the surviving one.
        var lost = clients.Where(c => c.Node == two).ToList();
        var orphans = clients.Where(c => c.Node == one && c.Room % 2 == 1).ToList();
        var rejoins = lost.Concat(orphans).Select(c => c.RejoinAsync(one, runId, killedAt)).ToList();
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
        var orphanTimes = rejoinTimes.Skip(lost.Count).Where(t => t is not null).Select(t => t!.Value).Order().ToList();
        double rejoinSeconds = backIn.Count == lost.Count && backIn.Count > 0 ? backIn[^1] : double.NaN;

        Console.WriteLine($"  events between survivors in the surviving server's rooms: {delivered} of {expected} delivered ({survivorDelivered:P2}; " +
                          "a send whose answer was lost in the loss counts as not sent, though it may arrive)");
        Console.WriteLine($"  the lost server's {lost.Count} players back in a room with another player: {backIn.Count} of {lost.Count}, " +
                          $"median {Median(backIn):0.0} s, slowest {(backIn.Count > 0 ? backIn[^1] : double.NaN):0.0} s after the kill");
        var heldTimes = lostTimes.Zip(lost).Where(t => t.Second.BackOnHeldSeat && t.First is not null).Select(t => t.First!.Value).Order().ToList();
        Console.WriteLine($"  of them back on the seat their room held for them: {heldTimes.Count} (their rooms on the surviving server: " +
                          $"{lost.Count(c => c.Room % 2 == 0)}), median {Median(heldTimes):0.0} s; the others looked for a new room after " +
                          $"{HeldSeatPatience.TotalSeconds:0} s of asking for a held seat");
        Console.WriteLine($"  players of the surviving server whose room was held by the lost one: {orphanTimes.Count} of {orphans.Count} in a new room, " +
                          $"median {Median(orphanTimes):0.0} s");
        Console.WriteLine($"  calls that failed on the surviving server during the loss (not counted as sent): {clients.Where(c => c.Node == one).Sum(c => c.FailedCalls)}");
        Console.WriteLine($"  wallet movements answered: {answered.Count} ({walletBeforeKill} before the kill); missing from the ledger: {lostMovements}; " +
                          $"matches paid twice: {doubleSettlements}");
        foreach (var error in rejoinTimes.Zip(lost.Concat(orphans)).Where(t => t.First is null).Select(t => t.Second.LastRejoinError).Distinct())
            Console.WriteLine("  not back in a room: " + (error ?? "alone in a room until the patience ran out"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "cluster",
            clients = o.Clients,
            seconds = o.Seconds,
            survivorDelivered = Math.Round(survivorDelivered, 4),
            rejoinSeconds = double.IsNaN(rejoinSeconds) ? (double?)null : Math.Round(rejoinSeconds, 2),
            heldSeatsTakenBack = heldTimes.Count,
            heldSeatSeconds = heldTimes.Count > 0 ? Math.Round(heldTimes[^1], 2) : (double?)null,
            lostWalletMovements = lostMovements,
            doubleSettlements,
        }));
        foreach (var c in clients) await c.DisposeAsync();
        // The ledger's figures are the ones a lost server must never cost; the others are reported as measured.
        return lostMovements == 0 && doubleSettlements == 0 ? 0 : 1;
    }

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
        private string? _match;
        private volatile bool _lost;
        private TaskCompletionSource? _metSomeone;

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
            _roomToken = (await PostAsync<RoomTokenResponse>(Node.Address, ApiRoutes.RoomToken(PlayerId), new RoomTokenRequest(ApplicationId), _session)).Token;
            _connection = await ConnectAsync(Node.Address);
        }

        /// <summary>Creates the room; a <paramref name="match"/> room is a private room of the game, refereed by the server.</summary>
        public Task CreateAsync(string name, bool match = false) => Check(_connection!.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom),
            match ? new CreateRoomRequest(name, RoomSize, Properties: new() { ["pc"] = RoomValue.Of(100), ["rt"] = RoomValue.Of(0) }, LobbyProperties: ["pc", "rt"])
                  : new CreateRoomRequest(name, RoomSize)));

        /// <summary>The room's creator starts its match.</summary>
        public async Task StartMatchAsync()
        {
            var refused = await _connection!.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), BeginPrivateGame, RoomValue.None);
            if (refused is not null) throw new InvalidOperationException("The match did not start: " + refused);
        }

        /// <summary>Took its held seat back (rather than a new room) after its server was lost.</summary>
        public bool BackOnHeldSeat;
        public Task JoinAsync(string name) => Check(_connection!.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name));

        /// <summary>Raises events and moves coins until <paramref name="stop"/>, or until its server is gone.</summary>
        public async Task PlayAsync(CancellationToken stop)
        {
            var nextWallet = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested && !_lost)
            {
                try
                {
                    var error = await _connection!.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), EventCode,
                        RoomValue.Of(Interlocked.Increment(ref _sequence).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + PlayerId), stop);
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

        /// <summary>A stake, then its prize: each answered movement is remembered by its idempotency key.</summary>
        private async Task MoveCoinsAsync()
        {
            var key = Guid.NewGuid().ToString("N");
            if (_match is { } match)
            {
                await PostAsync<WalletResponse>(Node.Address, ApiRoutes.Wallet(PlayerId, ApiRoutes.WalletOperations.MatchFinish),
                    new MatchFinishRequest(key, match, [PlayerId, "_BOT1"]), _session);
                _match = null;
            }
            else
            {
                var stake = await PostAsync<WalletResponse>(Node.Address, ApiRoutes.Wallet(PlayerId, ApiRoutes.WalletOperations.MatchStake),
                    new MatchStakeRequest(key, null, 100, MatchGameTypes.TwoPlayer, [PlayerId, "_BOT1"]), _session);
                _match = stake.Entry.Reference;
            }
            AnsweredMovements.Enqueue(key);
        }

        /// <summary>Back in a room with someone else on <paramref name="survivor"/>: seconds after the kill, or null
        /// when that took longer than the patience.</summary>
        public async Task<double?> RejoinAsync(Node survivor, string runId, long killedAt)
        {
            using var patience = new CancellationTokenSource(RejoinPatience);
            var expected = new Dictionary<string, RoomValue> { ["rejoin"] = RoomValue.Of(runId) };
            try
            {
                // A player of the surviving server hears that its room is gone; one of the lost server sees its connection drop.
                if (Node != survivor) await WaitUntilClosedAsync(patience.Token);
                else await WaitForRoomLossAsync(patience.Token);
                _lost = true;
                while (true)
                {
                    patience.Token.ThrowIfCancellationRequested();
                    try
                    {
                        if (Node != survivor || _connection!.State != HubConnectionState.Connected)
                        {
                            if (_connection is not null) await _connection.DisposeAsync();
                            _connection = await ConnectAsync(survivor.Address);
                        }
                        _metSomeone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        using var call = CancellationTokenSource.CreateLinkedTokenSource(patience.Token);
                        call.CancelAfter(CallPatience);
                        // A room the surviving server holds kept this player's seat once the cluster declared the lost server
                        // dead: the player takes it back, among its old room's players, or looks for a new room after a while.
                        if (Node != survivor && Stopwatch.GetElapsedTime(killedAt) < HeldSeatPatience)
                        {
                            if ((await _connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.RejoinRoom), call.Token)).Succeeded)
                            {
                                BackOnHeldSeat = true;
                                return Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
                            }
                            await Task.Delay(TimeSpan.FromMilliseconds(500), patience.Token);
                            continue;
                        }
                        var joined = await _connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRandomRoom),
                            new JoinRandomRoomRequest(expected, RoomSize), call.Token);
                        if (!joined.Succeeded)
                        {
                            await Check(_connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, RoomSize,
                                Properties: expected, LobbyProperties: ["rejoin"]), call.Token));
                            // Alone in a new room: wait a little for another player, else look again (two may have made rooms at once).
                            var alone = AloneFor + TimeSpan.FromMilliseconds(Random.Shared.Next(3000)); // so two alone never leave in step
                            try { await _metSomeone.Task.WaitAsync(alone, patience.Token); }
                            catch (TimeoutException)
                            {
                                await _connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom), patience.Token);
                                continue;
                            }
                        }
                        return Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
                    }
                    catch (Exception e) when (!patience.IsCancellationRequested)
                    {
                        LastRejoinError = e.GetType().Name + ": " + e.Message;
                        await Task.Delay(TimeSpan.FromMilliseconds(250), patience.Token);
                    }
                }
            }
            catch (OperationCanceledException) { return null; }
        }

        private async Task WaitUntilClosedAsync(CancellationToken ct)
        {
            while (_connection!.State == HubConnectionState.Connected) await Task.Delay(TimeSpan.FromMilliseconds(50), ct);
        }

        private readonly TaskCompletionSource _roomLost = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private Task WaitForRoomLossAsync(CancellationToken ct) => _roomLost.Task.WaitAsync(ct);

        private async Task<HubConnection> ConnectAsync(Uri address)
        {
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(address, RealtimeRoutes.RoomHub), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(_roomToken);
                })
                .Build();
            // Only the players' own lines count (the referee's clock also hands turns over for them).
            connection.On<RoomEvent>(nameof(IRoomHubClient.EventReceived), e =>
            {
                if (e.Code == EventCode) _receivedFrom.AddOrUpdate(SenderIndex(e.SenderActorNumber), 1, (_, n) => n + 1);
            });
            connection.On<RoomLeft>(nameof(IRoomHubClient.LeftRoom), _ => _roomLost.TrySetResult());
            connection.On<RoomPlayerInfo>(nameof(IRoomHubClient.PlayerEntered), _ => _metSomeone?.TrySetResult());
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
