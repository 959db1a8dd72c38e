using Tivorra.Rules;

namespace Tivorra.Game.Online;

/// <summary>
/// Reads a room's "bt" text strictly (<see cref="BotLists.TryParseExact"/>) into the lists the shared state holds:
/// a text that does not read as exactly 100 values and 100 pauses in range is refused as a whole.
/// </summary>
public static class BotMovesText
{
    public const int Count = BotLists.Count;

    public static bool TryRead(string? text, float playerTime, out List<int> diceValues, out List<float> delays)
    {
        bool read = BotLists.TryParseExact(text, playerTime, out var lists);
        diceValues = new List<int>(lists.Values.ToArray());
        delays = new List<float>(lists.Pauses.ToArray());
        return read;
    }
}
