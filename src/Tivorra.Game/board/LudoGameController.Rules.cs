using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoGameController
{
    private readonly List<LudoPathObjectController> _squaresSeen = new(16);
    private readonly MatchEvents _events = new();

    /// <summary>
    /// The board as the rules see it, with <paramref name="current"/> to move: every pawn where it stands, in the
    /// order each square lists its pawns (a pawn on its way counts as arrived, listed last), the joints, each
    /// player's home lock, pawns home and bot flag, and the sixes in a row. Null when the match has not two to four
    /// participants.
    /// </summary>
    public MatchState? ReadState(int current)
    {
        var gm = Gm;
        var players = gm.playerObjects;
        int n = players.Count;
        if (n is < 2 or > 4 || current < 0 || current >= n) return null;
        Span<int> corners = stackalloc int[n];
        Span<bool> bots = stackalloc bool[n];
        for (int k = 0; k < n; k++)
        {
            var first = PawnAt(players[k], 0);
            if (first is null || first.path.Length != BoardGeometry.PathLength) return null;
            corners[k] = first.path[0].RulesSquare / BoardGeometry.CornerSpacing;
            bots[k] = players[k].isBot;
        }
        MatchState s;
        try { s = MatchState.Create((GameMode)gm.mode, corners, current, bots); }
        catch (ArgumentException) { return null; }

        _squaresSeen.Clear();
        for (int k = 0; k < n; k++)
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                if (PawnAt(players[k], i) is { } pawn && pawn.currentPosition >= 0 && pawn.currentPosition < pawn.path.Length
                    && !_squaresSeen.Contains(pawn.path[pawn.currentPosition]))
                    _squaresSeen.Add(pawn.path[pawn.currentPosition]);
        foreach (var square in _squaresSeen)
            foreach (var pawn in square.pawns)
                if (OwnPawn(pawn) && pawn.currentPosition >= 0) s = s.WithPawn(pawn.playerIndex, pawn.index, pawn.currentPosition);
        for (int k = 0; k < n; k++)
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                if (PawnAt(players[k], i) is { currentPosition: >= 0 } walking && !walking.path[walking.currentPosition].pawns.Contains(walking))
                    s = s.WithPawn(k, i, walking.currentPosition);
        for (int k = 0; k < n; k++)
        {
            var p = players[k];
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
            {
                if (PawnAt(p, i) is not { pawnInJoint: { } partner } pawn || partner.playerIndex != k || partner.index == i
                    || pawn.currentPosition < 0 || partner.currentPosition != pawn.currentPosition) continue;
                if (pawn.mainInJoint || (!partner.mainInJoint && i < partner.index)) s = s.WithJoint(k, i, partner.index);
            }
            if (p.canEnterHome || !gm.needToKillOpponentToEnterHome) s = s.WithHomeOpen(k, _releasedHere.Contains(p));
            s = s.WithPawnsHome(k, p.finishedPawns);
        }
        // Sixes are counted here only for the rolls this device runs: its people's and the bots'. A remote
        // player's rolls are judged on its own device, which sends only the moves they allow.
        var mover = players[current];
        bool counted = mover.isBot || mover.isLocal;
        return s.WithSixesInARow(counted ? SixStepsCount - (_sixInHand ? 1 : 0) : 0);

        bool OwnPawn(LudoPawnController pawn) => pawn.playerIndex >= 0 && pawn.playerIndex < n && PawnAt(players[pawn.playerIndex], pawn.index) == pawn;
    }

    private static LudoPawnController? PawnAt(PlayerObject p, int i)
        => i < p.pawns.Length ? p.pawns[i]?.GetComponent<LudoPawnController>() : null;

    /// <summary>
    /// Plays the move of <paramref name="pawn"/> by <paramref name="roll"/> on the rules and returns what it does,
    /// from the walk to the turn's continuation; null when the rules do not allow it (nothing is then played).
    /// The returned list is the controller's own and is overwritten by the next move.
    /// </summary>
    internal MatchEvents? PlayMove(LudoPawnController pawn, int roll)
    {
        if (ReadState(pawn.playerIndex) is not { } s) return null;
        _events.Clear();
        if (!MatchRules.TryPlay(ref s, new Move(roll, pawn.index), _events)) return null;
        _sixInHand = false;
        return _events;
    }

    /// <summary>A roll after which nothing moves, played on the rules: a stuck home lock may be lifted; the turn ends.</summary>
    private void PlayNothing(PlayerObject current, int roll)
    {
        int index = Gm.playerObjects.IndexOf(current);
        if (ReadState(index) is not { } s) return;
        _events.Clear();
        MatchRules.TryPlay(ref s, Move.Nothing(roll), _events);
        _sixInHand = false;
        foreach (var e in _events.AsSpan())
            if (e.Kind == MatchEventKind.HomeLockOpened) OpenHomeLock(e, stuck: true);
    }

    /// <summary>Shows a home lock the rules opened: by a capture, or lifted on a board where nobody could move.</summary>
    internal void OpenHomeLock(in MatchEvent e, bool stuck)
    {
        var players = Gm.playerObjects;
        if (e.Player < 0 || e.Player >= players.Count) return;
        var p = players[e.Player];
        p.canEnterHome = true;
        p.homeLockObjects?.SetActive(false);
        // A human's lock lifted here is lifted on this device only; the rules count it as closed, as every other
        // device does, so that all devices judge the bots' boards alike.
        if (stuck && !p.isBot) _releasedHere.Add(p);
        RaisePlayed(e);
    }

    /// <summary>The participant's home lock was lifted on this board because its race was stuck.</summary>
    internal bool ReleasedHere(PlayerObject p) => _releasedHere.Contains(p);

    /// <summary>A saved match's lifted home lock, laid out again.</summary>
    internal void MarkReleased(PlayerObject p) => _releasedHere.Add(p);

    /// <summary>May the pawn move by <paramref name="steps"/> on this board, as the rules say?</summary>
    internal bool Allows(LudoPawnController pawn, int steps)
        => ReadState(pawn.playerIndex) is { } s && MatchRules.MayMove(s, pawn.playerIndex, pawn.index, steps);

    /// <summary>The bot's rating of moving the pawn by <paramref name="steps"/>.</summary>
    internal int Rate(LudoPawnController pawn, int steps)
        => ReadState(pawn.playerIndex) is { } s ? BotPlayer.Score(s, pawn.playerIndex, pawn.index, steps) : 0;
}
