/*
 * Checks what the finish window shows and what its buttons do once a match is over or left. Most
 * tests start an online match through MatchWorld with "C" as the local player, end it with
 * FinishedGame, LeaveGame or SetFinishGame on the GameGUIController, and then read the rows of the
 * GameFinishWindowController. Rows are indexed by finishing order, so index 0 is the top one. The
 * remaining tests cover the free coins offer, the two share buttons and the place mark.
 */
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class GameOverWindowTests
{
    /// <summary>
    /// Fetches the controller anew from the match screen; the null-forgiving marks make a missing
    /// window or component fail the test with an exception.
    /// </summary>
    private static GameFinishWindowController Window(GameGUIController gui) => gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
    private static string Name(GameFinishWindowController w, int row) => w.Names[row]!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_local_win_of_two_shows_the_winner_highlighted_on_top_and_no_second_prize()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "_BOT0" }, firstId: "C");

        gui.FinishedGame();

        var window = Window(gui);
        Assert.True(window.Window!.ActiveSelf);
        // Both participants get a row although only one has finished; rows 2 and 3 have nobody to
        // show and stay off.
        Assert.Equal(new[] { true, true, false, false }, window.AvatarsMain.Select(r => r!.ActiveSelf));
        Assert.Equal("Me", Name(window, 0));
        Assert.Equal("Name _BOT0", Name(window, 1));
        // The background is the highlight, and it is on for the local player's row alone.
        Assert.Equal(new[] { true, false, false, false }, window.Backgrounds.Select(b => b!.ActiveSelf));
        Assert.True(window.PrizeMainObjects[0]!.ActiveSelf);
        Assert.False(window.PrizeMainObjects[1]!.ActiveSelf);
        Assert.Equal("1000", window.prizeText[0]!.GetComponent<Label>()!.Text);
        Assert.Equal("You won!", window.Headline!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Here the local player is first, and three opponents are still playing when LeaveGame(false)
    /// opens the window.
    /// </summary>
    [Fact]
    public void Opening_the_window_while_three_still_play_lists_them_without_places()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "C");
        gui.FinishedGame();

        gui.LeaveGame(false);

        var window = Window(gui);
        Assert.Equal("Me", Name(window, 0));
        Assert.All(window.AvatarsMain, r => Assert.True(r!.ActiveSelf));
        Assert.True(window.placeIndicators[0]!.ActiveSelf);
        // The rows of those still playing are visible but carry no place indicator, as their order
        // is not decided yet.
        Assert.All(window.placeIndicators.Skip(1), p => Assert.False(p!.ActiveSelf));
        Assert.False(window.PrizeMainObjects[1]!.ActiveSelf);
        string current = w.GM.currentPlayer!.id;
        // The event carries the position of the player whose turn it already is. With the window
        // open it must not move the turn on, so the same id is expected afterwards.
        room.Deliver((byte)EnumPhoton.NextPlayerTurn, gui.GetPlayerPosition(current));
        Assert.Equal(current, w.GM.currentPlayer!.id);
    }

    [Fact]
    public void Departed_participants_get_no_row()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "C");
        room.PlayerLeaves("B");
        room.PlayerLeaves("D");

        // With B and D gone, A finishing leaves only the local player, which ends the match: A
        // takes the top row, "Me" the second, and the two who left take none.
        gui.SetFinishGame("A", false);

        var window = Window(gui);
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(new[] { true, true, false, false }, window.AvatarsMain.Select(r => r!.ActiveSelf));
        Assert.Equal(new[] { "Name A", "Me" }, new[] { Name(window, 0), Name(window, 1) });
    }

    /// <summary>
    /// Half is taken in whole coins: 2001 gives 1000, not 1000.5. The number is written without
    /// separators, as 5,000,000 shows with 2500000. Each text is checked twice, from the static
    /// method and on the label of a match started with that stake.
    /// </summary>
    [Theory]
    [InlineData(500, "Watch short Video\nto get 250 coins!")]
    [InlineData(5_000_000, "Watch short Video\nto get 2500000 coins!")]
    [InlineData(2001, "Watch short Video\nto get 1000 coins!")]
    public void The_free_coins_offer_names_half_the_stake(int stake, string text)
    {
        Assert.Equal(text, GameGUIController.FreeCoinsOfferText(stake));
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C", stake: stake);
        Assert.Equal(text, gui.freeCoinsRewardText!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Without_a_video_to_show_the_offer_pays_nothing()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "_BOT0" }, firstId: "C");
        gui.FinishedGame();
        // The balance is read only once the profile write queue is empty, so that a late write
        // from the finished match cannot be mistaken for a reward.
        w.RunUntil(() => ProfileWriteQueue.Current.Pending == 0, 5);
        int coins = w.GM.myPlayerData.GetCoins();

        gui.showGetFreeCoinsRewardedVideo();
        w.Host.RunFor(0.5);

        Assert.Equal(coins, w.GM.myPlayerData.GetCoins());
        // The toast shows that the click was answered; an unchanged balance alone would also pass
        // if the button did nothing.
        Assert.NotNull(w.World.Scenes.SceneRoot.Child("Toast"));
    }

    [Fact]
    public void Sharing_hands_the_score_text_and_a_screen_picture_to_the_share_sheet()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C");

        gui.ShareScreenShot();

        // The cast needs the world's share sheet to be a LocalShareSheet, which keeps the last
        // text and picture for the test to read.
        var sheet = (LocalShareSheet)w.World.Get<IShareSheet>();
        Assert.Equal(StaticStrings.ShareScreenShotText + " https://play.google.com/store/apps/details?id=" + StorePage.PackageId, sheet.LastText);
        Assert.EndsWith(".png", sheet.LastPicture);
    }

    [Fact]
    public void The_facebook_share_of_a_guest_does_nothing()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C");
        w.World.Prefs.SetString("LoggedTypeNew", "Guest");

        gui.FacebookShare();
        w.Host.RunFor(0.2);

        // The proof rests on the log: a shared link would be seen as a line starting with "Share
        // link".
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("Share link"));
    }

    [Fact]
    public void A_win_is_crowned()
    {
        using var won = new MatchWorld();
        var (gui, _) = won.StartOnline("C", new[] { "_BOT0" }, firstId: "C");
        gui.FinishedGame();
        // One step between the finish and the check gives the mark a frame to follow the headline.
        won.Host.Step();
        var mark = Window(gui).Window!.Find("Trophy")!;
        Assert.True(mark.ActiveInHierarchy);
        Assert.Same(Tivorra.Game.Art.ArtLibrary.Crown, mark.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The place is taken from the headline's wording: "You won!" counts as 1, a numbered place as
    /// its number, and a headline without a place as 0.
    /// </summary>
    [Theory]
    [InlineData("You won!", 1)]
    [InlineData("2nd place", 2)]
    [InlineData("4th place", 4)]
    [InlineData("Match over", 0)]
    public void The_mark_reads_the_place_from_the_headline(string headline, int place)
        => Assert.Equal(place, Tivorra.Game.Scenes.GameScreen.PlaceMark.PlaceOf(headline));
}
