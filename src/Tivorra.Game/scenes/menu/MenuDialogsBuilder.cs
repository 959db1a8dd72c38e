/*
 * Creates six dialogs on the menu scene and connects their buttons to the menu's controller. Build
 * calls one method per dialog; five results go straight into the controller's fields, while the
 * room-not-found dialog is returned in Parts because another screen's controller receives it. The
 * methods share one pattern: create the dialog, lay out its card, bind the buttons, return it.
 * Buttons that merely dismiss are bound to the dialog's own Hide and the others to methods of the
 * controller, which must therefore exist before Build runs.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.MainMenu;

/// <summary>
/// Builds the menu's dialogs, closed, and gives them to the menu's controller. Objects: "dialog" (not enough
/// coins: "NotEnoughCoinsText", "rewardDialogText", "WatchVideoButton" with "videoRewardText", "NotEnoughOkButton");
/// "failedDialog" (no room with that code: "FailedText", "FailedOkButton"); "changeDialog" (rename:
/// "inputNewName", "tooShortText", "SaveNameButton"); "rateWindow" ("RateButton", "LaterButton"); "CookiesDialog"
/// ("CookiesText", "PolicyLink", "AcceptButton"); "SwitchUserDialog" (the guest's confirmation:
/// "SwitchUserWarning", "ConfirmSwitchButton", "CancelSwitchButton"). Each has "CloseButton".
/// </summary>
public static class MenuDialogsBuilder
{
    public const string NoSuchRoomText = "No open room has this code. Check the code with your friend and try again.";
    public const string TooShortText = "Please enter a name";
    public const string RateText = "Enjoying Tivorra? A rating in the store helps other players find us.";
    public const string CookiesText = "Tivorra keeps your sign-in and your settings on this device, so that you can pick up where you left off.";
    public const string GuestSwitchWarning = "You are playing as a guest. Once you switch, this guest account and its coins can't be reached again.";

    public sealed record Parts(UiDialog Failed);

    public static Parts Build(ScreenObject scene, InitMenuScript menu)
    {
        menu.dialog = NotEnoughCoins(scene, menu);
        var failed = Message(scene, "failedDialog", "Room not found", NoSuchRoomText, "FailedText", "FailedOkButton", "OK");
        menu.changeDialog = Rename(scene, menu);
        menu.rateWindow = Rate(scene, menu);
        menu.CookiesDialog = Cookies(scene, menu);
        menu.switchUserDialog = SwitchUser(scene, menu);
        return new Parts(failed);
    }

    private static UiDialog NotEnoughCoins(ScreenObject scene, InitMenuScript menu)
    {
        var size = new Vec2(600, 470);
        var d = UiKit.Dialog(scene, "dialog", "Not enough coins", size);
        float x = size.X / 2;
        var stack = d.Card.CreateChild("CoinStack", new Vec2(x, 140), new Vec2(110, 110)).AddComponent<Image>();
        stack.Sprite = ArtLibrary.CoinStack; stack.PreserveAspect = true; stack.RaycastTarget = false;
        // Both this text and the reward line below start empty, so they have to be filled before
        // the dialog is shown.
        menu.notEnoughCoinsText = UiKit.Text(d.Card, "NotEnoughCoinsText", "", new Vec2(x, 234), new Vec2(size.X - 80, 60), Theme.BodySize, Theme.Text);
        menu.notEnoughCoinsText.Wrap = true;
        menu.rewardDialogText = UiKit.Text(d.Card, "rewardDialogText", "", new Vec2(x, 282), new Vec2(size.X - 80, 28), 20, Theme.Gold, bold: true);
        var watch = UiKit.Button(d.Card, "WatchVideoButton", "Watch a video", new Vec2(x, 346), new Vec2(420, 66), ButtonStyle.Secondary, "video");
        menu.videoRewardText = UiKit.AddCoinBadge(watch, "+" + StaticStrings.rewardForVideoAd);
        menu.videoRewardText.GameObject.Name = "videoRewardText";
        // Unlike OK, this press is not bound to Hide; closing the dialog, if wanted, is up to the
        // controller.
        watch.OnClick(menu.showRewardedAdCoins);
        UiKit.Button(d.Card, "NotEnoughOkButton", "OK", new Vec2(x, 420), new Vec2(220, 52), ButtonStyle.Outline).OnClick(d.Hide);
        return d;
    }

    /// <summary>
    /// A notice with one button that just closes it. The card is a fixed 580 by 330 and the text
    /// box 500 by 80, running from 106 to 186 down the card, so longer wording has to fit in that
    /// space above the button, which starts at 224.
    /// </summary>
    private static UiDialog Message(ScreenObject scene, string name, string title, string text, string textName, string okName, string ok)
    {
        var size = new Vec2(580, 330);
        var d = UiKit.Dialog(scene, name, title, size);
        var label = UiKit.Text(d.Card, textName, text, new Vec2(size.X / 2, 146), new Vec2(size.X - 80, 80), Theme.BodySize, Theme.TextDim);
        label.Wrap = true;
        UiKit.Button(d.Card, okName, ok, new Vec2(size.X / 2, 256), new Vec2(240, 64), ButtonStyle.Primary).OnClick(d.Hide);
        return d;
    }

    private static UiDialog Rename(ScreenObject scene, InitMenuScript menu)
    {
        var size = new Vec2(580, 380);
        var d = UiKit.Dialog(scene, "changeDialog", "Change your name", size);
        float x = size.X / 2, w = size.X - 80;
        menu.inputNewName = UiKit.Input(d.Card, "inputNewName", "Your name", new Vec2(x, 146), new Vec2(w, 64), maxLength: 20);
        menu.tooShortText = UiKit.Text(d.Card, "tooShortText", TooShortText, new Vec2(x, 202), new Vec2(w, 28), 19, Theme.Danger);
        // The warning starts hidden, but its line from 188 to 216 is reserved between the input
        // and Save, so showing it moves nothing else.
        menu.tooShortText.GameObject.SetActive(false);
        var save = UiKit.Button(d.Card, "SaveNameButton", "Save", new Vec2(x, 282), new Vec2(w, 70), ButtonStyle.Primary, "check");
        save.OnClick(menu.changeUserName);
        // Submitting the field takes the same path as the Save button. The event's argument is
        // dropped, since changeUserName is called without one.
        menu.inputNewName.Submitted += _ => menu.changeUserName();
        return d;
    }

    private static UiDialog Rate(ScreenObject scene, InitMenuScript menu)
    {
        var size = new Vec2(580, 420);
        var d = UiKit.Dialog(scene, "rateWindow", "Rate Tivorra", size);
        float x = size.X / 2;
        for (int i = 0; i < 5; i++)
        {
            // The index is shifted by 2 so that the middle star falls on the centre line: with x
            // at 290 the centres are 162, 226, 290, 354 and 418, leaving gaps of 8 between stars
            // 56 wide. They are pictures without a handler, so tapping one does not choose a
            // rating.
            var star = d.Card.CreateChild("Star" + i, new Vec2(x + (i - 2) * 64, 128), new Vec2(56, 56)).AddComponent<Image>();
            star.Sprite = ArtLibrary.Star; star.PreserveAspect = true; star.RaycastTarget = false;
        }
        var text = UiKit.Text(d.Card, "RateText", RateText, new Vec2(x, 206), new Vec2(size.X - 80, 60), Theme.BodySize, Theme.TextDim);
        text.Wrap = true;
        UiKit.Button(d.Card, "RateButton", "Rate now", new Vec2(x, 292), new Vec2(360, 68), ButtonStyle.Primary, "star").OnClick(menu.QuitApp);
        UiKit.Button(d.Card, "LaterButton", "Maybe later", new Vec2(x, 366), new Vec2(240, 44), ButtonStyle.Link, fontSize: 20).OnClick(d.Hide);
        return d;
    }

    private static UiDialog Cookies(ScreenObject scene, InitMenuScript menu)
    {
        var size = new Vec2(620, 390);
        var d = UiKit.Dialog(scene, "CookiesDialog", "Cookies and your data", size);
        float x = size.X / 2;
        var text = UiKit.Text(d.Card, "CookiesText", CookiesText, new Vec2(x, 142), new Vec2(size.X - 80, 84), Theme.BodySize, Theme.TextDim);
        text.Wrap = true;
        // The link is not bound to Hide, so the dialog stays open after a press unless the
        // controller closes it.
        UiKit.Button(d.Card, "PolicyLink", "Read our privacy policy", new Vec2(x, 218), new Vec2(320, 44), ButtonStyle.Link, fontSize: 20).OnClick(menu.openPolicy);
        UiKit.Button(d.Card, "AcceptButton", "Got it", new Vec2(x, 300), new Vec2(280, 68), ButtonStyle.Primary).OnClick(d.Hide);
        return d;
    }

    private static UiDialog SwitchUser(ScreenObject scene, InitMenuScript menu)
    {
        var size = new Vec2(620, 380);
        var d = UiKit.Dialog(scene, "SwitchUserDialog", "Switch user?", size);
        float x = size.X / 2;
        var text = UiKit.Text(d.Card, "SwitchUserWarning", GuestSwitchWarning, new Vec2(x, 150), new Vec2(size.X - 80, 84), Theme.BodySize, Theme.Text);
        text.Wrap = true;
        // Offsets of 140 either side of the centre put Stay at 45 to 295 and Switch user at 325 to
        // 575, which gives margins of 45 and a gap of 30 on the 620 wide card. Stay just closes
        // the dialog; the other button calls the controller at once, with no further question
        // asked here.
        UiKit.Button(d.Card, "CancelSwitchButton", "Stay", new Vec2(x - 140, 290), new Vec2(250, 68), ButtonStyle.Outline).OnClick(d.Hide);
        UiKit.Button(d.Card, "ConfirmSwitchButton", "Switch user", new Vec2(x + 140, 290), new Vec2(250, 68), ButtonStyle.Danger, "logout").OnClick(menu.SwitchUserNow);
        return d;
    }
}
