using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Bench;

internal static class GamePings
{
    /// <summary>The connection pings as the game's does when it has nothing to send, which the server's client time-out
    /// counts on (SignalR's own pings come less often).</summary>
    public static HubConnection WithGamePings(this HubConnection connection)
    {
        connection.KeepAliveInterval = RealtimeKeepAlive.Interval;
        return connection;
    }
}
