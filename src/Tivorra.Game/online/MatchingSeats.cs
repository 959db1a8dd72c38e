using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>How many players a table waits for and how many opponent seats the matching screen shows.</summary>
public static class MatchingSeats
{
    /// <summary>Two for a two-player table; four for the others while four-player mode is on, else two.</summary>
    public static int RequiredPlayers(MyGameType type)
        => type == MyGameType.TwoPlayer ? 2 : StaticStrings.isFourPlayerModeEnabled ? 4 : 2;

    /// <summary>Opponent seats shown for a table of <paramref name="requiredPlayers"/>: one or three.</summary>
    public static int OpponentSeats(int requiredPlayers) => requiredPlayers >= 4 && StaticStrings.isFourPlayerModeEnabled ? 3 : 1;
}
