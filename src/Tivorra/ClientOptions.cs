using Tivorra.Game.Match;
using Tivorra.Game.Online;

namespace Tivorra;

/// <summary>How the player (or a script) asked the game to run, from the command line.</summary>
public sealed record ClientOptions
{
    /// <summary>The player's data folder: preferences, local stores, the folder lock.</summary>
    public required string DataDir { get; init; }
    /// <summary>No window: frames on virtual time as fast as the machine allows.</summary>
    public bool Headless { get; init; }
    /// <summary>Writes the last of <see cref="Frames"/> frames to this PNG file, then stops.</summary>
    public string? CaptureFile { get; init; }
    /// <summary>Stops after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Time scale of every timed step.</summary>
    public float Speed { get; init; } = 1f;
    /// <summary>Seed of the random source (a fresh one each run when not given).</summary>
    public int? Seed { get; init; }
    /// <summary>Where log lines go (standard error when not given).</summary>
    public string? LogFile { get; init; }
    /// <summary>The window's initial size.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>A remote server; when not given the client starts its own on loopback.</summary>
    public Uri? ServerUrl { get; init; }
    /// <summary>Sign in as a guest at start, whatever the data folder remembers.</summary>
    public bool Guest { get; init; }
    /// <summary>Go straight to matching for this public table.</summary>
    public OnlineTable? Quick { get; init; }
    /// <summary>Create a private room for this table and print its code.</summary>
    public OnlineTable? PrivateCreate { get; init; }
    /// <summary>Join the private room with this code.</summary>
    public string? PrivateJoin { get; init; }
    /// <summary>Play the local seat automatically, to the end of the match.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Play against the computer at this table of the server's (closed to others).</summary>
    public OnlineTable? Offline { get; init; }
    /// <summary>Open the replay of this recorded match instead of the start screen.</summary>
    public string? ReplayMatch { get; init; }
    /// <summary>How the local adverts behave.</summary>
    public AdsBehaviour Ads { get; init; }
}
