using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>Starts the turn of the participant at <see cref="currentPlayerIndex"/>.</summary>
    public void SetTurn()
    {
        var current = PlayerAt(currentPlayerIndex);
        if (current is null) return;
        foreach (var p in playerObjects) DiceOf(p)?.EnableDiceShadow();
        DiceOf(current)?.DisableDiceShadow();
        Gm.currentPlayer = current;
        Turns++;
        TurnStarted?.Invoke(currentPlayerIndex);
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        Gm.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        oppoTurnSource?.Play();
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        StartTimer();
        Gm.miniGame?.BotTurn(true);
    }

    /// <summary>
    /// Moves the turn to the first participant after <paramref name="current"/>, wrapping round, whose seat still
    /// plays; <paramref name="current"/> itself is looked at last. Nothing changes when nobody plays.
    /// </summary>
    public void setCurrentPlayerIndex(int current)
    {
        int n = playerObjects.Count;
        if (n == 0) return;
        for (int step = 1; step <= n; step++)
        {
            int k = (((current + step) % n) + n) % n;
            if (Panel(playerObjects[k]) is not { Active: true }) continue;
            currentPlayerIndex = k;
            Gm.currentPlayer = playerObjects[k];
            return;
        }
    }

    /// <summary>A bot's turn is over: every device moves on by itself.</summary>
    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>The current participant's turn is over; pass the turn on (announced when it was the local player's).</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        if (Gm.currentPlayer?.isBot == true)
        {
            BotDelay();
            return;
        }
        RaiseRoomEvent(EnumPhoton.NextPlayerTurn, myIndex);
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        Gm.miniGame?.setOpponentTurn();
    }

    /// <summary>Another device says that participant <paramref name="k"/>'s turn is over.</summary>
    public void OnNextPlayerTurn(int k)
    {
        var p = PlayerAt(k);
        if (p is null || FinishWindowActive || k != currentPlayerIndex) return;
        if (Panel(p) is not { } panel || !(panel.Active || panel.finished)) return;
        setCurrentPlayerIndex(k);
        SetTurn();
    }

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
                if (content is string id) SetFinishGame(id, false);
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

    // ---- clocks ----

    /// <summary>Shows and runs only the current participant's clock.</summary>
    public void StartTimer()
    {
        for (int i = 0; i < playerObjects.Count; i++)
            UpdatePlayerTimer.SetClockActive(playerObjects[i].timer, i == currentPlayerIndex);
    }

    /// <summary>Switches every participant's clock off.</summary>
    public void StopTimers()
    {
        foreach (var p in playerObjects) UpdatePlayerTimer.SetClockActive(p.timer, false);
    }

    public void PauseTimers() => CurrentClock?.Pause();

    public void restartTimer() => CurrentClock?.restartTimer();

    public void PlayMyTurnSound() => myTurnSource?.Play();

    private UpdatePlayerTimer? CurrentClock => PlayerAt(currentPlayerIndex)?.timer?.GetComponent<UpdatePlayerTimer>();
}
