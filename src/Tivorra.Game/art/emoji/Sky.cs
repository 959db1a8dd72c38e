/*
 * Paints the weather and space pictures, emoji 60 to 71, on the canvas that Draw supplies. SunAt
 * and CloudAt take a position and a size, so the sun and clouds can be reused at several scales,
 * while the other pictures use fixed coordinates. Glows are laid down before the shape they
 * surround, and things that pass behind others are painted first. Angles grow clockwise on screen
 * because y points down.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

internal static partial class EmojiArt
{
    /// <summary>
    /// Pack 5 is the last in Table, so Sun is emoji 60 and Alien 71. The count must stay at twelve
    /// to match PerPack.
    /// </summary>
    private static Action<Canvas>[] Sky => new Action<Canvas>[]
    {
        Sun, SunCloud, Rain, Storm, Rainbow, Snowflake, Moon, ShootingStar, Planet, Rocket, Ufo, Alien,
    };

    private static void SunAt(Canvas c, float cx, float cy, float r)
    {
        var rays = Enumerable.Range(0, 12).Select(i =>
        {
            // Twelve rays stand 30 degrees apart, each about 9 degrees to either side of its axis.
            // All lengths scale with r: for r 36 the base is at 39.6 and the tip at 55.8, or about
            // 57.6 once grown, which still fits the 64 pixels from centre to edge.
            float a = i * 30 * MathF.PI / 180f, a1 = a - 0.16f, a2 = a + 0.16f;
            return (Shape)new Polygon(cx + MathF.Cos(a1) * r * 1.1f, cy + MathF.Sin(a1) * r * 1.1f, cx + MathF.Cos(a) * r * 1.55f, cy + MathF.Sin(a) * r * 1.55f, cx + MathF.Cos(a2) * r * 1.1f, cy + MathF.Sin(a2) * r * 1.1f).Grow(r * 0.05f);
        });
        c.Fill(Shape.Union(rays), LinearBrush.Vertical(cy - r * 1.6f, cy + r * 1.6f, Color.Hex("#FFD23A"), Color.Hex("#FF9A1E")));
        var disc = new Circle(cx, cy, r);
        // Comes after the rays and before the disc, so the glow falls on the rays but not on the
        // sun's face.
        c.Shadow(disc, new Color(255, 200, 60, 160), r * 0.2f);
        Ball(c, disc, Color.Hex("#FFC629"), cx, cy, r);
    }

    private static Shape CloudShape(float cx, float cy, float w)
    {
        // The offsets below are written for w = 100. The cloud then spans cx - 44 to cx + 48, so
        // its real width is 92 percent of w: w 50 gives 46 pixels.
        float s = w / 100f;
        return new Circle(cx - 22 * s, cy + 4 * s, 22 * s) | new Circle(cx + 4 * s, cy - 12 * s, 28 * s) | new Circle(cx + 28 * s, cy + 6 * s, 20 * s)
             | new RoundRect(cx - 44 * s, cy + 4 * s, 92 * s, 22 * s, 11 * s);
    }

    private static void CloudAt(Canvas c, float cx, float cy, float w, Color? colour = null)
    {
        var cloud = CloudShape(cx, cy, w);
        var col = colour ?? Color.White;
        // The range matches the cloud's true extent, 0.4 w above cy (12 + 28 in CloudShape's
        // units) and 0.26 w below it (4 + 22), so it must change along with CloudShape. With no
        // colour given, the cloud is white.
        c.Fill(cloud, LinearBrush.Vertical(cy - w * 0.4f, cy + w * 0.26f, col, col.Shade(-0.12f)));
        // Clear at the top and violet at the bottom, so the rim shades just the underside.
        c.Fill(cloud.Rim(w * 0.04f), LinearBrush.Vertical(cy - w * 0.4f, cy + w * 0.26f, new Color(255, 255, 255, 0), new Color(60, 40, 90, 60)), feather: w * 0.04f);
    }

    private static void Sun(Canvas c) => SunAt(c, C, C, 36);

    private static void SunCloud(Canvas c)
    {
        // The sun goes first so that the cloud covers its lower left part.
        SunAt(c, 78, 44, 26);
        CloudAt(c, 56, 78, 96);
    }

    private static void Rain(Canvas c)
    {
        CloudAt(c, C, 48, 104, Color.Hex("#D9E2EE"));
        // The cloud ends near y 75 and the highest drops start at about y 79, so none touch it.
        // The lowest reaches about y 122, inside the canvas.
        foreach (var (x, y) in new[] { (36f, 92f), (60f, 102f), (84f, 92f), (48f, 116f), (96f, 112f) })
        {
            var drop = new PathBuilder(x, y - 12).QuadTo(x + 8, y, x, y + 5).QuadTo(x - 8, y, x, y - 12).Fill().Grow(1);
            c.Fill(drop, LinearBrush.Vertical(y - 12, y + 6, Color.Hex("#9ED8FF"), Color.Hex("#2F8EEA")));
        }
    }

    private static void Storm(Canvas c)
    {
        CloudAt(c, C, 44, 108, Color.Hex("#A9A3BE"));
        // The bolt starts at y 56, above the cloud's lower edge near y 72, and is painted later,
        // so it comes out in front of the cloud.
        var bolt = new Polygon(66, 56, 44, 94, 62, 94, 52, 124, 86, 80, 68, 80, 80, 56).Grow(1.5f);
        c.Shadow(bolt, new Color(255, 220, 80, 200), 4);
        c.Fill(bolt, LinearBrush.Vertical(56, 124, Color.Hex("#FFF0A0"), Color.Hex("#FFC629")));
    }

    private static void Rainbow(Canvas c)
    {
        var bands = new[] { "#F0283F", "#FF8A1E", "#FFD23A", "#38C172", "#3F7BE0", "#8A4FBF" };
        for (int i = 0; i < bands.Length; i++)
        {
            // The radii step down by 7 from 56 to 21 while each band is 7.5 wide, so neighbours
            // overlap by half a pixel and no gap shows between colours.
            float r = 56 - i * 7;
            c.Fill(PathBuilder.Arc(C, 86, r - 3.5f, 180, 360, 7.5f), Color.Hex(bands[i]));
        }
        // The clouds come last to hide the feet of the outer bands.
        CloudAt(c, 22, 90, 40);
        CloudAt(c, 106, 90, 40);
    }

    private static void Snowflake(Canvas c)
    {
        var ice = Color.Hex("#7CC8F7");
        var parts = new List<Shape>();
        for (int i = 0; i < 6; i++)
        {
            // Taking off 90 degrees points the first arm straight up, and the others follow every
            // 60 degrees.
            float a = (i * 60 - 90) * MathF.PI / 180f;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            parts.Add(Polyline.Line(C, C, C + dx * 52, C + dy * 52, 8));
            foreach (float t in new[] { 24f, 38f })
                foreach (int s in new[] { -1, 1 })
                {
                    // Side branches leave the arm at 24 and 38 pixels from the centre, 0.8 radians
                    // (about 46 degrees) to either side, so each arm adds five pieces and the
                    // flake has thirty.
                    float b = a + s * 0.8f;
                    parts.Add(Polyline.Line(C + dx * t, C + dy * t, C + dx * t + MathF.Cos(b) * 13, C + dy * t + MathF.Sin(b) * 13, 6));
                }
        }
        // Joined into one shape, so the grown copy beneath shows just around the outside and not
        // where pieces cross.
        var flake = Shape.Union(parts);
        c.Fill(flake.Grow(2), Color.Hex("#3F8FD0"));
        c.Fill(flake, LinearBrush.Vertical(10, 118, Color.Hex("#E6F6FF"), ice));
        c.Fill(PathBuilder.Regular(C, C, 10, 6), Color.White);
    }

    private static void Moon(Canvas c)
    {
        // Cutting a smaller circle from the upper right leaves a crescent that is thickest at the
        // lower left.
        var moon = new Circle(60, C, 50) - new Circle(84, 52, 42);
        c.Shadow(moon, new Color(255, 220, 120, 140), 6);
        c.Fill(moon, new LinearBrush(10, 20, 80, 110, Color.Hex("#FFF0A0"), Color.Hex("#FFC933"), Color.Hex("#E09A12")));
        // These spots are not clipped, so their positions and radii must keep them inside the
        // crescent.
        foreach (var (x, y, r) in new[] { (30f, 70f, 6f), (40f, 96f, 4f), (24f, 50f, 3.5f) })
            c.Fill(new Circle(x, y, r), new Color(200, 130, 20, 90));
        foreach (var (x, y, r) in new[] { (100f, 30f, 9f), (110f, 80f, 6f), (84f, 104f, 5f) })
            c.Fill(Sparkle(x, y, r), Color.Hex("#FFE27A"));
    }

    private static void ShootingStar(Canvas c)
    {
        var trail = new Polygon(12, 112, 60, 52, 76, 72);
        // Alpha rises from 0 at the tail to 200 near the star, so the trail fades out behind it.
        // The star is painted later and covers the wide end.
        c.Fill(trail.Grow(4), new LinearBrush(12, 112, 70, 60, new Color(255, 210, 80, 0), new Color(255, 180, 60, 200)), feather: 6);
        c.Fill(new Polygon(30, 120, 66, 66, 74, 76), new LinearBrush(30, 120, 70, 70, new Color(255, 120, 200, 0), new Color(255, 120, 200, 180)), feather: 4);
        var star = PathBuilder.Star(80, 48, 38, 16, 5, 12).Grow(3);
        c.Shadow(star, new Color(255, 220, 100, 180), 5);
        c.Fill(star, GoldBrush(8, 88));
        Gloss(c, 72, 36, 8, 4, 180);
    }

    private static void Planet(Canvas c)
    {
        var ring = new Ellipse(C, C, 60, 16).Rotate(-18, C, C);
        var ringBand = ring - new Ellipse(C, C, 48, 10).Rotate(-18, C, C);
        // The upper half of the canvas is turned by the same -18 degrees around the same centre as
        // the ring, so its lower edge runs along the ring's long axis. This part is painted before
        // the planet and the rest after it, which makes the ring pass round the ball. The angle
        // must be the same in all of these shapes.
        var back = ringBand & new RoundRect(0, 0, Size, C, 0).Rotate(-18, C, C);
        c.Fill(back, Color.Hex("#C08BF0"));
        var planet = new Circle(C, C, 38);
        Ball(c, planet, Color.Hex("#FF9A52"), C, C, 38);
        using (c.ClipTo(planet))
        {
            c.Fill(new RoundRect(20, 44, 90, 8, 4).Rotate(-18, C, C), new Color(255, 255, 255, 60));
            c.Fill(new RoundRect(20, 74, 90, 6, 3).Rotate(-18, C, C), new Color(150, 60, 20, 60));
        }
        var front = ringBand - new RoundRect(0, 0, Size, C, 0).Rotate(-18, C, C);
        c.Fill(front, new LinearBrush(4, 0, 124, 0, Color.Hex("#E6CCFF"), Color.Hex("#A56BE6")));
    }

    private static void Rocket(Canvas c)
    {
        // Built at the origin, turned there and then moved, so the turn does not shift it and (34,
        // 94) alone sets its place at the tail.
        var flame = FlameShape(0, 0, 30, 44).Rotate(180 + 45, 0, 0).Move(34, 94);
        c.Fill(flame, LinearBrush.Vertical(80, 124, Color.Hex("#FFD23A"), Color.Hex("#FF6A2A")));
        var body = new PathBuilder(104, 24).CubicTo(96, 20, 70, 26, 52, 46).LineTo(38, 70).LineTo(58, 90).LineTo(82, 76).CubicTo(102, 58, 108, 32, 104, 24).Fill().Grow(2);
        // The fins go under the body, which hides their inner edges.
        foreach (var fin in new[] { new Polygon(42, 58, 22, 62, 14, 80, 36, 74), new Polygon(70, 86, 66, 106, 48, 114, 54, 92) })
            c.Fill(fin.Grow(2), Shaded(Color.Hex("#E8474F"), 56, 114));
        c.Fill(body, new LinearBrush(40, 90, 100, 30, Color.Hex("#C9C0D6"), Color.White, Color.Hex("#E6E0EE")));
        // Clipping a plain circle to the body gives a red nose that follows the hull's outline.
        using (c.ClipTo(body))
            c.Fill(new Circle(104, 24, 24), Shaded(Color.Hex("#E8474F"), 0, 48));
        var window = new Circle(76, 52, 11);
        c.Fill(window.Grow(3), Color.Hex("#8A7F99"));
        c.Fill(window, new RadialBrush(72, 48, 14, Color.Hex("#BFE8FF"), Color.Hex("#3A8DE0")));
        Gloss(c, 73, 48, 4, 2, 220);
    }

    private static void Ufo(Canvas c)
    {
        c.Fill(new Polygon(44, 76, 84, 76, 112, 124, 16, 124), new LinearBrush(0, 76, 0, 124, new Color(180, 255, 170, 140), new Color(180, 255, 170, 0)));
        // The ellipse would reach y 78, so it is cut at y 60. The saucer, painted later over y 49
        // to 83, hides the flat cut.
        var dome = new Ellipse(C, 52, 28, 26) & new RoundRect(0, 0, Size, 60, 0);
        c.Fill(dome, new RadialBrush(56, 38, 34, Color.Hex("#E6F8FF"), Color.Hex("#7CC8F7")));
        Gloss(c, 54, 40, 8, 4, 200);
        var saucer = new Ellipse(C, 66, 56, 17);
        c.Fill(saucer, LinearBrush.Vertical(49, 83, Color.Hex("#E6E0EE"), Color.Hex("#9A8FB0"), Color.Hex("#6A5F80")));
        c.Fill(new Ellipse(C, 60, 54, 6), new Color(255, 255, 255, 90));
        foreach (var x in new[] { 28f, 46f, 64f, 82f, 100f })
        {
            // Lights rise by a twentieth of their distance from the middle, to follow the curve of
            // the hull: the centre one is at y 70, the outer ones, 36 away, at 68.2.
            var light = new Circle(x, 70 + MathF.Abs(x - C) * -0.05f, 4.5f);
            c.Shadow(light, new Color(255, 230, 100, 220), 3);
            c.Fill(light, Color.Hex("#FFE27A"));
        }
    }

    private static void Alien(Canvas c)
    {
        var head = new PathBuilder(C, 10).CubicTo(108, 10, 116, 52, 100, 80).CubicTo(88, 102, 74, 118, C, 118).CubicTo(54, 118, 40, 102, 28, 80).CubicTo(12, 52, 20, 10, C, 10).Fill();
        Ball(c, head, Color.Hex("#7ED957"), C, 60, 54, gloss: false);
        Gloss(c, 44, 26, 14, 6, 130);
        foreach (int s in new[] { -1, 1 })
        {
            // The sign s mirrors position and tilt, putting the eyes at x 42 and 86, slanted
            // toward each other.
            var eye = new Ellipse(C + s * 22, 64, 17, 11).Rotate(s * 32, C + s * 22, 64);
            c.Fill(eye, LinearBrush.Vertical(52, 76, Color.Hex("#3A2F4A"), Color.Hex("#120C1A")));
            // The shift of -4 is not multiplied by s, so both glints sit on the left of their eye,
            // as if lit from one side.
            c.Fill(new Ellipse(C + s * 22 - 4, 60, 5, 3).Rotate(s * 32, C + s * 22 - 4, 60), new Color(255, 255, 255, 200));
        }
        Curve(c, C - 9, 96, C, 101, C + 9, 96, 3.5f, Color.Hex("#2E6B1E"));
    }
}
