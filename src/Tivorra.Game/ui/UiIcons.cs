using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Ui;

/// <summary>Icons for buttons and badges: the art's white glyphs tinted to the button's text colour.</summary>
public static class UiIcons
{
    /// <summary>
    /// The glyph of the social buttons (sign-in, link, invite): the art's neutral people glyph, since the
    /// network behind them is the game server's local stand-in and not the real brand.
    /// </summary>
    public const string Facebook = "friends";

    /// <summary>An icon of <paramref name="size"/> units centred at <paramref name="centre"/>: an <see cref="ArtLibrary.IconNames"/> name.</summary>
    public static ScreenObject Create(ScreenObject parent, string name, Vec2 centre, float size, Color color)
    {
        var box = parent.CreateChild("Icon", centre, new Vec2(size, size));
        var image = box.AddComponent<Image>();
        image.Sprite = ArtLibrary.Icon(name); image.Tint = color; image.PreserveAspect = true; image.RaycastTarget = false;
        return box;
    }
}
