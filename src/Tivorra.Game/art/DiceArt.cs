/*
 * Renders the dice as fixed 128 pixel pictures: Face paints a flat, front-on die, and RollFrame
 * paints a rotated cube with motion blur. Both read pip positions from one table in face units, so
 * a value has the same pattern still or rolling. For a roll, DrawCube projects the cube without
 * perspective, fills its convex outline as the rounded edges, then lays the visible faces and
 * their pips on top.
 */
using System.Numerics;
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>The dice: six still faces and the frames of a tumbling, motion-blurred cube.</summary>
internal static class DiceArt
{
    public const int Size = 128;
    /// <summary>
    /// One roll is divided into this many steps; RollFrame turns frame 0 to 7 into a fraction t of
    /// 0 to 0.875.
    /// </summary>
    public const int RollFrameCount = 8;

    private static readonly Color BodyTop = Color.Hex("#FFFFFF");
    private static readonly Color BodyBottom = Color.Hex("#EAE2EC");
    private static readonly Color Pip = Palette.Ink;
    private static readonly Color PipOne = Color.Hex("#E23B45");

    /// <summary>Pip centres of each value on a face spanning -1..1.</summary>
    private static readonly Vector2[][] Pips =
    {
        new[] { V(0, 0) },
        new[] { V(-1, -1), V(1, 1) },
        new[] { V(-1, -1), V(0, 0), V(1, 1) },
        new[] { V(-1, -1), V(1, -1), V(-1, 1), V(1, 1) },
        new[] { V(-1, -1), V(1, -1), V(0, 0), V(-1, 1), V(1, 1) },
        new[] { V(-1, -1), V(1, -1), V(-1, 0), V(1, 0), V(-1, 1), V(1, 1) },
    };
    /// <summary>
    /// Pulls the pattern in to 0.52 of the half face; both users widen it again by their own
    /// factor.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x * 0.52f, y * 0.52f);

    /// <summary>
    /// Value must be 1 to 6, since it indexes Pips directly; anything else throws when the pips are
    /// reached, after the body is painted.
    /// </summary>
    public static Picture Face(int value)
    {
        var c = new Canvas(Size, Size);
        float x = 16, y = 12, w = 96;
        var body = new RoundRect(x, y, w, w, 22);
        c.Shadow(body, new Color(20, 6, 30, 130), 6, 0, 6);
        // The lower edge, seen just below the face, gives the cube its depth.
        c.Fill(new RoundRect(x, y + 5, w, w, 22), LinearBrush.Vertical(y + w - 20, y + w + 5, Color.Hex("#CFC3D6"), Color.Hex("#A898B4")));
        c.Fill(body, LinearBrush.Vertical(y, y + w, BodyTop, BodyBottom));
        c.Fill(body.Rim(4), LinearBrush.Vertical(y, y + w, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0), new Color(120, 90, 140, 70)), feather: 4);
        c.Fill(new RoundRect(x + 10, y + 6, w - 20, 22, 11), LinearBrush.Vertical(y + 6, y + 28, new Color(255, 255, 255, 150), new Color(255, 255, 255, 0)), feather: 3);

        float cx = x + w / 2, cy = y + w / 2, half = w / 2 - 8;
        foreach (var p in Pips[value - 1])
        {
            // Half is 40 here, so an outer pip sits 0.52 * 40 * 1.18, about 24.5 pixels, from the
            // centre at (64, 60).
            float px = cx + p.X * half * 1.18f, py = cy + p.Y * half * 1.18f;
            float r = value == 1 ? 13f : 9.5f;
            var colour = value == 1 ? PipOne : Pip;
            // A pip is a shallow hollow: dark, lit along its lower edge.
            c.Fill(new Circle(px, py + 1.2f, r), new Color(255, 255, 255, 230));
            c.Fill(new Circle(px, py, r), new RadialBrush(px, py - r * 0.35f, r * 1.3f, colour.Shade(-0.35f), colour, colour.Shade(0.25f)));
        }
        return c.ToPicture($"dice-{value}");
    }

    /// <summary>A frame of the roll: the cube turned by a different angle each frame, smeared along its motion.</summary>
    public static Picture RollFrame(int frame)
    {
        var c = new Canvas(Size, Size);
        float t = frame / (float)RollFrameCount;
        // These matrices act on row vectors, so the X turn applies first, then Y, then Z. Across t
        // from 0 to 1 they make 1, 1.5 and 0.5 turns on top of a starting tilt.
        var rot = Matrix4x4.CreateRotationX(0.55f + t * MathF.PI * 2 * 1.0f)
                * Matrix4x4.CreateRotationY(0.35f + t * MathF.PI * 2 * 1.5f)
                * Matrix4x4.CreateRotationZ(0.2f + t * MathF.PI * 2 * 0.5f);
        float cx = Size / 2f, cy = Size / 2f - 4, half = 34;

        // The cube gets a canvas of its own so that the blur smears only the cube and leaves the
        // ground shadow alone.
        var layer = new Canvas(Size, Size);
        DrawCube(layer, rot, cx, cy, half);
        // Steps of 47 degrees give each of the eight frames its own blur direction, from 0 to 329.
        float angle = (frame * 47 % 360) * MathF.PI / 180f;
        layer.MotionBlur(MathF.Cos(angle) * 9, MathF.Sin(angle) * 6, 18);
        c.Shadow(new Ellipse(cx, cy + 48, 34, 8), new Color(20, 6, 30, 110), 6);
        c.Draw(layer, 0, 0);
        return c.ToPicture($"dice-roll-{frame}");
    }

    /// <summary>The six faces of the cube with the value on each; opposite faces add up to seven.</summary>
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V, int Value)[] Faces =
    {
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 6),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 2),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 5),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 3),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 4),
    };

    /// <summary>
    /// Draws into the given canvas with cx, cy as the cube's centre and half as half its edge in
    /// pixels. Dropping Z after the rotation is the whole projection.
    /// </summary>
    private static void DrawCube(Canvas c, Matrix4x4 rot, float cx, float cy, float half)
    {
        var light = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 1f));
        // The rounded edges first: the outline of the whole cube in the edge shade, faces set inside it.
        var corners = new List<Vector2>();
        // The three low bits of i choose the sign of X, Y and Z, which yields all eight corners.
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * half, rot);
            corners.Add(new Vector2(cx + p.X, cy + p.Y));
        }
        var hull = new Polygon(ConvexHull(corners)).Grow(2.5f);
        c.Fill(hull, LinearBrush.Vertical(cy - half * 1.6f, cy + half * 1.6f, Color.Hex("#E4DCE8"), Color.Hex("#AFA0BC")));
        foreach (var (n0, u0, v0, value) in Faces)
        {
            var n = Vector3.TransformNormal(n0, rot);
            // Positive Z faces the viewer. Back faces are skipped, as are those so nearly edge-on
            // that their matrix would collapse to a line. The remaining faces of a cube cannot
            // overlap, so they need no depth sorting.
            if (n.Z <= 0.02f) continue;
            var u = Vector3.TransformNormal(u0, rot) * half;
            var v = Vector3.TransformNormal(v0, rot) * half;
            var centre = new Vector2(cx + n.X * half, cy + n.Y * half);
            // Face plane (-1..1)^2 to screen.
            var m = new Matrix3x2(u.X, u.Y, v.X, v.Y, centre.X, centre.Y);
            // Stopping at 0.9 instead of 1 leaves a border in which the hull shows as the rounded
            // edge.
            var face = new RoundRect(-0.9f, -0.9f, 1.8f, 1.8f, 0.3f).Transformed(m);
            // Brightness runs from 0.7 for a face turned away from the light to 1 for one facing
            // it; the light comes from the upper left front.
            float lit = 0.7f + 0.3f * MathF.Max(0, Vector3.Dot(n, light));
            c.Fill(face, new LinearBrush(centre.X, centre.Y - half, centre.X, centre.Y + half, Shade(BodyTop, lit), Shade(BodyBottom, lit * 0.97f)), feather: 1.5f);
            foreach (var p in Pips[value - 1])
            {
                float r = value == 1 ? 0.28f : 0.2f;
                // An outer pip reaches 0.52 * 1.2 + 0.2 = 0.824, still inside the face's 0.9. The
                // face matrix turns the circle into the slanted ellipse.
                var pip = new Circle(p.X * 1.2f, p.Y * 1.2f, r).Transformed(m);
                c.Fill(pip, Shade(value == 1 ? PipOne : Pip, 0.6f + 0.4f * lit));
            }
        }
    }

    /// <summary>
    /// Walks the sorted points forward for one chain and backward for the other. It needs at least
    /// one point, because each pass removes its last entry.
    /// </summary>
    private static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            // A point is dropped when it makes no strict turn, which also removes collinear and
            // repeated points. The start limit stops the second pass from eating into the first
            // chain.
            foreach (var v in p)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            // The last point of a pass is the first of the next, so it is removed to avoid a
            // duplicate.
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return hull;
    }

    /// <summary>
    /// Scales the colour channels, truncating, and keeps alpha: 255 at 0.7 becomes 178. The factor
    /// must stay within 0 to 1 to fit a byte, unlike the signed amount given to Color.Shade.
    /// </summary>
    private static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
