/*
 * Tests the replay viewer in real windows, once on finished matches from a history and once on a
 * match still being watched. Record plays a whole match on the rules and writes down its steps and
 * dice; History and Feed stand in for the server and hand such records to the scenes. The viewer's
 * board is then compared with the positions the rules give, and the drawn texts are held to a
 * minimum size and to the window's edges. No server runs, and fixed seeds and a fixed frame step
 * keep the timing the same from run to run.
 */
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Rules.Replay;

namespace Tivorra.Window.Tests;

/// <summary>
/// The replay viewer in windows of the common shapes: a recorded match plays on the board and the board ends on the
/// position the rules give; the controls and the recent-matches list keep their text readable inside the window.
/// </summary>
[Collection(InProcessWindow.Name)]
public class ReplayScreenTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    /// <summary>A four-player Quick match played on the rules, its rolls drawn from real seeds as the server draws them.</summary>
    private static MatchReplayRecord Record(bool tampered = false)
    {
        // A fixed seed: the same match, and so the same timing on the board, at every run.
        var seed = Enumerable.Range(1, FairDice.ServerSeedBytes).Select(i => (byte)(i * 37)).ToArray();
        var clientSeeds = new[] { "aa11", "bb22", "cc33", "dd44" };
        var s = MatchState.Create(GameMode.Quick, new[] { 0, 1, 2, 3 }, 2);
        var steps = new List<RecordedStep>();
        var rolls = new List<MatchDiceRoll>();
        var finishers = new List<string>();
        string[] ids = { "A1", "B2", "C3", "D4" };
        while (!s.IsOver)
        {
            int p = s.CurrentPlayer;
            // The number of rolls so far is the index of this one, so it is read before the roll
            // is added. The same index is stored with the roll, which lets a check draw it again
            // from the seeds.
            int roll = FairDice.Roll(seed, clientSeeds, rolls.Count);
            rolls.Add(new MatchDiceRoll(rolls.Count, p, roll));
            steps.Add(new RecordedStep(RecordedKind.Roll, p, roll));
            var moves = MatchRules.LegalMoves(s, roll);
            // With no legal move the pawn is -1. No Move step is recorded then, but the rules
            // still get the move below, so that the turn passes on.
            int pawn = moves.IsEmpty ? -1 : BotPlayer.Choose(s, moves, roll);
            if (pawn >= 0) steps.Add(new RecordedStep(RecordedKind.Move, p, roll, pawn));
            s = MatchRules.Apply(s, new Move(roll, pawn));
            // The finishers recorded so far mark where to go on, so only newly given places are
            // added. If a move takes PlacesGiven from 2 to 4, the loop runs for places 2 and 3.
            for (int i = finishers.Count; i < s.PlacesGiven; i++)
            {
                finishers.Add(ids[s.FinishingOrder(i)]);
                steps.Add(new RecordedStep(RecordedKind.Finish, s.FinishingOrder(i)));
            }
            // A player who is to roll again gets no Pass step; the end of the match closes the
            // last turn even if the current player stays the same.
            if (s.CurrentPlayer != p || s.IsOver) steps.Add(new RecordedStep(RecordedKind.Pass, p));
        }
        // Changes the sixth roll to another valid face: 3 becomes 4 and 6 becomes 1, never the
        // same value. The recorded steps keep the true roll, so the match still plays, but the
        // dice record no longer agrees with its seeds.
        if (tampered) rolls[5] = rolls[5] with { Value = rolls[5].Value % 6 + 1 };
        var dice = new MatchDiceRecord("ClassicFourPlayer2000#1", FairDice.Commitment(seed), Convert.ToHexStringLower(seed), clientSeeds, rolls);
        return new MatchReplayRecord(dice.MatchId, "QuickFourPlayer2000", "ended", ids, new bool[4], 2, steps, finishers,
            new DateTimeOffset(2026, 12, 24, 18, 30, 0, TimeSpan.Zero), new DateTimeOffset(2026, 12, 24, 18, 41, 0, TimeSpan.Zero), dice);
    }

    /// <summary>
    /// Answers at once from the two given records, without a server. Any id other than the first
    /// record's gets the second record, and onError is not called.
    /// </summary>
    private sealed class History(MatchReplayRecord record, MatchReplayRecord other) : IMatchHistory
    {
        public void GetMyMatches(Action<IReadOnlyList<MatchSummary>> onSuccess, Action<BackendError> onError) => onSuccess(
        [
            new MatchSummary(record.MatchId, record.Table, "ended", 4, record.EndedAt, 1, 6000),
            new MatchSummary(other.MatchId, "ClassicTwoPlayer500", "ended", 2, record.EndedAt.AddDays(-1), 2, 0),
        ]);

        public void GetMatch(string matchId, Action<MatchReplayRecord> onSuccess, Action<BackendError> onError) =>
            onSuccess(matchId == record.MatchId ? record : other);
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void A_recorded_match_plays_on_the_board_to_the_rules_end_and_its_screens_stay_readable(int width, int height)
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        var world = new World(new WorldOptions { Log = log, Platform = platform, Preferences = new MemoryPreferences(), Clock = new ManualClock(new DateTime(2025, 1, 1).Ticks), Random = new SeededRandom(4) });
        SceneBuilders.Register(world.Scenes);
        var record = Record();
        // The second record needs an id of its own, because the history picks a record by id and
        // the list's rows are named after it.
        var tampered = Record(tampered: true) with { MatchId = "ClassicTwoPlayer500#2" };
        world.Set<IMatchHistory>(new History(record, tampered));
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true });
        host.Open();
        var folder = Directory.CreateTempSubdirectory("tivorra-replay-").FullName;
        var failures = new List<string>();

        // Runs the frames, notes texts below 12 pixels or more than half a pixel outside the
        // window, and captures the screen. Failures are gathered over the whole test and asserted
        // last, so one run reports the faults of several screens.
        void Check(string screen, int frames)
        {
            for (int i = 0; i < frames; i++) host.Frame();
            foreach (var t in host.Renderer.DrawnTexts)
            {
                if (t.FontPixels < 12f - 0.01f) failures.Add($"{screen}: \"{t.Text}\" at {t.FontPixels:0.0} px");
                var r = t.Pixels;
                if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > width + 0.5f || r.Y + r.H > height + 0.5f) failures.Add($"{screen}: \"{t.Text}\" outside at {r}");
            }
            platform.CaptureScreen(Path.Combine(folder, $"{screen}-{width}x{height}.png"));
            host.Frame();
        }

        using (world.Enter())
        {
            // The replay scene takes its match from this field, so the field is set before the
            // scene is loaded.
            GameManager.For(world).replayMatchId = record.MatchId;
            world.Scenes.LoadSceneNow(GameScenes.ReplayScene);
        }
        Check("replay", 240);
        ReplayViewer viewer;
        using (world.Enter()) viewer = world.Find(ReplayViewer.ObjectName)!.GetComponent<ReplayViewer>()!;
        Assert.True(viewer.Playing);
        Assert.InRange(viewer.Turn, 1, viewer.TurnCount - 1); // the first turns have played, on their animations' time

        // From four turns before the end, at ×4, the rest plays out; the board then stands where the rules end the match.
        using (world.Enter())
        {
            viewer.JumpTo(viewer.TurnCount - 4);
            viewer.SetSpeed(4);
        }
        // Waits for the end by state rather than by a frame count, since the time needed depends
        // on the turns' animations; the bound stops a viewer that never gets there.
        for (int i = 0; i < 6_000 && !viewer.AtEnd; i++) host.Frame();
        Assert.True(viewer.AtEnd, $"turn {viewer.Turn} of {viewer.TurnCount}");
        // A few more frames let the board settle before its pawns are read.
        for (int i = 0; i < 10; i++) host.Frame();
        var final = viewer.Match!.Replay.Final;
        using (world.Enter())
        {
            var board = world.Find(Tivorra.Game.Board.LudoGameController.ObjectName)!.GetComponent<Tivorra.Game.Board.LudoGameController>()!;
            var shown = board.ReadState(0)!.Value;
            // Compares the four pawns of each of the four players, 16 positions in all.
            for (int k = 0; k < 4; k++)
                for (int p = 0; p < 4; p++) Assert.Equal(final.Position(k, p), shown.Position(k, p));
            // Back to turn 3: the board is set to that turn's position at once.
            viewer.JumpTo(2);
            // Turns are counted from zero, so index 2 is the third turn. No frame runs between the
            // jump and this reading, which is what proves that the board is set without an
            // animation.
            var third = viewer.Match.Replay.StateAtTurn(2);
            shown = board.ReadState(0)!.Value;
            for (int k = 0; k < 4; k++)
                for (int p = 0; p < 4; p++) Assert.Equal(third.Position(k, p), shown.Position(k, p));
            viewer.PlayPause();
        }
        Check("replay-turn3", 30);

        using (world.Enter()) RecentMatchesWindow.Open(world.Scenes.SceneRoot);
        Check("recent-matches", 60);
        using (world.Enter())
        {
            var rows = world.Find(RecentMatchesWindow.ObjectName)!;
            // Both rows come from the same match; only the altered roll in the second makes its
            // dice text differ.
            Assert.Equal(RecordedMatch.DiceVerifiedText, rows.Find("Match_" + record.MatchId)!.Find("Dice")!.GetComponent<Label>()!.Text);
            Assert.Equal(RecordedMatch.DiceFailedText, rows.Find("Match_" + tampered.MatchId)!.Find("Dice")!.GetComponent<Label>()!.Text);
            GameManager.For(world).replayMatchId = tampered.MatchId;
            world.Scenes.LoadSceneNow(GameScenes.ReplayScene);
        }
        Check("replay-warning", 60);
        using (world.Enter()) Assert.True(world.Find("ReplayWarning")!.ActiveSelf);

        Console.WriteLine("Replay captures: " + folder);
        Assert.True(failures.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", failures.Distinct().Take(40)));
    }

    /// <summary>A spectator feed that hands the test's updates to the scene.</summary>
    private sealed class Feed : IMatchWatching
    {
        /// <summary>
        /// Holds the name of the watched room, or null when none is watched, so the test can see
        /// whether the scene started and stopped watching.
        /// </summary>
        public string? Watching { get; private set; }
        public void WatchRoom(string name) => Watching = name;
        public void StopWatching() => Watching = null;
        public void Send(MatchReplayRecord record) => MatchWatched?.Invoke(record);
        public event Action<MatchReplayRecord>? MatchWatched;
        /// <summary>
        /// Nothing in the test raises this event or the next, so their accessors accept handlers
        /// and drop them.
        /// </summary>
        public event Action<RoomError>? WatchRefused { add { } remove { } }
        public event Action? WatchEnded { add { } remove { } }
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void A_watched_match_opens_where_it_stands_plays_on_as_it_grows_and_says_it_is_watched(int width, int height)
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        var world = new World(new WorldOptions { Log = log, Platform = platform, Preferences = new MemoryPreferences(), Clock = new ManualClock(new DateTime(2025, 1, 1).Ticks), Random = new SeededRandom(4) });
        SceneBuilders.Register(world.Scenes);
        var feed = new Feed();
        world.Set<IMatchWatching>(feed);
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true });
        host.Open();
        var whole = Record();
        // Cuts the finished match back to its first steps, marked as running and without
        // finishers. Each update holds the match from its start, not just what is new; the other
        // fields, the dice among them, are carried over as they are.
        MatchReplayRecord Upto(int steps) => whole with { State = "running", Steps = whole.Steps.Take(steps).ToList(), FinishingOrder = [] };

        using (world.Enter()) Tivorra.Game.Scenes.GameScreen.ReplaySceneBuilder.Watch(world, "ClassicFourPlayer2000-room");
        for (int i = 0; i < 5; i++) host.Frame();
        Assert.Equal("ClassicFourPlayer2000-room", feed.Watching);
        ReplayViewer viewer;
        using (world.Enter())
        {
            // The viewer is already there before the first update has been sent; it gets its match
            // through the feed.
            viewer = world.Find(ReplayViewer.ObjectName)!.GetComponent<ReplayViewer>()!;
            feed.Send(Upto(60));
        }
        for (int i = 0; i < 5; i++) host.Frame();
        // Opened where the match stands, not from its start; then the next steps play as they arrive.
        Assert.True(viewer.AtEnd);
        // Kept as the baseline for the check below: the viewer was at the end before the new steps
        // came, so AtEnd alone would not show that they had been taken in. The turn count must
        // have grown as well.
        int turns = viewer.TurnCount;
        // Sends 66 steps in all, of which the viewer has had 60, so six are left to play.
        using (world.Enter()) feed.Send(Upto(66));
        for (int i = 0; i < 2_000 && !viewer.AtEnd; i++) host.Frame();
        Assert.True(viewer.AtEnd && viewer.TurnCount > turns);
        var file = Path.Combine(Directory.CreateTempSubdirectory("tivorra-watch-").FullName, $"watching-{width}x{height}.png");
        platform.CaptureScreen(file);
        host.Frame();
        using (world.Enter())
        {
            Assert.True(world.Find(Tivorra.Game.Scenes.GameScreen.ReplaySceneBuilder.WatchingBannerName)!.ActiveInHierarchy);
            Assert.Null(world.Find("PlayPause")); // a spectator does not steer the match
            Assert.False(world.Find("ReplayWarning")!.ActiveSelf); // the dice are checked once the match is over
        }
        // Only one screen is measured here, so a text that is too small or outside the window
        // fails at once instead of being collected.
        foreach (var t in host.Renderer.DrawnTexts)
        {
            Assert.True(t.FontPixels >= 12f - 0.01f, $"\"{t.Text}\" at {t.FontPixels:0.0} px");
            var r = t.Pixels;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= width + 0.5f && r.Y + r.H <= height + 0.5f, $"\"{t.Text}\" outside at {r}");
        }
        Console.WriteLine("Watching capture: " + file);

        // Leaving stops watching.
        using (world.Enter()) world.Scenes.LoadSceneNow(GameScenes.LoginSplash);
        // One frame runs after the scene change before the feed is read; a null name then shows
        // that StopWatching was called.
        host.Frame();
        Assert.Null(feed.Watching);
    }
}
