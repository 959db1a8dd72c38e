using System.Text.Json;
using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>
/// The statistics of the friendly matches played on this device, kept in its data folder apart from the player's
/// statistics on the server: matches played to the end, and the wins of each person by name.
/// </summary>
public sealed record FriendlyStatistics
{
    public const string FileName = "friendly-statistics.json";

    public int Played { get; init; }
    public Dictionary<string, int> Wins { get; init; } = new(StringComparer.Ordinal);

    public int WinsOf(string name) => Wins.GetValueOrDefault(name);

    /// <summary>The statistics with one more match played, won by <paramref name="winner"/> (a person's name, or null for the computer).</summary>
    public FriendlyStatistics With(string? winner)
    {
        var wins = new Dictionary<string, int>(Wins, StringComparer.Ordinal);
        if (winner is not null) wins[winner] = wins.GetValueOrDefault(winner) + 1;
        return this with { Played = Played + 1, Wins = wins };
    }

    public static FriendlyStatistics Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        AtomicFile.DiscardInterruptedWrite(path);
        if (!File.Exists(path)) return new FriendlyStatistics();
        try
        {
            var stats = JsonSerializer.Deserialize<FriendlyStatistics>(File.ReadAllText(path));
            if (stats is not null && stats.Played >= 0) return stats with { Wins = new Dictionary<string, int>(stats.Wins ?? new(), StringComparer.Ordinal) };
        }
        catch (JsonException) { }
        AtomicFile.KeepAside(path);
        return new FriendlyStatistics();
    }

    public void Save(string dataDir) => AtomicFile.WriteAllText(Path.Combine(dataDir, FileName), JsonSerializer.Serialize(this));
}
