/*
 * Translates between the server's realtime records and the game's room types, and turns exceptions
 * from hub connections into error codes and disconnect causes. The ToGame methods build on each
 * other: a room maps its players and properties through the smaller overloads. SignalRChatService
 * uses ErrorOf for failed hub calls and CauseOf for failed starts and closed connections.
 */
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Client.Realtime;

/// <summary>Between the game's room types and the protocol's records.</summary>
internal static class RealtimeMapping
{
    public static RoomError ToGame(this RealtimeError error) => new(error.Code, error.Message);

    /// <summary>
    /// Values of kind None are dropped, which is what the ! on the remaining ones relies on; null
    /// properties become an empty dictionary.
    /// </summary>
    public static IReadOnlyDictionary<string, object> ToGame(this Dictionary<string, RoomValue>? properties) =>
        properties is null
            ? new Dictionary<string, object>()
            : properties.Where(p => p.Value.Kind != RoomValueKind.None).ToDictionary(p => p.Key, p => p.Value.ToObject()!);

    /// <summary>Null when a value is neither a string nor an int.</summary>
    public static Dictionary<string, RoomValue>? ToProtocol(this IReadOnlyDictionary<string, object>? properties)
    {
        var result = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        if (properties is null) return result;
        foreach (var (key, value) in properties)
        {
            // One unsupported value rejects the whole set: a = 1 with b = 2.5 gives null, not a
            // dictionary holding only a. Null input differs and gives an empty set.
            if (value is null || !RoomValue.TryFrom(value, out var v)) return null;
            result[key] = v;
        }
        return result;
    }

    public static RoomPlayer ToGame(this RoomPlayerInfo player, int localActor) =>
        new(player.ActorNumber, player.UserId, player.NickName, player.ActorNumber == localActor);

    public static HeldPlayer ToGame(this PlayerHeldInfo held, int localActor) => new(held.Player.ToGame(localActor), (float)held.SecondsLeft);

    public static RejoinedMatch ToGame(this MatchSnapshot match) =>
        new(match.Participants, match.State, match.RollInHand, match.HandOverBy, (float)match.TurnSecondsLeft);

    public static RoomInfo ToGame(this RoomListing room) =>
        new(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible, room.LobbyProperties.ToGame(), room.Removed);

    public static Room ToGame(this RoomState room) => new(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible,
        room.Properties.ToGame(), room.LobbyProperties, room.Players.Select(p => p.ToGame(room.LocalActorNumber)).ToList(),
        room.MasterActorNumber);

    public static RealtimeError ErrorOf(Exception e)
    {
        var message = e is Microsoft.AspNetCore.SignalR.HubException ? e.Message : "The call did not reach the server: " + e.Message;
        // A hub error arrives as "An unexpected error occurred invoking 'X' on the server. HubException: Code: text".
        int at = message.IndexOf("HubException: ", StringComparison.Ordinal);
        var text = at >= 0 ? message[(at + "HubException: ".Length)..] : message;
        // For "... HubException: Full: No seat left" the text is "Full: No seat left", so the
        // message keeps its code prefix. Without a recognised code the result is
        // "ConnectionError".
        return new RealtimeError(RealtimeErrors.CodeOf(text) ?? "ConnectionError", text);
    }

    /// <summary>
    /// An exception that fits no specific arm is judged by its inner one, recursively, unless that
    /// also yields only ConnectionLost: an IOException around a SocketException gives
    /// ServerUnreachable. Null means closed without an error, so a client that closed the
    /// connection itself must tell that apart beforehand.
    /// </summary>
    public static DisconnectCause CauseOf(Exception? e) => e switch
    {
        null => DisconnectCause.DisconnectByServer,
        HttpRequestException { StatusCode: System.Net.HttpStatusCode.Unauthorized } => DisconnectCause.InvalidAuthentication,
        HttpRequestException { StatusCode: null } => DisconnectCause.ServerUnreachable,
        System.Net.Sockets.SocketException => DisconnectCause.ServerUnreachable,
        _ when e.InnerException is { } inner && CauseOf(inner) is var c && c != DisconnectCause.ConnectionLost => c,
        _ => DisconnectCause.ConnectionLost,
    };
}
