using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The table a private room advertises in the lobby: its stake ("pc") and, when given, its rule variant ("rt").
/// A room whose stake is missing or is not one of the table stakes, or whose variant is not one of the
/// variants, is no room the player can join: a joiner must never be charged (or credited) an amount the
/// menu would not offer.
/// </summary>
public sealed record PrivateRoomTable(int Stake, MyGameMode? Mode)
{
    public const string StakeKey = RoomProperties.PrivateCoins;
    public const string ModeKey = RoomProperties.RoomType;

    /// <summary>
    /// The room's table, or null when its properties do not describe a valid one. With
    /// <paramref name="offeredStakesOnly"/> off, any stake of zero or more is taken (rooms made from the command
    /// line may have such stakes); a missing or malformed stake never is.
    /// </summary>
    public static PrivateRoomTable? Read(IReadOnlyDictionary<string, object>? properties, bool offeredStakesOnly = true)
    {
        if (properties is null || !properties.TryGetValue(StakeKey, out var stakeValue)) return null;
        if (AsInt(stakeValue) is not { } stake || stake < 0) return null;
        if (offeredStakesOnly && !StaticStrings.bidValues.Contains(stake)) return null;
        if (!properties.TryGetValue(ModeKey, out var modeValue)) return new PrivateRoomTable(stake, null);
        if (AsInt(modeValue) is not { } mode || !Enum.IsDefined((MyGameMode)mode)) return null;
        return new PrivateRoomTable(stake, (MyGameMode)mode);
    }

    // Both properties are 32-bit integers; a text (even one of digits) or any other value is malformed.
    private static int? AsInt(object? value) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => null,
    };
}
