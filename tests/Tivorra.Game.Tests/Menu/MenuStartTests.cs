/*
 * Checks what the main menu does as it loads: the player and reward texts, the references it
 * publishes in the GameManager, the cookies notice, the volume, the rate prompt and the buttons to
 * other screens. Preferences and the profile are prepared first and the scene is loaded last,
 * since the menu reads them when it starts. Tests of things shown only once load the scene a
 * second time in the same world, which keeps its preferences. No online manager is made here.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

public class MenuStartTests
{
    [Fact]
    public void The_menu_shows_the_player_the_rewards_and_publishes_its_screens()
    {
        // SignedIn seeds the coins and name in the backend and puts the profile into the
        // GameManager, so it has to come before Load.
        using var w = new MenuWorld().SignedIn(coins: 250000, name: "Ada").Load(GameScenes.MenuScene);
        Assert.True(w.Shown("menuCanvas"));
        Assert.Equal("Ada", w.TextOf("playerName"));
        Assert.Equal("Guest account", w.TextOf("AccountType"));
        // The balance is grouped with a space, 250000 as "250 000", while the reward labels below
        // are not grouped.
        Assert.Equal("250 000", w.TextOf("coinsText"));
        Assert.Equal("+ 15000", w.TextOf("FacebookLinkReward"));
        Assert.Equal("+250", w.TextOf("videoRewardTextMenu"));
        Assert.Equal("+250", w.TextOf("videoRewardText"));
        Assert.Equal("1 Video = 250 Coins", w.TextOf("rewardDialogText"));
        Assert.Equal("0", w.TextOf("FacebookInviteReward"));
        Assert.True(w.Shown("FacebookLinkButton"));
        Assert.False(w.Shown("FacebookInviteFriendsButton"));
        Assert.True(w.Shown("FourPlayerMenuButton"));

        var gm = w.GM;
        // Other code reaches these objects through the GameManager, so they must be the very
        // instances in the scene, not merely objects with equal names.
        Assert.Same(w.Get("FacebookLinkButton"), gm.FacebookLinkButton);
        Assert.Same(w.Get("matchPlayer"), gm.matchPlayerObject);
        Assert.Same(w.Get("backButtonMatchPlayers"), gm.backButtonMatchPlayers);
        Assert.Same(w.Get("dialog"), gm.dialog);
        Assert.Same(w.Get("playerAvatar"), gm.myAvatarGameObject);
        Assert.Same(w.Get("playerName"), gm.myNameGameObject);
        Assert.IsType<InitMenuScript>(gm.controllers[typeof(InitMenuScript)]);
    }

    [Fact]
    public void A_Facebook_player_sees_the_invite_instead_of_the_link()
    {
        using var w = new MenuWorld().SignedIn();
        // Written before the load, because the menu chooses between link and invite from this key
        // when it opens.
        w.Prefs.SetString(StartScriptController.LoggedTypeKey, "Facebook");
        w.Load(GameScenes.MenuScene);
        Assert.False(w.Shown("FacebookLinkButton"));
        Assert.True(w.Shown("FacebookInviteFriendsButton"));
        Assert.Equal("Facebook account", w.TextOf("AccountType"));
    }

    [Fact]
    public void The_cookies_notice_shows_once_per_installation()
    {
        // MenuWorld marks the notice as seen by default; deleting the key makes this a first
        // start.
        using var w = new MenuWorld(p => p.DeleteKey(InitMenuScript.CookiesDialogKey)).SignedIn().Load(GameScenes.MenuScene);
        Assert.True(w.Shown("CookiesDialog"));
        // The key is set when the notice is shown, before Accept is tapped, so a player who quits
        // here does not see it again.
        Assert.Equal(1, w.Prefs.GetInt(InitMenuScript.CookiesDialogKey));
        w.Tap("AcceptButton");
        Assert.False(w.Shown("CookiesDialog"));

        w.Load(GameScenes.MenuScene);
        Assert.False(w.Shown("CookiesDialog"));
    }

    /// <summary>
    /// The stored switch is inverted: 1 means the sounds are off, and a missing key leaves them on
    /// at full volume.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_menu_sets_the_volume_from_the_sounds_switch(bool soundsOff, float volume)
    {
        using var w = new MenuWorld(p => { if (soundsOff) p.SetInt(StaticStrings.SoundsKey, 1); }).SignedIn().Load(GameScenes.MenuScene);
        Assert.Equal(volume, w.World.Audio.MasterVolume);
    }

    /// <summary>
    /// Due means a multiple of eight and not yet rated: 16 leaves no remainder and is due, 9 leaves
    /// 1 and is not. Zero also counts as a multiple; a missing count is a separate case, tested
    /// below.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(7, 0, false)]
    [InlineData(8, 0, true)]
    [InlineData(9, 0, false)]
    [InlineData(16, 0, true)]
    [InlineData(24, 0, true)]
    [InlineData(8, 1, false)]
    [InlineData(0, 0, true)]
    public void The_rate_prompt_is_due_once_every_eight_matches_until_rated(int gamesPlayed, int rated, bool due)
        => Assert.Equal(due, RatePrompt.IsDue(gamesPlayed, rated));

    [Fact]
    public void After_eight_matches_the_rate_prompt_shows_once_and_rating_opens_the_store()
    {
        using var w = new MenuWorld(p => p.SetInt(InitMenuScript.GamesPlayedKey, 8)).SignedIn().Load(GameScenes.MenuScene);
        Assert.True(w.Shown("rateWindow"));
        // Showing the prompt moves the count from 8 to 9, so that loading the menu again without a
        // new match does not ask again.
        Assert.Equal(9, w.Prefs.GetInt(InitMenuScript.GamesPlayedKey));

        w.Tap("RateButton");
        Assert.False(w.Shown("rateWindow"));
        Assert.Equal(1, w.Prefs.GetInt(InitMenuScript.GameRatedKey));
        // The headless client opens no browser; the request to open the store is seen in the log
        // by its package id.
        Assert.Contains(w.Log.Lines, l => l.Contains(StorePage.PackageId));

        w.Load(GameScenes.MenuScene);
        Assert.False(w.Shown("rateWindow"));
        // A load without a prompt leaves the count as it is.
        Assert.Equal(9, w.Prefs.GetInt(InitMenuScript.GamesPlayedKey));
    }

    [Fact]
    public void Without_a_count_of_matches_the_rate_prompt_waits()
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        Assert.False(w.Shown("rateWindow"));
        // IsDue would accept a count of 0, so the menu must tell a missing key from zero, and it
        // must not create the key.
        Assert.False(w.Prefs.HasKey(InitMenuScript.GamesPlayedKey));
    }

    [Theory]
    [InlineData("TheMillButton", "FortuneWheelScreen")]
    [InlineData("ShopButton", "ShopScreen")]
    [InlineData("SettingsButton", "SettingsWindow")]
    [InlineData("FriendsButton", "FriendsScreen")]
    [InlineData("LeaderboardButton", "LeaderboardScreen")]
    public void The_wheel_shop_settings_friends_and_leaderboard_buttons_open_their_screens(string button, string screenObject)
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        w.Tap(button);
        // Get throws when the screen does not exist, so a wrong name fails with a clear message
        // instead of reading as hidden.
        Assert.True(w.Get(screenObject).ActiveInHierarchy);
    }

    [Theory]
    [InlineData("VideoRewardButton", InitMenuScript.VideoUnavailableText)]
    [InlineData("FacebookLinkButton", InitMenuScript.SocialUnavailableText)]
    public void Services_the_client_does_not_have_say_that_they_are_not_available(string button, string text)
    {
        using var w = new MenuWorld().SignedIn(coins: 700).Load(GameScenes.MenuScene);
        w.Tap(button);
        Assert.Contains(w.World.Scenes.SceneRoot.Children, o => o.Name == "Toast" && o.Child("Text")?.GetComponent<Label>()?.Text == text);
        // The balance must be unchanged, since no reward was earned. Spaces are removed so that
        // the grouping does not matter.
        Assert.Equal("700", w.TextOf("coinsText").Replace(" ", ""));
    }
}
