using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Ui;

/// <summary>The look every screen shares: colours (from the art's palette), type sizes, corners and spacing.</summary>
public static class Theme
{
    // ---- colours ----
    public static Color BackdropTop => Palette.BackgroundTop;
    public static Color BackdropBottom => Palette.BackgroundBottom;
    public static Color Card => Palette.Panel;
    public static Color CardLight => Palette.PanelLight;
    public static Color CardBorder => Palette.PanelBorder;
    public static Color Text => Palette.Text;
    public static Color TextDim => Palette.TextDim;
    public static Color Ink => Palette.Ink;
    public static Color Accent => Palette.Accent;
    public static Color AccentDark => Palette.AccentDark;
    public static Color Secondary => Palette.Secondary;
    public static Color SecondaryDark => Palette.Secondary.Shade(-0.28f);
    public static Color Gold => Palette.Gold;
    public static Color GoldDark => Palette.GoldDark;
    public static Color Danger => Palette.Danger;
    public static Color Overlay => Palette.Overlay;
    public static Color Shadow => Palette.Shadow;
    /// <summary>The social network's own blue, for its sign-in button.</summary>
    public static readonly Color Facebook = Color.Hex("#1877F2");
    public static readonly Color FacebookDark = Color.Hex("#0B4FB3");
    /// <summary>The bars beside the canvas when the window's shape differs from the canvas'.</summary>
    public static readonly Color WindowBars = Color.Hex("#0D0716");

    // ---- type sizes (design units) ----
    public const float TitleSize = 104;
    public const float HeadingSize = 38;
    public const float ButtonTextSize = 26;
    public const float BodySize = 22;
    public const float CaptionSize = 19;

    // ---- shapes ----
    public const float CardRadius = 28;
    public const float ButtonRadius = 22;
    public const float InputRadius = 16;
    public const float CardShadow = 34;
    public const float Gap = 16;
}
