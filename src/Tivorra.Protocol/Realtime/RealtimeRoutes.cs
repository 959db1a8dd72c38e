namespace Tivorra.Protocol.Realtime;

/// <summary>Where the realtime hubs are mapped on the server.</summary>
public static class RealtimeRoutes
{
    /// <summary>Lobby, rooms and raised events.</summary>
    public const string RoomHub = "/realtime/rooms";
    /// <summary>Channels, presence and private messages.</summary>
    public const string ChatHub = "/realtime/chat";
}
