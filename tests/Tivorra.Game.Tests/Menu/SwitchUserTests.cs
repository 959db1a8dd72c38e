/*
 * Covers leaving the current account from the menu. A guest first gets a warning dialog and can
 * cancel or confirm, while an e-mail account switches on the first tap. A completed switch clears
 * the preferences and loads the login scene, which the tests see after stepping the host once.
 */
using Tivorra.Game.State;
using Tivorra.Game.Online;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;

namespace Tivorra.Game.Tests.Menu;

public class SwitchUserTests
{
    [Fact]
    public void A_guest_is_warned_that_the_account_cannot_be_reached_again_and_may_stay()
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        // Read before the dialog opens, so that the comparison after Cancel shows the guest still
        // has the same identity.
        var guestId = w.Prefs.GetString("unique_identifier");
        w.Tap("SwitchUserButton");
        Assert.True(w.Shown("SwitchUserDialog"));
        Assert.Contains("can't be reached again", w.TextOf("SwitchUserWarning"));

        w.Tap("CancelSwitchButton");
        Assert.False(w.Shown("SwitchUserDialog"));
        Assert.Equal(GameScenes.MenuScene, w.World.Scenes.Current);
        Assert.Equal(guestId, w.Prefs.GetString("unique_identifier"));
    }

    [Fact]
    public void Switching_deletes_every_preference_and_returns_to_the_login()
    {
        using var w = new MenuWorld().SignedIn().Online(manager: true).Load(GameScenes.MenuScene);
        // A preference that has nothing to do with the login, to show that more than the account
        // keys is deleted.
        w.Prefs.SetInt("EnableSounds", 1);
        w.Tap("SwitchUserButton");
        w.Tap("ConfirmSwitchButton");
        // The scene change is observed only after a frame has run.
        w.Host.Step();
        Assert.Equal(GameScenes.LoginSplash, w.World.Scenes.Current);
        foreach (var key in new[] { "LoggedTypeNew", "unique_identifier", "EnableSounds", InitMenuScript.CookiesDialogKey })
            Assert.False(w.Prefs.HasKey(key), key);
        Assert.Null(w.GM.playfabManager);
        Assert.Null(w.GM.avatarMy);
        Assert.True(w.Shown("LoginScreen"));
    }

    [Fact]
    public void An_e_mail_account_switches_without_the_guest_warning()
    {
        using var w = new MenuWorld().SignedIn();
        // Set after SignedIn and before the menu loads, so the menu starts with this account type
        // and needs no confirmation tap.
        w.Prefs.SetString(InitMenuScript.LoggedTypeKey, "EmailAccount");
        w.Load(GameScenes.MenuScene);
        w.Tap("SwitchUserButton");
        w.Host.Step();
        Assert.Equal(GameScenes.LoginSplash, w.World.Scenes.Current);
        Assert.False(w.Prefs.HasKey(InitMenuScript.LoggedTypeKey));
    }
}
