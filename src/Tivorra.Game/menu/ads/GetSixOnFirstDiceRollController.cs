using Tivorra.Engine;

namespace Tivorra.Game.Menu.Ads;

/// <summary>
/// The offer shown by the play button before a match: watch a video for a six on the first roll, or (after
/// two seconds) start without it. With the video the match starts only from the reward.
/// </summary>
public sealed class GetSixOnFirstDiceRollController : Behaviour
{
    public const float NoThanksDelaySeconds = 2f;

    public ScreenObject? noThanksButton;
    /// <summary>The match start of the game-configuration screen that shows this offer (the ad controller's when not set).</summary>
    public Action? startGameHandler;
    private bool _wasShown;

    /// <summary>Each time the dialog is shown, the no-thanks button comes 2 s later.</summary>
    public override void Update()
    {
        bool shown = GameObject.ActiveInHierarchy;
        if (shown && !_wasShown) OnShown();
        _wasShown = shown;
    }

    /// <summary>Called when the dialog becomes visible.</summary>
    public void OnShown()
    {
        _wasShown = true;
        noThanksButton?.SetActive(false);
        CancelInvoke(nameof(enableNoThanksButton));
        Invoke(nameof(enableNoThanksButton), NoThanksDelaySeconds);
    }

    public void enableNoThanksButton() => noThanksButton?.SetActive(true);

    /// <summary>Shows the six video; the start follows from its reward.</summary>
    public void getSixButtonClicked()
    {
        var ads = IronSourceAdsController.For(World);
        if (ads is null) RewardGUIToast.Create(World).showToastFailed();
        else ads.showRewardedVideoSixInFirstRoll();
    }

    /// <summary>Starts the match without the six.</summary>
    public void noThanksButtonClicked() => startGame();

    /// <summary>The match start of the game-configuration screen.</summary>
    public void startGame()
    {
        if (startGameHandler is not null)
        {
            startGameHandler();
            return;
        }
        var ads = IronSourceAdsController.For(World);
        if (ads is null) World.Log.Write("No ad controller: the game start is not wired");
        else ads.startGame();
    }
}
