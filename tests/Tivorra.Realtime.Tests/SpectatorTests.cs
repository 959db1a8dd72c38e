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
        var t = await RefereeTests.PrivateTable(shared.Server);
        await using var _a = t.Creator; await using var _b = t.Guest;
        await using var s = await Spectator(shared.Server);
        int a = t.IndexOf(t.CreatorId), b = t.IndexOf(t.GuestId);

        Assert.True((await Watch(s, t.Room.Name)).Succeeded);
        var first = await NextWatched(s);
        Assert.Equal(2, first.Seats.Count);
        Assert.Empty(first.Rolls);
        Assert.Equal("", first.ServerSeed); // the seed stays secret while the match runs

        // A spectator raises no game event, whichever it tries, and nobody receives one.
        foreach (var (code, content) in new (byte, RoomValue)[] { (50, RoomValue.Of($"0;{a}")), (172, RoomValue.Of(a)), (175, RoomValue.Of("hi;x")), (179, RoomValue.Of(0)) })
            Assert.Equal(RealtimeErrors.EventRefused, (await s.RaiseAsync(code, content))?.Code);

        // Turns end one after the other (a roll, then the hand-over); the spectator always stays two turns behind.
        var order = new[] { (t.Guest, b), (t.Creator, a), (t.Guest, b), (t.Creator, a) };
        var rolled = new List<int>();
        for (int turn = 0; turn < order.Length; turn++)
        {
            var (client, index) = order[turn];
            Assert.Null(await client.RaiseAsync(50, RoomValue.Of($"0;{index}")));
            var roll = await RefereeTests.Next(client, e => e.Code == 50 && e.Content.Text!.EndsWith($";{index}", StringComparison.Ordinal));
            rolled.Add(int.Parse(roll.Content.Text!.Split(';')[0]));
            Assert.Null(await client.RaiseAsync(172, RoomValue.Of(index)));
            if (turn < 2) continue;
            // Turn `turn` has just ended: the spectator has the turns up to two before it, and no more.
            var seen = await NextWatched(s, m => m.Rolls.Count == turn - 1);
            Assert.Equal(rolled.Take(turn - 1), seen.Rolls.Select(r => r.Value));
            Assert.All(s.Watched, m => Assert.True(m.Rolls.Count <= turn - 1, "ahead of the delay"));
        }

        Assert.Null(await t.Creator.RaiseAsync(178, RoomValue.Of(t.CreatorId)));
        Assert.Null(await t.Guest.RaiseAsync(178, RoomValue.Of(t.GuestId)));
        var end = await NextWatched(s, m => m.State == MatchStates.Ended);
        Assert.Equal(rolled, end.Rolls.Select(r => r.Value));
        Assert.NotEqual("", end.ServerSeed);
        Assert.Equal([t.CreatorId, t.GuestId], end.FinishingOrder);
    }

    [Fact]
    public async Task A_match_takes_eight_spectators_and_refuses_the_ninth_and_a_room_not_started_takes_none()
    {
        var t = await RefereeTests.PrivateTable(shared.Server);
        await using var _a = t.Creator; await using var _b = t.Guest;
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
