/*
 * Turns a codepoint into a one-byte-per-pixel mask sized from the font's measures. Paint derives
 * the proportions and picks a shape; the shape method lays out line segments or a polygon in
 * pixels, with y growing downwards from the top of the line. Rasterise then calls a coverage
 * function at each pixel, which converts the distance to the shape's edge into opacity. Nothing is
 * kept between calls, so they can come in any order.
 */
using System.Numerics;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Paints the few symbols the bundled typeface has no glyph for (arrows, check marks, a star) as
/// anti-aliased coverage masks that match the font's size and weight.
/// </summary>
internal static class SymbolGlyphs
{
    /// <summary>Font measures in pixels, read from the glyphs of "H" and "x".</summary>
    public readonly record struct Metrics(int LineHeight, float Baseline, float CapHeight, float XHeight, bool Bold);

    /// <summary>A glyph mask (one byte per pixel, the full line height) and its advance, or null for codepoints it cannot draw.</summary>
    public static (byte[] Mask, int Width, int Height, int Advance)? Paint(int codepoint, Metrics m)
    {
        float em = m.LineHeight / 1.362f;
        float stroke = em * (m.Bold ? 0.125f : 0.085f);
        float baseline = m.Baseline, cap = m.CapHeight;
        // Half the x-height above the baseline, so horizontal arrows sit level with the middle of
        // lowercase letters; vertical ones centre on the capitals instead.
        float axis = baseline - m.XHeight * 0.5f;
        return codepoint switch
        {
            0x2192 => Arrow(em, m, stroke, axis, dx: 1, dy: 0),
            0x2190 => Arrow(em, m, stroke, axis, dx: -1, dy: 0),
            0x2191 => Arrow(em, m, stroke, axis, dx: 0, dy: -1),
            0x2193 => Arrow(em, m, stroke, axis, dx: 0, dy: 1),
            0x2713 => Check(em, m, stroke, baseline, cap),
            0x2714 => Check(em, m, stroke * 1.6f, baseline, cap),
            0x2605 => Star(em, m, baseline, cap),
            _ => null,
        };
    }

    private static (byte[], int, int, int) Arrow(float em, Metrics m, float stroke, float axis, int dx, int dy)
    {
        // Half the advance (0.42 em) less the 0.32 em reach leaves 0.1 em at each side, enough for
        // half a bold stroke (0.0625 em).
        float adv = em * 0.84f;
        float cx = adv / 2, half = em * 0.32f, head = em * 0.24f;
        float cy = dy == 0 ? axis : m.Baseline - m.CapHeight / 2;
        var dir = new Vector2(dx, dy);
        var tip = new Vector2(cx, cy) + dir * half;
        var tail = new Vector2(cx, cy) - dir * half;
        // A quarter turn of dir; equal steps back and sideways put the head strokes at 45 degrees
        // to the shaft.
        var side = new Vector2(-dir.Y, dir.X);
        var segments = new[]
        {
            (tail, tip),
            (tip, tip - dir * head + side * head),
            (tip, tip - dir * head - side * head),
        };
        return Rasterise(adv, m.LineHeight, (x, y) => StrokeCoverage(new Vector2(x, y), segments, stroke / 2));
    }

    private static (byte[], int, int, int) Check(float em, Metrics m, float stroke, float baseline, float cap)
    {
        float adv = em * 0.8f;
        var a = new Vector2(adv * 0.16f, baseline - cap * 0.45f);
        // Raised by 0.3 of the stroke, so the rounded corner dips only 0.2 of it below the
        // baseline.
        var b = new Vector2(adv * 0.40f, baseline - stroke * 0.3f);
        var c = new Vector2(adv * 0.86f, baseline - cap * 0.98f);
        var segments = new[] { (a, b), (b, c) };
        return Rasterise(adv, m.LineHeight, (x, y) => StrokeCoverage(new Vector2(x, y), segments, stroke / 2));
    }

    private static (byte[], int, int, int) Star(float em, Metrics m, float baseline, float cap)
    {
        float adv = em * 0.96f;
        var centre = new Vector2(adv / 2, baseline - cap * 0.5f);
        float outer = em * 0.46f, inner = outer * 0.42f;
        var poly = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up because y grows downwards, then steps 36 degrees
            // between outer and inner points.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            poly[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Rasterise(adv, m.LineHeight, (x, y) => FillCoverage(new Vector2(x, y), poly));
    }

    private static (byte[], int, int, int) Rasterise(float advance, int height, Func<float, float, float> coverage)
    {
        // Rounded up while the advance rounds to nearest: 20.3 gives a mask 21 wide and an advance
        // of 20.
        int w = Math.Max(1, (int)MathF.Ceiling(advance));
        var mask = new byte[w * height];
        // Samples at pixel centres. Coverage functions return unbounded values, so the clamp must
        // precede the byte cast.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < w; x++)
                mask[y * w + x] = (byte)(Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0, 1) * 255 + 0.5f);
        return (mask, w, height, (int)MathF.Round(advance));
    }

    private static float StrokeCoverage(Vector2 p, (Vector2 A, Vector2 B)[] segments, float halfWidth)
    {
        float d = float.MaxValue;
        foreach (var (a, b) in segments) d = MathF.Min(d, DistanceToSegment(p, a, b));
        // A one-pixel ramp centred on the edge: with half-width 2, distances 1.5, 2 and 2.5 give
        // 1, 0.5 and 0.
        return halfWidth + 0.5f - d;
    }

    private static float FillCoverage(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        float d = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // Even-odd crossing test; the first condition rejects horizontal edges before the
            // division by their zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            d = MathF.Min(d, DistanceToSegment(p, a, b));
        }
        return inside ? 0.5f + d : 0.5f - d;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping to the ends gives strokes round caps; a zero-length segment counts as a point,
        // avoiding 0/0.
        float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
