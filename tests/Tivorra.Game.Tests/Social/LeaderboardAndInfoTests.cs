/*
 * Checks the leaderboard and the player information window against players created on the test
 * backend. The leaderboard tests open the screen, let time run and read the labels of the rows.
 * The window is opened in three ways: by player id, as the player's own, and from a match's player
 * object. The first two wait on the backend before they are read, while the third is read at once
 * from data already in hand. Coins appear grouped in threes with spaces.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Social;

public sealed class LeaderboardAndInfoTests
{
    private static string Text(ScreenObject row, string name) => row.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_board_lists_players_by_coins_with_names_and_current_coins_and_the_own_row()
    {
        using var w = new SocialWorld();
        // The players are created in the order Rich, Middle, Me but expected as Rich, Me, Middle,
        // so the ranking must come from the coins and not from the order of creation.
        w.AddPlayer("Rich", 90_000);
        w.AddPlayer("Middle", 5_000);
        w.SignIn("Me", 20_000);
        var menu = LeaderboardScreen.Open(w.Root);
        w.Settle();

        Assert.True(menu.leaderboardsMenu!.ActiveSelf);
        var rows = menu.LeaderboardsObjects;
        Assert.Equal(new[] { "1.", "2.", "3." }, rows.Select(r => Text(r, "Position")));
        Assert.Equal(new[] { "Rich", "Me", "Middle" }, rows.Select(r => Text(r, "FriendName")));
        Assert.Equal(new[] { "90 000", "20 000", "5 000" }, rows.Select(r => Text(r, "CoinsCount")));
        Assert.All(rows, r => Assert.True(r.ActiveSelf));
        // The player's own position is also shown in separate labels, which must agree with row 2
        // of the list.
        Assert.Equal(("2.", "Me", "20 000"), (menu.myLeaderboardPosition!.Text, menu.myLeaderboardName!.Text, menu.myLeaderboardCoins!.Text));
    }

    [Fact]
    public void Closing_the_board_destroys_its_rows_and_reopening_rebuilds_them()
    {
        using var w = new SocialWorld();
        w.AddPlayer("Rich", 90_000);
        w.SignIn("Me", 20_000);
        var menu = LeaderboardScreen.Open(w.Root);
        w.Settle();
        // Keeps hold of the first set of rows, so their destruction can be checked after the board
        // closes.
        var first = menu.LeaderboardsObjects.ToList();
        w.Tap(menu.leaderboardsMenu!.FindPath("Card/CloseButton")!);
        Assert.False(menu.leaderboardsMenu!.ActiveSelf);
        Assert.All(first, r => Assert.True(r.Destroyed));
        // The returned menu is ignored because reopening fills the same menu object again. Rows
        // already destroyed are left out of the count, so 2 means one live row per player.
        LeaderboardScreen.Open(w.Root);
        w.Settle();
        Assert.Equal(2, menu.LeaderboardsObjects.Count(r => !r.Destroyed && r.ActiveSelf));
    }

    /// <summary>
    /// Nobody signs in and no player is added, so the board has nobody to rank and must open
    /// without a row.
    /// </summary>
    [Fact]
    public void An_empty_board_shows_no_rows()
    {
        using var w = new SocialWorld();
        var menu = LeaderboardScreen.Open(w.Root);
        w.Settle();
        Assert.Empty(menu.LeaderboardsObjects);
    }

    [Fact]
    public void The_information_window_of_another_player_shows_statistics_and_add_friend()
    {
        using var w = new SocialWorld();
        w.SignIn();
        // 10 wins in 40 games give the expected 25%.
        var id = w.AddPlayer("Anna", 7_000, games: 40, wins: 10);
        var info = PlayerInfoWindow.Open(w.Root, id);
        w.Settle();
        Assert.True(info.window!.ActiveSelf);
        Assert.Equal("Anna", info.playername!.Text);
        Assert.Equal(("40", "10", "25%", "7 000"), (info.GamesPlayedValue!.Text, info.GamesWonValue!.Text, info.WinRateValue!.Text, info.CurrentMoneyValue!.Text));
        Assert.True(info.addFriendButton!.ActiveSelf);
        Assert.False(info.editProfileButton!.ActiveSelf);

        // The button disappears after a successful add, and the backend's list confirms that the
        // friend was really stored.
        w.Tap(info.addFriendButton!);
        w.Settle();
        Assert.False(info.addFriendButton!.ActiveSelf);
        IReadOnlyList<FriendInfo>? friends = null;
        w.Backend.GetFriendsList(f => friends = f, e => throw new InvalidOperationException(e.ToString()));
        w.Settle(0.1);
        Assert.Equal(new[] { id }, friends!.Select(f => f.FriendPlayFabId));
    }

    /// <summary>
    /// A new player has no games, so the win rate must come out as 0% without a division by zero.
    /// </summary>
    [Fact]
    public void The_own_window_shows_edit_profile_and_zero_percent_without_games()
    {
        using var w = new SocialWorld();
        w.SignIn("Me", 1234);
        var info = PlayerInfoWindow.OpenMine(w.Root);
        w.Settle();
        Assert.Equal(("Me", "0%", "1 234"), (info.playername!.Text, info.WinRateValue!.Text, info.CurrentMoneyValue!.Text));
        Assert.True(info.editProfileButton!.ActiveSelf);
        Assert.False(info.addFriendButton!.ActiveSelf);
    }

    [Fact]
    public void The_own_window_opens_the_coin_history_with_the_servers_movements_newest_first()
    {
        using var w = new SocialWorld();
        var id = w.SignIn("Me", 1234);
        // The purchase takes 1000 coins. With the 1234 coins from signing in that makes two
        // movements, and the later one is listed first.
        w.Backend.Wallet(new PackPurchase("Chats", 0), _ => { }, e => throw new InvalidOperationException(e.ToString()));
        w.Settle();
        PlayerInfoWindow.OpenMine(w.Root);
        w.Settle();
        var button = w.World.Find("CoinHistoryButton")!;
        Assert.True(button.ActiveInHierarchy);
        w.Tap(button);
        w.Settle();

        var window = w.World.Find(CoinHistoryWindow.ObjectName)!;
        var rows = window.Descendants().Where(o => o.Name.StartsWith("Entry", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rows.Count);
        // This local function hides the class's helper of the same name and looks only at direct
        // children of the entry.
        string Text(ScreenObject row, string part) => row.Child(part)!.GetComponent<Label>()!.Text;
        Assert.Equal(("Pack bought", "-1 000"), (Text(rows[0], "Reason"), Text(rows[0], "Amount")));
        Assert.Equal("+1 234", Text(rows[1], "Amount"));
        // The world's clock gives bare ticks, so they are marked as local time before being
        // converted to the UTC value that TimeText is given.
        Assert.Equal(CoinHistoryWindow.TimeText(new DateTime(w.World.Clock.Ticks, DateTimeKind.Local).ToUniversalTime()), Text(rows[0], "Time"));
        Assert.False(SocialLooks.LoadingOf(rows[0].Parent)!.ActiveSelf);

        // Another player's window has no history to offer.
        var ann = w.AddPlayer("Ann", 10);
        // Were the ids equal, the next call would open the player's own window and the check on
        // the button would mean nothing.
        Assert.NotEqual(id, ann);
        PlayerInfoWindow.Open(w.Root, ann);
        w.Settle();
        Assert.False(button.ActiveInHierarchy);
    }

    [Fact]
    public void A_match_participant_is_shown_from_its_player_object_with_the_default_avatar_when_it_has_none()
    {
        using var w = new SocialWorld();
        w.SignIn();
        // Only two of the statistics are present; the missing ones must not stop the window. 1 win
        // in 8 games is 12.5%, which rounds to the even 12.
        var data = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.GamesPlayedKey] = new("8", DateTime.UtcNow, true),
            [MyPlayerData.TwoPlayerWinsKey] = new("1", DateTime.UtcNow, true),
        }, false);
        var player = new PlayerObject("Opponent", "OPP1", null) { data = data };
        var info = PlayerInfoWindow.Open(w.Root, player);
        // No Settle comes first: the player object already carries its data, so the window must be
        // filled when Open returns.
        Assert.Equal(("Opponent", "12%"), (info.playername!.Text, info.WinRateValue!.Text));
        Assert.Same(info.defaultAvatar, info.avatar!.Sprite);
    }
}
