using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orleans.Core.Internal;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Realtime.Grains;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Realtime.Tests;

/// <summary>Rooms kept in grain storage: a room's grain activated again goes on with its match where it stood.</summary>
public sealed class RoomStorageTests
{
    [Fact]
    public async Task A_room_deactivated_during_its_match_goes_on_from_its_last_turn_with_its_clock_and_its_seeds()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried(), time: time);
        await using var t = await RefereedTable.OpenAsync(server);
        for (int p = 0; p < 2; p++) await t.SendAsync(p, 179, RoomValue.Of(0));
        for (int turn = 0; turn < 6; turn++) await t.PlayAsync(await t.RollAsync());

        // The grain goes away while the current player's clock runs, and the clock's time passes but for a second.
        int stalled = t.Current, other = 1 - stalled;
        await DeactivateAsync(server, t.Room.Name);
        time.Advance(MatchReferee.TurnTime - TimeSpan.FromSeconds(1));
        // The next call activates the room again: the waiting player's chat line reaches the stalled one...
        await t.SendAsync(other, 175, RoomValue.Of("still there?;" + t.Ids[other]));
        // ...and the stored deadline holds: one more second and the server hands the stalled player's turn over.
        time.Advance(TimeSpan.FromSeconds(1));
        foreach (var c in t.Players) Assert.Equal((172, RoomValue.Of(stalled)), Pair(await RefereedTable.NextAsync(c)));
        t.State = MatchRules.PassTurn(t.State);

        // Away again: the stalled device's late hand-over is still known as late, taken without a word and sent to nobody.
        await DeactivateAsync(server, t.Room.Name);
        Assert.Null(await t.Players[stalled].RaiseAsync(172, RoomValue.Of(stalled)));

        // Away once more in the middle of a turn, a roll in hand: the move that follows it is taken.
        int value = await t.RollAsync();
        await DeactivateAsync(server, t.Room.Name);
        await t.PlayAsync(value);
        await t.PlayToTheEndAsync();

        // One record, every roll drawn from the seeds fixed at the start (the server seed came back with the room).
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var record = await RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Ended, record.State);
        Assert.Equal(t.Rolled, record.Rolls.Select(r => r.Value));
        Assert.Equal(Enumerable.Range(0, t.State.PlacesGiven).Select(i => t.Ids[t.State.FinishingOrder(i)]), record.FinishingOrder);
        var check = FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => r.Value).ToList());
        Assert.True(check.Verified, check.Problem);
    }

    /// <summary>Deactivates the room's grain and waits until it is gone from the server.</summary>
    internal static async Task DeactivateAsync(TestServer server, string room)
    {
        var active = server.Services.GetRequiredService<ActiveRooms>();
        await server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(room).Cast<IGrainManagementExtension>().DeactivateOnIdle();
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(!active.Names.Contains(room)));
    }

    internal static async Task<MatchRecordResponse> RecordOf(HttpClient http, string matchId)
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

    private static (byte, RoomValue) Pair(RoomEvent e) => (e.Code, e.Content);
}
