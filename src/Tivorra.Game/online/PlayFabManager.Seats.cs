using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

public partial class PlayFabManager
{
    /// <summary>How long another player's data is waited for before the seat is filled under the player's id.</summary>
    public const float SeatDataWaitSeconds = 10f;

    /// <summary>
    /// Fetches the user data of the player in <paramref name="slot"/> and fills the seat from it. Data that cannot
    /// be fetched, or that has no "LoggedType" yet (or no name for a player who is not a Facebook player), is
    /// fetched again with growing pauses; after <see cref="SeatDataWaitSeconds"/> the seat is filled under the
    /// player's id with the default avatar, so that the room does not wait for ever. Whatever arrives for a player
    /// who is no longer in the room, or no longer in that seat, is dropped.
    /// </summary>
    private void FetchSeat(int slot, string id)
    {
        var backoff = new RetryBackoff(World);
        bool filled = false;
        var deadline = World.Scheduler.After(SeatDataWaitSeconds, () =>
        {
            if (filled || !StillSeated(slot, id)) return;
            filled = true;
            backoff.Cancel();
            SeatUnderId(slot, id);
        }, owner: this, realtime: true);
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
        if (!map.TryGetValue(LoggedTypeKey, out var logged)) return false;
        return logged.Value == Facebook || map.ContainsKey(MyPlayerData.PlayerName);
    }

    private bool StillSeated(int slot, string id)
        => !Destroyed && !_switching && Gm.opponentsIDs[slot] == id
           && _room?.CurrentRoom is { } room && room.Players.Any(p => p.NickName == id);

    private void FillSeat(int slot, string id, IReadOnlyDictionary<string, UserDataRecord> map)
    {
        var gm = Gm;
        gm.opponentsNames[slot] = map.TryGetValue(MyPlayerData.PlayerName, out var name) ? name.Value : UnnamedFacebookPlayer;
        var index = map.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
        if (index == "fb" && map.TryGetValue("PlayerAvatarUrl", out var url))
        {
            PlayerPictures.Fetch(World, url.Value, picture =>
            {
                if (!StillSeated(slot, id)) return;
                gm.opponentsAvatars[slot] = picture;
                Matching.PlayerJoined(slot, id);
            });
            return;
        }
        gm.opponentsAvatars[slot] = PlayerPictures.AvatarFor(World, index);
        Matching.PlayerJoined(slot, id);
    }

    private void SeatUnderId(int slot, string id)
    {
        var gm = Gm;
        Debug.Log("Seating player " + id + " without a profile");
        gm.opponentsNames[slot] = id;
        gm.opponentsAvatars[slot] = PlayerPictures.DefaultAvatar(World);
        Matching.PlayerJoined(slot, id);
    }
}
