using Tivorra.Rules;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>The preferences counter of finished or left matches (read with a default of 1).</summary>
    public const string GamesPlayedPrefsKey = "GamesPlayed";

    /// <summary>Computes the prizes from the seated participants and the stake, and shows them.</summary>
    public void ShowPrizes()
    {
        (firstPlacePrize, secondPlacePrize) = Prizes.For(playerObjects.Count, Gm.payoutCoins);
        SetText(firstPrizeText, Decimal(firstPlacePrize));
        SetText(secondPrizeText, Decimal(secondPlacePrize));
        if (secondPlacePrize == 0 && SecondPrizeObject is not null)
        {
            SecondPrizeObject.SetActive(false);
            if (firstPrizeObject is not null) firstPrizeObject.Position = SecondPrizeObject.Position;
        }
    }

    /// <summary>The current participant has just brought home the pawns that finish its race.</summary>
    public void FinishedGame()
    {
        if (Gm.currentPlayer is not { } current) return;
        SetFinishGame(current.id, current.id == myId);
    }

    /// <summary>Index of the participant with that id, or -1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>Records that participant <paramref name="id"/> finished; <paramref name="me"/> when it is the local player.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        int index = GetPlayerPosition(id);
        if (index < 0) return;
        var p = playerObjects[index];
        if (playersFinished.Contains(p)) return;

        ActivePlayersInRoom--;
        playersFinished.Add(p);
        int place = playersFinished.Count;

        var panel = Panel(p);
        if (panel is not null)
        {
            panel.SetName("");
            panel.Active = false;
            panel.finished = true;
            if (place == 1) panel.Crown?.SetActive(true);
        }
        p.dice?.SetActive(false);

        if (me)
        {
            if (_roomService is not null) _roomService.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
            iFinished = true;
            MyPlace = place;
            if (ActivePlayersInRoom >= 0)
            {
                RaiseRoomEvent(EnumPhoton.FinishedGame, myId);
                SendFinishTurn();
            }
            CreditPlace(place);
        }
        else if (Gm.currentPlayer?.isBot == true) SendFinishTurn();

        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>The local player's prize for its place: the server pays it from the match's record, with the
    /// earnings and the win counters, on the finishing order this device saw.</summary>
    private void CreditPlace(int place)
    {
        if (place == 1)
        {
            WinSound?.Play();
            MyPrize = firstPlacePrize;
        }
        else if (place == 2) MyPrize = secondPlacePrize;
        else return;
        var order = playersFinished.Select(p => p.id).ToList();
        Menu.Shop.CoinsWallet.Request(World, () => _matchReference is { } match ? new MatchFinish(match, order) : null);
    }

    /// <summary>Participant <paramref name="i"/> has left the match.</summary>
    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        if (FinishWindowActive) return;
        var p = PlayerAt(i);
        if (p is null) return;
        var panel = Panel(p);
        bool finished = panel?.finished == true;
        if (!finished) ActivePlayersInRoom--;
        if (i == currentPlayerIndex && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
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

    /// <summary>The room reports that a player left: that participant departs.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        int i = GetPlayerPosition(player.NickName);
        if (i < 0) return;
        setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Ends the match when it is decided; shows the TIP button to a local player who finished while others play on.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        int n = ActivePlayersInRoom;
        if (n <= 0) StopAndFinishGame();
        else if (n == 1 && !iFinished) StopAndFinishGame();
        else if (n == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished) TIPButtonObject?.SetActive(true);
    }

    /// <summary>Marks the first bot still playing as finished; false when no bot plays.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var p in playerObjects)
        {
            if (!p.id.Contains("_BOT", StringComparison.Ordinal) || Panel(p) is not { Active: true } panel) continue;
            panel.finished = true;
            return true;
        }
        return false;
    }

    /// <summary>Puts every bot still playing at the end of the finishing order (without a badge).</summary>
    public void AddBotToListOfWinners()
    {
        foreach (var p in playerObjects)
            if (p.id.Contains("_BOT", StringComparison.Ordinal) && Panel(p) is { Active: true } && !playersFinished.Contains(p))
                playersFinished.Add(p);
    }

    /// <summary>Ends the match on this device: clocks off, the local player's place, the end-of-match window.</summary>
    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    /// <summary>
    /// Leaves the match for the menu. A local player who has finished and leaves from the match screen sees the
    /// end-of-match window first. A stake paid is not refunded.
    /// </summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        World.Prefs.SetInt(GamesPlayedPrefsKey, World.Prefs.GetInt(GamesPlayedPrefsKey, 1) + 1);
        if (World.Scenes.IsRegistered(Scenes.GameScenes.MenuScene)) World.Scenes.LoadScene(Scenes.GameScenes.MenuScene);
        if (_roomService is not null)
        {
            _roomService.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
            if (_roomService.InRoom) _roomService.LeaveRoom();
        }
        Gm.roomOwner = false;
        Gm.resetAllData();
        Left = true;
    }

    /// <summary>True once the local player has left the match.</summary>
    public bool Left { get; private set; }

    /// <summary>Shows the TIP panel when hidden, hides it when shown.</summary>
    public void TIPButton()
    {
        if (TIPObject is null) return;
        TIPObject.SetActive(!TIPObject.ActiveSelf);
        if (TIPObject.ActiveSelf) TIPObject.SetAsLastSibling();
    }

    internal static void SetText(ScreenObject? o, string text)
    {
        if (o?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
