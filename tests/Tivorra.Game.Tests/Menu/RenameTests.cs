/*
 * Runs the rename dialog of the menu from typing to saving, then compares the backend's record
 * with what the menu, the game manager and the preferences hold. InRenameDialog opens the dialog
 * with an emptied field; the test that needs other server settings repeats those steps itself. The
 * special grant name is tried with and without the server's permission. One test replaces the
 * static StaticStrings settings, so the class belongs to a collection that does not run in
 * parallel with others.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

/// <summary>Tests that change the build's settings, which every world of the process shares: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuildSettingsCollection
{
    /// <summary>
    /// Shared by the collection definition and the test class: xUnit matches them by this name, and
    /// a mismatch would lose the ban on parallel runs.
    /// </summary>
    public const string Name = "build settings";
}

[Collection(BuildSettingsCollection.Name)]
public class RenameTests
{
    /// <summary>
    /// Returns a world with the dialog open and its field empty, which the caller must dispose.
    /// </summary>
    private static MenuWorld InRenameDialog(int coins = 5000)
    {
        var w = new MenuWorld().SignedIn(coins: coins, name: "Ada").Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("EditNameButton");
        Assert.True(w.Shown("changeDialog"));
        Assert.Equal("Ada", w.Get<TextInput>("inputNewName").Text);
        // One Backspace for each letter of "Ada". Typing adds to what is there, so a longer
        // starting name would need more presses.
        for (int i = 0; i < 3; i++) w.Press(Key.Backspace);
        return w;
    }

    [Fact]
    public void A_new_name_is_stored_and_shown_once_the_backend_has_it()
    {
        using var w = InRenameDialog();
        w.Type("Grace Hopper");
        w.Tap("SaveNameButton");
        // The dialog closes at once, before the backend has answered; the name is compared only
        // after Settle.
        Assert.False(w.Shown("changeDialog"));
        w.Settle();
        Assert.Equal("Grace Hopper", w.Stored()[MyPlayerData.PlayerName].Value);
        Assert.Equal("Grace Hopper", w.TextOf("playerName"));
        Assert.Equal("Grace Hopper", w.GM.nameMy);
        Assert.Equal("Grace Hopper", w.Prefs.GetString(InitMenuScript.GuestPlayerNameKey));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_name_keeps_the_dialog_open_with_its_hint(string typed)
    {
        // The field is already empty, so the first case submits nothing and the second only three
        // spaces, which count as no name.
        using var w = InRenameDialog();
        w.Type(typed);
        w.Press(Key.Enter);
        Assert.True(w.Shown("changeDialog"));
        Assert.True(w.Shown("tooShortText"));
        w.Settle();
        Assert.Equal("Ada", w.Stored()[MyPlayerData.PlayerName].Value);
    }

    [Fact]
    public void The_grant_name_is_just_a_name_on_a_server_without_development_grants()
    {
        using var w = InRenameDialog(coins: 5000);
        w.Type(StaticStrings.addCoinsHackString);
        w.Tap("SaveNameButton");
        Assert.False(w.Shown("changeDialog"));
        w.Settle();
        var stored = w.Stored();
        Assert.Equal("5000", stored[MyPlayerData.CoinsKey].Value);
        Assert.Equal(StaticStrings.addCoinsHackString, stored[MyPlayerData.PlayerName].Value);
        // The player data held in memory must agree with the stored record, or the menu would show
        // coins the server never gave.
        Assert.Equal(5000, w.GM.myPlayerData.GetCoins());
    }

    [Fact]
    public void The_grant_name_adds_a_million_coins_and_keeps_the_name_where_the_server_allows_development_grants()
    {
        // Built by hand because InRenameDialog has no way to pass server settings, and the grant
        // needs DevelopmentGrants on the server.
        using var w = new MenuWorld(server: s => s with { DevelopmentGrants = true });
        w.SignedIn(coins: 5000, name: "Ada").Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("EditNameButton");
        for (int i = 0; i < 3; i++) w.Press(Key.Backspace);
        w.Type(StaticStrings.addCoinsHackString);
        w.Tap("SaveNameButton");
        w.Settle();
        var stored = w.Stored();
        // 5000 + 1000000 gives 1005000, expected both in the stored record and in memory.
        Assert.Equal((5000 + 1000000).ToString(), stored[MyPlayerData.CoinsKey].Value);
        Assert.Equal(5000 + 1000000, w.GM.myPlayerData.GetCoins());
        Assert.Equal("Ada", stored[MyPlayerData.PlayerName].Value);
        Assert.Equal("Ada", w.TextOf("playerName"));
    }

    [Fact]
    public void With_the_grant_turned_off_the_grant_name_is_an_ordinary_name()
    {
        // The settings are static, so they are kept here and put back in the finally block even
        // when an assertion fails. The world is disposed at the end of the try block, before they
        // return.
        var before = StaticStrings.Settings;
        try
        {
            StaticStrings.Configure(before with { addCoinsHackString = "" });
            using var w = InRenameDialog(coins: 5000);
            w.Type("Perk:GrantGold");
            w.Tap("SaveNameButton");
            w.Settle();
            var stored = w.Stored();
            Assert.Equal("5000", stored[MyPlayerData.CoinsKey].Value);
            Assert.Equal("Perk:GrantGold", stored[MyPlayerData.PlayerName].Value);
        }
        finally { StaticStrings.Configure(before); }
    }

    [Fact]
    public void A_name_that_only_resembles_the_grant_name_is_a_name()
    {
        using var w = InRenameDialog(coins: 5000);
        w.Type(StaticStrings.addCoinsHackString.ToLowerInvariant());
        w.Tap("SaveNameButton");
        w.Settle();
        var stored = w.Stored();
        Assert.Equal("5000", stored[MyPlayerData.CoinsKey].Value);
        // The expected name is lower-cased in the same culture-independent way as the typed one,
        // so the comparison holds on any machine.
        Assert.Equal(StaticStrings.addCoinsHackString.ToLowerInvariant(), stored[MyPlayerData.PlayerName].Value);
    }
}
