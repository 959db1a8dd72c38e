using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Ads;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>
/// Builds the first-roll-six offer (the game-configuration screen's "get6Dialog"): a dice showing six, the
/// video button, and the no-thanks button that appears two seconds after the dialog is shown.
/// </summary>
public static class GetSixOfferDialog
{
    public const string ObjectName = "Get6Dialog";

    /// <summary>The closed dialog under <paramref name="parent"/>; activate its object (or call Show) to offer it.</summary>
    public static UiDialog Build(ScreenObject parent)
    {
        var size = new Vec2(620, 470);
        var dialog = UiKit.Dialog(parent, ObjectName, "Lucky start!", size);
        var card = dialog.Card;
        Backdrop.Light(card, "Glow", new Vec2(size.X / 2, 150), 360, Theme.Accent, 0.3f);
        var dice = EconomyLook.Picture(card, "Dice", ArtLibrary.DiceFace(6), new Vec2(size.X / 2, 160), 118);
        dice.GameObject.Rotation = -8;
        EconomyLook.Picture(card, "Star", ArtLibrary.Star, new Vec2(size.X / 2 + 74, 106), 46);
        var text = UiKit.Text(card, "Text", "Watch a short video and your first roll of the match is a six.",
            new Vec2(size.X / 2, 268), new Vec2(size.X - 90, 64), 23, Theme.Text);
        text.Wrap = true;

        var controller = dialog.Root.AddComponent<GetSixOnFirstDiceRollController>();
        var watch = UiKit.Button(card, "GetSixButton", "Watch video: get a 6", new Vec2(size.X / 2, 350), new Vec2(400, 72), ButtonStyle.Primary, "video");
        watch.OnClick(controller.getSixButtonClicked);
        var noThanks = UiKit.Button(card, "NoThanksButton", "No thanks, just play", new Vec2(size.X / 2, 422), new Vec2(300, 48), ButtonStyle.Link);
        noThanks.OnClick(() =>
        {
            dialog.Hide();
            controller.noThanksButtonClicked();
        });
        controller.noThanksButton = noThanks.Root;
        noThanks.Root.SetActive(false);
        return dialog;
    }
}
