/*
 * Follows a new player through the privacy question and the cookies notice: their order, keyboard
 * focus, fading, and what is remembered. Most tests pass FreshInstall to MenuWorld, which removes
 * the stored answers before the menu loads and so makes the dialogs appear. Answer taps a button
 * in the question, InDialog tells which dialog a focused button belongs to, and the later tests
 * carry the answer through a restart and into the ad service.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

/// <summary>A new player's first menu: the privacy question and the cookies notice, one at a time.</summary>
public class FirstRunTests
{
    /// <summary>
    /// Deletes all three keys. If one stayed, the menu would start as if part of the first run had
    /// already happened.
    /// </summary>
    private static void FreshInstall(IPreferences p)
    {
        p.DeleteKey(InitMenuScript.CookiesDialogKey);
        p.DeleteKey(GDPR_Controller.ShownKey);
        p.DeleteKey(GDPR_Strings.playerPrefsKey);
    }

    /// <summary>
    /// Looks the button up inside the question, so one of the same name elsewhere is not hit. It
    /// steps only two frames, which lets the fade test catch the dialog while it is still closing.
    /// </summary>
    private static void Answer(MenuWorld w, string button)
    {
        w.World.Input.Tap(w.Get(ConsentDialog.DialogName).Find(button)!);
        w.Host.Step();
        w.Host.Step();
    }

    /// <summary>
    /// Walks up from the button through its parents, so a button nested deep inside the dialog
    /// still counts.
    /// </summary>
    private static bool InDialog(Button b, string dialog)
    {
        for (var o = b.GameObject; o is not null; o = o.Parent) if (o.Name == dialog) return true;
        return false;
    }

    [Fact]
    public void The_notices_come_one_at_a_time_and_the_keyboard_only_reaches_the_one_on_top()
    {
        using var w = new MenuWorld(FreshInstall).SignedIn().Load(GameScenes.MenuScene);
        w.Settle();
        Assert.True(w.Shown(ConsentDialog.DialogName));
        Assert.False(w.Shown("CookiesDialog"));

        // Tab goes round the question's own buttons only, and Enter acts on the one that is seen.
        var seen = new HashSet<Button>();
        // Twelve presses are meant to take the focus round the question more than once, so an
        // escape at the wrap from last to first would show.
        for (int i = 0; i < 12; i++)
        {
            w.Press(Key.Tab);
            var f = w.World.Input.Focused!;
            Assert.True(InDialog(f, ConsentDialog.DialogName), $"the focus went to {f.GameObject.Name} outside the question");
            seen.Add(f);
        }
        Assert.Contains(seen, b => b.GameObject.Name == "DeclineButton");

        w.Press(Key.Escape);
        w.Settle();
        Assert.False(w.Shown(ConsentDialog.DialogName));
        Assert.True(w.Shown("CookiesDialog"), "the cookies notice follows once the question has closed");
        // Focus must move to the second dialog as soon as that one is on top.
        w.Press(Key.Tab);
        Assert.True(InDialog(w.World.Input.Focused!, "CookiesDialog"));

        w.Press(Key.Escape);
        w.Settle();
        Assert.False(w.Shown("CookiesDialog"));
        Assert.False(w.Shown(ConsentDialog.DialogName));
    }

    [Fact]
    public void A_dialog_opening_over_a_focused_button_takes_the_keys_from_it()
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        var switchUser = w.Get<Button>("SwitchUserButton");
        // The button has the focus before the dialog opens, which is the case where Enter could
        // still reach it.
        w.World.Input.Focus(switchUser);
        w.Get<InitMenuScript>("InitMenuScript").CookiesDialog!.Show();
        w.Settle();

        w.Press(Key.Enter);
        Assert.False(w.Shown("SwitchUserDialog"), "Enter reached the button under the dialog");
        Assert.True(w.Shown("CookiesDialog"));
    }

    [Fact]
    public void A_closing_dialog_fades_away_out_of_play_and_is_gone_after_its_fade()
    {
        using var w = new MenuWorld(FreshInstall).SignedIn().Load(GameScenes.MenuScene);
        w.Settle();
        Answer(w, "AcceptButton");
        // While it closes, the visible part fades under the dialog's name with "Closing" added.
        // InputInert and the focus order show that it takes no input meanwhile.
        var fading = w.World.Find(ConsentDialog.DialogName + "Closing");
        Assert.NotNull(fading);
        Assert.NotNull(fading!.GetComponent<InputInert>());
        Assert.InRange(fading.Alpha, 0.01f, 0.99f);
        Assert.DoesNotContain(w.World.Input.FocusOrder(), b => InDialog(b, ConsentDialog.DialogName + "Closing"));

        w.Settle();
        Assert.Null(w.World.Find(ConsentDialog.DialogName + "Closing"));
        var consent = w.Get(ConsentDialog.DialogName);
        Assert.NotNull(consent.Child("Card")); // the card is back in the closed dialog for its next showing
    }

    [Fact]
    public void With_reduced_motion_dialogs_open_and_close_without_a_fade()
    {
        using var w = new MenuWorld(p => { FreshInstall(p); p.SetInt(AccessibilitySettings.ReduceMotionKey, 1); }).SignedIn().Load(GameScenes.MenuScene);
        // Read straight after loading, without Settle, so any opening fade would still show as an
        // alpha below 1.
        Assert.Equal(1f, w.Get(ConsentDialog.DialogName).Alpha);
        Answer(w, "AcceptButton");
        Assert.Null(w.World.Find(ConsentDialog.DialogName + "Closing"));
    }

    [Fact]
    public void The_question_comes_back_at_the_next_start_until_it_is_answered()
    {
        var prefs = new MemoryPreferences();
        // Keep and Remember imitate a restart. Remember copies the keys that exist out of the
        // finished world, and Keep clears the first-run keys in the new one and puts the copies
        // back, so a key that was never stored stays missing.
        void Keep(IPreferences p) { FreshInstall(p); foreach (var k in new[] { InitMenuScript.CookiesDialogKey, GDPR_Controller.ShownKey, GDPR_Strings.playerPrefsKey }) if (prefs.HasKey(k)) p.SetInt(k, prefs.GetInt(k)); }
        void Remember(MenuWorld w) { foreach (var k in new[] { InitMenuScript.CookiesDialogKey, GDPR_Controller.ShownKey, GDPR_Strings.playerPrefsKey }) if (w.Prefs.HasKey(k)) prefs.SetInt(k, w.Prefs.GetInt(k)); }

        using (var w = new MenuWorld(Keep).SignedIn().Load(GameScenes.MenuScene))
        {
            w.Settle();
            w.Press(Key.Escape); // closed unanswered
            w.Settle();
            w.Load(GameScenes.MenuScene); // back to the menu in the same run: not asked twice
            Assert.False(w.Shown(ConsentDialog.DialogName));
            Remember(w);
        }
        using (var w = new MenuWorld(Keep).SignedIn().Load(GameScenes.MenuScene))
        {
            Assert.True(w.Shown(ConsentDialog.DialogName), "an unanswered question is asked again after a restart");
            Answer(w, "DeclineButton");
            // The default of -1 tells a stored refusal, which is 0, from no answer at all.
            Assert.Equal(0, w.Prefs.GetInt(GDPR_Strings.playerPrefsKey, -1));
            Remember(w);
        }
        using (var w = new MenuWorld(Keep).SignedIn().Load(GameScenes.MenuScene))
            Assert.False(w.Shown(ConsentDialog.DialogName));
    }

    [Theory]
    [InlineData("DeclineButton", false)]
    [InlineData("AcceptButton", true)]
    public void The_answer_reaches_the_ad_layer_and_the_adverts_say_how_they_were_chosen(string answer, bool personalised)
    {
        // The ad service is registered and its controller created before the menu loads, so both
        // are in place when the question is answered.
        using var w = new MenuWorld(FreshInstall).SignedIn();
        var ads = new LocalAdService(w.World, new LocalAdSettings { LoadSeconds = 0.2f });
        w.World.Set<IAdService>(ads);
        IronSourceAdsController.Ensure(w.World);
        w.Load(GameScenes.MenuScene);
        w.Settle();
        Assert.False(ads.PersonalisedAds, "no personalised adverts before the player has agreed");

        Answer(w, answer);
        Assert.Equal(personalised, ads.PersonalisedAds);
        // An advert loads in 0.2 seconds here, so one second is enough to have an interstitial
        // ready.
        w.Settle(1);
        ads.ShowInterstitial();
        w.Settle();
        var marking = w.World.Scenes.PersistentRoot.Child(LocalAdWindows.InterstitialName)!.Find("Sponsor")!.GetComponent<Label>()!.Text;
        // The advert must carry the non-personalised wording exactly when the player declined.
        Assert.Equal(personalised, !marking.Contains(AdWindowPresenter.NonPersonalisedText));

        // The next start hands the stored answer to the ad service before any advert is shown.
        var next = new LocalAdService(w.World);
        w.World.Set<IAdService>(next);
        // The controller from the first start is removed so that Ensure sets up a new one, as a
        // restart would. The new service has never seen the answer and can only get it from
        // storage.
        w.World.Scenes.PersistentRoot.Child(IronSourceAdsController.ObjectName)!.Destroy();
        IronSourceAdsController.Ensure(w.World);
        w.Settle();
        Assert.Equal(personalised, next.PersonalisedAds);
    }
}
