/*
 * Draws a picture as textured geometry in the object's local units, which the canvas turns into
 * window pixels. Image leaves early when nothing would show, places the picture, then cuts the
 * rectangle and its texture coordinates by the same fill amount, so a partial fill uncovers the
 * picture instead of squeezing it. Radial fills take their shape from RadialOutline, which Radial
 * draws as a fan around the centre.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tivorra.Engine.Raylib;

/// <summary>Draws image components: tint, kept aspect, and partial fills (radial from the top clockwise, left to right, bottom to top).</summary>
internal sealed class ImagePainter(Canvas canvas, TextureCache textures)
{
    public void Image(Image image, Vector2 size, float alpha, float shade)
    {
        if (image.Sprite is not { } sprite || size.X <= 0 || size.Y <= 0) return;
        var tint = Canvas.ToRaylib(image.Tint.Shade(shade), alpha);
        if (tint.A == 0) return;
        var (min, max) = Placement(sprite, size, image.PreserveAspect);
        float amount = image.Fill == FillMethod.None ? 1 : Math.Clamp(image.FillAmount, 0, 1);
        if (amount <= 0) return;
        uint texture = textures.Get(sprite).Id;
        switch (image.Fill)
        {
            case FillMethod.Horizontal when amount < 1:
                canvas.TexturedRect(texture, min, new Vector2(min.X + (max.X - min.X) * amount, max.Y), Vector2.Zero, new Vector2(amount, 1), tint);
                break;
            case FillMethod.Vertical when amount < 1:
                // Y runs down, so filling from the bottom moves the top edge: 0.25 of a picture
                // 100 high covers y 75 to 100 and v 0.75 to 1.
                canvas.TexturedRect(texture, new Vector2(min.X, max.Y - (max.Y - min.Y) * amount), max, new Vector2(0, 1 - amount), Vector2.One, tint);
                break;
            case FillMethod.Radial360 when amount < 1:
                Radial(texture, min, max, amount, tint);
                break;
            default:
                canvas.TexturedRect(texture, min, max, Vector2.Zero, Vector2.One, tint);
                break;
        }
    }

    /// <summary>The picture's rectangle inside the object's: the whole of it, or centred at the picture's own aspect.</summary>
    internal static (Vector2 Min, Vector2 Max) Placement(Picture sprite, Vector2 size, bool preserveAspect)
    {
        if (!preserveAspect) return (Vector2.Zero, size);
        float aspect = sprite.Width / (float)sprite.Height;
        // The tighter side decides: a 200 by 100 picture in a 100 by 100 box becomes 100 by 50,
        // starting at (0, 25).
        var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        var min = (size - fit) / 2;
        return (min, min + fit);
    }

    /// <summary>The outline of a pie slice of the rectangle: centre, then boundary points from the top, clockwise.</summary>
    internal static List<Vector2> RadialOutline(Vector2 min, Vector2 max, float amount)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        float sweep = amount * 360f;
        var points = new List<Vector2> { centre, Boundary(centre, half, 0) };
        Span<Vector2> corners = stackalloc Vector2[] { new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y) };
        foreach (var c in corners)
        {
            // Atan2 counts from the right, so 90 is added to count clockwise from the top, and 360
            // keeps the remainder from going negative. A square's corners lie at 45, 135, 225 and
            // 315 degrees; a fill of 0.5 sweeps 180 and takes the first two.
            float theta = (MathF.Atan2(c.Y, c.X) * 180 / MathF.PI + 90 + 360) % 360;
            if (theta > 0 && theta < sweep) points.Add(centre + c);
        }
        points.Add(Boundary(centre, half, sweep));
        return points;
    }

    private static Vector2 Boundary(Vector2 centre, Vector2 half, float theta)
    {
        float a = (theta - 90) * MathF.PI / 180;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The ray stops at the side it meets first. One running parallel to a pair of sides never
        // meets them, so that distance becomes huge instead of dividing by almost zero.
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
        return centre + dir * MathF.Min(tx, ty);
    }

    private void Radial(uint texture, Vector2 min, Vector2 max, float amount, RlColor tint)
    {
        var pts = RadialOutline(min, max, amount);
        var span = max - min;
        // One triangle per pair of neighbouring boundary points: half a square has the centre and
        // four such points, so three triangles.
        canvas.Begin(pts.Count - 2, texture);
        Vector2 Uv(Vector2 p) => (p - min) / span;
        for (int i = 1; i < pts.Count - 1; i++)
            canvas.TexturedQuad(pts[0], Uv(pts[0]), pts[i], Uv(pts[i]), pts[i + 1], Uv(pts[i + 1]), pts[i + 1], Uv(pts[i + 1]), tint);
        canvas.End();
    }
}
