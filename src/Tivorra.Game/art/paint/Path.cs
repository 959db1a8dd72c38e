/*
 * Collects points in order, starting from the constructor's, and hands them to the signed-distance
 * shapes that painting uses. Each chaining method appends to the same list and returns the same
 * builder, so call order is outline order and each curve starts where the last call ended. Curves
 * become short straight pieces, whose number sets the smoothness. Fill and Stroke end a chain,
 * while the static star, regular polygon and heart makers compute their corners directly. Y grows
 * downwards, so positive angles turn clockwise on screen.
 */
using System.Numerics;

namespace Tivorra.Game.Art;

/// <summary>Builds an outline from lines, curves and arcs, flattened to points; then filled or stroked.</summary>
public sealed class PathBuilder
{
    /// <summary>
    /// Never empty, because the constructor adds the first point and nothing removes any; Last
    /// relies on this.
    /// </summary>
    private readonly List<Vector2> _points = new();

    public PathBuilder(float x, float y) => _points.Add(new Vector2(x, y));

    private Vector2 Last => _points[^1];

    public PathBuilder LineTo(float x, float y) { _points.Add(new Vector2(x, y)); return this; }

    public PathBuilder QuadTo(float cx, float cy, float x, float y, int steps = 14)
    {
        var p0 = Last; var c = new Vector2(cx, cy); var p1 = new Vector2(x, y);
        // Starts at 1 because t = 0 would repeat the point already in the list; at i = steps the
        // curve lands on its end point.
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            _points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y, int steps = 18)
    {
        var p0 = Last; var c1 = new Vector2(c1x, c1y); var c2 = new Vector2(c2x, c2y); var p1 = new Vector2(x, y);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            _points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>An arc of an ellipse about (cx, cy) from angle a0 to a1 in degrees (0 = right, 90 = down).</summary>
    public PathBuilder ArcTo(float cx, float cy, float rx, float ry, float a0, float a1, int steps = 0)
    {
        // About one step per 6 degrees, at least 4: a 90 degree arc gets 15 steps, so 16 points.
        if (steps <= 0) steps = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 6));
        // Starts at 0, unlike the curves, so a straight line joins the previous point to the arc's
        // start. If they coincide, the zero-length edge is harmless because the shapes' distance
        // code guards against it.
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            _points.Add(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }
        return this;
    }

    public IReadOnlyList<Vector2> Points => _points;
    /// <summary>
    /// The polygon copies the points, so later additions don't affect it; it closes itself and
    /// throws below three points.
    /// </summary>
    public Polygon Fill() => new(_points);
    public Polyline Stroke(float width, bool closed = false) => new(_points, width, closed);

    /// <summary>An open arc as a stroked line.</summary>
    public static Polyline Arc(float cx, float cy, float r, float a0, float a1, float width)
        => ArcPath(cx, cy, r, r, a0, a1).Stroke(width);

    public static PathBuilder ArcPath(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        float a = a0 * MathF.PI / 180f;
        return new PathBuilder(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)).ArcTo(cx, cy, rx, ry, a0, a1);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Polygon Star(float cx, float cy, float outer, float inner, int points = 5, float turnDegrees = 0)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            // Five tips give ten corners 36 degrees apart, even ones on the outer radius.
            float a = (-90 + turnDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            p.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return new Polygon(p);
    }

    /// <summary>A regular polygon with its first corner pointing up.</summary>
    public static Polygon Regular(float cx, float cy, float r, int sides, float turnDegrees = 0)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            float a = (-90 + turnDegrees + i * 360f / sides) * MathF.PI / 180f;
            p.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return new Polygon(p);
    }

    /// <summary>A heart of the given width centred on (cx, cy).</summary>
    public static Polygon Heart(float cx, float cy, float size)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < 96; i++)
        {
            float t = i / 96f * MathF.PI * 2;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's y runs from about -17 to 12, so adding 2.5 centres it; subtracting turns
            // it upright.
            p.Add(new Vector2(cx + x * size / 34f, cy - (y + 2.5f) * size / 34f));
        }
        return new Polygon(p);
    }
}
