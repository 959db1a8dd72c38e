using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Draws panels: a rounded rectangle or ellipse with an optional vertical gradient, a border and a
/// soft shadow. Edges get a one-pixel fade so that shapes look smooth without multisampling.
/// </summary>
internal sealed class ShapePainter(Canvas canvas)
{
    private readonly Dictionary<(float W, float H, float R, bool Ellipse, int Detail), Outline> _outlines = new();

    /// <summary>
    /// Draws a panel; <paramref name="shade"/> is its button's hover or press shade. On a button's face
    /// (<paramref name="face"/>) a see-through fill also grows more solid and the border lighter, so that
    /// light outline buttons, whose fill a shade towards white cannot change, still show the state.
    /// </summary>
    public void Panel(Panel p, Vector2 size, float alpha, float shade, bool face = false)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var outline = OutlineFor(size, p.CornerRadius, p.Ellipse);
        float fringe = 1f / Math.Max(canvas.PixelsPerUnit, 1e-3f);

        if (p.ShadowSize > 0 && p.ShadowColor.A > 0)
            Shadow(outline, size, new Vector2(p.ShadowOffset.X, p.ShadowOffset.Y), p.ShadowSize, Canvas.ToRaylib(p.ShadowColor, alpha));

        bool lift = face && shade != 0;
        var top = Canvas.ToRaylib(State(p.Fill, shade, lift), alpha);
        var bottom = Canvas.ToRaylib(State(p.FillBottom ?? p.Fill, shade, lift), alpha);
        if (top.A > 0 || bottom.A > 0) Fill(outline, size.Y, top, bottom, fringe);

        if (p.BorderWidth > 0 && p.BorderColor.A > 0)
            Ring(outline, p.BorderWidth, Canvas.ToRaylib(lift ? p.BorderColor.Shade(shade * 2.5f) : p.BorderColor, alpha), fringe);
    }

    // Translucent faces (up to about half covering) gain cover with the state: about a tenth more on hover.
    private const float TranslucentFace = 0.5f, CoverGain = 1.0f;

    private static Color State(Color c, float shade, bool lift)
    {
        var shaded = c.Shade(shade);
        if (!lift || c.A == 0 || c.A / 255f > TranslucentFace) return shaded;
        return shaded.WithAlpha(Math.Min(1f, c.A / 255f + Math.Abs(shade) * CoverGain));
    }

    /// <summary>A ring just outside a rectangle (the keyboard focus mark).</summary>
    public void FocusRing(Vector2 size, float radius, bool ellipse, float gap, float width, RlColor color)
    {
        var grown = new Vector2(size.X + 2 * (gap + width), size.Y + 2 * (gap + width));
        var outline = OutlineFor(grown, ellipse ? 0 : radius + gap + width, ellipse);
        var saved = canvas.Transform;
        canvas.Transform = Matrix3x2.CreateTranslation(-(gap + width), -(gap + width)) * saved;
        Ring(outline, width, color, 1f / Math.Max(canvas.PixelsPerUnit, 1e-3f));
        canvas.Transform = saved;
    }

    public Outline OutlineFor(Vector2 size, float radius, bool ellipse)
    {
        float ppu = canvas.PixelsPerUnit;
        int detail = ellipse ? (int)(MathF.PI * (size.X + size.Y) / 2 * ppu / 3.5f) : Outline.SegmentsPerCorner(Math.Min(radius, Math.Min(size.X, size.Y) / 2) * ppu);
        var key = (size.X, size.Y, ellipse ? 0 : radius, ellipse, detail);
        if (_outlines.TryGetValue(key, out var o)) return o;
        if (_outlines.Count > 4096) _outlines.Clear();
        o = ellipse ? Outline.Ellipse(size, ppu) : Outline.RoundedRect(size, radius, ppu);
        _outlines[key] = o;
        return o;
    }

    /// <summary>A filled shape: a fan from the centre plus a fading fringe across the edge.</summary>
    private void Fill(Outline o, float height, RlColor top, RlColor bottom, float fringe)
    {
        int n = o.Count;
        float half = fringe / 2;
        var centre = new Vector2(0, 0);
        for (int i = 0; i < n; i++) centre += o.Points[i];
        centre /= n;
        canvas.Begin(n * 2);
        var cc = Lerp(top, bottom, centre.Y / height);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = o.At(i, -half); var b = o.At(j, -half);
            var ca = Lerp(top, bottom, a.Y / height); var cb = Lerp(top, bottom, b.Y / height);
            canvas.Triangle(centre, cc, a, ca, b, cb);
            var a2 = o.At(i, half); var b2 = o.At(j, half);
            canvas.Quad(a, ca, b, cb, b2, Transparent(cb), a2, Transparent(ca));
        }
        canvas.End();
    }

    /// <summary>A band of <paramref name="width"/> inside the outline, faded on both edges.</summary>
    private void Ring(Outline o, float width, RlColor color, float fringe)
    {
        int n = o.Count;
        float half = fringe / 2;
        float inner = Math.Max(width - half, half);
        float alphaScale = Math.Min(1f, width / fringe);
        var solid = new RlColor(color.R, color.G, color.B, (byte)(color.A * alphaScale));
        var clear = Transparent(color);
        canvas.Begin(n * 3);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            canvas.Quad(o.At(i, half), clear, o.At(j, half), clear, o.At(j, -half), solid, o.At(i, -half), solid);
            if (inner > half) canvas.Quad(o.At(i, -half), solid, o.At(j, -half), solid, o.At(j, -inner), solid, o.At(i, -inner), solid);
            canvas.Quad(o.At(i, -inner), solid, o.At(j, -inner), solid, o.At(j, -inner - fringe), clear, o.At(i, -inner - fringe), clear);
        }
        canvas.End();
    }

    /// <summary>A shadow that fades smoothly over <paramref name="blur"/> units around the shape.</summary>
    private void Shadow(Outline o, Vector2 size, Vector2 offset, float blur, RlColor color)
    {
        int n = o.Count;
        float inset = Math.Min(blur / 2, Math.Min(size.X, size.Y) * 0.45f);
        ReadOnlySpan<float> at = stackalloc float[] { -inset, -Math.Min(blur / 6, inset / 2), blur / 6, blur / 2 };
        ReadOnlySpan<float> strength = stackalloc float[] { 1f, 0.72f, 0.28f, 0f };
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += o.Points[i];
        centre = centre / n + offset;
        canvas.Begin(n * 4);
        var core = Scale(color, strength[0]);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            canvas.Triangle(centre, core, o.At(i, at[0]) + offset, core, o.At(j, at[0]) + offset, core);
            for (int k = 0; k < 3; k++)
            {
                var c0 = Scale(color, strength[k]); var c1 = Scale(color, strength[k + 1]);
                canvas.Quad(o.At(i, at[k]) + offset, c0, o.At(j, at[k]) + offset, c0, o.At(j, at[k + 1]) + offset, c1, o.At(i, at[k + 1]) + offset, c1);
            }
        }
        canvas.End();
    }

    private static RlColor Lerp(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static RlColor Transparent(RlColor c) => new(c.R, c.G, c.B, (byte)0);
    private static RlColor Scale(RlColor c, float k) => new(c.R, c.G, c.B, (byte)(c.A * k));
}
