using System.Text.Json;
using System.Text.Json.Serialization;
using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>
/// A friendly match as it stood when a turn began, or when a player earned another roll: enough to lay the board
/// out again and go on with the same turn after the game was closed or stopped. The board is the rules' state in
/// its text form (pawns in their squares' order, joints, home locks, pawns home, the player to move and the sixes
/// rolled in the turn); beside it what only the match screen knows.
/// </summary>
public sealed record SavedFriendlyMatch
{
    public const int CurrentVersion = 1;
    public const string FileName = "friendly-match.json";

    public int Version { get; init; } = CurrentVersion;
    public MyGameMode Mode { get; init; }
    public List<FriendlySeat> Seats { get; init; } = new();
    public int ColourTurns { get; init; }
    public int Current { get; init; }
    /// <summary>The board as the rules see it (<see cref="Tivorra.Rules.MatchStateText"/>).</summary>
    public string Board { get; init; } = "";
    /// <summary>Per participant: the home lock was lifted on this device because its race was stuck.</summary>
    public List<bool> HomeReleased { get; init; } = new();
    /// <summary>The participant ids in finishing order so far.</summary>
    public List<string> Finished { get; init; } = new();
    public int BotCounter { get; init; }
    public List<int> BotDiceValues { get; init; } = new();
    public List<float> BotDelays { get; init; } = new();
    public int Turns { get; init; }

    /// <summary>The board as the rules see it.</summary>
    public Tivorra.Rules.MatchState BoardState() => Tivorra.Rules.MatchStateText.Parse(Board);

    /// <summary>The table this match is played at.</summary>
    public FriendlyTable Table() => new(Mode, Seats);

    private static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Writes the match to the data folder so that a crash leaves either this save or the one before it.</summary>
    public void Save(string dataDir) => AtomicFile.WriteAllText(PathIn(dataDir), JsonSerializer.Serialize(this, Json));

    /// <summary>The match saved in the data folder, or null when there is none or it cannot be read (it is then kept aside).</summary>
    public static SavedFriendlyMatch? Load(string dataDir, ILogSink? log = null)
    {
        var path = PathIn(dataDir);
        AtomicFile.DiscardInterruptedWrite(path);
        if (!File.Exists(path)) return null;
        try
        {
            var match = JsonSerializer.Deserialize<SavedFriendlyMatch>(File.ReadAllText(path), Json);
            if (match is { Version: CurrentVersion } && match.IsConsistent()) return match;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or IOException or FormatException)
        {
            log?.Write("The saved friendly match cannot be read: " + e.Message);
        }
        AtomicFile.KeepAside(path);
        return null;
    }

    /// <summary>Forgets the saved match (it has ended).</summary>
    public static void Delete(string dataDir)
    {
        var path = PathIn(dataDir);
        if (File.Exists(path)) File.Delete(path);
    }

    private bool IsConsistent()
    {
        int n = Seats.Count;
        if (n is < FriendlyTable.MinSeats or > FriendlyTable.MaxSeats || !Seats[0].Person) return false;
        if (Current < 0 || Current >= n || HomeReleased.Count != n) return false;
        var board = Tivorra.Rules.MatchStateText.Parse(Board);
        return board.PlayerCount == n && board.CurrentPlayer == Current;
    }
}
