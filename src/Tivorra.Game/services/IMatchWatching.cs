namespace Tivorra.Game.Services;

/// <summary>
/// Watching a running match as a spectator: no seat, no events; the server sends the match as recorded, a few turns
/// behind it, each time more of it may be seen, and the whole record once it is over.
/// </summary>
public interface IMatchWatching
{
    /// <summary>The room watched, or null.</summary>
    string? Watching { get; }
    /// <summary>Starts watching the match of room <paramref name="name"/> (a public room's name or a private room's code).</summary>
    void WatchRoom(string name);
    /// <summary>Stops watching.</summary>
    void StopWatching();

    /// <summary>The watched match as far as it may be seen now.</summary>
    event Action<MatchReplayRecord>? MatchWatched;
    /// <summary>The server refused to let this player watch (no such room, no match running, too many spectators).</summary>
    event Action<RoomError>? WatchRefused;
    /// <summary>The watched room is gone.</summary>
    event Action? WatchEnded;
}
