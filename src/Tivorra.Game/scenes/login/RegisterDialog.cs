/*
 * Lays out the sign-up form on a dialog card and returns its controls in one RegisterParts,
 * attaching no handlers itself, so the caller must wire the buttons and show errors.
 */
using Tivorra.Game.Menu;
using Tivorra.Engine;

namespace Tivorra.Game.Scenes.Login;

/// <summary>
/// The registration dialog. Objects: "registerCanvas" (the dialog), "regiterEmail", "registerPassword",
/// "registerNickname" (fields), "registerInvalidInput" (the error line, hidden), "RegisterButton",
/// "SignInInsteadLink", "CloseButton".
/// </summary>
public static class RegisterDialog
{
    public const string PasswordHint = "Password (at least 6 characters)";

    public static RegisterParts Build(ScreenObject scene)
    {
        var size = new Vec2(560, 560);
        var dialog = UiKit.Dialog(scene, "registerCanvas", "Create an account", size);
        var card = dialog.Card;
        // Centres the controls and leaves a 40-unit margin each side: with width 560, x is 280 and
        // w is 480, spanning 40 to 520.
        float x = size.X / 2, w = size.X - 80;

        var email = UiKit.Input(card, "regiterEmail", "E-mail address", new Vec2(x, 136), new Vec2(w, 62), maxLength: 120);
        // Passes no maxLength, unlike the other two fields, so the default of UiKit.Input applies.
        var password = UiKit.Input(card, "registerPassword", PasswordHint, new Vec2(x, 212), new Vec2(w, 62), password: true);
        var nickname = UiKit.Input(card, "registerNickname", "Nickname", new Vec2(x, 288), new Vec2(w, 62), maxLength: 20);
        var invalid = UiKit.Text(card, "registerInvalidInput", "", new Vec2(x, 340), new Vec2(w, 30), 19, Theme.Danger);
        // Starts empty and inactive; showing an error takes both setting the text and activating
        // the object. Its row, 325 to 355, is already kept free between nickname and button, so
        // nothing has to move.
        invalid.GameObject.SetActive(false);

        var register = UiKit.Button(card, "RegisterButton", "Create account", new Vec2(x, 408), new Vec2(w, 70), ButtonStyle.Primary);
        var signIn = UiKit.Button(card, "SignInInsteadLink", "I already have an account", new Vec2(x, 492), new Vec2(340, 44), ButtonStyle.Link, fontSize: 20);
        return new RegisterParts(dialog, email, password, nickname, invalid, register, signIn);
    }
}
