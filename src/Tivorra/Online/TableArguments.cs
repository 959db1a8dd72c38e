using Tivorra.Game.Match;
using System.Globalization;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.Online;

/// <summary>The table values of the command line: MODE:TYPE:STAKE, MODE:STAKE[:PLAYERS], MODE:PLAYERS:STAKE and room codes.</summary>
public static class TableArguments
{
    public const string ModeNames = "Classic, Quick or Master";

    /// <summary>The stakes a table is played for, as the game's configuration screen offers them.</summary>
    public static string StakeNames => string.Join(", ", StaticStrings.bidValues);

    /// <summary>True for one of the table stakes.</summary>
    public static bool IsTableStake(int stake) => StaticStrings.bidValues.Contains(stake);

    /// <summary>--quick MODE:TYPE:STAKE, e.g. Classic:TwoPlayer:500.</summary>
    public static OnlineTable? Quick(string text, out string? error)
    {
        var parts = text.Split(':');
        error = null;
        if (parts.Length != 3 || !Mode(parts[0], out var mode) || !PublicType(parts[1], out var type) || !Stake(parts[2], out var stake) || !IsTableStake(stake))
        {
            error = $"--quick must be MODE:TYPE:STAKE with MODE {ModeNames}, TYPE TwoPlayer or FourPlayer and STAKE one of {StakeNames}, not '{text}'.";
            return null;
        }
        return new OnlineTable(mode, type, stake, type == MyGameType.TwoPlayer ? 2 : 4);
    }

    /// <summary>--private-create MODE:STAKE[:PLAYERS]; the match starts when PLAYERS (2 to 4, default 2) are in the room.</summary>
    public static OnlineTable? PrivateCreate(string text, out string? error)
    {
        var parts = text.Split(':');
        error = null;
        int players = 2;
        if (parts.Length is < 2 or > 3 || !Mode(parts[0], out var mode) || !Stake(parts[1], out var stake)
            || (parts.Length == 3 && !(int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out players) && players is >= 2 and <= 4)))
        {
            error = $"--private-create must be MODE:STAKE or MODE:STAKE:PLAYERS with MODE {ModeNames}, a stake above 0 and 2 to 4 players, not '{text}'.";
            return null;
        }
        return new OnlineTable(mode, MyGameType.Private, stake, players);
    }

    /// <summary>--private-join CODE: eight digits.</summary>
    public static string? PrivateCode(string text, out string? error)
    {
        error = RoomProperties.IsPrivateCode(text) ? null : $"--private-join must be a room code of 8 digits, not '{text}'.";
        return error is null ? text : null;
    }

    /// <summary>A mode name: Classic, Quick or Master.</summary>
    public static bool TryMode(string text, out MyGameMode mode) => Mode(text, out mode);

    private static bool Mode(string text, out MyGameMode mode)
        => Enum.TryParse(text, ignoreCase: true, out mode) && Enum.IsDefined(mode) && !int.TryParse(text, out _);

    private static bool PublicType(string text, out MyGameType type)
        => Enum.TryParse(text, ignoreCase: true, out type) && type is MyGameType.TwoPlayer or MyGameType.FourPlayer && !int.TryParse(text, out _);

    private static bool Stake(string text, out int stake, bool allowZero = false)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out stake) && (stake > 0 || (allowZero && stake == 0));
}
