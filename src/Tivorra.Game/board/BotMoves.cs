using System.Globalization;
using System.Text;
using Tivorra.Engine;

namespace Tivorra.Game.Board;

/// <summary>
/// The bots' prepared dice values and pauses, drawn once per room and shared as one text (the room property
/// "bt"): 100 values 1..6 joined by "A", then "B", then 100 pauses in seconds joined by "A".
/// </summary>
public static class BotMoves
{
    /// <summary>Entries of each list.</summary>
    public const int Count = 100;

    /// <summary>Draws both lists; the pauses lie between max(turn time / 10, 1.5) and turn time × 0.125 seconds.</summary>
    public static string Generate(IRandomSource random, float playerTime)
    {
        var text = new StringBuilder(Count * 2 + Count * 10);
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) text.Append('A');
            text.Append(random.Range(1, 7).ToString(CultureInfo.InvariantCulture));
        }
        text.Append('B');
        float lo = MathF.Max(playerTime / 10f, 1.5f);
        float hi = playerTime * 0.125f;
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) text.Append('A');
            text.Append(random.Range(lo, hi).ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the two lists from their text. Parts that are not a value from 1 to 6, or not a finite pause of
    /// zero or more seconds, are left out, so that a damaged text cannot give a bot an impossible roll.
    /// </summary>
    public static (List<int> DiceValues, List<float> Delays) Extract(string text)
    {
        var values = new List<int>(Count);
        var delays = new List<float>(Count);
        var pieces = text.Split('B');
        foreach (var part in pieces[0].Split('A'))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 6) values.Add(v);
        if (pieces.Length > 1)
            foreach (var part in pieces[1].Split('A'))
                if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && float.IsFinite(d) && d >= 0) delays.Add(d);
        return (values, delays);
    }
}
