/*
 * Turns an icon name into a one-colour picture: Draw looks the name up in a static table of
 * delegates, runs the one it finds to build a Shape, and fills that shape on a new canvas. Short
 * glyphs are lambdas in the table and longer ones have their own method; Person and Speaker are
 * parts that more than one icon uses. Shapes are added with |, cut with - and cropped with &, and
 * since - binds tighter than |, the brackets decide what a hole cuts through. Nothing is cached
 * here, so drawing a name twice builds its shape twice.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>
/// White glyphs on transparent ground, 96 x 96, for buttons and tabs (the screen tints them). One weight
/// throughout: strokes 8 px with round ends, filled shapes with softly rounded corners.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Glyph coordinates are absolute pixels on a 96 px square, so another value here would crop
    /// the icons or leave a margin, not scale them.
    /// </summary>
    public const int Size = 96;
    private const float W = 8;

    /// <summary>
    /// Must stay above Names, which copies the keys: static initialisers run in the order they are
    /// written. The indexer form means that a repeated name silently replaces the earlier entry.
    /// Within this class the field hides the Glyphs class of the same namespace.
    /// </summary>
    private static readonly Dictionary<string, Func<Shape>> Glyphs = new()
    {
        ["settings"] = Settings,
        ["friends"] = Friends,
        ["chat"] = Chat,
        ["emoji"] = Smiley,
        ["wheel"] = Wheel,
        ["back"] = () => Line(72, 48, 26, 48, 10) | new PathBuilder(46, 24).LineTo(22, 48).LineTo(46, 72).Stroke(10),
        ["close"] = () => Line(26, 26, 70, 70, 11) | Line(70, 26, 26, 70, 11),
        ["trophy"] = Trophy,
        ["share"] = Share,
        ["video"] = () => new RoundRect(8, 26, 56, 44, 11) | new Polygon(62, 48, 86, 30, 86, 66).Grow(3),
        ["sound"] = () => Speaker() | Waves(),
        ["sound-off"] = () => Speaker() | Line(62, 36, 84, 60, 7) | Line(84, 36, 62, 60, 7),
        ["vibration"] = Vibration,
        ["bell"] = Bell,
        ["user"] = () => Person(48, 48, 1f),
        ["lock"] = Lock,
        ["plus"] = () => Line(48, 18, 48, 78, 12) | Line(18, 48, 78, 48, 12),
        ["play"] = () => new Polygon(32, 20, 78, 48, 32, 76).Grow(5),
        ["info"] = () => new Circle(48, 48, 38).Outline(W) | new Circle(48, 29, 6) | Line(48, 44, 48, 68, 9),
        ["cart"] = Cart,
        ["edit"] = Edit,
        ["mail"] = Mail,
        ["facebook-standin"] = Social,
        ["home"] = () => new Polygon(48, 12, 86, 46, 76, 46, 76, 82, 20, 82, 20, 46, 10, 46).Grow(3) - new RoundRect(40, 56, 16, 30, 4),
        ["leaderboard"] = () => new RoundRect(10, 50, 24, 34, 4) | new RoundRect(36, 26, 24, 58, 4) | new RoundRect(62, 40, 24, 44, 4),
        ["gift"] = Gift,
        ["check"] = () => new PathBuilder(18, 50).LineTo(40, 70).LineTo(78, 28).Stroke(12),
        ["logout"] = () => new PathBuilder(44, 16).LineTo(18, 16).LineTo(18, 80).LineTo(44, 80).Stroke(W) | Line(38, 48, 80, 48, W) | new PathBuilder(64, 32).LineTo(80, 48).LineTo(64, 64).Stroke(W),
        ["star"] = () => PathBuilder.Star(48, 51, 40, 17).Grow(3),
        ["heart"] = () => PathBuilder.Heart(48, 50, 80),
        ["menu"] = () => Line(18, 26, 78, 26, 10) | Line(18, 48, 78, 48, 10) | Line(18, 70, 78, 70, 10),
        ["search"] = () => new Circle(42, 42, 24).Outline(W + 1) | Line(60, 60, 80, 80, 11),
        ["refresh"] = () => PathBuilder.Arc(48, 48, 30, -60, 230, W) | new Polygon(64, 8, 82, 26, 58, 32).Grow(2),
        ["coins"] = () => new Circle(48, 48, 38).Outline(W) | PathBuilder.Star(48, 50, 20, 9).Grow(2),
        ["question"] = () => new Circle(48, 48, 38).Outline(W) | PathBuilder.ArcPath(48, 38, 11, 11, 190, 400).LineTo(48, 56).Stroke(8) | new Circle(48, 69, 5.5f),
    };

    /// <summary>Every icon name, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = Glyphs.Keys.ToArray();

    /// <summary>
    /// The match is exact and case-sensitive. Lets a caller test a name first, since Draw throws on
    /// an unknown one.
    /// </summary>
    public static bool Has(string name) => Glyphs.ContainsKey(name);

    /// <summary>
    /// The picture is named after the icon with a prefix, so "bell" gives "icon-bell".
    /// </summary>
    public static Picture Draw(string name)
    {
        if (!Glyphs.TryGetValue(name, out var glyph))
            throw new ArgumentException($"no icon named \"{name}\"; known: {string.Join(", ", Names)}", nameof(name));
        var c = new Canvas(Size, Size);
        // The delegate runs here, after the lookup, so a failed lookup builds no shape.
        c.Fill(glyph(), Color.White);
        return c.ToPicture($"icon-{name}");
    }

    /// <summary>
    /// The end points are the centres of the round ends, so the ink reaches w / 2 further: 18 to 78
    /// at width 12 covers 12 to 84.
    /// </summary>
    private static Shape Line(float x0, float y0, float x1, float y1, float w) => Polyline.Line(x0, y0, x1, y1, w);

    private static Shape Settings()
    {
        // One upright tooth turned about the centre in steps of 45 degrees. It reaches from y 6 to
        // 28 while the disc starts at y 18, so 10 px of it sink into the disc and no gap shows.
        var teeth = Enumerable.Range(0, 8).Select(i => (Shape)new RoundRect(40, 6, 16, 22, 4).Rotate(i * 45, 48, 48));
        return (new Circle(48, 48, 30) | Shape.Union(teeth)) - new Circle(48, 48, 12);
    }

    /// <summary>
    /// Head and shoulders scaled by s around (cx, cy). The rectangle crops the body ellipse to a
    /// dome with a flat base at cy + 40 s; at s = 1 and cy = 48 the head covers y 16 to 48 and the
    /// body about 52 to 88.
    /// </summary>
    private static Shape Person(float cx, float cy, float s)
    {
        var head = new Circle(cx, cy - 16 * s, 16 * s);
        var body = new Ellipse(cx, cy + 34 * s, 32 * s, 30 * s) & new RoundRect(cx - 40 * s, cy + 2 * s, 80 * s, 38 * s, 0);
        return head | body.Grow(0.5f);
    }

    private static Shape Friends()
    {
        var back = Person(62, 44, 0.8f);
        var front = Person(38, 52, 0.9f);
        // Cutting the front figure, grown by 6 px, out of the back one leaves a clear gap between
        // them; in a single colour they would otherwise merge.
        return (back - front.Grow(6)) | front;
    }

    private static Shape Chat()
    {
        var bubble = new RoundRect(8, 14, 80, 56, 20) | new Polygon(22, 60, 44, 66, 18, 86).Grow(2);
        // The dots are holes, cut after the tail has joined the bubble.
        return bubble - new Circle(28, 42, 6.5f) - new Circle(48, 42, 6.5f) - new Circle(68, 42, 6.5f);
    }

    private static Shape Smiley()
        => new Circle(48, 48, 38).Outline(W) | new Ellipse(35, 40, 5.5f, 7.5f) | new Ellipse(61, 40, 5.5f, 7.5f)
         | new PathBuilder(30, 58).QuadTo(48, 76, 66, 58).Stroke(W);

    private static Shape Wheel()
    {
        var ring = new Circle(48, 52, 34).Outline(W);
        // The extra 45 degrees puts the spokes on the diagonals, so none runs straight up under
        // the pointer. The wheel's centre is at y 52, which leaves room for that pointer above it.
        var spokes = Enumerable.Range(0, 4).Select(i => (Shape)Line(48, 52, 48, 22, 6).Rotate(i * 90 + 45, 48, 52));
        return ring | Shape.Union(spokes) | new Circle(48, 52, 9) | new Polygon(38, 4, 58, 4, 48, 20).Grow(2.5f);
    }

    private static Shape Trophy()
    {
        var cup = new PathBuilder(24, 12).LineTo(72, 12).CubicTo(72, 44, 62, 56, 48, 58).CubicTo(34, 56, 24, 44, 24, 12).Fill().Grow(2);
        // Angles run clockwise from the right, y pointing down: 90 to 270 bulges left and -90 to
        // 90 bulges right, so both handles open towards the cup.
        var handles = PathBuilder.ArcPath(24, 28, 13, 14, 90, 270).Stroke(7) | PathBuilder.ArcPath(72, 28, 13, 14, -90, 90).Stroke(7);
        return cup | handles | new RoundRect(42, 56, 12, 16, 2) | new RoundRect(26, 70, 44, 14, 5);
    }

    private static Shape Share()
    {
        var dots = new Circle(68, 22, 13) | new Circle(26, 48, 13) | new Circle(68, 74, 13);
        // The lines end at the dots' centres, so they join without a gap.
        return dots | Line(26, 48, 68, 22, W) | Line(26, 48, 68, 74, W);
    }

    /// <summary>
    /// Keeps to the left, up to about x 52, so that the waves or the cross fit beside it.
    /// </summary>
    private static Shape Speaker() => new RoundRect(10, 34, 20, 28, 4) | new Polygon(26, 34, 50, 14, 50, 82, 26, 62).Grow(2.5f);

    private static Shape Waves() => PathBuilder.Arc(52, 48, 16, -50, 50, 7) | PathBuilder.Arc(52, 48, 30, -50, 50, 7);

    private static Shape Vibration()
    {
        var phone = new RoundRect(30, 10, 36, 76, 9) - new RoundRect(37, 20, 22, 50, 3);
        // dir mirrors the zigzag: -1 swings from x 18 to 11, 1 from 78 to 85, both away from the
        // phone.
        Shape Zig(float x, int dir) => new PathBuilder(x, 26).LineTo(x + dir * 7, 36).LineTo(x, 48).LineTo(x + dir * 7, 60).LineTo(x, 70).Stroke(6);
        return phone | new Circle(48, 78, 3.5f) | Zig(18, -1) | Zig(78, 1);
    }

    private static Shape Bell()
    {
        var body = new PathBuilder(48, 14).CubicTo(70, 14, 72, 34, 72, 50).LineTo(80, 68).LineTo(16, 68).LineTo(24, 50).CubicTo(24, 34, 26, 14, 48, 14).Fill().Grow(2);
        // The rectangle leaves the clapper's part below y 72, about 2 px clear of the bell's lower
        // edge. The brackets confine the cut to the clapper; without them it would bite into the
        // bell.
        return body | new Circle(48, 12, 7) | (new Circle(48, 74, 11) - new RoundRect(30, 56, 36, 16, 0));
    }

    private static Shape Lock()
    {
        // The two short lines carry the half ring down to y 46, inside the body that starts at y
        // 44.
        var shackle = PathBuilder.ArcPath(48, 38, 20, 22, 180, 360).Stroke(W) | Line(28, 38, 28, 46, W) | Line(68, 38, 68, 46, W);
        var body = new RoundRect(16, 44, 64, 44, 10);
        var hole = new Circle(48, 62, 7) | Line(48, 62, 48, 76, 7);
        return shackle | (body - hole);
    }

    private static Shape Cart()
    {
        var basket = new Polygon(26, 26, 86, 26, 76, 58, 34, 58).Grow(3);
        var handle = new PathBuilder(6, 14).LineTo(20, 14).LineTo(32, 58).LineTo(30, 68).LineTo(78, 68).Stroke(7);
        return basket | handle | new Circle(38, 80, 7.5f) | new Circle(72, 80, 7.5f);
    }

    private static Shape Edit()
    {
        // The cutting line is longer than the pencil is wide, so it parts the end cap from edge to
        // edge. The pencil is drawn upright and then turned in one piece.
        var pencil = (new RoundRect(36, 6, 24, 56, 5) | new Polygon(36, 60, 60, 60, 48, 82).Grow(1.5f)) - Line(30, 20, 66, 20, 4);
        return pencil.Rotate(40, 48, 48);
    }

    private static Shape Mail()
    {
        var env = new RoundRect(8, 20, 80, 56, 10).Outline(W);
        return env | new PathBuilder(12, 26).LineTo(48, 54).LineTo(84, 26).Stroke(W);
    }

    private static Shape Social()
        => new RoundRect(10, 10, 76, 76, 20) - PathBuilder.Heart(48, 50, 50);

    private static Shape Gift()
    {
        var box = new RoundRect(14, 40, 68, 46, 6) - new RoundRect(44, 36, 8, 54, 0) - new RoundRect(10, 52, 76, 6, 0);
        // Lid and box overlap from y 40 to 46, so both need the same slit at x 44 to 52; cut in
        // one alone, it would be filled there by the other.
        var lid = new RoundRect(10, 30, 76, 16, 5) - new RoundRect(44, 26, 8, 24, 0);
        var bow = PathBuilder.ArcPath(36, 22, 10, 9, 0, 360).Stroke(6) | PathBuilder.ArcPath(60, 22, 10, 9, 0, 360).Stroke(6);
        return box | lid | bow;
    }
}
