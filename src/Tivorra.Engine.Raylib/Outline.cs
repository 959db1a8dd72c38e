using System.Numerics;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// The edge of a convex shape as points with outward offset directions: moving every point by
/// <c>Offsets[i] * d</c> gives the same shape grown by <c>d</c> (shrunk when negative). Points run
/// clockwise on screen (y down), starting at the top-left.
/// </summary>
public sealed class Outline
{
    public Outline(Vector2[] points, Vector2[] offsets) { Points = points; Offsets = offsets; }
    public Vector2[] Points { get; }
    public Vector2[] Offsets { get; }
    public int Count => Points.Length;

    /// <summary>A rounded rectangle from (0,0) to <paramref name="size"/>; <paramref name="pixelsPerUnit"/> picks the smoothness.</summary>
    public static Outline RoundedRect(Vector2 size, float radius, float pixelsPerUnit)
    {
        float r = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) / 2);
        if (r * pixelsPerUnit < 0.75f)
        {
            // Square corners: one point each, offset along the corner's diagonal (a mitred edge).
            return new Outline(
                new[] { new Vector2(0, 0), new Vector2(size.X, 0), new Vector2(size.X, size.Y), new Vector2(0, size.Y) },
                new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) });
        }
        int steps = SegmentsPerCorner(r * pixelsPerUnit);
        var pts = new Vector2[4 * (steps + 1)];
        var nrm = new Vector2[pts.Length];
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r, r), new(size.X - r, r), new(size.X - r, size.Y - r), new(r, size.Y - r),
        };
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = MathF.PI * (1f + corner * 0.5f);
            for (int i = 0; i <= steps; i++)
            {
                float a = start + MathF.PI / 2 * i / steps;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pts[k] = centres[corner] + dir * r;
                nrm[k] = dir;
                k++;
            }
        }
        return new Outline(pts, nrm);
    }

    /// <summary>An ellipse inscribed in the rectangle from (0,0) to <paramref name="size"/>.</summary>
    public static Outline Ellipse(Vector2 size, float pixelsPerUnit)
    {
        float a = size.X / 2, b = size.Y / 2;
        float perimeterPx = MathF.PI * (a + b) * pixelsPerUnit;
        // A multiple of four keeps the polygon symmetric about both axes.
        int n = Math.Clamp((int)(perimeterPx / 3.5f) / 4 * 4, 16, 160);
        var pts = new Vector2[n];
        var nrm = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Start at the left and run clockwise on screen, as the rectangle does.
            float t = MathF.PI + 2 * MathF.PI * i / n;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            pts[i] = new Vector2(a + a * c, b + b * s);
            var normal = new Vector2(b * c, a * s);
            nrm[i] = normal.LengthSquared() > 0 ? Vector2.Normalize(normal) : new Vector2(c, s);
        }
        return new Outline(pts, nrm);
    }

    /// <summary>Corner smoothness: about one segment per three pixels of arc.</summary>
    internal static int SegmentsPerCorner(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels * MathF.PI / 2 / 3f), 2, 32);

    public Vector2 At(int i, float offset) => Points[i] + Offsets[i] * offset;
}
