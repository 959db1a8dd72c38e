/*
 * Plays the search for a table by key presses alone. A shared helper goes from the menu through
 * the configuration screen and the declined offer to the search screen; the tests then leave it
 * with Escape, once while searching and once from the join-failed window.
 */
using Tivorra.Game.State;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Tests.Menu;

namespace Tivorra.Game.Tests.Keyboard;

/// <summary>The search for a table started and left with the keyboard alone.</summary>
public class MatchingKeyboardTests
{
    private static MenuWorld SearchByKeys()
    {
        var w = new MenuWorld().SignedIn(coins: 5000, name: "Ada").Online(manager: true).Load(GameScenes.MenuScene);
        // Tab presses are capped, so an unreachable button ends in a failed check below instead of
        // an endless loop.
        for (int i = 0; i < 20 && w.World.Input.Focused?.GameObject.Name != "TwoPlayerMenuButton"; i++) w.Press(Key.Tab);
        w.Press(Key.Enter);
        Assert.True(w.Shown("GameConfigurationScreen"));
        for (int i = 0; i < 30 && w.World.Input.Focused?.GameObject.Name != "PlayButton"; i++) w.Press(Key.Tab);
        w.Press(Key.Space);
        // The first-roll-six offer comes first; its "No thanks" appears after a moment and is reached by Tab.
        Assert.True(w.Shown(PlayOffer.Dialog));
        // Waits just past the delay, because the decline button cannot take the focus before it
        // appears.
        w.Settle(Tivorra.Game.Menu.Ads.GetSixOnFirstDiceRollController.NoThanksDelaySeconds + 0.1);
        for (int i = 0; i < 10 && w.World.Input.Focused?.GameObject.Name != PlayOffer.NoThanks; i++) w.Press(Key.Tab);
        w.Press(Key.Enter);
        w.Settle(0.1);
        Assert.False(w.Shown(PlayOffer.Dialog));
        Assert.True(w.Shown("matchPlayersCanvas"));
        return w;
    }

    [Fact]
    public void Escape_on_the_search_cancels_it_as_the_back_button_does()
    {
        using var w = SearchByKeys();
        w.Press(Key.Escape);
        // The cancel button goes at once, but the search screen closes only after the cancel
        // delay, hence the wait before the next checks.
        Assert.False(w.Shown("cancelGameButton"));
        w.Host.RunFor(ControlAvatars.CancelDelay + 0.1);
        Assert.False(w.Shown("matchPlayersCanvas"));
        Assert.True(w.Shown("GameConfigurationScreen"));

        // The next Escape goes on back to the menu.
        w.Press(Key.Escape);
        Assert.False(w.Shown("GameConfigurationScreen"));
        Assert.True(w.Shown("menuCanvas"));
    }

    [Fact]
    public void Escape_on_the_join_failed_window_leads_back_like_its_button()
    {
        using var w = SearchByKeys();
        // The failure is raised directly on the controller, so no room has to refuse the join.
        w.Get<ControlAvatars>("matchPlayersCanvas").ShowJoinFailed("the room is full");
        w.Host.Step();
        Assert.True(w.Shown("FailedToJoinRoomWindow"));
        w.Press(Key.Escape);
        w.Settle();
        Assert.False(w.Shown("FailedToJoinRoomWindow"));
        Assert.False(w.Shown("matchPlayersCanvas"));
    }
}
