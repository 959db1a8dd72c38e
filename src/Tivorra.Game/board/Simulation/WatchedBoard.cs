/*
 * Translates a live board into the integer ids the rule checker works with. The constructor fixes
 * an id for each pawn and square, so the players' pawns and the board's squares must exist by
 * then. Attach forwards events under those ids, and Read copies the current positions, joints and
 * square lists into a snapshot under the same ids. A pawn or dice without an id is passed on as a
 * negative number instead of throwing, which leaves the judgement to the checker.
 */
using Tivorra.Game.State;

namespace Tivorra.Game.Board.Simulation;

/// <summary>
/// A built board of bots as the rule checker reads it: the pawns' components and the squares' lists, and the
/// board's and the turn driver's observer events passed on to the checker.
/// </summary>
internal sealed class WatchedBoard : IWatchedMatch
{
    private readonly BuiltBoard _board;
    private readonly List<PlayerObject> _players;
    private readonly int[] _seatOf;
    private readonly SimulatedMatchScreen _screen;
    private readonly Action<string, string> _report;
    private readonly LudoPawnController[] _pawn;                 // by pawn id = player * 4 + i
    private readonly Dictionary<LudoPawnController, int> _pawnId = new();
    private readonly LudoPathObjectController[] _square;         // by the checker's square id
    private readonly Dictionary<LudoPathObjectController, int> _squareId = new();

    public WatchedBoard(BuiltBoard board, List<PlayerObject> players, int[] seatOf, SimulatedMatchScreen screen, Action<string, string> report)
    {
        _board = board;
        _players = players;
        _seatOf = seatOf;
        _screen = screen;
        _report = report;
        _pawn = new LudoPawnController[players.Count * 4];
        for (int p = 0; p < players.Count; p++)
            for (int i = 0; i < 4; i++)
            {
                var pawn = players[p].pawns[i].GetComponent<LudoPawnController>()!;
                _pawn[p * 4 + i] = pawn;
                _pawnId[pawn] = p * 4 + i;
            }
        // The order sets the square ids and must match the checker's numbering: the track first,
        // then each home column in turn, then the homes. With a track of n squares, the first home
        // column starts at id n.
        var squares = new List<LudoPathObjectController>(board.Track);
        foreach (var column in board.HomeColumns) squares.AddRange(column);
        squares.AddRange(board.Homes);
        _square = squares.ToArray();
        for (int s = 0; s < _square.Length; s++) _squareId[_square[s]] = s;
    }

    public int PlayerCount => _players.Count;
    public int CornerOf(int player) => _board.SeatCorners[_seatOf[player]];
    public bool IsFinished(int player) => _screen.IsFinished(player);

    /// <summary>Passes the board's rolls, moves and arrivals and the driver's turns and finishes on to the checker.</summary>
    public void Attach(RuleChecker checker)
    {
        var controller = _board.Controller;
        // FindIndex gives -1 when the dice belongs to no player.
        controller.RollShown += (dice, value) => checker.RollShown(_players.FindIndex(p => p.dice == dice.GameObject), value);
        controller.MoveStarting += (pawn, steps) => checker.MoveStarting(_pawnId.GetValueOrDefault(pawn, -1), steps);
        controller.MoveArrived += pawn => checker.MoveArrived(_pawnId.GetValueOrDefault(pawn, -1));
        _screen.TurnStarted += checker.TurnStarted;
        _screen.PlayerFinished += checker.PlayerFinished;
    }

    /// <summary>
    /// Adds to the snapshot's lists without clearing them, so they must be empty on entry. Returns
    /// false when a square lists a pawn that has no id.
    /// </summary>
    public bool Read(RuleChecker.Snapshot s)
    {
        for (int p = 0; p < _players.Count; p++)
        {
            var set = _players[p].pawns;
            if (set.Length != 4 || set.Distinct().Count() != 4) _report(RuleNames.PawnsOnOwnPath, $"player {p} has {set.Distinct().Count()} pawns");
            else
                for (int i = 0; i < 4; i++)
                    if (set[i].GetComponent<LudoPawnController>() != _pawn[p * 4 + i]) _report(RuleNames.PawnsOnOwnPath, $"player {p}'s pawn {i} was replaced");
        }
        for (int id = 0; id < _pawn.Length; id++)
        {
            // Taken from the pawns remembered at construction, so a replaced pawn is reported
            // above while the snapshot still describes the first one.
            var p = _pawn[id];
            s.Pos[id] = p.currentPosition;
            s.OnBoard[id] = p.isOnBoard;
            // -1 means no joint, -2 a joint with a pawn that has no id.
            s.Partner[id] = p.pawnInJoint is null ? -1 : _pawnId.GetValueOrDefault(p.pawnInJoint, -2);
        }
        bool known = true;
        for (int q = 0; q < _square.Length; q++)
            foreach (var p in _square[q].pawns)
            {
                // List order and repeats are kept, so a pawn listed twice shows up twice.
                if (_pawnId.TryGetValue(p, out var id)) s.Lists[q].Add(id);
                else { s.Lists[q].Add(-1); known = false; }
            }
        return known;
    }
}
