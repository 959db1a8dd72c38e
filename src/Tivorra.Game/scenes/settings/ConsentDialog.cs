using Tivorra.Engine;
using Tivorra.Game.Menu.Settings;

namespace Tivorra.Game.Scenes.Settings;

/// <summary>
/// The consent dialog: what the game does with the player's data, the privacy-policy link and the two
/// answers. It appears once per installation; answering stores the answer and closes it.
/// </summary>
public static class ConsentDialog
{
    public const string ObjectName = "GDPR";
    public const string DialogName = "ConsentDialog";
    public const string Title = "Your privacy";
    public const string Body =
        "Tivorra keeps your settings on this device and your profile on our server, " +
        "and shows ads that may use your device's advertising id. Do you agree?";

    private static readonly Vec2 CardSize = new(700, 462);

    /// <summary>
    /// Shows the dialog over <paramref name="parent"/> (a full-screen object) unless it has been shown on
    /// this installation before; true when it was shown now.
    /// </summary>
    public static bool ShowIfNeeded(ScreenObject parent)
    {
        var controller = parent.Child(ObjectName)?.GetComponent<GDPR_Controller>() ?? Build(parent);
        if (!controller.ShowOnce()) return false;
        DialogFocus.MoveInto(parent.World, controller.CookiesDialog?.Card.Find("PolicyLink")?.GetComponent<Button>());
        return true;
    }

    /// <summary>Builds the controller and its closed dialog under <paramref name="parent"/>.</summary>
    public static GDPR_Controller Build(ScreenObject parent)
    {
        var holder = parent.CreateChild(ObjectName, Vec2.Zero, Vec2.Zero);
        var controller = holder.AddComponent<GDPR_Controller>();
        var dialog = UiKit.Dialog(parent, DialogName, Title, CardSize);
        var card = dialog.Card;
        float x = CardSize.X / 2;

        var shield = UiKit.Panel(card, "Emblem", new Vec2(x, 118), new Vec2(64, 64), Theme.Secondary.WithAlpha(0.25f));
        shield.Ellipse = true;
        UiIcons.Create(shield.GameObject, "lock", new Vec2(32, 32), 34, Theme.Text);

        var body = UiKit.Text(card, "Body", Body, new Vec2(x, 216), new Vec2(CardSize.X - 110, 100), Theme.BodySize, Theme.Text);
        body.Wrap = true;

        var policy = UiKit.Button(card, "PolicyLink", "Read the privacy policy", new Vec2(x, 294), new Vec2(210, 44), ButtonStyle.Link, "info", fontSize: 20);
        policy.OnClick(controller.openPolicy);
        LinkHover.Add(policy);

        var decline = UiKit.Button(card, "DeclineButton", "Decline", new Vec2(x - 150, 394), new Vec2(270, 70), ButtonStyle.Outline);
        decline.OnClick(() => { controller.GDPRDeclined(); dialog.Hide(); });
        var accept = UiKit.Button(card, "AcceptButton", "Accept", new Vec2(x + 150, 394), new Vec2(270, 70), ButtonStyle.Primary);
        accept.OnClick(() => { controller.GDPRAccepted(); dialog.Hide(); });

        controller.CookiesDialog = dialog;
        return controller;
    }
}
