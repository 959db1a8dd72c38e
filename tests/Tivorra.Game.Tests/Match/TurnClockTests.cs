/*
 * Checks when a turn's clock runs, halts, warns and ends the turn, in online matches against a
 * FakeRoom and in one offline match. The tests advance virtual time to just before and just after
 * a limit, then look at the clock's Fill, the current player and the events the room recorded in
 * Raised. A turn passed on by this device shows up there as NextPlayerTurn, while a remote
 * player's turn ends only when the test delivers that event.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>The turn clocks on virtual time: frames of 1/20 s.</summary>
public class TurnClockTests
{
    private const byte NextPlayerTurn = (byte)EnumPhoton.NextPlayerTurn;
    private const float Frame = 0.05f;

    /// <summary>
    /// Takes a seat on the board, not a player index: in these two-player matches the local player
    /// sits at seat 0 and the opponent at seat 2.
    /// </summary>
    private static UpdatePlayerTimer Clock(GameGUIController gui, int seat) => gui.PlayersTimers[seat]!.GetComponent<UpdatePlayerTimer>()!;

    [Fact]
    public void A_local_turn_without_any_action_ends_after_twenty_seconds()
    {
        using var w = new MatchWorld(frameSeconds: Frame);
        var (gui, room) = w.StartOnline("C", new[] { "A" }, firstId: "C");

        // With 0.2 of 20 seconds left the fill is about 0.01. The range below allows for the few
        // frames that ran while the scene was built.
        w.Host.RunFor(19.8);
        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
        Assert.InRange(Clock(gui, 0).Fill, 0.005f, 0.03f);

        w.Host.RunFor(0.4);
        Assert.Single(room.Raised, e => e.Code == NextPlayerTurn);
        Assert.Equal("A", w.GM.currentPlayer!.id);
        Assert.True(gui.PlayersTimers[2]!.ActiveSelf);
        Assert.False(gui.PlayersTimers[0]!.ActiveSelf);
        Assert.Equal(1f, Clock(gui, 0).Fill);
        Assert.True(Clock(gui, 2).Fill > 0.95f, "the next participant's clock starts full");
    }

    [Fact]
    public void The_clock_halts_during_the_roll_and_the_value_shown_grants_the_full_time_again()
    {
        using var w = new MatchWorld(frameSeconds: Frame);
        var (gui, room) = w.StartOnline("C", new[] { "A" }, firstId: "C");
        w.GM.sixInFirstRollEnabled = true; // a six: all four yard pawns may move, so the player must choose

        w.Host.RunFor(15);
        w.World.Input.Tap(gui.PlayersDices[0]!);
        w.Host.RunFor(0.15);
        var clock = Clock(gui, 0);
        Assert.True(clock.paused);
        float atRoll = clock.Fill;
        w.Host.RunFor(0.2);
        Assert.Equal(atRoll, clock.Fill);

        w.Host.RunFor(0.5); // the roll has ended: the value shows and four pawns are offered
        Assert.False(clock.paused);
        Assert.Equal(4, gui.PlayersPawns[0].objectsArray.Count(o => o.GetComponent<LudoPawnController>()!.highlight!.ActiveSelf));
        // Only about 5 seconds were left at the tap, so lasting another 19.4 proves that the clock
        // was refilled when the value appeared.
        w.Host.RunFor(19.4);
        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
        w.Host.RunFor(0.8);
        Assert.Single(room.Raised, e => e.Code == NextPlayerTurn);
    }

    [Fact]
    public void The_warning_sounds_once_per_clock_when_a_quarter_is_left_and_never_again()
    {
        using var w = new MatchWorld(frameSeconds: Frame);
        var (gui, room) = w.StartOnline("C", new[] { "A" }, firstId: "C");
        var warning = Clock(gui, 0).audioSources[0]!;

        // A quarter of 20 seconds is 5, so the warning is due at 15: it must be silent at 14.9 and
        // started at 15.1.
        w.Host.RunFor(14.9);
        Assert.Equal(0, warning.Starts);
        w.Host.RunFor(0.2);
        Assert.Equal(1, warning.Starts);
        Assert.True(warning.IsPlaying);
        w.Host.RunFor(5.2);
        Assert.False(warning.IsPlaying);

        var other = Clock(gui, 2).audioSources[0]!;
        w.Host.RunFor(16);
        Assert.Equal(1, other.Starts);
        // The opponent's turn does not end by itself here, so the test delivers the event with A's
        // position to give C a second turn.
        room.Deliver(NextPlayerTurn, gui.GetPlayerPosition("A"));
        Assert.Equal("C", w.GM.currentPlayer!.id);
        w.Host.RunFor(20.5);
        Assert.Equal(2, room.Raised.Count(e => e.Code == NextPlayerTurn));
        // C's clock has passed the quarter mark a second time, yet the count stays at 1: the
        // warning is spent for the match, not for the turn.
        Assert.Equal(1, warning.Starts);
        w.Host.RunFor(16);
        Assert.Equal(1, other.Starts);
    }

    [Fact]
    public void A_remote_players_empty_clock_does_not_end_its_turn_here()
    {
        using var w = new MatchWorld(frameSeconds: Frame);
        var (gui, room) = w.StartOnline("C", new[] { "A" }, firstId: "A");

        w.Host.RunFor(30);

        Assert.Equal("A", w.GM.currentPlayer!.id);
        Assert.Equal(0f, Clock(gui, 2).Fill);
        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
    }

    [Fact]
    public void Offline_an_empty_local_clock_passes_the_turn_without_announcing_it()
    {
        using var w = new MatchWorld(frameSeconds: Frame);
        // An empty room serves only as a recorder, so that an announcement made by mistake in the
        // offline match would be seen.
        var room = new FakeRoom(Array.Empty<string>());
        w.World.Set<IRoomEvents>(room);
        var me = w.SignIn();
        Assert.Null(OfflinePlay.PreparePractice(w.World, MyGameMode.Classic, 2));
        // The first player is an index into the ids in ordinal order. An id starting with "A"
        // sorts before the underscore and gives 0, one starting with "a" sorts after it and gives
        // 1. It is set before the frames that start the match.
        w.GM.firstPlayerInGame = string.CompareOrdinal(me, "_BOT0") < 0 ? 0 : 1;
        w.Host.Step();
        w.Host.Step();
        var gui = w.Gui;
        Assert.Equal(me, w.GM.currentPlayer!.id);

        w.Host.RunFor(20.2);

        Assert.Equal("_BOT0", w.GM.currentPlayer!.id);
        Assert.Empty(room.Raised);
        Assert.False(gui.PlayersDices[0]!.GetComponent<GameDiceController>()!.Button!.Interactable);
    }
}
