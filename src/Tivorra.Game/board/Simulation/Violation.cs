namespace Tivorra.Game.Board.Simulation;

/// <summary>A broken rule: the match it happened in (by its seed), the turn, the rule's name and what was seen.</summary>
public sealed record Violation(int MatchSeed, int Turn, string Rule, string Detail)
{
    public override string ToString() => $"match seed {MatchSeed}, turn {Turn}, rule {Rule}: {Detail}";
}

/// <summary>The names of the rules the simulator checks.</summary>
public static class RuleNames
{
    /// <summary>Each player has exactly 4 pawns, each in its yard or listed once on a position of its own path.</summary>
    public const string PawnsOnOwnPath = "pawns-on-own-path";
    /// <summary>Joints exist only in Master, as two pawns of one owner on one unprotected square.</summary>
    public const string JointShape = "joint-shape";
    /// <summary>No single pawn passes or lands on a square of two or more pawns whose first-listed is in a joint.</summary>
    public const string SinglePawnBlockade = "single-pawn-blockade";
    /// <summary>Nobody is captured on a protected square.</summary>
    public const string CaptureOnProtectedSquare = "capture-on-protected-square";
    /// <summary>A pawn was captured that the mode does not allow capturing.</summary>
    public const string CaptureNotAllowed = "capture-not-allowed";
    /// <summary>A pawn the mode says is captured stayed on the square.</summary>
    public const string CaptureMissed = "capture-missed";
    /// <summary>Quick and Master: no pawn enters the last six positions before its owner's first capture (or the lifting of its lock on a board where nobody could move).</summary>
    public const string HomeLock = "home-lock";
    /// <summary>A pawn moves by exactly the value (half for a joint) and reaches home only by the exact count.</summary>
    public const string ExactCount = "exact-count";
    /// <summary>The third six in a row moves nothing and ends the turn.</summary>
    public const string ThirdSix = "third-six";
    /// <summary>Quick ends a player's race with the first pawn home.</summary>
    public const string QuickFinish = "quick-finish";
    /// <summary>Classic and Master end a player's race with the fourth pawn home, not before.</summary>
    public const string FinishAllHome = "finish-all-home";
    /// <summary>A finished player takes no further turn, roll or move.</summary>
    public const string FinishedPlayerPlays = "finished-player-plays";
    /// <summary>Only a pawn that may move by the roll moves, by the rolled value, and only the current player's.</summary>
    public const string IllegalMove = "illegal-move";
    /// <summary>A roll that lets a pawn move moves one.</summary>
    public const string MissedMove = "missed-move";
    /// <summary>Nothing but the moved pawns and the captured ones changes during a move.</summary>
    public const string UnexpectedChange = "unexpected-change";
    /// <summary>Every match ends within the bound of turns.</summary>
    public const string TurnBound = "turn-bound";
    /// <summary>The match went quiet: nothing scheduled and nobody to move.</summary>
    public const string Stalled = "stalled";
    /// <summary>The engine logged an error (a failed step, update or coroutine).</summary>
    public const string EngineLog = "engine-log";
}
