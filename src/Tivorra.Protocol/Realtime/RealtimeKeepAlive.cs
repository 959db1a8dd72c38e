namespace Tivorra.Protocol.Realtime;

/// <summary>
/// How both ends of a realtime connection tell a connection that went silent (a network that dropped without closing
/// it) from a quiet one. Each side sends a ping once it has sent nothing else for <see cref="Interval"/>; the game
/// gives its server up after <see cref="ServerTimeout"/> without a word from it, and the server gives a client up after
/// its <c>ClientTimeout</c> setting (by default <see cref="ClientTimeout"/>): two to three pings lost in a row, where
/// SignalR's own timings (a ping every 15 s, 30 s to give up) wait for one. A connection given up by mistake on a poor
/// network costs a rejoin, since the server holds a playing seat for a while; one lost for real is noticed sooner.
/// </summary>
public static class RealtimeKeepAlive
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);
    /// <summary>Silence after which the game takes its connection to the server as lost.</summary>
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(15);
    /// <summary>Silence after which the server takes a client's connection as lost.</summary>
    public static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(20);
}
