using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>The preferences counter of finished or left matches (read with a default of 1).</summary>
    public const string GamesPlayedPrefsKey = "GamesPlayed";

    // ---- prizes and finishing (MatchFinishing) ----

    /// <summary>Computes the prizes from the seated participants and the stake, and shows them.</summary>
    public void ShowPrizes() => _finishing.ShowPrizes();

    /// <summary>The current participant has just brought home the pawns that finish its race.</summary>
    public void FinishedGame()
    {
        if (Gm.currentPlayer is not { } current) return;
        SetFinishGame(current.id, current.id == myId);
    }

    /// <summary>Index of the participant with that id, or -1.</summary>
    public int GetPlayerPosition(string id) => _finishing.GetPlayerPosition(id);
    /// <summary>Records that participant <paramref name="id"/> finished; <paramref name="me"/> when it is the local player.</summary>
    public void SetFinishGame(string id, bool me) => _finishing.SetFinishGame(id, me);
    /// <summary>Participant <paramref name="i"/> has left the match.</summary>
    public void setPlayerDisconnected(int i) => _finishing.SetPlayerDisconnected(i);
    /// <summary>Ends the match when it is decided; shows the TIP button to a local player who finished while others play on.</summary>
    public void CheckPlayersIfShouldFinishGame() => _finishing.CheckPlayersIfShouldFinishGame();
    /// <summary>Marks the first bot still playing as finished; false when no bot plays.</summary>
    public bool CheckIfOtherPlayerIsBot() => _finishing.CheckIfOtherPlayerIsBot();
    /// <summary>Puts every bot still playing at the end of the finishing order (without a badge).</summary>
    public void AddBotToListOfWinners() => _finishing.AddBotToListOfWinners();
    /// <summary>Ends the match on this device: clocks off, the local player's place, the end-of-match window.</summary>
    public void StopAndFinishGame() => _finishing.StopAndFinishGame();

    /// <summary>The room reports that a player left: that participant departs.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        int i = GetPlayerPosition(player.NickName);
        if (i < 0) return;
        setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>The room of this match as it was when the screen started.</summary>
    public Room? MatchRoom { get; private set; }

    /// <summary>The server keeps this player's seat should its connection drop now: a refereed match it still plays.</summary>
    public bool HoldsSeatWhenDropped => !Gm.offlineMode && !FinishWindowActive && !iFinished && !Left && Online.RoomProperties.ServerRollsDice(MatchRoom);

    /// <summary>How long the server keeps a dropped player's seat in this match.</summary>
    public float GraceSeconds => Online.RoomProperties.GraceSeconds(MatchRoom);

    /// <summary>A participant's connection dropped: its panel shows it reconnecting while the server holds its seat.</summary>
    public void OnPlayerHeld(HeldPlayer held)
    {
        int i = GetPlayerPosition(held.Player.NickName);
        if (i >= 0 && Panel(playerObjects[i]) is { } panel) panel.ShowReconnecting(held.SecondsLeft);
    }

    /// <summary>The participant is back on its seat.</summary>
    public void OnPlayerReturned(RoomPlayer player)
    {
        int i = GetPlayerPosition(player.NickName);
        if (i >= 0) Panel(playerObjects[i])?.HideReconnecting();
    }

    /// <summary>A finished player may put the application in the background without being dropped.</summary>
    internal void KeepConnectionInBackground()
    {
        if (_roomService is not null) _roomService.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
    }

    /// <summary>The local player's prize for its place. Only a refereed match pays: the server pays it on its own
    /// finishing order, with the earnings and the win counters, and this device asks for that movement once the
    /// server has announced the finish.</summary>
    internal void CreditPlace(int place)
    {
        if (place == 1)
        {
            WinSound?.Play();
            MyPrize = firstPlacePrize;
        }
        else if (place == 2) MyPrize = secondPlacePrize;
        else return;
        // A friendly or practice match moves no coins.
        if (!Refereed) return;
        _prizeDue = true;
        // The server pays the prize and then announces the finish; the request goes once that announcement is here.
        if (_placedByServer) RequestPrize();
    }

    private bool _prizeDue, _placedByServer;

    /// <summary>The local player's prize is due and its request waits for the server's announcement of the finish.</summary>
    public bool AwaitingPrize => _prizeDue;

    /// <summary>
    /// The server announced the local player's finish (its prize is paid). The finish is taken at once, in the order the
    /// server gives the places, even while the last pawn still walks home here: a place the server announces next
    /// belongs after it.
    /// </summary>
    private void PlacedByServer()
    {
        _placedByServer = true;
        if (!iFinished) SetFinishGame(myId, true);
        else if (_prizeDue) RequestPrize();
    }

    private void RequestPrize()
    {
        _prizeDue = false;
        Online.CoinsWallet.Request(World, () => _matchReference is { } match ? new MatchFinish(match) : null);
    }

    /// <summary>The server referees this match: it draws the dice, keeps the clocks, announces the finishes and pays the prizes.</summary>
    internal bool Refereed => !Gm.offlineMode && _room is { Refereed: true };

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
        if (World.Scenes.IsRegistered(GameScenes.MenuScene)) World.Scenes.LoadScene(GameScenes.MenuScene);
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
