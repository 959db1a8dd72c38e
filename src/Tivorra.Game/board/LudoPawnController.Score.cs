namespace Tivorra.Game.Board;

public sealed partial class LudoPawnController
{
    /// <summary>The bot's rating of moving this pawn by <paramref name="steps"/>, as the rules rate it.</summary>
    public int GetMoveScore(int steps) => ludoController?.Rate(this, steps) ?? 0;
}
