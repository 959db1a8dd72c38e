using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>The text on the free-coins offer for a stake.</summary>
    public static string FreeCoinsOfferText(int stake) => "Watch short Video\nto get " + Decimal(stake / 2) + " coins!";

    /// <summary>Opens the end-of-match window once: the finishers in order, then those still playing.</summary>
    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        World.TryGet<IAdService>()?.ShowInterstitial();
        FinishWindowActive = true;
        var others = playerObjects.Where(p => Panel(p) is { Active: true, finished: false }).ToList();
        GameFinishWindow?.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        MatchOver?.Invoke(this);
    }

    /// <summary>Shares a picture of the screen with the score text and the game's store address.</summary>
    public void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StorePage.Address;
        string folder = Path.Combine(World.DataDir, "screenshots");
        string? path = null;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, "result-" + Decimal(World.Clock.Ticks) + ".png");
            World.Platform.CaptureScreen(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Screenshot failed: " + e.Message);
            path = null;
        }
        var sheet = World.TryGet<IShareSheet>();
        if (sheet is null)
        {
            UiKit.Toast(World, ShareUnavailableText);
            return;
        }
        sheet.ShareText(text, path);
        UiKit.Toast(World, SharedText);
    }

    /// <summary>What the player is told after handing the result to the share sheet, and when there is none.</summary>
    public const string SharedText = "Shared", ShareUnavailableText = "Sharing is not available on this device";
    /// <summary>What the player is told when a post ended without being made, or failed.</summary>
    public const string PostCancelledText = "Nothing was posted", PostFailedText = "Could not post: ";

    /// <summary>The message after a link post: what went wrong, or that it was posted (with the reward when one is paid).</summary>
    public static string PostOutcomeText(ShareLinkResult result, int reward)
    {
        if (!string.IsNullOrEmpty(result.Error)) return PostFailedText + result.Error;
        if (result.Cancelled) return PostCancelledText;
        return reward > 0 ? "Posted! +" + Decimal(reward) + " coins" : "Posted";
    }

    /// <summary>For a player signed in with Facebook: shares the store link and pays the share reward when it was posted.</summary>
    public void FacebookShare()
    {
        if (World.Prefs.GetString(Online.StartScriptController.LoggedTypeKey, "") != "Facebook") return;
        var share = World.TryGet<IShareSheet>();
        if (share is null) return;
        share.ShareLink(StorePage.Address, StaticStrings.facebookShareLinkTitle, "", null, result =>
        {
            int reward = 0;
            if (result.Cancelled || !string.IsNullOrEmpty(result.Error)) Debug.Log("ShareLink Error: " + result.Error);
            else if (!string.IsNullOrEmpty(result.PostId)) Debug.Log(result.PostId);
            else
            {
                reward = StaticStrings.rewardCoinsForShareViaFacebook;
                var match = Gm.lastMatchReference;
                Online.CoinsWallet.Request(World, () => match is null ? null : new ShareReward(match));
                Debug.Log("ShareLink success!");
            }
            if (!Destroyed) UiKit.Toast(World, PostOutcomeText(result, reward));
        });
    }

    /// <summary>
    /// Offers the rewarded video of the end-of-match placement, which pays half the stake when watched to the end:
    /// through the ad controller when the game has one (it pays and tells the player), else straight through the ad service.
    /// </summary>
    public void showGetFreeCoinsRewardedVideo()
    {
        if (Menu.Ads.IronSourceAdsController.For(World) is { } controller)
        {
            controller.showRewardedVideoFreeCoinsGameFinish();
            return;
        }
        var ads = World.TryGet<IAdService>();
        if (ads is null || !ads.IsRewardedVideoAvailable)
        {
            UiKit.Toast(World, "No video available right now");
            return;
        }
        int reward = Gm.payoutCoins / 2;
        var view = Menu.Ads.RewardedViewTicket.Start(World, AdPlacements.GameFinishFreeCoins);
        ads.ShowRewardedVideo(AdPlacements.GameFinishFreeCoins, watched =>
        {
            if (watched) view.Claim(reward);
        });
    }

    /// <summary>Writes the free-coins offer: half the stake.</summary>
    public void setGetFreeCoinsRewardText() => SetText(freeCoinsRewardText, FreeCoinsOfferText(Gm.payoutCoins));
}
