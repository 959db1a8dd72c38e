/*
 * Draws twelve round face emoji, each by a method that paints straight onto the Canvas it is
 * given; the Smileys list hands those methods out as delegates. Painting runs back to front: the
 * disc comes first, through Face in all but Angry, and eyes, mouth and extras are laid over it.
 * Shared helpers draw the repeated features, and loops over s = -1 and 1 place left and right
 * copies about C.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

internal static partial class EmojiArt
{
    private static readonly Color FaceYellow = Color.Hex("#FFC629");
    private const float R = 54;

    /// <summary>
    /// A new array is built on each read, so a loop should read the property once and keep the
    /// result.
    /// </summary>
    private static Action<Canvas>[] Smileys => new Action<Canvas>[]
    {
        Smile, Grin, TearsOfJoy, Wink, HeartEyes, Cool, Surprised, Sad, Angry, TongueOut, Kiss, Sleepy,
    };

    /// <summary>
    /// Has to run before the features, since its disc would cover them. The colour is nullable
    /// because a default argument must be a compile-time constant, which FaceYellow is not.
    /// </summary>
    private static void Face(Canvas c, Color? colour = null)
    {
        var face = new Circle(C, C, R);
        Ball(c, face, colour ?? FaceYellow, C, C, R, gloss: false);
        Gloss(c, C - 20, C - 34, 20, 9, 120);
    }

    private static void OvalEyes(Canvas c, float y = 52, float ry = 10, float spread = 19)
    {
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Ellipse(C + s * spread, y, 7, ry), Ink);
            // The shift of +2 is not multiplied by s, so both glints sit to the right, as if lit
            // from one side. By default the glint is at y 52 - 4.5 = 47.5.
            c.Fill(new Circle(C + s * spread + 2, y - ry * 0.45f, 2.6f), new Color(255, 255, 255, 220));
        }
    }

    /// <summary>Closed, smiling eyes (upward arcs).</summary>
    private static void HappyEyes(Canvas c, float y = 54, float spread = 20)
    {
        // With y growing downwards, 200 to 340 degrees passes over the top of the circle. For y 50
        // the centre is at 54 and the crown of the arc at 45.
        foreach (int s in new[] { -1, 1 })
            c.Fill(PathBuilder.Arc(C + s * spread, y + 4, 9, 200, 340, 5.5f), Ink);
    }

    private static void Brows(Canvas c, float y, float tilt, float spread = 20)
    {
        foreach (int s in new[] { -1, 1 })
            Line(c, C + s * (spread - 9), y + tilt * s * -1, C + s * (spread + 9), y - tilt * s * -1, 5, Ink);
    }

    private static void Cheeks(Canvas c, byte alpha = 90)
    {
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Ellipse(C + s * 34, 78, 10, 6), new Color(255, 90, 90, alpha), feather: 8);
    }

    /// <summary>A "D" mouth: open, dark, with a tongue and optionally teeth.</summary>
    private static void OpenMouth(Canvas c, float top, float w, float depth, bool teeth)
    {
        // A cubic whose two control points share one height gets three quarters of the way to
        // them, so the factor 1.33 makes depth the real drop: depth 22 puts the controls 29.26
        // down and the lowest point about 21.9.
        var mouth = new PathBuilder(C - w, top).LineTo(C + w, top).CubicTo(C + w, top + depth * 1.33f, C - w, top + depth * 1.33f, C - w, top).Fill().Grow(1.5f);
        c.Fill(mouth, MouthDark);
        // Tongue and teeth are drawn oversized and cut to the opening. The teeth start 4 above
        // top, yet their lower edge still falls at 0.36 of depth.
        using (c.ClipTo(mouth))
        {
            c.Fill(new Ellipse(C, top + depth + 2, w * 0.62f, depth * 0.45f), Tongue);
            if (teeth) c.Fill(new RoundRect(C - w - 2, top - 4, w * 2 + 4, depth * 0.36f + 4, 3), Color.White);
        }
    }

    private static void SmileArc(Canvas c, float y, float w, float depth, float width = 5.5f)
        => Curve(c, C - w, y, C, y + depth * 2, C + w, y, width, Ink);

    private static void Smile(Canvas c)
    {
        Face(c);
        OvalEyes(c);
        Cheeks(c);
        SmileArc(c, 76, 24, 11);
    }

    private static void Grin(Canvas c)
    {
        Face(c);
        HappyEyes(c, 50);
        // The cheeks reach in to C ± 24 and the mouth out to C ± 29, so the mouth must come later
        // to cover the overlap.
        Cheeks(c);
        OpenMouth(c, 70, 29, 22, teeth: true);
    }

    private static void TearsOfJoy(Canvas c)
    {
        Face(c);
        foreach (int s in new[] { -1, 1 })
            c.Fill(PathBuilder.Arc(C + s * 20, 56, 10, 195, 345, 5.5f), Ink);
        OpenMouth(c, 70, 28, 22, teeth: true);
        // Tears streaming out of both eyes.
        foreach (int s in new[] { -1, 1 })
        {
            // The tears run out to C ± 56, past the face radius of 54, so they overhang the disc.
            var tear = new PathBuilder(C + s * 32, 52).QuadTo(C + s * 52, 56, C + s * 56, 74).QuadTo(C + s * 44, 76, C + s * 32, 58).Fill().Grow(2);
            c.Fill(tear, LinearBrush.Vertical(50, 78, Color.Hex("#BFE8FF"), Color.Hex("#3AA6F2")));
            Gloss(c, C + s * 44, 60, 4, 2, 200);
        }
    }

    private static void Wink(Canvas c)
    {
        Face(c);
        // Repeats the left eye of OvalEyes with its default numbers, because that helper draws
        // both eyes. A change to those defaults has to be copied here.
        c.Fill(new Ellipse(C - 19, 52, 7, 10), Ink);
        c.Fill(new Circle(C - 17, 47.5f, 2.6f), new Color(255, 255, 255, 220));
        c.Fill(PathBuilder.Arc(C + 20, 56, 9, 200, 340, 5.5f), Ink);
        Cheeks(c);
        SmileArc(c, 74, 24, 12);
        // A tongue peeking out at the corner.
        var tongue = new Ellipse(C + 10, 92, 9, 8) & new RoundRect(C, 86, 30, 30, 0);
        // The intersection trims the ellipse, which spans y 84 to 100, at y 86, giving the tongue
        // a flat top.
        c.Fill(tongue, Tongue);
    }

    private static void HeartEyes(Canvas c)
    {
        Face(c);
        foreach (int s in new[] { -1, 1 })
        {
            var heart = PathBuilder.Heart(C + s * 20, 51, 26);
            // Rows 38 to 64 are the heart's centre, 51, plus and minus half its size of 26, so
            // they must change with the heart.
            c.Fill(heart, LinearBrush.Vertical(38, 64, Color.Hex("#FF6B7A"), Color.Hex("#E0203A")));
            Gloss(c, C + s * 20 - 5, 44, 4, 2.5f, 200);
        }
        OpenMouth(c, 72, 24, 18, teeth: false);
    }

    private static void Cool(Canvas c)
    {
        Face(c);
        var frame = Color.Hex("#1C1424");
        foreach (int s in new[] { -1, 1 })
        {
            var lens = new RoundRect(C + s * 21 - 18, 42, 36, 24, 6, 6, 14, 14);
            c.Fill(lens, LinearBrush.Vertical(42, 66, Color.Hex("#3E3556"), frame));
            Line(c, C + s * 21 - 9, 60, C + s * 21 + 4, 47, 3.5f, new Color(255, 255, 255, 120));
        }
        // The lenses stop at C ± 3, so a bridge from -10 to 10 overlaps both and leaves no gap.
        Line(c, C - 10, 46, C + 10, 46, 5, frame);
        Line(c, C - 39, 46, C - R + 2, 40, 4, frame);
        Line(c, C + 39, 46, C + R - 2, 40, 4, frame);
        // A lopsided smirk.
        Curve(c, C - 16, 84, C + 4, 92, C + 22, 76, 5.5f, Ink);
    }

    private static void Surprised(Canvas c)
    {
        Face(c);
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Circle(C + s * 20, 52, 10), Color.White);
            c.Stroke(new Circle(C + s * 20, 52, 10), 2, Ink.WithAlpha((byte)120));
            c.Fill(new Circle(C + s * 20, 53, 5.5f), Ink);
            c.Fill(PathBuilder.Arc(C + s * 20, 40, 12, 220, 320, 4.5f), Ink);
        }
        var mouth = new Ellipse(C, 86, 11, 14);
        c.Fill(mouth, MouthDark);
        // With these sizes the tongue already fits inside the mouth; the intersection keeps it
        // there if either is resized.
        c.Fill(new Ellipse(C, 95, 7, 4) & mouth, Tongue);
    }

    private static void Sad(Canvas c)
    {
        Face(c);
        // The inner ends are higher, 38 against 44, which gives a worried look; Angry slopes its
        // brows the other way.
        foreach (int s in new[] { -1, 1 })
            Line(c, C + s * 12, 38, C + s * 28, 44, 4.5f, Ink);
        OvalEyes(c, 56, 9);
        Curve(c, C - 20, 90, C, 74, C + 20, 90, 5.5f, Ink);
        var tear = new PathBuilder(C - 24, 66).QuadTo(C - 31, 80, C - 24, 84).QuadTo(C - 17, 80, C - 24, 66).Fill().Grow(1.5f);
        c.Fill(tear, LinearBrush.Vertical(64, 86, Color.Hex("#D4F0FF"), Color.Hex("#3AA6F2")));
    }

    private static void Angry(Canvas c)
    {
        // Face takes only a single colour, so the three-stop gradient, rim and gloss are painted
        // here directly.
        var face = new Circle(C, C, R);
        c.Fill(face, new LinearBrush(0, C - R, 0, C + R, new Gradient((0, Color.Hex("#FF4D3D")), (0.55f, Color.Hex("#FF8A3D")), (1, Color.Hex("#FFB23D")))));
        c.Fill(face.Rim(7), LinearBrush.Vertical(C - R, C + R, new Color(0, 0, 0, 0), new Color(140, 30, 0, 80)), feather: 7);
        Gloss(c, C - 20, C - 34, 20, 9, 110);
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new PathBuilder(C + s * 8, 48).LineTo(C + s * 32, 38).LineTo(C + s * 32, 44).LineTo(C + s * 9, 53).Fill().Grow(1.5f), Ink);
            c.Fill(new Ellipse(C + s * 20, 58, 6.5f, 7.5f), Ink);
        }
        Curve(c, C - 20, 92, C, 78, C + 20, 92, 6, Ink);
    }

    private static void TongueOut(Canvas c)
    {
        Face(c);
        foreach (int s in new[] { -1, 1 })
            c.Fill(new PathBuilder(C + s * 12, 44).LineTo(C + s * 27, 52).LineTo(C + s * 12, 60).Stroke(5.5f), Ink);
        // Built before the tongue but filled last, so the mouth line crosses over the tongue.
        var mouth = new PathBuilder(C - 26, 74).QuadTo(C, 90, C + 26, 74).Stroke(6);
        var tongue = new RoundRect(C - 11, 78, 22, 26, 4, 4, 11, 11);
        c.Fill(tongue, LinearBrush.Vertical(78, 104, Color.Hex("#FF8A95"), Color.Hex("#E0505F")));
        Line(c, C, 84, C, 96, 2.5f, Color.Hex("#C23C4C"));
        c.Fill(mouth, Ink);
    }

    private static void Kiss(Canvas c)
    {
        Face(c);
        HappyEyes(c, 50);
        Cheeks(c, 110);
        // Puckered lips: a small "3".
        c.Fill(new PathBuilder(C - 5, 72).QuadTo(C + 10, 74, C + 2, 81).QuadTo(C + 12, 84, C - 4, 92).Stroke(5.5f), Ink);
        var heart = PathBuilder.Heart(C + 36, 88, 24).Rotate(15, C + 36, 88);
        c.Fill(heart, LinearBrush.Vertical(76, 100, Color.Hex("#FF6B7A"), Color.Hex("#E0203A")));
    }

    private static void Sleepy(Canvas c)
    {
        Face(c);
        // Here 20 to 160 degrees passes below the centre, so the lids droop where those of
        // HappyEyes arch.
        foreach (int s in new[] { -1, 1 })
            c.Fill(PathBuilder.Arc(C + s * 19, 50, 9, 20, 160, 5), Ink);
        c.Fill(new Ellipse(C, 84, 8, 6), MouthDark);
        var z = Color.Hex("#5B8DEF");
        // Stroke width scales with the letter, 5.04 for size 18 and 3.36 for size 12, so both look
        // equally heavy.
        void Z(float x, float y, float s)
            => c.Fill(new PathBuilder(x, y).LineTo(x + s, y).LineTo(x, y + s).LineTo(x + s, y + s).Stroke(s * 0.28f), z);
        Z(84, 18, 18);
        Z(106, 8, 12);
        // A drop of drool.
        c.Fill(new Ellipse(C + 8, 94, 3, 5), Color.Hex("#8FD3FF"));
    }
}
