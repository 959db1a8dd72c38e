/*
 * Paints twelve animal faces, one method per animal, onto a canvas passed in by the caller, and
 * lists them as delegates in Animals. A painter fills its shapes from back to front: the parts
 * behind the head, the head itself, then markings, eyes, nose and mouth. Paired parts come from a
 * loop over s = -1 and 1, which mirrors them about x = C; a rotation is multiplied by s as well,
 * or the pair would lean the same way. The eye, nose and mouth helpers are shared, and painters
 * skip them where an animal needs another form.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

internal static partial class EmojiArt
{
    /// <summary>
    /// Builds a new array on each read, so changing the returned array does not alter the list. A
    /// new painter must be added here to be part of it.
    /// </summary>
    private static Action<Canvas>[] Animals => new Action<Canvas>[]
    {
        Cat, Dog, Bear, Panda, Fox, Rabbit, Pig, Frog, Lion, Koala, Chick, Penguin,
    };

    /// <summary>
    /// Two upright ovals at C - spread and C + spread, a little taller than wide. A null colour
    /// means Ink.
    /// </summary>
    private static void AnimalEyes(Canvas c, float y, float spread, float r = 6.5f, Color? colour = null)
    {
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Ellipse(C + s * spread, y, r, r * 1.15f), colour ?? Ink);
            // The horizontal offset is not multiplied by s, so both glints sit at the upper right,
            // as if lit by one source.
            c.Fill(new Circle(C + s * spread + r * 0.3f, y - r * 0.45f, r * 0.38f), new Color(255, 255, 255, 230));
        }
    }

    private static void Nose(Canvas c, float y, float w, Color colour)
    {
        // A rounded triangle, closed by ending where it began. With w = 9 it is 18 px wide and
        // runs from 5.4 px above y to 6.3 px below, since a quadratic curve rises only halfway to
        // its control point.
        var nose = new PathBuilder(C - w, y - w * 0.4f).QuadTo(C, y - w * 0.8f, C + w, y - w * 0.4f).QuadTo(C + w * 0.2f, y + w * 0.7f, C, y + w * 0.7f).QuadTo(C - w * 0.2f, y + w * 0.7f, C - w, y - w * 0.4f).Fill();
        c.Fill(nose, LinearBrush.Vertical(y - w, y + w, colour.Shade(0.3f), colour));
        Gloss(c, C - w * 0.3f, y - w * 0.35f, w * 0.35f, w * 0.18f, 170);
    }

    /// <summary>A little "w" mouth under the nose.</summary>
    private static void CatMouth(Canvas c, float y, float w, Color colour)
        => c.Fill(new PathBuilder(C - w, y).QuadTo(C - w / 2, y + w * 0.9f, C, y).QuadTo(C + w / 2, y + w * 0.9f, C + w, y).Stroke(3.5f), colour);

    private static void Cat(Canvas c)
    {
        var fur = Color.Hex("#FFB347");
        foreach (int s in new[] { -1, 1 })
        {
            // The ears come before the head, which then covers their inner corners.
            var ear = new Polygon(C + s * 16, 40, C + s * 50, 14, C + s * 50, 56).Grow(4);
            c.Fill(ear, Shaded(fur, 12, 56));
            c.Fill(new Polygon(C + s * 26, 40, C + s * 45, 24, C + s * 45, 50).Grow(2), Color.Hex("#FF9AA8"));
        }
        // The top of the head lies at y 28, so the stripes from y 32 to 46 fall on the brow and
        // have to follow it.
        var head = new Ellipse(C, 72, 52, 44);
        Ball(c, head, fur, C, 72, 50, gloss: false);
        // Tabby stripes on the brow.
        foreach (int i in new[] { -1, 0, 1 })
            c.Fill(Polyline.Line(C + i * 10, 32, C + i * 8, 46, 5), fur.Shade(-0.3f));
        AnimalEyes(c, 64, 20);
        Nose(c, 80, 6, Color.Hex("#FF6F86"));
        CatMouth(c, 86, 9, Ink);
        // Two whiskers a side: k = -1 rises from y 81 to 72, k = 1 stays nearly level from 87 to
        // 88. Their tips pass the widest part of the head by 2 px.
        foreach (int s in new[] { -1, 1 })
            for (int k = -1; k <= 1; k += 2)
                Line(c, C + s * 24, 84 + k * 3, C + s * 54, 80 + k * 8, 2.2f, Ink.WithAlpha((byte)170));
    }

    private static void Dog(Canvas c)
    {
        var fur = Color.Hex("#E0A66B");
        var ear = Color.Hex("#8A5530");
        var head = new Ellipse(C, 64, 46, 48);
        Ball(c, head, fur, C, 64, 48, gloss: false);
        // Unlike the cat's, these ears are painted after the head, so they hang over its sides.
        foreach (int s in new[] { -1, 1 })
        {
            var e = new Ellipse(C + s * 46, 58, 14, 30).Rotate(s * -18, C + s * 46, 58);
            c.Fill(e, Shaded(ear, 28, 90));
        }
        // A soft patch on one side only. It has to precede AnimalEyes, because the right eye lies
        // on it.
        c.Fill(new Ellipse(C + 18, 50, 14, 12), fur.Shade(-0.2f).WithAlpha((byte)140), feather: 4);
        var muzzle = new Ellipse(C, 86, 26, 20);
        c.Fill(muzzle, Shaded(Color.Hex("#FFF1DE"), 66, 106, 0.3f, -0.08f));
        AnimalEyes(c, 58, 17);
        Nose(c, 76, 9, Ink);
        Line(c, C, 82, C, 92, 3, Ink);
        // Painted before the two mouth curves, which then cover its upper edge so that it seems to
        // come out of the mouth.
        var tongue = new RoundRect(C - 8, 92, 16, 18, 3, 3, 8, 8);
        c.Fill(tongue, LinearBrush.Vertical(92, 110, Tongue, Color.Hex("#E0505F")));
        Curve(c, C - 14, 90, C - 7, 96, C, 91, 3, Ink);
        Curve(c, C, 91, C + 7, 96, C + 14, 90, 3, Ink);
    }

    private static void Bear(Canvas c)
    {
        var fur = Color.Hex("#A0653A");
        // Ears go first, so the head overlaps them and they seem to sit behind it.
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Circle(C + s * 38, 30, 16), Shaded(fur, 14, 46));
            c.Fill(new Circle(C + s * 38, 31, 8), fur.Shade(0.35f));
        }
        var head = new Ellipse(C, 70, 52, 48);
        Ball(c, head, fur, C, 70, 50, gloss: false);
        // The muzzle spans y 70 to 106 and is filled before the nose at 82 and the mouth at 92,
        // which lie on it.
        c.Fill(new Ellipse(C, 88, 24, 18), Shaded(Color.Hex("#E9C49A"), 70, 106));
        AnimalEyes(c, 64, 20);
        Nose(c, 82, 9, Ink);
        CatMouth(c, 92, 7, Ink);
    }

    private static void Panda(Canvas c)
    {
        var black = Color.Hex("#2B2533");
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Circle(C + s * 38, 28, 16), Shaded(black, 12, 44, 0.2f, 0));
        var head = new Ellipse(C, 70, 54, 48);
        Ball(c, head, Color.Hex("#F7F4F2"), C, 70, 52, gloss: false);
        // AnimalEyes is not used, as dark eyes would be lost on the black patches. Instead a white
        // disc with a dark pupil goes on top of the tilted patch.
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Ellipse(C + s * 21, 64, 12, 16).Rotate(s * -35, C + s * 21, 64), black);
            c.Fill(new Circle(C + s * 20, 62, 5), Color.White);
            c.Fill(new Circle(C + s * 20, 63, 2.6f), black);
        }
        Nose(c, 82, 8, black);
        CatMouth(c, 90, 7, black);
        Cheeks(c, 70);
    }

    private static void Fox(Canvas c)
    {
        var fur = Color.Hex("#F26B2A");
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Polygon(C + s * 14, 42, C + s * 46, 6, C + s * 52, 52).Grow(3), Shaded(fur, 6, 52));
            c.Fill(new Polygon(C + s * 26, 40, C + s * 44, 18, C + s * 46, 46), Color.Hex("#3A2030"));
        }
        // The head is a path that narrows to a chin at y 110, so it is filled directly where the
        // rounder animals call Ball.
        var head = new PathBuilder(C - 54, 56).QuadTo(C - 50, 30, C, 30).QuadTo(C + 50, 30, C + 54, 56)
            .QuadTo(C + 40, 90, C, 110).QuadTo(C - 40, 90, C - 54, 56).Fill().Grow(2);
        c.Fill(head, Shaded(fur, 30, 110));
        // The upper edge dips to y 84 in the middle, which leaves a wedge of fur running down
        // between the eyes.
        var cheeks = new PathBuilder(C - 52, 62).QuadTo(C - 28, 64, C, 84).QuadTo(C + 28, 64, C + 52, 62)
            .QuadTo(C + 38, 92, C, 110).QuadTo(C - 38, 92, C - 52, 62).Fill();
        // The intersection keeps the pale cheeks within the head's outline, whatever the two
        // curves do at the sides.
        c.Fill(cheeks & head, Shaded(Color.Hex("#FFF6EC"), 62, 110, 0.2f, -0.08f));
        AnimalEyes(c, 60, 20, 6);
        Nose(c, 100, 7, Ink);
    }

    private static void Rabbit(Canvas c)
    {
        var fur = Color.Hex("#F4F0F6");
        foreach (int s in new[] { -1, 1 })
        {
            // The ears reach down to about y 60 and the head starts at y 40, so the head, painted
            // next, hides their roots. The inner ear below turns by the same angle, which keeps it
            // aligned.
            var ear = new Ellipse(C + s * 20, 30, 12, 30).Rotate(s * 10, C + s * 20, 30);
            c.Fill(ear, Shaded(fur, 0, 60, 0.2f, -0.12f));
            c.Fill(new Ellipse(C + s * 20, 32, 5.5f, 22).Rotate(s * 10, C + s * 20, 32), Color.Hex("#FFA6B8"));
        }
        var head = new Ellipse(C, 80, 46, 40);
        Ball(c, head, fur, C, 80, 44, gloss: false);
        AnimalEyes(c, 74, 18);
        Cheeks(c, 110);
        Nose(c, 88, 6, Color.Hex("#FF7C98"));
        CatMouth(c, 94, 7, Ink);
        // The teeth come after the mouth and cover its middle; the thin outline on the next line
        // keeps white teeth visible against pale fur.
        c.Fill(new RoundRect(C - 6, 96, 12, 10, 2, 2, 3, 3), Color.White);
        c.Stroke(new RoundRect(C - 6, 96, 12, 10, 2, 2, 3, 3), 1.5f, Ink.WithAlpha((byte)120));
    }

    private static void Pig(Canvas c)
    {
        var skin = Color.Hex("#FF9EB5");
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Polygon(C + s * 22, 30, C + s * 48, 16, C + s * 46, 48).Grow(4), Shaded(skin.Shade(-0.05f), 14, 48));
        var head = new Ellipse(C, 70, 52, 46);
        Ball(c, head, skin, C, 70, 50, gloss: false);
        AnimalEyes(c, 58, 21, 6);
        // The snout replaces the shared nose: a disc with an outline, then two nostrils 7 px
        // either side of the middle, painted last to stay on top.
        var snout = new Ellipse(C, 82, 20, 14);
        c.Fill(snout, Shaded(Color.Hex("#FF7FA0"), 68, 96));
        c.Stroke(snout, 2, Color.Hex("#E0607F"));
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Ellipse(C + s * 7, 82, 3.5f, 5.5f), Color.Hex("#B8405E"));
        Curve(c, C - 10, 100, C, 106, C + 10, 100, 3.5f, Color.Hex("#B8405E"));
    }

    private static void Frog(Canvas c)
    {
        var skin = Color.Hex("#6CCB4A");
        // These bumps are the eye sockets. The head follows and covers their lower parts, so they
        // seem to grow out of it.
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Circle(C + s * 26, 40, 18), Shaded(skin, 22, 58));
        var head = new Ellipse(C, 74, 56, 40);
        Ball(c, head, skin, C, 74, 50, gloss: false);
        // The eyeballs wait until the head is done: they reach down to y 52, while the head begins
        // at about y 39 there and would cover their lower halves.
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Circle(C + s * 26, 40, 12), Color.White);
            c.Fill(new Circle(C + s * 26, 42, 6.5f), Ink);
            c.Fill(new Circle(C + s * 26 + 2, 39, 2.2f), Color.White);
        }
        // The curve's lowest point is y 92, halfway between its ends at 80 and the control point
        // at 104.
        c.Fill(new PathBuilder(C - 36, 80).QuadTo(C, 104, C + 36, 80).Stroke(5), Color.Hex("#2E6B1E"));
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Ellipse(C + s * 38, 88, 8, 5), new Color(255, 120, 140, 120), feather: 5);
            c.Fill(new Circle(C + s * 6, 66, 2.2f), Color.Hex("#2E6B1E"));
        }
    }

    private static void Lion(Canvas c)
    {
        var mane = Color.Hex("#C8652A");
        // Twelve circles, 30 degrees apart. Neighbouring centres are about 23 px apart and the
        // radius is 17, so they overlap into a scalloped edge without gaps.
        var scallops = Enumerable.Range(0, 12).Select(i =>
        {
            float a = i / 12f * MathF.PI * 2;
            return (Shape)new Circle(C + MathF.Cos(a) * 44, 66 + MathF.Sin(a) * 44, 17);
        });
        // Joining the scallops and the inner disc into one shape lets a single gradient run across
        // the whole mane, with no seams between circles.
        var maneShape = Shape.Union(scallops) | new Circle(C, 66, 46);
        c.Fill(maneShape, new RadialBrush(C - 10, 50, 70, mane.Shade(0.25f), mane, mane.Shade(-0.25f)));
        var face = new Circle(C, 68, 38);
        Ball(c, face, Color.Hex("#FFC857"), C, 68, 38, gloss: false);
        // The ears follow the face because they straddle its edge; painted earlier, they would be
        // partly hidden.
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Circle(C + s * 28, 38, 8), Color.Hex("#F2A93B"));
        AnimalEyes(c, 62, 14, 5.5f);
        c.Fill(new Ellipse(C, 84, 16, 12), Color.Hex("#FFF1D6"));
        Nose(c, 78, 7, Color.Hex("#6B3A2A"));
        CatMouth(c, 85, 7, Ink);
    }

    private static void Koala(Canvas c)
    {
        var fur = Color.Hex("#A9A7B8");
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(new Circle(C + s * 42, 42, 22), Shaded(fur, 20, 64));
            c.Fill(new Circle(C + s * 42, 44, 13), Color.Hex("#F1EEF6"));
        }
        var head = new Ellipse(C, 74, 46, 42);
        Ball(c, head, fur, C, 74, 44, gloss: false);
        AnimalEyes(c, 66, 20, 5.5f);
        // A tall oval from y 68 to 100 stands in for the shared nose, with its gradient matched to
        // that span and its own gloss.
        var nose = new Ellipse(C, 84, 12, 16);
        c.Fill(nose, LinearBrush.Vertical(68, 100, Color.Hex("#4A4458"), Color.Hex("#1E1A26")));
        Gloss(c, C - 4, 76, 4, 6, 150);
        Curve(c, C - 10, 104, C, 108, C + 10, 104, 3, Ink);
    }

    private static void Chick(Canvas c)
    {
        var feathers = Color.Hex("#FFD93B");
        var body = new Ellipse(C, 72, 48, 46);
        // The only call to Ball here that leaves gloss at its default; the others switch it off.
        Ball(c, body, feathers, C, 72, 48);
        // The two tufts start near y 28, just inside the body's top edge at 26, so they join it
        // without a gap.
        c.Fill(new PathBuilder(C - 4, 28).QuadTo(C - 10, 14, C - 2, 10).QuadTo(C + 2, 20, C + 4, 28).Fill().Grow(2), feathers.Shade(-0.1f));
        c.Fill(new PathBuilder(C + 2, 28).QuadTo(C + 10, 16, C + 16, 18).QuadTo(C + 10, 26, C + 6, 30).Fill().Grow(1.5f), feathers.Shade(-0.1f));
        AnimalEyes(c, 64, 16, 5.5f);
        var beak = new Polygon(C - 11, 76, C + 11, 76, C, 90).Grow(2);
        c.Fill(beak, LinearBrush.Vertical(74, 92, Color.Hex("#FFA23A"), Color.Hex("#F07A12")));
        Cheeks(c, 100);
        // Atop paints only where the canvas already has colour, so the wings are cut off at the
        // body's outline instead of sticking out. This relies on the body being there first.
        foreach (int s in new[] { -1, 1 })
            c.Fill(new Ellipse(C + s * 44, 86, 10, 18).Rotate(s * 20, C + s * 44, 86), feathers.Shade(-0.12f), blend: Blend.Atop);
    }

    private static void Penguin(Canvas c)
    {
        var black = Color.Hex("#2F2A3D");
        var head = new Ellipse(C, 66, 50, 50);
        Ball(c, head, black, C, 66, 50, gloss: false);
        // Gloss is off in the call above, so a fainter highlight is placed by hand on the dark
        // crown, clear of the white face.
        Gloss(c, C - 20, 34, 16, 7, 90);
        // Two discs around the eyes and a wide oval below merge into a heart-like face from y 48
        // to 110, the same span its shading uses.
        var mask = new Circle(C - 17, 70, 22) | new Circle(C + 17, 70, 22) | new Ellipse(C, 86, 30, 24);
        c.Fill(mask & head, Shaded(Color.Hex("#FFFFFF"), 48, 110, 0, -0.08f));
        AnimalEyes(c, 68, 17, 5.5f);
        var beak = new Polygon(C - 10, 80, C + 10, 80, C, 94).Grow(2);
        c.Fill(beak, LinearBrush.Vertical(78, 96, Color.Hex("#FFB23A"), Color.Hex("#F07A12")));
        Cheeks(c, 110);
    }
}
