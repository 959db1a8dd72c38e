using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>
/// The emoji: six packs of twelve pictures, 128 x 128, each a bold, glossy shape with a soft shadow so it reads
/// at 48 pixels. Pack 0 is the classic smileys; then animals, food and party, gestures and hearts, sports, sky.
/// </summary>
internal static partial class EmojiArt
{
    public const int Size = 128;
    public const int Packs = 6;
    public const int PerPack = 12;
    public const float C = Size / 2f;

    private static readonly Action<Canvas>[][] Table =
    {
        Smileys,
        Animals,
        Food,
        Gestures,
        Sports,
        Sky,
    };

    public static Picture Draw(int index)
    {
        int pack = index / PerPack, item = index % PerPack;
        var c = new Canvas(Size, Size);
        Table[pack][item](c);
        c.DropShadow(new Color(20, 6, 30, 110), 3f, 0, 3);
        return c.ToPicture($"emoji-{index}");
    }

    // ---- Shared strokes ----

    internal static readonly Color Ink = Color.Hex("#3A2030");
    internal static readonly Color Tongue = Color.Hex("#F0737F");
    internal static readonly Color MouthDark = Color.Hex("#6E1F2E");

    /// <summary>A ball lit from the top left: gradient, rim shade, gloss.</summary>
    internal static void Ball(Canvas c, Shape shape, Color colour, float cx, float cy, float r, bool gloss = true)
    {
        c.Fill(shape, new RadialBrush(cx - r * 0.3f, cy - r * 0.38f, r * 1.55f, new Gradient((0, colour.Shade(0.35f)), (0.5f, colour), (1, colour.Shade(-0.25f)))));
        c.Fill(shape.Rim(r * 0.12f), LinearBrush.Vertical(cy - r, cy + r, new Color(255, 255, 255, 0), new Color(0, 0, 0, 0), colour.Shade(-0.45f).WithAlpha((byte)90)), feather: r * 0.12f);
        if (gloss) Gloss(c, cx - r * 0.3f, cy - r * 0.55f, r * 0.42f, r * 0.2f);
    }

    internal static void Gloss(Canvas c, float x, float y, float rx, float ry, byte alpha = 150)
        => c.Fill(new Ellipse(x, y, rx, ry).Rotate(-22, x, y), new RadialBrush(x, y, rx, ry, Gradient.Of(new Color(255, 255, 255, alpha), new Color(255, 255, 255, 0))), feather: 2);

    /// <summary>Fills with a top-to-bottom light-to-dark version of the colour.</summary>
    internal static Brush Shaded(Color colour, float top, float bottom, float light = 0.25f, float dark = -0.2f)
        => LinearBrush.Vertical(top, bottom, colour.Shade(light), colour, colour.Shade(dark));

    internal static void Line(Canvas c, float x0, float y0, float x1, float y1, float width, Color colour)
        => c.Fill(Polyline.Line(x0, y0, x1, y1, width), colour);

    internal static void Curve(Canvas c, float x0, float y0, float cx, float cy, float x1, float y1, float width, Color colour)
        => c.Fill(new PathBuilder(x0, y0).QuadTo(cx, cy, x1, y1).Stroke(width), colour);

    /// <summary>A four-pointed sparkle.</summary>
    internal static Shape Sparkle(float cx, float cy, float r)
        => new PathBuilder(cx, cy - r).QuadTo(cx, cy, cx + r, cy).QuadTo(cx, cy, cx, cy + r).QuadTo(cx, cy, cx - r, cy).QuadTo(cx, cy, cx, cy - r).Fill();

    /// <summary>The shape grown by r, its corners rounded.</summary>
    internal static Shape Soft(Shape s, float r) => s.Grow(r);
}
