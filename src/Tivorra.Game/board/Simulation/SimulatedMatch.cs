using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Board.Simulation;

/// <summary>What one simulated match gave.</summary>
public sealed record MatchResult(int MatchSeed, int Turns, long Frames, double VirtualSeconds, IReadOnlyList<int> FinishOrder, int ViolationCount, IReadOnlyList<Violation> Violations);

/// <summary>
/// Plays one whole match of bots headless: a fresh world on a <see cref="HeadlessHost"/> that jumps from one
/// timed step to the next, the board built by <see cref="BoardBuilder"/>, fresh "bt" lists drawn from the
/// match seed, and a <see cref="SimulatedMatchScreen"/> for the turn order. With checking on, a
/// <see cref="RuleChecker"/> watches every roll and move.
/// </summary>
public static class SimulatedMatch
{
    /// <summary>Turns after which a match counts as endless: several times the longest bot match seen (under 900 turns).</summary>
    public const int MaxTurns = 5000;
    /// <summary>Violations kept with their details per match (all are counted).</summary>
    public const int KeptViolations = 20;

    private static readonly int[] TwoSeats = { 0, 2 };
    private static readonly int[] FourSeats = { 0, 1, 2, 3 };

    public static MatchResult Play(int matchSeed, int players, MyGameMode mode, bool check = true) => Play(matchSeed, players, mode, check, null);

    /// <summary>
    /// Plays a match; <paramref name="prepare"/> may change the built board before the first frame (tests), and
    /// <paramref name="played"/> receives what the board shows, as the rules' events.
    /// </summary>
    internal static MatchResult Play(int matchSeed, int players, MyGameMode mode, bool check, Action<BuiltBoard>? prepare, Action<Rules.MatchEvent>? played = null)
    {
        if (players is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(players), "Two or four players.");
        var log = new FirstLinesLog();
        var world = new World(new WorldOptions { Log = log, Clock = new ManualClock(0), Random = new SeededRandom(matchSeed), Name = "simulate" });
        var host = new HeadlessHost(world);
        var violations = new List<Violation>();
        int violationCount = 0;
        SimulatedMatchScreen? screen = null;
        RuleChecker? checker = null;
        LudoGameController controller;
        List<PlayerObject> participants;
        int first;

        void Report(string rule, string detail)
        {
            violationCount++;
            if (violations.Count < KeptViolations) violations.Add(new Violation(matchSeed, screen?.Turns ?? 0, rule, detail));
        }

        using (world.Enter())
        {
            var gm = GameManager.Instance;
            var random = new SeededRandom(matchSeed);
            (gm.botDiceValues, gm.botDelays) = BotMoves.Extract(BotMoves.Generate(random, GameManager.DefaultPlayerTime));
            gm.mode = mode;
            gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
            gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            gm.requiredPlayers = players;

            var scene = world.Scenes.SceneRoot;
            var board = BoardBuilder.Build(scene, new BoardOptions { LocalPlayerAtSeat0 = false });
            controller = board.Controller;
            var gui = scene.CreateChild("GameGui", Vec2.Zero, scene.Size, Vec2.Zero);
            screen = gui.AddComponent<SimulatedMatchScreen>();
            controller.GameGui = gui;

            var seats = players == 2 ? TwoSeats : FourSeats;
            participants = new List<PlayerObject>(players);
            for (int k = 0; k < players; k++)
            {
                int seat = seats[k];
                var p = new PlayerObject($"Bot {k + 1}", $"_BOT{k}", null)
                {
                    dice = board.Dice[seat],
                    pawns = board.Pawns[seat],
                    homeLockObjects = board.HomeLocks[seat],
                };
                foreach (var o in p.pawns) o.GetComponent<LudoPawnController>()!.setPlayerIndex(k);
                if (mode != MyGameMode.Classic) p.homeLockObjects.SetActive(true);
                participants.Add(p);
            }
            for (int seat = 0; seat < 4; seat++)
            {
                if (Array.IndexOf(seats, seat) >= 0) continue;
                foreach (var o in board.Pawns[seat]) o.SetActive(false);
                board.Dice[seat].SetActive(false);
            }
            first = random.Range(0, players);
            gm.playerObjects = participants;
            gm.myPlayerIndex = 0;
            gm.firstPlayerInGame = first;
            gm.currentPlayer = participants[first];
            if (check)
            {
                var watched = new WatchedBoard(board, participants, seats, screen, Report);
                checker = new RuleChecker(watched, mode, Report);
                watched.Attach(checker);
            }
            prepare?.Invoke(board);
            if (played is not null) controller.Played += played;
        }

        host.Step(); // every controller starts; the board is fitted at the end of this frame
        using (world.Enter()) screen.Begin(controller, participants, first);

        while (!screen.Over)
        {
            if (screen.Turns > MaxTurns)
            {
                Report(RuleNames.TurnBound, $"no end after {MaxTurns} turns");
                break;
            }
            host.JumpToNextStep();
            if (log.Count > 0)
            {
                Report(RuleNames.EngineLog, log.First!);
                break;
            }
            if (!screen.Over && world.NextTimedStepIn() is null && !world.Scheduler.HasPerFrameWork)
            {
                Report(RuleNames.Stalled, $"player {screen.CurrentPlayerIndex}'s turn waits for nothing");
                break;
            }
        }
        if (screen.Over) checker?.MatchEnded();
        return new MatchResult(matchSeed, screen.Turns, world.Time.FrameCount, host.VirtualSeconds, screen.FinishOrder.ToArray(), violationCount, violations);
    }

    /// <summary>Keeps the first line the engine logs and counts the rest: in a simulation every log line is a fault.</summary>
    private sealed class FirstLinesLog : ILogSink
    {
        public int Count { get; private set; }
        public string? First { get; private set; }
        public void Write(string line)
        {
            Count++;
            First ??= line;
        }
    }
}
