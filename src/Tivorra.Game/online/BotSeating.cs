using System.Collections;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The bots that take the seats nobody took: online once the bot timer has run out, one after the other, and at
/// once at a table played on this device alone. Either way a bot's seat is filled the same way (<see cref="Seat"/>).
/// </summary>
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
        Seat(gm, seat, id, _m.RoomService?.CurrentRoom?.Name ?? "", World.Random);
        _m.Matching.PlayerJoined(seat, id);
    }

    /// <summary>
    /// Seats the bot <paramref name="id"/> in <paramref name="slot"/>: a drawn guest name and an avatar that nobody
    /// else at the table shows, chosen from the table's key and the bots' ids alone, so that every device of a room
    /// shows the same one.
    /// </summary>
    public static void Seat(GameManager gm, int slot, string id, string tableKey, IRandomSource random)
    {
        gm.opponentsIDs[slot] = id;
        gm.opponentsNames[slot] = GuestNames.Draw(random);
        ChooseAvatar(gm, slot, id, tableKey);
    }

    /// <summary>Gives the bot of <paramref name="slot"/> the avatar <see cref="BotAvatars"/> picks for it at this table.</summary>
    public static void ChooseAvatar(GameManager gm, int slot, string id, string tableKey)
    {
        var avatars = AvatarList();
        var humans = new List<Picture?> { gm.avatarMy };
        var bots = new List<string>();
        for (int i = 0; i < gm.opponentsIDs.Count; i++)
        {
            if (BotSeats.IsBot(gm.opponentsIDs[i])) bots.Add(gm.opponentsIDs[i]!);
            else if (i < gm.opponentsAvatars.Count) humans.Add(gm.opponentsAvatars[i]);
        }
        var taken = humans.Select(p => p is null ? -1 : Array.IndexOf(avatars, p)).Where(i => i >= 0);
        var chosen = BotAvatars.Choose(tableKey, bots, taken, avatars.Length);
        gm.opponentsAvatars[slot] = chosen.TryGetValue(id, out var pick) ? avatars[pick] : null;
    }

    /// <summary>
    /// Fills a table of <see cref="GameManager.requiredPlayers"/> seats (2 to 4) played on this device alone with
    /// bots beside the local player, draws the bots' dice values and pauses and the first player, and sets the
    /// table's type: no room provides them.
    /// </summary>
    public static void SeatTable(GameManager gm, IRandomSource random)
    {
        int seats = Math.Clamp(gm.requiredPlayers, 2, 4);
        gm.requiredPlayers = seats;
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.opponentsIDs = new List<string?> { null, null, null };
        gm.opponentsNames = new List<string?> { null, null, null };
        gm.opponentsAvatars = new List<Picture?> { null, null, null };
        for (int i = 0; i < seats - 1; i++) gm.opponentsIDs[i] = BotSeats.Id(i);
        // No room names this table: its key is drawn, so that each table shows other bot pictures.
        var tableKey = random.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < seats - 1; i++) Seat(gm, i, BotSeats.Id(i), tableKey, random);
        gm.currentPlayersCount = seats;
        (gm.botDiceValues, gm.botDelays) = BotMoves.Extract(BotMoves.Generate(random, gm.playerTime));
        gm.firstPlayerInGame = random.Range(0, seats);
    }

    private static Picture[] AvatarList()
    {
        var world = World.CurrentOrNull;
        var list = world is null ? null : StaticGameVariablesController.Find(world)?.avatars;
        return list is { Length: > 0 } ? list : ArtLibrary.Avatars;
    }
}
