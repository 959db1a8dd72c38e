using Tivorra.Game.Menu.Ads;

namespace Tivorra.Game.Tests.Menu;

/// <summary>The play button as a player goes through it: Play, then the first-roll-six offer declined once its "No thanks" appears.</summary>
public static class PlayOffer
{
    public const string Dialog = "Get6Dialog", NoThanks = "NoThanksButton", GetSix = "GetSixButton";

    /// <summary>Taps Play; the offer opens; waits for its "No thanks" (virtual time) and takes it.</summary>
    public static void PlayWithoutTheSix(this MenuWorld w, string playButton = "PlayButton")
    {
        w.Tap(playButton);
        Assert.True(w.Shown(Dialog), "Play did not offer the first-roll six");
        Assert.False(w.Shown("matchPlayersCanvas"));
        Assert.False(w.Shown(NoThanks));
        w.Settle(GetSixOnFirstDiceRollController.NoThanksDelaySeconds);
        w.Tap(NoThanks);
        Assert.False(w.Shown(Dialog));
    }
}
