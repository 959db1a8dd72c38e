namespace Tivorra.Game.Match;

/// <summary>
/// The match screen's turn clocks: only the current participant's clock is shown and running; the board pauses
/// it while the dice and pawns animate and refills it when the player has a new decision to make.
/// </summary>
internal sealed class MatchClocks(GameGUIController screen)
{
    /// <summary>Shows and runs only the current participant's clock.</summary>
    public void Start()
    {
        var players = screen.playerObjects;
        for (int i = 0; i < players.Count; i++)
            UpdatePlayerTimer.SetClockActive(players[i].timer, i == screen.currentPlayerIndex);
    }

    /// <summary>Switches every participant's clock off.</summary>
    public void Stop()
    {
        foreach (var p in screen.playerObjects) UpdatePlayerTimer.SetClockActive(p.timer, false);
    }

    public void Pause() => Current?.Pause();

    public void Restart() => Current?.restartTimer();

    private UpdatePlayerTimer? Current => screen.PlayerAt(screen.currentPlayerIndex)?.timer?.GetComponent<UpdatePlayerTimer>();
}
