namespace Tivorra.Game.Board;

public sealed partial class LudoGameController
{
    /// <summary>The local player's roll that was drawn but not yet played (a player back on its seat): its face is
    /// shown and the pawns it moves are offered.</summary>
    internal void ResumeRoll(int value)
    {
        var dice = DiceAt(0);
        dice?.DisableShot();
        steps = value;
        dice?.ShowFace(value);
        HighlightPawnsToMove(Gm.myPlayerIndex, value);
    }
}
