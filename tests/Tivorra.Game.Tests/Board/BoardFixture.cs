using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>
/// A built board in a fresh world on virtual time, with participants seated (four on seats 0..3, two on seats
/// 0 and 2) and a match screen that records what the board asks of it. The world is entered on creation, so a
/// test can call the rules directly; <see cref="Dispose"/> leaves it.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    private readonly World.Scope _scope;

    public BoardFixture(MyGameMode mode, int players = 4, bool bots = false, int localPlayer = 0, int quarterTurns = 0, IRoomEvents? room = null, string? botMoves = null, bool simulatedScreen = false)
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions { Log = Log, Clock = new ManualClock(new DateTime(2024, 1, 1).Ticks), Random = new SeededRandom(7) });
        if (room is not null) World.Set(room);
        Host = new HeadlessHost(World, 1f / 60f);
        _scope = World.Enter();
        Gm = GameManager.Instance;
        Gm.mode = mode;
        Gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        Gm.botDelays = Enumerable.Repeat(2.0f, 100).ToList();
        Gm.botDiceValues = Enumerable.Repeat(1, 100).ToList();
        if (botMoves is not null) (Gm.botDiceValues, Gm.botDelays) = BotMoves.Extract(botMoves);
        Board = BoardBuilder.Build(World.Scenes.SceneRoot, new BoardOptions
        {
            LocalPlayerAtSeat0 = !bots,
            SeatCorners = BoardBuilder.SeatCornersForTurns(quarterTurns),
        });
        Screen = World.Scenes.SceneRoot.CreateChild("Recorder").AddComponent<RecordingScreen>();
        if (simulatedScreen) SimScreen = World.Scenes.SceneRoot.CreateChild("GameGui").AddComponent<Tivorra.Game.Board.Simulation.SimulatedMatchScreen>();
        Board.Controller.GameGui = simulatedScreen ? SimScreen!.GameObject : Screen.GameObject;
        Seats = players == 2 ? new[] { 0, 2 } : new[] { 0, 1, 2, 3 };
        Players = new List<PlayerObject>();
        for (int k = 0; k < players; k++)
        {
            // As on a real match screen, the local player sits at seat 0 and the others follow in list order.
            int seat = Seats[(k - localPlayer + players) % players];
            var p = new PlayerObject($"Player {k}", bots ? $"_BOT{k}" : $"P{k}", null)
            {
                dice = Board.Dice[seat],
                pawns = Board.Pawns[seat],
                homeLockObjects = Board.HomeLocks[seat],
                isLocal = !bots && k == localPlayer,
            };
            foreach (var o in p.pawns) o.GetComponent<LudoPawnController>()!.setPlayerIndex(k);
            p.homeLockObjects.SetActive(mode != MyGameMode.Classic);
            Players.Add(p);
        }
        Gm.playerObjects = Players;
        Gm.myPlayerIndex = localPlayer;
        Gm.currentPlayer = Players[0];
        Host.Step(); // every controller starts
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public GameManager Gm { get; }
    public BuiltBoard Board { get; }
    public RecordingScreen Screen { get; }
    /// <summary>The turn driver of a board of bots, when asked for.</summary>
    public Tivorra.Game.Board.Simulation.SimulatedMatchScreen? SimScreen { get; }
    public List<PlayerObject> Players { get; }
    /// <summary>The seats in use; participant k sits at Seats[(k - localPlayer) mod n].</summary>
    public int[] Seats { get; }
    public LudoGameController Controller => Board.Controller;

    public LudoPawnController Pawn(int player, int i) => Players[player].pawns[i].GetComponent<LudoPawnController>()!;
    public GameDiceController Dice(int player) => Players[player].dice!.GetComponent<GameDiceController>()!;
    public LudoPathObjectController Square(int player, int position) => Pawn(player, 0).path[position];

    /// <summary>Position on <paramref name="player"/>'s own path of the square at <paramref name="moverPosition"/> of player 0's path.</summary>
    public int PositionFor(int player, int moverPosition)
    {
        var square = Square(0, moverPosition);
        int at = Array.IndexOf(Pawn(player, 0).path, square);
        if (at < 0) throw new InvalidOperationException($"Square {moverPosition} of player 0 is not on player {player}'s path.");
        return at;
    }

    /// <summary>Stands a pawn on a position of its own path, listed last on the square.</summary>
    public LudoPawnController Place(int player, int i, int position)
    {
        var pawn = Pawn(player, i);
        pawn.isOnBoard = true;
        pawn.currentPosition = position;
        pawn.path[position].AddPawn(pawn);
        pawn.GameObject.Position = pawn.path[position].Spot;
        return pawn;
    }

    /// <summary>Makes two pawns standing on one square a joint, the first its main pawn.</summary>
    public void Join(LudoPawnController main, LudoPawnController other)
    {
        main.pawnInJoint = other;
        other.pawnInJoint = main;
        main.mainInJoint = true;
        other.mainInJoint = false;
    }

    /// <summary>Runs until nothing is scheduled any more or <paramref name="maxSeconds"/> pass, jumping between timed steps.</summary>
    public void Settle(double maxSeconds = 30)
        => Host.RunUntil(() => World.NextTimedStepIn() is null && !World.Scheduler.HasPerFrameWork, maxSeconds, jump: true);

    /// <summary>Runs <paramref name="seconds"/> of virtual time in frames of 1/60 s.</summary>
    public void Run(double seconds) => Host.RunFor(seconds);

    public void Dispose() => _scope.Dispose();
}

/// <summary>A match screen that only records what the board asks of it.</summary>
internal sealed class RecordingScreen : Component, IMatchScreen
{
    public readonly List<string> Calls = new();
    public readonly List<double> FinishTurnTimes = new();
    public int FinishTurns => FinishTurnTimes.Count;
    public int Finished { get; private set; }

    public void PauseTimers() => Calls.Add("pause");
    public void restartTimer() => Calls.Add("restart");
    public void SendFinishTurn()
    {
        Calls.Add("finish-turn");
        FinishTurnTimes.Add(World.Time.Now);
    }
    public void FinishedGame()
    {
        Calls.Add("finished");
        Finished++;
    }
    public void PlayMyTurnSound() => Calls.Add("turn-sound");
}

/// <summary>Room events that record what is raised and can deliver it to another board, as the room service would.</summary>
internal sealed class LoopbackRoom : IRoomEvents
{
    public readonly List<(byte Code, object? Content)> Raised = new();
    public LoopbackRoom? Peer;
    public World? PeerWorld;

    public void RaiseEvent(byte code, object? content)
    {
        Raised.Add((code, content));
        if (Peer is not null && PeerWorld is not null)
        {
            var peer = Peer;
            PeerWorld.MainThread.Post(() => peer.EventReceived?.Invoke(code, content, 1));
        }
    }

    public event Action<byte, object?, int>? EventReceived;
    public void Deliver(byte code, object? content) => EventReceived?.Invoke(code, content, 1);
}
