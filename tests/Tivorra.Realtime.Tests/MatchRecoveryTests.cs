using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Server.Realtime;
using Tivorra.Server.Realtime.Referee;
using Tivorra.Server.Wallet;

namespace Tivorra.Realtime.Tests;

/// <summary>
/// A match whose room and players were all on a server that is lost: nothing on the survivor was in that room, yet
/// the match is not lost. Its players find their seats again through the survivor, and when nobody comes back the
/// survivor plays it out and settles it. Both servers keep their data in PostgreSQL, as a cluster does.
/// </summary>
public sealed class MatchRecoveryTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public async Task Players_whose_room_was_lost_with_their_server_take_their_seats_back_on_the_survivor_and_finish_the_match_settled_once()
    {
        await using var cluster = await DoomedCluster.StartAsync(RefereedTable.Unhurried(), postgres: true);
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        // Both players, and so their room and their own grains, on the server that will die.
        await using var t = await RefereedTable.OpenAsync(survivor, 2, outside: _ => doomed.BaseAddress, fund: Funded(survivor));
        for (int p = 0; p < 2; p++) await t.SendAsync(p, 179, RoomValue.Of(0));
        for (int turn = 0; turn < 4; turn++) await t.PlayAsync(await t.RollAsync());

        doomed.Kill();
        t.Gone.UnionWith([0, 1]);

        // Each player comes back through the survivor as the game does: it is told at once where its seat is, and asks
        // for it until the room answers there (once the cluster has declared the lost server dead).
        using var deadline = new CancellationTokenSource(Patience);
        for (int p = 0; p < 2; p++)
        {
            var (back, joined) = await ComeBackAsync(survivor, t.Ids[p], t.Room.Name, deadline.Token);
            Assert.Equal(MatchStateText.Write(t.State), joined.Match!.State);
            // The turn's clock runs on from its stored deadline rather than starting afresh.
            Assert.InRange(joined.Match.TurnSecondsLeft, 0, MatchReferee.TurnTime.TotalSeconds - 1);
            t.Replace(p, back);
        }

        // Nobody plays: the clock of the turn that ran when the server died runs out, and the server hands it over.
        int stalled = t.Current;
        foreach (var c in t.Players)
            Assert.Equal((172, RoomValue.Of(stalled)), (await RefereedTable.NextAsync(c, MatchReferee.TurnTime)) is var e ? (e.Code, e.Content) : default);
        t.State = MatchRules.PassTurn(t.State);

        await t.PlayToTheEndAsync();
        string winner = t.Ids[t.State.FinishingOrder(0)], loser = t.Ids[t.State.FinishingOrder(1)];
        await AssertSettledOnceAsync(survivor, t.MatchId, winner, loser, placed: true);
        using var http = new HttpClient { BaseAddress = survivor.BaseAddress };
        var record = await RoomStorageTests.RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Ended, record.State);
        Assert.Equal(t.Rolled, record.Rolls.Select(r => r.Value));

        // The players' grains keep the match no longer: a player who leaves the room has no seat to go back to.
        Assert.Null(await t.Players[0].Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom)));
        await using var later = await RawRoomClient.ConnectAsync(survivor, survivor.TokenFor(t.Ids[0]));
        Assert.Null((await later.Connection.InvokeAsync<RealtimeSession>(nameof(IRoomHub.GetSession))).HeldSeat);
    }

    [SkippableFact]
    public async Task A_match_whose_room_was_lost_with_every_player_is_played_out_on_the_survivor_and_settled_once()
    {
        var node = RefereedTable.Unhurried();
        node.RejoinGracePeriod = TimeSpan.FromSeconds(3);
        node.RoomRecoveryInterval = TimeSpan.FromSeconds(2);
        await using var cluster = await DoomedCluster.StartAsync(node, postgres: true);
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        await using var t = await RefereedTable.OpenAsync(survivor, 2, outside: _ => doomed.BaseAddress, fund: Funded(survivor));
        for (int p = 0; p < 2; p++) await t.SendAsync(p, 179, RoomValue.Of(0));
        for (int turn = 0; turn < 2; turn++) await t.PlayAsync(await t.RollAsync());

        doomed.Kill();

        // Nobody comes back. The room's reminder activates it on the survivor, which holds both seats for the grace
        // period; then the players leave as leavers do, which ends the match: its record is stored and it is settled.
        using var http = new HttpClient { BaseAddress = survivor.BaseAddress };
        var record = await RecordOnceStoredAsync(http, t.MatchId);
        Assert.Equal(t.Rolled, record.Rolls.Select(r => r.Value));
        Assert.Equal(2, record.Actions.Count(a => a.Kind == MatchActionKinds.Left) + record.FinishingOrder.Count);
        var winner = Assert.Single(record.FinishingOrder);
        await AssertSettledOnceAsync(survivor, t.MatchId, winner, t.Ids.Single(id => id != winner), placed: false);

        // Its reminder goes with it, so nothing comes back to settle it again.
        using var gone = new CancellationTokenSource(Patience);
        while (await ClusterRedis.RemindersAsync(cluster.Id) > 0) await Task.Delay(100, gone.Token); // polling Redis; the deadline bounds it
        await AssertSettledOnceAsync(survivor, t.MatchId, winner, t.Ids.Single(id => id != winner), placed: false);
    }

    private static Func<string, Task> Funded(TestServer server)
    {
        var wallet = server.Services.GetRequiredService<IWallet>();
        return id => wallet.MoveAsync(new WalletMove(id, 5000, WalletReasons.DevelopmentGrant, null, "grant"), CancellationToken.None);
    }

    /// <summary>
    /// The player connects to <paramref name="server"/>, which names <paramref name="room"/> as the room of its seat,
    /// and asks for the seat until it has it, connecting again after a pause while the cluster still takes over the
    /// lost server's grains. Answers the connection and the room's welcome with the match.
    /// </summary>
    private static async Task<(RawRoomClient Client, RoomJoined Joined)> ComeBackAsync(TestServer server, string playerId, string room, CancellationToken deadline)
    {
        while (true)
        {
            RawRoomClient? client = null;
            try
            {
                client = await RawRoomClient.ConnectAsync(server, server.TokenFor(playerId));
                var session = await client.Connection.InvokeAsync<RealtimeSession>(nameof(IRoomHub.GetSession), deadline);
                Assert.Equal(room, session.HeldSeat);
                while (!(await client.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.RejoinRoom), deadline)).Succeeded)
                    await Task.Delay(200, deadline); // asked again after a pause, as the game does
                return (client, await client.NextJoinedAsync(deadline));
            }
            catch (Exception e) when (e is not (OperationCanceledException or Xunit.Sdk.XunitException))
            {
                // The survivor could not reach the player's grain or room yet: a new connection after a pause.
                if (client is not null) await client.DisposeAsync();
                await Task.Delay(200, deadline);
            }
        }
    }

    /// <summary>The match's record once the server has stored it (asked again until then; the deadline bounds it).</summary>
    private static async Task<MatchRecordResponse> RecordOnceStoredAsync(HttpClient http, string matchId)
    {
        using var deadline = new CancellationTokenSource(Patience);
        while (true)
        {
            var answer = await http.GetAsync(ApiRoutes.Match(matchId), deadline.Token);
            if (answer.IsSuccessStatusCode)
                return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<MatchRecordResponse>(answer.Content, deadline.Token))!;
            await Task.Delay(200, deadline.Token);
        }
    }

    /// <summary>Each player staked once; the winner was paid the pot once, and the loser its (empty) second place once
    /// when it was <paramref name="placed"/> rather than gone; nothing else moved under the match's id.</summary>
    private static async Task AssertSettledOnceAsync(TestServer server, string matchId, string winner, string loser, bool placed)
    {
        var ledger = server.Services.GetRequiredService<WalletLedger>();
        var (won, lost) = (await ledger.HistoryAsync(winner, 10, CancellationToken.None), await ledger.HistoryAsync(loser, 10, CancellationToken.None));
        Assert.Equal((5500, 4500), (won.Balance, lost.Balance));
        Assert.Equal(["MatchPrize", "MatchStake", "DevelopmentGrant"], won.Entries.Select(e => e.Reason));
        Assert.Equal(placed ? ["MatchPrize", "MatchStake", "DevelopmentGrant"] : ["MatchStake", "DevelopmentGrant"], lost.Entries.Select(e => e.Reason));
        Assert.All(won.Entries.Concat(lost.Entries).Where(e => e.Reason != "DevelopmentGrant"), e => Assert.Equal(matchId, e.Reference));
    }
}
