using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// A table played on this device alone: the local player and bots in every other seat, seated as the
/// matchmaking seats them.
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

    /// <summary>Seats the bots of a table played on this device alone (see <see cref="BotSeating.SeatTable"/>).</summary>
    public static void SeatBots(GameManager gm, IRandomSource random) => BotSeating.SeatTable(gm, random);
}
