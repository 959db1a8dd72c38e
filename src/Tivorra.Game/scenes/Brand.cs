/*
 * Builds the branding block of a screen as plain scene objects: a glow, the emblem with two tilted
 * dice at its edges, the title, the tagline and, on request, a row of four pawns. Create places
 * each piece at a fixed offset from one centre point, so moving that point moves the whole block.
 * Its pictures ignore pointer input, and nothing is kept after the call but the returned root.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes;

/// <summary>The game's emblem, its name and its line, as the start screens show them.</summary>
public static class Brand
{
    public const string Name = "Tivorra";
    public const string Tagline = "Roll the dice. Race your pawns home.";

    /// <summary>The emblem centred at <paramref name="centre"/>, the name and tagline below it.</summary>
    public static ScreenObject Create(ScreenObject parent, Vec2 centre, bool withPawns)
    {
        var root = parent.CreateChild("Brand", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        // The glow is created before the emblem and dice so that it lies behind them.
        Backdrop.Light(root, "Glow", centre + new Vec2(0, 40), 620, Theme.Accent, 0.22f);
        Emblem(root, centre, 262);
        Die(root, "DieFive", 5, centre + new Vec2(-160, 96), 84, -16);
        Die(root, "DieThree", 3, centre + new Vec2(150, -104), 66, 14);

        // With y growing downwards, the title box spans 132 to 252 below the centre, just clear of
        // the 262-unit emblem, which ends at 131.
        var title = UiKit.Text(root, "Title", Name, centre + new Vec2(0, 192), new Vec2(560, 120), Theme.TitleSize, Theme.Text, bold: true);
        title.Shadow = true;
        UiKit.Text(root, "Tagline", Tagline, centre + new Vec2(0, 258), new Vec2(560, 36), 24, Theme.TextDim);

        if (withPawns)
        {
            var row = root.CreateChild("Pawns", centre + new Vec2(0, 330), new Vec2(300, 70));
            for (int i = 0; i < 4; i++)
            {
                // Centres fall at 45, 115, 185 and 255, leaving 4 units between pawns and 12 at
                // either end of the 300-unit row.
                var pawn = row.CreateChild("Pawn" + i, new Vec2(45 + i * 70, 35), new Vec2(66, 66)).AddComponent<Image>();
                pawn.Sprite = ArtLibrary.Pawn(i); pawn.PreserveAspect = true; pawn.RaycastTarget = false;
            }
        }
        return root;
    }

    /// <summary>The game's emblem picture, <paramref name="size"/> units across.</summary>
    public static ScreenObject Emblem(ScreenObject parent, Vec2 centre, float size)
    {
        var o = parent.CreateChild("Emblem", centre, new Vec2(size, size));
        var image = o.AddComponent<Image>();
        image.Sprite = ArtLibrary.Logo; image.PreserveAspect = true; image.RaycastTarget = false;
        return o;
    }

    private static void Die(ScreenObject parent, string name, int value, Vec2 centre, float size, float rotation)
    {
        var o = parent.CreateChild(name, centre, new Vec2(size, size));
        o.Rotation = rotation;
        var image = o.AddComponent<Image>();
        image.Sprite = ArtLibrary.DiceFace(value); image.PreserveAspect = true; image.RaycastTarget = false;
    }
}
