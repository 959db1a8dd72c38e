using System.Globalization;
using System.Text;

namespace Tivorra.Rules;

/// <summary>The random draws the bots' lists are made from: an integer from min to max − 1, a float from min to max.</summary>
public interface IRandomDraw
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float min, float max);
}

/// <summary>
/// The bots' prepared dice values and pauses, drawn once per room so that every device plays the bots alike.
/// Their text form (the room property "bt") is 100 values 1 to 6 joined by "A", then "B", then 100 pauses in
/// seconds joined by "A", with "." as the decimal separator.
/// </summary>
public sealed class BotLists
{
    /// <summary>Entries of each list as drawn.</summary>
    public const int Count = 100;

    private int[] _values;
    private float[] _pauses;

    public BotLists(IEnumerable<int> values, IEnumerable<float> pauses)
    {
        _values = values.ToArray();
        _pauses = pauses.ToArray();
    }

    private BotLists(int[] values, float[] pauses)
    {
        _values = values;
        _pauses = pauses;
    }

    public ReadOnlySpan<int> Values => _values;
    /// <summary>The pauses in seconds.</summary>
    public ReadOnlySpan<float> Pauses => _pauses;

    /// <summary>The shortest and longest pause for a turn time: max(turn time / 10, 1.5) and turn time × 0.125 seconds.</summary>
    public static (float Lo, float Hi) PauseRange(float playerTime) => (MathF.Max(playerTime / 10f, 1.5f), playerTime * 0.125f);

    /// <summary>Draws the lists: 100 values, then 100 pauses, in that order from <paramref name="random"/>.</summary>
    public static BotLists Draw(IRandomDraw random, float playerTime)
    {
        var lists = new BotLists(new int[Count], new float[Count]);
        lists.Redraw(random, playerTime);
        return lists;
    }

    /// <summary>Draws new lists into this one, exactly as <see cref="Draw"/> would.</summary>
    public void Redraw(IRandomDraw random, float playerTime)
    {
        if (_values.Length != Count) _values = new int[Count];
        if (_pauses.Length != Count) _pauses = new float[Count];
        for (int i = 0; i < Count; i++) _values[i] = random.Range(1, 7);
        var (lo, hi) = PauseRange(playerTime);
        for (int i = 0; i < Count; i++) _pauses[i] = random.Range(lo, hi);
    }

    /// <summary>Draws the lists and returns their text form.</summary>
    public static string Generate(IRandomDraw random, float playerTime) => Draw(random, playerTime).ToText();

    /// <summary>The text form of the lists.</summary>
    public string ToText()
    {
        var text = new StringBuilder(_values.Length * 2 + _pauses.Length * 10);
        for (int i = 0; i < _values.Length; i++)
        {
            if (i > 0) text.Append('A');
            text.Append(_values[i].ToString(CultureInfo.InvariantCulture));
        }
        text.Append('B');
        for (int i = 0; i < _pauses.Length; i++)
        {
            if (i > 0) text.Append('A');
            text.Append(_pauses[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a room's text strictly: exactly 100 values from 1 to 6 joined by "A", one "B", and exactly 100 pauses
    /// joined by "A", each within the range the room's creator draws them from (<see cref="PauseRange"/>). A text
    /// that does not read so is refused as a whole.
    /// </summary>
    public static bool TryParseExact(string? text, float playerTime, out BotLists lists)
    {
        lists = new BotLists(Array.Empty<int>(), Array.Empty<float>());
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split('B');
        if (pieces.Length != 2) return false;
        var valueTexts = pieces[0].Split('A');
        var pauseTexts = pieces[1].Split('A');
        if (valueTexts.Length != Count || pauseTexts.Length != Count) return false;
        var values = new int[Count];
        var pauses = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var v = valueTexts[i];
            if (v.Length != 1 || v[0] is < '1' or > '6') return false;
            values[i] = v[0] - '0';
        }
        var (lo, hi) = PauseRange(playerTime);
        for (int i = 0; i < Count; i++)
        {
            if (!float.TryParse(pauseTexts[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)
                || !float.IsFinite(d) || d < lo - PauseSlack || d > hi + PauseSlack) return false;
            pauses[i] = d;
        }
        lists = new BotLists(values, pauses);
        return true;
    }

    // The pauses are written as the shortest text that reads back as the same float; this allows for the last digit.
    private const float PauseSlack = 1e-4f;

    /// <summary>
    /// Reads the lists from their text. Parts that are not a value from 1 to 6, or not a finite pause of zero or
    /// more seconds, are left out, so that a damaged text cannot give a bot an impossible roll.
    /// </summary>
    public static BotLists Parse(string text)
    {
        var values = new List<int>(Count);
        var pauses = new List<float>(Count);
        var pieces = text.Split('B');
        foreach (var part in pieces[0].Split('A'))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 6) values.Add(v);
        if (pieces.Length > 1)
            foreach (var part in pieces[1].Split('A'))
                if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && float.IsFinite(d) && d >= 0) pauses.Add(d);
        return new BotLists(values.ToArray(), pauses.ToArray());
    }
}
