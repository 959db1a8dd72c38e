using System.Numerics;
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>Pawns: glossy tokens (a disc base, a flared cone body, a ball head) seen from the top-front.</summary>
internal static class PawnArt
{
    public const int Size = 96;
    /// <summary>Where the pawn stands in its picture: the centre of its base, as a fraction of the size.</summary>
    public static readonly Vec2 Foot = new(0.5f, 0.81f);

    public static Picture Single(Color colour, string name)
    {
        var c = new Canvas(Size, Size);
        Draw(c, Size / 2f, Size * Foot.Y, 1.05f, colour);
        return c.ToPicture(name);
    }

    /// <summary>Two pawns of one colour standing together, one just behind the other.</summary>
    public static Picture Joint(Color colour, string name)
    {
        var c = new Canvas(Size, Size);
        Draw(c, Size / 2f - 11, Size * Foot.Y - 7, 0.86f, colour.Shade(-0.08f));
        Draw(c, Size / 2f + 10, Size * Foot.Y + 3, 0.86f, colour);
        return c.ToPicture(name);
    }

    /// <summary>A soft glowing ring, drawn around a pawn that may be tapped.</summary>
    public static Picture Highlight()
    {
        var c = new Canvas(Size, Size);
        float cx = Size / 2f, cy = Size / 2f;
        var ring = new Circle(cx, cy, 36).Outline(5);
        c.Shadow(ring, Palette.Highlight.WithAlpha((byte)230), 5);
        c.Fill(ring, new LinearBrush(0, cy - 38, 0, cy + 38, Color.White, Palette.Highlight, Palette.Gold));
        c.Fill(new Circle(cx, cy, 33), new RadialBrush(cx, cy, 34, new Color(255, 243, 166, 0), new Color(255, 243, 166, 0), new Color(255, 243, 166, 90)));
        return c.ToPicture("pawn-highlight");
    }

    /// <summary>Draws one pawn whose base centre is at (cx, footY).</summary>
    public static void Draw(Canvas c, float cx, float footY, float s, Color colour)
    {
        var light = colour.Shade(0.55f);
        var dark = colour.Shade(-0.42f);
        var edge = colour.Shade(-0.62f);

        float baseRx = 25 * s, baseRy = 9.5f * s, baseH = 6 * s;
        float neckY = footY - 40 * s, headR = 14.5f * s, headY = footY - 52 * s;

        // Ground shadow.
        c.Shadow(new Ellipse(cx + 2 * s, footY + 3 * s, baseRx * 1.05f, baseRy * 1.05f), new Color(20, 6, 30, 120), 3.5f * s);

        var baseSide = new Ellipse(cx, footY, baseRx, baseRy) | new RoundRect(cx - baseRx, footY - baseH, baseRx * 2, baseH, 0) | new Ellipse(cx, footY - baseH, baseRx, baseRy);
        var body = new PathBuilder(cx - 20 * s, footY - baseH)
            .CubicTo(cx - 17 * s, footY - 20 * s, cx - 7 * s, footY - 26 * s, cx - 6.5f * s, neckY)
            .LineTo(cx + 6.5f * s, neckY)
            .CubicTo(cx + 7 * s, footY - 26 * s, cx + 17 * s, footY - 20 * s, cx + 20 * s, footY - baseH)
            .ArcTo(cx, footY - baseH, 20 * s, 7.5f * s, 0, 180).Fill();
        var collar = new Ellipse(cx, neckY, 11 * s, 4.2f * s);
        var head = new Circle(cx, headY, headR);
        var silhouette = baseSide | body | collar | head;

        // A light halo and a dark edge all round keep the pawn readable on any square, its own colour's too.
        c.Fill(silhouette.Grow(3.4f * s), new Color(255, 255, 255, 235));
        c.Fill(silhouette.Grow(1.7f * s), edge);

        // Base: side band, then its top face.
        c.Fill(baseSide, new LinearBrush(cx - baseRx, 0, cx + baseRx, 0, dark, colour, colour.Shade(0.1f), dark));
        var baseTop = new Ellipse(cx, footY - baseH, baseRx, baseRy);
        c.Fill(baseTop, new RadialBrush(cx - 6 * s, footY - baseH - 4 * s, baseRx * 1.2f, baseRy * 1.6f, Gradient.Of(light, colour, colour.Shade(-0.2f))));

        // Body: lit from the top left.
        c.Fill(body, new LinearBrush(cx - 18 * s, 0, cx + 18 * s, 0, new Gradient((0, colour.Shade(0.3f)), (0.35f, colour.Shade(0.12f)), (0.75f, colour.Shade(-0.12f)), (1, dark))));
        c.Fill(body, LinearBrush.Vertical(neckY, footY - baseH, new Color(255, 255, 255, 40), new Color(0, 0, 0, 0), new Color(0, 0, 0, 50)), blend: Blend.Atop);
        // Gloss streak down the body.
        var streak = new PathBuilder(cx - 10 * s, footY - 11 * s).QuadTo(cx - 7 * s, footY - 25 * s, cx - 3.5f * s, neckY + 3 * s).Stroke(3.2f * s);
        c.Fill(streak, new Color(255, 255, 255, 120), feather: 2.2f * s);

        c.Fill(collar, new LinearBrush(cx - 11 * s, 0, cx + 11 * s, 0, colour.Shade(0.25f), colour, dark));

        // Head: a glossy ball.
        c.Fill(head, new RadialBrush(cx - 5 * s, headY - 6 * s, headR * 1.6f, new Gradient((0, light), (0.45f, colour), (0.85f, colour.Shade(-0.25f)), (1, dark))));
        c.Fill(new Ellipse(cx - 4.5f * s, headY - 6.5f * s, 6 * s, 4 * s).Rotate(-30, cx - 4.5f * s, headY - 6.5f * s), new Color(255, 255, 255, 210), feather: 2.4f * s);
        c.Fill(new Circle(cx + 6 * s, headY + 6 * s, 3 * s), new Color(255, 255, 255, 45), feather: 3 * s);
    }
}
