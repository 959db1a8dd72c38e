/*
 * Checks what the player is shown around three ways of spending or gaining coins: buying an emoji
 * pack, winning on the wheel and finishing a rewarded video. Each test builds an EconomyWorld,
 * opens a screen over its scene, taps as a player would and steps virtual time until the feedback
 * appears. Results are read from the screen objects as well as from the profile, so a message that
 * disagrees with the balance fails. Shop toasts sit under the scene root and the video's toast
 * under the persistent root, so the two are looked up differently.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Menu.Wheel;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Economy;

/// <summary>What the player sees after a purchase, a win on the wheel and a rewarded video.</summary>
public sealed class FeedbackMomentsTests
{
    /// <summary>
    /// Takes the newest toast that has not been destroyed, and gives null when there is none. It
    /// searches only the direct children of the scene root.
    /// </summary>
    private static string? LastToast(World world) => world.Scenes.SceneRoot.Children.LastOrDefault(c => c.Name == "Toast" && !c.Destroyed)
        ?.Find("Text")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with A
    /// from 0 to 10 and B from 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Opens the shop on its emoji tab and runs a frame before looking up the card. The lookup
    /// throws when the card is missing, so callers need no null check.
    /// </summary>
    private static ScreenObject OpenEmojiPack(EconomyWorld w, int index)
    {
        ShopScreen.Open(w.Scene, ShopScreen.EmojiTab);
        w.Host.Step(1f / 60);
        return w.Find("EmojiPack" + index);
    }

    [Fact]
    public void A_purchase_asks_with_the_price_first_and_a_cancel_spends_nothing()
    {
        int price = StaticStrings.emojisPrices[2];
        using var w = new EconomyWorld(coins: 50_000);
        var card = OpenEmojiPack(w, 2);
        w.Tap(card.Find("BuyButton")!);

        Assert.True(w.Find("PurchaseConfirmDialog").ActiveSelf);
        Assert.Equal(ShopEntry.PriceText(price), w.Find("PurchaseConfirmDialog").Find("PriceText")!.GetComponent<Label>()!.Text);
        Assert.StartsWith("The " + ShopScreen.EmojiPackNames[2], w.Find("PurchaseConfirmDialog").Find("Question")!.GetComponent<Label>()!.Text);

        w.Tap(w.Find("CancelPurchaseButton"));
        // Writes reach the backend over some frames. Without this wait the empty list below could
        // mean a write still on its way instead of none at all.
        w.Settle();
        Assert.False(w.Find("PurchaseConfirmDialog").ActiveSelf);
        Assert.Empty(w.Backend.Writes);
        Assert.Equal(50_000, w.Profile.GetCoins());
        Assert.False(card.GetComponent<EmojiShopController>()!.IsOwned);
    }

    [Fact]
    public void A_confirmed_purchase_says_the_pack_is_unlocked_and_shows_it_owned_with_a_tick()
    {
        using var w = new EconomyWorld(coins: 50_000);
        var card = OpenEmojiPack(w, 1);
        var buy = card.Find("BuyButton")!;
        w.Tap(buy);
        w.Tap(w.Find("ConfirmPurchaseButton"));
        w.Settle();

        Assert.Equal(50_000 - StaticStrings.emojisPrices[1], w.Profile.GetCoins());
        Assert.Equal(OwnedPackLook.UnlockedText, LastToast(w.World));
        Assert.Equal(ShopEntry.OwnedText, buy.Find("Label")!.GetComponent<Label>()!.Text);
        var button = buy.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        // Two separate rules: an owned pack's button cannot be pressed, and it must also opt out
        // of the usual dimming of disabled buttons.
        Assert.False(button.DimWhenDisabled, "an owned pack is drawn in full, not greyed");
        Assert.Same(Tivorra.Game.Art.ArtLibrary.Icon("check"), buy.Find("Icon")!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The unlocked toast belongs to the moment of purchase. A pack that is already in the profile
    /// gets the tick but must not raise the toast.
    /// </summary>
    [Fact]
    public void A_pack_owned_before_the_shop_opened_looks_owned_without_an_announcement()
    {
        using var w = new EconomyWorld(coins: 5000, emoji: ";'0'");
        var card = OpenEmojiPack(w, 0);
        w.Host.Step(1f / 60);
        Assert.Same(Tivorra.Game.Art.ArtLibrary.Icon("check"), card.Find("BuyButton")!.Find("Icon")!.GetComponent<Image>()!.Sprite);
        Assert.Null(LastToast(w.World));
    }

    [Fact]
    public void Too_few_coins_skip_the_question_and_say_so()
    {
        using var w = new EconomyWorld(coins: 10);
        var card = OpenEmojiPack(w, 0);
        w.Tap(card.Find("BuyButton")!);
        // Find throws on a missing name, so this line requires the confirm dialog to exist in the
        // scene and be inactive.
        Assert.False(w.Find("PurchaseConfirmDialog").ActiveSelf);
        Assert.True(w.Find("NotEnoughCoinsDialog").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_win_on_the_wheel_pops_up_the_prize_and_flies_coins_to_the_balance_unless_motion_is_reduced(bool reduced)
    {
        // Both sectors pay 700, so the prize is known whichever one the server draws.
        var settings = new FortuneWheelSettings { Sectors = new[] { new WheelSectorSettings("700", 1, 700), new WheelSectorSettings("700", 1, 700) }, TimerMaxHours = 4, TimerMaxSeconds = 0 };
        using var w = new EconomyWorld(coins: 5000, wheel: settings);
        if (reduced) w.World.Prefs.SetInt(AccessibilitySettings.ReduceMotionKey, 1);
        // Five hours is past the four-hour period, so the spin is free and the final balance is
        // 5000 + 700 with no cost taken.
        w.LastFreeSpinAgo(TimeSpan.FromHours(5));
        var wheel = FortuneWheelScreen.Open(w.Scene, settings);
        w.Host.Step(1f / 60);
        Assert.True(wheel.IsFreeTurnAvailable);
        wheel.TurnWheelButtonClick();

        var root = w.Find(FortuneWheelScreen.ObjectName);
        ScreenObject? popup = null;
        int mostCoins = 0;
        // Steps one frame at a time for at most six seconds, and stops on the first frame with the
        // popup so that the coin count below starts with it.
        for (int i = 0; i < 60 * 6 && popup is null; i++)
        {
            w.Host.Step(1f / 60);
            popup = root.Child(WheelPrizeShow.PopupName);
        }
        Assert.NotNull(popup);
        Assert.Equal(WheelPrizeShow.PrizeText(700), popup!.Find("Amount")!.GetComponent<Label>()!.Text);
        // Keeps the highest number of visible coins seen over half a second, because the coins
        // need not all be visible in any one frame. With reduced motion that peak must stay at 0.
        for (int i = 0; i < 30; i++)
        {
            mostCoins = Math.Max(mostCoins, root.Children.Count(c => c.Name == WheelPrizeShow.FlyingCoinName && c.Alpha > 0));
            w.Host.Step(1f / 60);
        }
        Assert.Equal(reduced ? 0 : WheelPrizeShow.FlyingCoins, mostCoins);

        // The card lets taps through (the next spin is not held up), and it goes by itself.
        Assert.Null(popup.GetComponent<BlocksTaps>());
        w.Host.RunFor(WheelPrizeShow.PopupSeconds + 0.5);
        Assert.Null(root.Child(WheelPrizeShow.PopupName));
        Assert.DoesNotContain(root.Children, c => c.Name == WheelPrizeShow.FlyingCoinName);
        w.Settle();
        Assert.Equal(5700, w.Profile.GetCoins());
    }

    [Fact]
    public void A_finished_video_names_its_coins_and_leaves_the_buttons_under_it_free()
    {
        using var w = new EconomyWorld(coins: 5000);
        var ads = new LocalAdService(w.World, new LocalAdSettings { LoadSeconds = 0.2f, VideoSeconds = 3 });
        // The ad service is registered before Ensure sets up the controller that uses it. The half
        // second that follows covers the 0.2 second load, so a video is ready when the shop opens.
        w.World.Set<IAdService>(ads);
        IronSourceAdsController.Ensure(w.World);
        w.Host.RunFor(0.5);
        ShopScreen.Open(w.Scene, ShopScreen.CoinsTab);
        w.Host.Step(1f / 60);
        w.Tap(w.Find("WatchButton"));
        // Just over the three-second length of the video, after which its collect button is
        // tapped.
        w.Host.RunFor(3.2);
        w.Tap(w.World.Scenes.PersistentRoot.Child(LocalAdWindows.VideoName)!.Find("CollectButton")!);
        w.Host.RunFor(0.3);

        var toast = w.World.Scenes.PersistentRoot.Children.Single(c => c.GetComponent<RewardGUIToast>() is { IsShowing: true });
        Assert.Equal(RewardGUIToast.RewardCompleteText(StaticStrings.rewardForVideoAd), toast.GetComponent<RewardGUIToast>()!.ShownText);
        Assert.Contains("+" + StaticStrings.rewardForVideoAd, toast.GetComponent<RewardGUIToast>()!.ShownText);
        var buttons = w.World.Input.FocusOrder();
        // Proves that the focus list really holds the buttons of the screen beneath. With an empty
        // list the overlap loop would pass without checking anything.
        Assert.Contains(buttons, b => b.GameObject.Name == "WheelButton");
        foreach (var b in buttons)
            Assert.False(Overlaps(toast.WorldRect, b.GameObject.WorldRect), $"the toast covers {b.GameObject.Name}");
    }
}
