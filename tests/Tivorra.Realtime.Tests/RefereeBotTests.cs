using System.Net.Http.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;

namespace Tivorra.Realtime.Tests;

/// <summary>
/// The server plays the bots of a match on its own clock and sends their rolls, moves and hand-overs: every member
/// sees the same bot moves, those the server records, paced as a device shows them; a player back on its held seat
/// and a spectator see the same.
/// </summary>
public sealed class RefereeBotTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);

    private sealed class Table(FakeTimeProvider time, RawRoomClient[] humans, string[] ids, MatchState state)
    {
        public readonly RawRoomClient[] Humans = humans; // in match order: the humans come before the bots
        public readonly string[] Ids = ids;
        public MatchState State = state;
        public readonly List<(int Bot, int Value, int Pawn)> BotMoves = [];
        private readonly MatchEvents _events = new();

        public int Current => State.CurrentPlayer;

        /// <summary>
        /// Nothing reaches the players for <paramref name="wait"/> less a tick (a chat line sent then is the next thing
        /// the other player gets), and at <paramref name="wait"/> the server's event reaches every player.
        /// </summary>
        public async Task<RoomEvent> AfterAsync(TimeSpan wait, byte code)
        {
            time.Advance(wait - Tick);
            Assert.Null(await Humans[0].RaiseAsync(175, RoomValue.Of("still;" + Ids[0])));
            Assert.Equal(175, (await RefereedTable.NextAsync(Humans[1])).Code);
            time.Advance(Tick);
            RoomEvent? seen = null;
            foreach (var c in Humans)
            {
                RoomEvent e;
                try { e = await RefereedTable.NextAsync(c); }
                catch (TaskCanceledException)
                {
                    throw new Xunit.Sdk.XunitException($"Player {Array.IndexOf(Humans, c)} got no {code} {wait} after the bot's last step " +
                        $"(participant {Current} on turn, {BotMoves.Count} bot moves so far)");
                }
                Assert.Equal((code, RoomEvent.ServerActor), (e.Code, e.SenderActorNumber));
                if (seen is not null) Assert.Equal(seen.Content, e.Content);
                seen = e;
            }
            return seen!;
        }

        /// <summary>Every player is told of the places the last move gave, in order.</summary>
        public async Task FinishesAsync(IEnumerable<MatchEvent> events)
        {
            foreach (var e in events.Where(e => e.Kind == MatchEventKind.Finished))
                foreach (var c in Humans)
                {
                    var finish = await RefereedTable.NextAsync(c);
                    Assert.Equal((178, RoomValue.Of(Ids[e.Player])), (finish.Code, finish.Content));
                }
        }

        public MatchEvent[] Play(Move move)
        {
            _events.Clear();
            Assert.True(MatchRules.TryPlay(ref State, move, _events));
            return _events.AsSpan().ToArray();
        }
    }

    [Fact]
    public async Task Every_player_and_the_spectator_see_the_bots_moves_the_server_plays_and_records_paced_as_the_devices_show_them()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried(), time: time);
        var ids = new[] { Unique.Name("A"), Unique.Name("B") }.Order(StringComparer.Ordinal).ToArray();
        var humans = new RawRoomClient[2];
        for (int k = 0; k < 2; k++) humans[k] = await RawRoomClient.ConnectAsync(server, server.TokenFor(ids[k]));
        Assert.True((await humans[0].Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 4,
            Properties: new() { ["m"] = RoomValue.Of("ClassicFourPlayer500"), ["bt"] = RoomValue.Of("x"), ["fp"] = RoomValue.Of(0) }, LobbyProperties: ["m"]))).Succeeded);
        var room = (await humans[0].Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)))!;
        Assert.True((await humans[1].Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), room.Name)).Succeeded);
        foreach (var c in humans) Assert.Null(await c.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), FairDice.NewClientSeed()));
        foreach (var code in new byte[] { 173, 174 })
        {
            Assert.Null(await humans[0].RaiseAsync(code, RoomValue.None));
            Assert.Equal(code, (await RefereedTable.NextAsync(humans[1])).Code);
        }
        for (int k = 0; k < 2; k++)
        {
            Assert.Null(await humans[k].RaiseAsync(179, RoomValue.Of(0)));
            Assert.Equal(179, (await RefereedTable.NextAsync(humans[1 - k])).Code);
        }
        await using var spectator = await RawRoomClient.ConnectAsync(server, server.TokenFor(Unique.Name("S")));
        Assert.True((await spectator.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.WatchRoom), room.Name)).Succeeded);

        // The participants: the two players, then the two bots the master called; the match mirrored on the rules.
        Span<int> corners = stackalloc int[4];
        for (int k = 0; k < 4; k++) corners[k] = BoardGeometry.MatchCorner(k, 4);
        var t = new Table(time, humans, [.. ids, "_BOT1", "_BOT2"],
            MatchState.Create(GameMode.Classic, corners, room.Properties["fp"].Int % 4, [false, false, true, true]));
        var bots = new BotPlayer(BotLists.Parse(room.Properties["bt"].Text!));
        bool rejoined = false;
        for (int turns = 0; !t.State.IsOver; turns++)
        {
            Assert.True(turns < 3000, "The match did not end.");
            int p = t.Current;
            if (!t.State.IsBot(p))
            {
                // A player rolls and moves its first legal pawn, honestly.
                Assert.Null(await humans[p].RaiseAsync(50, RoomValue.Of($"0;{p}")));
                int value = 0;
                foreach (var c in humans) value = int.Parse((await RefereedTable.NextAsync(c)).Content.Text!.Split(';')[0]);
                var moves = MatchRules.LegalMoves(t.State, value);
                MatchEvent[] played;
                if (moves.IsEmpty) played = t.Play(Move.Nothing(value));
                else
                {
                    Assert.Null(await humans[p].RaiseAsync(51, RoomValue.Of($"{moves[0]};{p};{value}")));
                    Assert.Equal(51, (await RefereedTable.NextAsync(humans[1 - p])).Code);
                    played = t.Play(new Move(value, moves[0]));
                }
                await t.FinishesAsync(played);
                if (played.Any(e => e.Kind == MatchEventKind.TurnPassed && e.Player == p) && !t.State.IsOver)
                {
                    Assert.Null(await humans[p].RaiseAsync(172, RoomValue.Of(p)));
                    Assert.Equal(172, (await RefereedTable.NextAsync(humans[1 - p])).Code);
                }
                continue;
            }

            // A bot's turn: its roll after its pause, a forced move as soon as the dice has shown it, a free choice
            // after another pause, then another roll after a pause or the hand-over a second after the pawn arrived.
            var wait = TimeSpan.FromSeconds(bots.NextPause());
            while (true)
            {
                var roll = await t.AfterAsync(wait, 50);
                int value = bots.RollValue();
                Assert.Equal($"{value};{p}", roll.Content.Text);
                var moves = MatchRules.LegalMoves(t.State, value);
                MatchEvent[] played;
                float showing; // what the devices are still showing when the bot's next step is timed
                if (moves.IsEmpty)
                {
                    played = t.Play(Move.Nothing(value));
                    t.BotMoves.Add((p, value, -1));
                    showing = TurnPacing.RollSeconds;
                }
                else
                {
                    int pawn = MatchRules.ForcedPawn(t.State, moves);
                    float think = 0;
                    if (pawn < 0)
                    {
                        think = bots.NextPause();
                        pawn = BotPlayer.Choose(t.State, moves, value);
                    }
                    if (!rejoined)
                    {
                        // The second player's connection drops while the bot's move is still to come; back on its seat it
                        // is given the match as the server has it, and then the move like everyone else.
                        rejoined = true;
                        await humans[1].DisposeAsync();
                        humans[1] = await RawRoomClient.ConnectAsync(server, server.TokenFor(ids[1]));
                        using var until = new CancellationTokenSource(RefereedTable.Deadline);
                        while (!(await humans[1].Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.RejoinRoom))).Succeeded)
                            await Task.Delay(10, until.Token); // the drop reaches the room in its own time
                        var back = await humans[1].NextJoinedAsync(until.Token);
                        Assert.Equal(MatchStateText.Write(t.State), back.Match!.State);
                    }
                    var move = await t.AfterAsync(TimeSpan.FromSeconds(TurnPacing.RollSeconds + think), 51);
                    Assert.Equal($"{pawn};{p};{value}", move.Content.Text);
                    played = t.Play(new Move(value, pawn));
                    t.BotMoves.Add((p, value, pawn));
                    await t.FinishesAsync(played);
                    showing = TurnPacing.WalkSeconds(played);
                }
                if (t.State.IsOver) break;
                if (played.Any(e => e.Kind == MatchEventKind.TurnPassed && e.Player == p))
                {
                    Assert.Equal(RoomValue.Of(p), (await t.AfterAsync(TimeSpan.FromSeconds(showing + TurnPacing.HandOverSeconds), 172)).Content);
                    break;
                }
                wait = TimeSpan.FromSeconds(showing + bots.NextPause());
            }
        }

        // The record holds the bots' moves the players saw, and so does what the spectator was sent at the end.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var record = await RecordAsync(http, room.Properties["mi"].Text!);
        Assert.Equal(t.BotMoves, record.BotRolls!.Select(b => (b.Player, b.Value, b.Pawn)));
        using var watching = new CancellationTokenSource(RefereedTable.Deadline);
        MatchRecordResponse? last = null;
        while (last?.ServerSeed is not { Length: > 0 })
        {
            while (spectator.Watched.TryDequeue(out var update))
            {
                // While the match ran, the spectator saw the bots' moves up to its delay.
                Assert.Equal(t.BotMoves.Take(update.BotRolls!.Count), update.BotRolls!.Select(b => (b.Player, b.Value, b.Pawn)));
                last = update;
            }
            if (last?.ServerSeed is not { Length: > 0 }) await Task.Delay(5, watching.Token);
        }
        Assert.Equal(t.BotMoves, last.BotRolls!.Select(b => (b.Player, b.Value, b.Pawn)));
        foreach (var c in humans) await c.DisposeAsync();
    }

    private static async Task<MatchRecordResponse> RecordAsync(HttpClient http, string matchId)
    {
        using var cts = new CancellationTokenSource(RefereedTable.Deadline);
        while (true)
        {
            var answer = await http.GetAsync(ApiRoutes.Match(matchId), cts.Token);
            if (answer.IsSuccessStatusCode) return (await answer.Content.ReadFromJsonAsync<MatchRecordResponse>(ProtocolJson.Client, cts.Token))!;
            await Task.Delay(20, cts.Token); // the record is stored right after the end
        }
    }
}
