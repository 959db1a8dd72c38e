using Tivorra.Client.Realtime;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// Real clients of a two-player table against the real server, which holds a dropped player's seat for a minute:
/// a player whose connection drops, or whose game is killed and started again on the same data folder, comes back
/// on its seat with the server's match, both devices show the same board again, and the match ends with the
/// stake and prize of each place.
/// </summary>
[Collection(HeldSeatServerCollection.Name)]
public sealed class RejoinTests(HeldSeatServerFixture server)
{
    internal const float Speed = 30f;
    internal static readonly OnlineTable Table = new(MyGameMode.Classic, MyGameType.TwoPlayer, 500);

    private Task<(TestClient A, TestClient B)> Meet(string name, string? dataDir = null) => Meet(server.Address, name, dataDir);

    /// <summary>Two guests at one table of <paramref name="address"/>'s server, a few turns into their match.</summary>
    internal static async Task<(TestClient A, TestClient B)> Meet(Uri address, string name, string? dataDir = null)
    {
        var a = TestClient.Make(name + "A", address, Speed, o => o with { Guest = true, Quick = Table, Autoplay = true }, dataDir);
        var b = TestClient.Make(name + "B", address, Speed, o => o with { Guest = true, Quick = Table, Autoplay = true });
        await Meeting.AtOneTable(a, b);
        a.Speed = Speed;
        await a.Until(w => Probe.MatchRunning(w) && Probe.Match(w)!.Turns >= 3, 60, "a few turns of the match");
        return (a, b);
    }

    /// <summary>Waits until it is (or is not) the local player's turn on <paramref name="client"/>.</summary>
    private static Task OnTurn(TestClient client, bool own) =>
        client.Until(w => Probe.Match(w) is { AllPlayersReady: true, FinishWindowActive: false } gui && (gui.currentPlayerIndex == gui.myIndex) == own
                          && GameManager.For(w).currentPlayer is { } p && !p.isBot, 60, own ? "its own turn" : "the other's turn");

    internal static bool ShowsReconnecting(World w, string playerId) =>
        Probe.Match(w)?.playerObjects.FirstOrDefault(p => p.id == playerId)?.AvatarObject?.GetComponent<PlayerAvatarController>() is { IsReconnecting: true };

    /// <summary>The board as the rules see it (every pawn by its owner's id, pawns home, whose turn), or null.</summary>
    private static string? Board(World w)
    {
        if (Probe.Match(w) is not { AllPlayersReady: true } gui) return null;
        return string.Join(" | ", gui.playerObjects.OrderBy(p => p.id, StringComparer.Ordinal).Select(p =>
            p.id + ": " + string.Join(",", p.pawns.Select(o => o.GetComponent<LudoPawnController>()!.currentPosition)) + " home " + p.finishedPawns))
            + " | turn " + GameManager.For(w).currentPlayer?.id;
    }

    /// <summary>Both devices show the same board at some moment (each may be ahead of the other for a while).</summary>
    private static async Task SameBoard(TestClient a, TestClient b)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        string? seenA = null, seenB = null;
        while (DateTime.UtcNow < end)
        {
            seenA = await a.Read(Board);
            seenB = await b.Read(Board);
            if (seenA is not null && seenA == seenB) return;
            if (a.Exited.IsCompleted || b.Exited.IsCompleted) break;
            await Task.Delay(5); // polling two devices that converge; the deadline bounds it
        }
        Assert.Fail($"The devices never showed the same board:\n{a.Name}: {seenA}\n{b.Name}: {seenB}");
    }

    private void AssertSettled(ResultLine ra, ResultLine rb, string idA, string idB)
    {
        Assert.Equal(ra.places, rb.places);
        Assert.Equal(ra.matchId, rb.matchId);
        Assert.True(ra.diceVerified);
        Assert.Equal(new[] { 4500, 5500 }, new[] { ra.coinsAfter, rb.coinsAfter }.Order());
        Assert.Equal(5000, ra.coinsBefore);
        var winner = ra.places[0];
        Assert.Equal(("5500", "4500"), (server.UserData(winner)["Coins"], server.UserData(winner == idA ? idB : idA)["Coins"]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_whose_connection_drops_gets_back_on_its_seat_and_the_match_ends_as_it_should(bool onOwnTurn)
    {
        var (a, b) = await Meet(onOwnTurn ? "DropOwn" : "DropOther");
        using var _a = a;
        using var _b = b;
        var idA = (await a.Read(Probe.PlayerId))!;
        var idB = (await b.Read(Probe.PlayerId))!;
        await OnTurn(a, onOwnTurn);
        var before = await a.Read(w => Probe.Match(w));

        // The room service's connection drops (the game stayed in the background too long, say).
        await a.Do(w => ((SignalRRoomService)Probe.Room(w)).DisconnectForBackground());
        await b.Until(w => ShowsReconnecting(w, idA), 30, "A's panel reconnecting");
        await a.Until(w => Probe.Match(w) is { AllPlayersReady: true } gui && !ReferenceEquals(gui, before), 60, "A back in the match");
        Assert.Contains(a.Log.Lines, l => l.Contains("Reconnecting to the match"));
        await b.Until(w => !ShowsReconnecting(w, idA), 30, "A's panel back to normal");
        await SameBoard(a, b);

        Assert.Equal(0, await a.ExitCodeWithin(180));
        Assert.Equal(0, await b.ExitCodeWithin(60));
        AssertSettled(ResultLine.From(a), ResultLine.From(b), idA, idB);
        Honest.AssertNothingDropped(b);
    }

    [Fact]
    public async Task A_scripted_run_killed_mid_match_and_started_again_on_its_data_folder_finishes_on_its_seat()
    {
        var dir = TempFolders.Make("client-restart");
        try
        {
            var (a, b) = await Meet("Restart", dir);
            using var _b = b;
            var idA = (await a.Read(Probe.PlayerId))!;
            var idB = (await b.Read(Probe.PlayerId))!;
            a.Kill();
            a.Dispose();
            await b.Until(w => ShowsReconnecting(w, idA), 30, "A's panel reconnecting");

            using var again = TestClient.Make("RestartA2", server.Address, Speed, o => o with { Quick = Table, Autoplay = true }, dir);
            await again.StartAsync();
            await again.Until(Probe.MatchRunning, 60, "the restarted game back in its match");
            Assert.Equal(idA, await again.Read(Probe.PlayerId));
            Assert.Contains(again.Log.Lines, l => l.Contains("A seat is held for this player"));
            await b.Until(w => !ShowsReconnecting(w, idA), 30, "A's panel back to normal");
            await SameBoard(again, b);

            Assert.Equal(0, await again.ExitCodeWithin(180));
            Assert.Equal(0, await b.ExitCodeWithin(60));
            AssertSettled(ResultLine.From(again), ResultLine.From(b), idA, idB);
        }
        finally { TempFolders.Delete(dir); }
    }
}

/// <summary>
/// A game started again while the room of its held seat does not answer yet (its server was lost a moment ago and the
/// cluster has not yet brought the room back on another) counts the seat's time down in the connection-lost dialog
/// and asks again, paced as after a dropped connection, until it is back on its seat.
/// </summary>
[Collection(UnansweredRejoinServerCollection.Name)]
public sealed class UnansweredRejoinTests(UnansweredRejoinServerFixture server)
{
    [Fact]
    public async Task A_game_started_again_while_its_room_does_not_answer_asks_again_until_it_is_back_on_its_seat()
    {
        var dir = TempFolders.Make("client-late-room");
        try
        {
            var (a, b) = await RejoinTests.Meet(server.Address, "LateRoom", dir);
            using var _b = b;
            var idA = (await a.Read(Probe.PlayerId))!;
            a.Kill();
            a.Dispose();
            await b.Until(w => RejoinTests.ShowsReconnecting(w, idA), 30, "A's panel reconnecting");

            const int unanswered = 3;
            server.LeaveRejoinsUnanswered(unanswered);
            using var again = TestClient.Make("LateRoomA2", server.Address, RejoinTests.Speed,
                o => o with { Quick = RejoinTests.Table, Autoplay = true }, dir);
            await again.StartAsync();
            await again.Until(w => ConnectionLostController.Find(w) is { Reconnecting: true, SecondsLeft: > 0 }, 60, "the dialog counting the seat's time down");
            await again.Until(Probe.MatchRunning, 60, "the restarted game back in its match");
            Assert.Equal(unanswered, server.Unanswered);
            Assert.Equal(idA, await again.Read(Probe.PlayerId));
            Assert.False(await again.Read(w => ConnectionLostController.Find(w)?.IsShowing ?? false));
            Assert.DoesNotContain(again.Log.Lines, l => l.Contains(MatchRejoin.SeatGoneText));
            await b.Until(w => !RejoinTests.ShowsReconnecting(w, idA), 30, "A's panel back to normal");

            Assert.Equal(0, await again.ExitCodeWithin(180));
            Assert.Equal(0, await b.ExitCodeWithin(60));
        }
        finally { TempFolders.Delete(dir); }
    }
}
