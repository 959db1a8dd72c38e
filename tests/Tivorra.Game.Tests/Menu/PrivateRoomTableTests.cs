/*
 * Checks how PrivateRoomTable.Read turns a room's raw properties into a stake and a variant, or
 * into null when the room cannot be joined. One theory runs over the Rooms table, whose last two
 * columns hold the expected stake and mode.
 */
using Tivorra.Game.Online;
using Tivorra.Game.Menu;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

public class PrivateRoomTableTests
{
    /// <summary>
    /// A null stake means the room is refused; a null mode beside a stake means the room named no
    /// variant. The stake beyond 32 bits is 4294967296 + 500, so an unchecked cast to int would
    /// turn it into the valid stake 500.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>?, int?, MyGameMode?> Rooms => new()
    {
        { "stake and variant", new() { ["pc"] = 2000, ["rt"] = 2 }, 2000, MyGameMode.Quick },
        { "stake only: the variant stays", new() { ["pc"] = 500 }, 500, null },
        { "the highest stake", new() { ["pc"] = 5000000, ["rt"] = 1 }, 5000000, MyGameMode.Master },
        { "a stake sent as a 64-bit number", new() { ["pc"] = 10000L, ["rt"] = 0 }, 10000, MyGameMode.Classic },
        { "no properties", null, null, null },
        { "no stake", new() { ["rt"] = 0 }, null, null },
        { "a negative stake", new() { ["pc"] = -500, ["rt"] = 0 }, null, null },
        { "a stake the menu does not offer", new() { ["pc"] = 12345 }, null, null },
        { "no stake at all", new() { ["pc"] = 0 }, null, null },
        { "the largest number", new() { ["pc"] = int.MaxValue }, null, null },
        { "a stake as text", new() { ["pc"] = "500" }, null, null },
        { "a stake beyond 32 bits", new() { ["pc"] = 4294967796L }, null, null },
        { "an unknown variant", new() { ["pc"] = 500, ["rt"] = 7 }, null, null },
        { "a negative variant", new() { ["pc"] = 500, ["rt"] = -1 }, null, null },
        { "a variant as text", new() { ["pc"] = 500, ["rt"] = "Quick" }, null, null },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Only_a_table_stake_and_a_known_variant_make_a_room_one_can_join(string room, Dictionary<string, object>? properties, int? stake, MyGameMode? mode)
    {
        var table = PrivateRoomTable.Read(properties);
        // A refused room gives a null table and so a null stake. Assert.True is used because it
        // can name the failing row.
        Assert.True(stake == table?.Stake, room);
        Assert.Equal(mode, table?.Mode);
    }
}
