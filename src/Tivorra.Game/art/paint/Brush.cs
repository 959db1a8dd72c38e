using System.Runtime.CompilerServices;
using System.Numerics;
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>What a shape is filled with: a colour for every pixel, premultiplied RGBA in 0..1.</summary>
public abstract class Brush
{
    public abstract Vector4 At(float x, float y);

    public static implicit operator Brush(Color c) => new SolidBrush(c);

    /// <summary>Straight 8-bit colour to premultiplied floats.</summary>
    public static Vector4 Premultiply(Color c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }
}

/// <summary>One colour everywhere.</summary>
public sealed class SolidBrush(Color color) : Brush
{
    public Vector4 Value { get; } = Premultiply(color);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Vector4 At(float x, float y) => Value;
}

/// <summary>Colour stops along 0..1, blended in straight colour so transparent stops leave no dark fringe.</summary>
public sealed class Gradient
{
    private readonly float[] _at;
    private readonly Vector4[] _straight;

    public Gradient(params (float At, Color Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs a stop", nameof(stops));
        var sorted = stops.OrderBy(s => s.At).ToArray();
        _at = sorted.Select(s => s.At).ToArray();
        _straight = sorted.Select(s => new Vector4(s.Color.R, s.Color.G, s.Color.B, s.Color.A) / 255f).ToArray();
    }

    public static Gradient Of(params Color[] colors)
        => new(colors.Select((c, i) => (colors.Length == 1 ? 0f : i / (float)(colors.Length - 1), c)).ToArray());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector4 Sample(float t)
    {
        Vector4 s;
        if (t <= _at[0]) s = _straight[0];
        else if (t >= _at[^1]) s = _straight[^1];
        else
        {
            int i = 1;
            while (_at[i] < t) i++;
            float span = _at[i] - _at[i - 1];
            float f = span > 0 ? (t - _at[i - 1]) / span : 1f;
            s = Vector4.Lerp(_straight[i - 1], _straight[i], f);
        }
        return new Vector4(s.X * s.W, s.Y * s.W, s.Z * s.W, s.W);
    }
}

/// <summary>A gradient along the line from (x0, y0) to (x1, y1).</summary>
public sealed class LinearBrush : Brush
{
    private readonly Gradient _g;
    private readonly float _x0, _y0, _dx, _dy;
    public LinearBrush(float x0, float y0, float x1, float y1, Gradient g)
    {
        _g = g; _x0 = x0; _y0 = y0;
        float ll = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);
        _dx = ll > 0 ? (x1 - x0) / ll : 0; _dy = ll > 0 ? (y1 - y0) / ll : 0;
    }
    public LinearBrush(float x0, float y0, float x1, float y1, params Color[] colors) : this(x0, y0, x1, y1, Gradient.Of(colors)) { }

    /// <summary>Top-to-bottom over the given rows.</summary>
    public static LinearBrush Vertical(float y0, float y1, params Color[] colors) => new(0, y0, 0, y1, colors);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Vector4 At(float x, float y) => _g.Sample((x - _x0) * _dx + (y - _y0) * _dy);
}

/// <summary>An elliptical gradient: 0 at the centre, 1 on the ellipse of radii (rx, ry).</summary>
public sealed class RadialBrush : Brush
{
    private readonly Gradient _g;
    private readonly float _cx, _cy, _irx, _iry;
    public RadialBrush(float cx, float cy, float rx, float ry, Gradient g) { _g = g; _cx = cx; _cy = cy; _irx = 1 / rx; _iry = 1 / ry; }
    public RadialBrush(float cx, float cy, float r, Gradient g) : this(cx, cy, r, r, g) { }
    public RadialBrush(float cx, float cy, float r, params Color[] colors) : this(cx, cy, r, r, Gradient.Of(colors)) { }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Vector4 At(float x, float y)
    {
        float px = (x - _cx) * _irx, py = (y - _cy) * _iry;
        return _g.Sample(MathF.Sqrt(px * px + py * py));
    }
}

/// <summary>A gradient around a centre, clockwise from <paramref name="startDegrees"/> (0 = pointing right).</summary>
public sealed class SweepBrush(float cx, float cy, float startDegrees, Gradient g) : Brush
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Vector4 At(float x, float y)
    {
        float a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI - startDegrees;
        a %= 360f; if (a < 0) a += 360f;
        return g.Sample(a / 360f);
    }
}

/// <summary>Picks a brush by a function of position (patterns, per-pixel noise).</summary>
public sealed class FuncBrush(Func<float, float, Vector4> f) : Brush
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Vector4 At(float x, float y) => f(x, y);
}
