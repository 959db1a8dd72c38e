using Tivorra.Engine;

namespace Tivorra.Game.Board;

public sealed partial class LudoPawnController
{
    /// <summary>
    /// Puts the pawn where a match held elsewhere has it, without a walk or a sound: in its yard (−1), or listed last
    /// on the square at <paramref name="position"/> of its path. Its joint is taken apart; the board sets it again.
    /// </summary>
    public void StandAt(int position)
    {
        StopWalk();
        _walking = false;
        _arrival.Clear();
        if (currentPosition >= 0 && currentPosition < path.Length) path[currentPosition].RemovePawn(this);
        pawnInJoint = null;
        mainInJoint = false;
        ShowJointTop(false);
        Highlight(false);
        resetScale();
        if (position < 0 || position >= path.Length)
        {
            currentPosition = -1;
            isOnBoard = false;
            GameObject.Position = initPosition;
            return;
        }
        currentPosition = position;
        isOnBoard = true;
        path[position].AddPawn(this);
        GameObject.Position = path[position].Spot;
    }

    /// <summary>Joins this pawn (the joint's main pawn) with <paramref name="other"/>, as a joint formed on arrival.</summary>
    internal void JoinWith(LudoPawnController other) => FormJoint(other);
}
