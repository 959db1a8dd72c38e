using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;
using Tivorra.Server.Wallet;

namespace Tivorra.Server.Realtime;

/// <summary>The wallet's view of the rooms: asks the room's grain whether the player sits in it.</summary>
internal sealed class GrainRoomRecords(IGrainFactory grains) : IRoomRecords
{
    public async Task<RoomSeat?> FindSeatAsync(string room, string playerId)
    {
        var seat = await grains.GetGrain<IRoomGrain>(room).SeatOf(playerId);
        return seat is null ? null : new RoomSeat(seat.Incarnation, seat.Properties.ToDictionary(p => p.Key, p => Text(p.Value)));
    }

    private static string Text(ValueData value) => (RoomValueKind)value.Kind switch
    {
        RoomValueKind.Int => value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RoomValueKind.Text => value.Text ?? "",
        _ => "",
    };
}
