/*
 * Builds and opens the settings window, one dialog with two columns of rows. Open looks the window
 * up by name, builds it if it is missing, shows it, tells the controller and then moves the
 * keyboard focus. Build fills the left column through Row and leaves those switches to the
 * controller, while Accessibility makes the right column and handles it alone: it reads
 * AccessibilitySettings for the starting state and writes each change through Store. Both columns
 * take their places from the same row constants and ColumnX.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Settings;

/// <summary>
/// The settings window: at the left five switches (sound, vibration, notifications, friend requests,
/// challenges), at the right the accessibility choices (colour shapes, animation speed, reduced motion), each
/// on a row with its icon and a short explanation, and the privacy-policy link.
/// </summary>
public static class SettingsWindow
{
    public const string ObjectName = "SettingsWindow";
    public const string Title = "Settings";

    private static readonly Vec2 CardSize = new(1160, 596);
    /// <summary>
    /// Row i has its centre at 104 + i * 84 + 37, so the five rows at the left sit at 141 to 477
    /// and the last ends at 514, above the policy link, which starts at 534. A sixth row would run
    /// into it.
    /// </summary>
    private const float RowHeight = 74, RowGap = 10, RowTop = 104, ColumnWidth = 544, ColumnGap = 16;
    public const string ShapesName = "ColourShapes", ReduceMotionName = "ReduceMotion", SpeedName = "AnimationSpeed";
    /// <summary>
    /// Indexed by the numeric value of AccessibilitySettings.Speed, so the order and number of
    /// texts must match it.
    /// </summary>
    public static readonly string[] SpeedTexts = { "Normal", "Fast", "Fastest" };

    /// <summary>Shows the window over <paramref name="parent"/> (a full-screen object), building it the first time.</summary>
    public static SettingsWindowController Open(ScreenObject parent)
    {
        var controller = parent.Child(ObjectName)?.GetComponent<SettingsWindowController>() ?? Build(parent);
        // Needs a DialogBackKey on the controller's object and a dialog in it; if either is
        // missing, this throws.
        controller.GameObject.GetComponent<DialogBackKey>()!.Dialog!.Show();
        controller.Shown();
        DialogFocus.MoveInto(parent.World, controller.Sounds?.GetComponentInChildren<Button>());
        return controller;
    }

    /// <summary>Builds the closed window under <paramref name="parent"/>.</summary>
    public static SettingsWindowController Build(ScreenObject parent)
    {
        var dialog = UiKit.Dialog(parent, ObjectName, Title, CardSize);
        var controller = dialog.Root.AddComponent<SettingsWindowController>();
        var card = dialog.Card;

        // The controller gets the line of each row, not the toggle, and no change handler is
        // attached here, unlike in Accessibility. The second icon makes this the one row whose
        // glyph follows its switch.
        controller.Sounds = Row(card, 0, "Sounds", "Sound", "Music and sound effects", "sound", "sound-off");
        controller.Vibrations = Row(card, 1, "Vibrations", "Vibration", "Buzz when it is your turn", "vibration");
        controller.Notifications = Row(card, 2, "Notifications", "Notifications", "Reminders from Tivorra", "bell");
        controller.FriendsRequests = Row(card, 3, "FriendsRequests", "Friend requests", "Let players ask to be your friend", "friends");
        controller.PrivateRoomRequests = Row(card, 4, "PrivateRoomRequests", "Challenges", "Invitations to private rooms", "mail");
        Accessibility(card);

        var policy = UiKit.Button(card, "PrivacyPolicyLink", "Privacy policy", new Vec2(CardSize.X / 2, CardSize.Y - 40), new Vec2(146, 44),
            ButtonStyle.Link, "info", fontSize: 20);
        policy.OnClick(() => PrivacyPolicy.Open(parent.World, PrivacyPolicy.Address));
        LinkHover.Add(policy);
        return controller;
    }

    // The right-hand column: stored at once in the preferences, read by the match and the screens as they draw.
    private static void Accessibility(ScreenObject card)
    {
        var world = card.World;
        UiKit.Text(card, "AccessibilityCaption", "ACCESSIBILITY", new Vec2(ColumnX(1), RowTop - 16), new Vec2(ColumnWidth, 24), 18, Theme.TextDim, bold: true);
        UiKit.Text(card, "GeneralCaption", "GENERAL", new Vec2(ColumnX(0), RowTop - 16), new Vec2(ColumnWidth, 24), 18, Theme.TextDim, bold: true);

        var shapes = Row(card, 0, ShapesName, "Colour shapes", "A shape for every colour", "emoji", column: 1).Child("Track")!.GetComponent<Toggle>()!;
        // Sets the stored state without raising ValueChanged, so building the window writes no
        // preference.
        shapes.SetIsOnWithoutNotify(AccessibilitySettings.ShapesShown(world));
        // The key records that shapes are off, so the value is inverted: on stores 0, off stores
        // 1. ReduceMotionKey below is stored directly.
        shapes.ValueChanged += on => Store(world, AccessibilitySettings.ShapesOffKey, on ? 0 : 1);

        var motion = Row(card, 1, ReduceMotionName, "Reduce motion", "No fades, flying coins or pulsing", "play", column: 1).Child("Track")!.GetComponent<Toggle>()!;
        motion.SetIsOnWithoutNotify(AccessibilitySettings.ReduceMotion(world));
        motion.ValueChanged += on => Store(world, AccessibilitySettings.ReduceMotionKey, on ? 1 : 0);

        // The speed: a button that steps through the three speeds, saying the one in use.
        float y = RowTop + 2 * (RowHeight + RowGap) + RowHeight / 2;
        // Drawn here in the look of Row, because that method makes a switch and this setting has
        // three values; as the third row its centre is at 309.
        var row = UiKit.Panel(card, SpeedName + "Row", new Vec2(ColumnX(1), y), new Vec2(ColumnWidth, RowHeight), new Color(18, 8, 28, 70), 20);
        row.BorderColor = Theme.CardBorder.WithAlpha(0.45f); row.BorderWidth = 1.5f;
        var disc = UiKit.Panel(row.GameObject, "IconDisc", new Vec2(42, RowHeight / 2), new Vec2(50, 50), Theme.Secondary.WithAlpha(0.22f));
        disc.Ellipse = true;
        UiIcons.Create(disc.GameObject, "wheel", new Vec2(25, 25), 28, Theme.Text);
        UiKit.Text(row.GameObject, "Caption", "Animation speed", new Vec2(82, 25), new Vec2(280, 30), Theme.BodySize, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        UiKit.Text(row.GameObject, "Detail", "Your moves and hand-overs", new Vec2(82, 53), new Vec2(280, 28), 20, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var speed = UiKit.Button(row.GameObject, SpeedName, SpeedTexts[(int)AccessibilitySettings.Speed(world)], new Vec2(ColumnWidth - 92, RowHeight / 2), new Vec2(150, 50), ButtonStyle.Secondary);
        speed.Button.Hint = "Animation speed";
        speed.OnClick(() =>
        {
            // Reads the stored speed at each click, and the remainder wraps it: 0 gives 1, 1 gives
            // 2, and 2 gives 3 % 3 = 0.
            int next = ((int)AccessibilitySettings.Speed(world) + 1) % SpeedTexts.Length;
            Store(world, AccessibilitySettings.AnimationSpeedKey, next);
            speed.Label.Text = SpeedTexts[next];
        });
    }

    private static void Store(World world, string key, int value)
    {
        world.Prefs.SetInt(key, value);
        world.Prefs.Save();
    }

    /// <summary>
    /// The centres are 580 - 280 = 300 and 580 + 280 = 860, so the columns span 28 to 572 and 588
    /// to 1132. Any column other than 0 counts as the right one.
    /// </summary>
    private static float ColumnX(int column) => CardSize.X / 2 + (column == 0 ? -1 : 1) * (ColumnWidth + ColumnGap) / 2;

    /// <summary>One switch row; returns the switch's own object (the one the controller keeps).</summary>
    private static ScreenObject Row(ScreenObject card, int index, string name, string caption, string detail, string icon, string? iconOff = null, int column = 0)
    {
        float w = ColumnWidth;
        float y = RowTop + index * (RowHeight + RowGap) + RowHeight / 2;
        var row = UiKit.Panel(card, name + "Row", new Vec2(ColumnX(column), y), new Vec2(w, RowHeight), new Color(18, 8, 28, 70), 20);
        row.BorderColor = Theme.CardBorder.WithAlpha(0.45f); row.BorderWidth = 1.5f;

        var disc = UiKit.Panel(row.GameObject, "IconDisc", new Vec2(42, RowHeight / 2), new Vec2(50, 50), Theme.Secondary.WithAlpha(0.22f));
        disc.Ellipse = true;
        var glyph = UiIcons.Create(disc.GameObject, icon, new Vec2(25, 25), 28, Theme.Text);

        // The line starts after the icon disc and stops 18 short of the edge: 544 - 82 - 18 = 444
        // wide, centred at 304.
        float left = 82, switchWidth = w - left - 18;
        var toggle = UiKit.Switch(row.GameObject, name, caption, new Vec2(left + switchWidth / 2, RowHeight / 2), switchWidth, isOn: true);
        var line = toggle.GameObject.Parent!;
        var captionLabel = line.Child("Caption")!.GetComponent<Label>()!;
        captionLabel.Bold = true;
        captionLabel.GameObject.Position = captionLabel.GameObject.Position with { Y = 10 };
        captionLabel.GameObject.Size = captionLabel.GameObject.Size with { Y = 30 };
        UiKit.Text(line, "Detail", detail, new Vec2(0, 38), new Vec2(switchWidth - 96, 28), 20, Theme.TextDim,
            align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        toggle.GameObject.GetComponent<Button>()!.Hint = caption;

        if (iconOff is not null)
        {
            var swap = glyph.AddComponent<SwitchIcon>();
            swap.Toggle = toggle; swap.Icon = glyph.GetComponent<Image>();
            // SwitchIcon sets the sprite at each update, so it needs the ordinary glyph too, or
            // the icon would lose its picture while the switch is on.
            swap.On = ArtLibrary.Icon(icon); swap.Off = ArtLibrary.Icon(iconOff);
        }
        // Callers rely on getting the line and not the row panel: Accessibility looks for Track as
        // its direct child.
        return line;
    }
}
