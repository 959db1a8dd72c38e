using Tivorra.Engine;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

/// <summary>
/// The bots' prepared lists as the game's shared state holds them (<see cref="State.GameManager.botDiceValues"/>,
/// <see cref="State.GameManager.botDelays"/>): drawn from the world's random source and read from the room's "bt"
/// text by <see cref="BotLists"/>.
/// </summary>
public static class BotMoves
{
    /// <summary>Entries of each list.</summary>
    public const int Count = BotLists.Count;

    /// <summary>Draws both lists and returns their "bt" text.</summary>
    public static string Generate(IRandomSource random, float playerTime) => BotLists.Generate(new RandomDraw(random), playerTime);

    /// <summary>Reads the two lists from their text, leaving out parts that are no dice value or no pause.</summary>
    public static (List<int> DiceValues, List<float> Delays) Extract(string text)
    {
        var lists = BotLists.Parse(text);
        return (new List<int>(lists.Values.ToArray()), new List<float>(lists.Pauses.ToArray()));
    }
}

/// <summary>The engine's random source as the draws the bots' lists are made from.</summary>
public sealed class RandomDraw(IRandomSource source) : IRandomDraw
{
    public int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);
    public float Range(float min, float max) => source.Range(min, max);
}
