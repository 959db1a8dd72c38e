using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Menu.Wheel;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// One player goes through every way coins move in the economy, in the window's own screens, against the real
/// server; after each step the "Coins" the server's database holds equal what the client counts and shows.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class EconomyLedgerTests(GameServerFixture server)
{
    private static readonly FortuneWheelSettings Settings = FortuneWheelSettings.Scene with { TimerMaxHours = 0, TimerMaxMinutes = 0, TimerMaxSeconds = 40 };

    private static FortuneWheelManager? Wheel(World w) => w.Find(FortuneWheelScreen.ObjectName)?.GetComponent<FortuneWheelManager>();

    /// <summary>Waits until the database holds <paramref name="expected"/> coins and checks that the client counts and shows the same.</summary>
    private async Task Balance(TestClient c, string id, int expected, string step, bool menuShown = true)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        string? stored;
        while ((stored = server.UserData(id).GetValueOrDefault(MyPlayerData.CoinsKey)) != expected.ToString() && DateTime.UtcNow < end) await Task.Delay(20);
        Assert.True(stored == expected.ToString(), $"after {step} the database holds {stored} coins, not {expected}");
        // The server answers after it stored the movement: the client counts the answer's balance a moment later.
        await c.Until(w => PlayerActions.Coins(w) == expected, 10, $"the client to count {expected} coins after {step}");
        if (menuShown)
            await c.Until(w => w.Find("coinsText")?.GetComponent<Label>()?.Text == UpdateCoinsFrameValue.Format(expected), 10, $"the menu to show {expected} coins after {step}");
    }

    /// <summary>A video watched a moment ago leaves none until the next has loaded, as the player sees by the offer.</summary>
    private static Task VideoLoaded(TestClient c) => c.Until(w => w.Get<IAdService>().IsRewardedVideoAvailable, 20, "the next video to load");

    private static async Task<int> Spin(TestClient c, string button)
    {
        await c.Tap(w => w.Find(FortuneWheelScreen.ObjectName)?.Find(button), button);
        await c.Until(w => Wheel(w) is { IsSpinning: true }, 10, "the wheel to turn");
        await c.Until(w => Wheel(w) is { IsSpinning: false }, 30, "the wheel to stop");
        return Settings.Sectors[await c.Read(w => Wheel(w)!.FinalSectorIndex)].Prize;
    }

    [Fact]
    public async Task Every_coin_step_of_the_economy_is_what_the_database_holds()
    {
        using var c = PlayerActions.Guest("Ledger", server.Address, 20);
        await c.StartAsync();
        await c.Until(PlayerActions.AtMenu, 60, "the menu");
        var id = (await c.Read(Probe.PlayerId))!;
        int coins = StaticStrings.initCoinsCountGuest;
        await Balance(c, id, coins, "sign-in");

        // The wheel: the free spin, then a paid one. Its period is a scene setting: a short one here, so that the
        // new account's first free spin comes within the test (a new profile starts the period at its creation).
        await c.Do(w => w.Set(Settings));
        await c.Tap("TheMillButton");
        coins += await Spin(c, "FreeTurnButton");
        await Balance(c, id, coins, "the free spin");
        coins += await Spin(c, "PaidTurnButton") - Settings.TurnCost;
        await Balance(c, id, coins, "a paid spin");
        await c.Do(w => w.Input.Press(Key.Escape));

        // The shop: a phrase pack and an emoji pack.
        await c.Tap("ShopButton");
        await c.Tap(w => w.Find("ShopScreen")?.Descendants().FirstOrDefault(o => o.GetComponent<ChatShopController>() is { index: 0 })?.Find("BuyButton"), "phrase pack 0");
        await c.Tap("ConfirmPurchaseButton");
        coins -= StaticStrings.chatPrices[0];
        await Balance(c, id, coins, "buying a phrase pack");
        await c.Tap(w => w.Find("ShopScreen")?.Find("Tab2"), "the emoji tab");
        await c.Tap(w => w.Find("ShopScreen")?.Find("EmojiPack0")?.Find("BuyButton"), "emoji pack 0");
        await c.Tap("ConfirmPurchaseButton");
        coins -= StaticStrings.emojisPrices[0];
        await Balance(c, id, coins, "buying an emoji pack");
        Assert.Equal(("'0'", "'0'"), (server.UserData(id)[MyPlayerData.ChatsKey].Trim(';'), server.UserData(id)[MyPlayerData.EmojiKey].Trim(';')));
        await c.Do(w => w.Input.Press(Key.Escape));

        // The menu's video for coins.
        await c.Tap("VideoRewardButton");
        await c.WatchVideoToTheEnd();
        coins += StaticStrings.rewardForVideoAd;
        await Balance(c, id, coins, "the menu video");

        // The six offer's video: no coins, the six, and the search starts. The clock slows near the video's end,
        // so that the balance is read before bots fill the table and the stake is paid.
        await c.ChooseTable("TwoPlayerMenuButton", "Toggles1", 0);
        await VideoLoaded(c);
        await c.Tap("GetSixButton");
        await c.Until(w => w.Scenes.PersistentRoot.Child(LocalAdWindows.VideoName)?.GetComponent<RewardedVideoWindow>() is { Elapsed: > 13 }, 30, "the six video near its end");
        c.Speed = 1;
        await c.WatchVideoToTheEnd();
        Assert.True(await c.Read(w => GameManager.For(w).sixInFirstRollEnabled));
        Assert.True(await c.Read(w => w.Find("matchPlayersCanvas") is { ActiveInHierarchy: true }));
        await Balance(c, id, coins, "the six video");

        // The match against bots, then the finish window's video for half the stake.
        const int stake = 500;
        await c.Do(w => Autoplay.Attach(w).PressEndButton = false);
        c.Speed = 200;
        await c.Until(w => Probe.Match(w) is { FinishWindowActive: true }, 120, "the end of the match");
        c.Speed = 20;
        await c.Do(w => w.Scenes.PersistentRoot.Child(Autoplay.ObjectName)!.Destroy());
        var gui = await c.Read(w => (Prize: Probe.Match(w)!.MyPrize, Place: Probe.Match(w)!.MyPlace));
        coins += -stake + gui.Prize;
        await Balance(c, id, coins, $"the match (place {gui.Place})", menuShown: false);
        await c.CloseAdvertIfShown();
        await VideoLoaded(c);
        await c.Tap("FreeCoinsButton");
        await c.WatchVideoToTheEnd();
        coins += stake / 2;
        await Balance(c, id, coins, "the finish window's video", menuShown: false);
    }
}
