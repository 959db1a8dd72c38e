using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tivorra.Game.Art;

/// <summary>An axis-aligned box in pixels (x0, y0 inclusive; x1, y1 exclusive).</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);
    public static readonly Box Nothing = new(0, 0, 0, 0);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public Box Inflate(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public Box Union(Box o) => IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    /// <summary>Distance from a point to the box (0 inside): a lower bound of any contained shape's distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float DistanceTo(float x, float y)
    {
        float dx = MathF.Max(MathF.Max(X0 - x, x - X1), 0), dy = MathF.Max(MathF.Max(Y0 - y, y - Y1), 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>
/// A 2-D shape given by its signed distance (pixels; negative inside). Painting turns the distance into
/// anti-aliased coverage, so every edge is smooth at any size. Shapes are immutable and combine freely.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from (x, y) to the outline: negative inside, positive outside.</summary>
    public abstract float Distance(float x, float y);

    /// <summary>A box that holds every point with a negative distance.</summary>
    public abstract Box Bounds { get; }

    public static Shape operator |(Shape a, Shape b) => new UnionShape(a, b);
    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);
    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);

    /// <summary>Grown outwards by <paramref name="d"/> pixels (shrunk when negative); corners round off.</summary>
    public Shape Grow(float d) => new BandShape(this, float.NegativeInfinity, d);

    /// <summary>The ring of points whose distance lies between <paramref name="inner"/> and <paramref name="outer"/>.</summary>
    public Shape Band(float inner, float outer) => new BandShape(this, inner, outer);

    /// <summary>A line of the given width centred on the outline.</summary>
    public Shape Outline(float width) => Band(-width / 2, width / 2);

    /// <summary>The inside edge, <paramref name="width"/> pixels deep.</summary>
    public Shape Rim(float width) => Band(-width, 0);

    public Shape Move(float dx, float dy) => Transformed(Matrix3x2.CreateTranslation(dx, dy));
    public Shape Rotate(float degrees, float cx, float cy) => Transformed(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy)));
    public Shape Scale(float sx, float sy, float cx, float cy) => Transformed(Matrix3x2.CreateScale(sx, sy, new Vector2(cx, cy)));
    public Shape Transformed(Matrix3x2 m) => new AffineShape(this, m);

    public static Shape Union(IEnumerable<Shape> shapes) => new UnionShape(shapes.ToArray());
}

/// <summary>A circle.</summary>
public sealed class Circle(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>An axis-aligned ellipse (distance approximated; exact enough for edges).</summary>
public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        float qx = px / rx, qy = py / ry;
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        if (k1 < 1e-6f) return -MathF.Min(rx, ry);
        return k0 * (k0 - 1f) / k1;
    }
    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

/// <summary>A rectangle with rounded corners; radii per corner (top-left, top-right, bottom-right, bottom-left).</summary>
public sealed class RoundRect : Shape
{
    private readonly float _cx, _cy, _hw, _hh, _tl, _tr, _br, _bl;
    public RoundRect(float x, float y, float w, float h, float r) : this(x, y, w, h, r, r, r, r) { }
    public RoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl)
    {
        _cx = x + w / 2; _cy = y + h / 2; _hw = w / 2; _hh = h / 2;
        float m = MathF.Min(_hw, _hh);
        _tl = MathF.Min(tl, m); _tr = MathF.Min(tr, m); _br = MathF.Min(br, m); _bl = MathF.Min(bl, m);
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = x - _cx, py = y - _cy;
        float r = px > 0 ? (py > 0 ? _br : _tr) : (py > 0 ? _bl : _tl);
        float qx = MathF.Abs(px) - _hw + r, qy = MathF.Abs(py) - _hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Min(MathF.Max(qx, qy), 0) + MathF.Sqrt(ox * ox + oy * oy) - r;
    }
    public override Box Bounds => new(_cx - _hw, _cy - _hh, _cx + _hw, _cy + _hh);
}

/// <summary>A closed polygon (even-odd fill), exact distance.</summary>
public sealed class Polygon : Shape
{
    private readonly Vector2[] _p;
    private readonly Box _bounds;
    public Polygon(IEnumerable<Vector2> points)
    {
        _p = points.ToArray();
        if (_p.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
        _bounds = PointBounds(_p);
    }
    public Polygon(params float[] xy) : this(Pairs(xy)) { }

    internal static IEnumerable<Vector2> Pairs(float[] xy)
    {
        for (int i = 0; i + 1 < xy.Length; i += 2) yield return new Vector2(xy[i], xy[i + 1]);
    }

    internal static Box PointBounds(Vector2[] p)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
        return new Box(x0, y0, x1, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        var pt = new Vector2(x, y);
        var d0 = pt - _p[0];
        float d = Vector2.Dot(d0, d0);
        bool inside = false;
        for (int i = 0, j = _p.Length - 1; i < _p.Length; j = i, i++)
        {
            var e = _p[j] - _p[i];
            var w = pt - _p[i];
            float ee = Vector2.Dot(e, e);
            var b = w - e * (ee > 0 ? Math.Clamp(Vector2.Dot(w, e) / ee, 0f, 1f) : 0f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = y >= _p[i].Y, c2 = y < _p[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }
    public override Box Bounds => _bounds;
}

/// <summary>A stroked polyline with round joins and caps (a capsule for two points).</summary>
public sealed class Polyline : Shape
{
    private readonly Vector2[] _p;
    private readonly float _half;
    private readonly bool _closed;
    private readonly Box _bounds;
    public Polyline(IEnumerable<Vector2> points, float width, bool closed = false)
    {
        _p = points.ToArray();
        if (_p.Length < 1) throw new ArgumentException("a line needs a point", nameof(points));
        _half = width / 2; _closed = closed;
        _bounds = Polygon.PointBounds(_p).Inflate(_half);
    }

    /// <summary>A straight line of the given width from (x0, y0) to (x1, y1), round-capped.</summary>
    public static Polyline Line(float x0, float y0, float x1, float y1, float width)
        => new(new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, width);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        var pt = new Vector2(x, y);
        float best = float.MaxValue;
        int n = _closed ? _p.Length : _p.Length - 1;
        if (n == 0) return Vector2.Distance(pt, _p[0]) - _half;
        for (int i = 0; i < n; i++)
        {
            var a = _p[i]; var b = _p[(i + 1) % _p.Length];
            var ab = b - a; var ap = pt - a;
            float ll = Vector2.Dot(ab, ab);
            float t = ll > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / ll, 0f, 1f) : 0f;
            var q = ap - ab * t;
            best = MathF.Min(best, Vector2.Dot(q, q));
        }
        return MathF.Sqrt(best) - _half;
    }
    public override Box Bounds => _bounds;
}

internal sealed class UnionShape : Shape
{
    private readonly Shape[] _parts;
    private readonly Box _bounds;
    public UnionShape(params Shape[] parts)
    {
        _parts = parts;
        _bounds = Box.Nothing;
        foreach (var p in parts) _bounds = _bounds.Union(p.Bounds);
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        foreach (var p in _parts)
        {
            // A part whose box is already farther than the best distance cannot come closer.
            if (best < float.MaxValue)
            {
                float bd = p.Bounds.DistanceTo(x, y);
                if (bd > 0 && bd >= best) continue;
            }
            best = MathF.Min(best, p.Distance(x, y));
        }
        return best;
    }
    public override Box Bounds => _bounds;
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override Box Bounds => a.Bounds;
}

internal sealed class BandShape(Shape inner, float from, float to) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float d = inner.Distance(x, y);
        return MathF.Max(d - to, from - d);
    }
    public override Box Bounds => inner.Bounds.Inflate(MathF.Max(to, 0));
}

/// <summary>A shape moved, turned or scaled; the distance is rescaled by the transform's mean scale.</summary>
internal sealed class AffineShape : Shape
{
    private readonly Shape _inner;
    private readonly Matrix3x2 _inverse;
    private readonly float _scale;
    private readonly Box _bounds;
    public AffineShape(Shape inner, Matrix3x2 m)
    {
        _inner = inner;
        Matrix3x2.Invert(m, out _inverse);
        // The mean scale, but never more than 1.5 times the smallest, so distances stay safe for tile culling.
        float e = (m.M11 + m.M22) / 2, f = (m.M11 - m.M22) / 2, g = (m.M21 + m.M12) / 2, h = (m.M21 - m.M12) / 2;
        float q = MathF.Sqrt(e * e + h * h), r = MathF.Sqrt(f * f + g * g);
        float smax = q + r, smin = MathF.Abs(q - r);
        _scale = MathF.Min(MathF.Sqrt(smax * smin), 1.5f * smin);
        var b = inner.Bounds;
        var corners = new[] { new Vector2(b.X0, b.Y0), new Vector2(b.X1, b.Y0), new Vector2(b.X1, b.Y1), new Vector2(b.X0, b.Y1) }
            .Select(c => Vector2.Transform(c, m)).ToArray();
        _bounds = Polygon.PointBounds(corners);
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), _inverse);
        return _inner.Distance(p.X, p.Y) * _scale;
    }
    public override Box Bounds => _bounds;
}
