using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes.MainMenu;

/// <summary>Pieces the menu's screens share: full-screen layers, avatar rings, coin pills, round buttons and choice rows.</summary>
public static class MenuLooks
{
    /// <summary>A closed full-screen layer over the menu with the shared background; it keeps taps and focus while shown.</summary>
    public static ScreenObject Layer(ScreenObject parent, string name)
    {
        var root = parent.CreateLayer(name);
        root.AddComponent<ModalLayer>();
        root.AddComponent<BlocksTaps>();
        Backdrop.Create(root);
        root.SetActive(false);
        return root;
    }

    /// <summary>An avatar in a gold ring; the returned image shows the picture.</summary>
    public static Image Avatar(ScreenObject parent, string ringName, string imageName, Vec2 centre, float diameter, Picture? picture)
    {
        var ring = UiKit.Panel(parent, ringName, centre, new Vec2(diameter, diameter), Theme.Card.Shade(-0.25f));
        ring.Ellipse = true; ring.BorderColor = Theme.Gold; ring.BorderWidth = Math.Max(3, diameter * 0.03f);
        ring.ShadowSize = 16; ring.ShadowColor = Theme.Shadow; ring.ShadowOffset = new Vec2(0, 6);
        float inner = diameter * 0.9f;
        var image = ring.GameObject.CreateChild(imageName, new Vec2(diameter / 2, diameter / 2), new Vec2(inner, inner)).AddComponent<Image>();
        image.Sprite = picture; image.PreserveAspect = true; image.RaycastTarget = false;
        return image;
    }

    /// <summary>A dark pill with a coin at its left and an amount; returns the amount's label.</summary>
    public static Label CoinsPill(ScreenObject parent, string name, string labelName, Vec2 centre, Vec2 size, string text)
    {
        var pill = UiKit.Panel(parent, name, centre, size, new Color(18, 8, 28, 170), size.Y / 2);
        pill.BorderColor = Theme.GoldDark.WithAlpha(0.7f); pill.BorderWidth = 2;
        float coin = size.Y * 0.74f;
        UiKit.Coin(pill.GameObject, "Coin", new Vec2(size.Y / 2, size.Y / 2), coin);
        float left = size.Y / 2 + coin / 2 + 10;
        return UiKit.Text(pill.GameObject, labelName, text, new Vec2(left, size.Y / 2), new Vec2(size.X - left - size.Y * 0.35f, size.Y * 0.8f),
            size.Y * 0.48f, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
    }

    /// <summary>The icon name of a plain minus bar (the art has a plus but no minus).</summary>
    public const string Minus = "minus";

    /// <summary>A round button with an icon only (an art icon name or <see cref="Minus"/>).</summary>
    public static UiButton RoundButton(ScreenObject parent, string name, string icon, Vec2 centre, float diameter, ButtonStyle style = ButtonStyle.Outline)
    {
        var b = UiKit.Button(parent, name, "", centre, new Vec2(diameter, diameter), style);
        b.Face!.CornerRadius = diameter / 2;
        b.Label.GameObject.SetActive(false);
        var colour = style is ButtonStyle.Primary ? Theme.Ink : style is ButtonStyle.Outline ? Theme.Text : Color.White;
        float glyph = diameter * 0.46f;
        if (icon == Minus)
        {
            // The same weight as the plus glyph's bar: an eighth of its box.
            UiKit.Panel(b.Root, "Icon", new Vec2(diameter / 2, diameter / 2), new Vec2(glyph * 0.64f, glyph / 8), colour, glyph / 16);
        }
        else UiIcons.Create(b.Root, icon, new Vec2(diameter / 2, diameter / 2), glyph, colour);
        return b;
    }

    /// <summary>
    /// A choice that stays selected (a toggle of <paramref name="group"/>): a row with a title and, when given,
    /// a line under it; it lights up while on.
    /// </summary>
    public static Toggle Choice(ScreenObject parent, string name, string group, Vec2 centre, Vec2 size, string title, string? detail = null, float detailSize = 18)
    {
        var o = parent.CreateChild(name, centre, size);
        var face = o.AddComponent<Panel>();
        face.CornerRadius = Math.Min(20, size.Y / 2);
        face.BorderWidth = 2;
        var button = o.AddComponent<Button>();
        button.ClickSound = SoundLibrary.Click;
        var toggle = o.AddComponent<Toggle>();
        toggle.Group = group;
        var look = o.AddComponent<ChoiceLook>();
        look.Face = face;
        if (detail is null)
        {
            look.Title = UiKit.Text(o, "Title", title, new Vec2(size.X / 2, size.Y / 2), new Vec2(size.X - 24, size.Y * 0.7f), Math.Min(24, size.Y * 0.42f), Theme.Text, bold: true);
        }
        else
        {
            var dot = UiKit.Panel(o, "Mark", new Vec2(34, size.Y / 2), new Vec2(26, 26), Color.Clear);
            dot.Ellipse = true; dot.BorderWidth = 3;
            look.Mark = dot;
            look.Title = UiKit.Text(o, "Title", title, new Vec2(64, size.Y * 0.36f), new Vec2(size.X - 80, 34), 25, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
            var line = UiKit.Text(o, "Detail", detail, new Vec2(64, size.Y * 0.7f), new Vec2(size.X - 80, detailSize + 8), detailSize, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
            line.MinFontSize = Math.Min(detailSize, 16);
        }
        return toggle;
    }
}

/// <summary>Lights a choice row up while its toggle is on.</summary>
public sealed class ChoiceLook : Behaviour
{
    public Panel? Face;
    public Panel? Mark;
    public Label? Title;

    public override void Start() => Update();

    public override void Update()
    {
        bool on = GameObject.GetComponent<Toggle>()?.IsOn ?? false;
        if (Face is not null)
        {
            Face.Fill = on ? Theme.Accent.Shade(0.08f) : new Color(255, 255, 255, 14);
            Face.FillBottom = on ? Theme.Accent.Shade(-0.08f) : new Color(255, 255, 255, 6);
            Face.BorderColor = on ? Theme.AccentDark : Theme.CardBorder.WithAlpha(0.8f);
        }
        if (Title is not null) Title.Color = on ? Theme.Ink : Theme.Text;
        if (Mark is not null)
        {
            Mark.BorderColor = on ? Theme.Ink : Theme.TextDim;
            Mark.Fill = on ? Theme.Ink : Color.Clear;
        }
        if (GameObject.Child("Detail")?.GetComponent<Label>() is { } detail) detail.Color = on ? Theme.Ink.WithAlpha(0.8f) : Theme.TextDim;
    }
}
