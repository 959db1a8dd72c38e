namespace Tivorra.Protocol.Realtime;

/// <summary>Presence values of the chat service.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    /// <summary>Shown to others as <see cref="Offline"/>.</summary>
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
    public const int Highest = Playing;
}

/// <summary>A watched player's presence.</summary>
public sealed record PresenceUpdate(string UserId, int Status, string? Message);

/// <summary>A private message; the sender receives its own copy too.</summary>
public sealed record PrivateMessage(string Sender, string Target, string Message);

/// <summary>The answer to subscribing or unsubscribing: the channels concerned, or why nothing changed.</summary>
public sealed record ChannelsResult(string[] Channels, RealtimeError? Error = null);

/// <summary>The answer to a private message: whether the target had a chat connection, or why it was refused.</summary>
public sealed record PrivateMessageResult(bool Delivered, RealtimeError? Error = null);

/// <summary>The chat hub's methods, called by the client. A refusal is an answer (a <see cref="RealtimeError"/>
/// with a <see cref="RealtimeErrors"/> code): it changes nothing and keeps the connection.</summary>
public interface IChatHub
{
    Task<RealtimeSession> GetSession();
    /// <summary>Subscribes to channels; answers the channels subscribed by this call.</summary>
    Task<ChannelsResult> Subscribe(string[] channels);
    Task<ChannelsResult> Unsubscribe(string[] channels);
    /// <summary>Sets the own presence (<see cref="ChatStatus"/>) for everyone who watches this player.</summary>
    Task<RealtimeError?> SetPresence(int status, string? message);
    /// <summary>Watches players' presence; the present state of those not offline follows as updates.</summary>
    Task<RealtimeError?> AddFriends(string[] userIds);
    Task<RealtimeError?> RemoveFriends(string[] userIds);
    Task<PrivateMessageResult> SendPrivateMessage(string target, string message);
}

/// <summary>What the chat hub sends to a client.</summary>
public interface IChatHubClient
{
    Task PresenceUpdated(PresenceUpdate update);
    Task PrivateMessageReceived(PrivateMessage message);
}
