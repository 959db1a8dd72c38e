/*
 * Paints six hands and six hearts, emoji 36 to 47, each on the canvas that Draw supplies. The hand
 * pictures draw a sleeve and then pass a list of overlapping shapes to Hand, which paints them in
 * the order given. The heart pictures build and place an outline first and leave colour, rim and
 * gloss to HeartBall. The colours kept in static fields are shared by several pictures, so
 * changing one alters them together.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

internal static partial class EmojiArt
{
    private static readonly Color HandSkin = Color.Hex("#FFC83D");
    private static readonly Color HandEdge = Color.Hex("#D9901A");

    /// <summary>
    /// Entries 0 to 5 are hands and 6 to 11 are hearts, so RedHeart is emoji 3 * 12 + 6 = 42.
    /// </summary>
    private static Action<Canvas>[] Gestures => new Action<Canvas>[]
    {
        ThumbsUp, ThumbsDown, OpenHand, Victory, OkHand, Fist,
        RedHeart, BrokenHeart, TwoHearts, HeartArrow, SparklingHeart, LoveLetter,
    };

    /// <summary>Paints hand parts back to front, each with its own edge so fingers stay apart.</summary>
    private static void Hand(Canvas c, params Shape[] parts)
    {
        // One union for the backing gives the whole hand an even outer rim. It has to come before
        // the loop, or it would cover the parts.
        c.Fill(Shape.Union(parts).Grow(2.5f), HandEdge);
        foreach (var p in parts)
        {
            var b = p.Bounds;
            // The gradient follows the part's own bounds, so every finger gets its own light
            // corner instead of a slice of one gradient across the hand.
            c.Fill(p, new LinearBrush(b.X0, b.Y0, b.X1, b.Y1, HandSkin.Shade(0.3f), HandSkin, HandSkin.Shade(-0.08f)));
            c.Stroke(p, 2.2f, HandEdge);
        }
    }

    private static Shape Finger(float x0, float y0, float x1, float y1, float w) => Polyline.Line(x0, y0, x1, y1, w);

    private static void ThumbsUpShape(Canvas c)
    {
        c.Fill(new RoundRect(82, 62, 30, 52, 6), Shaded(Color.Hex("#5B8DEF"), 62, 114));
        c.Fill(new RoundRect(76, 58, 12, 60, 4), Shaded(Color.Hex("#3F6FD0"), 58, 118));
        // The thumb comes first so the palm hides its base, and the four folded fingers come last
        // to lie across the palm.
        Hand(c,
            Finger(52, 62, 60, 20, 22),
            new RoundRect(30, 56, 50, 58, 16),
            Finger(30, 68, 76, 68, 14),
            Finger(30, 82, 76, 82, 14),
            Finger(32, 96, 76, 96, 14),
            Finger(36, 108, 74, 108, 11));
    }

    private static void ThumbsUp(Canvas c) => ThumbsUpShape(c);

    private static void ThumbsDown(Canvas c)
    {
        // The flip acts on a whole canvas, so the hand is drawn on its own layer first. Its
        // shading turns over with it, but the drop shadow does not, because Draw adds that later.
        var layer = new Canvas(Size, Size);
        ThumbsUpShape(layer);
        layer.FlipVertical();
        c.Draw(layer, 0, 0);
    }

    private static void OpenHand(Canvas c)
    {
        c.Fill(new RoundRect(42, 104, 44, 24, 4), Shaded(Color.Hex("#5B8DEF"), 104, 128));
        // The palm is the last part, so it covers the lower ends of the thumb and fingers.
        Hand(c,
            Finger(38, 84, 18, 56, 16),
            Finger(46, 60, 42, 26, 14),
            Finger(60, 56, 58, 14, 14),
            Finger(74, 58, 76, 18, 14),
            Finger(87, 64, 92, 32, 13),
            new RoundRect(36, 54, 58, 56, 22));
        Curve(c, 50, 90, 64, 98, 80, 90, 2.5f, HandEdge);
    }

    private static void Victory(Canvas c)
    {
        c.Fill(new RoundRect(42, 106, 44, 22, 4), Shaded(Color.Hex("#38C172"), 106, 128));
        // Raised fingers first, then the palm over their bases, then the folded fingers and thumb
        // on top.
        Hand(c,
            Finger(52, 62, 38, 16, 15),
            Finger(70, 62, 84, 16, 15),
            new RoundRect(36, 58, 58, 52, 20),
            Finger(74, 68, 92, 68, 14),
            Finger(74, 82, 92, 82, 14),
            Finger(34, 92, 70, 78, 14));
    }

    private static void OkHand(Canvas c)
    {
        c.Fill(new RoundRect(40, 108, 44, 20, 4), Shaded(Color.Hex("#E0527F"), 108, 128));
        Hand(c,
            Finger(70, 64, 76, 20, 13),
            Finger(84, 66, 92, 26, 13),
            Finger(96, 74, 106, 44, 12),
            new RoundRect(38, 62, 62, 50, 22),
            new Circle(42, 58, 19).Outline(13));
        // The palm also fills the inside of the finger ring, so the hole is cut out of the
        // finished paint. Its radius is the ring's inner one: 19 - 13 / 2 = 12.5.
        c.Fill(new Circle(42, 58, 12.5f), Color.Black, blend: Blend.Erase);
        // The erase also took the inner half of the edge around the hole, so the edge is drawn
        // again.
        c.Fill(new Circle(42, 58, 12.5f).Outline(2.2f), HandEdge);
    }

    private static void Fist(Canvas c)
    {
        c.Fill(new RoundRect(40, 104, 48, 24, 4), Shaded(Color.Hex("#F2A93B"), 104, 128));
        // The four fingers stand 18 pixels apart and are 18 wide, so they touch and just their
        // edges divide them. The thumb is last and lies across below them.
        Hand(c,
            new RoundRect(26, 36, 76, 72, 20),
            Finger(30, 46, 30, 66, 18),
            Finger(48, 42, 48, 64, 18),
            Finger(66, 42, 66, 64, 18),
            Finger(84, 44, 84, 66, 18),
            Finger(30, 80, 78, 78, 16));
    }

    private static readonly Color HeartRed = Color.Hex("#F0283F");

    /// <summary>
    /// The centre and radius steer the light, rim width and gloss, while the outline comes wholly
    /// from the heart passed in. A caller that moves or resizes the heart must adjust them too.
    /// </summary>
    private static void HeartBall(Canvas c, Shape heart, Color colour, float cx, float cy, float r)
    {
        c.Fill(heart, new RadialBrush(cx - r * 0.35f, cy - r * 0.4f, r * 1.7f, colour.Shade(0.35f), colour, colour.Shade(-0.3f)));
        c.Fill(heart.Rim(r * 0.1f), colour.Shade(-0.35f).WithAlpha((byte)80), feather: r * 0.1f);
        using (c.ClipTo(heart)) Gloss(c, cx - r * 0.45f, cy - r * 0.45f, r * 0.26f, r * 0.14f, 200);
    }

    private static void RedHeart(Canvas c) => HeartBall(c, PathBuilder.Heart(C, C + 2, 108), HeartRed, C, C, 50);

    private static void BrokenHeart(Canvas c)
    {
        var heart = PathBuilder.Heart(C, C + 2, 104);
        // A zigzag down the middle, closed far off the canvas at x 200. Subtracting it gives the
        // left half and intersecting gives the right, so both halves share exactly the same broken
        // edge.
        var crack = new Polygon(64, 0, 64, 42, 55, 58, 70, 72, 56, 88, 64, 120, 200, 120, 200, 0);
        var left = heart - crack;
        var right = heart & crack;
        // Each half turns outward around a point near its bottom and moves 6 pixels aside, so the
        // gap is widest at the top.
        HeartBall(c, left.Rotate(-8, 40, 110).Move(-6, 0), HeartRed, 48, 58, 50);
        HeartBall(c, right.Rotate(8, 88, 110).Move(6, 0), HeartRed, 84, 58, 40);
    }

    private static void TwoHearts(Canvas c)
    {
        HeartBall(c, PathBuilder.Heart(78, 74, 80).Rotate(14, 78, 74), Color.Hex("#FF6FAE"), 78, 70, 38);
        HeartBall(c, PathBuilder.Heart(42, 46, 58).Rotate(-14, 42, 46), Color.Hex("#FF3D7F"), 42, 44, 28);
    }

    private static void HeartArrow(Canvas c)
    {
        var shaft = Color.Hex("#C98A12");
        Line(c, 12, 108, 44, 80, 5, shaft);
        c.Fill(new Polygon(8, 98, 20, 96, 24, 108, 12, 118), Color.Hex("#4FA3F7"));
        // Painted between the two pieces of the arrow: it hides the inner end of the tail, while
        // the front piece drawn next lies over it, so the arrow seems to pass through.
        HeartBall(c, PathBuilder.Heart(C, C, 92), HeartRed, C, C, 44);
        Line(c, 84, 44, 112, 18, 5, shaft);
        c.Fill(new Polygon(104, 16, 120, 8, 112, 26).Grow(1.5f), Color.Hex("#B9B2C4"));
    }

    private static void SparklingHeart(Canvas c)
    {
        HeartBall(c, PathBuilder.Heart(C, C + 6, 92), Color.Hex("#FF4F9A"), C, C + 4, 44);
        foreach (var (x, y, r) in new[] { (20f, 24f, 14f), (108f, 26f, 11f), (110f, 100f, 9f), (16f, 92f, 8f) })
        {
            var s = Sparkle(x, y, r);
            c.Shadow(s, new Color(255, 220, 120, 200), 3);
            c.Fill(s, Color.Hex("#FFE27A"));
        }
    }

    private static void LoveLetter(Canvas c)
    {
        var env = new RoundRect(12, 34, 104, 70, 8);
        c.Fill(env, Shaded(Color.Hex("#FFF6EA"), 34, 104, 0.1f, -0.08f));
        // The folds reach the square corners of the envelope, so they are clipped to its rounded
        // outline. The border is stroked after the clip ends and keeps its full width.
        using (c.ClipTo(env))
        {
            c.Fill(new Polygon(12, 104, 64, 66, 116, 104), Color.Hex("#F2E6D8"));
            c.Fill(new Polygon(12, 34, 64, 76, 116, 34).Grow(1), Color.Hex("#EADBC9"));
            c.Fill(new PathBuilder(14, 36).LineTo(64, 74).LineTo(114, 36).Stroke(2.5f), Color.Hex("#D4C1AC"));
        }
        c.Stroke(env, 2.5f, Color.Hex("#D4C1AC"));
        HeartBall(c, PathBuilder.Heart(64, 74, 40), HeartRed, 64, 72, 18);
    }
}
