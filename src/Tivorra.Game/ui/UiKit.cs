using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Ui;

/// <summary>The looks of a button.</summary>
public enum ButtonStyle
{
    /// <summary>The main action: warm accent with dark text.</summary>
    Primary,
    /// <summary>Other actions: the cool second colour.</summary>
    Secondary,
    /// <summary>Signing in through the social network: its own blue.</summary>
    Facebook,
    /// <summary>A quiet action on a card: light outline.</summary>
    Outline,
    /// <summary>Text only (links, "Forgot password?").</summary>
    Link,
    /// <summary>Leaving, deleting.</summary>
    Danger,
}

/// <summary>A button made by <see cref="UiKit.Button"/> and its parts.</summary>
public sealed class UiButton(ScreenObject root, Button button, Label label, Panel? face)
{
    public ScreenObject Root { get; } = root;
    public Button Button { get; } = button;
    public Label Label { get; } = label;
    public Panel? Face { get; } = face;
    /// <summary>The amount shown in the coin badge, when the button has one.</summary>
    public Label? BadgeText { get; internal set; }

    public UiButton OnClick(Action action) { Button.AddListener(action); return this; }
}

/// <summary>
/// Factories for the elements every screen is built from, in the shared look: panels, cards, labels,
/// buttons (with icon, label and coin badge), text fields and switches.
/// </summary>
public static partial class UiKit
{
    /// <summary>A plain rounded panel.</summary>
    public static Panel Panel(ScreenObject parent, string name, Vec2 position, Vec2 size, Color fill, float radius = 0, Color? fillBottom = null, Vec2? pivot = null)
    {
        var o = parent.CreateChild(name, position, size, pivot);
        var p = o.AddComponent<Panel>();
        p.Fill = fill; p.FillBottom = fillBottom; p.CornerRadius = radius;
        return p;
    }

    /// <summary>A card: the raised, bordered panel that holds a group of controls.</summary>
    public static Panel Card(ScreenObject parent, string name, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var p = Panel(parent, name, position, size, Theme.CardLight.WithAlpha(0.96f), Theme.CardRadius, Theme.Card.WithAlpha(0.96f), pivot);
        p.BorderColor = Theme.CardBorder.WithAlpha(0.85f);
        p.BorderWidth = 2;
        p.ShadowSize = Theme.CardShadow;
        p.ShadowOffset = new Vec2(0, 14);
        p.ShadowColor = Theme.Shadow;
        return p;
    }

    /// <summary>A label in the shared type; the box is where it may draw, the text shrinks to fit it.</summary>
    public static Label Text(ScreenObject parent, string name, string text, Vec2 position, Vec2 size, float fontSize,
        Color? color = null, bool bold = false, TextAlign align = TextAlign.Center, Vec2? pivot = null)
    {
        var o = parent.CreateChild(name, position, size, pivot);
        var l = o.AddComponent<Label>();
        l.Text = text; l.FontSize = fontSize; l.Bold = bold; l.Color = color ?? Theme.Text; l.Align = align;
        l.MinFontSize = Math.Min(fontSize, Math.Max(10, fontSize * 0.6f));
        return l;
    }

    /// <summary>A button: a rounded face with an optional icon (see <see cref="UiIcons"/>) at the left and its label; it clicks audibly.</summary>
    public static UiButton Button(ScreenObject parent, string name, string text, Vec2 position, Vec2 size,
        ButtonStyle style = ButtonStyle.Primary, string? icon = null, float? fontSize = null)
    {
        var o = parent.CreateChild(name, position, size);
        var look = Look(style);
        Panel? face = null;
        if (style != ButtonStyle.Link)
        {
            face = o.AddComponent<Panel>();
            face.Fill = look.Top; face.FillBottom = look.Bottom;
            face.CornerRadius = Math.Min(Theme.ButtonRadius, size.Y / 2);
            face.BorderColor = look.Border; face.BorderWidth = look.Border.A > 0 ? 2 : 0;
            if (look.Edge.A > 0)
            {
                // A solid lower edge gives the button its pressable depth.
                face.ShadowColor = look.Edge; face.ShadowSize = 3; face.ShadowOffset = new Vec2(0, 6);
            }
        }
        var button = o.AddComponent<Button>();
        button.ClickSound = SoundLibrary.Click;

        float pad = size.Y * 0.32f;
        float iconSize = size.Y * 0.44f;
        float left = pad;
        if (icon is not null)
        {
            UiIcons.Create(o, icon, new Vec2(pad + iconSize / 2, size.Y / 2), iconSize, look.Text);
            left = pad + iconSize + pad * 0.7f;
        }
        var label = Text(o, "Label", text, new Vec2(left, size.Y / 2), new Vec2(size.X - left - pad, size.Y * 0.7f),
            fontSize ?? Math.Min(Theme.ButtonTextSize, size.Y * 0.4f), look.Text, bold: style != ButtonStyle.Link,
            icon is null ? TextAlign.Center : TextAlign.Left, pivot: new Vec2(0, 0.5f));
        if (icon is null) { label.GameObject.Position = new Vec2(pad, size.Y / 2); label.GameObject.Size = new Vec2(size.X - 2 * pad, size.Y * 0.7f); }
        return new UiButton(o, button, label, face);
    }

    /// <summary>Adds a coin badge ("+5000" beside a coin) at the right end of a button, narrowing its label.</summary>
    public static Label AddCoinBadge(UiButton b, string amount)
    {
        var size = b.Root.Size;
        float h = size.Y * 0.56f, w = h * 0.9f + 14 + CoinTextWidth(amount, h * 0.5f);
        var pill = Panel(b.Root, "CoinBadge", new Vec2(size.X - size.Y * 0.22f - w / 2, size.Y / 2), new Vec2(w, h), new Color(20, 8, 30, 95), h / 2);
        Coin(pill.GameObject, "Coin", new Vec2(h * 0.5f, h / 2), h * 0.84f);
        var text = Text(pill.GameObject, "Amount", amount, new Vec2(h * 0.5f + h * 0.39f + 6, h / 2), new Vec2(w - h - 4, h), h * 0.5f, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var label = b.Label.GameObject;
        label.Size = label.Size with { X = Math.Max(40, size.X - label.Position.X - w - size.Y * 0.3f) };
        b.BadgeText = text;
        return text;
    }

    // Digits and "+" of the bold face are a little under 0.6 of the font size wide.
    private static float CoinTextWidth(string amount, float fontSize) => amount.Length * fontSize * 0.59f;

    /// <summary>A gold coin of <paramref name="diameter"/> units centred at <paramref name="centre"/>.</summary>
    public static Image Coin(ScreenObject parent, string name, Vec2 centre, float diameter)
    {
        var coin = parent.CreateChild(name, centre, new Vec2(diameter, diameter)).AddComponent<Image>();
        coin.Sprite = ArtLibrary.Coin; coin.PreserveAspect = true; coin.RaycastTarget = false;
        return coin;
    }

    /// <summary>A one-line text field on a dark inset panel.</summary>
    public static TextInput Input(ScreenObject parent, string name, string placeholder, Vec2 position, Vec2 size, bool password = false, int maxLength = 64)
    {
        var o = parent.CreateChild(name, position, size);
        var p = o.AddComponent<Panel>();
        p.Fill = new Color(18, 8, 28, 150); p.CornerRadius = Theme.InputRadius;
        p.BorderColor = Theme.CardBorder; p.BorderWidth = 2;
        var style = o.AddComponent<Label>();
        style.FontSize = Math.Min(Theme.BodySize + 2, size.Y * 0.42f); style.Color = Theme.Text; style.Align = TextAlign.Left;
        var input = o.AddComponent<TextInput>();
        input.Placeholder = placeholder; input.Password = password; input.MaxLength = maxLength;
        return input;
    }

    /// <summary>A switch with a caption at its left; its knob follows <see cref="Toggle.IsOn"/>.</summary>
    public static Toggle Switch(ScreenObject parent, string name, string caption, Vec2 position, float width, bool isOn = false)
    {
        const float h = 44;
        var row = parent.CreateChild(name, position, new Vec2(width, h));
        Text(row, "Caption", caption, new Vec2(0, h / 2), new Vec2(width - 96, h), Theme.BodySize, Theme.Text, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var track = Panel(row, "Track", new Vec2(width - 38, h / 2), new Vec2(72, 38), Theme.CardBorder, 19);
        var knob = Panel(track.GameObject, "Knob", new Vec2(19, 19), new Vec2(30, 30), Color.White);
        knob.Ellipse = true; knob.ShadowSize = 6; knob.ShadowOffset = new Vec2(0, 2);
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        var look = track.GameObject.AddComponent<ToggleLook>();
        look.Track = track; look.Knob = knob.GameObject;
        return toggle;
    }

    private readonly record struct ButtonLook(Color Top, Color Bottom, Color Text, Color Border, Color Edge);

    private static ButtonLook Look(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => new(Theme.Accent.Shade(0.12f), Theme.Accent.Shade(-0.06f), Theme.Ink, Color.Clear, Theme.AccentDark.Shade(-0.1f)),
        ButtonStyle.Secondary => new(Theme.Secondary.Shade(0.1f), Theme.Secondary.Shade(-0.1f), Color.White, Color.Clear, Theme.SecondaryDark),
        ButtonStyle.Facebook => new(Theme.Facebook.Shade(0.08f), Theme.Facebook.Shade(-0.08f), Color.White, Color.Clear, Theme.FacebookDark),
        ButtonStyle.Danger => new(Theme.Danger.Shade(0.08f), Theme.Danger.Shade(-0.08f), Color.White, Color.Clear, Theme.Danger.Shade(-0.4f)),
        ButtonStyle.Outline => new(new Color(255, 255, 255, 18), new Color(255, 255, 255, 8), Theme.Text, Theme.TextDim.WithAlpha(0.6f), Color.Clear),
        _ => new(Color.Clear, Color.Clear, Theme.Accent, Color.Clear, Color.Clear),
    };
}
