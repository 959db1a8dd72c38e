using Tivorra.Protocol.Realtime;

namespace Tivorra.Server.Realtime;

/// <summary>
/// Settings of the room and chat services: limits, the lobby's update pace and the Orleans cluster.
/// Bound from the configuration section "Tivorra:Realtime" (environment: Tivorra__Realtime__Name) over the
/// values given to <see cref="RealtimeServiceExtensions.AddTivorraRealtime(Microsoft.AspNetCore.Builder.WebApplicationBuilder, RealtimeOptions?)"/>.
/// </summary>
public sealed class RealtimeOptions
{
    public const string Section = "Tivorra:Realtime";

    /// <summary>Redis address ("host:port" or a StackExchange.Redis configuration text) of the cluster
    /// membership. Empty: a single server with localhost clustering.</summary>
    public string? RedisClustering { get; set; }
    /// <summary>The cluster every server of one deployment joins; servers with other ids never meet.</summary>
    public string ClusterId { get; set; } = "tivorra";
    public string ServiceId { get; set; } = "tivorra";
    /// <summary>Port for silo-to-silo traffic; 0 picks a free loopback port (single server only).</summary>
    public int SiloPort { get; set; }
    /// <summary>Address other servers reach this one at (Redis clustering); loopback by default.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
    /// <summary>How long a server waits for another's answer to a liveness probe; three missed probes in a row
    /// declare it dead and its players are taken out of the rooms (Redis clustering).</summary>
    public TimeSpan NodeProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>How often a running match's room is called by its Orleans reminder, so that a room whose server was
    /// lost together with all its players' connections is taken back by a surviving server within about this time
    /// (after the server is declared dead) and its match played out by its clocks even when nobody comes back.</summary>
    public TimeSpan RoomRecoveryInterval { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Silence from a client after which its connection is taken as lost (a playing seat is then held). The
    /// game pings every <see cref="RealtimeKeepAlive.Interval"/>; a client that pings less often needs it longer.</summary>
    public TimeSpan ClientTimeout { get; set; } = RealtimeKeepAlive.ClientTimeout;
    /// <summary>Only room tokens for this application id are accepted; empty accepts any.</summary>
    public string? ApplicationId { get; set; }

    /// <summary>Largest message a client may send, in bytes. Longer frames end the connection (the
    /// transport cannot read past them), so the limits below stay far under it.</summary>
    public long MaxMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Longest text content of a raised event, in characters.</summary>
    public int MaxEventTextLength { get; set; } = 2048;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxProperties { get; set; } = 32;
    public int MaxPropertyKeyLength { get; set; } = 32;
    public int MaxPropertyTextLength { get; set; } = 8192;
    /// <summary>Bytes (UTF-8) of the lobby-listed properties of one room, names and values together; an integer
    /// counts 4. Every lobby member receives them, so they stay small.</summary>
    public int MaxLobbyBytesPerRoom { get; set; } = 256;
    /// <summary>Raised events (and chat messages) a player may send per second on one server, on average.</summary>
    public double EventsPerSecond { get; set; } = 60;
    /// <summary>Events a player may send at once before the per-second rate applies.</summary>
    public int EventBurst { get; set; } = 120;
    /// <summary>Room and chat operations (create, join, leave, flags, lobby, presence, friends) per second per player on
    /// one server, and their burst.</summary>
    public double OperationsPerSecond { get; set; } = 10;
    public int OperationBurst { get; set; } = 30;
    /// <summary>Rooms one player may create per minute.</summary>
    public int RoomsCreatedPerMinute { get; set; } = 20;
    /// <summary>Joins by name that may fail per minute per player (unknown, closed or full rooms), so that a private
    /// room's code cannot be found by trying.</summary>
    public int FailedJoinsByNamePerMinute { get; set; } = 10;
    /// <summary>Rooms one player's connections may be in at once.</summary>
    public int MaxRoomsPerPlayer { get; set; } = 2;
    /// <summary>Open connections of one player to each hub, across the cluster.</summary>
    public int MaxConnectionsPerPlayer { get; set; } = 4;
    /// <summary>Open connections to both hubs from one client address, on one server. Behind a reverse proxy every
    /// player has the proxy's address: raise it there.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;
    /// <summary>Events of a match room that the server refuses from one member (speaking for another seat, a move
    /// that does not follow its roll, a start from a member who may not start) before it closes that member's connection.</summary>
    public int MaxRefusedEvents { get; set; } = 20;
    /// <summary>How long the seat of a player whose connection dropped during a match is kept for it to come back
    /// (from any device); its turns meanwhile run against its clock. Zero: a dropped player leaves at once.</summary>
    public TimeSpan RejoinGracePeriod { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Turns a spectator of a match stays behind it, so that watching cannot help a player.</summary>
    public int SpectatorDelayTurns { get; set; } = 2;
    /// <summary>How fast the server plays the bots of its matches: their pauses and the time left for the devices to show
    /// each roll and move are multiplied by this. 1 plays them as a device shows them; a test rig whose clients run on
    /// sped-up time plays them faster (the devices show each bot's step once they have shown the one before).</summary>
    public double BotTimeScale { get; set; } = 1;
    /// <summary>Spectators one match room takes.</summary>
    public int MaxSpectatorsPerRoom { get; set; } = 8;
    /// <summary>Messages waiting for one slow connection before it is dropped.</summary>
    public int MaxPendingMessagesPerConnection { get; set; } = 4096;
    /// <summary>Room-hub calls of one connection read and waiting for their turn; the next frame is read once one ends.</summary>
    public int MaxQueuedCallsPerConnection { get; set; } = 16;
    /// <summary>How often the lobby sends the rooms that changed to the connections in it.</summary>
    public TimeSpan LobbyUpdateInterval { get; set; } = TimeSpan.FromMilliseconds(200);

    public int MaxChannels { get; set; } = 16;
    public int MaxChannelNameLength { get; set; } = 64;
    /// <summary>Players one player may watch in all.</summary>
    public int MaxWatchedFriends { get; set; } = 200;
    public int MaxUserIdLength { get; set; } = 128;
    public int MaxPresenceMessageLength { get; set; } = 256;
    public int MaxPrivateMessageLength { get; set; } = 2048;

    internal bool UsesRedis => !string.IsNullOrWhiteSpace(RedisClustering);

    /// <summary>Refuses settings that cannot work, with the reason.</summary>
    internal void Validate()
    {
        void Require(bool ok, string message) { if (!ok) throw new InvalidOperationException("Realtime settings: " + message); }
        Require(!string.IsNullOrWhiteSpace(ClusterId) && !string.IsNullOrWhiteSpace(ServiceId), "ClusterId and ServiceId must be set.");
        Require(NodeProbeTimeout > TimeSpan.Zero, "NodeProbeTimeout must be positive.");
        Require(RoomRecoveryInterval >= TimeSpan.FromSeconds(1), "RoomRecoveryInterval must be at least a second.");
        Require(ClientTimeout >= 2 * RealtimeKeepAlive.Interval, "ClientTimeout must be at least two of the game's pings.");
        Require(SiloPort is >= 0 and <= 65535, "SiloPort must be a port number.");
        Require(MaxMessageBytes >= 1024, "MaxMessageBytes must be at least 1024.");
        Require(MaxEventTextLength > 0 && MaxRoomNameLength > 0 && MaxPropertyKeyLength > 0 && MaxPropertyTextLength > 0,
            "length limits must be positive.");
        Require(MaxPlayersPerRoom is >= 2 and <= 255 && MaxProperties > 0, "MaxPlayersPerRoom must be 2 to 255, MaxProperties positive.");
        Require(EventsPerSecond > 0 && EventBurst > 0 && OperationsPerSecond > 0 && OperationBurst > 0 && RoomsCreatedPerMinute > 0
                && FailedJoinsByNamePerMinute > 0, "rates must be positive.");
        Require(MaxRoomsPerPlayer > 0 && MaxConnectionsPerPlayer > 0 && MaxConnectionsPerAddress > 0 && MaxLobbyBytesPerRoom > 0,
            "per-player, per-address and lobby limits must be positive.");
        Require(MaxRefusedEvents > 0, "MaxRefusedEvents must be positive.");
        Require(RejoinGracePeriod >= TimeSpan.Zero, "RejoinGracePeriod must not be negative.");
        Require(MaxQueuedCallsPerConnection > 0, "MaxQueuedCallsPerConnection must be positive.");
        Require(SpectatorDelayTurns >= 0 && MaxSpectatorsPerRoom >= 0, "SpectatorDelayTurns and MaxSpectatorsPerRoom must not be negative.");
        Require(BotTimeScale is >= 0 and <= 100, "BotTimeScale must be 0 to 100.");
        Require(MaxPendingMessagesPerConnection > 0 && LobbyUpdateInterval > TimeSpan.Zero, "queue and interval must be positive.");
        Require(MaxChannels > 0 && MaxChannelNameLength > 0 && MaxWatchedFriends > 0 && MaxUserIdLength > 0
                && MaxPresenceMessageLength >= 0 && MaxPrivateMessageLength > 0, "chat limits must be positive.");
    }
}
