using Tivorra.Engine;

namespace Tivorra.Game.Scenes;

/// <summary>The e-mail sign-in dialog ("LoginCanvas"): e-mail and password fields, the invalid-credentials line and the sign-in button.</summary>
public static class EmailLoginDialog
{
    public const string InvalidCredentialsText = "Wrong e-mail or password";

    public static UiDialog Build(ScreenObject scene)
    {
        var size = new Vec2(560, 470);
        var dialog = UiKit.Dialog(scene, "LoginCanvas", "Sign in with e-mail", size);
        var card = dialog.Card;
        float x = size.X / 2, w = size.X - 80;

        var email = UiKit.Input(card, "LoginEmail", "E-mail address", new Vec2(x, 140), new Vec2(w, 62), maxLength: 120);
        var password = UiKit.Input(card, "LoginPassword", "Password", new Vec2(x, 218), new Vec2(w, 62), password: true);
        var invalid = UiKit.Text(card, "LoginInvalidEmailOrPassword", InvalidCredentialsText, new Vec2(x, 266), new Vec2(w, 26), 18, Theme.Danger);
        invalid.GameObject.SetActive(false);

        var signIn = UiKit.Button(card, "LoginButton", "Sign in", new Vec2(x, 326), new Vec2(w, 70), ButtonStyle.Primary);
        signIn.OnClick(() => Debug.Log("LoginSplash: e-mail sign-in requested"));
        email.Submitted += _ => World.Current.Input.Focus(password);
        password.Submitted += _ => signIn.Button.GameObject.World.Input.Focus(signIn.Button);

        var register = UiKit.Button(card, "RegisterLink", "Create an account", new Vec2(x - 120, 408), new Vec2(230, 44), ButtonStyle.Link, fontSize: 19);
        register.OnClick(() => Debug.Log("LoginSplash: registration requested"));
        var forgot = UiKit.Button(card, "ForgotPasswordLink", "Forgot password?", new Vec2(x + 120, 408), new Vec2(230, 44), ButtonStyle.Link, fontSize: 19);
        forgot.OnClick(() => Debug.Log("LoginSplash: password recovery requested"));
        return dialog;
    }
}
