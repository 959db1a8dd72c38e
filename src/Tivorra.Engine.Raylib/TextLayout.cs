namespace Tivorra.Engine.Raylib;

/// <summary>Lines of a label after wrapping and shrinking, in design units.</summary>
public sealed record TextBlock(IReadOnlyList<string> Lines, float FontSize, float LineHeight)
{
    /// <summary>Height from the top of the first line to the bottom of the last.</summary>
    public float Height => Lines.Count == 0 ? 0 : FontSize + (Lines.Count - 1) * LineHeight;
}

/// <summary>What a label asks of its text: the box and the rules for fitting into it.</summary>
public readonly record struct TextRequest(string Text, float FontSize, float MinFontSize, bool Wrap, bool AutoShrink, float LineSpacing, float BoxWidth, float BoxHeight);

/// <summary>
/// Breaks and fits text into a box: explicit line breaks, word wrap at spaces (long words break
/// between letters), shrinking down to the smallest allowed size, and an ellipsis when even that
/// does not fit. Widths come from the measure function (text, font size) in design units.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";
    private const float Slack = 0.5f;

    public static TextBlock Fit(in TextRequest r, Func<string, float, float> width)
    {
        float size = Math.Max(1, r.FontSize);
        float min = Math.Clamp(r.MinFontSize, 1, size);
        var lines = Arrange(r, size, width);
        if (r.AutoShrink && !Fits(lines, r, size, width))
        {
            // Largest size in [min, size] that fits, to a tenth of a unit.
            float lo = min, hi = size;
            if (Fits(Arrange(r, min, width), r, min, width))
            {
                while (hi - lo > 0.1f)
                {
                    float mid = (lo + hi) / 2;
                    if (Fits(Arrange(r, mid, width), r, mid, width)) lo = mid; else hi = mid;
                }
            }
            size = lo;
            lines = Arrange(r, size, width);
        }
        lines = Trim(lines, r, size, width);
        return new TextBlock(lines, size, size * r.LineSpacing);
    }

    private static List<string> Arrange(in TextRequest r, float size, Func<string, float, float> width)
    {
        var result = new List<string>();
        foreach (var paragraph in r.Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!r.Wrap) { result.Add(paragraph); continue; }
            WrapParagraph(paragraph, r.BoxWidth, size, width, result);
        }
        return result;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, float size, Func<string, float, float> width, List<string> into)
    {
        var words = paragraph.Split(' ');
        string line = "";
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (width(candidate, size) <= maxWidth + Slack) { line = candidate; continue; }
            if (line.Length > 0) into.Add(line);
            line = word;
            // A word wider than the box is broken between letters.
            while (line.Length > 1 && width(line, size) > maxWidth + Slack)
            {
                int cut = LongestPrefix(line, maxWidth, size, width);
                into.Add(line[..cut]);
                line = line[cut..];
            }
        }
        into.Add(line);
    }

    private static int LongestPrefix(string s, float maxWidth, float size, Func<string, float, float> width)
    {
        int n = 1;
        while (n < s.Length && width(s[..(n + 1)], size) <= maxWidth + Slack) n++;
        return n;
    }

    private static bool Fits(List<string> lines, in TextRequest r, float size, Func<string, float, float> width)
    {
        float height = size + (lines.Count - 1) * size * r.LineSpacing;
        if (height > r.BoxHeight + Slack) return false;
        foreach (var l in lines) if (width(l, size) > r.BoxWidth + Slack) return false;
        return true;
    }

    /// <summary>Drops the lines that do not fit the height and ends cut lines with an ellipsis.</summary>
    private static List<string> Trim(List<string> lines, in TextRequest r, float size, Func<string, float, float> width)
    {
        int fit = Math.Max(1, (int)MathF.Floor((r.BoxHeight + Slack - size) / (size * r.LineSpacing)) + 1);
        bool cut = lines.Count > fit;
        if (cut) lines = lines.GetRange(0, fit);
        for (int i = 0; i < lines.Count; i++)
        {
            bool last = i == lines.Count - 1;
            if (width(lines[i], size) > r.BoxWidth + Slack || (cut && last))
                lines[i] = Ellipsize(lines[i], r.BoxWidth, size, width, force: cut && last);
        }
        return lines;
    }

    private static string Ellipsize(string line, float maxWidth, float size, Func<string, float, float> width, bool force)
    {
        if (!force && width(line, size) <= maxWidth + Slack) return line;
        var s = line.TrimEnd();
        while (s.Length > 0 && width(s + Ellipsis, size) > maxWidth + Slack) s = s[..^1].TrimEnd();
        return s + Ellipsis;
    }
}
