using Tivorra.Game.Services;
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// What a player does with a running client: taps what is on the screen (only once nothing covers it),
/// closes adverts, watches videos and plays the menu's tables. Every step waits on the client's own frames.
/// </summary>
public static class PlayerActions
{
    /// <summary>A guest who has seen the consent notices, signed in at start and left at the menu.</summary>
    public static TestClient Guest(string name, Uri server, float speed)
    {
        var client = TestClient.Make(name, server, speed, o => o with { Guest = true });
        using (var prefs = new FilePreferences(client.Options.DataDir))
        {
            prefs.SetInt("CookiesDialog", 1);
            prefs.SetInt(GDPR_Controller.ShownKey, 1);
            prefs.SetInt(GDPR_Strings.playerPrefsKey, 1);
            prefs.Save();
        }
        return client;
    }

    /// <summary>At the menu with the profile loaded.</summary>
    public static bool AtMenu(World w) => Probe.SignedInAtMenu(w) && GameManager.For(w).myPlayerData.data is not null;

    public static int Coins(World w) => GameManager.For(w).myPlayerData.GetCoins();

    /// <summary>True when a tap at the object's centre reaches the object (or a button inside it).</summary>
    public static bool Reachable(World w, ScreenObject o)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return false;
        for (var hit = w.Input.HitTest(o.WorldCenter)?.GameObject; hit is not null; hit = hit.Parent)
            if (hit == o) return true;
        return false;
    }

    /// <summary>Taps what <paramref name="find"/> gives once a tap can reach it, scrolling it into view first when it is in a list.</summary>
    public static async Task Tap(this TestClient c, Func<World, ScreenObject?> find, string what, double seconds = 30)
    {
        await c.Until(w => find(w) is { } o && Reveal(o) && Reachable(w, o), seconds, what + " to be tappable");
        await c.Do(w => w.Input.Tap(find(w)!));
    }

    public static Task Tap(this TestClient c, string name, double seconds = 30) => c.Tap(w => w.Find(name), name, seconds);

    // Scrolls the list that holds the object (if any) to show it, as a player scrolls to what they want; always true.
    private static bool Reveal(ScreenObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } sv) { sv.Reveal(o); break; }
        return true;
    }

    private static ScreenObject? Advert(World w) => w.Scenes.PersistentRoot.Child(LocalAdWindows.InterstitialName);
    private static ScreenObject? Video(World w) => w.Scenes.PersistentRoot.Child(LocalAdWindows.VideoName);

    /// <summary>Closes a house advert that covers the window, once its close button has come.</summary>
    public static async Task CloseAdvertIfShown(this TestClient c)
    {
        if (!await c.Read(w => Advert(w) is not null)) return;
        await c.Tap(w => Advert(w)?.Find("CloseButton"), "the advert's close button");
        await c.Until(w => Advert(w) is null, 10, "the advert to close");
    }

    /// <summary>Watches the rewarded video on the screen to its end and collects the reward.</summary>
    public static async Task WatchVideoToTheEnd(this TestClient c)
    {
        await c.Until(w => Video(w)?.GetComponent<RewardedVideoWindow>() is { HasEnded: true }, 60, "the video to run to its end");
        await c.Tap(w => Video(w)?.Find("CollectButton"), "the video's collect button");
        await c.Until(w => Video(w) is null, 10, "the video to close");
    }

    /// <summary>From the menu: a table type, a variant toggle and a stake index, then Play and "No thanks" to the six offer.</summary>
    public static async Task ChooseTable(this TestClient c, string tableButton, string modeToggle, int stakeSteps)
    {
        await c.Tap(tableButton);
        await c.Until(w => w.Find("GameConfigurationScreen") is { ActiveInHierarchy: true }, 10, "the configuration screen");
        await c.CloseAdvertIfShown();
        await c.Tap(modeToggle);
        for (int i = 0; i < stakeSteps; i++)
        {
            int before = await c.Read(w => GameManager.For(w).payoutCoins);
            await c.Tap("PlusButton");
            await c.Until(w => GameManager.For(w).payoutCoins != before, 10, "the stake to step up");
        }
        await c.Tap("PlayButton");
        await c.Until(w => w.Find("Get6Dialog") is { ActiveInHierarchy: true }, 10, "the first-roll-six offer");
    }

    /// <summary>From the menu: Play offline as it opens (the player against the computer at the lowest stake), then Play.</summary>
    public static async Task PlayAgainstTheComputer(this TestClient c)
    {
        await c.Tap("OfflineButton");
        await c.Until(w => w.Find("OfflineSeatsScreen") is { ActiveInHierarchy: true }, 10, "the offline seats screen");
        await c.Tap("OfflinePlayButton");
        await c.Until(w => w.Find("Get6Dialog") is { ActiveInHierarchy: true }, 10, "the first-roll-six offer");
    }

    /// <summary>From the menu: Play offline with the computer in the second and third seats, a friendly table.</summary>
    public static async Task PlayFriendlyAgainstTheComputer(this TestClient c)
    {
        await c.Tap("OfflineButton");
        await c.Until(w => w.Find("OfflineSeatsScreen") is { ActiveInHierarchy: true }, 10, "the offline seats screen");
        await c.Tap("SeatKind2");
        await c.Tap("OfflinePlayButton");
    }

    /// <summary>Declines the six offer once its "No thanks" appears.</summary>
    public static Task DeclineTheSix(this TestClient c) => c.Tap("NoThanksButton");
}
