using Tivorra.Game.State;

namespace Tivorra.Game.Board;

public sealed partial class LudoPawnController
{
    /// <summary>Rating of a move that enters from the yard on a 6.</summary>
    public const int ScoreLeaveYard = 300;
    public const int ScoreQuickAfterCapture = 500;
    public const int ScoreReachHome = 1000;
    public const int ScoreReachSafety = 400;
    public const int ScoreJoinOwn = 700;
    public const int ScoreMeetOpponent = 500;
    public const int ScoreLeaveSafety = -100;

    /// <summary>
    /// The bot's rating of moving this pawn by <paramref name="steps"/>; the first row that applies decides.
    /// Asked only of pawns that may move, so the target lies on the path.
    /// </summary>
    public int GetMoveScore(int steps)
    {
        if (!isOnBoard) return steps == 6 ? ScoreLeaveYard : 0;
        var gm = Gm;
        if (gm.mode == MyGameMode.Quick && gm.currentPlayer?.canEnterHome == true) return ScoreQuickAfterCapture;

        int distance = pawnInJoint is not null ? steps / 2 : steps;
        int target = currentPosition + distance;
        if (target == path.Length - 1) return ScoreReachHome;
        var here = path[currentPosition];
        var there = path[target];
        if (!here.isProtectedPlace && there.isProtectedPlace) return ScoreReachSafety;

        bool own = false, other = false;
        foreach (var p in there.pawns)
        {
            if (p.playerIndex == playerIndex) own = true;
            else other = true;
        }
        if (own) return ScoreJoinOwn;
        if (other) return ScoreMeetOpponent;
        return here.isProtectedPlace ? ScoreLeaveSafety : 0;
    }
}
