/*
 * Composes the logo, the fortune wheel and the wheel's pointer, each on a fresh canvas of fixed
 * size. Each method layers shapes from back to front, then adds one drop shadow behind the
 * finished artwork before turning it into a picture. Angles are in degrees, 0 pointing right and
 * growing clockwise, and are converted to radians only where a point is computed by hand. PawnArt,
 * EmojiArt and Palette supply the pawn, the gold and gloss, and the shared colours.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>The game's emblem (a dice and a pawn in a gold crest) and the fortune wheel.</summary>
internal static class EmblemArt
{
    public static Picture Logo()
    {
        const int size = 512;
        const float cx = 256, cy = 256;
        var c = new Canvas(size, size);

        var outer = new Circle(cx, cy, 238);
        c.Fill(outer, new SweepBrush(cx, cy, -60, Gradient.Of(Color.Hex("#FFF3B0"), Color.Hex("#FFC933"), Color.Hex("#B97A0E"), Color.Hex("#FFC933"), Color.Hex("#FFF3B0"))));
        c.Fill(outer.Rim(4), Color.Hex("#8A5508").WithAlpha((byte)160));
        c.Fill(new Circle(cx, cy, 226), LinearBrush.Vertical(30, 482, Color.Hex("#4A2766"), Color.Hex("#2A1540")));

        // The four colours of the board, each on its own corner's side.
        for (int k = 0; k < 4; k++)
        {
            // Each arc covers 82 of its 90 degrees, leaving gaps of 8. Corner 0 spans 94 to 176,
            // the bottom left, which matches its yard on the board.
            float from = 90 + k * 90 + 4, to = from + 82;
            var arc = PathBuilder.Arc(cx, cy, 207, from, to, 26);
            var colour = Palette.Player(k);
            // The gradient's stops lie at radius 188.7 and 222, so the whole change from light to
            // dark falls within the ring.
            c.Fill(arc, new RadialBrush(cx, cy, 222, new Gradient((0.85f, colour.Shade(0.3f)), (1, colour.Shade(-0.15f)))));
        }
        var disc = new Circle(cx, cy, 186);
        c.Fill(disc, new RadialBrush(cx - 40, cy - 60, 260, Color.Hex("#7A4CA3"), Color.Hex("#4A2766"), Color.Hex("#24113A")));
        using (c.ClipTo(disc))
            for (int i = 0; i < 16; i++)
            {
                float a0 = i * 22.5f;
                // Rays are 10 degrees wide and start every 22.5. They run out to 260, beyond the
                // disc's 186, and rely on the clip to end them at its edge.
                var ray = PathBuilder.ArcPath(cx, cy, 260, 260, a0, a0 + 10).LineTo(cx, cy).Fill();
                c.Fill(ray, new RadialBrush(cx, cy, 200, new Color(255, 255, 255, 22), new Color(255, 255, 255, 0)));
            }
        c.Fill(disc.Rim(6), new Color(20, 6, 30, 90), feather: 6);

        // The dice, tilted, with the pawn standing in front of it.
        float dx = 222, dy = 228, ds = 176;
        // Body, lower edge and pips all turn by -14 degrees about the same point (dx, dy). A new
        // part of the dice needs the same rotation, or it will drift off the face.
        var body = new RoundRect(dx - ds / 2, dy - ds / 2, ds, ds, 38).Rotate(-14, dx, dy);
        c.Shadow(body, new Color(10, 0, 20, 140), 12, 6, 14);
        c.Fill(new RoundRect(dx - ds / 2, dy - ds / 2 + 14, ds, ds, 38).Rotate(-14, dx, dy), LinearBrush.Vertical(dy, dy + ds, Color.Hex("#CFC3D6"), Color.Hex("#9A8AAA")));
        c.Fill(body, LinearBrush.Vertical(dy - ds / 2, dy + ds / 2, Color.White, Color.Hex("#E9E1EE")));
        c.Fill(body.Rim(6), LinearBrush.Vertical(dy - ds, dy + ds, new Color(255, 255, 255, 0), new Color(120, 90, 140, 90)), feather: 6);
        foreach (var (px, py) in new[] { (-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1) })
        {
            // The six pips are placed on the upright face, about 46 pixels across and 49 down from
            // its centre, and then rotated with it.
            var pip = new Circle(dx + px * ds * 0.26f, dy + py * ds * 0.28f, ds * 0.075f).Rotate(-14, dx, dy);
            c.Fill(pip, Palette.Ink);
        }
        // Painted after the dice so that the pawn overlaps it.
        PawnArt.Draw(c, 322, 396, 3.1f, Palette.Red);

        foreach (var (x, y, r) in new[] { (256f, 52f, 20f), (196f, 62f, 12f), (316f, 62f, 12f) })
        {
            var star = PathBuilder.Star(x, y, r, r * 0.45f).Grow(1.5f);
            c.Fill(star, EmojiArt.GoldBrush(y - r, y + r));
            c.Stroke(star, 2, Color.Hex("#8A5508").WithAlpha((byte)160));
        }
        // Applied last so that it follows the outline of the complete emblem rather than a single
        // piece.
        c.DropShadow(Palette.Shadow, 8, 0, 8);
        return c.ToPicture("logo");
    }

    /// <summary>
    /// The fortune wheel: <paramref name="sectors"/> wedges coloured in turn from <paramref name="colours"/>, sector 0
    /// centred at the top and the rest following clockwise; a gold rim with lights and a hub. Labels are drawn as text.
    /// </summary>
    public static Picture Wheel(int sectors, Color[] colours)
    {
        // A single sector would span 360 degrees, where the start and end of the wedge's arc
        // coincide.
        if (sectors < 2) throw new ArgumentOutOfRangeException(nameof(sectors));
        if (colours.Length == 0) throw new ArgumentException("the wheel needs a colour", nameof(colours));
        const int size = 512;
        const float cx = 256, cy = 256, r = 218;
        var c = new Canvas(size, size);

        var rim = new Circle(cx, cy, 250);
        c.Fill(rim, new SweepBrush(cx, cy, -60, Gradient.Of(Color.Hex("#FFF3B0"), Color.Hex("#FFC933"), Color.Hex("#B97A0E"), Color.Hex("#FFC933"), Color.Hex("#FFF3B0"))));
        c.Fill(new Circle(cx, cy, 236), Color.Hex("#3A2152"));

        float step = 360f / sectors;
        for (int i = 0; i < sectors; i++)
        {
            // Starting half a step before -90 centres sector 0 at the top. With 8 sectors the step
            // is 45, so sector 0 runs from -112.5 to -67.5.
            float a0 = -90 - step / 2 + i * step;
            var wedge = PathBuilder.ArcPath(cx, cy, r, r, a0, a0 + step).LineTo(cx, cy).Fill();
            // Colours repeat when there are fewer than sectors: 8 sectors with 4 colours use each
            // one twice.
            var colour = colours[i % colours.Length];
            c.Fill(wedge, new RadialBrush(cx, cy, r, new Gradient((0, colour.Shade(0.35f)), (0.6f, colour), (1, colour.Shade(-0.18f)))));
        }
        // The dividers need their own loop after all wedges; drawn along with them, half of a line
        // would be covered by the next wedge.
        for (int i = 0; i < sectors; i++)
        {
            float a = (-90 - step / 2 + i * step) * MathF.PI / 180f;
            c.Fill(Polyline.Line(cx, cy, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 4), new Color(255, 240, 200, 230));
        }
        c.Fill(new Circle(cx, cy, r).Rim(10), new Color(20, 6, 30, 90), feather: 10);
        c.Stroke(new Circle(cx, cy, r + 2), 5, Color.Hex("#FFD45C"));

        // Lights on the rim between the sectors.
        for (int i = 0; i < sectors * 2; i++)
        {
            // Bulbs sit half a step apart, two per sector. Even ones fall on the dividers and get
            // the deeper yellow; odd ones fall on sector centres, so bulb 1 is at the very top.
            float a = (-90 - step / 2 + i * step / 2) * MathF.PI / 180f;
            float lx = cx + MathF.Cos(a) * 236, ly = cy + MathF.Sin(a) * 236;
            var bulb = new Circle(lx, ly, 6.5f);
            c.Shadow(bulb, new Color(255, 240, 170, 220), 4);
            c.Fill(bulb, new RadialBrush(lx - 2, ly - 2, 8, Color.White, i % 2 == 0 ? Color.Hex("#FFE27A") : Color.Hex("#FFF6D8")));
        }

        // The hub hides the point where all wedges and dividers meet, so it must be painted after
        // them.
        var hub = new Circle(cx, cy, 44);
        c.Shadow(hub, new Color(10, 0, 20, 140), 6, 0, 4);
        c.Fill(hub, new SweepBrush(cx, cy, -45, Gradient.Of(Color.Hex("#FFF3B0"), Color.Hex("#FFC933"), Color.Hex("#B97A0E"), Color.Hex("#FFC933"), Color.Hex("#FFF3B0"))));
        c.Fill(new Circle(cx, cy, 34), new RadialBrush(cx - 8, cy - 10, 44, Color.Hex("#7A4CA3"), Color.Hex("#3A2152")));
        c.Fill(PathBuilder.Star(cx, cy + 2, 22, 10).Grow(1.5f), EmojiArt.GoldBrush(cy - 22, cy + 22));
        c.DropShadow(Palette.Shadow, 6, 0, 6);
        return c.ToPicture($"wheel-{sectors}");
    }

    /// <summary>The wheel's pointer: a gold marker pointing down, placed over the top of the wheel.</summary>
    public static Picture WheelPointer()
    {
        var c = new Canvas(96, 128);
        // Grow binds to the triangle alone, softening its tip before the union with the round
        // head.
        var pointer = new Circle(48, 40, 30) | new Polygon(22, 52, 74, 52, 48, 118).Grow(3);
        // The same outline grown by 3 goes underneath, so its dark edge remains visible around the
        // gold.
        c.Fill(pointer.Grow(3), Color.Hex("#8A5508"));
        c.Fill(pointer, new LinearBrush(18, 0, 78, 0, Color.Hex("#FFF3B0"), Color.Hex("#FFC933"), Color.Hex("#C98A12")));
        c.Fill(new Circle(48, 40, 16), new RadialBrush(44, 36, 20, Color.Hex("#FF7A85"), Palette.Danger, Color.Hex("#A8202C")));
        EmojiArt.Gloss(c, 40, 22, 12, 5, 160);
        c.DropShadow(Palette.Shadow, 4, 0, 4);
        return c.ToPicture("wheel-pointer");
    }
}
