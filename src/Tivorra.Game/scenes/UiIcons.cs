using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes;

/// <summary>Icons for buttons and badges: the art's white glyphs tinted to the button's text colour.</summary>
public static class UiIcons
{
    /// <summary>The social network's mark (a bold "f" on a disc) rather than one of the art's glyphs.</summary>
    public const string Facebook = "facebook";

    /// <summary>An icon of <paramref name="size"/> units centred at <paramref name="centre"/>: an <see cref="ArtLibrary.IconNames"/> name or <see cref="Facebook"/>.</summary>
    public static ScreenObject Create(ScreenObject parent, string name, Vec2 centre, float size, Color color)
    {
        var box = parent.CreateChild("Icon", centre, new Vec2(size, size));
        if (name == Facebook)
        {
            var disc = box.AddComponent<Panel>();
            disc.Fill = color; disc.Ellipse = true;
            var f = box.CreateChild("Letter", new Vec2(size * 0.54f, size * 0.56f), new Vec2(size, size)).AddComponent<Label>();
            f.Text = "f"; f.Bold = true; f.FontSize = size * 0.95f; f.Color = Theme.Facebook; f.AutoShrink = false;
            return box;
        }
        var image = box.AddComponent<Image>();
        image.Sprite = ArtLibrary.Icon(name); image.Tint = color; image.PreserveAspect = true; image.RaycastTarget = false;
        return box;
    }
}
