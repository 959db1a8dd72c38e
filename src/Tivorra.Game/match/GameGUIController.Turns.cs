using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

public sealed partial class GameGUIController
{
    // ---- turns (MatchTurns) ----

    /// <summary>Starts the turn of the participant at <see cref="currentPlayerIndex"/>.</summary>
    public void SetTurn() => _turns.SetTurn();
    public void SetMyTurn() => _turns.SetMyTurn();
    public void SetOpponentTurn() => _turns.SetOpponentTurn();
    public void BotTurn() => _turns.BotTurn();
    /// <summary>Moves the turn to the first participant after <paramref name="current"/> whose seat still plays.</summary>
    public void setCurrentPlayerIndex(int current) => _turns.SetCurrentPlayerIndex(current);
    /// <summary>The turn of a bot this device plays is over: it moves on by itself.</summary>
    public void BotDelay() => _turns.BotDelay();
    /// <summary>The current participant's turn is over; pass the turn on (announced when it was the local player's).</summary>
    public void SendFinishTurn() => _turns.SendFinishTurn();
    /// <summary>Another device says that participant <paramref name="k"/>'s turn is over.</summary>
    public void OnNextPlayerTurn(int k) => _turns.OnNextPlayerTurn(k);

    /// <summary>Room events of a running match: turn hand-overs, finishes, chat lines, emoji and friend requests of other devices' players.</summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        Debug.Log("received event: " + code);
        switch ((EnumPhoton)code)
        {
            case EnumPhoton.NextPlayerTurn:
                if (content is int k) OnNextPlayerTurn(k);
                break;
            case EnumPhoton.FinishedGame:
                if (content is not string id) break;
                // Where the server referees it announces every place in order, the local player's and the bots' too.
                if (Refereed) _finishing.ServerFinish(id, id == myId);
                if (id == myId) PlacedByServer();
                else if (!Refereed) SetFinishGame(id, false);
                break;
            case EnumPhoton.SendChatMessage:
                if (content is string line) OnChatMessage(line);
                break;
            case EnumPhoton.SendChatEmojiMessage:
                if (content is string emoji) OnChatEmoji(emoji);
                break;
            case EnumPhoton.AddFriend:
                if (content is string request) OnFriendRequest(request);
                break;
        }
    }

    // ---- clocks (MatchClocks) ----

    /// <summary>Shows and runs only the current participant's clock.</summary>
    public void StartTimer() => _clocks.Start();
    /// <summary>Switches every participant's clock off.</summary>
    public void StopTimers() => _clocks.Stop();
    public void PauseTimers() => _clocks.Pause();
    public void restartTimer() => _clocks.Restart();

    public void PlayMyTurnSound() => myTurnSource?.Play();
}
