using Tivorra.Game.State;

namespace Tivorra.Game.Board.Simulation;

/// <summary>
/// What the checker reads of a match in play: the players' corners, who has finished, and at any moment where
/// every pawn stands and the order of the pawns listed on every square. Squares are numbered the checker's way:
/// the track's 52 squares by track index from corner 0's start, then each corner's five home-column squares
/// (52 + 5 × corner + i), then the four homes (72 + corner).
/// </summary>
internal interface IWatchedMatch
{
    int PlayerCount { get; }
    /// <summary>The board corner player <paramref name="player"/> plays.</summary>
    int CornerOf(int player);
    /// <summary>The player has a place and plays no more.</summary>
    bool IsFinished(int player);
    /// <summary>Fills <paramref name="s"/>; false when a square lists a pawn that is no player's.</summary>
    bool Read(RuleChecker.Snapshot s);
}

/// <summary>
/// Checks every roll and move of a match of bots against its own small model of the rules. It reads the match
/// only (<see cref="IWatchedMatch"/>): the pawns' places and joints and the squares' lists, before a move starts
/// and after its arrival. Paths, protected squares, legality and captures are worked out here from the square
/// numbering and the mode, never taken from the rules' own code, so a fault there shows.
/// </summary>
internal sealed class RuleChecker
{
    public const int SquareCount = 76;
    private const int Home = 56;
    private const int FirstOfHomeStretch = 51;
    private const int Track = 52;

    private readonly MyGameMode _mode;
    private readonly bool _homeLock;
    private readonly IWatchedMatch _match;
    private readonly Action<string, string> _report;
    private readonly int _count;
    private readonly int[][] _path;                              // by player: square id of each position
    private readonly bool[] _protected;                          // by square id
    private readonly bool[] _unlocked;                           // captured once, or freed from a board that could not move
    private readonly bool[] _mustHaveFinished;
    private readonly Snapshot _before, _after;
    private readonly HashSet<int> _expected = new();
    private readonly int[] _listed, _listedAt;

    private int _turnPlayer = -1;
    private int _sixRun;
    private bool _thirdSix;
    private int _rollValue;
    private bool _awaitingMove;   // the last roll let a pawn move and none has moved yet
    private int _mover = -1, _moveSteps;

    public RuleChecker(IWatchedMatch match, MyGameMode mode, Action<string, string> report)
    {
        _mode = mode;
        _homeLock = mode is MyGameMode.Quick or MyGameMode.Master;
        _match = match;
        _report = report;
        _count = match.PlayerCount;
        int pawns = _count * 4;

        // Protected: each corner's start square and the star eight squares after it, and every home square.
        _protected = new bool[SquareCount];
        for (int k = 0; k < 4; k++)
        {
            _protected[13 * k] = true;
            _protected[13 * k + 8] = true;
            _protected[72 + k] = true;
        }

        // A corner's path: 51 track squares from its start, its 5 home-column squares, its home.
        _path = new int[_count][];
        for (int p = 0; p < _count; p++)
        {
            int corner = match.CornerOf(p);
            var ids = new int[Home + 1];
            for (int pos = 0; pos < ids.Length; pos++)
                ids[pos] = pos < FirstOfHomeStretch ? (13 * corner + pos) % Track
                    : pos < Home ? Track + 5 * corner + (pos - FirstOfHomeStretch)
                    : 72 + corner;
            _path[p] = ids;
        }

        _unlocked = new bool[_count];
        _mustHaveFinished = new bool[_count];
        _listed = new int[pawns];
        _listedAt = new int[pawns];
        _before = new Snapshot(pawns, SquareCount);
        _after = new Snapshot(pawns, SquareCount);
    }

    /// <summary>The state of every pawn (by id = player × 4 + pawn) and every square's list at one moment; −1 lists a pawn of no player.</summary>
    public sealed class Snapshot
    {
        public readonly int[] Pos, Partner;
        public readonly bool[] OnBoard;
        public readonly List<int>[] Lists;
        public Snapshot(int pawns, int squares)
        {
            Pos = new int[pawns]; Partner = new int[pawns]; OnBoard = new bool[pawns];
            Lists = new List<int>[squares];
            for (int i = 0; i < squares; i++) Lists[i] = new List<int>(4);
        }
    }

    private bool Take(Snapshot s)
    {
        foreach (var list in s.Lists) list.Clear();
        return _match.Read(s);
    }

    private static int Owner(int pawnId) => pawnId / 4;
    private static string Name(int pawnId) => $"pawn {pawnId % 4} of player {pawnId / 4}";

    // A square is blocked by a joint when it holds two or more pawns and the first-listed is in a joint.
    private static bool JointFirst(Snapshot s, List<int> list) => list.Count >= 2 && list[0] >= 0 && s.Partner[list[0]] != -1;

    /// <summary>May the pawn move by <paramref name="steps"/> in the state <paramref name="s"/>?</summary>
    private bool MayMove(Snapshot s, int id, int steps)
    {
        if (!s.OnBoard[id]) return steps == 6;
        bool joint = s.Partner[id] != -1;
        if (joint && steps % 2 != 0) return false;
        int from = s.Pos[id];
        int target = from + (joint ? steps / 2 : steps);
        var path = _path[Owner(id)];
        if (target <= Home)
        {
            var there = s.Lists[path[target]];
            if (there.Count == 2 && there[0] >= 0 && s.Partner[there[0]] != -1)
                return joint && Owner(there[0]) != Owner(id);
        }
        for (int i = from + 1; i <= Math.Min(target, Home); i++)
            if (JointFirst(s, s.Lists[path[i]])) return false;
        if (from == Home || target > Home) return false;
        if (target < FirstOfHomeStretch) return true;
        return !(_homeLock && !_unlocked[Owner(id)]);
    }

    /// <summary>A player's turn begins.</summary>
    public void TurnStarted(int player)
    {
        CheckAwaitedMove();
        CheckFinishes();
        if (_match.IsFinished(player)) _report(RuleNames.FinishedPlayerPlays, $"player {player} got a turn after finishing");
        _turnPlayer = player;
        _sixRun = 0;
        _thirdSix = false;
        _mover = -1;
    }

    /// <summary>Player <paramref name="roller"/>'s roll shows <paramref name="value"/>.</summary>
    public void RollShown(int roller, int value)
    {
        CheckAwaitedMove();
        CheckFinishes();
        if (_turnPlayer < 0) return;
        if (_match.IsFinished(_turnPlayer) || _mustHaveFinished[_turnPlayer])
            _report(RuleNames.FinishedPlayerPlays, $"player {_turnPlayer} rolled {value} after finishing");
        if (_thirdSix) _report(RuleNames.ThirdSix, $"player {_turnPlayer} rolled {value} after a third six");
        if (roller != _turnPlayer) _report(RuleNames.IllegalMove, $"player {roller}'s dice rolled in player {_turnPlayer}'s turn");

        _rollValue = value;
        _sixRun = value == 6 ? _sixRun + 1 : 0;
        _awaitingMove = false;
        if (_sixRun >= 3)
        {
            _thirdSix = true;
            return;
        }
        Take(_before);
        for (int i = 0; i < 4; i++)
            if (MayMove(_before, _turnPlayer * 4 + i, value)) { _awaitingMove = true; break; }
        if (!_awaitingMove && _homeLock && !_unlocked[_turnPlayer] && NobodyCanEverMove(_before)) _unlocked[_turnPlayer] = true;
    }

    // With the home lock, a board on which no pawn of a player still in the race may move by any value would
    // never change again; a locked player that rolls on such a board has its lock lifted.
    private bool NobodyCanEverMove(Snapshot s)
    {
        for (int p = 0; p < _count; p++)
        {
            if (_match.IsFinished(p)) continue;
            for (int i = 0; i < 4; i++)
                for (int value = 1; value <= 6; value++)
                    if (MayMove(s, p * 4 + i, value)) return false;
        }
        return true;
    }

    private void CheckAwaitedMove()
    {
        if (_awaitingMove) _report(RuleNames.MissedMove, $"player {_turnPlayer} rolled {_rollValue}, a pawn could move and none did");
        _awaitingMove = false;
    }

    /// <summary>Pawn <paramref name="id"/> (player × 4 + pawn, −1 for a pawn of no player) starts a move by <paramref name="steps"/>.</summary>
    public void MoveStarting(int id, int steps)
    {
        _awaitingMove = false;
        if (id < 0)
        {
            _report(RuleNames.IllegalMove, "a pawn of no player moved");
            return;
        }
        if (_thirdSix) _report(RuleNames.ThirdSix, $"{Name(id)} moved after a third six");
        if (_match.IsFinished(Owner(id)) || _mustHaveFinished[Owner(id)]) _report(RuleNames.FinishedPlayerPlays, $"{Name(id)} moved after its player finished");
        if (Owner(id) != _turnPlayer) _report(RuleNames.IllegalMove, $"{Name(id)} moved in player {_turnPlayer}'s turn");
        if (steps != _rollValue) _report(RuleNames.IllegalMove, $"{Name(id)} moved by {steps} after a roll of {_rollValue}");
        Take(_before);
        if (!MayMove(_before, id, steps))
            _report(RuleNames.IllegalMove, $"{Name(id)} at {_before.Pos[id]}{(_before.Partner[id] != -1 ? " in a joint" : "")} moved by {steps}, which it may not");
        _mover = id;
        _moveSteps = steps;
    }

    /// <summary>The arrival of pawn <paramref name="arrivedId"/> (−1 for a pawn of no player) has been processed.</summary>
    public void MoveArrived(int arrivedId)
    {
        if (!Take(_after)) _report(RuleNames.PawnsOnOwnPath, "a square lists a pawn of no player");
        CheckPawns(_after);
        int m = _mover;
        if (m < 0 || arrivedId < 0) return;
        _mover = -1;
        int partner = _before.Partner[m];
        if (arrivedId != m && arrivedId != partner) _report(RuleNames.UnexpectedChange, $"{Name(arrivedId)} arrived while {Name(m)} moved");

        int owner = Owner(m);
        bool fromYard = !_before.OnBoard[m];
        int from = _before.Pos[m];
        int expected = fromYard ? 0 : from + (partner != -1 ? _moveSteps / 2 : _moveSteps);
        int dest = _after.Pos[m];
        if (!fromYard && from == Home) _report(RuleNames.ExactCount, $"{Name(m)} moved off its home square");
        if (dest != expected || dest > Home)
            _report(RuleNames.ExactCount, $"{Name(m)} went from {from} to {dest} with {_moveSteps}; expected {expected}");
        if (partner >= 0 && _after.Pos[partner] != dest)
            _report(RuleNames.ExactCount, $"the joint of {Name(m)} split: partner at {_after.Pos[partner]}, it at {dest}");
        if (dest < 0 || dest > Home) return;

        // A single pawn on the board may neither pass nor land on a square where a joint stands first.
        if (!fromYard && partner == -1)
            for (int i = from + 1; i <= dest; i++)
                if (JointFirst(_before, _before.Lists[_path[owner][i]]))
                    _report(RuleNames.SinglePawnBlockade, $"{Name(m)} went from {from} to {dest} over a joint at {i}");

        if (_homeLock && dest >= FirstOfHomeStretch && !_unlocked[owner])
            _report(RuleNames.HomeLock, $"{Name(m)} reached position {dest} before player {owner}'s first capture");

        CheckCaptures(m, partner, owner, _path[owner][dest]);
        CheckHomeCounts();
    }

    private void CheckCaptures(int mover, int partner, int owner, int target)
    {
        bool any = false;
        var expected = _expected;
        expected.Clear();
        if (!_protected[target])
        {
            var there = _before.Lists[target];
            foreach (var q in there)
            {
                if (q < 0 || Owner(q) == owner) continue;
                int sameOwner = 0;
                foreach (var r in there) if (r >= 0 && Owner(r) == Owner(q)) sameOwner++;
                if (_mode == MyGameMode.Master || sameOwner == 1) expected.Add(q);
            }
        }
        for (int q = 0; q < _count * 4; q++)
        {
            if (q == mover || q == partner) continue;
            bool captured = _before.OnBoard[q] && !_after.OnBoard[q];
            if (!captured)
            {
                if (_before.OnBoard[q] != _after.OnBoard[q] || _before.Pos[q] != _after.Pos[q])
                    _report(RuleNames.UnexpectedChange, $"{Name(q)} went from {_before.Pos[q]} to {_after.Pos[q]} while {Name(mover)} moved");
                if (expected.Contains(q)) _report(RuleNames.CaptureMissed, $"{Name(q)} was not captured by {Name(mover)}");
                continue;
            }
            any = true;
            if (_protected[target]) _report(RuleNames.CaptureOnProtectedSquare, $"{Name(q)} was captured on a protected square by {Name(mover)}");
            else if (!expected.Contains(q)) _report(RuleNames.CaptureNotAllowed, $"{Name(q)} was captured by {Name(mover)}, which {_mode} does not allow");
        }
        if (any) _unlocked[owner] = true;
    }

    private void CheckPawns(Snapshot s)
    {
        var listed = _listed;
        var at = _listedAt;
        Array.Clear(listed);
        for (int q = 0; q < SquareCount; q++)
            foreach (var id in s.Lists[q])
                if (id >= 0) { listed[id]++; at[id] = q; }

        for (int p = 0; p < _count; p++)
        {
            for (int i = 0; i < 4; i++)
            {
                int id = p * 4 + i;
                if (!s.OnBoard[id])
                {
                    if (s.Pos[id] != -1 || listed[id] != 0) _report(RuleNames.PawnsOnOwnPath, $"{Name(id)} in the yard at {s.Pos[id]}, listed {listed[id]} times");
                    if (s.Partner[id] != -1) _report(RuleNames.JointShape, $"{Name(id)} is in a joint in its yard");
                    continue;
                }
                int pos = s.Pos[id];
                if (pos < 0 || pos > Home || listed[id] != 1 || at[id] != _path[p][pos])
                {
                    _report(RuleNames.PawnsOnOwnPath, $"{Name(id)} at position {pos} is listed {listed[id]} times, not once on its own square");
                    continue;
                }
                int partner = s.Partner[id];
                if (partner == -1) continue;
                if (_mode != MyGameMode.Master) _report(RuleNames.JointShape, $"{Name(id)} is in a joint in {_mode}");
                else if (partner < 0 || s.Partner[partner] != id || Owner(partner) != p || !s.OnBoard[partner] || s.Pos[partner] != pos)
                    _report(RuleNames.JointShape, $"{Name(id)} is in a joint with {(partner < 0 ? "a pawn of no player" : Name(partner))} that is not its mirror on the same square");
                else if (_protected[_path[p][pos]])
                    _report(RuleNames.JointShape, $"{Name(id)} stands in a joint on a protected square");
            }
        }
    }

    private void CheckHomeCounts()
    {
        int needed = _mode == MyGameMode.Quick ? 1 : 4;
        for (int p = 0; p < _count; p++)
        {
            int home = 0;
            for (int i = 0; i < 4; i++) if (_after.OnBoard[p * 4 + i] && _after.Pos[p * 4 + i] == Home) home++;
            if (home >= needed) _mustHaveFinished[p] = true;
        }
    }

    /// <summary>The player has just finished its race.</summary>
    public void PlayerFinished(int player)
    {
        if (!_mustHaveFinished[player])
            _report(_mode == MyGameMode.Quick ? RuleNames.QuickFinish : RuleNames.FinishAllHome, $"player {player} finished without the pawns home that finish it");
    }

    private void CheckFinishes()
    {
        for (int p = 0; p < _count; p++)
            if (_mustHaveFinished[p] && !_match.IsFinished(p))
            {
                _report(_mode == MyGameMode.Quick ? RuleNames.QuickFinish : RuleNames.FinishAllHome, $"player {p} has its pawns home and was not finished");
                _mustHaveFinished[p] = false; // report once
            }
    }

    /// <summary>The match has ended: nothing may still be owed.</summary>
    public void MatchEnded()
    {
        CheckAwaitedMove();
        CheckFinishes();
    }
}
