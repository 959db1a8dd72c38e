using System.Globalization;

namespace Tivorra.Game.Online;

/// <summary>
/// Reads a room's "bt" text strictly: exactly 100 dice values from 1 to 6 joined by "A", one "B", and exactly
/// 100 pauses joined by "A", each within the range the room's creator draws them from (max(turn time / 10, 1.5)
/// to turn time × 0.125 seconds). A text that does not read so is refused as a whole.
/// </summary>
public static class BotMovesText
{
    public const int Count = Board.BotMoves.Count;
    // The pauses are written as the shortest text that reads back as the same float; this allows for the last digit.
    private const float Slack = 1e-4f;

    public static bool TryRead(string? text, float playerTime, out List<int> diceValues, out List<float> delays)
    {
        diceValues = new List<int>(Count);
        delays = new List<float>(Count);
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split('B');
        if (pieces.Length != 2) return false;
        var values = pieces[0].Split('A');
        var pauses = pieces[1].Split('A');
        if (values.Length != Count || pauses.Length != Count) return false;
        foreach (var v in values)
        {
            if (v.Length != 1 || v[0] is < '1' or > '6') return false;
            diceValues.Add(v[0] - '0');
        }
        float lo = MathF.Max(playerTime / 10f, 1.5f), hi = playerTime * 0.125f;
        foreach (var p in pauses)
        {
            if (!float.TryParse(p, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)
                || !float.IsFinite(d) || d < lo - Slack || d > hi + Slack) return false;
            delays.Add(d);
        }
        return true;
    }
}
