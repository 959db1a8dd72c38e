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

/// <summary>
/// The rules of one refereed match, held by the server: the state of the rules core, the roll in hand, and whose
/// device must hand the turn over. A roll is allowed only to the player whose turn it is, a move only when the rules
/// allow it for the value rolled (the server plays it), a hand-over only when the rules passed the turn on. The bots
/// are played here from the room's lists, exactly as every device plays them: the same counter, the same rolls and
/// choices. Nothing here sends or waits.
/// </summary>
internal sealed partial class RefereedMatch
{
    // A board where bots alone would roll for ever is not expected (the rules lift a stuck home lock); this bounds it.
    private const int MaxBotRollsInARow = 100_000;

    private readonly MatchEvents _events = new();
    private readonly BotPlayer _bots;
    private MatchState _state;
    private int _rollInHand;
    private int _handOverBy = -1;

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

    /// <summary>
    /// Plays the bots' turns while it is a bot's turn and nobody's device has a hand-over to make, exactly as every
    /// device plays them; calls <paramref name="played"/> for each roll with its value and the pawn moved (−1 none).
    /// </summary>
    public void PlayBots(Action<int, int, int>? played = null)
    {
        for (int rolls = 0; rolls < MaxBotRollsInARow && !_state.IsOver && _handOverBy < 0 && _state.IsBot(Current); rolls++)
        {
            int bot = Current;
            _bots.NextPause();
            int value = _bots.RollValue();
            var moves = MatchRules.LegalMoves(_state, value);
            int pawn = moves.IsEmpty ? -1 : MatchRules.ForcedPawn(_state, moves);
            if (pawn < 0 && !moves.IsEmpty)
            {
                _bots.NextPause(); // a free choice waits one pause
                pawn = BotPlayer.Choose(_state, moves, value);
            }
            _events.Clear();
            MatchRules.TryPlay(ref _state, pawn < 0 ? Rules.Move.Nothing(value) : new Rules.Move(value, pawn), _events);
            played?.Invoke(bot, value, pawn);
        }
    }

    /// <summary>After a human's roll or move: when the rules passed its turn on (or it finished), its device hands it over.</summary>
    private void AfterPlay(int player)
    {
        foreach (var e in _events.AsSpan())
            if (e.Kind == MatchEventKind.TurnPassed && e.Player == player) _handOverBy = player;
    }
}
