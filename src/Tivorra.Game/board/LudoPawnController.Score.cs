using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoPawnController
{
    public const int ScoreLeaveYard = BotPlayer.ScoreLeaveYard;
    public const int ScoreQuickAfterCapture = BotPlayer.ScoreQuickAfterCapture;
    public const int ScoreReachHome = BotPlayer.ScoreReachHome;
    public const int ScoreReachSafety = BotPlayer.ScoreReachSafety;
    public const int ScoreJoinOwn = BotPlayer.ScoreJoinOwn;
    public const int ScoreMeetOpponent = BotPlayer.ScoreMeetOpponent;
    public const int ScoreLeaveSafety = BotPlayer.ScoreLeaveSafety;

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
