using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// The banner over the board at a shared device: when a person's turn begins it names them in their colour, with
/// the colour's name and shape, so that the device goes to the right hands. It stays a moment and fades (it simply
/// disappears with reduced motion); it never takes a tap, so the dice can be rolled at once.
/// </summary>
public sealed class TurnAnnouncement : Behaviour
{
    public const string ObjectName = "TurnAnnouncement";
    public const float ShownSeconds = 1.6f, FadeSeconds = 0.35f;
    public static readonly string[] ColourNames = { "Yellow", "Green", "Red", "Blue" };

    public Label? Title;
    public Label? Caption;
    public Image? Shape;
    public Panel? Plate;

    private GameGUIController? _gui;
    private Tween? _fade;

    /// <summary>The text of the banner's title for <paramref name="name"/>.</summary>
    public static string TitleFor(string name) => name + "'s turn";

    public void Follow(GameGUIController gui)
    {
        _gui = gui;
        gui.TurnAnnounced += Show;
    }

    protected override void OnDestroy()
    {
        if (_gui is not null) _gui.TurnAnnounced -= Show;
        base.OnDestroy();
    }

    private void Show(PlayerObject person, Color colour)
    {
        int colourIndex = Array.IndexOf(MatchSeating.ColourCycle, colour);
        if (Title is not null) { Title.Text = TitleFor(person.name); Title.Color = colour.Shade(0.25f); }
        if (Caption is not null) Caption.Text = (colourIndex >= 0 ? ColourNames[colourIndex] + " pawns" : "") + " · pass the device to " + person.name;
        if (Shape is not null && colourIndex >= 0) { Shape.Sprite = ArtLibrary.ShapeMark(colourIndex); Shape.Tint = colour; }
        if (Plate is not null) Plate.BorderColor = colour;
        _fade?.Kill();
        CancelInvoke(nameof(Hide));
        GameObject.Alpha = 1;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Invoke(nameof(Hide), ShownSeconds);
    }

    public void Hide()
    {
        if (AccessibilitySettings.ReduceMotion(World)) { GameObject.SetActive(false); return; }
        _fade = Tween.Value(1, 0, FadeSeconds, a => GameObject.Alpha = a, owner: this).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Builds the banner (hidden) over the board and lets it follow the match screen's announcements.</summary>
    public static TurnAnnouncement Build(ScreenObject parent, Vec2 centre, GameGUIController gui)
    {
        var size = new Vec2(560, 132);
        var plate = UiKit.Panel(parent, ObjectName, centre, size, new Color(24, 10, 36, 238), 32);
        plate.BorderWidth = 4;
        plate.ShadowSize = 26;
        plate.ShadowColor = Theme.Shadow;
        var o = plate.GameObject;
        var shape = o.CreateChild("Shape", new Vec2(70, size.Y / 2), new Vec2(64, 64)).AddComponent<Image>();
        shape.PreserveAspect = true;
        shape.RaycastTarget = false;
        var title = UiKit.Text(o, "Title", "", new Vec2(120, 50), new Vec2(size.X - 150, 52), 40, Palette.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var caption = UiKit.Text(o, "Caption", "", new Vec2(122, 96), new Vec2(size.X - 150, 30), 21, Palette.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var banner = o.AddComponent<TurnAnnouncement>();
        banner.Title = title;
        banner.Caption = caption;
        banner.Shape = shape;
        banner.Plate = plate;
        banner.Follow(gui);
        o.SetActive(false);
        return banner;
    }
}
