/*
 * Paints one portrait per entry of Cast, from back to front on a canvas of its own. Draw looks up
 * the entry, fills the coloured disc and then calls the part painters in a fixed order, each
 * covering some of what came before. Hair and the hijab are split into a piece behind the head and
 * a piece in front of it, so their two halves must be changed together. The painters share only
 * the constants for the head's place and read-only colours; ArtLibrary runs Draw in parallel, so
 * they must not write to static data.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>Friendly character portraits in circles, built from a few parts: hair, face, clothes, accessories.</summary>
internal static class AvatarArt
{
    /// <summary>
    /// The part painters use pixel positions meant for this size, so changing it alone enlarges the
    /// canvas without scaling the figure.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// A style may be drawn in BackHair, in FrontHair or in both. A value without a case in one of
    /// them paints nothing there, so a new style needs a case in at least one.
    /// </summary>
    public enum Hair { None, Short, SidePart, Bob, Long, Curly, Bun, Ponytail, Spiky, Afro, Wavy, Tufts, Pixie }
    /// <summary>
    /// A look carries one extra at a time. Accessory paints it over the finished head; Hijab also
    /// has a part in HijabBack.
    /// </summary>
    public enum Extra { None, Glasses, Sunglasses, Cap, Beanie, Headphones, Hijab, Headband, Bow, Flower }
    public enum Mouth { Smile, Open, Grin, Small }
    /// <summary>
    /// Happy closes both eyes; Wink closes the one on the right of the picture.
    /// </summary>
    public enum Eyes { Round, Happy, Wink }

    /// <summary>
    /// HairColour also colours the brows, beard and moustache, so it matters even with Hair.None.
    /// When ExtraColour is null the hijab falls back to Palette.Accent and the other extras that
    /// use it to Palette.Ink.
    /// </summary>
    public sealed record Look(
        Color Back, Color Skin, Hair Hair, Color HairColour, Color Shirt,
        Extra Extra = Extra.None, Color? ExtraColour = null, Mouth Mouth = Mouth.Smile, Eyes Eyes = Eyes.Round,
        bool Beard = false, bool Moustache = false, bool Earrings = false, bool Freckles = false, bool Lashes = false);

    /// <summary>
    /// Face compares the red part of these tones with 170 to set the strength of the cheeks: Brown
    /// (154) and Deep (109) fall below it, the others above.
    /// </summary>
    private static class Skin
    {
        public static readonly Color Fair = Color.Hex("#FAD9C3");
        public static readonly Color Light = Color.Hex("#F2C29E");
        public static readonly Color Tan = Color.Hex("#DDA176");
        public static readonly Color Medium = Color.Hex("#C47F55");
        public static readonly Color Brown = Color.Hex("#9A5C3A");
        public static readonly Color Deep = Color.Hex("#6D3F27");
    }

    /// <summary>
    /// Face picks the brow shade by limits on red and green, so check the brows when adding or
    /// changing a tone.
    /// </summary>
    private static class HairTone
    {
        public static readonly Color Black = Color.Hex("#2A1D26");
        public static readonly Color Dark = Color.Hex("#4B2E22");
        public static readonly Color Brown = Color.Hex("#7B4A2B");
        public static readonly Color Ginger = Color.Hex("#C9622A");
        public static readonly Color Blonde = Color.Hex("#EDC35E");
        public static readonly Color Grey = Color.Hex("#BDB6BF");
        public static readonly Color White = Color.Hex("#F1EDEE");
        public static readonly Color Pink = Color.Hex("#E56AA8");
        public static readonly Color Violet = Color.Hex("#7C52C8");
    }

    /// <summary>The cast, in avatar index order.</summary>
    public static readonly Look[] Cast =
    {
        new(Color.Hex("#3FB8AF"), Skin.Light, Hair.Long, HairTone.Brown, Color.Hex("#F2694B"), Earrings: true, Lashes: true),
        new(Color.Hex("#FFA94D"), Skin.Brown, Hair.Short, HairTone.Black, Color.Hex("#3D7BE0"), Mouth: Mouth.Open),
        new(Color.Hex("#9B6BDA"), Skin.Deep, Hair.Afro, HairTone.Black, Color.Hex("#FFC93C"), Earrings: true, Lashes: true, Mouth: Mouth.Grin),
        new(Color.Hex("#5CC46B"), Skin.Fair, Hair.Short, HairTone.Ginger, Color.Hex("#2F6E8F"), Extra.Beanie, Color.Hex("#E8474F"), Beard: true),
        new(Color.Hex("#FF8FB1"), Skin.Fair, Hair.Bun, HairTone.Blonde, Color.Hex("#7A5BD6"), Extra.Bow, Color.Hex("#E8474F"), Eyes: Eyes.Happy, Lashes: true),
        new(Color.Hex("#4C8DF0"), Skin.Tan, Hair.Tufts, HairTone.Dark, Color.Hex("#F4A53B"), Extra.Glasses, Color.Hex("#3A2340"), Moustache: true),
        new(Color.Hex("#7FD6B8"), Skin.Medium, Hair.None, HairTone.Black, Color.Hex("#6B4FB8"), Extra.Hijab, Color.Hex("#E86A7E"), Lashes: true),
        new(Color.Hex("#F25F5C"), Skin.Light, Hair.Spiky, HairTone.Blonde, Color.Hex("#2E3A59"), Extra.Headphones, Color.Hex("#3D3D4F"), Mouth: Mouth.Grin),
        new(Color.Hex("#B79CED"), Skin.Fair, Hair.Bun, HairTone.Grey, Color.Hex("#3FA7A0"), Extra.Glasses, Color.Hex("#B0508A"), Earrings: true, Eyes: Eyes.Happy),
        new(Color.Hex("#FFD166"), Skin.Deep, Hair.Short, HairTone.Black, Color.Hex("#EF476F"), Extra.Cap, Color.Hex("#2D6CDF"), Mouth: Mouth.Open),
        new(Color.Hex("#FF8C69"), Skin.Light, Hair.Bob, HairTone.Black, Color.Hex("#2BB3A3"), Lashes: true, Eyes: Eyes.Wink),
        new(Color.Hex("#62C2F0"), Skin.Tan, Hair.SidePart, HairTone.Dark, Color.Hex("#5A4B8A"), Beard: true, Mouth: Mouth.Grin),
        new(Color.Hex("#8BD17C"), Skin.Fair, Hair.Wavy, HairTone.Ginger, Color.Hex("#F2C14E"), Freckles: true, Lashes: true, Mouth: Mouth.Open),
        new(Color.Hex("#F2B84B"), Skin.Light, Hair.Tufts, HairTone.White, Color.Hex("#8C5A9E"), Extra.Glasses, Color.Hex("#C98A12"), Beard: true, Eyes: Eyes.Happy),
        new(Color.Hex("#45C4C0"), Skin.Brown, Hair.Curly, HairTone.Dark, Color.Hex("#FF7A45"), Extra.Headband, Color.Hex("#FFFFFF"), Mouth: Mouth.Grin),
        new(Color.Hex("#5E60CE"), Skin.Medium, Hair.Pixie, HairTone.Pink, Color.Hex("#56CFE1"), Extra.Flower, Color.Hex("#FFD166"), Earrings: true, Lashes: true, Eyes: Eyes.Wink),
        new(Color.Hex("#E07A5F"), Skin.Medium, Hair.Ponytail, HairTone.Dark, Color.Hex("#3D405B"), Lashes: true, Mouth: Mouth.Grin),
        new(Color.Hex("#81B29A"), Skin.Brown, Hair.SidePart, HairTone.Black, Color.Hex("#F2CC8F"), Extra.Sunglasses, Color.Hex("#2A1D26")),
    };

    /// <summary>
    /// The head spans y 59 to 177 and x 75 to 181. Cx also serves as the vertical centre of the
    /// disc, as the canvas is square. Much of the hair and headgear uses plain y values fitted to
    /// this head, so moving HeadY would leave them behind.
    /// </summary>
    private const float Cx = 128, HeadY = 118, HeadRx = 53, HeadRy = 59;

    public static Picture Draw(int index)
    {
        // An index past the end wraps round: with 18 looks, 19 shows look 1, though the picture is
        // still named avatar-19. A negative index throws, as the remainder stays negative.
        var look = Cast[index % Cast.Length];
        var c = new Canvas(Size, Size);
        var disc = new Circle(Cx, Cx, 124);
        c.Fill(disc, new RadialBrush(Cx - 30, Cx - 50, 190, look.Back.Shade(0.35f), look.Back, look.Back.Shade(-0.25f)));
        // Soft light rays behind the head.
        c.Fill(new Circle(Cx, 104, 96), new RadialBrush(Cx, 104, 96, new Color(255, 255, 255, 70), new Color(255, 255, 255, 0)));

        // Cuts shoulders and long hair to a circle 4 pixels inside the disc's edge. The clip must
        // end before the rim is stroked, as the rim lies outside it and hides the cut.
        using (c.ClipTo(new Circle(Cx, Cx, 120)))
        {
            // The order makes the overlaps work: back hair goes behind the shoulders, the head
            // hides the inner part of the ears and the top of the neck, and front hair and
            // accessories go over the face.
            BackHair(c, look);
            Body(c, look);
            if (look.Extra == Extra.Hijab) HijabBack(c, look);
            Ears(c, look);
            Head(c, look);
            Face(c, look);
            FrontHair(c, look);
            Accessory(c, look);
        }
        // A bright rim and a fine dark edge frame the disc.
        c.Stroke(new Circle(Cx, Cx, 121), 4, new LinearBrush(0, 0, 0, Size, new Color(255, 255, 255, 150), new Color(255, 255, 255, 40)));
        c.Stroke(new Circle(Cx, Cx, 124), 2, look.Back.Shade(-0.45f).WithAlpha((byte)140));
        return c.ToPicture($"avatar-{index}");
    }

    /// <summary>
    /// Puts the light up and to the left of the given centre, so that small round parts match the
    /// head's lighting. With r = 14 the bright point moves 4.9 left and 6.3 up, and the gradient
    /// reaches 21.
    /// </summary>
    private static Brush Lit(Color colour, float cx, float cy, float r)
        => new RadialBrush(cx - r * 0.35f, cy - r * 0.45f, r * 1.5f, colour.Shade(0.22f), colour, colour.Shade(-0.18f));

    private static void Body(Canvas c, Look l)
    {
        // Runs from y 150 to 210: the head, painted later, hides its top down to the chin at 177,
        // and the torso hides its end from 198 on.
        var neck = new RoundRect(Cx - 21, 150, 42, 60, 16);
        c.Fill(neck, LinearBrush.Vertical(150, 200, l.Skin.Shade(-0.25f), l.Skin.Shade(-0.1f)));
        // Reaches y 318, below the canvas, so the rounded lower corners never show and only the
        // shoulders look round.
        var torso = new RoundRect(Cx - 92, 198, 184, 120, 64);
        c.Shadow(torso, new Color(0, 0, 0, 60), 6, 0, -2);
        c.Fill(torso, new LinearBrush(Cx - 92, 198, Cx + 60, 300, l.Shirt.Shade(0.18f), l.Shirt, l.Shirt.Shade(-0.2f)));
        // The neckline.
        var neckline = new Ellipse(Cx, 198, 26, 16);
        // Intersecting with the torso keeps the half of the ellipse below y 198, which reads as
        // skin in an open collar; the next stroke trims it in a darker shirt colour.
        c.Fill(neckline & torso, LinearBrush.Vertical(186, 214, l.Skin.Shade(-0.18f), l.Skin.Shade(-0.05f)));
        c.Fill(PathBuilder.ArcPath(Cx, 198, 27, 17, 8, 172).Stroke(5), l.Shirt.Shade(-0.28f));
    }

    private static void Ears(Canvas c, Look l)
    {
        foreach (int side in new[] { -1, 1 })
        {
            // Centred 51 from the middle with a half-width of 12, so at its widest it stands 10
            // pixels out from the head, which is painted over the rest.
            var ear = new Ellipse(Cx + side * (HeadRx - 2), HeadY + 8, 12, 15);
            c.Fill(ear, Lit(l.Skin.Shade(-0.05f), Cx + side * HeadRx, HeadY + 8, 14));
            c.Fill(new Ellipse(Cx + side * (HeadRx + 1), HeadY + 9, 5, 8), l.Skin.Shade(-0.22f), feather: 3);
            // The hijab covers the ears, so earrings are left out with it even if the look asks
            // for them.
            if (l.Earrings && l.Extra != Extra.Hijab)
            {
                var ring = new Circle(Cx + side * (HeadRx + 1), HeadY + 30, 6).Outline(3.5f);
                c.Fill(ring, new LinearBrush(0, HeadY + 22, 0, HeadY + 38, Color.Hex("#FFE58A"), Color.Hex("#D39A1E")));
            }
        }
    }

    /// <summary>
    /// Shared by the head itself, the clip for the hair's shadow and the tufts of a bald head, so
    /// these follow when the head's size changes.
    /// </summary>
    private static Ellipse HeadShape => new(Cx, HeadY, HeadRx, HeadRy);

    private static void Head(Canvas c, Look l)
    {
        var head = HeadShape;
        c.Fill(head, new RadialBrush(Cx - 16, HeadY - 22, 90, l.Skin.Shade(0.16f), l.Skin, l.Skin.Shade(-0.12f)));
        // The gradient is clear at the top and brownish at the bottom, so the rim shades the jaw
        // and chin but not the forehead.
        c.Fill(head.Rim(8), LinearBrush.Vertical(HeadY - HeadRy, HeadY + HeadRy, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0), new Color(90, 30, 20, 50)), feather: 8);
    }

    /// <summary>
    /// Features are placed from the eye line ey (122) and the mouth line my (155). The beard and
    /// moustache come before the mouth, so that the lips stay on top of them.
    /// </summary>
    private static void Face(Canvas c, Look l)
    {
        var ink = Color.Hex("#2B1A2A");
        float ey = HeadY + 4, ex = 21;
        // Cheeks.
        foreach (int side in new[] { -1, 1 })
            c.Fill(new Ellipse(Cx + side * 33, ey + 24, 12, 8), new Color(255, 110, 110, l.Skin.R < 170 ? (byte)60 : (byte)85), feather: 8);
        if (l.Freckles)
            foreach (var (dx, dy) in new[] { (-36, 16), (-30, 22), (-40, 24), (36, 16), (30, 22), (40, 24), (-3, 16), (4, 18) })
                c.Fill(new Circle(Cx + dx, ey + dy, 1.8f), l.Skin.Shade(-0.35f));

        // Eyes.
        foreach (int side in new[] { -1, 1 })
        {
            float x = Cx + side * ex;
            // Side 1 is the right of the picture. Lashes are painted only in the open-eye branch,
            // so a winking look has them on one eye and a happy look on neither.
            bool closed = l.Eyes == Eyes.Happy || (l.Eyes == Eyes.Wink && side == 1);
            if (closed)
                c.Fill(PathBuilder.Arc(x, ey + 4, 8, 200, 340, 4.5f), ink);
            else
            {
                c.Fill(new Ellipse(x, ey, 7, 9), ink);
                c.Fill(new Circle(x + 2.5f, ey - 3.5f, 2.8f), Color.White);
                c.Fill(new Circle(x - 2.5f, ey + 3.5f, 1.3f), new Color(255, 255, 255, 160));
                if (l.Lashes) c.Fill(Polyline.Line(x + side * 6, ey - 7, x + side * 10, ey - 10, 3), ink);
            }
            // Brows in the hair colour (darker for light hair).
            var brow = l.HairColour.R > 190 && l.HairColour.G > 150 ? l.HairColour.Shade(-0.45f) : l.HairColour.Shade(-0.1f);
            // Painted for closed eyes too. Of the hair tones only blonde and white pass both
            // limits above; ginger has red 201 but green 98, so its brow stays close to the hair
            // colour.
            c.Fill(new PathBuilder(x - 9, ey - 15).QuadTo(x, ey - 21, x + 9, ey - 16).Stroke(4.5f), brow);
        }
        // Nose.
        c.Fill(new PathBuilder(Cx - 5, ey + 17).QuadTo(Cx, ey + 21, Cx + 5, ey + 17).Stroke(3.5f), l.Skin.Shade(-0.28f));

        float my = ey + 33;
        if (l.Beard) Beard(c, l, my);
        if (l.Moustache) Moustache(c, l, my);
        var lip = Color.Hex("#8E2F3C");
        switch (l.Mouth)
        {
            case Mouth.Smile:
                // The curve passes halfway between its ends and its control point, so the smile's
                // lowest point is at my + 4, not my + 10.
                c.Fill(new PathBuilder(Cx - 13, my - 2).QuadTo(Cx, my + 10, Cx + 13, my - 2).Stroke(4.5f), lip);
                break;
            case Mouth.Small:
                c.Fill(new Ellipse(Cx, my + 2, 5, 4), lip);
                break;
            case Mouth.Open:
            case Mouth.Grin:
            {
                float w = l.Mouth == Mouth.Grin ? 17 : 13;
                // A flat upper edge closed by a curve that sags to about my + 10; Grin is 34 wide,
                // Open 26.
                var mouth = new PathBuilder(Cx - w, my - 3).LineTo(Cx + w, my - 3).CubicTo(Cx + w, my + 14, Cx - w, my + 14, Cx - w, my - 3).Fill();
                c.Fill(mouth, Color.Hex("#6E1F2E"));
                // The tongue and teeth are larger than what should show, and the clip trims them
                // to the mouth. Only the tip of the tongue and, for Grin, a band of teeth about
                // 4.5 high remain.
                using (c.ClipTo(mouth))
                {
                    c.Fill(new Ellipse(Cx, my + 13, w * 0.6f, 6), Color.Hex("#F0737F"));
                    if (l.Mouth == Mouth.Grin) c.Fill(new RoundRect(Cx - w, my - 6, w * 2, 7.5f, 2), Color.White);
                }
                break;
            }
        }
    }

    private static void Beard(Canvas c, Look l, float my)
    {
        // A slightly enlarged head outline, set 12 lower and kept only below y 136. It ends at y
        // 191, 14 below the chin, which gives the beard its length.
        var jaw = new Ellipse(Cx, HeadY + 12, HeadRx + 1, HeadRy + 2) & new RoundRect(Cx - 70, HeadY + 18, 140, 80, 0);
        // Leaves bare skin around the lips: a half-width of 19 against 17 for the widest mouth.
        var mouthHole = new Ellipse(Cx, my + 3, 19, 12);
        var beard = jaw - mouthHole;
        c.Fill(beard, new LinearBrush(0, HeadY + 20, 0, HeadY + 70, l.HairColour.Shade(0.1f), l.HairColour.Shade(-0.15f)));
        c.Fill(beard.Rim(4), new Color(255, 255, 255, 30), feather: 4);
    }

    private static void Moustache(Canvas c, Look l, float my)
    {
        // The side sets both the offset and the sign of the 12 degree tilt, so the halves mirror
        // each other about the nose.
        foreach (int side in new[] { -1, 1 })
            c.Fill(new Ellipse(Cx + side * 10, my - 7, 12, 5.5f).Rotate(side * 12, Cx + side * 10, my - 7), l.HairColour.Shade(-0.05f));
    }

    /// <summary>
    /// Runs from light at the upper left to dark at the lower right. Callers pass the y range of
    /// their shape; a range that doesn't match the shape shifts the light and dark ends off the
    /// hair.
    /// </summary>
    private static Brush HairBrush(Look l, float top, float bottom)
        => new LinearBrush(Cx - 60, top, Cx + 40, bottom, l.HairColour.Shade(0.25f), l.HairColour, l.HairColour.Shade(-0.25f));

    /// <summary>
    /// Paints the shadow first, then the hair over it, then the sheen. The sheen is placed from
    /// top, not from the shape: with top = 48 it starts at y 78 and passes about y 66 in the
    /// middle.
    /// </summary>
    private static void PaintHair(Canvas c, Look l, Shape hair, float top, float bottom, bool shadowOnFace = true)
    {
        if (shadowOnFace)
            using (c.ClipTo(HeadShape)) c.Shadow(hair, new Color(70, 20, 10, 70), 5, 2, 5);
        c.Fill(hair, HairBrush(l, top, bottom));
        // A soft sheen band across the crown.
        c.Fill(new PathBuilder(Cx - 38, top + 30).QuadTo(Cx - 5, top + 10, Cx + 30, top + 22).Stroke(9), new Color(255, 255, 255, 55), feather: 8, blend: Blend.Atop);
    }

    /// <summary>
    /// Runs before the body and head, so it shows only where it sticks out past them. Styles that
    /// lie wholly on the head have no case here.
    /// </summary>
    private static void BackHair(Canvas c, Look l)
    {
        switch (l.Hair)
        {
            case Hair.Long:
                c.Fill(new RoundRect(Cx - 68, 70, 136, 170, 62), HairBrush(l, 60, 240));
                break;
            case Hair.Wavy:
            {
                var back = new RoundRect(Cx - 66, 70, 132, 150, 60);
                // Even numbers go left and odd ones right, in five rows 24 apart, with the offset
                // varying over 62, 66 and 70 to keep the edge uneven. Number 5 lies on the right
                // at offset 70, y 110 + 2 * 24 = 158.
                var curls = Enumerable.Range(0, 10).Select(i => (Shape)new Circle(Cx + (i % 2 == 0 ? -1 : 1) * (62 + i % 3 * 4), 110 + i / 2 * 24, 17));
                c.Fill(back | Shape.Union(curls), HairBrush(l, 60, 240));
                break;
            }
            case Hair.Bun:
                // Spans y 27 to 77, while the front cap begins at y 52, so about the upper half
                // stays visible above the head.
                c.Fill(new Circle(Cx, 52, 25), HairBrush(l, 27, 77));
                c.Fill(new PathBuilder(Cx - 16, 46).QuadTo(Cx, 36, Cx + 16, 46).Stroke(3), l.HairColour.Shade(-0.3f));
                break;
            case Hair.Ponytail:
                // Starts behind the head and swings out to the right, past the head's half-width
                // of 53, then tapers to a tip at shoulder height.
                c.Fill(new PathBuilder(Cx + 40, 82).CubicTo(Cx + 95, 80, Cx + 90, 160, Cx + 70, 200).CubicTo(Cx + 62, 170, Cx + 58, 130, Cx + 34, 112).Fill(), HairBrush(l, 80, 200));
                break;
            case Hair.Afro:
            {
                // Fourteen circles set evenly round an ellipse give the bumpy outline, and the
                // large ellipse fills the middle. They are joined before painting so that one
                // gradient runs across the whole cloud instead of restarting in each circle.
                var cloud = Enumerable.Range(0, 14).Select(i =>
                {
                    float a = i / 14f * MathF.PI * 2;
                    return (Shape)new Circle(Cx + MathF.Cos(a) * 62, 100 + MathF.Sin(a) * 54, 28);
                });
                c.Fill(Shape.Union(cloud) | new Ellipse(Cx, 100, 72, 64), HairBrush(l, 30, 170));
                break;
            }
            case Hair.Bob:
                c.Fill(new RoundRect(Cx - 66, 66, 132, 114, 52, 52, 18, 18), HairBrush(l, 60, 180));
                break;
        }
    }

    /// <summary>
    /// Most styles are an ellipse over the crown minus a lower one that frees the face; the top of
    /// the second ellipse is the hairline. Shifting it sideways makes the hair thicker on the
    /// opposite side. Hair.None paints nothing.
    /// </summary>
    private static void FrontHair(Canvas c, Look l)
    {
        switch (l.Hair)
        {
            case Hair.Short:
            case Hair.Ponytail:
                // The crown starts at y 48 and the cut-out at 136 - 52 = 84, which keeps the hair
                // above the brows at about y 104.
                PaintHair(c, l, new Ellipse(Cx, 98, 59, 50) - new Ellipse(Cx + 4, 136, 55, 52), 48, 130);
                break;
            case Hair.Bun:
                PaintHair(c, l, new Ellipse(Cx, 100, 58, 48) - new Ellipse(Cx, 138, 54, 50), 50, 130);
                break;
            case Hair.SidePart:
            {
                var cap = new Ellipse(Cx, 96, 60, 50) - new Ellipse(Cx + 8, 136, 54, 50);
                // The strand sweeps from the left temple across to the right and is joined to the
                // cap, so both share one shadow and gradient.
                var swoop = new PathBuilder(Cx - 52, 98).CubicTo(Cx - 40, 50, Cx + 30, 48, Cx + 58, 86).CubicTo(Cx + 20, 70, Cx - 20, 80, Cx - 36, 108).Fill();
                PaintHair(c, l, cap | swoop, 46, 120);
                c.Fill(new PathBuilder(Cx - 20, 58).QuadTo(Cx - 24, 70, Cx - 34, 84).Stroke(3), l.HairColour.Shade(-0.3f));
                break;
            }
            case Hair.Bob:
                // The cut-out is a tall rounded box instead of an ellipse, which leaves a straight
                // fringe down to y 92 and a strip down each side.
                PaintHair(c, l, new Ellipse(Cx, 100, 62, 54) - new RoundRect(Cx - 48, 92, 96, 120, 26, 26, 40, 40), 46, 150);
                break;
            case Hair.Long:
            {
                // Two overlapping cut-outs make an uneven hairline, up to y 86 on the right but
                // only about 96 on the left.
                var hair = new Ellipse(Cx, 100, 62, 52) - (new Ellipse(Cx + 14, 140, 58, 54) | new Ellipse(Cx - 10, 146, 52, 50));
                PaintHair(c, l, hair, 48, 140);
                break;
            }
            case Hair.Wavy:
            {
                var hair = new Ellipse(Cx, 98, 62, 52) - new Ellipse(Cx - 8, 140, 56, 52);
                var fringe = new Circle(Cx + 30, 78, 22) | new Circle(Cx + 46, 92, 16);
                // The intersection trims the fringe curls to an outline just larger than the
                // crown, so they shape the hairline without bulging out of the head.
                PaintHair(c, l, hair | (fringe & new Ellipse(Cx, 100, 64, 56)), 48, 140);
                break;
            }
            case Hair.Curly:
            {
                var curls = Enumerable.Range(0, 9).Select(i =>
                {
                    // Sweeps from 200 to 340 degrees; with y pointing down that is the upper half.
                    // Number 4 gives 270 degrees, the top of the head, with its centre at y 104 -
                    // 46 = 58.
                    float a = (200 + i * 17.5f) * MathF.PI / 180f;
                    return (Shape)new Circle(Cx + MathF.Cos(a) * 50, 104 + MathF.Sin(a) * 46, 16);
                });
                PaintHair(c, l, Shape.Union(curls) | (new Ellipse(Cx, 92, 56, 42) - new Ellipse(Cx, 130, 56, 50)), 44, 120);
                break;
            }
            case Hair.Afro:
            {
                // The row drops 5 pixels per step away from the middle, from y 74 to 89 at the
                // ends, to follow the curve of the forehead. The large cloud is already behind the
                // head.
                var fringe = Enumerable.Range(0, 7).Select(i => (Shape)new Circle(Cx - 42 + i * 14, 74 + MathF.Abs(i - 3) * 5, 13));
                PaintHair(c, l, Shape.Union(fringe), 54, 100);
                break;
            }
            case Hair.Spiky:
            {
                // Goes over the spikes from left to right, then returns along the hairline; keep
                // the points in this order or the outline crosses itself.
                var spikes = new PathBuilder(Cx - 60, 112).LineTo(Cx - 62, 70).LineTo(Cx - 44, 80).LineTo(Cx - 40, 44).LineTo(Cx - 18, 66)
                    .LineTo(Cx - 6, 30).LineTo(Cx + 10, 62).LineTo(Cx + 30, 36).LineTo(Cx + 36, 68).LineTo(Cx + 60, 54).LineTo(Cx + 52, 84)
                    .LineTo(Cx + 62, 110).LineTo(Cx + 48, 92).LineTo(Cx + 20, 86).LineTo(Cx, 92).LineTo(Cx - 26, 84).LineTo(Cx - 48, 94).Fill();
                PaintHair(c, l, spikes.Grow(1.5f), 30, 110);
                break;
            }
            case Hair.Tufts:
            {
                // What is left above the ears on a bald head.
                var sides = new RoundRect(Cx - 72, 84, 30, 40, 10) | new RoundRect(Cx + 42, 84, 30, 40, 10);
                // The difference is a band 15 pixels wide along the head's outline, and the two
                // boxes keep just its side pieces from y 84 to 124.
                var tufts = (HeadShape.Grow(6) - HeadShape.Grow(-9)) & sides;
                PaintHair(c, l, tufts, 84, 124, shadowOnFace: false);
                foreach (int side in new[] { -1, 1 })
                    c.Fill(new PathBuilder(Cx + side * 50, 90).QuadTo(Cx + side * 56, 100, Cx + side * 54, 114).Stroke(2.5f), l.HairColour.Shade(-0.2f), blend: Blend.Atop);
                // A shine on the bare crown, which has no hair sheen of its own.
                c.Fill(new Ellipse(Cx - 18, 72, 16, 8).Rotate(-20, Cx - 18, 72), new Color(255, 255, 255, 70), feather: 8);
                break;
            }
            case Hair.Pixie:
            {
                var cap = new Ellipse(Cx, 96, 60, 48) - new Ellipse(Cx - 6, 134, 56, 48);
                var sweep = new PathBuilder(Cx - 56, 96).CubicTo(Cx - 30, 60, Cx + 20, 70, Cx + 40, 104).CubicTo(Cx + 10, 90, Cx - 30, 90, Cx - 56, 110).Fill();
                PaintHair(c, l, cap | sweep, 48, 120);
                break;
            }
        }
    }

    /// <summary>
    /// Goes over the shoulders but under the ears and head. Its ellipse is the same as the outer
    /// one of the wrap in Accessory, so the two must be changed together or an edge will show.
    /// </summary>
    private static void HijabBack(Canvas c, Look l)
    {
        var colour = l.ExtraColour ?? Palette.Accent;
        var drape = new Ellipse(Cx, HeadY - 2, HeadRx + 16, HeadRy + 16) | new RoundRect(Cx - 84, 176, 168, 120, 56);
        c.Fill(drape, new LinearBrush(Cx - 70, 40, Cx + 60, 250, colour.Shade(0.2f), colour, colour.Shade(-0.22f)));
    }

    /// <summary>
    /// Comes last, over the front hair, so headgear hides the hair beneath it and glasses lie over
    /// the eyes. Extra.None matches no case and adds nothing.
    /// </summary>
    private static void Accessory(Canvas c, Look l)
    {
        var colour = l.ExtraColour ?? Palette.Ink;
        float ey = HeadY + 4;
        switch (l.Extra)
        {
            case Extra.Glasses:
                foreach (int side in new[] { -1, 1 })
                {
                    // Centred on the eye's offset of 21, so the inner edges lie at 7 and the outer
                    // ones at 35; the bridge and side arms below start from those numbers. The
                    // faint fill lets the eyes show through.
                    var lens = new RoundRect(Cx + side * 21 - 14, ey - 11, 28, 23, 9);
                    c.Fill(lens, new Color(255, 255, 255, 45));
                    c.Stroke(lens, 4, colour);
                }
                c.Fill(new PathBuilder(Cx - 7, ey - 3).QuadTo(Cx, ey - 7, Cx + 7, ey - 3).Stroke(3.5f), colour);
                c.Fill(Polyline.Line(Cx - 35, ey - 4, Cx - HeadRx, ey - 8, 3.5f) | Polyline.Line(Cx + 35, ey - 4, Cx + HeadRx, ey - 8, 3.5f), colour);
                break;
            case Extra.Sunglasses:
                foreach (int side in new[] { -1, 1 })
                {
                    var lens = new RoundRect(Cx + side * 21 - 16, ey - 10, 32, 22, 8, 8, 12, 12);
                    // Opaque, so the eyes drawn by Face disappear behind it.
                    c.Fill(lens, new LinearBrush(0, ey - 10, 0, ey + 12, Color.Hex("#3B3350"), Color.Hex("#15101E")));
                    // The offsets are not mirrored, so the glint slants the same way on both
                    // lenses, as from one light.
                    c.Fill(Polyline.Line(Cx + side * 21 - 8, ey + 4, Cx + side * 21 + 2, ey - 6, 3), new Color(255, 255, 255, 110));
                }
                c.Fill(Polyline.Line(Cx - 6, ey - 5, Cx + 6, ey - 5, 4) | Polyline.Line(Cx - 37, ey - 6, Cx - HeadRx, ey - 9, 4) | Polyline.Line(Cx + 37, ey - 6, Cx + HeadRx, ey - 9, 4), Color.Hex("#15101E"));
                break;
            case Extra.Cap:
            {
                // Cuts the ellipse flat at y 94; the brim is centred on that line and shifted 18
                // to the right, so the cap seems turned slightly.
                var dome = new Ellipse(Cx, 92, 60, 46) & new RoundRect(Cx - 70, 30, 140, 64, 0);
                c.Fill(dome, new LinearBrush(Cx - 60, 46, Cx + 40, 94, colour.Shade(0.25f), colour, colour.Shade(-0.2f)));
                var brim = new Ellipse(Cx + 18, 94, 58, 11);
                c.Shadow(brim, new Color(0, 0, 0, 70), 4, 0, 4);
                c.Fill(brim, LinearBrush.Vertical(84, 105, colour.Shade(-0.1f), colour.Shade(-0.35f)));
                c.Fill(new Circle(Cx, 48, 5), colour.Shade(-0.3f));
                c.Fill(new RoundRect(Cx - 14, 62, 28, 18, 6), Color.White.WithAlpha((byte)230));
                c.Fill(PathBuilder.Star(Cx, 71, 7, 3), colour);
                break;
            }
            case Extra.Beanie:
            {
                var top = new Ellipse(Cx, 92, 60, 52) & new RoundRect(Cx - 70, 30, 140, 60, 0);
                c.Fill(top, new LinearBrush(Cx - 60, 40, Cx + 40, 90, colour.Shade(0.2f), colour, colour.Shade(-0.2f)));
                // Ribs fan out from 20 to 22 pixels per step and start lower towards the sides,
                // like the dome. Number 2 runs from (168, 60) to (172, 84).
                for (int i = -2; i <= 2; i++)
                    c.Fill(Polyline.Line(Cx + i * 20, 52 + MathF.Abs(i) * 4, Cx + i * 22, 84, 3), colour.Shade(-0.18f), blend: Blend.Atop);
                var band = new RoundRect(Cx - 62, 78, 124, 22, 11);
                // Spans y 78 to 100, so it must follow the ribs and the dome to hide their lower
                // ends at 84 and 90.
                c.Fill(band, LinearBrush.Vertical(78, 100, colour.Shade(0.1f), colour.Shade(-0.25f)));
                c.Fill(new Circle(Cx, 38, 13), Lit(Color.White, Cx, 38, 13));
                break;
            }
            case Extra.Headphones:
            {
                c.Fill(PathBuilder.Arc(Cx, HeadY - 4, HeadRx + 10, 192, 348, 9), new LinearBrush(Cx - 60, 0, Cx + 60, 0, colour.Shade(0.3f), colour));
                foreach (int side in new[] { -1, 1 })
                {
                    // Centred 57 from the middle, over the visible part of the ear.
                    var cup = new RoundRect(Cx + side * (HeadRx + 4) - 12, HeadY - 10, 24, 40, 11);
                    c.Fill(cup, new LinearBrush(0, HeadY - 10, 0, HeadY + 30, colour.Shade(0.25f), colour.Shade(-0.2f)));
                    c.Fill(new RoundRect(Cx + side * (HeadRx + 4) - 4, HeadY - 2, 8, 24, 4), Palette.Accent);
                }
                break;
            }
            case Extra.Hijab:
            {
                // A ring round the face: its outer half-width of 69 covers the ears, which reach
                // 63, and the opening of 47 leaves the cheeks, which reach 45, free.
                var wrap = new Ellipse(Cx, HeadY - 2, HeadRx + 16, HeadRy + 16) - new Ellipse(Cx, HeadY + 10, HeadRx - 6, HeadRy - 8);
                // Repeats the fallback to Palette.Accent because colour above falls back to
                // Palette.Ink, which would not match the drape from HijabBack.
                c.Fill(wrap, new LinearBrush(Cx - 70, 40, Cx + 60, 200, (l.ExtraColour ?? Palette.Accent).Shade(0.25f), l.ExtraColour ?? Palette.Accent, (l.ExtraColour ?? Palette.Accent).Shade(-0.2f)));
                c.Fill(PathBuilder.Arc(Cx, HeadY + 10, HeadRx - 6, 190, 350, 4), new Color(255, 255, 255, 60));
                c.Fill(new PathBuilder(Cx - 40, 178).QuadTo(Cx, 200, Cx + 46, 172).Stroke(4), (l.ExtraColour ?? Palette.Accent).Shade(-0.25f));
                break;
            }
            case Extra.Headband:
                // A strip cut from an ellipse a little wider than the head, so its ends follow the
                // head's curve; the second strip is a stripe within it.
                c.Fill((new Ellipse(Cx, HeadY - 4, HeadRx + 3, HeadRy) & new RoundRect(Cx - 70, 66, 140, 14, 0)), new LinearBrush(0, 66, 0, 80, colour, colour.Shade(-0.15f)));
                c.Fill((new Ellipse(Cx, HeadY - 4, HeadRx + 3, HeadRy) & new RoundRect(Cx - 70, 70, 140, 5, 0)), Palette.Danger);
                break;
            case Extra.Bow:
            {
                float bx = Cx + 36, by = 66;
                c.Fill(new PathBuilder(bx, by).LineTo(bx - 20, by - 13).QuadTo(bx - 26, by, bx - 20, by + 13).Fill().Grow(1.5f), Lit(colour, bx - 12, by, 16));
                c.Fill(new PathBuilder(bx, by).LineTo(bx + 20, by - 13).QuadTo(bx + 26, by, bx + 20, by + 13).Fill().Grow(1.5f), Lit(colour, bx + 12, by, 16));
                // Painted after the two mirrored loops to cover the point where they meet.
                c.Fill(new Circle(bx, by, 6), colour.Shade(-0.15f));
                break;
            }
            case Extra.Flower:
            {
                float fx = Cx - 42, fy = 74;
                for (int i = 0; i < 5; i++)
                {
                    // Five petals 72 degrees apart; subtracting 90 puts the first straight up.
                    // They share one light centre, so the flower is shaded as a whole, and only
                    // its middle takes the extra colour.
                    float a = (i * 72 - 90) * MathF.PI / 180f;
                    c.Fill(new Circle(fx + MathF.Cos(a) * 9, fy + MathF.Sin(a) * 9, 8), Lit(Color.White, fx, fy, 14));
                }
                c.Fill(new Circle(fx, fy, 6), Lit(colour, fx, fy, 6));
                break;
            }
        }
    }
}
