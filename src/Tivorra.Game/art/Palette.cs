using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>
/// The colours of every screen: a deep warm plum backdrop, cream cards, a gold accent and the four player colours.
/// Pictures drawn by <see cref="ArtLibrary"/> use the same colours, so screens and art match.
/// </summary>
public static class Palette
{
    /// <summary>Top of the screen backdrop gradient.</summary>
    public static readonly Color BackgroundTop = Color.Hex("#4A2766");
    /// <summary>Bottom of the screen backdrop gradient.</summary>
    public static readonly Color BackgroundBottom = Color.Hex("#1C0F2E");

    /// <summary>Dialogs, bars and list panels on the backdrop.</summary>
    public static readonly Color Panel = Color.Hex("#3A2152");
    /// <summary>A lighter panel for rows and inset areas inside a panel.</summary>
    public static readonly Color PanelLight = Color.Hex("#523272");
    /// <summary>The thin border around panels.</summary>
    public static readonly Color PanelBorder = Color.Hex("#7A55A0");
    /// <summary>Cream cards (the board surface, light dialogs).</summary>
    public static readonly Color Cream = Color.Hex("#FFF6E6");
    /// <summary>Text on cream cards.</summary>
    public static readonly Color Ink = Color.Hex("#3B2346");

    /// <summary>Primary buttons and selections.</summary>
    public static readonly Color Accent = Color.Hex("#FFB52E");
    /// <summary>The lower edge and pressed state of accent buttons.</summary>
    public static readonly Color AccentDark = Color.Hex("#D9800B");
    /// <summary>A second, cooler button colour (secondary actions).</summary>
    public static readonly Color Secondary = Color.Hex("#2FA7E8");

    /// <summary>Text on dark panels and the backdrop.</summary>
    public static readonly Color Text = Color.Hex("#FFF8EE");
    /// <summary>Secondary text on dark panels.</summary>
    public static readonly Color TextDim = Color.Hex("#C7B2DA");

    public static readonly Color Success = Color.Hex("#38C172");
    public static readonly Color Danger = Color.Hex("#EC4B55");
    /// <summary>Coins, prizes, the first place.</summary>
    public static readonly Color Gold = Color.Hex("#FFCC3D");
    public static readonly Color GoldDark = Color.Hex("#C98A12");
    public static readonly Color Silver = Color.Hex("#D5DCE6");
    public static readonly Color Bronze = Color.Hex("#E09557");

    /// <summary>The glow on things the player may tap now (pawns, the dice).</summary>
    public static readonly Color Highlight = Color.Hex("#FFF3A6");
    /// <summary>The dim veil behind a modal dialog.</summary>
    public static readonly Color Overlay = new(16, 6, 26, 170);
    /// <summary>Soft shadows under panels and pieces.</summary>
    public static readonly Color Shadow = new(20, 6, 30, 110);

    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);

    /// <summary>The player colours in the seat cycle: 0 yellow, 1 green, 2 red, 3 blue.</summary>
    public static readonly Color[] Players = { Yellow, Green, Red, Blue };

    /// <summary>Player colour by cycle index (0 yellow, 1 green, 2 red, 3 blue), any integer wraps.</summary>
    public static Color Player(int colorIndex) => Players[((colorIndex % 4) + 4) % 4];
}
