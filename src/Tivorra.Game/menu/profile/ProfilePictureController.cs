using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Menu.Profile;

/// <summary>One avatar button of the profile editor: the picture it offers and the frame that marks the choice.</summary>
public sealed class ProfilePictureController : Component
{
    /// <summary>The frame of the chosen button.</summary>
    public static readonly Color Selected = Palette.Success;
    /// <summary>The frame of every other button.</summary>
    public static readonly Color NotSelected = Color.White;

    public ScreenObject? picture;
    public ScreenObject? frame;

    /// <summary>The colour a frame shows (its ring).</summary>
    public static Color ColourOf(ScreenObject frame) => frame.GetComponent<Panel>()?.BorderColor ?? Color.Clear;

    public static void Colour(ScreenObject frame, Color colour)
    {
        if (frame.GetComponent<Panel>() is { } ring) ring.BorderColor = colour;
    }

    public static bool IsSelected(ScreenObject frame) => ColourOf(frame) == Selected;
}
