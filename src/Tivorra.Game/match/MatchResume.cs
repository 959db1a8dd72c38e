using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen of a player back on its held seat: instead of the start's wait for the players, the board is
/// rebuilt from the match the server holds (pawns, joints, locks, pawns home, the finishers' places and the leavers'
/// panels, the seats still held for others), the turn is given to whoever has it, its clock shows the time left,
/// and a roll in hand is shown and played on.
/// </summary>
internal sealed class MatchResume(GameGUIController screen)
{
    private GameManager Gm => screen.Gm;

    /// <summary>Rebuilds the running match; false (nothing changed) when the server's match does not fit this screen.</summary>
    public bool Apply(RejoinedMatch match, IReadOnlyList<HeldPlayer> held)
    {
        MatchState state;
        try { state = MatchStateText.Parse(match.State); }
        catch (FormatException e)
        {
            Debug.Log("The server's match cannot be read: " + e.Message);
            return false;
        }
        // Both sort the participants by id: player k of the server's match is participant k here.
        if (state.PlayerCount != screen.playerObjects.Count || !match.Participants.SequenceEqual(screen.playerObjects.Select(p => p.id)))
        {
            Debug.Log("The server's match seats other participants than this screen");
            return false;
        }
        var gm = Gm;
        var board = gm.miniGame as LudoGameController;
        board?.ShowPosition(state);

        screen.ActivePlayersInRoom = state.PlayingCount;
        for (int i = 0; i < state.PlacesGiven; i++)
        {
            var p = screen.playerObjects[state.FinishingOrder(i)];
            screen.playersFinished.Add(p);
            if (GameGUIController.Panel(p) is { } panel)
            {
                panel.SetName("");
                panel.Active = false;
                panel.finished = true;
                if (i == 0) panel.Crown?.SetActive(true);
                panel.setPositionSprite(i + 1);
            }
            p.dice?.SetActive(false);
        }
        for (int k = 0; k < state.PlayerCount; k++)
        {
            if (!state.HasLeft(k)) continue;
            var p = screen.playerObjects[k];
            p.isActive = false;
            GameGUIController.Panel(p)?.PlayerLeftRoom();
            p.dice?.SetActive(false);
        }
        foreach (var h in held) screen.OnPlayerHeld(h);
        if (state.PlayingCount < 2)
        {
            // Decided while this player was away: the end of the match follows at once.
            screen.AllPlayersReady = true;
            screen.CheckPlayersIfShouldFinishGame();
            return true;
        }

        int current = match.HandOverBy >= 0 ? match.HandOverBy : state.CurrentPlayer;
        screen.currentPlayerIndex = current;
        gm.currentPlayer = screen.playerObjects[current];
        screen.AllPlayersReady = true;
        screen.SetTurn();
        if (screen.PlayerAt(current)?.timer?.GetComponent<UpdatePlayerTimer>() is { } clock) clock.SetSecondsLeft(match.TurnSecondsLeft);
        if (current != screen.myIndex) return true;
        if (match.HandOverBy >= 0)
        {
            // The rules passed this player's turn on before its device could: it hands over now.
            screen.SendFinishTurn();
            return true;
        }
        board?.ResumeTurn(state.SixesInARow);
        if (match.RollInHand is >= 1 and <= 6) board?.ResumeRoll(match.RollInHand);
        return true;
    }
}
