/*
 * Paints the game's larger coloured pictures, such as medals, coins and a padlock. Each public
 * method makes its own canvas, fills shapes from back to front, adds the drop shadow after the
 * last fill and returns a named picture. Later fills cover earlier ones, so the order of the calls
 * is part of the drawing. The coin painters take a canvas and a position, so the single coin and
 * the stack share them, while the medal takes its number from Glyphs, which limits it to places 1
 * to 4.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>Prize badges, coins, the crown, the star, the home lock and the dice arrow.</summary>
internal static class ItemArt
{
    /// <summary>A metal: light, mid and dark tones and the colour of engraving on it.</summary>
    private readonly record struct Metal(Color Light, Color Mid, Color Dark, Color Engrave);

    private static readonly Metal Gold = new(Color.Hex("#FFF3B0"), Color.Hex("#FFC933"), Color.Hex("#B97A0E"), Color.Hex("#9A5F06"));
    private static readonly Metal Silver = new(Color.Hex("#FFFFFF"), Color.Hex("#C9D2DE"), Color.Hex("#7F8A9C"), Color.Hex("#5E6878"));
    private static readonly Metal Bronze = new(Color.Hex("#FFD2A8"), Color.Hex("#D98A4E"), Color.Hex("#8E4E22"), Color.Hex("#6E3614"));
    private static readonly Metal Plain = new(Color.Hex("#A98BD0"), Color.Hex("#6E4C9A"), Color.Hex("#3E2460"), Color.Hex("#FFFFFF"));

    /// <summary>
    /// Runs light, mid, dark from y = top down to y = bottom, so a shape looks lit from above.
    /// </summary>
    private static Brush MetalBrush(Metal m, float top, float bottom)
        => LinearBrush.Vertical(top, bottom, m.Light, m.Mid, m.Dark);

    /// <summary>A medal on a ribbon with the place number: gold, silver, bronze, then a plain one.</summary>
    public static Picture Badge(int place)
    {
        const int size = 128;
        var c = new Canvas(size, size);
        // Other places get the plain metal here, but only 4 yields a picture: Glyphs.Digit throws
        // for anything outside 1 to 4.
        var metal = place switch { 1 => Gold, 2 => Silver, 3 => Bronze, _ => Plain };
        // The right-hand tail takes the darker tone of the pair, which keeps the two apart where
        // they cross.
        var (left, right) = place switch
        {
            1 => (Color.Hex("#E8474F"), Color.Hex("#C4303A")),
            2 => (Color.Hex("#3F7BE0"), Color.Hex("#2C5FB8")),
            3 => (Color.Hex("#38C172"), Color.Hex("#25965A")),
            _ => (Palette.PanelBorder, Palette.PanelLight),
        };
        // Ribbon tails behind the medal.
        c.Fill(new Polygon(30, 4, 54, 4, 74, 60, 52, 66).Grow(1), LinearBrush.Vertical(4, 66, left.Shade(0.15f), left));
        // The left tail mirrored about x = 64 (30 becomes 98, 54 becomes 74), painted second so
        // that it lies on top.
        c.Fill(new Polygon(98, 4, 74, 4, 54, 60, 76, 66).Grow(1), LinearBrush.Vertical(4, 66, right.Shade(0.15f), right));
        c.Fill(new Polygon(42, 4, 48, 4, 66, 56, 60, 58), new Color(255, 255, 255, 60));

        // The disc spans y 40 to 120, so it hides the ribbon ends, which stop near y 66.
        float cx = 64, cy = 80, r = 40;
        var disc = new Circle(cx, cy, r);
        // The tones begin and end with Light, so no seam shows where the sweep closes.
        c.Fill(disc, new SweepBrush(cx, cy, -60, Gradient.Of(metal.Light, metal.Mid, metal.Dark, metal.Mid, metal.Light)));
        c.Fill(disc.Rim(2), metal.Dark.WithAlpha((byte)160));
        var inner = new Circle(cx, cy, r - 8);
        // Light and Dark are swapped for Mid and Light, so the face brightens towards the bottom.
        // That is the reverse of MetalBrush's usual run and makes the face look sunken in the rim.
        c.Fill(inner, MetalBrush(metal with { Light = metal.Mid, Dark = metal.Light }, cy - r, cy + r));
        c.Fill(inner.Rim(3), LinearBrush.Vertical(cy - r, cy + r, metal.Dark.WithAlpha((byte)140), new Color(255, 255, 255, 80)), feather: 2);
        var digit = Glyphs.Digit(place, cx, cy + 1, 36, 7.5f);
        // A pale copy 1.5 px lower forms the lit lip of the engraving. It is fully transparent for
        // place 4, whose digit is itself white and would only be blurred by it.
        c.Fill(digit.Move(0, 1.5f), new Color(255, 255, 255, place == 4 ? (byte)0 : (byte)120));
        c.Fill(digit, metal.Engrave);
        EmojiArt.Gloss(c, cx - 16, cy - 22, 14, 6, 150);
        c.DropShadow(Palette.Shadow, 3, 0, 3);
        return c.ToPicture($"badge-{place}");
    }

    public static Picture Coin()
    {
        const int size = 128;
        var c = new Canvas(size, size);
        DrawCoin(c, 64, 62, 52);
        c.DropShadow(Palette.Shadow, 3.5f, 0, 4);
        return c.ToPicture("coin");
    }

    /// <summary>A gold coin face-on, with a reeded rim and an embossed star.</summary>
    internal static void DrawCoin(Canvas c, float cx, float cy, float r)
    {
        // A dark disc set lower shows beneath the coin as its thickness: with r = 52 the offset is
        // 4.16 px. Sizes here are fractions of r, so the coin scales as a whole.
        c.Fill(new Circle(cx, cy + r * 0.08f, r), Gold.Dark);
        var coin = new Circle(cx, cy, r);
        c.Fill(coin, new SweepBrush(cx, cy, -45, Gradient.Of(Gold.Light, Gold.Mid, Color.Hex("#E09A12"), Gold.Mid, Gold.Light)));
        // Reeding around the edge.
        using (c.ClipTo(coin.Rim(r * 0.12f)))
            for (int i = 0; i < 48; i++)
            {
                // One line per 7.5 degrees. The f matters: integer division would give 0 for every
                // i and stack the lines on one spot.
                float a = i / 48f * MathF.PI * 2;
                // Lines run from 0.86 r to r, and the clip trims them to the rim band.
                c.Fill(Polyline.Line(cx + MathF.Cos(a) * r * 0.86f, cy + MathF.Sin(a) * r * 0.86f, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, r * 0.035f), Gold.Dark.WithAlpha((byte)120));
            }
        var face = new Circle(cx, cy, r * 0.8f);
        c.Fill(face, LinearBrush.Vertical(cy - r, cy + r, Color.Hex("#FFD84D"), Color.Hex("#F5B21E")));
        // Dark above and light below makes the face look recessed, the opposite of the raised
        // star.
        c.Fill(face.Rim(r * 0.06f), LinearBrush.Vertical(cy - r, cy + r, Gold.Dark.WithAlpha((byte)150), new Color(255, 255, 255, 120)));
        var star = PathBuilder.Star(cx, cy + r * 0.04f, r * 0.5f, r * 0.22f).Grow(r * 0.03f);
        // The dark copy goes first and slightly lower, so its lower edge shows as the star's
        // shadow.
        c.Fill(star.Move(0, r * 0.04f), Gold.Dark.WithAlpha((byte)170));
        c.Fill(star, LinearBrush.Vertical(cy - r * 0.5f, cy + r * 0.5f, Gold.Light, Color.Hex("#FFC933")));
        using (c.ClipTo(coin))
            c.Fill(new Ellipse(cx - r * 0.35f, cy - r * 0.5f, r * 0.4f, r * 0.16f).Rotate(-30, cx - r * 0.35f, cy - r * 0.5f), new Color(255, 255, 255, 110), feather: r * 0.12f);
    }

    /// <summary>A coin lying flat, seen from the front: its top face and its edge.</summary>
    private static void FlatCoin(Canvas c, float cx, float cy, float rx, float ry, float thick)
    {
        // The lower ellipse joined to a band of height thick gives the coin's edge; the top face,
        // painted later, covers the band's straight upper side.
        var side = new Ellipse(cx, cy + thick, rx, ry) | new RoundRect(cx - rx, cy, rx * 2, thick, 0);
        c.Fill(side, new LinearBrush(cx - rx, 0, cx + rx, 0, Gold.Dark, Color.Hex("#E09A12"), Gold.Mid, Gold.Dark));
        using (c.ClipTo(side))
            for (int i = 1; i < 10; i++)
            {
                // Nine evenly spaced lines, leaving out both ends. They run to the lowest point of
                // the edge, and the clip cuts them to its curve.
                float x = cx - rx + i * rx * 2 / 10;
                c.Fill(Polyline.Line(x, cy, x, cy + thick + ry, 1.2f), Gold.Dark.WithAlpha((byte)90));
            }
        var top = new Ellipse(cx, cy, rx, ry);
        c.Fill(top, new LinearBrush(cx - rx, cy - ry, cx + rx, cy + ry, Gold.Light, Gold.Mid, Color.Hex("#E09A12")));
        c.Fill(new Ellipse(cx, cy, rx * 0.74f, ry * 0.7f).Outline(1.8f), Gold.Dark.WithAlpha((byte)150));
    }

    public static Picture CoinStack()
    {
        const int size = 128;
        var c = new Canvas(size, size);
        // Built from the bottom up, so each coin covers the one below. The step of 11 px exceeds
        // the thickness of 8, which leaves a 3 px sliver of the lower coin's face in view.
        for (int i = 0; i < 5; i++) FlatCoin(c, 78, 96 - i * 11, 32, 11, 8);
        // The shorter stack comes second and stands 10 px lower, so it reads as nearer.
        for (int i = 0; i < 3; i++) FlatCoin(c, 40, 106 - i * 11, 30, 10, 8);
        // One coin leaning against the stacks.
        DrawCoin(c, 42, 66, 26);
        c.DropShadow(Palette.Shadow, 3, 0, 3);
        return c.ToPicture("coin-stack");
    }

    public static Picture Crown()
    {
        var c = new Canvas(128, 128);
        EmojiArt.DrawCrown(c, 64, 24, 100, 76);
        c.DropShadow(Palette.Shadow, 3, 0, 3);
        return c.ToPicture("crown");
    }

    public static Picture Star()
    {
        var c = new Canvas(128, 128);
        var star = PathBuilder.Star(64, 68, 54, 24).Grow(5);
        c.Fill(star, EmojiArt.GoldBrush(6, 124));
        c.Fill(star.Rim(5), LinearBrush.Vertical(8, 120, new Color(255, 255, 255, 150), new Color(180, 110, 10, 140)), feather: 3);
        // Facets: each arm darker on one side.
        for (int i = 0; i < 5; i++)
        {
            // a points at the tip of arm i, b at the notch 36 degrees clockwise from it. For i = 0
            // these are -90 and -54 degrees, the right half of the top arm.
            float a = (-90 + i * 72) * MathF.PI / 180f, b = (-90 + i * 72 + 36) * MathF.PI / 180f;
            // Centre and radii repeat those of the star above; change them together or the facets
            // slip off the arms.
            var facet = new Polygon(64, 68, 64 + MathF.Cos(a) * 54, 68 + MathF.Sin(a) * 54, 64 + MathF.Cos(b) * 24, 68 + MathF.Sin(b) * 24);
            using (c.ClipTo(star)) c.Fill(facet, new Color(160, 90, 0, 45));
        }
        EmojiArt.Gloss(c, 52, 40, 12, 6, 170);
        c.DropShadow(Palette.Shadow, 3, 0, 3);
        return c.ToPicture("star");
    }

    public static Picture Lock()
    {
        const int size = 96;
        var c = new Canvas(size, size);
        // The path starts at the arc's left end and runs on down the right leg, so the left leg
        // needs a line of its own. The body, filled later from y 46, hides both lower ends.
        var shackle = PathBuilder.ArcPath(48, 40, 20, 22, 180, 360).LineTo(68, 52).Stroke(10);
        var shackleLeft = Polyline.Line(28, 40, 28, 52, 10);
        c.Fill(shackle | shackleLeft, new LinearBrush(20, 0, 76, 0, Silver.Dark, Silver.Light, Silver.Mid, Silver.Dark));
        var body = new RoundRect(16, 46, 64, 44, 12);
        c.Fill(body, MetalBrush(Gold, 46, 90));
        c.Fill(body.Rim(3), LinearBrush.Vertical(46, 90, new Color(255, 255, 255, 140), new Color(120, 70, 0, 120)), feather: 2);
        var hole = new Circle(48, 63, 7) | new Polygon(44, 64, 52, 64, 54, 80, 42, 80).Grow(1);
        c.Fill(hole, LinearBrush.Vertical(56, 80, Color.Hex("#3B2346"), Color.Hex("#1C0F2E")));
        c.DropShadow(Palette.Shadow, 3, 0, 3);
        return c.ToPicture("lock");
    }

    public static Picture Arrow()
    {
        const int size = 96;
        var c = new Canvas(size, size);
        var arrow = (new RoundRect(36, 8, 24, 40, 6) | new Polygon(16, 44, 80, 44, 48, 86).Grow(3));
        // Filled first and 4 px larger, so it remains as a white outline around the arrow.
        c.Fill(arrow.Grow(4), Color.White);
        c.Fill(arrow, LinearBrush.Vertical(8, 88, Color.Hex("#FFE27A"), Palette.Accent, Palette.AccentDark));
        c.Fill(new RoundRect(40, 12, 7, 32, 3.5f), new Color(255, 255, 255, 120), feather: 2);
        c.DropShadow(Palette.Shadow, 3, 0, 3);
        return c.ToPicture("arrow");
    }
}

/// <summary>Digits drawn as strokes, for numbers on badges.</summary>
internal static class Glyphs
{
    /// <summary>The digit 1..4 centred on (cx, cy), <paramref name="height"/> tall, stroked <paramref name="width"/> wide.</summary>
    public static Shape Digit(int d, float cx, float cy, float height, float width)
    {
        float h = height, w = height * 0.62f, x0 = cx - w / 2, y0 = cy - h / 2;
        // X and Y map fractions of the digit's box to pixels. For the medal's height of 36 and
        // centre (64, 81), Y(0) is 63 and Y(1) is 99; the stroke adds half its width outside.
        float X(float u) => x0 + u * w;
        float Y(float v) => y0 + v * h;
        switch (d)
        {
            case 1:
                return new PathBuilder(X(0.2f), Y(0.2f)).LineTo(X(0.58f), Y(0)).LineTo(X(0.58f), Y(1)).Stroke(width);
            case 2:
                return PathBuilder.ArcPath(X(0.5f), Y(0.27f), w * 0.45f, h * 0.27f, 195, 375)
                    .CubicTo(X(0.95f), Y(0.5f), X(0.4f), Y(0.7f), X(0.04f), Y(1)).LineTo(X(1), Y(1)).Stroke(width);
            case 3:
                // Two open bowls. The upper ends at its lowest point, 0.50 of the height, and the
                // lower starts at its top, 0.46, near enough for the strokes to merge at the
                // waist.
                return PathBuilder.ArcPath(X(0.48f), Y(0.25f), w * 0.44f, h * 0.25f, 200, 450).Stroke(width)
                     | PathBuilder.ArcPath(X(0.48f), Y(0.73f), w * 0.5f, h * 0.27f, 270, 520).Stroke(width);
            case 4:
                // One stroke: up the stem, down the slant to the left, then right along the bar
                // and just past the stem.
                return new PathBuilder(X(0.72f), Y(1)).LineTo(X(0.72f), Y(0)).LineTo(X(0), Y(0.68f)).LineTo(X(1.02f), Y(0.68f)).Stroke(width);
            default:
                // Reached by Badge too when its place lies outside 1 to 4.
                throw new ArgumentOutOfRangeException(nameof(d), "only the digits 1 to 4 are drawn");
        }
    }
}
