using Tivorra.Rules;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>Where a refereed match stands between two events: whose turn, what that player may do next.</summary>
internal enum TurnStep : byte
{
    /// <summary>The current player may ask for a roll.</summary>
    Roll,
    /// <summary>The current player holds a roll with a pawn to move.</summary>
    Move,
    /// <summary>The rules passed the turn on; the device of the player whose turn ended hands it over.</summary>
    HandOver,
}

/// <summary>What the bot on turn does next.</summary>
internal enum BotStep : byte
{
    /// <summary>No bot's turn is under way.</summary>
    None,
    /// <summary>The bot rolls.</summary>
    Roll,
    /// <summary>The bot moves the pawn it chose with its roll.</summary>
    Move,
    /// <summary>The rules passed the bot's turn on; the server hands it over.</summary>
    HandOver,
}

internal enum BotActionKind : byte { Rolled, Moved, HandedOver }

/// <summary>A step of a bot's turn: its roll (with the pawn it moves with it, −1 none), its move, or its hand-over.</summary>
internal readonly record struct BotAction(BotActionKind Kind, int Bot, int Value, int Pawn);

/// <summary>
/// The rules of one refereed match, held by the server: the state of the rules core, the roll in hand, and whose
/// device must hand the turn over. A roll is allowed only to the player whose turn it is, a move only when the rules
/// allow it for the value rolled (the server plays it), a hand-over only when the rules passed the turn on. The bots
/// are played here from the room's lists, one step at a time on the referee's clock: the same counter, rolls,
/// choices and pauses a device used to play them with. Nothing here sends or waits.
/// </summary>
internal sealed partial class RefereedMatch
{
    private readonly MatchEvents _events = new();
    private readonly BotPlayer _bots;
    private MatchState _state;
    private int _rollInHand;
    private int _handOverBy = -1;
    private BotStep _botStep;
    private int _botValue, _botPawn = -1;

    /// <summary>
    /// A match of <paramref name="bots"/>.Length participants in match order, <paramref name="first"/> to move, each on
    /// the corner every device seats it on (<see cref="BoardGeometry.MatchCorner"/>).
    /// </summary>
    public RefereedMatch(GameMode mode, ReadOnlySpan<bool> bots, int first, BotLists lists)
    {
        Span<int> corners = stackalloc int[bots.Length];
        for (int k = 0; k < corners.Length; k++) corners[k] = BoardGeometry.MatchCorner(k, bots.Length);
        _state = MatchState.Create(mode, corners, first, bots);
        _bots = new BotPlayer(lists);
    }

    public MatchState State => _state;
    public int Current => _state.CurrentPlayer;
    public bool IsOver => _state.IsOver;
    /// <summary>The value rolled and not played yet, or 0.</summary>
    public int RollInHand => _rollInHand;
    public TurnStep Step => _handOverBy >= 0 ? TurnStep.HandOver : _rollInHand > 0 ? TurnStep.Move : TurnStep.Roll;
    /// <summary>The player whose device hands the turn over, or −1.</summary>
    public int HandOverBy => _handOverBy;
    /// <summary>The bots' position in their lists.</summary>
    public int BotCounter => _bots.Counter;

    /// <summary>Null when <paramref name="player"/> may ask for a roll now, else why not.</summary>
    public string? MayRoll(int player)
    {
        if (_state.IsOver) return "The match is over.";
        if (!_state.IsPlaying(player)) return "This player no longer plays.";
        if (player != Current || _handOverBy >= 0) return "It is not this player's turn.";
        if (_rollInHand > 0) return "The last roll has not been played yet.";
        return null;
    }

    /// <summary>
    /// The current player rolled <paramref name="value"/> (drawn by the server). When nothing may move with it (or it
    /// is the third six), the rules end the turn at once and the player's device hands it over.
    /// </summary>
    public void Rolled(int value)
    {
        if (MatchRules.LegalMoves(_state, value).IsEmpty)
        {
            int player = Current;
            _events.Clear();
            MatchRules.TryPlay(ref _state, Rules.Move.Nothing(value), _events);
            AfterPlay(player);
            return;
        }
        _rollInHand = value;
    }

    /// <summary>Plays the current player's move; null when played, else why it is not allowed.</summary>
    public string? Move(int player, int pawn, int steps)
    {
        if (_state.IsOver) return "The match is over.";
        if (player != Current || _handOverBy >= 0) return "It is not this player's turn.";
        if (_rollInHand == 0) return "A move follows a roll.";
        if (steps != _rollInHand) return $"The move must use the value rolled, {_rollInHand}.";
        _events.Clear();
        if (!MatchRules.TryPlay(ref _state, new Rules.Move(steps, pawn), _events))
            return $"Pawn {pawn} may not move {steps} on this board.";
        _rollInHand = 0;
        AfterPlay(player);
        return null;
    }

    /// <summary>The events of the last move or roll the server played for a player.</summary>
    public ReadOnlySpan<MatchEvent> LastEvents => _events.AsSpan();

    /// <summary>The device of <paramref name="player"/> hands the turn over; null when the rules passed it, else why not.</summary>
    public string? HandOver(int player)
    {
        if (_handOverBy != player) return _rollInHand > 0 && player == Current
            ? "The turn goes on: the roll in hand has a pawn to move."
            : player == Current && !_state.IsOver ? "The turn goes on: this player rolls again." : "It is not this player's turn to hand over.";
        _handOverBy = -1;
        return null;
    }

    /// <summary>The current player's clock ran out: its turn passes on (a hand-over due is made by the server).</summary>
    public int TimeOut()
    {
        int player = _handOverBy >= 0 ? _handOverBy : Current;
        if (_handOverBy < 0)
        {
            _events.Clear();
            _state = MatchRules.PassTurn(_state, _events);
            _rollInHand = 0;
        }
        _handOverBy = -1;
        return player;
    }

    /// <summary><paramref name="player"/> left: its pawns go home, and its turn passes on if it was its turn.</summary>
    public void Leave(int player)
    {
        if (_state.HasLeft(player)) return;
        bool hadTurn = player == Current && _handOverBy < 0;
        _events.Clear();
        _state = MatchRules.Leave(_state, player, _events);
        if (_handOverBy == player) _handOverBy = -1;
        if (hadTurn) _rollInHand = 0;
    }

    /// <summary>What the bot on turn does next, while its turn is under way.</summary>
    public BotStep NextBotStep => _botStep;

    /// <summary>
    /// Begins the bot's turn when it is a bot's and nothing else is under way (no turn of a bot going on, no hand-over
    /// due): its roll comes after its pause. Answers that pause, or null when no bot's turn begins.
    /// </summary>
    public TimeSpan? BeginBotTurn()
    {
        if (_state.IsOver || _handOverBy >= 0 || _botStep != BotStep.None || !_state.IsBot(Current)) return null;
        _botStep = BotStep.Roll;
        return Seconds(_bots.NextPause());
    }

    /// <summary>
    /// The bot on turn takes its next step, exactly as every device played the bots before the server sent their
    /// moves: a roll from its list, a forced move at once or a free choice after a pause, another roll after a pause
    /// when one is earned, the hand-over a moment after the last move. Answers what it did and how long until its next
    /// step (the devices show this one meanwhile), or null as the wait once its turn is over.
    /// </summary>
    public (BotAction Action, TimeSpan? Next) PlayBotStep()
    {
        int bot = Current;
        switch (_botStep)
        {
            case BotStep.Roll:
            {
                int value = _bots.RollValue();
                var moves = MatchRules.LegalMoves(_state, value);
                if (moves.IsEmpty)
                {
                    _events.Clear();
                    MatchRules.TryPlay(ref _state, Rules.Move.Nothing(value), _events);
                    return (new BotAction(BotActionKind.Rolled, bot, value, -1), AfterBotPlay(bot, TurnPacing.RollSeconds));
                }
                int pawn = MatchRules.ForcedPawn(_state, moves);
                float think = 0;
                if (pawn < 0)
                {
                    think = _bots.NextPause(); // a free choice waits one pause
                    pawn = BotPlayer.Choose(_state, moves, value);
                }
                (_botStep, _botValue, _botPawn) = (BotStep.Move, value, pawn);
                return (new BotAction(BotActionKind.Rolled, bot, value, pawn), Seconds(TurnPacing.RollSeconds + think));
            }
            case BotStep.Move:
            {
                _events.Clear();
                if (!MatchRules.TryPlay(ref _state, new Rules.Move(_botValue, _botPawn), _events))
                    MatchRules.TryPlay(ref _state, Rules.Move.Nothing(_botValue), _events); // not expected: the move was legal when chosen
                var played = new BotAction(BotActionKind.Moved, bot, _botValue, _botPawn);
                return (played, AfterBotPlay(bot, TurnPacing.WalkSeconds(_events.AsSpan())));
            }
            case BotStep.HandOver:
                _botStep = BotStep.None;
                int by = _handOverBy;
                _handOverBy = -1;
                return (new BotAction(BotActionKind.HandedOver, by, 0, -1), null);
            default:
                throw new InvalidOperationException("No bot's turn is under way.");
        }
    }

    /// <summary>After a bot's roll or move has been played: its hand-over a moment after what it shows, another roll
    /// after a pause, or nothing more once the match is over.</summary>
    private TimeSpan? AfterBotPlay(int bot, float showing)
    {
        _botValue = 0;
        _botPawn = -1;
        if (_state.IsOver)
        {
            _botStep = BotStep.None;
            return null;
        }
        foreach (var e in _events.AsSpan())
            if (e.Kind == MatchEventKind.TurnPassed && e.Player == bot)
            {
                _botStep = BotStep.HandOver;
                _handOverBy = bot;
                return Seconds(showing + TurnPacing.HandOverSeconds);
            }
        _botStep = BotStep.Roll;
        return Seconds(showing + _bots.NextPause());
    }

    private static TimeSpan Seconds(float seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>After a human's roll or move: when the rules passed its turn on (or it finished), its device hands it over.</summary>
    private void AfterPlay(int player)
    {
        foreach (var e in _events.AsSpan())
            if (e.Kind == MatchEventKind.TurnPassed && e.Player == player) _handOverBy = player;
    }
}
