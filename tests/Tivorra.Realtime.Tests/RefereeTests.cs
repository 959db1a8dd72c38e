using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Microsoft.Extensions.Time.Testing;
using Tivorra.Server.Realtime;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Realtime.Tests;

/// <summary>The server referees the rooms of the game's tables: its own dice, and only events a member may send.</summary>
[Collection(SharedServerCollection.Name)]
public sealed class RefereeTests(SharedServer shared)
{
    [Fact]
    public async Task Forged_events_are_refused_to_their_sender_and_reach_nobody_and_the_dice_are_the_servers()
    {
        // Every forgery below counts towards the sender's limit of refused events: this server allows them all.
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried(maxRefusedEvents: 100));
        await using var t = await RefereedTable.OpenAsync(server);
        Assert.Matches("^[0-9a-f]{64}$", t.Commitment);
        int me = t.Current, other = 1 - me;
        string myId = t.Ids[me], otherId = t.Ids[other];

        // A modified client asks for a 9: it gets the server's value, and so does everyone else.
        Assert.Null(await t.Players[me].RaiseAsync(50, RoomValue.Of($"9;{me}")));
        var mine = await RefereedTable.NextAsync(t.Players[me]);
        var theirs = await RefereedTable.NextAsync(t.Players[other]);
        Assert.Equal(mine.Content, theirs.Content);
        int rolled = int.Parse(mine.Content.Text!.Split(';')[0]);
        Assert.InRange(rolled, 1, 6);
        t.Rolled.Add(rolled);

        var forged = new (byte Code, RoomValue Content)[]
        {
            (50, RoomValue.Of($"6;{other}")), (51, RoomValue.Of($"0;{other};6")), (52, RoomValue.Of($"{other};0")), (52, RoomValue.Of($"{me};0")),
            (172, RoomValue.Of(other)), (178, RoomValue.Of(otherId)), (174, RoomValue.None), (173, RoomValue.None), (171, RoomValue.None),
            (50, RoomValue.Of($"6;{me}")), // a second roll before the first is played
            (51, RoomValue.Of($"0;{me};57")), (51, RoomValue.Of($"0;{me};{rolled % 6 + 1}")), (51, RoomValue.Of($"4;{me};{rolled}")),
            (178, RoomValue.Of(myId)), // no place yet
            (175, RoomValue.Of("I give up;" + otherId)), (177, RoomValue.Of($"{otherId};Mallory;{myId}")),
            (50, RoomValue.Of(5)), (99, RoomValue.Of("x")), (50, RoomValue.Of("1;2;3")),
        };
        foreach (var (code, content) in forged) await t.RefusedAsync(me, code, content);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(ApiRoutes.Match(t.MatchId))).StatusCode); // running: the seed stays secret
        // Out of turn: the other player may neither roll nor move nor hand over.
        foreach (var (code, content) in new[] { (50, $"0;{other}"), (51, $"0;{other};{rolled}") })
            await t.RefusedAsync(other, (byte)code, RoomValue.Of(content));
        await t.RefusedAsync(other, 172, RoomValue.Of(other));
        await t.PlayAsync(rolled); // what reaches the other player next is this honest play

        // Played on: the rules' refusals, each checked once the board allows it, and then the match to its end.
        bool yardWithoutSix = false, handOverWithRollDue = false, handOverWithMoveDue = false;
        while (!t.State.IsOver)
        {
            int p = t.Current, value = await t.RollAsync();
            var moves = MatchRules.LegalMoves(t.State, value);
            int inYard = Enumerable.Range(0, 4).FirstOrDefault(k => t.State.Position(p, k) < 0, -1);
            if (!yardWithoutSix && value != 6 && !moves.IsEmpty && inYard >= 0)
            {
                await t.RefusedAsync(p, 51, RoomValue.Of($"{inYard};{p};{value}"));
                yardWithoutSix = true;
            }
            if (!handOverWithMoveDue && !moves.IsEmpty)
            {
                await t.RefusedAsync(p, 172, RoomValue.Of(p));
                handOverWithMoveDue = true;
            }
            var before = t.State;
            await t.PlayAsync(value);
            if (!handOverWithRollDue && !t.State.IsOver && t.Current == p && !MatchRules.LegalMoves(before, value).IsEmpty)
            {
                await t.RefusedAsync(p, 172, RoomValue.Of(p)); // a six, a capture or a pawn home: it rolls again
                handOverWithRollDue = true;
            }
        }
        Assert.True(yardWithoutSix && handOverWithRollDue && handOverWithMoveDue);

        var record = await RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Ended, record.State);
        Assert.Equal(t.Commitment, record.Commitment);
        Assert.Equal(t.Rolled, record.Rolls.Select(r => r.Value));
        Assert.Equal(t.Ids, record.Seats.Select(x => x.PlayerId));
        Assert.Equal(Enumerable.Range(0, t.State.PlacesGiven).Select(i => t.Ids[t.State.FinishingOrder(i)]), record.FinishingOrder);
        Assert.Equal(t.Rolled.Count(v => v == 6) > 0, record.Actions.Any(x => x is { Kind: MatchActionKinds.Move, Steps: 6 }));
        Assert.Equal(0, record.FirstPlayer); // a private room has no "fp": the first participant starts
        var check = FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => r.Value).ToList());
        Assert.True(check.Verified, check.Problem);

        // A player lists its own matches; another player's list is not for it.
        var services = server.Services;
        var stamp = await services.GetRequiredService<Tivorra.Server.Storage.IAccountStore>().GetSessionStampAsync(otherId, CancellationToken.None);
        var session = services.GetRequiredService<Tivorra.Server.Security.TokenService>().IssueSession(otherId, stamp!).Token;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
        var listed = await http.GetFromJsonAsync<PlayerMatchesResponse>(ApiRoutes.PlayerMatches(otherId), ProtocolJson.Client);
        Assert.Contains(t.MatchId, listed!.MatchIds);
        var summary = Assert.Single(listed.Matches, m => m.MatchId == t.MatchId);
        Assert.Equal(("ClassicPrivate500", MatchStates.Ended, 2, t.State.PlaceOf(other)), (summary.Table, summary.State, summary.Players, summary.Place));
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(ApiRoutes.PlayerMatches(myId))).StatusCode);
    }

    private static async Task<MatchRecordResponse> RecordOf(HttpClient http, string matchId)
    {
        using var cts = new CancellationTokenSource(RefereedTable.Deadline);
        while (true)
        {
            var answer = await http.GetAsync(ApiRoutes.Match(matchId), cts.Token);
            if (answer.StatusCode == HttpStatusCode.OK) return (await answer.Content.ReadFromJsonAsync<MatchRecordResponse>(ProtocolJson.Client, cts.Token))!;
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            await Task.Delay(20, cts.Token); // the record is stored right after the last finish; poll until it is
        }
    }

    [Fact]
    public async Task A_member_that_keeps_sending_refused_events_is_disconnected_and_the_player_who_stays_wins()
    {
        await using var server = await TestServer.StartAsync(new RealtimeOptions { MaxRefusedEvents = 3 });
        await using var t = await RefereedTable.OpenAsync(server);
        var closed = new TaskCompletionSource();
        t.Players[1].Connection.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        for (int i = 0; i < 3; i++) await t.RefusedAsync(1, 52, RoomValue.Of("0;0"));
        try { await t.Players[1].RaiseAsync(52, RoomValue.Of("0;0")); }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException) { } // the connection may close before the answer
        await closed.Task.WaitAsync(RefereedTable.Deadline);

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var record = await RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Ended, record.State);
        Assert.Equal([t.Ids[0]], record.FinishingOrder);
        Assert.Contains(record.Actions, a => a is { Kind: MatchActionKinds.Left, Player: 1 });
    }

    [Fact]
    public async Task A_six_is_granted_only_for_a_video_that_started_a_videos_length_ago_and_only_once()
    {
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried());
        await using var t = await RefereedTable.OpenAsync(server);
        int p = t.Current;
        var db = server.Services.GetRequiredService<Tivorra.Server.Storage.Database>();
        var view = Guid.NewGuid().ToString("N");
        await db.ExecuteWriteAsync("INSERT INTO ad_views (view_id, player_id, placement, reference, started_at) VALUES (@view, @player, 'Rewarded_Get_Six', NULL, 0)",
            new { view, player = t.Ids[p] }, CancellationToken.None);
        // A view that started a moment ago has not run its length yet: it grants nothing.
        await db.ExecuteWriteAsync("INSERT INTO ad_views (view_id, player_id, placement, reference, started_at) VALUES (@view, @player, 'Rewarded_Get_Six', NULL, @now)",
            new { view = view + "x", player = t.Ids[p], now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, CancellationToken.None);

        // The six enters a pawn and earns another roll, for which the player asks for a six again.
        var values = new List<int>();
        for (int i = 0; i < 2 && t.Current == p; i++)
        {
            Assert.Null(await t.Players[p].RaiseAsync(50, RoomValue.Of($"6;{p}")));
            int value = int.Parse((await RefereedTable.NextAsync(t.Players[p])).Content.Text!.Split(';')[0]);
            Assert.Equal(value, int.Parse((await RefereedTable.NextAsync(t.Players[1 - p])).Content.Text!.Split(';')[0]));
            values.Add(value);
            t.Rolled.Add(value);
            await t.PlayAsync(value);
        }
        await t.PlayToTheEndAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var record = await RecordOf(http, t.MatchId);

        Assert.Equal([6, values[1]], values);
        Assert.Equal([-1, 0, 1], record.Rolls.Take(3).Select(r => r.N));
        Assert.Equal(t.Rolled, record.Rolls.Select(r => r.Value));
        Assert.True(FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.Value))).Verified);
        Assert.False(FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.N < 0 ? 5 : r.Value))).Verified);
    }

    [Fact]
    public async Task The_server_draws_the_bots_lists_of_a_public_table_and_rooms_of_no_table_stay_a_plain_relay()
    {
        var server = shared.Server;
        await using var host = await RawRoomClient.ConnectAsync(server, server.TokenFor(Unique.Name("H")));
        var chosen = string.Join("A", Enumerable.Repeat("6", 100)) + "B" + string.Join("A", Enumerable.Repeat("2", 100));
        var key = Unique.Name("ClassicTwoPlayer500");
        Assert.True((await host.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2,
            Properties: new() { ["m"] = RoomValue.Of(key), ["bt"] = RoomValue.Of(chosen), ["fp"] = RoomValue.Of(0) }, LobbyProperties: ["m"]))).Succeeded);
        var room = (await host.Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)))!;
        var lists = BotLists.Parse(room.Properties["bt"].Text!);
        Assert.NotEqual(chosen, room.Properties["bt"].Text);
        Assert.Equal(BotLists.Count, lists.Values.Length);
        Assert.Equal(BotLists.Count, lists.Pauses.Length);
        Assert.Contains(lists.Values.ToArray(), v => v != 6);
        Assert.All(lists.Pauses.ToArray(), p => Assert.InRange(p, 2.0f, 2.5f));

        await using var plain = await RawRoomClient.ConnectAsync(server, server.TokenFor(Unique.Name("P")));
        Assert.True((await plain.CreateAsync(Unique.Name("plain"))).Succeeded);
        Assert.Null(await plain.RaiseAsync(52, RoomValue.Of("0;0")));
        Assert.Equal(RealtimeErrors.EventRefused, (await plain.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), "abc"))?.Code);
    }
}

/// <summary>The server's turn clock, on virtual time: a player who stalls loses its turn and the match goes on.</summary>
public sealed class RefereeClockTests
{
    [Fact]
    public async Task A_stalled_players_clock_runs_out_on_the_server_and_the_match_goes_on()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: time);
        await using var t = await RefereedTable.OpenAsync(server);
        for (int p = 0; p < 2; p++) await t.SendAsync(p, 179, RoomValue.Of(0));
        var second = TimeSpan.FromSeconds(1);

        // Twice: a player that never rolls, then one that rolled a value with a pawn to move and never moves.
        for (int stall = 0; stall < 2; stall++)
        {
            if (stall == 1)
                while (MatchRules.LegalMoves(t.State, await t.RollAsync()) is { IsEmpty: true }) await t.PlayAsync(t.Rolled[^1]);
            int p = t.Current;
            time.Advance(MatchReferee.TurnTime - second);
            // Nothing happened yet: the next thing the stalled player sees is the other's chat line.
            await t.SendAsync(1 - p, 175, RoomValue.Of("hurry;" + t.Ids[1 - p]));
            time.Advance(second);
            foreach (var c in t.Players) Assert.Equal((172, RoomValue.Of(p)), Pair(await RefereedTable.NextAsync(c)));
            t.State = MatchRules.PassTurn(t.State);
            Assert.NotEqual(p, t.Current);
            // The stalled device's own late hand-over is taken without a word and sent to nobody.
            Assert.Null(await t.Players[p].RaiseAsync(172, RoomValue.Of(p)));
        }
        // The match goes on: the player whose turn it is now rolls and plays.
        await t.PlayAsync(await t.RollAsync());
    }

    /// <summary>
    /// A player who never rolls against a bot: the bot finishes first on the server, and the server announces that
    /// place from itself before the player's second place, so that a device still showing the bot's moves knows it
    /// was beaten.
    /// </summary>
    [Fact]
    public async Task A_bot_that_finishes_first_is_announced_by_the_server_before_the_place_it_leaves_the_player()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried(), time: time);
        string human = Unique.Name("H");
        await using var c = await RawRoomClient.ConnectAsync(server, server.TokenFor(human));
        Assert.True((await c.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2,
            Properties: new() { ["m"] = RoomValue.Of("ClassicTwoPlayer500"), ["bt"] = RoomValue.Of("x"), ["fp"] = RoomValue.Of(0) }, LobbyProperties: ["m"]))).Succeeded);
        foreach (var (code, content) in new[] { (173, RoomValue.None), (174, RoomValue.None), (179, RoomValue.Of(0)) })
            Assert.Null(await c.RaiseAsync((byte)code, content));
        // The room answers a call after the events it took before it: the match has started and its clock runs.
        Assert.NotNull(await c.Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)));
        int me = string.CompareOrdinal(human, "_BOT0") < 0 ? 0 : 1;

        // Every turn of the player runs out; the bot plays its own between them, step by step, until the match is over.
        var finishes = new List<RoomEvent>();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (finishes.Count < 2)
        {
            time.Advance(MatchReferee.TurnTime);
            var e = await RefereedTable.NextAsync(c);
            if (e.Code == 178) finishes.Add(e);
            else if (e.SenderActorNumber == 1) Assert.Equal((172, RoomValue.Of(me)), Pair(e));
            else Assert.Contains(e.Code, new byte[] { 50, 51, 172 }); // the bot's roll, move or hand-over
            deadline.Token.ThrowIfCancellationRequested();
        }
        Assert.Equal([(178, RoomValue.Of("_BOT0"), RoomEvent.ServerActor), (178, RoomValue.Of(human), 1)],
            finishes.Select(e => (e.Code, e.Content, e.SenderActorNumber)));
    }

    private static (byte, RoomValue) Pair(RoomEvent e) => (e.Code, e.Content);
}

/// <summary>The server's settlement of a refereed match: stakes when it starts, prizes on the server's own places, once.</summary>
public sealed class RefereeSettlementTests
{
    private const int Coins = 5000, Stake = 500;

    [Fact]
    public async Task The_stakes_are_taken_at_the_start_and_the_prizes_paid_on_the_servers_places_once_whatever_the_members_ask()
    {
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried());
        var wallet = server.Services.GetRequiredService<Tivorra.Server.Wallet.IWallet>();
        await using var t = await RefereedTable.OpenAsync(server, fund: id =>
            wallet.MoveAsync(new Tivorra.Server.Wallet.WalletMove(id, Coins, WalletReasons.DevelopmentGrant, null, "grant"), CancellationToken.None));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        int[] balances = [await BalanceOf(server, http, t.Ids[0]), await BalanceOf(server, http, t.Ids[1])];
        Assert.Equal([Coins - Stake, Coins - Stake], balances);

        // A member asks for its stake itself as well: it is answered with the stake the server took.
        var stakeAgain = await Post<MatchStakeRequest>(server, http, t.Ids[1], ApiRoutes.WalletOperations.MatchStake,
            new MatchStakeRequest("mine-1", t.Room.Name));
        Assert.Equal((Coins - Stake, t.MatchId), (stakeAgain.Balance, stakeAgain.Entry.Reference));

        await t.PlayToTheEndAsync();
        string winner = t.Ids[t.State.FinishingOrder(0)], loser = t.Ids[t.State.FinishingOrder(1)];
        // Each asks for its prize: the answer is what the server paid its place, and nothing more moves.
        var claimed = await Post<MatchFinishRequest>(server, http, loser, ApiRoutes.WalletOperations.MatchFinish,
            new MatchFinishRequest("mine-2", t.MatchId));
        Assert.Equal(0, claimed.Entry.Amount);
        var won = await Post<MatchFinishRequest>(server, http, winner, ApiRoutes.WalletOperations.MatchFinish,
            new MatchFinishRequest("mine-3", t.MatchId));
        Assert.Equal((2 * Stake, Coins + Stake), (won.Entry.Amount, won.Balance));
        Assert.Equal(Coins - Stake, await BalanceOf(server, http, loser));

        var record = await RecordOf(http, t.MatchId);
        Assert.Equal([(winner, -Stake), (loser, -Stake), (winner, 2 * Stake), (loser, 0)],
            record.Settlement.OrderBy(e => e.Amount > 0 || e.Reason == WalletReasons.MatchPrize).ThenBy(e => e.PlayerId == winner ? 0 : 1)
                .Select(e => (e.PlayerId, (int)e.Amount)));
    }

    private static async Task<int> BalanceOf(TestServer server, HttpClient http, string player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.WalletHistory(player, 1));
        request.Headers.Authorization = new("Bearer", await SessionOf(server, player));
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<WalletHistoryResponse>(ProtocolJson.Client))!.Balance;
    }

    private static async Task<WalletResponse> Post<T>(TestServer server, HttpClient http, string player, string operation, T body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.Wallet(player, operation)) { Content = JsonContent.Create(body, options: ProtocolJson.Client) };
        request.Headers.Authorization = new("Bearer", await SessionOf(server, player));
        var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<WalletResponse>(ProtocolJson.Client))!;
    }

    private static async Task<string> SessionOf(TestServer server, string player)
    {
        var stamp = await server.Services.GetRequiredService<Tivorra.Server.Storage.IAccountStore>().GetSessionStampAsync(player, CancellationToken.None);
        return server.Services.GetRequiredService<Tivorra.Server.Security.TokenService>().IssueSession(player, stamp!).Token;
    }

    private static async Task<MatchRecordResponse> RecordOf(HttpClient http, string matchId)
    {
        using var cts = new CancellationTokenSource(RefereedTable.Deadline);
        while (true)
        {
            var answer = await http.GetAsync(ApiRoutes.Match(matchId), cts.Token);
            if (answer.StatusCode == HttpStatusCode.OK) return (await answer.Content.ReadFromJsonAsync<MatchRecordResponse>(ProtocolJson.Client, cts.Token))!;
            await Task.Delay(20, cts.Token); // the record is stored right after the end; poll until it is
        }
    }
}

/// <summary>A match whose every player has gone is played out by the server and settled once.</summary>
public sealed class RefereeDepartureTests
{
    [Fact]
    public async Task When_every_client_drops_mid_match_the_server_plays_it_out_and_settles_it_once()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried(), time: time);
        var wallet = server.Services.GetRequiredService<Tivorra.Server.Wallet.IWallet>();
        string a = Unique.Name("A"), b = Unique.Name("B");
        const string key = "ClassicFourPlayer500"; // a server of its own: no other room shares the table
        var ca = await RawRoomClient.ConnectAsync(server, server.TokenFor(a));
        var cb = await RawRoomClient.ConnectAsync(server, server.TokenFor(b));
        foreach (var id in new[] { a, b })
            await wallet.MoveAsync(new Tivorra.Server.Wallet.WalletMove(id, 5000, WalletReasons.DevelopmentGrant, null, "grant"), CancellationToken.None);
        Assert.True((await ca.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 4,
            Properties: new() { ["m"] = RoomValue.Of(key), ["bt"] = RoomValue.Of("x"), ["fp"] = RoomValue.Of(0) }, LobbyProperties: ["m"]))).Succeeded);
        var room = (await ca.Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)))!;
        Assert.True((await cb.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), room.Name)).Succeeded);
        // The master calls two bots and starts; both devices say they are ready; then every connection drops.
        Assert.Null(await ca.RaiseAsync(173, RoomValue.None));
        Assert.Null(await ca.RaiseAsync(174, RoomValue.None));
        foreach (var c in new[] { ca, cb }) Assert.Null(await c.RaiseAsync(179, RoomValue.Of(0)));
        await ca.DisposeAsync();
        await cb.DisposeAsync();

        // The bots play on, on the server's clock, until the match is over and its record is kept. Each step of a bot
        // that is due by then is taken as the clock moves on, however far.
        var matchId = room.Properties["mi"].Text!;
        var records = server.Services.GetRequiredService<Tivorra.Server.Matches.MatchRecordStore>();
        MatchRecordResponse? record = null;
        // A few hundred steps of the clock, each waiting for the room to take its turn: quick on a quiet machine,
        // but a loaded one may need minutes, which the deadline bounds.
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        while ((record = await records.GetAsync(matchId, deadline.Token)) is null)
        {
            time.Advance(TimeSpan.FromSeconds(10));
            await Task.Delay(1, deadline.Token); // the drops reach the room in their own time; the deadline bounds the wait
        }
        Assert.Equal(MatchStates.Abandoned, record.State); // no human took a place: both left
        Assert.Equal(["_BOT1", "_BOT2"], record.FinishingOrder.Order());
        Assert.Equal([(a, -500L), (b, -500L)], record.Settlement.Select(e => (e.PlayerId, e.Amount)).OrderBy(e => e.PlayerId, StringComparer.Ordinal));
        var ledger = server.Services.GetRequiredService<Tivorra.Server.Wallet.WalletLedger>();
        foreach (var id in new[] { a, b }) Assert.Equal(4500, (await ledger.HistoryAsync(id, 1, CancellationToken.None)).Balance);

        // The record holds the bots' turns: played again on the rules among the recorded actions, they end the match
        // in the recorded finishing order.
        Assert.NotEmpty(record.BotRolls!);
        Span<int> corners = stackalloc int[4];
        for (int k = 0; k < 4; k++) corners[k] = BoardGeometry.MatchCorner(k, 4);
        var state = MatchState.Create(GameMode.Classic, corners, record.FirstPlayer!.Value, record.Seats.Select(x => x.IsBot).ToArray());
        int nextBot = 0;
        for (int i = 0; i <= record.Actions.Count; i++)
        {
            for (; nextBot < record.BotRolls!.Count && record.BotRolls[nextBot].AfterActions == i; nextBot++)
            {
                var roll = record.BotRolls[nextBot];
                Assert.Equal(state.CurrentPlayer, roll.Player);
                Assert.True(MatchRules.TryPlay(ref state, roll.Pawn < 0 ? Move.Nothing(roll.Value) : new Move(roll.Value, roll.Pawn)));
            }
            if (i == record.Actions.Count) break;
            var action = record.Actions[i];
            if (action.Kind == MatchActionKinds.Left) state = MatchRules.Leave(state, action.Player);
            else if (action.Kind == MatchActionKinds.Pass) state = MatchRules.PassTurn(state); // a clock that ran out before the drop arrived
            else Assert.Equal((MatchActionKinds.Finish, true), (action.Kind, state.HasFinished(action.Player)));
        }
        Assert.Equal(record.BotRolls!.Count, nextBot);
        Assert.True(state.IsOver);
        Assert.Equal(record.FinishingOrder, Enumerable.Range(0, state.PlacesGiven).Select(i => record.Seats[state.FinishingOrder(i)].PlayerId));

        // The same record as a replay reads it: the bots' turns fall among the players' and play to the same end.
        var read = Tivorra.Client.MatchReplays.FromRecord(record);
        var replay = Tivorra.Rules.Replay.MatchReplay.Build(GameMode.Classic, corners, read.Bots.ToArray(), read.FirstPlayer!.Value, read.Steps,
            read.FinishingOrder.Select(id => read.Participants.ToList().IndexOf(id)).ToList());
        Assert.True(replay.Agrees, replay.Disagreement ?? "the replay stopped where a bot was to move");
        for (int k = 0; k < 4; k++)
            for (int p = 0; p < BoardGeometry.PawnsPerPlayer; p++) Assert.Equal(state.Position(k, p), replay.Final.Position(k, p));
        Assert.True(replay.Final.IsOver);
    }
}
