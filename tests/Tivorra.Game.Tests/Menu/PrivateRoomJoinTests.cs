/*
 * Drives the join-by-code screen of a private table through a simulated menu: a code goes into the
 * field, the join button or Enter submits it, and the tests read the dialogs, the rooms joined in
 * the lobby and the state of the game manager. Tests on the screen and on the manager alike start
 * from OnPrivateTable, which leaves the code field focused. A room must be listed before its code
 * is submitted, with its stake under "pc" and its variant under "rt". One test skips the screen
 * and calls the online manager directly.
 */
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

public class PrivateRoomJoinTests
{
    /// <summary>
    /// The tap on the field comes last because typed keys go to the focused input. Pass manager:
    /// true when a test reads w.GM.playfabManager. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static MenuWorld OnPrivateTable(int coins = 5000, bool manager = false)
    {
        var w = new MenuWorld().SignedIn(coins: coins).Online(manager).Load(GameScenes.MenuScene);
        w.Tap("PrivateRoomMenuButton");
        w.Tap("inputField");
        return w;
    }

    [Fact]
    public void The_join_button_waits_for_all_eight_digits_and_the_field_keeps_only_digits()
    {
        using var w = OnPrivateTable();
        Assert.Equal("", w.Get<TextInput>("inputField").Text);
        Assert.False(w.Get<Button>("joinButton").Interactable);
        Assert.False(w.Shown("confirmationText"));

        // Eight characters are typed but the dash is dropped, so seven digits remain: one short,
        // which shows the hint and keeps the button off.
        w.Type("1234-567");
        Assert.Equal("1234567", w.Get<TextInput>("inputField").Text);
        Assert.True(w.Shown("confirmationText"));
        Assert.False(w.Get<Button>("joinButton").Interactable);

        w.Type("8");
        Assert.Equal("12345678", w.Get<TextInput>("inputField").Text);
        Assert.False(w.Shown("confirmationText"));
        Assert.True(w.Get<Button>("joinButton").Interactable);

        w.Type("9");   // the field holds eight
        Assert.Equal("12345678", w.Get<TextInput>("inputField").Text);

        // Going back from eight digits to seven must undo the ready state, so the button follows
        // the current length and does not stay on once reached.
        w.Press(Key.Backspace);
        Assert.True(w.Shown("confirmationText"));
        Assert.False(w.Get<Button>("joinButton").Interactable);
    }

    /// <summary>
    /// Each row should fail for one reason. A missing "rt" is no fault in itself, so 777 fails by
    /// its stake alone, while the last row has a good stake of 2000 and can only fail by variant 9.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> UnjoinableRooms => new()
    {
        { "no stake", new() { ["rt"] = 0 } },
        { "a negative stake", new() { ["pc"] = -2000, ["rt"] = 0 } },
        { "a stake the menu does not offer", new() { ["pc"] = 777 } },
        { "a stake as text", new() { ["pc"] = "2000" } },
        { "an unknown variant", new() { ["pc"] = 2000, ["rt"] = 9 } },
    };

    [Theory]
    [MemberData(nameof(UnjoinableRooms))]
    public void A_room_without_a_valid_table_is_no_such_room_and_changes_no_coins(string room, Dictionary<string, object> properties)
    {
        using var w = OnPrivateTable(coins: 5000);
        // The room is listed under the very code typed below, so the refusal comes from its
        // properties and not from an unknown code.
        w.Lobby!.List("48213907", properties);
        w.Type("48213907");
        w.Tap("joinButton");
        Assert.True(w.Shown("failedDialog"), room);
        Assert.False(w.Shown("dialog"));
        Assert.False(w.Shown("matchPlayersCanvas"));
        Assert.Empty(w.Lobby.Joined);
        // The flag is set by the attempt, even a failed one, so it does not show that the player
        // is in a room.
        Assert.True(w.GM.JoinedByID);
        Assert.Equal(0, w.GM.payoutCoins);
        // Lets pending work finish first, so a late coin write would already be in the stored
        // record when it is compared.
        w.Settle();
        Assert.Equal("5000", w.Stored()[MyPlayerData.CoinsKey].Value);
    }

    /// <summary>
    /// Rooms handed straight to the manager. The text "2000" has the digits of an offered stake but
    /// the wrong type, and must not be parsed into one.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> RoomsWithoutATable => new()
    {
        { "no stake", new() { ["rt"] = 0 } },
        { "a negative stake", new() { ["pc"] = -2000, ["rt"] = 0 } },
        { "a stake as text", new() { ["pc"] = "2000" } },
        { "an unknown variant", new() { ["pc"] = 2000, ["rt"] = 9 } },
    };

    [Theory]
    [MemberData(nameof(RoomsWithoutATable))]
    public void The_online_manager_takes_a_room_without_a_valid_table_for_no_such_room(string room, Dictionary<string, object> properties)
    {
        using var w = OnPrivateTable(coins: 5000, manager: true);
        w.Lobby!.List("48213907", properties);
        // The answer comes back from the call itself and is the same as for a code that is not
        // listed. Stake and mode must stay untouched: with "rt" 9, a plain cast would leave the
        // manager with a mode that does not exist.
        Assert.Equal(JoinByCodeResult.NotListed, w.GM.playfabManager!.JoinPrivateRoomByCode("48213907"));
        Assert.Equal(0, w.GM.payoutCoins);
        Assert.Equal(MyGameMode.Classic, w.GM.mode);
        // Gives a join that was started in spite of the answer time to reach the lobby before the
        // list is checked.
        w.Settle(0.1);
        Assert.Empty(w.Lobby.Joined);
        Assert.False(w.Shown("matchPlayersCanvas"), room);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_code_missing_from_the_lobby_list_shows_the_failed_dialog(bool otherRoomListed)
    {
        using var w = OnPrivateTable();
        // With another room listed, the code has to be compared with a real entry; without it, the
        // list is empty. Both must end in the same dialog.
        if (otherRoomListed) w.Lobby!.List("11112222", new Dictionary<string, object> { ["pc"] = 500, ["rt"] = 0 });
        w.Type("48213907");
        w.Press(Key.Enter);
        Assert.True(w.Shown("failedDialog"));
        Assert.Empty(w.Lobby!.Joined);
        w.Tap("FailedOkButton");
        Assert.False(w.Shown("failedDialog"));
        Assert.True(w.Shown("GameConfigurationScreen"));
    }

    [Fact]
    public void A_listed_room_the_player_cannot_pay_shows_the_not_enough_coins_dialog()
    {
        using var w = OnPrivateTable(coins: 1000);
        // The stake of 10000 is one the menu offers but ten times the player's 1000 coins, so only
        // the balance can stop the join.
        w.Lobby!.List("48213907", new Dictionary<string, object> { ["pc"] = 10000, ["rt"] = 1 });
        w.Type("48213907");
        w.Tap("joinButton");
        Assert.True(w.Shown("dialog"));
        Assert.False(w.Shown("failedDialog"));
        Assert.Empty(w.Lobby.Joined);
        // The manager has already taken the stake although no room was joined, so payoutCoins
        // alone is no proof of a join.
        Assert.Equal(10000, w.GM.payoutCoins);
    }

    /// <summary>
    /// Runs with and without the online manager, because both ways must pass on the same stake and
    /// variant and join the same room.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listed_room_takes_its_stake_and_variant_and_is_joined(bool manager)
    {
        using var w = OnPrivateTable(coins: 5000, manager: manager);
        // The property carries the variant as its number, so the enum is cast; a variant sent as
        // text would be refused.
        w.Lobby!.List("48213907", new Dictionary<string, object> { ["pc"] = 2000, ["rt"] = (int)MyGameMode.Quick });
        w.Type("48213907");
        w.Tap("joinButton");
        w.Settle(0.1);
        Assert.Equal(new[] { "48213907" }, w.Lobby.Joined);
        Assert.Equal(2000, w.GM.payoutCoins);
        Assert.Equal(MyGameMode.Quick, w.GM.mode);
        Assert.True(w.GM.JoinedByID);
        Assert.True(w.Shown("matchPlayersCanvas"));
        // A joiner sees no code of its own and no invite buttons.
        Assert.False(w.Shown("RoomIDObject"));
        Assert.False(w.Shown("InviteToJoinButtons0"));
    }
}
