/*
 * Lays out the e-mail sign-in card from fixed positions and returns its controls bundled in an
 * EmailLoginParts. No click handler is attached here, so the buttons act only once the receiver of
 * those parts wires them.
 */
using Tivorra.Game.Menu;
using Tivorra.Engine;

namespace Tivorra.Game.Scenes;

/// <summary>
/// The e-mail sign-in dialog. Objects: "loginCanvas" (the dialog), "loginEmail", "loginPassword" (fields),
/// "loginInvalidEmailorPassword" (the invalid-credentials line, hidden), "LoginButton", "RegisterLink",
/// "ForgotPasswordLink", "CloseButton".
/// </summary>
public static class EmailLoginDialog
{
    public const string InvalidCredentialsText = "Wrong e-mail or password";

    public static EmailLoginParts Build(ScreenObject scene)
    {
        var size = new Vec2(560, 470);
        var dialog = UiKit.Dialog(scene, "loginCanvas", "Sign in with e-mail", size);
        var card = dialog.Card;
        // Centre line and width of the full-width controls: 280 and 480 on the 560-unit card, a
        // margin of 40 on both sides.
        float x = size.X / 2, w = size.X - 80;

        var email = UiKit.Input(card, "loginEmail", "E-mail address", new Vec2(x, 140), new Vec2(w, 62), maxLength: 120);
        var password = UiKit.Input(card, "loginPassword", "Password", new Vec2(x, 218), new Vec2(w, 62), password: true);
        var invalid = UiKit.Text(card, "loginInvalidEmailorPassword", InvalidCredentialsText, new Vec2(x, 268), new Vec2(w, 28), 19, Theme.Danger);
        // Starts hidden, and its row from 254 to 282 stays reserved, so showing it moves nothing.
        invalid.GameObject.SetActive(false);

        var signIn = UiKit.Button(card, "LoginButton", "Sign in", new Vec2(x, 328), new Vec2(w, 70), ButtonStyle.Primary);
        // The links span 45 to 275 and 285 to 515, side by side without overlapping.
        var register = UiKit.Button(card, "RegisterLink", "Create an account", new Vec2(x - 120, 410), new Vec2(230, 44), ButtonStyle.Link, fontSize: 20);
        var forgot = UiKit.Button(card, "ForgotPasswordLink", "Forgot password?", new Vec2(x + 120, 410), new Vec2(230, 44), ButtonStyle.Link, fontSize: 20);
        return new EmailLoginParts(dialog, email, password, invalid, signIn, register, forgot);
    }
}
