namespace Tivorra.Server.Wallet;

/// <summary>What a room says about a member: the room's incarnation (a room name can be reused once a room is
/// gone) and its properties as text, for the stake check.</summary>
public sealed record RoomSeat(long Incarnation, IReadOnlyDictionary<string, string> Properties);

/// <summary>The rooms of the realtime service, as the wallet asks them who sits where.</summary>
public interface IRoomRecords
{
    /// <summary>The room's record when <paramref name="playerId"/> is a member of room <paramref name="room"/>; null otherwise.</summary>
    Task<RoomSeat?> FindSeatAsync(string room, string playerId);
}
