using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes;

/// <summary>The game's emblem (a little four-colour board with a die at its heart), its name and its line.</summary>
public static class Brand
{
    public const string Name = "Tivorra";
    public const string Tagline = "Roll the dice. Race your pawns home.";

    /// <summary>The emblem centred at <paramref name="centre"/>, the name and tagline below it.</summary>
    public static ScreenObject Create(ScreenObject parent, Vec2 centre, bool withPawns)
    {
        var root = parent.CreateChild("Brand", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        Backdrop.Light(root, "Glow", centre + new Vec2(0, 40), 620, Theme.Accent, 0.22f);
        Emblem(root, centre, 224);
        Die(root, "DieFive", 5, centre + new Vec2(-150, 92), 86, -16);
        Die(root, "DieThree", 3, centre + new Vec2(146, -100), 70, 14);

        var title = UiKit.Text(root, "Title", Name, centre + new Vec2(0, 192), new Vec2(560, 120), Theme.TitleSize, Theme.Text, bold: true);
        title.Shadow = true;
        UiKit.Text(root, "Tagline", Tagline, centre + new Vec2(0, 258), new Vec2(560, 36), 24, Theme.TextDim);

        if (withPawns)
        {
            var row = root.CreateChild("Pawns", centre + new Vec2(0, 330), new Vec2(300, 70));
            for (int i = 0; i < 4; i++)
            {
                var pawn = row.CreateChild("Pawn" + i, new Vec2(45 + i * 70, 35), new Vec2(66, 66)).AddComponent<Image>();
                pawn.Sprite = ArtLibrary.Pawn(i); pawn.PreserveAspect = true; pawn.RaycastTarget = false;
            }
        }
        return root;
    }

    /// <summary>A rounded cream tile split into the four player colours, a die in the middle.</summary>
    public static ScreenObject Emblem(ScreenObject parent, Vec2 centre, float size)
    {
        var tile = UiKit.Panel(parent, "Emblem", centre, new Vec2(size, size), Palette.Cream, size * 0.2f, Palette.Cream.Shade(-0.1f));
        tile.ShadowSize = 40; tile.ShadowOffset = new Vec2(0, 16); tile.ShadowColor = Theme.Shadow;
        var o = tile.GameObject;
        float q = size * 0.41f, inset = size * 0.075f;
        Color[] colours = { Palette.Red, Palette.Green, Palette.Yellow, Palette.Blue };
        Vec2[] at = { new(inset, inset), new(size - inset - q, inset), new(size - inset - q, size - inset - q), new(inset, size - inset - q) };
        for (int i = 0; i < 4; i++)
        {
            var quadrant = UiKit.Panel(o, "Yard" + i, at[i], new Vec2(q, q), colours[i].Shade(0.12f), size * 0.12f, colours[i].Shade(-0.12f), Vec2.Zero);
            var hole = UiKit.Panel(quadrant.GameObject, "Hole", new Vec2(q / 2, q / 2), new Vec2(q * 0.46f, q * 0.46f), Palette.Cream.WithAlpha(0.92f));
            hole.Ellipse = true;
        }
        var heart = UiKit.Panel(o, "Heart", new Vec2(size / 2, size / 2), new Vec2(size * 0.36f, size * 0.36f), Color.White, size * 0.08f);
        heart.ShadowSize = 14; heart.ShadowOffset = new Vec2(0, 4); heart.ShadowColor = new Color(40, 10, 50, 90);
        heart.GameObject.Rotation = 45;
        var die = o.CreateChild("Die", new Vec2(size / 2, size / 2), new Vec2(size * 0.32f, size * 0.32f)).AddComponent<Image>();
        die.Sprite = ArtLibrary.DiceFace(6); die.PreserveAspect = true; die.RaycastTarget = false;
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
