/*
 * Paints the twelve food and party pictures, emoji 24 to 35, since Draw divides the index by 12
 * and this pack is number 2. Draw picks one entry of the Food array, hands it a fresh 128 x 128
 * canvas and adds the drop shadow afterwards, so the methods here draw none of their own for the
 * whole picture. Each method works straight in pixel coordinates with y growing downward and keeps
 * no state between calls. Fills land on top of earlier ones, so statement order is depth order and
 * moving a line changes what hides what.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

internal static partial class EmojiArt
{
    /// <summary>
    /// The position in this array is the item number, so reordering it changes which picture an
    /// index gives, and with fewer than twelve entries Draw would run off the end. Being a
    /// property, it is built when Table's initialiser asks for it. A static field could still be
    /// null then, because C# sets no order for field initialisers across the files of a partial
    /// class.
    /// </summary>
    private static Action<Canvas>[] Food => new Action<Canvas>[]
    {
        Pizza, Burger, IceCream, Donut, Cake, Watermelon, Cherries, Coffee, Gift, Balloon, PartyPopper, Lollipop,
    };

    private static void Pizza(Canvas c)
    {
        // The triangle points down, and growing it by 3 rounds the corners and stretches it to
        // about y 27 to 119, which the gradient range 26 to 118 follows.
        var slice = new Polygon(18, 30, 110, 30, 64, 116).Grow(3);
        c.Fill(slice, Shaded(Color.Hex("#FFD45C"), 26, 118, 0.2f, -0.1f));
        // Cheese drips over the crust line.
        foreach (var (x, len) in new[] { (36f, 12f), (80f, 16f) })
            c.Fill(new RoundRect(x - 5, 34, 10, len + 6, 5), Color.Hex("#FFD45C"));
        // Painted after the cheese, so the crust, which ends at y 38, hides the rounded tops of
        // the drips that start at y 34.
        var crust = new RoundRect(12, 18, 104, 20, 10);
        c.Fill(crust, Shaded(Color.Hex("#E39A4C"), 18, 38, 0.25f, -0.2f));
        c.Fill(new RoundRect(20, 22, 88, 5, 2.5f), new Color(255, 255, 255, 70));
        foreach (var (x, y, r) in new[] { (46f, 56f, 9f), (78f, 54f, 8f), (62f, 84f, 8f), (56f, 66f, 3f), (84f, 72f, 3f) })
        {
            // The radius doubles as the kind of topping: the entries of 8 and 9 become shaded red
            // balls, those of 3 flat green dots.
            if (r > 5) { Ball(c, new Circle(x, y, r), Color.Hex("#E23B3B"), x, y, r); }
            else c.Fill(new Circle(x, y, r), Color.Hex("#4E9F3D"));
        }
    }

    private static void Burger(Canvas c)
    {
        // The control points sit at y 16, but a cubic reaches just three quarters of the way to
        // them: 58 - 0.75 * 42 = 26.5, or about 24.5 after growing by 2.
        var top = new PathBuilder(16, 58).CubicTo(16, 16, 112, 16, 112, 58).Fill().Grow(2);
        c.Fill(top, Shaded(Color.Hex("#F2A93B"), 20, 60, 0.2f, -0.15f));
        Gloss(c, 46, 34, 18, 6, 120);
        // Multiplying x by 3 gives each seed its own fixed tilt without a random source: x 40
        // turns 120 degrees, x 58 turns 174.
        foreach (var (x, y) in new[] { (40f, 40f), (58f, 32f), (76f, 38f), (90f, 46f), (52f, 48f), (70f, 50f) })
            c.Fill(new Ellipse(x, y, 3.5f, 2).Rotate(x * 3, x, y), Color.Hex("#FFF4D6"));
        var lettuce = new PathBuilder(12, 62);
        // Nine curves, 13 pixels apart, form the wavy upper edge. Ends at y 62 and controls at y
        // 72 make each wave dip to y 67, still above the straight lower edge at y 70.
        for (int i = 0; i <= 8; i++) lettuce.QuadTo(14 + i * 13 - 6, 72, 14 + i * 13, 62);
        lettuce.LineTo(116, 70).LineTo(12, 70);
        c.Fill(lettuce.Fill(), Color.Hex("#62C248"));
        c.Fill(new Polygon(18, 66, 110, 66, 96, 84, 64, 74, 30, 84), Color.Hex("#FFCB2E"));
        // Covers the cheese from y 70 down, so what stays visible of it is mainly the strip
        // between y 66 and 70.
        c.Fill(new RoundRect(14, 70, 100, 18, 9), Shaded(Color.Hex("#7A3E22"), 70, 88, 0.2f, -0.2f));
        c.Fill(new RoundRect(18, 90, 92, 18, 4, 4, 12, 12), Shaded(Color.Hex("#F2A93B"), 90, 108, 0.1f, -0.2f));
    }

    private static void IceCream(Canvas c)
    {
        var cone = new Polygon(38, 62, 90, 62, 64, 120).Grow(2);
        c.Fill(cone, Shaded(Color.Hex("#E8A857"), 60, 120));
        // The waffle lines run past the cone on both sides and are trimmed by this clip. The using
        // covers just the loop, so the scoops that follow are not clipped.
        using (c.ClipTo(cone))
            for (int i = -4; i <= 4; i++)
            {
                Line(c, 40 + i * 12, 60, 70 + i * 12, 122, 2.2f, Color.Hex("#B9782E"));
                // Leans the opposite way to the line above, so the two sets cross into a lattice.
                Line(c, 88 + i * 12, 60, 58 + i * 12, 122, 2.2f, Color.Hex("#B9782E"));
            }
        var mint = new Circle(64, 56, 24);
        Ball(c, mint, Color.Hex("#8EE3C8"), 64, 56, 24);
        Ball(c, new Circle(64, 32, 20), Color.Hex("#FF8FB8"), 64, 32, 20);
        c.Fill(new RoundRect(36, 56, 56, 12, 6), Shaded(Color.Hex("#8EE3C8"), 56, 70));
        // The remainder varies the drip length: 44 and 58 both leave 2, giving height 14, while 76
        // leaves 6, giving 18.
        foreach (var x in new[] { 44f, 58f, 76f })
            c.Fill(new RoundRect(x, 60, 8, 12 + x % 7, 4), Color.Hex("#7AD6B9"));
        c.Fill(new Circle(64, 10, 6), Color.Hex("#E0203A"));
        Gloss(c, 62, 8, 2, 1.3f, 220);
    }

    private static void Donut(Canvas c)
    {
        // The dough sits 2 pixels lower than the frosting and has a smaller hole, 16 against 20,
        // so a ring of dough shows inside the hole and more of it below the icing.
        var dough = new Circle(C, C + 2, 52) - new Circle(C, C + 2, 16);
        c.Fill(dough, Shaded(Color.Hex("#E3A35E"), 12, 118, 0.1f, -0.25f));
        var icing = new PathBuilder(C + 46, C);
        for (int i = 0; i <= 48; i++)
        {
            float a = i / 48f * MathF.PI * 2;
            // Seven ripples of 3 pixels go round the edge. Where sin(a) exceeds 0.3, which is the
            // lower side because y grows downward, a second wave is added. At 90 degrees the
            // radius is 45 - 3 - 2 = 40. At 0 and 360 degrees it is 45, so the outline meets
            // itself without a step.
            float r = 45 + MathF.Sin(a * 7) * 3 + (MathF.Sin(a) > 0.3f ? MathF.Sin(a * 3) * 2 : 0);
            icing.LineTo(C + MathF.Cos(a) * r, C - 2 + MathF.Sin(a) * r);
        }
        var frosting = icing.Fill() - new Circle(C, C, 20);
        c.Fill(frosting, Shaded(Color.Hex("#FF7FB0"), 16, 110, 0.3f, -0.12f));
        c.Fill(new Circle(C, C, 20).Outline(3), Color.Hex("#D96A98"));
        var colours = new[] { "#FFFFFF", "#FFD93B", "#5BC0EB", "#9BE564", "#FF5E5B" };
        // A fixed seed repeats the same sprinkles on each draw. Every sprinkle takes three numbers
        // in the order angle, distance, tilt, so adding or moving a call shifts all the sprinkles
        // after it.
        var rng = new Random(7);
        for (int i = 0; i < 22; i++)
        {
            // Distances of 26 to 42 are measured from (64, 62), which keeps the centres clear of
            // the hole, whose farthest edge is 22 away.
            float a = (float)(rng.NextDouble() * MathF.PI * 2), r = 26 + (float)rng.NextDouble() * 16;
            float x = C + MathF.Cos(a) * r, y = C - 2 + MathF.Sin(a) * r;
            float t = (float)rng.NextDouble() * 180;
            c.Fill(new RoundRect(x - 4.5f, y - 1.6f, 9, 3.2f, 1.6f).Rotate(t, x, y), Color.Hex(colours[i % colours.Length]));
        }
        Gloss(c, 38, 30, 14, 5, 120);
    }

    private static void Cake(Canvas c)
    {
        c.Fill(new Ellipse(C, 112, 54, 10), Shaded(Color.Hex("#E4E0EA"), 102, 122));
        var body = new RoundRect(18, 56, 92, 54, 10);
        c.Fill(body, Shaded(Color.Hex("#F6C4D8"), 56, 110, 0.2f, -0.12f));
        c.Fill(new RoundRect(18, 80, 92, 8, 0), Color.Hex("#E0527F"));
        var icing = new PathBuilder(16, 52).LineTo(112, 52).LineTo(112, 64);
        // Six drips of 16 pixels run right to left and cover exactly the 96 pixels from x 112 back
        // to 16, so count and width must change together. The controls alternate between y 78 and
        // 82, so the drips reach y 71 and 73 in turn.
        for (int i = 0; i < 6; i++)
        {
            float x = 112 - i * 16;
            icing.QuadTo(x - 8, 78 + (i % 2) * 4, x - 16, 64);
        }
        c.Fill(icing.Fill().Grow(2), Shaded(Color.Hex("#FFFFFF"), 50, 80, 0, -0.06f));
        foreach (var x in new[] { 30f, 54f, 78f, 100f })
            c.Fill(new Circle(x, 56, 4.5f), Color.Hex("#E0203A"));
        var candle = new RoundRect(58, 24, 12, 30, 3);
        c.Fill(candle, new LinearBrush(58, 0, 70, 0, Color.Hex("#7FC8FF"), Color.Hex("#3A8DE0")));
        // Atop blending paints just where the canvas already has colour, so stripe ends that stick
        // out past the candle leave no marks beside it.
        c.Fill(Polyline.Line(58, 32, 70, 38, 3) | Polyline.Line(58, 42, 70, 48, 3), new Color(255, 255, 255, 180), blend: Blend.Atop);
        var flame = new PathBuilder(64, 4).QuadTo(74, 16, 64, 22).QuadTo(54, 16, 64, 4).Fill().Grow(1.5f);
        // Drawn before the flame so that the warm glow stays behind it.
        c.Shadow(flame, new Color(255, 200, 60, 200), 5);
        c.Fill(flame, LinearBrush.Vertical(4, 22, Color.Hex("#FFE27A"), Color.Hex("#FF8A1E")));
    }

    private static void Watermelon(Canvas c)
    {
        // Angles 0 to 180 give the lower half of the circle here. Three half discs share the
        // centre (64, 40), and their radii of 56, 49 and 45 leave a 7 pixel green rind and a 4
        // pixel pale band.
        var rind = PathBuilder.ArcPath(C, 40, 56, 56, 0, 180).Fill();
        c.Fill(rind, Shaded(Color.Hex("#3FA535"), 40, 96));
        var white = PathBuilder.ArcPath(C, 40, 49, 49, 0, 180).Fill();
        c.Fill(white, Color.Hex("#E9F8D8"));
        var flesh = PathBuilder.ArcPath(C, 40, 45, 45, 0, 180).Fill();
        c.Fill(flesh, new RadialBrush(C, 40, 45, Color.Hex("#FF6B6B"), Color.Hex("#F23A4A")));
        c.Fill(new RoundRect(8, 36, 112, 6, 3), Color.Hex("#FF8A8A"));
        foreach (var (x, y) in new[] { (44f, 52f), (64f, 58f), (84f, 52f), (54f, 70f), (74f, 70f), (64f, 80f) })
            c.Fill(new Ellipse(x, y, 2.8f, 4.2f), Color.Hex("#3A2030"));
    }

    private static void Cherries(Canvas c)
    {
        var stem = Color.Hex("#5A8A2E");
        // Both stems end at (76, 18), where the leaf also starts. Their lower ends lie inside the
        // cherries, which are painted last and hide them.
        Curve(c, 42, 82, 50, 40, 76, 18, 4.5f, stem);
        Curve(c, 86, 86, 86, 44, 76, 18, 4.5f, stem);
        var leaf = new PathBuilder(76, 18).QuadTo(92, 4, 112, 16).QuadTo(96, 30, 76, 18).Fill();
        c.Fill(leaf, Shaded(Color.Hex("#62C248"), 6, 28));
        Line(c, 80, 18, 106, 15, 2, Color.Hex("#3F8A2A"));
        foreach (var (x, y) in new[] { (40f, 90f), (86f, 94f) })
            Ball(c, new Circle(x, y, 22), Color.Hex("#E0203A"), x, y, 22);
    }

    private static void Coffee(Canvas c)
    {
        c.Fill(new Ellipse(C, 106, 52, 12), Shaded(Color.Hex("#FFFFFF"), 94, 118, 0, -0.15f));
        var cup = new PathBuilder(24, 50).LineTo(96, 50).CubicTo(96, 90, 86, 104, 60, 104).CubicTo(34, 104, 24, 90, 24, 50).Fill().Grow(1.5f);
        // Filled before the cup, so the cup covers the inner side of the ring and leaves a handle.
        var handle = new Circle(98, 68, 14).Outline(7);
        c.Fill(handle, Color.Hex("#E0527F"));
        c.Fill(cup, new LinearBrush(24, 0, 96, 0, Color.Hex("#FF8FB0"), Color.Hex("#E0527F")));
        c.Fill(new Ellipse(60, 50, 36, 8), Color.Hex("#7A4426"));
        c.Fill(new Ellipse(60, 50, 36, 8).Outline(3), Color.Hex("#FFB8CE"));
        // Squashed to 40 percent of its height around its own centre, so the heart lies flat on
        // the tilted surface of the coffee.
        c.Fill(PathBuilder.Heart(60, 51, 16).Scale(1, 0.4f, 60, 51), Color.Hex("#F3DCC6"));
        foreach (int i in new[] { -1, 0, 1 })
        {
            float x = 60 + i * 14;
            c.Fill(new PathBuilder(x, 40).CubicTo(x - 8, 32, x + 8, 24, x, 14).Stroke(4), new Color(200, 190, 210, 200));
        }
    }

    private static void Gift(Canvas c)
    {
        var box = new RoundRect(20, 56, 88, 60, 6);
        c.Fill(box, Shaded(Color.Hex("#5B8DEF"), 56, 116));
        var lid = new RoundRect(14, 42, 100, 20, 6);
        c.Fill(lid, Shaded(Color.Hex("#6E9CF5"), 42, 62));
        var ribbon = Color.Hex("#FFCB2E");
        c.Fill(new RoundRect(56, 42, 16, 74, 2), Shaded(ribbon, 42, 116, 0.2f, -0.15f));
        foreach (int s in new[] { -1, 1 })
        {
            // The sign s mirrors the loop around x 64: the outer end lands at x 94 for 1 and at x
            // 34 for -1.
            var loop = new PathBuilder(64, 42).CubicTo(64 + s * 10, 14, 64 + s * 40, 14, 64 + s * 30, 40).LineTo(64, 42).Fill().Grow(2);
            c.Fill(loop - new Ellipse(64 + s * 18, 32, 6, 5), Shaded(ribbon, 16, 44, 0.25f, -0.15f));
        }
        // The knot comes last to cover the point where both loops meet.
        c.Fill(new Circle(64, 42, 8), Shaded(ribbon.Shade(-0.05f), 34, 50));
        Gloss(c, 32, 48, 10, 3, 140);
    }

    private static void Balloon(Canvas c)
    {
        c.Fill(new PathBuilder(64, 96).CubicTo(54, 106, 74, 112, 62, 124).Stroke(2.5f), Color.Hex("#B9A8C9"));
        var balloon = new PathBuilder(64, 8).CubicTo(98, 8, 108, 40, 100, 60).CubicTo(92, 80, 74, 92, 64, 94).CubicTo(54, 92, 36, 80, 28, 60).CubicTo(20, 40, 30, 8, 64, 8).Fill();
        // The centre and radius place the shading and do not shape the balloon. Ball's own gloss
        // is off because a tilted highlight is added at the end.
        Ball(c, balloon, Color.Hex("#F23A4A"), 64, 50, 44, gloss: false);
        c.Fill(new Polygon(58, 100, 70, 100, 64, 92).Grow(1.5f), Color.Hex("#C92A3A"));
        c.Fill(new Ellipse(46, 32, 8, 14).Rotate(25, 46, 32), new Color(255, 255, 255, 150), feather: 4);
    }

    private static void PartyPopper(Canvas c)
    {
        var cone = new Polygon(14, 116, 40, 46, 84, 90).Grow(2);
        c.Fill(cone, new LinearBrush(14, 116, 60, 60, Color.Hex("#F2A93B"), Color.Hex("#FFD45C")));
        using (c.ClipTo(cone))
            for (int i = 0; i < 4; i++)
                Line(c, 10 + i * 18, 120, 60 + i * 18, 40, 6, Color.Hex("#E0527F"));
        // The cone's open edge runs from (40, 46) to (84, 90), so an ellipse on its midpoint,
        // turned 45 degrees, reads as the mouth.
        c.Fill(new Ellipse(62, 68, 30, 9).Rotate(45, 62, 68), Color.Hex("#C98A12").WithAlpha((byte)200));
        var streamers = new[] { ("#5B8DEF", 64f, 46f, 84f, 10f, 110f, 20f), ("#38C172", 74f, 58f, 108f, 40f, 118f, 62f), ("#E0527F", 58f, 40f, 52f, 16f, 70f, 6f) };
        foreach (var (col, x0, y0, cx, cy, x1, y1) in streamers)
            c.Fill(new PathBuilder(x0, y0).QuadTo(cx, cy, x1, y1).Stroke(5), Color.Hex(col));
        var rng = new Random(3);
        var colours = new[] { "#FFD93B", "#5BC0EB", "#FF5E5B", "#9BE564", "#B084F5" };
        for (int i = 0; i < 14; i++)
        {
            float x = 60 + (float)rng.NextDouble() * 62, y = 4 + (float)rng.NextDouble() * 62;
            // The test comes down to x < y, which can hold just where both lie between 60 and 66,
            // next to the cone: (61, 65) gives 66 and is skipped, (100, 40) gives 130 and is
            // drawn. Both random numbers are already taken, so a skip does not shift later pieces.
            if (x + (70 - y) < 70) continue;
            var col = Color.Hex(colours[i % colours.Length]);
            if (i % 3 == 0) c.Fill(new Circle(x, y, 3.5f), col);
            else c.Fill(new RoundRect(x - 4, y - 2, 8, 4, 1.5f).Rotate(i * 37, x, y), col);
        }
    }

    private static void Lollipop(Canvas c)
    {
        c.Fill(new RoundRect(60, 66, 8, 58, 4), new LinearBrush(60, 0, 68, 0, Color.White, Color.Hex("#D9D2E2")));
        var candy = new Circle(64, 48, 40);
        c.Fill(candy, Color.Hex("#FF5E8A"));
        using (c.ClipTo(candy))
        {
            var swirl = new PathBuilder(64, 48);
            for (int i = 1; i <= 90; i++)
            {
                // Three full turns reach radius 40, or about 13.3 pixels per turn, so a 7 pixel
                // stroke leaves about 6 pixels of pink between the windings. The clip trims the
                // stroke where it passes the rim.
                float t = i / 90f, a = t * MathF.PI * 6, r = t * 40;
                swirl.LineTo(64 + MathF.Cos(a) * r, 48 + MathF.Sin(a) * r);
            }
            c.Fill(swirl.Stroke(7), Color.Hex("#FFF1F6"));
        }
        // Goes over candy and swirl together, lightening the upper left and darkening the far
        // edge, so both appear to lie on one round surface.
        c.Fill(candy, new RadialBrush(50, 32, 60, new Color(255, 255, 255, 60), new Color(0, 0, 0, 0), new Color(120, 0, 40, 80)));
        Gloss(c, 48, 28, 12, 6, 170);
    }
}
