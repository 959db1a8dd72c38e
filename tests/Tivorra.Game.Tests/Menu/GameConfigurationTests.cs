using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Services;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

public class GameConfigurationTests
{
    /// <summary>
    /// Tells only whether the button reacts, not whether it is visible.
    /// </summary>
    private static bool Pressable(MenuWorld w, string name) => w.Get<Button>(name).Interactable;

    [Theory]
    [InlineData("TwoPlayerMenuButton", MyGameType.TwoPlayer, "Two Players", false)]
    [InlineData("FourPlayerMenuButton", MyGameType.FourPlayer, "Four Players", false)]
    [InlineData("PrivateRoomMenuButton", MyGameType.Private, "Private Room", true)]
    public void A_table_button_opens_the_configuration_at_the_lowest_stake_with_Classic(string button, MyGameType type, string title, bool joinPanel)
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        // Set to another variant first, so that finding Classic afterwards proves that opening the
        // screen resets it.
        w.GM.mode = MyGameMode.Master;
        w.Tap(button);
        Assert.True(w.Shown("GameConfigurationScreen"));
        Assert.Equal(type, w.GM.type);
        Assert.Equal(title, w.TextOf("TitleText"));
        Assert.Equal("500", w.TextOf("bidText"));
        Assert.Equal(500, w.GM.payoutCoins);
        Assert.Equal(MyGameMode.Classic, w.GM.mode);
        Assert.True(w.Get<Toggle>("Toggles0").IsOn);
        // The lowest stake is showing, so there is nothing to step down to.
        Assert.False(Pressable(w, "MinusButton"));
        Assert.True(Pressable(w, "PlusButton"));
        Assert.Equal(joinPanel, w.Shown("privateRoomJoin"));
    }

    [Fact]
    public void The_stake_steps_through_the_table_stakes_and_stops_at_both_ends()
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        var seen = new List<string> { w.TextOf("bidText") };
        // The first stake is already showing, so one tap fewer than there are stakes reaches the
        // last. After tap i the amount must be entry i + 1: the first tap goes from 500 to 2000.
        for (int i = 0; i < StaticStrings.bidValues.Length - 1; i++)
        {
            w.Tap("PlusButton");
            seen.Add(w.TextOf("bidText"));
            Assert.Equal(StaticStrings.bidValues[i + 1], w.GM.payoutCoins);
        }
        // The texts and the amounts are two separate lists that must stay in the same order; this
        // checks the shown texts against the whole list.
        Assert.Equal(StaticStrings.bidValuesStrings, seen);
        Assert.False(Pressable(w, "PlusButton"));
        Assert.True(Pressable(w, "MinusButton"));

        // A tap on the spent direction reaches a button that is not pressable: nothing changes.
        w.Tap("PlusButton");
        Assert.Equal("5M", w.TextOf("bidText"));
        Assert.Equal(5000000, w.GM.payoutCoins);

        // Stepping back from the end must work at once: the tap on the spent button may not have
        // counted past the last stake.
        w.Tap("MinusButton");
        Assert.Equal("2M", w.TextOf("bidText"));
        Assert.Equal(2000000, w.GM.payoutCoins);
    }

    [Theory]
    [InlineData("Toggles1", MyGameMode.Quick)]
    [InlineData("Toggles2", MyGameMode.Master)]
    [InlineData("Toggles0", MyGameMode.Classic)]
    public void A_mode_toggle_sets_the_variant_and_stays_the_only_one_on(string toggle, MyGameMode mode)
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        // Starts from Master, so the other toggles really have to switch it off. In the Toggles2
        // case the same toggle is tapped twice and must stay on.
        w.Tap("Toggles2");
        w.Tap(toggle);
        Assert.Equal(mode, w.GM.mode);
        Assert.Single(new[] { "Toggles0", "Toggles1", "Toggles2" }, t => w.Get<Toggle>(t).IsOn);
        Assert.True(w.Get<Toggle>(toggle).IsOn);
    }

    [Fact]
    public void Closing_and_reopening_shows_500_and_Classic_again_without_touching_the_variant_on_close()
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        // Leaves Four Players, Quick and 10k behind (500, 2000, 10000), each different from what
        // opening must show again.
        w.Tap("FourPlayerMenuButton");
        w.Tap("Toggles1");
        w.Tap("PlusButton");
        w.Tap("PlusButton");
        w.Tap("BackButton");
        Assert.False(w.Shown("GameConfigurationScreen"));
        Assert.Equal(MyGameMode.Quick, w.GM.mode);      // the handlers are gone before the toggles are put back
        Assert.Equal(10000, w.GM.payoutCoins);          // the last stake shown is the one that would be played

        // With the screen closed its toggles no longer change the variant.
        w.Get<Toggle>("Toggles2").IsOn = true;
        Assert.Equal(MyGameMode.Quick, w.GM.mode);

        w.Tap("TwoPlayerMenuButton");
        Assert.Equal("500", w.TextOf("bidText"));
        Assert.Equal(MyGameMode.Classic, w.GM.mode);
        Assert.True(w.Get<Toggle>("Toggles0").IsOn);
        Assert.False(w.Get<Toggle>("Toggles1").IsOn);
        Assert.False(w.Get<Toggle>("Toggles2").IsOn);
    }

    [Fact]
    public void The_table_tabs_change_the_type_but_keep_stake_and_variant()
    {
        using var w = new MenuWorld().SignedIn().Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        w.Tap("PlusButton");
        w.Tap("Toggles2");
        w.Tap("TypeTab2");
        Assert.Equal(MyGameType.Private, w.GM.type);
        Assert.Equal("Private Room", w.TextOf("TitleText"));
        Assert.True(w.Shown("privateRoomJoin"));
        // A private table is created rather than searched for, so the same button carries another
        // text.
        Assert.Equal("Create room", w.Get("PlayButton").Child("Label")!.GetComponent<Label>()!.Text);
        Assert.Equal("2000", w.TextOf("bidText"));
        Assert.Equal(MyGameMode.Master, w.GM.mode);

        // Back on a public table, the panel for joining a private room has to disappear again.
        w.Tap("TypeTab1");
        Assert.Equal(MyGameType.FourPlayer, w.GM.type);
        Assert.False(w.Shown("privateRoomJoin"));
    }

    [Fact]
    public void The_back_key_closes_a_dialog_first_and_then_the_screen()
    {
        // With 100 coins even the lowest stake of 500 is out of reach, so Play opens the dialog
        // over the screen and Escape has two layers to close.
        using var w = new MenuWorld().SignedIn(coins: 100).Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        w.Tap("PlayButton");
        Assert.True(w.Shown("dialog"));
        w.Press(Key.Escape);
        Assert.False(w.Shown("dialog"));
        Assert.True(w.Shown("GameConfigurationScreen"));
        w.Press(Key.Escape);
        Assert.False(w.Shown("GameConfigurationScreen"));
    }

    [Fact]
    public void Coins_below_the_stake_show_the_not_enough_coins_dialog_and_start_nothing()
    {
        // 1000 coins cover the first stake of 500 but not the 10000 chosen below, so the check has
        // to use the stake now shown.
        using var w = new MenuWorld().SignedIn(coins: 1000).Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        w.Tap("PlusButton");
        w.Tap("PlusButton");          // 10k: stepping is not limited by the coins
        Assert.Equal("10k", w.TextOf("bidText"));
        w.Tap("PlayButton");
        Assert.True(w.Shown("dialog"));
        // The message names both sides: the stake in its short form and the balance in groups of
        // three.
        Assert.Contains("10k", w.TextOf("NotEnoughCoinsText"));
        Assert.Contains("1 000", w.TextOf("NotEnoughCoinsText"));
        Assert.False(w.Shown("matchPlayersCanvas"));
    }

    [Fact]
    public void Coins_enough_open_the_matching_screen_for_the_table()
    {
        using var w = new MenuWorld().SignedIn(coins: 3000).Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        w.Tap("PlusButton");
        // Goes past the offer of a six, which would otherwise stand between Play and the search.
        w.PlayWithoutTheSix();
        Assert.False(w.Shown("dialog"));
        Assert.True(w.Shown("matchPlayersCanvas"));
        Assert.Equal(2, w.GM.requiredPlayers);
        // One step up from 500 gives 2000, which the 3000 coins cover.
        Assert.Equal(2000, w.GM.payoutCoins);
        Assert.True(w.Shown("backButtonMatchPlayers"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_six_offer_starts_the_search_only_from_a_video_watched_to_the_end(bool closedEarly)
    {
        using var w = new MenuWorld().SignedIn(coins: 3000);
        // No interstitial fills, so opening the screen shows none; videos load in half a second and run 15 s.
        var ads = new LocalAdService(w.World, new LocalAdSettings { InterstitialsFill = false, LoadSeconds = 0.5f, VideoSeconds = 15 });
        // The service must be registered before the controller is created, and the second that
        // follows is longer than the half second a video needs to load.
        w.World.Set<IAdService>(ads);
        IronSourceAdsController.Ensure(w.World, new AdSdkSettings());
        w.Settle(1);
        w.Load(GameScenes.MenuScene);
        w.Tap("TwoPlayerMenuButton");
        w.Tap("PlayButton");
        Assert.True(w.Shown(PlayOffer.Dialog));
        Assert.False(w.Shown("matchPlayersCanvas"));

        w.Tap(PlayOffer.GetSix);
        var video = w.World.Scenes.PersistentRoot.Child(LocalAdWindows.VideoName)!;
        Assert.NotNull(video);
        if (closedEarly)
        {
            // Half a second short of the 15 second video, so closing it must not count as watched.
            w.Settle(14.5);
            TapIn(w, video, "CloseButton");
            Assert.True(w.Shown(PlayOffer.Dialog));       // the offer stays, with its "No thanks" by now
            Assert.True(w.Shown(PlayOffer.NoThanks));
            Assert.False(w.Shown("matchPlayersCanvas"));
            Assert.False(w.GM.sixInFirstRollEnabled);
            // The search has not started, so the full balance is still stored.
            Assert.Equal("3000", w.Stored()[MyPlayerData.CoinsKey].Value);
            return;
        }
        // Just past the end of the video, when the reward can be collected. Collecting grants the
        // six and goes on to the search without another tap on Play.
        w.Settle(15.2);
        TapIn(w, video, "CollectButton");
        Assert.True(w.GM.sixInFirstRollEnabled);
        Assert.False(w.Shown(PlayOffer.Dialog));
        Assert.True(w.Shown("matchPlayersCanvas"));
        Assert.Equal(500, w.GM.payoutCoins);
    }

    /// <summary>
    /// Searches only inside the given advert window, because the menu behind it may have buttons of
    /// the same name. The two steps let the tap take effect.
    /// </summary>
    private static void TapIn(MenuWorld w, ScreenObject window, string name)
    {
        w.World.Input.Tap(window.Find(name)!);
        w.Host.Step();
        w.Host.Step();
    }

    [Fact]
    public void With_the_online_manager_play_starts_the_public_search_for_the_table()
    {
        using var w = new MenuWorld().SignedIn(coins: 3000).Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("FourPlayerMenuButton");
        w.Tap("Toggles1");
        w.PlayWithoutTheSix();
        // The room request is made a little after the tap, so the test waits before counting it.
        w.Settle(0.2);
        Assert.True(w.Shown("matchPlayersCanvas"));
        Assert.Equal(4, w.GM.requiredPlayers);
        // Exactly one request: a second would mean that the search was started twice.
        Assert.Equal(1, w.Lobby!.RandomJoins);
        Assert.Equal(MyGameMode.Quick, w.GM.mode);
    }

    [Fact]
    public void With_the_online_manager_a_private_table_creates_a_room_with_an_eight_digit_code()
    {
        using var w = new MenuWorld().SignedIn(coins: 3000).Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("PrivateRoomMenuButton");
        w.Tap("PlusButton");
        w.PlayWithoutTheSix();
        w.Settle(0.2);
        // Assert.Single also hands back the one recorded request, so its name and options can be
        // looked at.
        var (name, options) = Assert.Single(w.Lobby!.Created);
        Assert.True(PrivateRoomShare.IsRoomCode(name));
        // The stake travels in the room's properties under "pc": 2000 after one step up.
        Assert.Equal(2000, options.CustomRoomProperties!["pc"]);
        Assert.True(w.Shown("matchPlayersCanvas"));
        Assert.True(w.Shown("RoomIDObject"));
        // FakeLobby records the request but never reports a created room, so the screen stays at
        // fetching the code and the match cannot be started yet.
        Assert.Equal(MatchingScreenView.FetchingCodeText, w.TextOf("RoomIDText"));
        Assert.True(w.Shown("InviteToJoinButtons0"));
        Assert.False(w.Get<Button>("startButtonPrivate").Interactable);
    }

    [Fact]
    public void Quick_game_plays_the_last_table_at_a_table_stake()
    {
        using var w = new MenuWorld().SignedIn(coins: 3000).Load(GameScenes.MenuScene);
        // Before any table is chosen the shared state's stake is none of the table stakes: the lowest is played.
        Assert.Equal("Two players · Classic · 500", w.TextOf("QuickGameTable"));
        w.Tap("QuickGameButton");
        // The stake is corrected in the shared state as well as in the text on the button.
        Assert.Equal(500, w.GM.payoutCoins);
        Assert.True(w.Shown("matchPlayersCanvas"));
    }

    [Fact]
    public void Offline_play_opens_on_the_player_against_the_computer_at_a_stake_of_the_servers_table()
    {
        // The online manager is what makes a staked table against the computer possible; the next
        // test shows the same screen without it.
        using var w = new MenuWorld().SignedIn(coins: 3000).Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("OfflineButton");
        Assert.Equal(OfflineSeatsController.Title, w.TextOf("OfflineTitleText"));
        Assert.Equal(new[] { "You", "Computer", "Empty", "Empty" }, Enumerable.Range(0, 4).Select(i => ButtonText(w, "SeatKind" + i)));
        Assert.True(w.Shown("OfflineStake"));
        Assert.False(w.Shown("FriendlyNote"));
        Assert.Equal(OfflineSeatsController.StakedText, w.TextOf("TableText"));
        Assert.Equal("Play", ButtonText(w, "OfflinePlayButton"));
    }

    [Fact]
    public void Without_the_servers_rooms_the_table_against_the_computer_is_a_practice_match_without_coins()
    {
        using var w = new MenuWorld().SignedIn(coins: 0).Load(GameScenes.MenuScene);
        // A bare scene takes the place of the board, so the test can see that the match was
        // started without playing it.
        w.World.Scenes.Register(GameScenes.GameScene, scene => scene.CreateChild("OfflineTable"));
        w.Tap("OfflineButton");
        // Nobody could referee a stake: the screen says so and offers none, whatever the coins.
        Assert.False(w.Shown("OfflineStake"));
        Assert.True(w.Shown("FriendlyNote"));
        Assert.Equal(OfflinePlay.PracticeText, w.TextOf("FriendlyTitle"));
        Assert.Equal(OfflineSeatsController.PracticeText, w.TextOf("TableText"));
        Assert.Equal("Play practice", ButtonText(w, "OfflinePlayButton"));
        // Four seats, the computer in all three others, Master.
        w.Tap("SeatKind2");
        w.Tap("SeatKind3");
        w.Tap("OfflineMode2");
        w.PlayWithoutTheSix("OfflinePlayButton");
        w.Host.Step();
        Assert.False(w.Shown("dialog"));
        Assert.Equal(GameScenes.GameScene, w.World.Scenes.Current);
        Assert.True(OfflinePlay.IsPractice(w.GM));
        Assert.Equal(4, w.GM.requiredPlayers);
        Assert.Equal(MyGameMode.Master, w.GM.mode);
        // A practice match must reach the game with a stake of zero, not with one left over from
        // another table.
        Assert.Equal(0, w.GM.payoutCoins);
    }

    [Fact]
    public void A_second_person_makes_the_table_friendly_and_it_starts_without_a_stake_or_a_coins_check()
    {
        using var w = new MenuWorld().SignedIn(coins: 0).Load(GameScenes.MenuScene);
        w.World.Scenes.Register(GameScenes.GameScene, scene => scene.CreateChild("OfflineTable"));
        w.Tap("OfflineButton");
        // Seat 1 starts as the computer, and one tap makes it a person. The stake goes, and the
        // name field appears.
        w.Tap("SeatKind1");
        Assert.Equal("Person", ButtonText(w, "SeatKind1"));
        Assert.True(w.Shown("SeatName1"));
        Assert.False(w.Shown("OfflineStake"));
        Assert.True(w.Shown("FriendlyNote"));
        Assert.Equal("Play friendly", ButtonText(w, "OfflinePlayButton"));
        // The spaces are there on purpose: the table below must hold the name as "Bea".
        w.World.Find("SeatName1")!.GetComponent<TextInput>()!.Text = "  Bea ";
        // Seat 3 is filled while seat 2 stays empty. The table must close the gap and hold three
        // seats in order, not four with a hole.
        w.Tap("SeatKind3");
        w.Tap("OfflinePlayButton");
        w.Host.Step();
        Assert.Equal(GameScenes.GameScene, w.World.Scenes.Current);
        Assert.False(w.Shown("dialog"));
        var table = w.GM.friendlyTable!;
        Assert.Equal(new[] { (true, "Ada"), (true, "Bea"), (false, "Computer") }, table.Seats.Select(s => (s.Person, s.Name)));
        Assert.Equal(0, w.GM.payoutCoins);
        Assert.Equal(3, w.GM.requiredPlayers);
    }

    /// <summary>
    /// One person plays for a stake with two or four seats. Tapping seat 2 gives three seats and a
    /// friendly table, tapping seat 3 as well gives four and the stake returns; tapping seat 1
    /// twice ends where it began.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, true)]          // you, the computer, the computer: three seats
    [InlineData(new[] { 2, 3 }, false)]      // four seats, one person
    [InlineData(new[] { 1 }, true)]          // a second person
    [InlineData(new[] { 1, 1 }, false)]      // back to the computer
    public void The_table_is_friendly_with_a_second_person_or_three_seats(int[] taps, bool friendly)
    {
        using var w = new MenuWorld().SignedIn(coins: 3000).Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("OfflineButton");
        foreach (var seat in taps) w.Tap("SeatKind" + seat);
        Assert.Equal(friendly, w.Shown("FriendlyNote"));
        // The note and the stake exclude each other, so both are checked in each case.
        Assert.Equal(!friendly, w.Shown("OfflineStake"));
    }

    [Fact]
    public void An_unfinished_friendly_match_is_offered_for_resuming_and_taken_up_with_its_own_table()
    {
        using var w = new MenuWorld().SignedIn(coins: 3000).Load(GameScenes.MenuScene);
        w.World.Scenes.Register(GameScenes.GameScene, scene => scene.CreateChild("OfflineTable"));
        w.Tap("OfflineButton");
        Assert.False(w.Shown("ResumeRow"));
        // The screen is closed and opened again because the match is saved only in between, and
        // the row must appear on the next opening.
        w.Tap("OfflineBackButton");
        // The mode, the seats and the board must describe the same match: three seats with the
        // computer in the middle. Pawn 1 of seat 2 is put on position 7 so the test can recognise
        // the board after resuming.
        var saved = new SavedFriendlyMatch
        {
            Mode = MyGameMode.Quick,
            Seats = new() { new(true, "Ada"), new(false, "Computer"), new(true, "Bea") },
            Current = 2,
            Board = Tivorra.Rules.MatchStateText.Write(Tivorra.Rules.MatchState
                .Create(Tivorra.Rules.GameMode.Quick, new[] { 0, 1, 2 }, 2, new[] { false, true, false }).WithPawn(2, 1, 7)),
            HomeReleased = new() { false, false, false },
        };
        saved.Save(w.World.DataDir);

        w.Tap("OfflineButton");
        Assert.True(w.Shown("ResumeRow"));
        Assert.Equal("Unfinished: Ada and Bea with the computer · Quick", w.TextOf("ResumeText"));
        w.Tap("ResumeButton");
        w.Host.Step();
        Assert.Equal(GameScenes.GameScene, w.World.Scenes.Current);
        // The table has to come from the saved match and not from the seats now set on the screen,
        // which still show their defaults.
        Assert.Equal(saved.Seats, w.GM.friendlyTable!.Seats);
        Assert.Equal(MyGameMode.Quick, w.GM.mode);
        Assert.Equal(7, w.GM.resumedMatch!.BoardState().Position(2, 1));
        // The saved Current seat becomes the one that starts, so the turn goes on where the match
        // stopped.
        Assert.Equal(2, w.GM.firstPlayerInGame);
    }

    /// <summary>
    /// Takes the first label among the button's direct children. It throws when the button or its
    /// label is missing, which fails the test at that point.
    /// </summary>
    private static string ButtonText(MenuWorld w, string button)
        => w.World.Find(button)!.Children.Select(c => c.GetComponent<Label>()).First(l => l is not null)!.Text;

    [Fact]
    public void Offline_play_checks_the_coins_of_a_staked_table()
    {
        // 400 coins are less than the lowest stake of 500, so the dialog must open and the menu
        // scene must stay.
        using var w = new MenuWorld().SignedIn(coins: 400).Online(manager: true).Load(GameScenes.MenuScene);
        w.Tap("OfflineButton");
        w.Tap("OfflinePlayButton");
        Assert.True(w.Shown("dialog"));
        Assert.Equal(GameScenes.MenuScene, w.World.Scenes.Current);
    }
}

public class OfflineSixOfferTests
{
    [Fact]
    public void A_six_won_by_the_video_is_the_first_roll_of_the_offline_table()
    {
        using var w = new MenuWorld().SignedIn(coins: 3000);
        w.World.Set<IAdService>(new LocalAdService(w.World, new LocalAdSettings { InterstitialsFill = false, LoadSeconds = 0.5f, VideoSeconds = 15 }));
        IronSourceAdsController.Ensure(w.World, new AdSdkSettings());
        // Longer than the half second of loading, so a video is ready when the offer asks for one.
        w.Settle(1);
        w.Load(GameScenes.MenuScene);
        w.Tap("OfflineButton");
        w.Tap("OfflinePlayButton");
        w.Tap(PlayOffer.GetSix);
        var video = w.World.Scenes.PersistentRoot.Child(LocalAdWindows.VideoName)!;
        // The video runs 15 seconds; the collect button is tapped just after its end.
        w.Settle(15.2);
        w.World.Input.Tap(video.Find("CollectButton")!);
        w.Settle(0.5);
        Assert.Equal(GameScenes.GameScene, w.World.Scenes.Current);

        var gui = Tivorra.Game.Match.GameGUIController.Find(w.World)!;
        var dice = gui.PlayersDices[0]!.GetComponent<Tivorra.Game.Board.GameDiceController>()!;
        // Another player may have the first turn, so the test waits until the local dice can be
        // pressed, with a limit so that it cannot hang.
        Assert.True(w.Host.RunUntil(() => dice.Button!.Interactable, 120), "the local player's turn did not come");
        w.World.Input.Tap(gui.PlayersDices[0]!);
        w.Settle(1.5);
        Assert.Equal(6, dice.Steps);
        // The promise holds for one roll; if the flag stayed set, later rolls would be sixes too.
        Assert.False(w.GM.sixInFirstRollEnabled);
    }
}
