using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

/// <summary>
/// The board's side of a turn, on the object "GameSpecific": lets the seat roll, counts sixes in a row,
/// asks the current player's pawns whether they may move, makes forced moves, lets a bot choose, ends a
/// turn in which nothing can move, and replays the board messages of other devices.
/// </summary>
public sealed partial class LudoGameController : Behaviour, IMiniGame
{
    /// <summary>Name of the scene object that carries the board controller.</summary>
    public const string ObjectName = "GameSpecific";
    /// <summary>Seconds between a turn's end on the board and the hand-over.</summary>
    public const float FinishTurnDelay = TurnPacing.HandOverSeconds;

    /// <summary>The seats' dice objects; entry 0 is the local player's seat.</summary>
    public ScreenObject[] dice = Array.Empty<ScreenObject>();
    /// <summary>The match screen object; carries the <see cref="IMatchScreen"/>.</summary>
    public ScreenObject? GameGui;
    public IMatchScreen? gUIController;
    public ScreenObject[] Pawns1 = Array.Empty<ScreenObject>();
    public ScreenObject[] Pawns2 = Array.Empty<ScreenObject>();
    public ScreenObject[] Pawns3 = Array.Empty<ScreenObject>();
    public ScreenObject[] Pawns4 = Array.Empty<ScreenObject>();
    /// <summary>The board picture with its squares and pawns.</summary>
    public ScreenObject? gameBoard;
    /// <summary>Layout rectangle whose width the board is fitted to.</summary>
    public ScreenObject? gameBoardScaler;
    /// <summary>Dice value of the move in hand; halved in place when a joint moves.</summary>
    public int steps = 5;
    /// <summary>The current player has earned another roll.</summary>
    public bool nextShotPossible;
    private int SixStepsCount;
    // The roll in hand is a six already counted in SixStepsCount; the rules are asked about the board before it.
    private bool _sixInHand;
    public int finishedPawns;
    private int botCounter;
    private readonly List<LudoPawnController> botPawns = new(4);
    private readonly HashSet<PlayerObject> _releasedHere = new();
    private IRoomEvents? _room;
    private GameManager? _gm;

    /// <summary>Sixes rolled in a row in the current turn.</summary>
    public int SixesInARow => SixStepsCount;
    /// <summary>Position in the match's bot lists.</summary>
    public int BotCounter => botCounter;
    /// <summary>The pawns that could move with the last value, in pawn-array order.</summary>
    public IReadOnlyList<LudoPawnController> MovablePawns => botPawns;

    /// <summary>Raised when a roll's face is shown, before the value is handed on (observers only).</summary>
    public event Action<GameDiceController, int>? RollShown;
    /// <summary>Raised as a move starts, with the full dice value, before anything changes (observers only).</summary>
    public event Action<LudoPawnController, int>? MoveStarting;
    /// <summary>Raised when a move's arrival has been processed, before the turn goes on (observers only).</summary>
    public event Action<LudoPawnController>? MoveArrived;
    /// <summary>What the board has just shown, as the rules' events, in the order shown (observers only).</summary>
    public event Action<MatchEvent>? Played;

    private GameManager Gm => _gm ??= GameManager.Instance;

    /// <summary>The match screen; taken from <see cref="GameGui"/> once the first frame is laid out, or when first needed.</summary>
    public IMatchScreen? MatchScreen => gUIController ??= GameGui?.GetComponent<IMatchScreen>();

    /// <summary>
    /// This device plays the bots itself, from the match's lists: a match without a server. Where the server referees,
    /// it plays them and sends their rolls, moves and hand-overs, which this board shows as it shows a remote player's.
    /// </summary>
    public bool PlaysBots => World.TryGet<IRoomEvents>() is not { Refereed: true };

    /// <summary>A dice is rolling or a pawn is walking.</summary>
    public bool Showing
    {
        get
        {
            foreach (var o in dice)
                if (o?.GetComponent<GameDiceController>() is { Rolling: true }) return true;
            return Walking(Pawns1) || Walking(Pawns2) || Walking(Pawns3) || Walking(Pawns4);
        }
    }

    private static bool Walking(ScreenObject[] set)
    {
        foreach (var o in set)
            if (o?.GetComponent<LudoPawnController>() is { IsWalking: true }) return true;
        return false;
    }

    /// <summary>Index of the current player in the match's player list.</summary>
    public int CurrentPlayerIndex => Gm.currentPlayer is { } p ? Gm.playerObjects.IndexOf(p) : -1;

    public override void Start()
    {
        _gm = GameManager.Instance;
        _gm.miniGame = this;
        _room = World.TryGet<IRoomEvents>();
        if (_room is not null) _room.EventReceived += OnEvent;
        StartCoroutine(scaleBoard());
    }

    protected override void OnDestroy()
    {
        if (_room is not null) _room.EventReceived -= OnEvent;
        _room = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Fits the board to the scaler's width once the first frame is laid out, never wider than the screen,
    /// then takes the match screen controller.
    /// </summary>
    private IEnumerator scaleBoard()
    {
        yield return WaitForEndOfFrame.Instance;
        FitBoard();
        gUIController = GameGui?.GetComponent<IMatchScreen>() ?? gUIController;
    }

    /// <summary>Scales the board to the scaler's width, never wider than the screen (again whenever the layout resizes the scaler).</summary>
    public void FitBoard()
    {
        if (gameBoard is null || gameBoardScaler is null || gameBoard.Size.X <= 0) return;
        float s = gameBoardScaler.Size.X;
        float factor = s / gameBoard.Size.X;
        float canvasScale = GameObject.Child("Canvas")?.Scale.X ?? 1f;
        float onScreen = s * canvasScale;
        float screen = Screen.DesignWidth;
        if (onScreen > screen) factor *= screen / onScreen;
        gameBoard.Scale = new Vec2(factor, factor);
    }

    // ---- IMiniGame ----

    /// <summary>A person at this device is on turn: that participant's dice may be rolled.</summary>
    public void setMyTurn()
    {
        SixStepsCount = 0;
        _sixInHand = false;
        Gm.diceShot = false;
        var own = Gm.currentPlayer?.dice?.GetComponent<GameDiceController>();
        (own is { isMyDice: true } ? own : DiceAt(0))?.EnableShot();
    }

    /// <summary>No person at this device may act: every dice they roll is closed and no pawn is offered.</summary>
    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        _sixInHand = false;
        Gm.diceShot = false;
        foreach (var o in dice)
            if (o?.GetComponent<GameDiceController>() is { isMyDice: true } own) own.DisableShot();
        Unhighlight();
    }

    /// <summary>A turn taken up again after a restart: the sixes already rolled in it, and the position in the bots' lists.</summary>
    internal void ResumeTurn(int sixesInARow)
    {
        SixStepsCount = sixesInARow;
        _sixInHand = false;
    }

    /// <summary>The position in the bots' lists of a match taken up again.</summary>
    internal void ResumeBotLists(int counter) => botCounter = counter;

    public void CheckShot() => throw new NotImplementedException();

    /// <summary>Schedules a bot's roll after the next prepared pause (where the server plays the bots, its roll comes from the server).</summary>
    public void BotTurn(bool first)
    {
        if (first)
        {
            SixStepsCount = 0;
            _sixInHand = false;
        }
        if (!PlaysBots) return;
        var delays = Gm.botDelays;
        if (delays.Count == 0)
        {
            Debug.Log("No prepared bot moves");
            return;
        }
        int c = botCounter;
        Invoke(nameof(RollDiceWithDelay), delays[(c + 1) % delays.Count]);
        botCounter = c + 1;
    }

    /// <summary>The scheduled bot roll: the current player's dice rolls the prepared value.</summary>
    public void RollDiceWithDelay()
    {
        var gm = Gm;
        int n = gm.botDelays.Count;
        if (n == 0 || gm.botDiceValues.Count == 0) return;
        int value = gm.botDiceValues[BotPlayer.ValuePosition(botCounter, n) % gm.botDiceValues.Count];
        gm.currentPlayer?.dice?.GetComponent<GameDiceController>()?.RollDiceBot(value);
    }

    // ---- after a roll ----

    /// <summary>
    /// A roll has ended with <paramref name="steps"/>: the rules say which pawns may move; they are offered, a forced
    /// move is made at once, a bot chooses, or, when nothing may move, the turn ends a second later.
    /// </summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        var gm = Gm;
        botPawns.Clear();
        MatchScreen?.restartTimer();
        this.steps = steps;
        var current = gm.currentPlayer;
        var state = current is null ? null : ReadState(gm.playerObjects.IndexOf(current));
        bool lost = state is { } before && MatchRules.LosesTheRoll(before, steps);
        SixStepsCount = steps == 6 ? SixStepsCount + 1 : 0;
        _sixInHand = steps == 6;
        nextShotPossible = steps == 6 && !lost;
        bool bot = current?.isBot == true;
        // A bot the server plays: its movable pawns are shown; its move, or its hand-over, comes from the server.
        bool decides = !bot || PlaysBots;
        if (lost)
        {
            // The third six in a row is lost: nothing is offered and the turn ends.
            if (decides) Invoke(nameof(sendFinishTurnWithDelay), FinishTurnDelay);
            return;
        }
        if (current is null || state is not { } s) return;

        var moves = MatchRules.LegalMoves(s, steps);
        foreach (var o in current.pawns)
        {
            var pawn = o?.GetComponent<LudoPawnController>();
            if (pawn is null || !moves.Contains(pawn.index)) continue;
            pawn.Highlight(true);
            botPawns.Add(pawn);
        }

        int forced = MatchRules.ForcedPawn(s, moves);
        if (botPawns.Count > 0 && !decides) return;
        if (forced >= 0 && PawnAt(current, forced) is { } only)
        {
            // One pawn, or the two pawns of one joint (moved through its pawn that is not the main one).
            if (bot) StartCoroutine(movePawn(only, false));
            else only.MakeMove();
        }
        else if (botPawns.Count >= 2)
        {
            if (bot && PawnAt(current, BotPlayer.Choose(s, moves, steps)) is { } chosen) StartCoroutine(movePawn(chosen, true));
            // The local player taps one of the highlighted pawns, or the turn clock runs out.
        }
        else
        {
            PlayNothing(current, steps);
            MatchScreen?.PauseTimers();
            if (decides) Invoke(nameof(sendFinishTurnWithDelay), FinishTurnDelay);
        }
    }

    /// <summary>The bot's choice among movable pawns of one player, as the rules rate them: the first with the highest rating.</summary>
    public static LudoPawnController ChooseBotPawn(IReadOnlyList<LudoPawnController> movable, int steps)
    {
        var best = movable[0];
        int bestScore = best.GetMoveScore(steps);
        for (int i = 1; i < movable.Count; i++)
        {
            int score = movable[i].GetMoveScore(steps);
            if (score > bestScore)
            {
                best = movable[i];
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Moves a pawn unannounced; with <paramref name="delay"/> after the next prepared bot pause.</summary>
    private IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            var delays = Gm.botDelays;
            int c = botCounter;
            if (delays.Count > 0) yield return new WaitForSeconds(delays[(c + 1) % delays.Count]);
            botCounter = c + 1;
        }
        pawn.MakeMovePC();
    }

    /// <summary>Ends the turn; scheduled by name <see cref="FinishTurnDelay"/> seconds ahead.</summary>
    public void sendFinishTurnWithDelay() => MatchScreen?.SendFinishTurn();

    /// <summary>Takes every highlight off the pawns of all four seats.</summary>
    public void Unhighlight()
    {
        UnhighlightSet(Pawns1);
        UnhighlightSet(Pawns2);
        UnhighlightSet(Pawns3);
        UnhighlightSet(Pawns4);
    }

    private static void UnhighlightSet(ScreenObject[] set)
    {
        foreach (var o in set) o?.GetComponent<LudoPawnController>()?.Highlight(false);
    }

    private GameDiceController? DiceAt(int seat) => seat < dice.Length ? dice[seat]?.GetComponent<GameDiceController>() : null;

    internal void RaiseRollShown(GameDiceController d, int value)
    {
        RaisePlayed(new MatchEvent(MatchEventKind.Rolled, CurrentPlayerIndex, position: value));
        RollShown?.Invoke(d, value);
    }

    internal void RaisePlayed(in MatchEvent e) => Played?.Invoke(e);
    internal void RaiseMoveStarting(LudoPawnController pawn, int value) => MoveStarting?.Invoke(pawn, value);
    internal void RaiseMoveArrived(LudoPawnController pawn) => MoveArrived?.Invoke(pawn);
}
