namespace Tivorra.Game.Board;

/// <summary>
/// The room service's raised events as the game sees them. Raising sends the event reliably to the other
/// players of the room, not back to the sender, and sends nothing while the device is not in a room.
/// A client registers its implementation in its world; without one the board sends nothing.
/// </summary>
public interface IRoomEvents
{
    /// <summary>Raises an event with a one-byte code and its content (a text, an integer or nothing).</summary>
    void RaiseEvent(byte code, object? content);

    /// <summary>An event raised by another player: code, content and the sender's actor number. In a refereed
    /// room the server's answer to this device's own roll request arrives here too.</summary>
    event Action<byte, object?, int>? EventReceived;

    /// <summary>The server referees this room's match: it draws the dice (the local player asks for a roll and is sent
    /// its value), checks every move, and keeps the turn clocks, handing a turn over when its clock runs out.</summary>
    bool Refereed => false;
}
