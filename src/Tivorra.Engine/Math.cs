/*
 * Supplies immutable value types for 2D geometry and 8-bit colour; operations return new values
 * and leave their operands alone. Vector arithmetic stays in floats, whereas colour arithmetic
 * goes back to bytes by dropping the fraction, so repeated blends can drift slightly darker.
 */
namespace Tivorra.Engine;

/// <summary>A point or size in design units (the 1280x720 design canvas).</summary>
public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Half = new(0.5f, 0.5f);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    /// <summary>
    /// Does not clamp t, unlike Color.Lerp, so a value outside 0 to 1 extrapolates beyond a or b.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public float Length => MathF.Sqrt(X * X + Y * Y);
    public override string ToString() => $"({X:0.##}, {Y:0.##})";
}

/// <summary>An axis-aligned rectangle: top-left corner and size.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    /// <summary>
    /// Left and top edges count as inside, right and bottom as outside, so adjoining rectangles
    /// never both claim a point on their shared edge.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
    public Vec2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // "#FF8000" gives 255, 128, 0 with alpha 255; fewer than six digits make Substring throw.
        return new Color(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// 0.5f gives 127. A literal without the f suffix picks the byte overload: WithAlpha(1) stores
    /// 1, WithAlpha(1f) stores 255.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0, 255) };
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // The difference is an int and may be negative, so 200 towards 100 at 0.5 gives 150.
        byte L(byte x, byte y) => (byte)(x + (y - x) * t);
        return new Color(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }
    public Color Multiply(Color o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));
    /// <summary>Lighter (amount &gt; 0) or darker (amount &lt; 0) by a fraction towards white or black.</summary>
    public Color Shade(float amount) => amount >= 0 ? Lerp(this, White.WithAlpha(A), amount) : Lerp(this, Black.WithAlpha(A), -amount);
}
