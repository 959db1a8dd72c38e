using System.Diagnostics;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Security;

namespace Tivorra.Bench;

/// <summary>
/// The network half of the referee benchmark: N clients in private rooms of four play refereed matches through the
/// room hub, at the game's own pace (each room makes one move of its match every <c>1 / rate</c> seconds: a roll
/// request, the server's roll to all four, the move or the hand-over), beside the same players and the same pace on
/// a bare SignalR group relay in the same server process, where each roll is drawn by the roller and sent on as the
/// same message. Both count deliveries (an event arriving at a member other than its sender; the roller's own copy of a
/// refereed roll is waited for, not counted) and time each from its send. The server is the relay benchmark's (its own process, the server
/// collector).
/// </summary>
internal static class RefereedRooms
{
    public const int RoomSize = 4;

    public sealed record Figures(double DeliveriesPerSecond, double P50, double P99, long Errors, long MatchesEnded);

    public static async Task<(Figures Refereed, Figures Baseline)> MeasureAsync(int clients, double seconds, double rate, int repetitions)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var tokens = new TokenService(new SigningKey(Convert.FromBase64String(key)), TimeProvider.System, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
        using var server = new RelayBench.ServerProcess(key);
        var address = new Uri(await server.ReadyAsync());
        var refereed = await Table.OpenAsync(address, clients, tokens, refereed: true);
        var baseline = await Table.OpenAsync(address, clients, tokens, refereed: false);
        var sides = new (string Name, Table[] Tables, List<Figures> Rounds)[] { ("group relay", baseline, []), ("refereed", refereed, []) };
        try
        {
            foreach (var side in sides) await RoundAsync(side.Tables, TimeSpan.FromSeconds(2), rate);
            for (int r = 0; r < repetitions; r++)
                foreach (var side in r % 2 == 0 ? sides : sides.Reverse())
                {
                    var f = await RoundAsync(side.Tables, TimeSpan.FromSeconds(seconds), rate);
                    side.Rounds.Add(f);
                    Console.WriteLine($"  rooms round {r + 1} {side.Name,-11}: {f.DeliveriesPerSecond,8:0} deliveries/s, p50 {f.P50:0.00} ms, p99 {f.P99:0.00} ms, " +
                                      $"errors {f.Errors}, matches ended {f.MatchesEnded}");
                }
        }
        finally
        {
            foreach (var side in sides)
                foreach (var t in side.Tables) await t.DisposeAsync();
        }
        static Figures Median(List<Figures> rounds)
        {
            static double Mid(IEnumerable<double> v)
            {
                var s = v.Order().ToArray();
                return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
            }
            return new Figures(Mid(rounds.Select(f => f.DeliveriesPerSecond)), Mid(rounds.Select(f => f.P50)), Mid(rounds.Select(f => f.P99)),
                rounds.Sum(f => f.Errors), rounds.Sum(f => f.MatchesEnded));
        }
        return (Median(sides[1].Rounds), Median(sides[0].Rounds));
    }

    private static async Task<Figures> RoundAsync(Table[] tables, TimeSpan length, double rate)
    {
        var meter = new Meter();
        using var stop = new CancellationTokenSource(length);
        var clock = Stopwatch.StartNew();
        var interval = TimeSpan.FromSeconds(1 / rate);
        long ended = 0;
        await Task.WhenAll(tables.Select((t, i) => Task.Run(async () =>
        {
            var next = clock.Elapsed + interval * (i % 97 / 97.0);
            while (!stop.IsCancellationRequested)
            {
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) { try { await Task.Delay(wait, stop.Token); } catch (OperationCanceledException) { break; } }
                next += interval;
                try
                {
                    if (await t.PlayOneAsync(meter)) Interlocked.Increment(ref ended);
                }
                catch (Exception) when (!stop.IsCancellationRequested)
                {
                    Interlocked.Increment(ref meter.Errors);
                    await t.RestartAsync();
                }
            }
        })));
        return new Figures(Interlocked.Read(ref meter.Delivered) / clock.Elapsed.TotalSeconds, meter.Percentile(0.50), meter.Percentile(0.99),
            Interlocked.Read(ref meter.Errors), ended);
    }

    /// <summary>Latencies in 10-microsecond buckets up to 2 s, shared by every table of a round.</summary>
    private sealed class Meter
    {
        private readonly long[] _buckets = new long[200_000];
        public long Delivered, Errors;

        public void Arrived(long sentAt, long arrivedAt)
        {
            long micros = Stopwatch.GetElapsedTime(sentAt, arrivedAt).Ticks / 10;
            Interlocked.Increment(ref _buckets[Math.Clamp(micros / 10, 0, _buckets.Length - 1)]);
            Interlocked.Increment(ref Delivered);
        }

        public double Percentile(double p)
        {
            long total = _buckets.Sum();
            if (total == 0) return 0;
            long rank = (long)Math.Ceiling(p * total), seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
                if ((seen += _buckets[i]) >= rank) return (i + 1) * 10 / 1000.0;
            return 2000;
        }
    }

    /// <summary>
    /// One room of four and its match, played move by move by honest players: the test side's copy of the match tells
    /// what the player whose turn it is sends. A move waits for every member to have the event before the next.
    /// </summary>
    private sealed class Table : IAsyncDisposable
    {
        private static int _rooms;
        private readonly HubConnection[] _players;
        private readonly string _name;
        private readonly bool _refereed;
        private readonly byte[] _seed = FairDice.NewServerSeed();
        private readonly MatchEvents _events = new();
        private readonly Channel<(RoomEvent Event, long At)>[] _inboxes;
        private Meter? _meter;
        private MatchState _state;
        private int _rolls;

        private Table(HubConnection[] players, string name, bool refereed)
        {
            _players = players;
            _name = name;
            _refereed = refereed;
            _inboxes = players.Select(_ => Channel.CreateUnbounded<(RoomEvent, long)>()).ToArray();
            for (int k = 0; k < players.Length; k++)
            {
                var inbox = _inboxes[k].Writer;
                players[k].On<RoomEvent>(nameof(IRoomHubClient.EventReceived), e => inbox.TryWrite((e, Stopwatch.GetTimestamp())));
            }
        }

        public static async Task<Table[]> OpenAsync(Uri address, int clients, TokenService tokens, bool refereed)
        {
            using var gate = new SemaphoreSlim(32);
            return await Task.WhenAll(Enumerable.Range(0, clients / RoomSize).Select(async r =>
            {
                await gate.WaitAsync();
                try
                {
                    int room = Interlocked.Increment(ref _rooms);
                    var ids = Enumerable.Range(0, RoomSize).Select(k => $"r{room:D5}p{k}").ToArray();
                    var players = ids.Select(id => new HubConnectionBuilder()
                        .WithUrl(new Uri(address, refereed ? RealtimeRoutes.RoomHub : RelayBench.GroupRelayPath), o =>
                        {
                            o.Transports = HttpTransportType.WebSockets;
                            if (refereed) o.AccessTokenProvider = () => Task.FromResult<string?>(tokens.IssueRoomToken(id, RelayBench.ApplicationId, sessionStamp: "bench").Token);
                        }).Build().WithGamePings()).ToArray();
                    foreach (var p in players) await p.StartAsync();
                    var table = new Table(players, (refereed ? "refereed-" : "group-") + room.ToString("D5"), refereed);
                    await table.RestartAsync();
                    return table;
                }
                finally { gate.Release(); }
            }));
        }

        /// <summary>A new match: a new room (or group) of the four, started by its creator.</summary>
        public async Task RestartAsync()
        {
            foreach (var inbox in _inboxes) while (inbox.Reader.TryRead(out _)) { }
            var name = _name + "-" + Guid.NewGuid().ToString("N")[..6];
            if (_refereed)
            {
                foreach (var p in _players) await p.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom));
                var created = await _players[0].InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, RoomSize,
                    Properties: new() { ["pc"] = RoomValue.Of(0), ["rt"] = RoomValue.Of(0) }, LobbyProperties: ["pc", "rt"]));
                if (!created.Succeeded) throw new InvalidOperationException("Creating a room failed: " + created.Error);
                foreach (var p in _players.Skip(1))
                    if (!(await p.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name)).Succeeded) throw new InvalidOperationException("Joining failed.");
                await SendAsync(0, 171, RoomValue.None, toSender: false);
            }
            else
                for (int k = 0; k < _players.Length; k++) await _players[k].InvokeAsync("Join", name, k + 1);
            Span<int> corners = stackalloc int[RoomSize];
            for (int k = 0; k < RoomSize; k++) corners[k] = BoardGeometry.MatchCorner(k, RoomSize);
            _state = MatchState.Create(GameMode.Classic, corners, 0);
            _rolls = 0;
        }

        /// <summary>One roll of the player on turn with what follows it; true when it ended the match (a new one begins).</summary>
        public async Task<bool> PlayOneAsync(Meter meter)
        {
            _meter = meter;
            int p = _state.CurrentPlayer;
            int value;
            if (_refereed)
            {
                var roll = await SendAsync(p, 50, RoomValue.Of($"0;{p}"), toSender: true);
                value = roll[0] - '0';
            }
            else
            {
                value = FairDice.Roll(_seed, [], _rolls++);
                await SendAsync(p, 50, RoomValue.Of($"{value};{p}"), toSender: false);
            }
            var moves = MatchRules.LegalMoves(_state, value);
            int pawn = moves.IsEmpty ? -1 : MatchRules.ForcedPawn(_state, moves) is >= 0 and var f ? f : BotPlayer.Choose(_state, moves, value);
            _events.Clear();
            MatchRules.TryPlay(ref _state, pawn < 0 ? Move.Nothing(value) : new Move(value, pawn), _events);
            if (pawn >= 0) await SendAsync(p, 51, RoomValue.Of($"{pawn};{p};{value}"), toSender: false);
            var played = _events.AsSpan().ToArray();
            int finishes = played.Count(e => e.Kind == MatchEventKind.Finished);
            // The server announces the finishes to everyone (the relay's members would tell each other: not timed).
            for (int i = 0; i < finishes && _refereed; i++) await ExpectAsync(178);
            if (played.Any(e => e.Kind == MatchEventKind.TurnPassed && e.Player == p)) await SendAsync(p, 172, RoomValue.Of(p), toSender: false);
            if (!_state.IsOver) return false;
            await RestartAsync();
            return true;
        }

        /// <summary>Sends and waits until every member that gets the event has it, timing each arrival; the text the first got.</summary>
        private async Task<string> SendAsync(int sender, byte code, RoomValue content, bool toSender)
        {
            long sentAt = Stopwatch.GetTimestamp();
            var refused = await _players[sender].InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), code, content);
            if (refused is not null) throw new InvalidOperationException($"Refused {code}: {refused.Message}");
            string? text = null;
            for (int k = 0; k < _players.Length; k++)
            {
                if (k == sender && !toSender) continue;
                var (e, at) = await NextAsync(k, code);
                // The roller's own copy of its roll is waited for but not counted: the relay has none to compare.
                if (k != sender) _meter?.Arrived(sentAt, at);
                if (k == sender || text is null) text = e.Content.Text;
            }
            return text ?? "";
        }

        /// <summary>Waits for an event every member gets from the server (not timed: nobody sent it).</summary>
        private async Task ExpectAsync(byte code)
        {
            for (int k = 0; k < _players.Length; k++) await NextAsync(k, code);
        }

        private async Task<(RoomEvent Event, long At)> NextAsync(int member, byte code)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var got = await _inboxes[member].Reader.ReadAsync(timeout.Token);
            if (got.Event.Code != code) throw new InvalidOperationException($"Member {member} got {got.Event.Code} for {code}.");
            return got;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in _players) await p.DisposeAsync();
        }
    }
}
