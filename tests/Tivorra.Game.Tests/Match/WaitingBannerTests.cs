/*
 * Checks when the waiting banner over the board appears and goes. The online test builds a
 * two-player match by hand with only one player ready, lets the grace time pass, then raises the
 * ready count and expects the banner to clear. The offline test looks for the banner after every
 * step.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>The banner over the board while an online match waits for the other devices.</summary>
public class WaitingBannerTests
{
    /// <summary>
    /// Counts as hidden when the object is missing as well as when it or a parent is inactive.
    /// </summary>
    private static bool Shown(MatchWorld w) => w.World.Find("WaitingForPlayers") is { } o && o.ActiveInHierarchy;

    [Fact]
    public void An_online_match_waiting_for_readiness_says_so_after_a_moment_and_clears_when_everyone_is_ready()
    {
        using var w = new MatchWorld();
        w.SignIn();
        w.World.Set<Tivorra.Game.Services.IBackend>(new NamedBackend(w.Backend, "C"));
        var room = new FakeRoom(new[] { "A", "C" });
        w.World.Set<Tivorra.Game.Services.IRoomService>(room);
        w.World.Set<IRoomEvents>(room);
        var gm = w.GM;
        gm.requiredPlayers = 2;
        gm.type = MyGameType.TwoPlayer;
        gm.payoutCoins = 500;
        gm.opponentsIDs = new List<string?> { "A", null, null };
        gm.opponentsNames = new List<string?> { "a", null, null };
        // One ready player out of the two required keeps the match waiting. This has to be set
        // before the game scene loads.
        gm.readyPlayersCount = 1;
        w.World.Scenes.LoadScene(GameScenes.GameScene);
        w.Host.Step();
        w.Host.Step();
        var gui = w.Gui;

        Assert.False(Shown(w));
        // Just past the grace time; the check before it shows that a short wait brings up no
        // banner.
        w.Host.RunFor(WaitingForPlayers.GraceSeconds + 0.1);
        Assert.True(Shown(w));
        Assert.Equal(MatchHudBuilder.WaitingText, w.World.Find("WaitingForPlayers")!.Child("Text")!.GetComponent<Label>()!.Text);

        gm.readyPlayersCount = 2;
        // Leaves the match a moment to notice the new count, since nothing is called directly
        // after the change.
        w.Host.RunFor(0.3);
        Assert.True(gui.AllPlayersReady);
        Assert.False(Shown(w));
    }

    [Fact]
    public void An_offline_match_never_shows_it()
    {
        using var w = new MatchWorld();
        w.SignIn();
        w.StartOffline(MyGameMode.Classic, 4);
        // Checked after each step, so a banner that flashed up for a single frame would fail too.
        for (int i = 0; i < 60; i++) { w.Host.Step(); Assert.False(Shown(w)); }
    }
}
