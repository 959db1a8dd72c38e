namespace Tivorra.Game.Board;

/// <summary>
/// What the board calls on the match screen: the current player's turn clock, the end of a turn, a finished
/// player and the local player's turn sound. The match screen's controller is a component carrying this.
/// </summary>
public interface IMatchScreen
{
    /// <summary>Halts the current player's turn clock (a roll or a move is animating).</summary>
    void PauseTimers();
    /// <summary>Refills and runs the current player's turn clock: the player has a new decision to make.</summary>
    void restartTimer();
    /// <summary>The current player's turn is over; pass it on.</summary>
    void SendFinishTurn();
    /// <summary>The current player has just brought home the pawns that finish the race.</summary>
    void FinishedGame();
    /// <summary>Plays the local player's own-turn sound.</summary>
    void PlayMyTurnSound();
}
