using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The seats of the other human players of a room: each takes the first free seat and is shown once its user
/// data (name and avatar) has arrived.
/// </summary>
public sealed class OpponentSeats
{
    private readonly PlayFabManager _m;

    internal OpponentSeats(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);
    private IBackend Backend => World.Get<IBackend>();

    /// <summary>The lowest seat whose id is empty; 0 if none is.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = Gm.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    /// <summary>The player <paramref name="nickName"/> takes the first free seat; its data is fetched to fill it.</summary>
    internal void TakeSeat(string nickName)
    {
        var gm = Gm;
        if (gm.opponentsIDs.Contains(nickName)) return;
        int slot = GetFirstFreeSlot();
        gm.opponentsIDs[slot] = nickName;
        FetchSeat(slot, nickName);
    }

    /// <summary>
    /// Fetches the user data of the player in <paramref name="slot"/> and fills the seat from it. Data that cannot
    /// be fetched, or that has no "LoggedType" yet (or no name for a player who is not a Facebook player), is
    /// fetched again with growing pauses; after <see cref="PlayFabManager.SeatDataWaitSeconds"/> the seat is filled
    /// under the player's id with the default avatar, so that the room does not wait for ever. Whatever arrives for
    /// a player who is no longer in the room, or no longer in that seat, is dropped.
    /// </summary>
    private void FetchSeat(int slot, string id)
    {
        var backoff = new RetryBackoff(World);
        bool filled = false;
        var deadline = World.Scheduler.After(PlayFabManager.SeatDataWaitSeconds, () =>
        {
            if (filled || !StillSeated(slot, id)) return;
            filled = true;
            backoff.Cancel();
            SeatUnderId(slot, id);
        }, owner: _m, realtime: true);
        Attempt();

        void Attempt()
        {
            if (filled || !StillSeated(slot, id)) return;
            Backend.GetUserData(id, map =>
            {
                if (filled || !StillSeated(slot, id)) return;
                if (!CanShow(map))
                {
                    Debug.Log("Player " + id + " has no profile to show yet");
                    backoff.Failed(Attempt);
                    return;
                }
                filled = true;
                deadline.Cancel();
                FillSeat(slot, id, map);
            }, error =>
            {
                Debug.Log("Playfab Error: " + error.ErrorMessage);
                if (!filled) backoff.Failed(Attempt);
            });
        }
    }

    private static bool CanShow(IReadOnlyDictionary<string, UserDataRecord> map)
    {
        if (!map.TryGetValue(PlayFabManager.LoggedTypeKey, out var logged)) return false;
        return logged.Value == PlayFabManager.Facebook || map.ContainsKey(MyPlayerData.PlayerName);
    }

    private bool StillSeated(int slot, string id)
        => !_m.Destroyed && !_m.Connection.Switching && Gm.opponentsIDs[slot] == id
           && _m.RoomService?.CurrentRoom is { } room && room.Players.Any(p => p.NickName == id);

    private void FillSeat(int slot, string id, IReadOnlyDictionary<string, UserDataRecord> map)
    {
        var gm = Gm;
        gm.opponentsNames[slot] = map.TryGetValue(MyPlayerData.PlayerName, out var name) ? name.Value : PlayFabManager.UnnamedFacebookPlayer;
        var index = map.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
        if (index == "fb" && map.TryGetValue("PlayerAvatarUrl", out var url))
        {
            PlayerPictures.Fetch(World, url.Value, picture =>
            {
                if (!StillSeated(slot, id)) return;
                gm.opponentsAvatars[slot] = picture;
                _m.Matching.PlayerJoined(slot, id);
            });
            return;
        }
        gm.opponentsAvatars[slot] = PlayerPictures.AvatarFor(World, index);
        _m.Matching.PlayerJoined(slot, id);
    }

    private void SeatUnderId(int slot, string id)
    {
        var gm = Gm;
        Debug.Log("Seating player " + id + " without a profile");
        gm.opponentsNames[slot] = id;
        gm.opponentsAvatars[slot] = PlayerPictures.DefaultAvatar(World);
        _m.Matching.PlayerJoined(slot, id);
    }
}
