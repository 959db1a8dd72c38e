using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen's turn order: whose turn it is, handing it to the board (a person at this device: the local
/// player, or one of the people sharing a friendly table; a bot; or a remote player who acts on its own device), and
/// passing it on when a turn ends here, on another device's NextPlayerTurn (the server's, for the bots it plays), or
/// when a bot this device plays itself (a match without a server) ends its turn.
/// </summary>
internal sealed class MatchTurns(GameGUIController screen)
{
    /// <summary>Turns begun so far.</summary>
    public int Count { get; private set; }

    private GameManager Gm => screen.Gm;

    /// <summary>Starts the turn of the participant at <see cref="GameGUIController.currentPlayerIndex"/>.</summary>
    public void SetTurn()
    {
        var current = screen.PlayerAt(screen.currentPlayerIndex);
        if (current is null) return;
        foreach (var p in screen.playerObjects) GameGUIController.DiceOf(p)?.EnableDiceShadow();
        GameGUIController.DiceOf(current)?.DisableDiceShadow();
        Gm.currentPlayer = current;
        Count++;
        screen.RaiseTurnStarted(screen.currentPlayerIndex);
        screen.FriendlyPart.TurnBegan(current);
        if (current.isLocal) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
        screen.FriendlyPart.TurnHandedOver();
    }

    public void SetMyTurn()
    {
        Gm.miniGame?.setMyTurn();
        screen.StartTimer();
    }

    public void SetOpponentTurn()
    {
        screen.oppoTurnSource?.Play();
        screen.StartTimer();
    }

    public void BotTurn()
    {
        screen.oppoTurnSource?.Play();
        screen.StartTimer();
        Gm.miniGame?.BotTurn(true);
    }

    /// <summary>
    /// Moves the turn to the first participant after <paramref name="current"/>, wrapping round, whose seat still
    /// plays; <paramref name="current"/> itself is looked at last. Nothing changes when nobody plays.
    /// </summary>
    public void SetCurrentPlayerIndex(int current)
    {
        var players = screen.playerObjects;
        if (players.Count == 0) return;
        Span<bool> playing = stackalloc bool[players.Count];
        bool any = false;
        for (int k = 0; k < playing.Length; k++) any |= playing[k] = GameGUIController.Panel(players[k]) is { Active: true };
        if (!any) return;
        int next = MatchRules.NextPlayer(playing, current);
        screen.currentPlayerIndex = next;
        Gm.currentPlayer = players[next];
    }

    /// <summary>The turn of a bot this device plays is over: it moves on by itself.</summary>
    public void BotDelay()
    {
        if (screen.FinishWindowActive) return;
        SetCurrentPlayerIndex(screen.currentPlayerIndex);
        SetTurn();
    }

    /// <summary>
    /// The current participant's turn is over; pass the turn on (announced when it was the local player's). The board
    /// closes the turn that ended before the next one starts, which may be another person's at this device.
    /// </summary>
    public void SendFinishTurn()
    {
        if (screen.FinishWindowActive || screen.ActivePlayersInRoom < 2) return;
        if (Gm.currentPlayer?.isBot == true)
        {
            BotDelay();
            return;
        }
        // A late end of a turn that passed on meanwhile (the server's clock handed it over) hands over nothing.
        if (Gm.currentPlayer is { isLocal: false }) return;
        int ended = Gm.currentPlayer is { isLocal: true } here ? screen.playerObjects.IndexOf(here) : screen.myIndex;
        if (ended < 0) ended = screen.myIndex;
        screen.RaiseRoomEvent(EnumPhoton.NextPlayerTurn, ended);
        Gm.miniGame?.setOpponentTurn();
        SetCurrentPlayerIndex(ended);
        SetTurn();
    }

    /// <summary>Turns begun so far in a match taken up again.</summary>
    internal void Resume(int turns) => Count = turns;

    /// <summary>
    /// Another device says that participant <paramref name="k"/>'s turn is over; or, where the server referees, the
    /// server says the local player's own clock ran out, and the turn passes on as if this device had handed it over.
    /// </summary>
    public void OnNextPlayerTurn(int k)
    {
        var p = screen.PlayerAt(k);
        if (p is null || screen.FinishWindowActive || k != screen.currentPlayerIndex) return;
        if (GameGUIController.Panel(p) is not { } panel || !(panel.Active || panel.finished)) return;
        if (p.isLocal) Gm.miniGame?.setOpponentTurn();
        SetCurrentPlayerIndex(k);
        SetTurn();
    }
}
