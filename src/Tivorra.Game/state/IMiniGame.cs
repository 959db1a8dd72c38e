namespace Tivorra.Game.State;

/// <summary>How the match screen drives the board, in slot order.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    /// <summary>Not supported by the board.</summary>
    void CheckShot();
    void BotTurn(bool first);
}
