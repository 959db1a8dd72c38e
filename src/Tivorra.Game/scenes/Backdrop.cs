using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes;

/// <summary>The shared screen background: a deep gradient, a faint lattice of board squares and soft lights in the four player colours.</summary>
public static class Backdrop
{
    /// <summary>Builds the background as the first child of <paramref name="sceneRoot"/>.</summary>
    public static ScreenObject Create(ScreenObject sceneRoot, bool playerLights = true)
    {
        var root = sceneRoot.CreateChild("Backdrop", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        root.SetAsFirstSibling();
        root.AddComponent<FillsWindow>().WithChildren = true;
        var fill = root.AddComponent<Panel>();
        fill.Fill = Theme.BackdropTop; fill.FillBottom = Theme.BackdropBottom; fill.CornerRadius = 0;

        if (playerLights)
        {
            // The four yards of the board, as coloured light falling in from the corners.
            Light(root, "LightRed", new Vec2(40, 40), 760, Palette.Red, 0.20f);
            Light(root, "LightGreen", new Vec2(1240, 40), 760, Palette.Green, 0.16f);
            Light(root, "LightYellow", new Vec2(1240, 680), 760, Palette.Yellow, 0.16f);
            Light(root, "LightBlue", new Vec2(40, 680), 760, Palette.Blue, 0.22f);
        }
        var lattice = root.CreateChild("Lattice", Vec2.Zero, Screen.DesignSize, Vec2.Zero).AddComponent<Image>();
        lattice.Sprite = ScenePictures.BoardLattice; lattice.Tint = Color.White.WithAlpha(0.07f); lattice.RaycastTarget = false;
        return root;
    }

    /// <summary>A soft round light of <paramref name="diameter"/> units.</summary>
    public static Image Light(ScreenObject parent, string name, Vec2 centre, float diameter, Color color, float strength)
    {
        var image = parent.CreateChild(name, centre, new Vec2(diameter, diameter)).AddComponent<Image>();
        image.Sprite = ScenePictures.SoftGlow; image.Tint = color.WithAlpha(strength); image.RaycastTarget = false;
        return image;
    }
}
