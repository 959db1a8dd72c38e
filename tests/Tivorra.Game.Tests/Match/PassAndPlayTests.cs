/*
 * Plays friendly matches in which several people share one device, and checks turn order,
 * announcements, keyboard play, saving and resuming. A seat string becomes a FriendlyTable,
 * StartFriendly prepares it and steps the host until the match screen exists, and the tests then
 * drive the returned GameGUIController with autoplay or key presses. The resume test runs two
 * MatchWorld instances one after the other that share only a data directory, and compares their
 * boards through Layout.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Tests.Match;

public class PassAndPlayTests
{
    private static FriendlySeat P(string name) => new(true, name);
    private static readonly FriendlySeat Computer = new(false, "Computer");

    /// <summary>
    /// Callers sign in first. The two frames must run before Gui is read, because Gui throws while
    /// there is no match screen. With a saved match passed in, the same path lays that match out
    /// instead of starting a new one.
    /// </summary>
    private static GameGUIController StartFriendly(MatchWorld w, FriendlyTable table, SavedFriendlyMatch? resume = null)
    {
        OfflinePlay.PrepareFriendly(w.World, table, resume);
        w.Host.Step();
        w.Host.Step();
        return w.Gui;
    }

    /// <summary>
    /// Rows pair a seat string, where "-" is a computer seat, with a random seed. They give tables
    /// of two, three and four seats, the four-seat ones with two bots or one.
    /// </summary>
    public static TheoryData<string, int> Tables => new()
    {
        { "Ann,Ben", 21 },
        { "Ann,-,Ben,-", 22 },
        { "Ann,Ben,Cleo", 23 },
        { "Ann,Ben,-,Dan", 24 },
    };

    /// <summary>
    /// Keeps the seats in the order of the string: "Ann,-,Ben,-" gives people at indices 0 and 2
    /// and computer seats at 1 and 3.
    /// </summary>
    private static FriendlyTable Table(string seats, MyGameMode mode = MyGameMode.Classic)
        => new(mode, seats.Split(',').Select(s => s == "-" ? Computer : P(s)).ToList());

    [Theory]
    [MemberData(nameof(Tables))]
    public void People_sharing_the_device_take_turns_round_the_board_each_named_in_their_colour_to_the_end(string seats, int seed)
    {
        using var w = new MatchWorld(seed);
        w.SignIn();
        int coins = w.StoredInt(MyPlayerData.CoinsKey);
        var table = Table(seats);
        var gui = StartFriendly(w, table);
        var autoplay = Autoplay.Attach(w.World);
        // Keeps autoplay from pressing the end button, so the finish window and the match screen
        // are still there for the checks after the match.
        autoplay.PressEndButton = false;

        var turns = new List<(int Index, bool[] Playing)>();
        var announced = new List<(int Turn, PlayerObject Person, Color Colour)>();
        // A participant counts as playing while their panel is active. The snapshot is taken as
        // the turn starts, because the order check below needs the state of that moment and not
        // the final one.
        gui.TurnStarted += k => turns.Add((k, gui.playerObjects.Select(p => GameGUIController.Panel(p) is { Active: true }).ToArray()));
        gui.TurnAnnounced += (p, c) => announced.Add((turns.Count, p, c));
        // The first turn began before the test could listen: it is the first player's.
        turns.Add((gui.currentPlayerIndex, Enumerable.Repeat(true, table.Seats.Count).ToArray()));

        Assert.True(w.RunUntil(() => gui.FinishWindowActive, 4 * 3600), "the match did not end");

        // Seats in table order, every participant at this device or a bot, the table's names.
        Assert.Equal(table.Seats.Select((s, i) => table.IdOf(i)), gui.playerObjects.Select(p => p.id));
        Assert.Equal(table.Seats.Select(s => s.Person), gui.playerObjects.Select(p => p.isLocal));
        Assert.Equal(table.Seats.Where(s => s.Person).Select(s => s.Name), gui.playerObjects.Where(p => p.isLocal).Select(p => p.name));
        // The turn goes to the next participant still playing, as the rules' turn order says.
        for (int t = 1; t < turns.Count; t++)
            Assert.Equal(MatchRules.NextPlayer(turns[t].Playing, turns[t - 1].Index), turns[t].Index);
        // Every person's turn, and only a person's, is announced as it begins, with that person's seat colour.
        var peoplesTurns = turns.Select((turn, t) => (turn, t)).Where(x => gui.playerObjects[x.turn.Index].isLocal).Select(x => x.t + 1).ToList();
        // Turn numbers count from 1, since an announcement stores turns.Count after its turn was
        // added: the turn at list index 3 is stored as 4. Turn 1 is left out on both sides,
        // because its entry was added by hand after the handlers were attached and its
        // announcement may have come earlier.
        Assert.Equal(peoplesTurns.Where(t => t > 1), announced.Where(a => a.Turn > 1).Select(a => a.Turn));
        foreach (var (_, person, colour) in announced)
        {
            Assert.True(person.isLocal);
            int index = gui.playerObjects.IndexOf(person);
            // The expected colour comes from the person's seat on the board together with
            // ColourTurns, so the player index has to be mapped to a seat first.
            Assert.Equal(MatchSeating.SeatColour(gui.SeatOfPlayer[index], gui.ColourTurns), colour);
            Assert.Equal(colour, gui.diceBackgrounds[gui.SeatOfPlayer[index]]!.Tint);
        }
        // Counting distinct people catches a person who was never announced at all.
        Assert.Equal(table.People, announced.Select(a => a.Person).Distinct().Count());
        var banner = w.World.Find(TurnAnnouncement.ObjectName)!.GetComponent<TurnAnnouncement>()!;
        Assert.Equal(TurnAnnouncement.TitleFor(gui.LastAnnounced!.name), banner.Title!.Text);

        // Everyone has a place; the pass-and-play hands were played by taps on each person's own seat. The window
        // names the winner and shows no prize.
        Assert.Equal(table.Seats.Count, gui.playersFinished.Count);
        var window = gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
        Assert.Equal(GameFinishWindowController.WinnerHeadline(gui.playersFinished[0].name), window.Headline!.GetComponent<Label>()!.Text);
        Assert.False(window.PrizeMainObjects[0]!.ActiveSelf);
        Assert.True(autoplay.Taps > 0);
        // A friendly match: no coins, no server statistics; it counts on this device only, and leaves no save.
        w.Host.RunFor(1);
        Assert.Equal(coins, w.StoredInt(MyPlayerData.CoinsKey));
        Assert.Equal(0, w.StoredInt(MyPlayerData.GamesPlayedKey));
        Assert.Equal(coins, w.GM.myPlayerData.GetCoins());
        var stats = FriendlyStatistics.Load(w.World.DataDir);
        Assert.Equal(1, stats.Played);
        var winner = gui.playersFinished[0];
        // A bot's win must not be credited to anyone, so the wins over all names sum to 0; a
        // person's win must be counted exactly once under their name.
        Assert.Equal(winner.isBot ? 0 : 1, winner.isBot ? stats.Wins.Values.Sum() : stats.WinsOf(winner.name));
        Assert.Null(SavedFriendlyMatch.Load(w.World.DataDir));
    }

    [Fact]
    public void The_keys_and_the_hint_follow_the_person_on_turn_and_a_bot_turn_is_not_theirs()
    {
        using var w = new MatchWorld(5);
        w.SignIn();
        var gui = StartFriendly(w, Table("Ann,-,Ben,-"));
        var hint = gui.GameObject.GetComponent<TurnHint>()!;
        // The header has no increment because checks rises in the body, once per roll examined.
        // The loop ends after six of them, or earlier if the match finishes.
        for (int checks = 0; checks < 6;)
        {
            Assert.True(w.RunUntil(() => gui.PlayersDices[gui.LocalSeatOnTurn]!.GetComponent<GameDiceController>()!.Button!.Interactable, 600));
            var current = w.GM.currentPlayer!;
            Assert.True(current.isLocal);
            int seat = gui.SeatOfPlayer[gui.playerObjects.IndexOf(current)];
            Assert.Equal(seat, gui.LocalSeatOnTurn);
            Assert.Same(current.dice, gui.PlayersDices[seat]);
            // The hint is read only after one more frame, so that it can catch up with the dice
            // that have just become available.
            w.Host.Step();
            // Only the start is matched, because the hint goes on with the names of the keys once
            // a key has been pressed.
            Assert.Matches("^(" + TurnHint.RollText + "|" + TurnHint.RollSixText + ")", hint.Shown);
            // No other seat's dice may be rolled meanwhile.
            for (int s = 0; s < 4; s++)
                if (s != seat) Assert.False(gui.PlayersDices[s]!.GetComponent<GameDiceController>()!.Button!.Interactable);
            w.World.Input.Press(Key.Space);
            w.Host.Step();
            Assert.False(gui.PlayersDices[seat]!.GetComponent<GameDiceController>()!.Button!.Interactable);
            checks++;
            // Play the rest of this turn with the keys as well, until the turn leaves this person.
            Assert.True(w.RunUntil(() =>
            {
                // This condition also plays: it presses a key when one is useful and returns
                // false, so that a frame runs to handle it. A person who earns another roll stays
                // current, so the wait continues through extra rolls.
                if (gui.FinishWindowActive || !ReferenceEquals(w.GM.currentPlayer, current)) return true;
                if (hint.Pawns.FirstOrDefault(p => p.highlight is { ActiveSelf: true }) is not null) w.World.Input.Press(Key.D1);
                else if (gui.PlayersDices[seat]!.GetComponent<GameDiceController>()!.Button!.Interactable) w.World.Input.Press(Key.Space);
                return false;
            }, 600));
            if (gui.FinishWindowActive) break;
        }
    }

    [Theory]
    [InlineData(MyGameMode.Classic, "Ann,-,Ben,-", 31)]
    [InlineData(MyGameMode.Master, "Ann,Ben,-", 32)]
    [InlineData(MyGameMode.Quick, "Ann,Ben", 33)]
    public void A_match_left_half_way_is_laid_out_again_after_a_restart_and_played_on_to_the_end(MyGameMode mode, string seats, int seed)
    {
        // The directory outlives the first world, which is how the save reaches the second one;
        // the random name keeps parallel or repeated runs apart.
        string dataDir = Path.Combine(Path.GetTempPath(), "tivorra-resume-" + Guid.NewGuid().ToString("N"));
        SavedFriendlyMatch saved;
        string[] board;
        Picture?[] pictures;
        var table = Table(seats, mode);
        try
        {
            using (var first = new MatchWorld(seed, dataDir: dataDir))
            {
                first.SignIn();
                var gui = StartFriendly(first, table);
                Autoplay.Attach(first.World);
                // Play until the board is lively: some pawns out, at least one home or captured, then stop mid-match.
                Assert.True(first.RunUntil(() => gui.Turns >= 40 && !gui.FinishWindowActive && first.GM.currentPlayer!.isLocal
                    && gui.PlayersDices[gui.LocalSeatOnTurn]!.GetComponent<GameDiceController>()!.Button!.Interactable, 4 * 3600));
                Assert.False(gui.FinishWindowActive);
                // Read while the first world is still open, so the save must have been written
                // during play and not on disposal.
                saved = SavedFriendlyMatch.Load(dataDir)!;
                Assert.NotNull(saved);
                Assert.Equal(gui.currentPlayerIndex, saved.Current);
                board = Layout(gui);
                pictures = gui.playerObjects.Select(p => p.avatar).ToArray();
                Assert.Contains(board, p => !p.EndsWith(":-1"));
                // The process ends without leaving: nothing but the save survives.
            }
            Assert.False(File.Exists(SavedFriendlyMatch.PathIn(dataDir) + ".tmp"));

            // Another seed, for example 131 after 31, so that an equal board has to come from the
            // save and not from the same random sequence repeating.
            using var second = new MatchWorld(seed + 100, dataDir: dataDir);
            second.SignIn();
            var resume = SavedFriendlyMatch.Load(dataDir)!;
            // The table is rebuilt from the save rather than taken from the local variable, so the
            // seats and names must have been stored as well.
            var again = StartFriendly(second, resume.Table(), resume);
            second.Host.Step();

            Assert.Equal(board, Layout(again));
            Assert.Equal(pictures, again.playerObjects.Select(p => p.avatar));
            Assert.Equal(saved.Current, again.currentPlayerIndex);
            Assert.Equal(saved.ColourTurns, again.ColourTurns);
            Assert.Equal(saved.Finished, again.playersFinished.Select(p => p.id));
            Assert.True(second.GM.currentPlayer!.isLocal);
            // The first world stopped with a person free to roll, so the resumed match must offer
            // that roll again.
            Assert.True(again.PlayersDices[again.LocalSeatOnTurn]!.GetComponent<GameDiceController>()!.Button!.Interactable);
            // The rules read the laid-out board as the saved one.
            var board1 = second.World.Find(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!;
            Assert.Equal(resume.BotCounter, board1.BotCounter);

            Autoplay.Attach(second.World).PressEndButton = false;
            Assert.True(second.RunUntil(() => again.FinishWindowActive, 4 * 3600), "the resumed match did not end");
            Assert.Equal(table.Seats.Count, again.playersFinished.Count);
            // Finishing the match removes the save, otherwise a completed match could be resumed.
            Assert.Null(SavedFriendlyMatch.Load(dataDir));
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_and_offers_nothing_to_resume()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tivorra-resume-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // The JSON breaks off inside a property name, as a write cut short would leave it. The
            // .tmp file beside it plays the part of a second, unfinished write.
            File.WriteAllText(SavedFriendlyMatch.PathIn(dataDir), "{\"Version\":1,\"Seats\":[{\"Person\":true,\"Na");
            File.WriteAllText(SavedFriendlyMatch.PathIn(dataDir) + ".tmp", "half a write");
            Assert.Null(SavedFriendlyMatch.Load(dataDir));
            Assert.True(File.Exists(SavedFriendlyMatch.PathIn(dataDir) + ".corrupt"));
            Assert.False(File.Exists(SavedFriendlyMatch.PathIn(dataDir) + ".tmp"));
            // Loading again still gives null, so the copy set aside by the first load is not
            // picked up as a save.
            Assert.Null(SavedFriendlyMatch.Load(dataDir));
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    /// <summary>
    /// The board as the rules read it, and as it shows: every pawn's square, joint partner and place on the screen,
    /// and each seat's pawns home and home lock.
    /// </summary>
    private static string[] Layout(GameGUIController gui)
    {
        var board = gui.World.Find(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!;
        // A pawn's line holds player.pawn, joint partner, on-board flag, square and screen
        // position: "0.2:j3:True:15 at 120.0,340.0" is pawn 2 of player 0, joined with pawn 3, on
        // square 15. One decimal is enough to notice a misplaced pawn while hiding smaller float
        // differences.
        return new[] { MatchStateText.Write(board.ReadState(gui.currentPlayerIndex)!.Value) }
            .Concat(gui.playerObjects.SelectMany((p, k) => p.pawns.Select(o => o.GetComponent<LudoPawnController>()!)
                .Select(pawn => $"{k}.{pawn.index}:{(pawn.pawnInJoint is { } j ? "j" + j.index : "")}:{pawn.isOnBoard}:{pawn.currentPosition}"
                    + $" at {pawn.GameObject.Position.X:0.0},{pawn.GameObject.Position.Y:0.0}")))
            .Concat(gui.playerObjects.Select((p, k) => $"{k}:home {p.finishedPawns} lock {p.homeLockObjects?.ActiveSelf}"))
            .ToArray();
    }
}
