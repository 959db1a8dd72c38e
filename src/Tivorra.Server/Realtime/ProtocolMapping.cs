/*
 * Turns the grains' room, player, listing and match shapes into client records, with one mapping
 * back for room values. Larger mappings call the smaller ones: a join maps its room, which maps
 * its properties and players. No state is kept.
 */
using System.Collections.Immutable;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>Between the protocol's records (what clients see) and the grains' own shapes.</summary>
internal static class ProtocolMapping
{
    /// <summary>
    /// The kind travels as the enum's number, which ToProtocol casts back, so renumbering
    /// RoomValueKind would change what converted values mean.
    /// </summary>
    public static ValueData ToData(this RoomValue value) => new((byte)value.Kind, value.Int, value.Text);

    /// <summary>
    /// A kind other than Int or Text becomes None instead of throwing.
    /// </summary>
    public static RoomValue ToProtocol(this ValueData value) => (RoomValueKind)value.Kind switch
    {
        RoomValueKind.Int => RoomValue.Of(value.Int),
        RoomValueKind.Text => RoomValue.Of(value.Text ?? ""),
        _ => RoomValue.None,
    };

    /// <summary>
    /// The player id also serves as the nick name, as in the hub's GetSession.
    /// </summary>
    public static RoomPlayerInfo ToProtocol(this PlayerData player) => new(player.Actor, player.PlayerId, player.PlayerId);

    public static Dictionary<string, RoomValue> ToProtocol(this ImmutableDictionary<string, ValueData> properties) =>
        properties.ToDictionary(p => p.Key, p => p.Value.ToProtocol());

    public static RoomListing ToProtocol(this ListingData room) => new(room.Name, room.PlayerCount, room.MaxPlayers,
        room.IsOpen, room.IsVisible, room.LobbyProperties.ToProtocol(), room.Removed);

    public static RoomListing[] ToProtocol(this ImmutableArray<ListingData> rooms) => rooms.Select(r => r.ToProtocol()).ToArray();

    public static RoomState ToProtocol(this RoomSnapshot room) => new(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible,
        room.Properties.ToProtocol(), room.LobbyKeys.ToArray(), room.Players.Select(p => p.ToProtocol()).ToArray(), room.Master, room.Local);

    /// <summary>
    /// IsDefaultOrEmpty also catches an uninitialised array, which would throw when enumerated; no
    /// held seats gives null, not an empty array.
    /// </summary>
    public static RoomJoined ToProtocol(this JoinedRoomMessage joined) => new(joined.Room.ToProtocol(), joined.Created,
        joined.Match is { } m ? new MatchSnapshot(m.Participants.ToArray(), m.State, m.RollInHand, m.HandOverBy, m.BotCounter, m.TurnSecondsLeft) : null,
        joined.Held.IsDefaultOrEmpty ? null : joined.Held.Select(h => h.ToProtocol(joined.Room.Master)).ToArray());

    public static PlayerHeldInfo ToProtocol(this HeldSeatData held, int master) => new(held.Player.ToProtocol(), held.SecondsLeft, master);

    /// <summary>
    /// The code alone decides: null means no error even with a text, while ("x", null) gives an
    /// error whose text is "x".
    /// </summary>
    public static RealtimeError? ErrorOf(string? code, string? text) => code is null ? null : new RealtimeError(code, text ?? code);
}
