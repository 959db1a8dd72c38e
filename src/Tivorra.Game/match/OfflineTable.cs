using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// A table played on this device alone: the local player and bots in every other seat. Bots are seated as
/// the matchmaking seats them (id "_BOT" and the seat index, name "Guest" and six digits, a drawn avatar that
/// nobody else at the table shows), with freshly drawn bot lists and a first player drawn here, since no room
/// provides them.
/// </summary>
public static class OfflineTable
{
    /// <summary>The local player's id when no backend session gives one.</summary>
    public const string LocalPlayerId = "LOCAL";

    /// <summary>Seats bots unless opponents are already seated.</summary>
    public static void SeatBotsIfNeeded(GameManager gm, IRandomSource random)
    {
        if (gm.opponentsIDs.Any(id => !string.IsNullOrEmpty(id))) return;
        SeatBots(gm, random);
    }

    /// <summary>
    /// Fills the table of <see cref="GameManager.requiredPlayers"/> seats (2 to 4) with bots beside the local
    /// player, draws the bots' dice values and pauses and the first player, and sets the table's type.
    /// </summary>
    public static void SeatBots(GameManager gm, IRandomSource random)
    {
        int seats = Math.Clamp(gm.requiredPlayers, 2, 4);
        gm.requiredPlayers = seats;
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        var avatars = AvatarList();
        var taken = new List<int>();
        if (gm.avatarMy is { } mine && Array.IndexOf(avatars, mine) is >= 0 and var own) taken.Add(own);
        gm.opponentsIDs = new List<string?> { null, null, null };
        gm.opponentsNames = new List<string?> { null, null, null };
        gm.opponentsAvatars = new List<Picture?> { null, null, null };
        for (int i = 0; i < seats - 1; i++)
        {
            gm.opponentsIDs[i] = BotId(i);
            gm.opponentsNames[i] = "Guest" + random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
            gm.opponentsAvatars[i] = avatars.Length == 0 ? null : avatars[DistinctAvatar(random, avatars.Length, taken)];
        }
        gm.currentPlayersCount = seats;
        (gm.botDiceValues, gm.botDelays) = BotMoves.Extract(BotMoves.Generate(random, gm.playerTime));
        gm.firstPlayerInGame = random.Range(0, seats);
    }

    // A drawn avatar that no one at the table shows yet, while there are such avatars (the last is kept for players).
    private static int DistinctAvatar(IRandomSource random, int count, List<int> taken)
    {
        int pool = Math.Max(1, count - 1);
        int pick = random.Range(0, pool);
        for (int step = 0; step < pool && taken.Contains(pick); step++) pick = (pick + 1) % pool;
        taken.Add(pick);
        return pick;
    }

    /// <summary>The id of the bot in seat slot <paramref name="slot"/> (0, 1 or 2).</summary>
    public static string BotId(int slot) => "_BOT" + slot.ToString(CultureInfo.InvariantCulture);

    private static Picture[] AvatarList()
    {
        var world = World.CurrentOrNull;
        var list = world is null ? null : StaticGameVariablesController.Find(world)?.avatars;
        return list is { Length: > 0 } ? list : ArtLibrary.Avatars;
    }
}
