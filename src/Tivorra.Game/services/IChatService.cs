namespace Tivorra.Game.Services;

/// <summary>Presence values of the chat service. The game itself only sets <see cref="Online"/>.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DND = 4;
    public const int LFG = 5;
    public const int Playing = 6;
}

/// <summary>A watched friend's presence changed.</summary>
public sealed record ChatStatusUpdate(string UserId, int Status, string? Message);

/// <summary>A private message. The sender gets its own copy as well.</summary>
public sealed record ChatPrivateMessage(string Sender, string Target, string Message);

/// <summary>
/// The chat service: connection with the room-service token, channels, the player's own presence, watched
/// friends' presence and private messages. Operations are called on the main thread; the events are raised
/// on the main thread. The user id is the backend player id of the token.
/// </summary>
public interface IChatService
{
    bool IsConnected { get; }
    string? UserId { get; }

    void Connect(string token);
    void Disconnect();
    void Subscribe(params string[] channels);
    void Unsubscribe(params string[] channels);
    /// <summary>Sets the own presence (<see cref="ChatUserStatus"/>), seen by everyone watching this player.</summary>
    void SetOnlineStatus(int status, string? message = null);
    /// <summary>Watches these players' presence; those not offline report at once.</summary>
    void AddFriends(IEnumerable<string> userIds);
    void RemoveFriends(IEnumerable<string> userIds);
    void SendPrivateMessage(string target, string message);

    event Action? Connected;
    event Action<DisconnectCause>? Disconnected;
    event Action<IReadOnlyList<string>>? Subscribed;
    event Action<IReadOnlyList<string>>? Unsubscribed;
    event Action<ChatStatusUpdate>? StatusUpdated;
    event Action<ChatPrivateMessage>? PrivateMessageReceived;
    event Action<RoomError>? OperationRefused;
}
