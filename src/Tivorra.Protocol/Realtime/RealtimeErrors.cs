namespace Tivorra.Protocol.Realtime;

/// <summary>The stable error codes of the room and chat services. Clients branch on these, never on texts.</summary>
public static class RealtimeErrors
{
    public const string RoomFull = "RoomFull";
    public const string RoomClosed = "RoomClosed";
    public const string RoomNotFound = "RoomNotFound";
    public const string RoomNameTaken = "RoomNameTaken";
    public const string NoMatchingRoom = "NoMatchingRoom";
    public const string AlreadyInRoom = "AlreadyInRoom";
    public const string NotInRoom = "NotInRoom";
    /// <summary>An event code outside 0 to 199.</summary>
    public const string InvalidEventCode = "InvalidEventCode";
    /// <summary>A call whose arguments are missing, of the wrong kind or out of range.</summary>
    public const string InvalidRequest = "InvalidRequest";
    public const string TooLarge = "TooLarge";
    public const string RateLimited = "RateLimited";
    /// <summary>The match's referee refused the event (or the dice seed); it reached nobody.</summary>
    public const string EventRefused = "EventRefused";
    public const string TooManyRooms = "TooManyRooms";
    /// <summary>A rejoin found no seat held for the player.</summary>
    public const string NoHeldSeat = "NoHeldSeat";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string UserOffline = "UserOffline";

    /// <summary>The prefix of a refused call's error message (<c>Code: text</c>); returns the code.</summary>
    public static string? CodeOf(string? message)
    {
        if (string.IsNullOrEmpty(message)) return null;
        int colon = message.IndexOf(':');
        var head = colon > 0 ? message[..colon] : message;
        return head.All(char.IsLetter) ? head : null;
    }
}
