using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>Spectators of a refereed match: no events of theirs, the match a few turns late, and only so many of them.</summary>
[Collection(SharedServerCollection.Name)]
public sealed class SpectatorTests(SharedServer shared)
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private static async Task<RawRoomClient> Spectator(TestServer server) =>
        await RawRoomClient.ConnectAsync(server, server.TokenFor(Unique.Name("S")));

    private static Task<RoomOperationResult> Watch(RawRoomClient c, string room) =>
        c.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.WatchRoom), room);

    /// <summary>The next update the spectator is sent, waited for with a deadline.</summary>
    private static async Task<MatchRecordResponse> NextWatched(RawRoomClient c, Func<MatchRecordResponse, bool>? match = null)
    {
        using var cts = new CancellationTokenSource(Deadline);
        while (true)
        {
            while (c.Watched.TryDequeue(out var m))
                if (match?.Invoke(m) ?? true) return m;
            await Task.Delay(10, cts.Token); // polling for a message that has not arrived; the deadline bounds it
        }
    }

    [Fact]
    public async Task A_spectator_raises_nothing_and_sees_the_match_two_turns_late_and_all_of_it_at_the_end()
    {
        await using var server = await TestServer.StartAsync(RefereedTable.Unhurried());
        await using var t = await RefereedTable.OpenAsync(server);
        await using var s = await Spectator(server);

        Assert.True((await Watch(s, t.Room.Name)).Succeeded);
        var first = await NextWatched(s);
        Assert.Equal(t.Ids, first.Seats.Select(x => x.PlayerId));
        Assert.Empty(first.Rolls);
        Assert.Equal("", first.ServerSeed); // the seed stays secret while the match runs

        // A spectator raises no game event, whichever it tries (the next honest event shows nobody received one).
        foreach (var (code, content) in new (byte, RoomValue)[] { (50, RoomValue.Of("0;0")), (172, RoomValue.Of(0)), (175, RoomValue.Of("hi;x")), (179, RoomValue.Of(0)) })
            Assert.Equal(RealtimeErrors.EventRefused, (await s.RaiseAsync(code, content))?.Code);

        // After each turn's hand-over the spectator has every roll up to the end of the turn two before, and no more.
        var rollsAtTurnEnd = new List<int>();
        while (rollsAtTurnEnd.Count < 6 && !t.State.IsOver)
        {
            int current = t.Current;
            await t.PlayAsync(await t.RollAsync());
            if (t.Current == current || t.State.IsOver) continue;
            rollsAtTurnEnd.Add(t.Rolled.Count);
            if (rollsAtTurnEnd.Count <= 2)
            {
                Assert.All(s.Watched, m => Assert.Empty(m.Rolls));
                continue;
            }
            int shown = rollsAtTurnEnd[^3];
            var seen = await NextWatched(s, m => m.Rolls.Count == shown);
            Assert.Equal(t.Rolled.Take(shown), seen.Rolls.Select(r => r.Value));
            Assert.All(s.Watched, m => Assert.True(m.Rolls.Count <= shown, "ahead of the delay"));
        }

        await t.PlayToTheEndAsync();
        var end = await NextWatched(s, m => m.State == MatchStates.Ended);
        Assert.Equal(t.Rolled, end.Rolls.Select(r => r.Value));
        Assert.NotEqual("", end.ServerSeed);
    }

    [Fact]
    public async Task A_match_takes_eight_spectators_and_refuses_the_ninth_and_a_room_not_started_takes_none()
    {
        await using var t = await RefereedTable.OpenAsync(shared.Server);
        var watching = new List<RawRoomClient>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                var s = await Spectator(shared.Server);
                watching.Add(s);
                Assert.True((await Watch(s, t.Room.Name)).Succeeded, $"spectator {i + 1}");
            }
            await using var ninth = await Spectator(shared.Server);
            Assert.Equal(RealtimeErrors.RoomFull, (await Watch(ninth, t.Room.Name)).Error?.Code);

            // One leaves: its place is free again.
            Assert.Null(await watching[0].Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom)));
            Assert.True((await Watch(ninth, t.Room.Name)).Succeeded);
            Assert.Null(await ninth.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom)));
        }
        finally
        {
            foreach (var s in watching) await s.DisposeAsync();
        }

        // A private room whose match has not started: there is nothing to watch, and spectators never hold a seat.
        await using var host = await RawRoomClient.ConnectAsync(shared.Server, shared.Server.TokenFor(Unique.Name("H")));
        var name = Unique.Name("waiting");
        Assert.True((await host.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, 2,
            Properties: new() { ["pc"] = RoomValue.Of(500), ["rt"] = RoomValue.Of(0) }, LobbyProperties: ["pc", "rt"]))).Succeeded);
        await using var early = await Spectator(shared.Server);
        Assert.Equal(RealtimeErrors.EventRefused, (await Watch(early, name)).Error?.Code);
        var room = await host.Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom));
        Assert.Single(room!.Players);
    }
}
