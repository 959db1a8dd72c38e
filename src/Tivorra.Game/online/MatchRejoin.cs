using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Ui;

namespace Tivorra.Game.Online;

/// <summary>
/// The way back to a match whose seat the server holds. When the room service's connection drops during a running
/// match, the connection-lost dialog counts the room's grace period down while the connection is tried again with
/// growing pauses; once connected the player asks for its seat back. A game started again while its player's seat
/// is held goes straight back into the match after sign-in instead of the menu; should the room not answer yet (its
/// server was lost a moment ago), the same dialog counts down while the seat is asked for again, paced as after a drop
/// (<see cref="RejoinRetry"/>). Back on the seat, the match scene is loaded afresh and rebuilds the board from the
/// server's match. A seat that is gone (its time over, or another device of the player took it) sends the player back
/// to the start scene after a drop, as any lost connection does, and to the menu with <see cref="SeatGoneText"/> after sign-in.
/// </summary>
public sealed class MatchRejoin
{
    /// <summary>The grace period when the room does not say (<see cref="RoomProperties.GracePeriod"/>).</summary>
    public const float DefaultGraceSeconds = 60f;
    /// <summary>Told in the menu when the seat held at sign-in could not be taken back.</summary>
    public const string SeatGoneText = "Your seat in the match is gone: its time ran out or another device took it.";
    /// <summary>How long the message stays.</summary>
    public const float SeatGoneToastSeconds = 6f;

    private enum Phase { None, AtSignIn, Reconnecting }

    private readonly PlayFabManager _m;
    private Phase _phase;
    private bool _asked;
    private RetryBackoff? _backoff;
    private TimedStep? _deadline;
    private RejoinedMatch? _pending;
    private int _fetching;

    internal MatchRejoin(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);
    private IRoomService? Room => _m.RoomService;

    /// <summary>True while the player is on its way back to a held seat.</summary>
    public bool Active => _phase != Phase.None;
    /// <summary>A rejoin has been asked for and not yet answered.</summary>
    public bool Asked => _asked;

    /// <summary>
    /// The room service's connection dropped during the match on screen: a reconnection starts when the local
    /// player still plays a match whose seat the server holds. False when it does not (the caller goes back to the
    /// start scene).
    /// </summary>
    internal bool BeginAfterDrop()
    {
        if (_phase == Phase.Reconnecting) return true;
        if (World.TryGet<IMatchSeat>() is not { HeldWhenDropped: true } seat || _m.authToken is null) return false;
        _phase = Phase.Reconnecting;
        _asked = false;
        Retrying(seat.GraceSeconds);
        _backoff!.Failed(TryNow);
        return true;
    }

    /// <summary>Starts asking again on its own for up to <paramref name="seconds"/>, counting them down in the dialog.</summary>
    private void Retrying(float seconds)
    {
        if (_backoff is not null) return;
        Debug.Log("Reconnecting to the match for up to " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        var dialog = ConnectionLostController.Find(World) ?? ConnectionLostController.Create(World);
        dialog.showReconnecting(seconds, TryNow);
        _backoff = RejoinRetry.Backoff(World);
        _deadline = World.Scheduler.After(seconds, GiveUp, owner: _m, realtime: true);
    }

    /// <summary>Connected to the room service: the held seat is asked for when one is being got back (or, right after
    /// sign-in, when the server says one is held). True when the rejoin took the connection over.</summary>
    internal bool OnConnected(bool firstAfterSignIn)
    {
        if (Room is not { } room) return false;
        if (_phase == Phase.None && firstAfterSignIn && room.HeldSeatRoom is { } held)
        {
            Debug.Log("A seat is held for this player in room " + held + "; going back to it");
            _phase = Phase.AtSignIn;
        }
        if (_phase == Phase.None) return false;
        _asked = true;
        room.RejoinRoom();
        return true;
    }

    /// <summary>The connection dropped again while getting back: the next try follows after the next pause.</summary>
    internal bool OnDisconnected()
    {
        if (_phase == Phase.None || _backoff is null) return false;
        _asked = false;
        _backoff?.Failed(TryNow);
        return true;
    }

    internal void OnRejoinFailed(RoomError error)
    {
        if (!_asked) return;
        _asked = false;
        Debug.Log("The held seat could not be taken back: " + error);
        if (_phase == Phase.None) return;
        if (RejoinRetry.IsFinal(error, seatNamed: _phase == Phase.AtSignIn))
        {
            SeatGone();
            return;
        }
        // The game was started again while the server that held its room is not yet declared gone: the seat's time
        // runs from the drop, which the server alone knows, so the way back lasts the usual grace period at most.
        if (_phase == Phase.AtSignIn) Retrying(DefaultGraceSeconds);
        _backoff!.Failed(TryNow);
    }

    /// <summary>Joined a room: true when it was the held seat, which then loads the match.</summary>
    internal bool OnJoinedRoom()
    {
        if (!_asked || Room?.CurrentRoom is not { } room) return false;
        _asked = false;
        Stop();
        ConnectionLostController.Find(World)?.hideDialog();
        if (Room.RejoinedMatch is not { } match)
        {
            Debug.Log("Back in room " + room.Name + " but the server sent no match to rebuild");
            _m.Connection.SwitchUser();
            return true;
        }
        Debug.Log("Back on the seat in room " + room.Name);
        Prepare(room, match);
        return true;
    }

    private void TryNow()
    {
        if (_phase == Phase.None || Room is not { } room) return;
        if (room.IsConnectedAndReady)
        {
            if (!_asked && !room.InRoom)
            {
                _asked = true;
                room.RejoinRoom();
            }
            return;
        }
        room.Connect(_m.authToken!);
    }

    private void GiveUp()
    {
        if (_phase == Phase.None) return;
        Debug.Log("The match could not be reached again in time");
        if (_phase == Phase.AtSignIn)
        {
            SeatGone();
            return;
        }
        Stop();
        _m.Connection.SwitchUser();
    }

    /// <summary>The seat held at sign-in is gone: the sign-in goes on to the menu, which says so.</summary>
    private void SeatGone()
    {
        Stop();
        ConnectionLostController.Find(World)?.hideDialog();
        var connection = _m.Connection;
        void Tell()
        {
            connection.MenuOpened -= Tell;
            UiKit.Toast(World, SeatGoneText, SeatGoneToastSeconds);
        }
        connection.MenuOpened += Tell;
        if (Room is { IsConnectedAndReady: true } room) room.JoinLobby();
        else if (Room is { } disconnected && _m.authToken is { } token) disconnected.Connect(token);
    }

    private void Stop()
    {
        _phase = Phase.None;
        _backoff?.Cancel();
        _backoff = null;
        _deadline?.Cancel();
        _deadline = null;
    }

    /// <summary>Sets the shared state for the match the player is back in: the table from the room, the other
    /// participants with their names and pictures, then loads the match scene, which rebuilds the board.</summary>
    private void Prepare(Room room, RejoinedMatch match)
    {
        var gm = Gm;
        gm.offlineMode = false;
        if (RejoinTable.From(room.CustomProperties) is { } table)
        {
            (gm.mode, gm.type, gm.payoutCoins) = table;
            gm.JoinedByID = table.Type == MyGameType.Private;
        }
        if (room.CustomProperties.TryGetValue(RoomProperties.BotMoves, out var bt) && BotMovesText.TryRead(bt as string, gm.playerTime, out var values, out var delays))
        {
            gm.botDiceValues = values;
            gm.botDelays = delays;
        }
        gm.privateRoomID = room.Name;
        gm.rejoinedMatch = match;
        gm.rejoining = true;
        var me = _m.PlayFabId;
        var others = match.Participants.Where(id => id != me).ToList();
        gm.requiredPlayers = match.Participants.Count;
        gm.opponentsIDs = new List<string?> { null, null, null };
        gm.opponentsNames = new List<string?> { null, null, null };
        gm.opponentsAvatars = new List<Picture?> { null, null, null };
        gm.currentPlayersCount = match.Participants.Count;
        for (int i = 0; i < others.Count && i < gm.opponentsIDs.Count; i++) gm.opponentsIDs[i] = others[i];
        for (int i = 0; i < others.Count && i < gm.opponentsIDs.Count; i++)
            if (BotSeats.IsBot(others[i])) BotSeating.Seat(gm, i, others[i], room.Name, World.Random);
        _pending = match;
        _fetching = others.Count(id => !BotSeats.IsBot(id));
        if (_fetching == 0) LoadMatch();
        for (int i = 0; i < others.Count && i < gm.opponentsIDs.Count; i++)
            if (!BotSeats.IsBot(others[i])) FetchSeat(i, others[i]);
    }

    /// <summary>One other human's name and picture; the scene loads once every seat has its own (or its id).</summary>
    private void FetchSeat(int slot, string id)
    {
        var gm = Gm;
        World.Get<IBackend>().GetUserData(id, map =>
        {
            gm.opponentsNames[slot] = map.TryGetValue(MyPlayerData.PlayerName, out var name) ? name.Value : id;
            gm.opponentsAvatars[slot] = PlayerPictures.AvatarFor(World, map.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0");
            Seated();
        }, _ =>
        {
            gm.opponentsNames[slot] = id;
            gm.opponentsAvatars[slot] = PlayerPictures.DefaultAvatar(World);
            Seated();
        });

        void Seated()
        {
            if (--_fetching == 0) LoadMatch();
        }
    }

    private void LoadMatch()
    {
        if (_pending is null || _m.Destroyed) return;
        var gm = Gm;
        if (gm.myPlayerData.data is null)
        {
            // Right after sign-in the own profile may still be on its way; the match screen reads it.
            World.Scheduler.After(PlayFabManager.ConnectionPollSeconds, LoadMatch, owner: _m, realtime: true);
            return;
        }
        _pending = null;
        gm.GameScene = GameScenes.GameScene;
        gm.gameSceneStarted = true;
        if (Room is not null) Room.BackgroundTimeout = StaticStrings.photonDisconnectTimeout;
        World.Scenes.LoadScene(GameScenes.GameScene);
    }
}

/// <summary>The match on screen as the way back to a held seat sees it.</summary>
public interface IMatchSeat
{
    /// <summary>The server keeps the local player's seat should its connection drop now: a refereed match it still plays.</summary>
    bool HeldWhenDropped { get; }
    /// <summary>How long the server keeps a dropped player's seat in this match.</summary>
    float GraceSeconds { get; }
}

/// <summary>The table of a room as its properties name it: a public table's matchmaking key, or a private room's stake and mode.</summary>
public static class RejoinTable
{
    public static (MyGameMode Mode, MyGameType Type, int Stake)? From(IReadOnlyDictionary<string, object> properties)
    {
        if (properties.TryGetValue(RoomProperties.PrivateCoins, out var pc) && pc is int stake)
        {
            var mode = properties.TryGetValue(RoomProperties.RoomType, out var rt) && rt is int m && Enum.IsDefined(typeof(MyGameMode), m) ? (MyGameMode)m : MyGameMode.Classic;
            return (mode, MyGameType.Private, stake);
        }
        if (!properties.TryGetValue(RoomProperties.MatchKey, out var key) || key is not string text) return null;
        foreach (var mode in Enum.GetValues<MyGameMode>())
            foreach (var type in new[] { MyGameType.TwoPlayer, MyGameType.FourPlayer })
            {
                var prefix = mode.ToString() + type;
                if (text.StartsWith(prefix, StringComparison.Ordinal)
                    && int.TryParse(text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int s))
                    return (mode, type, s);
            }
        return null;
    }
}
