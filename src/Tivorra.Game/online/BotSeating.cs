using System.Collections;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The bots that take the seats nobody took once the bot timer has run out.</summary>
public sealed class BotSeating
{
    private readonly PlayFabManager _m;
    private readonly List<Coroutine> _bots = new();

    internal BotSeating(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);

    /// <summary>
    /// Fills every empty seat with a bot (the master tells the others first with event 173). Every device
    /// numbers its bots the same way, after the seats already taken, so that all devices know them by the same ids.
    /// </summary>
    public void AddBots()
    {
        var gm = Gm;
        var service = _m.RoomService;
        if (service?.CurrentRoom is not { } room || room.PlayerCount >= gm.requiredPlayers) return;
        if (service.IsMasterClient) service.RaiseEvent((byte)EnumPhoton.StartWithBots, null);
        int taken = 0;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) taken++;
        int next = taken;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            var id = BotSeats.Id(next++);
            gm.opponentsIDs[i] = id;
            _bots.Add(_m.StartCoroutine(SeatBot(i, id)));
        }
    }

    /// <summary>Bots are on their way to their seats.</summary>
    public bool Seating => _bots.Any(b => !b.Finished);

    /// <summary>The bots still on their way to their seats stay away.</summary>
    internal void StopAll()
    {
        foreach (var bot in _bots) bot.Stop();
        _bots.Clear();
    }

    private IEnumerator SeatBot(int seat, string id)
    {
        yield return new WaitForSeconds(seat + World.Random.Range(0f, 0.9f));
        var gm = Gm;
        if (_m.RoomService?.InRoom != true || gm.opponentsIDs[seat] != id) yield break;
        var sprites = _m.avatarSprites;
        var avatars = sprites.Length > 0 ? sprites : StaticGameVariablesController.Find(World)?.avatars ?? Array.Empty<Picture>();
        gm.opponentsAvatars[seat] = avatars.Length == 0 ? null : avatars[World.Random.Range(0, Math.Max(1, avatars.Length - 1))];
        gm.opponentsNames[seat] = "Guest" + World.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        _m.Matching.PlayerJoined(seat, id);
    }
}
