using Tivorra.Engine;
using Tivorra.Game.Menu.Profile;

namespace Tivorra.Game.Scenes.Settings;

/// <summary>Swaps an icon's glyph after a switch's position (the speaker crossed out while sounds are off).</summary>
public sealed class SwitchIcon : Behaviour
{
    public Toggle? Toggle;
    public Image? Icon;
    public Picture? On, Off;

    public override void Update()
    {
        if (Toggle is null || Icon is null) return;
        Icon.Sprite = Toggle.IsOn ? On : Off;
    }
}

/// <summary>Shows the check mark of an avatar button while its frame marks the choice.</summary>
public sealed class SelectionMark : Behaviour
{
    public ScreenObject? Frame;
    public ScreenObject? Mark;

    public override void Update()
    {
        if (Frame is null || Mark is null) return;
        Mark.SetActive(ProfilePictureController.IsSelected(Frame));
    }
}

/// <summary>The editor's large preview: the picture of the current choice and the name as typed.</summary>
public sealed class ProfilePreview : Behaviour
{
    public EditProfileController? Editor;
    public Image? Picture;
    public ScreenObject? Placeholder;
    public Label? Name;
    public TextInput? Input;

    public override void Update()
    {
        if (Editor is null) return;
        var picture = Editor.Initialised ? Editor.PictureOf(Editor.avatarIndex) : null;
        if (Picture is not null) { Picture.Sprite = picture; Picture.GameObject.SetActive(picture is not null); }
        Placeholder?.SetActive(picture is null);
        if (Name is not null && Input is not null)
        {
            Name.Text = Input.Text.Length > 0 ? Input.Text : "Your name";
            Name.Color = Input.Text.Length > 0 ? Theme.Text : Theme.TextDim;
        }
    }
}

/// <summary>Lifts a tile a little while the pointer is over it or it has the keyboard focus.</summary>
public sealed class HoverLift : Behaviour
{
    public float Lift = 1.07f;
    private float _at = 1;

    public override void Update()
    {
        var button = GameObject.GetComponent<Button>();
        if (button is null) return;
        float target = button.Interactable && (button.Hovered || button.Focused) ? Lift : 1;
        _at += (target - _at) * Math.Min(1, World.Time.UnscaledDeltaTime * 16);
        GameObject.Scale = new Vec2(_at, _at);
    }
}

/// <summary>Brightens a text-only button's label and icon while the pointer is over it or it has the focus.</summary>
public sealed class LinkHover : Behaviour
{
    public Color Normal = Theme.Accent;
    public Color Hover = Theme.Accent.Shade(0.45f);

    /// <summary>Gives a text-only button its hover look.</summary>
    public static void Add(UiButton link)
    {
        var hover = link.Root.AddComponent<LinkHover>();
        hover.Normal = link.Label.Color;
        hover.Hover = link.Label.Color.Shade(0.45f);
    }

    public override void Update()
    {
        var button = GameObject.GetComponent<Button>();
        if (button is null) return;
        var colour = button.Hovered || button.Focused ? Hover : Normal;
        foreach (var o in GameObject.Descendants())
        {
            if (o.GetComponent<Label>() is { } label) label.Color = colour;
            if (o.GetComponent<Image>() is { } icon) icon.Tint = colour;
        }
    }
}

/// <summary>Keyboard focus for a dialog that opens over a screen.</summary>
public static class DialogFocus
{
    /// <summary>
    /// Moves the focus onto <paramref name="target"/> when the player was using the keyboard (something had
    /// the focus), so that the next key acts in the dialog and not on the screen under it.
    /// </summary>
    public static void MoveInto(World world, Button? target)
    {
        if (world.Input.Focused is not null && target is not null) world.Input.Focus(target);
    }
}
