using Tivorra.Game.Board;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen's prizes and finishing order: the prizes shown at start, each participant's finish or
/// departure with its seat's look, the count of participants still playing, and the end of the match when it is
/// decided. The local player's prize is credited by the screen itself (<see cref="GameGUIController"/>). Where the
/// server referees, the places are the server's: it announces every finish in the order it gave them, and a
/// participant this device shows finishing takes the place the server gave it, after everyone the server placed
/// before it, even when this device has not shown their finish yet (their events still wait for their turn here).
/// </summary>
internal sealed class MatchFinishing(GameGUIController screen)
{
    private GameManager Gm => screen.Gm;

    /// <summary>The finishers as the server announced them, first place first (a refereed match only).</summary>
    private readonly List<string> _serverOrder = new();

    /// <summary>
    /// The server announced that participant <paramref name="id"/> took the next place: another player's or a bot's
    /// finish is shown at once; the local player's is its own device's (the screen takes it on the announcement).
    /// </summary>
    public void ServerFinish(string id, bool me)
    {
        if (GetPlayerPosition(id) < 0) return;
        if (!_serverOrder.Contains(id)) _serverOrder.Add(id);
        if (!me) SetFinishGame(id, false);
    }

    /// <summary>Computes the prizes from the seated participants and the stake, and shows them.</summary>
    public void ShowPrizes()
    {
        (screen.firstPlacePrize, screen.secondPlacePrize) = Prizes.For(screen.playerObjects.Count, Gm.payoutCoins);
        GameGUIController.SetText(screen.firstPrizeText, GameGUIController.Decimal(screen.firstPlacePrize));
        GameGUIController.SetText(screen.secondPrizeText, GameGUIController.Decimal(screen.secondPlacePrize));
        if (screen.secondPlacePrize == 0 && screen.SecondPrizeObject is { } second)
        {
            second.SetActive(false);
            if (screen.firstPrizeObject is { } first) first.Position = second.Position;
        }
    }

    /// <summary>Index of the participant with that id, or -1.</summary>
    public int GetPlayerPosition(string id) => screen.playerObjects.FindIndex(p => p.id == id);

    /// <summary>Records that participant <paramref name="id"/> finished; <paramref name="me"/> when it is the local player.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && screen.iFinished) return;
        int index = GetPlayerPosition(id);
        if (index < 0) return;
        var p = screen.playerObjects[index];
        if (screen.playersFinished.Contains(p)) return;

        MarkServerPlacesBefore(p);
        int place = MarkFinished(p);
        var panel = GameGUIController.Panel(p);

        if (me)
        {
            screen.KeepConnectionInBackground();
            screen.iFinished = true;
            screen.MyPlace = place;
            if (screen.ActivePlayersInRoom >= 0)
            {
                // Where the server referees, it announces the finish itself.
                if (!screen.Refereed) screen.RaiseRoomEvent(EnumPhoton.FinishedGame, screen.myId);
                screen.SendFinishTurn();
            }
            screen.CreditPlace(place);
        }
        // The finishing move of a bot this device plays ends its turn here (the server hands a turn of its bots over
        // itself); another person's at this device ends it here.
        else if ((Gm.currentPlayer?.isBot == true && !screen.Refereed) || (p.isLocal && ReferenceEquals(Gm.currentPlayer, p))) screen.SendFinishTurn();

        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>
    /// Everyone the server placed before <paramref name="p"/> takes its place first (a bot whose last turn this
    /// device is still showing), so that <paramref name="p"/> gets the place the server gave it.
    /// </summary>
    private void MarkServerPlacesBefore(PlayerObject p)
    {
        int at = _serverOrder.IndexOf(p.id);
        for (int i = 0; i < at; i++)
        {
            int k = GetPlayerPosition(_serverOrder[i]);
            if (k < 0 || screen.playersFinished.Contains(screen.playerObjects[k])) continue;
            var earlier = screen.playerObjects[k];
            GameGUIController.Panel(earlier)?.setPositionSprite(MarkFinished(earlier));
        }
    }

    /// <summary>Gives <paramref name="p"/> the next place and its seat the finished look; returns the place.</summary>
    private int MarkFinished(PlayerObject p)
    {
        screen.ActivePlayersInRoom--;
        screen.playersFinished.Add(p);
        int place = screen.playersFinished.Count;
        var panel = GameGUIController.Panel(p);
        if (panel is not null)
        {
            panel.SetName("");
            panel.Active = false;
            panel.finished = true;
            if (place == 1) panel.Crown?.SetActive(true);
        }
        p.dice?.SetActive(false);
        return place;
    }

    /// <summary>A place of a saved match, laid out again: the seat's look and badge, nothing announced or paid.</summary>
    public void RestoreFinish(PlayerObject p)
    {
        if (screen.playersFinished.Contains(p)) return;
        int place = MarkFinished(p);
        GameGUIController.Panel(p)?.setPositionSprite(place);
        if (p.id != screen.myId) return;
        screen.iFinished = true;
        screen.MyPlace = place;
    }

    /// <summary>Participant <paramref name="i"/> has left the match.</summary>
    public void SetPlayerDisconnected(int i)
    {
        screen.requiredToStart--;
        if (screen.FinishWindowActive) return;
        var p = screen.PlayerAt(i);
        if (p is null) return;
        var panel = GameGUIController.Panel(p);
        bool finished = panel?.finished == true;
        if (!finished) screen.ActivePlayersInRoom--;
        if (i == screen.currentPlayerIndex && screen.ActivePlayersInRoom >= 2)
        {
            screen.setCurrentPlayerIndex(i);
            if (screen.AllPlayersReady) screen.SetTurn();
        }
        p.isActive = false;
        panel?.PlayerLeftRoom();
        p.dice?.SetActive(false);
        if (finished) return;
        foreach (var o in p.pawns)
        {
            var pawn = o?.GetComponent<LudoPawnController>();
            if (pawn is not null && (pawn.isOnBoard || pawn.currentPosition >= 0)) pawn.GoToInitPosition(false);
        }
    }

    /// <summary>Ends the match when it is decided; shows the TIP button to a local player who finished while others play on.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (screen.FinishWindowActive) return;
        int n = screen.ActivePlayersInRoom;
        if (n <= 0) StopAndFinishGame();
        else if (n == 1 && !screen.iFinished) StopAndFinishGame();
        else if (n == 1)
        {
            // The one still playing is another person at this device: the last place is theirs, and the match is over.
            if (screen.playerObjects.Find(p => p.isLocal && !p.isBot && GameGUIController.Panel(p) is { Active: true }) is { } person)
                SetFinishGame(person.id, false);
            else if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (screen.iFinished && !screen.SharedDevice) screen.TIPButtonObject?.SetActive(true);
    }

    /// <summary>Marks the first bot still playing as finished; false when no bot plays.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var p in screen.playerObjects)
        {
            if (!p.id.Contains("_BOT", StringComparison.Ordinal) || GameGUIController.Panel(p) is not { Active: true } panel) continue;
            panel.finished = true;
            return true;
        }
        return false;
    }

    /// <summary>Puts every bot still playing at the end of the finishing order (without a badge).</summary>
    public void AddBotToListOfWinners()
    {
        var bots = screen.playerObjects.Where(p => p.id.Contains("_BOT", StringComparison.Ordinal) && GameGUIController.Panel(p) is { Active: true }
            && !screen.playersFinished.Contains(p));
        // The server's places, where it gave them, come before the ones this device completes the order with.
        foreach (var p in bots.OrderBy(p => _serverOrder.IndexOf(p.id) is >= 0 and var i ? i : int.MaxValue)) screen.playersFinished.Add(p);
    }

    /// <summary>Ends the match on this device: clocks off, the local player's place, the end-of-match window.</summary>
    public void StopAndFinishGame()
    {
        screen.StopTimers();
        SetFinishGame(screen.myId, true);
        screen.ShowGameFinishWindow();
    }
}
