using Tivorra.Game.Menu;
using Tivorra.Engine;

namespace Tivorra.Game.Scenes.Login;

/// <summary>
/// The password-recovery dialog. Objects: "forgetPasswordDialog" (the dialog), "resetPasswordEmail" (field),
/// "resetPasswordInformationText" (the information line, hidden until a request is answered),
/// "ResetPasswordButton", "BackToSignInLink", "CloseButton".
/// </summary>
public static class RecoveryDialog
{
    /// <summary>The information line after the recovery mail was sent.</summary>
    public const string SentText = "Email sent to your address. Check your inbox";
    /// <summary>The information line when no account has that address.</summary>
    public const string UnknownAccountText = "Account with specified email doesn't exist";
    public const string Explanation = "Enter the e-mail address of your account and we will send you a link to choose a new password.";

    public static RecoveryParts Build(ScreenObject scene)
    {
        var size = new Vec2(560, 450);
        var dialog = UiKit.Dialog(scene, "forgetPasswordDialog", "Forgot your password?", size);
        var card = dialog.Card;
        float x = size.X / 2, w = size.X - 80;

        var text = UiKit.Text(card, "Explanation", Explanation, new Vec2(x, 128), new Vec2(w, 64), 20, Theme.TextDim);
        text.Wrap = true;
        var email = UiKit.Input(card, "resetPasswordEmail", "E-mail address", new Vec2(x, 208), new Vec2(w, 62), maxLength: 120);
        var information = UiKit.Text(card, "resetPasswordInformationText", "", new Vec2(x, 262), new Vec2(w, 30), 19, Theme.Gold);
        information.GameObject.SetActive(false);

        var send = UiKit.Button(card, "ResetPasswordButton", "Send recovery e-mail", new Vec2(x, 324), new Vec2(w, 70), ButtonStyle.Primary, "mail");
        var back = UiKit.Button(card, "BackToSignInLink", "Back to sign in", new Vec2(x, 402), new Vec2(300, 44), ButtonStyle.Link, fontSize: 20);
        return new RecoveryParts(dialog, email, information, send, back);
    }
}
