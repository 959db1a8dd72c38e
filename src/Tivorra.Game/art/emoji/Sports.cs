/*
 * Draws twelve emoji of sports gear, awards and related objects, listed as delegates in Sports.
 * Most use fixed canvas coordinates and paint back to front, so the order of the fills decides
 * what hides what. Soccer, Basketball and Tennis share a pattern: shade the ball, clip to it for
 * the markings, then add the gloss once the clip has ended. GoldBrush, CrownShape, DrawCrown and
 * FlameShape take their position or size as arguments and are internal, so other drawings can
 * reuse them.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

internal static partial class EmojiArt
{
    private static Action<Canvas>[] Sports => new Action<Canvas>[]
    {
        Trophy, Medal, Soccer, Basketball, Tennis, EightBall, Target, Flag, CrownEmoji, Stopwatch, DicePair, Fire,
    };

    /// <summary>
    /// The rows are absolute canvas positions, not relative to the shape filled. Gradient.Of spaces
    /// the four colours evenly, so 12 to 120 puts them at 12, 48, 84 and 120, and rows outside the
    /// range keep the end colours. Parts that share one brush are therefore lit as one object.
    /// </summary>
    internal static Brush GoldBrush(float top, float bottom)
        => LinearBrush.Vertical(top, bottom, Color.Hex("#FFF0A0"), Color.Hex("#FFC933"), Color.Hex("#E09A12"), Color.Hex("#B97A0E"));

    private static void Trophy(Canvas c)
    {
        var gold = GoldBrush(12, 120);
        // The handles go first so that the cup hides their inner ends.
        foreach (int s in new[] { -1, 1 })
            c.Fill(new PathBuilder(C + s * 30, 28).CubicTo(C + s * 60, 26, C + s * 58, 62, C + s * 24, 66).Stroke(8), gold);
        var cup = new PathBuilder(28, 16).LineTo(100, 16).CubicTo(100, 56, 86, 74, 64, 76).CubicTo(42, 74, 28, 56, 28, 16).Fill().Grow(2);
        // The brush runs across from 26 to 102, which is the cup's 28 to 100 widened by the Grow
        // of 2.
        c.Fill(cup, new LinearBrush(26, 0, 102, 0, Color.Hex("#FFE27A"), Color.Hex("#FFF6C8"), Color.Hex("#FFC933"), Color.Hex("#D38E10")));
        // Stem, foot and plinth each start 2 above the end of the part before, so no gap shows
        // between them.
        c.Fill(new RoundRect(56, 74, 16, 20, 3), gold);
        c.Fill(new RoundRect(38, 92, 52, 12, 4), gold);
        c.Fill(new RoundRect(30, 102, 68, 18, 5), LinearBrush.Vertical(102, 120, Color.Hex("#8A4FBF"), Color.Hex("#5A2E86")));
        c.Fill(new RoundRect(48, 106, 32, 8, 2), Color.Hex("#FFD45C"));
        c.Fill(PathBuilder.Star(C, 42, 15, 6.5f), new Color(255, 250, 225, 230));
        Line(c, 40, 22, 44, 52, 5, new Color(255, 255, 255, 120));
    }

    private static void Medal(Canvas c)
    {
        // The ribbons cross, and the second one painted lies on top. Both end at y 62, below the
        // disc's upper edge at 84 - 36 = 48, so the disc hides their ends.
        c.Fill(new Polygon(30, 0, 52, 0, 74, 56, 56, 62), Shaded(Color.Hex("#3F7BE0"), 0, 60));
        c.Fill(new Polygon(98, 0, 76, 0, 54, 56, 72, 62), Shaded(Color.Hex("#E8474F"), 0, 60));
        var disc = new Circle(C, 84, 36);
        c.Fill(disc, GoldBrush(48, 120));
        // Runs from dark to light, the reverse of the outer disc, which makes the middle look
        // sunken.
        c.Fill(new Circle(C, 84, 27), new LinearBrush(0, 57, 0, 111, Color.Hex("#E09A12"), Color.Hex("#FFE27A")));
        c.Fill(PathBuilder.Star(C, 86, 18, 8), GoldBrush(66, 104));
        c.Stroke(PathBuilder.Star(C, 86, 18, 8), 1.5f, Color.Hex("#B97A0E"));
        Gloss(c, 50, 66, 10, 4, 160);
    }

    private static void Soccer(Canvas c)
    {
        var ball = new Circle(C, C, 54);
        Ball(c, ball, Color.Hex("#F4F2F6"), C, C, 54, gloss: false);
        var black = Color.Hex("#2A2433");
        // The outer patches are centred 58 from the middle with radius 17, so they reach past the
        // ball's 54 and need the clip.
        using (c.ClipTo(ball))
        {
            c.Fill(PathBuilder.Regular(C, C, 17, 5), black);
            for (int i = 0; i < 5; i++)
            {
                // Starting at -90 puts the first spoke straight up, as y grows downwards; the
                // others follow every 72 degrees.
                float a = (-90 + i * 72) * MathF.PI / 180f;
                float px = C + MathF.Cos(a) * 17, py = C + MathF.Sin(a) * 17;
                float ox = C + MathF.Cos(a) * 50, oy = C + MathF.Sin(a) * 50;
                Line(c, px, py, ox, oy, 3, black);
                c.Fill(PathBuilder.Regular(C + MathF.Cos(a) * 58, C + MathF.Sin(a) * 58, 17, 5, i * 72 + 36), black);
                // This angle is 36 degrees past the spoke, half way to the next one: for i = 0 the
                // spoke is at -90, this at -54 and the next spoke at -18. The line ends at 56,
                // just outside the ball, so the clip finishes it at the rim.
                float b = (-54 + i * 72) * MathF.PI / 180f;
                Line(c, C + MathF.Cos(a) * 42, C + MathF.Sin(a) * 42, C + MathF.Cos(b) * 56, C + MathF.Sin(b) * 56, 3, black);
            }
        }
        Gloss(c, C - 18, C - 32, 16, 7, 160);
    }

    private static void Basketball(Canvas c)
    {
        var ball = new Circle(C, C, 54);
        Ball(c, ball, Color.Hex("#F58A2A"), C, C, 54, gloss: false);
        var seam = Color.Hex("#5A2A12");
        using (c.ClipTo(ball))
        {
            Line(c, C, 4, C, 124, 4, seam);
            Line(c, 4, C, 124, C, 4, seam);
            // Each side seam is part of a large circle centred off to the side. Its near edge
            // passes 70 - 54 = 16 from the middle, and the clip removes what lies outside the
            // ball.
            c.Fill(new Circle(C - 70, C, 54).Outline(4), seam);
            c.Fill(new Circle(C + 70, C, 54).Outline(4), seam);
        }
        Gloss(c, C - 20, C - 32, 14, 6, 120);
    }

    private static void Tennis(Canvas c)
    {
        var ball = new Circle(C, C, 52);
        Ball(c, ball, Color.Hex("#D4EA3A"), C, C, 52, gloss: false);
        using (c.ClipTo(ball))
        {
            c.Fill(new Circle(C - 66, C, 46).Outline(6), new Color(255, 255, 255, 240));
            c.Fill(new Circle(C + 66, C, 46).Outline(6), new Color(255, 255, 255, 240));
        }
        Gloss(c, C - 20, C - 30, 14, 6, 110);
    }

    private static void EightBall(Canvas c)
    {
        var ball = new Circle(C, C, 54);
        Ball(c, ball, Color.Hex("#2A2433"), C, C, 54, gloss: false);
        c.Fill(new Circle(C - 6, C - 8, 24), Color.White);
        var ink = Color.Hex("#2A2433");
        // The | joins both rings into one shape, so the figure is filled in a single pass.
        c.Fill(new Circle(C - 6, C - 17, 6.5f).Outline(4.5f) | new Circle(C - 6, C + 1, 8).Outline(4.5f), ink);
        Gloss(c, C - 24, C - 30, 16, 7, 150);
    }

    private static void Target(Canvas c)
    {
        var red = Color.Hex("#E8474F");
        for (int i = 0; i < 5; i++)
        {
            // Radii run 54, 43, 32, 21, 10, largest first so that smaller rings stay visible. Even
            // steps are red, which makes both the rim and the centre red. The brushes keep one
            // centre and radius for all rings, so the light falls evenly across the target.
            float r = 54 - i * 11;
            c.Fill(new Circle(C, C, r), i % 2 == 0 ? new RadialBrush(C - 10, C - 14, 70, red.Shade(0.2f), red.Shade(-0.15f)) : new RadialBrush(C - 10, C - 14, 70, Color.White, Color.Hex("#E6DFEA")));
        }
        // A dart in the bull's-eye.
        Line(c, C, C, C + 40, C - 40, 5, Color.Hex("#5A4B6A"));
        c.Fill(new Polygon(C + 36, C - 36, C + 58, C - 44, C + 52, C - 30, C + 44, C - 52), Color.Hex("#4FA3F7"));
        c.Fill(new Circle(C, C, 4), Color.Hex("#2A2433"));
    }

    private static void Flag(Canvas c)
    {
        c.Fill(new RoundRect(16, 10, 7, 112, 3.5f), new LinearBrush(16, 0, 23, 0, Color.Hex("#D9D2E2"), Color.Hex("#8A7F99")));
        c.Fill(new Circle(19.5f, 10, 6), GoldBrush(4, 16));
        var flag = new PathBuilder(23, 18).CubicTo(50, 8, 76, 28, 112, 16).LineTo(112, 72).CubicTo(76, 84, 50, 64, 23, 74).Fill();
        c.Fill(flag, Color.White);
        using (c.ClipTo(flag))
        {
            for (int col = 0; col < 8; col++)
                for (int row = 0; row < 6; row++)
                {
                    // Only dark squares are drawn; the white fill shows through as the others.
                    if ((col + row) % 2 != 0) continue;
                    // Columns are lifted or lowered by a sine to follow the cloth: column 2 moves
                    // up 6 and column 6 down 6. The skew pivots on the column's left edge, so its
                    // right edge rises by about 1.1.
                    float x = 23 + col * 11.2f, wave = MathF.Sin(col / 8f * MathF.PI * 2) * -6;
                    c.Fill(new RoundRect(x, 14 + row * 11 + wave, 11.2f, 11, 0).Transformed(System.Numerics.Matrix3x2.CreateSkew(0, -0.1f, new System.Numerics.Vector2(x, 40))), Color.Hex("#2A2433"));
                }
            c.Fill(flag, new LinearBrush(23, 0, 112, 0, new Color(255, 255, 255, 0), new Color(0, 0, 0, 40), new Color(255, 255, 255, 30), new Color(0, 0, 0, 40)));
        }
        // Stroked after the clip ends, because the clip would cut off the part of the outline
        // outside the flag.
        c.Stroke(flag, 1.5f, new Color(42, 36, 51, 120));
    }

    /// <summary>
    /// The middle point is at top, while the side points sit 0.18 h lower and lean out by 0.04 w.
    /// Grow then adds 0.03 w all round, so the shape exceeds the given box slightly.
    /// </summary>
    internal static Shape CrownShape(float cx, float top, float w, float h)
        => new PathBuilder(cx - w / 2, top + h)
            .LineTo(cx - w / 2 - w * 0.04f, top + h * 0.18f).LineTo(cx - w * 0.24f, top + h * 0.55f)
            .LineTo(cx, top).LineTo(cx + w * 0.24f, top + h * 0.55f)
            .LineTo(cx + w / 2 + w * 0.04f, top + h * 0.18f).LineTo(cx + w / 2, top + h).Fill().Grow(w * 0.03f);

    internal static void DrawCrown(Canvas c, float cx, float top, float w, float h)
    {
        var crown = CrownShape(cx, top, w, h);
        c.Fill(crown, new LinearBrush(cx - w / 2, top, cx + w / 2, top + h, Color.Hex("#FFF0A0"), Color.Hex("#FFC933"), Color.Hex("#E09A12")));
        // The band ends at 1.08 h, below the crown's nominal base, so callers need room there. The
        // gems at 0.93 h lie on its middle line.
        var band = new RoundRect(cx - w / 2 - w * 0.02f, top + h * 0.78f, w * 1.04f, h * 0.3f, h * 0.08f);
        c.Fill(band, LinearBrush.Vertical(top + h * 0.78f, top + h * 1.08f, Color.Hex("#FFD45C"), Color.Hex("#C98A12")));
        foreach (var (x, col) in new[] { (-0.3f, "#3FA7E8"), (0f, "#E8474F"), (0.3f, "#38C172") })
        {
            float gx = cx + x * w, gy = top + h * 0.93f, r = h * 0.09f;
            c.Fill(new Circle(gx, gy, r), new RadialBrush(gx - r * 0.3f, gy - r * 0.3f, r * 1.4f, Color.Hex(col).Shade(0.5f), Color.Hex(col)));
        }
        // These offsets repeat the tips of CrownShape: 0.54 is 0.5 + 0.04, and adding 0.06 turns
        // 0.12 into 0.18 and -0.06 into 0. Change both together or the beads leave the points.
        foreach (var (x, y) in new[] { (-0.54f, 0.12f), (0f, -0.06f), (0.54f, 0.12f) })
            c.Fill(new Circle(cx + x * w, top + y * h + h * 0.06f, h * 0.09f), GoldBrush(top - h * 0.1f, top + h * 0.3f));
        Gloss(c, cx - w * 0.22f, top + h * 0.62f, w * 0.1f, h * 0.05f, 160);
    }

    private static void CrownEmoji(Canvas c) => DrawCrown(c, C, 26, 96, 72);

    private static void Stopwatch(Canvas c)
    {
        c.Fill(new RoundRect(56, 6, 16, 14, 4), GoldBrush(6, 20));
        c.Fill(new RoundRect(60, 16, 8, 10, 2), Color.Hex("#B97A0E"));
        // Turned about its own centre, (93, 27), so it tilts in place; the body painted later
        // covers its lower end.
        c.Fill(new RoundRect(86, 22, 14, 10, 3).Rotate(40, 93, 27), GoldBrush(20, 34));
        var body = new Circle(C, 72, 48);
        c.Fill(body, GoldBrush(24, 120));
        var dial = new Circle(C, 72, 39);
        c.Fill(dial, new RadialBrush(C - 10, 60, 56, Color.White, Color.Hex("#E8E2EE")));
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * MathF.PI / 180f;
            // Every third tick is a quarter mark, starting further in and drawn thicker.
            float r0 = i % 3 == 0 ? 28 : 32;
            Line(c, C + MathF.Cos(a) * r0, 72 + MathF.Sin(a) * r0, C + MathF.Cos(a) * 35, 72 + MathF.Sin(a) * 35, i % 3 == 0 ? 3.5f : 2, Color.Hex("#5A4B6A"));
        }
        var sweep = PathBuilder.ArcPath(C, 72, 30, 30, -90, 30).LineTo(C, 72).Fill();
        c.Fill(sweep, new Color(232, 71, 79, 70));
        Line(c, C, 72, C + 15, 72 + 26, 4, Color.Hex("#E8474F"));
        Line(c, C, 72, C, 48, 4, Color.Hex("#2A2433"));
        c.Fill(new Circle(C, 72, 5), Color.Hex("#2A2433"));
        Gloss(c, 48, 52, 12, 5, 180);
    }

    private static void DicePair(Canvas c)
    {
        // Only 5 has its own layout and dark pips; any other value gets three red pips on the
        // diagonal.
        void Die(float cx, float cy, float size, float angle, int value)
        {
            var body = new RoundRect(cx - size / 2, cy - size / 2, size, size, size * 0.22f).Rotate(angle, cx, cy);
            c.Fill(body, LinearBrush.Vertical(cy - size * 0.7f, cy + size * 0.7f, Color.White, Color.Hex("#E2DAE8")));
            c.Stroke(body, 2, Color.Hex("#B9ACC6"));
            var pips = value == 5 ? new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) } : new[] { (-1, -1), (0, 0), (1, 1) };
            foreach (var (px, py) in pips)
            {
                // Pips turn about the centre of the die, not their own, so they stay in place on
                // the tilted face. For size 56 they sit 14.56 from the middle along each axis.
                var p = new Circle(cx + px * size * 0.26f, cy + py * size * 0.26f, size * 0.09f).Rotate(angle, cx, cy);
                c.Fill(p, value == 5 ? Palette.Ink : Color.Hex("#E23B45"));
            }
        }
        Die(44, 76, 56, -14, 5);
        Die(86, 50, 50, 18, 3);
    }

    /// <summary>
    /// Anchored at the bottom centre, with the tip at bottom - h and 0.08 w to the right of cx. The
    /// path climbs the left side, dips into a notch, rises to the tip and returns down the right.
    /// </summary>
    internal static Shape FlameShape(float cx, float bottom, float w, float h)
        => new PathBuilder(cx, bottom)
            .CubicTo(cx - w * 0.55f, bottom, cx - w * 0.62f, bottom - h * 0.45f, cx - w * 0.3f, bottom - h * 0.7f)
            .CubicTo(cx - w * 0.28f, bottom - h * 0.5f, cx - w * 0.12f, bottom - h * 0.45f, cx - w * 0.1f, bottom - h * 0.55f)
            .CubicTo(cx - w * 0.15f, bottom - h * 0.8f, cx, bottom - h * 0.92f, cx + w * 0.08f, bottom - h)
            .CubicTo(cx + w * 0.05f, bottom - h * 0.75f, cx + w * 0.6f, bottom - h * 0.6f, cx + w * 0.52f, bottom - h * 0.3f)
            .CubicTo(cx + w * 0.5f, bottom - h * 0.05f, cx + w * 0.3f, bottom, cx, bottom).Fill();

    private static void Fire(Canvas c)
    {
        // The three flames shrink and their bases rise from 118 to 116 to 114, so the hotter
        // layers nest inside. The brush rows match each height, as in 118 - 112 = 6.
        var outer = FlameShape(C, 118, 92, 112);
        c.Shadow(outer, new Color(255, 120, 30, 150), 6);
        c.Fill(outer, LinearBrush.Vertical(6, 118, Color.Hex("#FF6A2A"), Color.Hex("#F23A1E")));
        var inner = FlameShape(C + 2, 116, 54, 70);
        c.Fill(inner, LinearBrush.Vertical(46, 116, Color.Hex("#FFD23A"), Color.Hex("#FF9A1E")));
        var core = FlameShape(C + 2, 114, 26, 34);
        c.Fill(core, Color.Hex("#FFF4B8"));
    }
}
