/*
 * Assembles the start scene in code and connects it to two controllers. Build creates the
 * controllers first, then the login screen, the splash screen and the three dialogs, and finally
 * hands those objects to the controllers' fields. StartScriptController chooses between login and
 * splash when it starts, while LoginScreenController receives the clicks and submitted text fields
 * that Wire subscribes. The scene itself holds no state; what the builders return is passed along
 * in small part records.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes.Login;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes;

/// <summary>
/// Builds "LoginSplash": the start screen with the game's emblem and name, the login screen (guest,
/// e-mail and Facebook sign-in), its three dialogs, and the splash screen shown while a sign-in runs.
/// Objects: "StartScriptController", "LoginScreenController"; "LoginScreen" with "LoginCard", "GuestButton"
/// ("GuestCoinsText"), "EmailButton", "FbLoginButton" ("FacebookCoinsText"); "splashCanvas" with
/// "LoadingDots", "ConnectingText" and "ConnectingHint" (shown while profile writes are stalled); the
/// dialogs "loginCanvas", "registerCanvas" and "forgetPasswordDialog" (see their builders); "Version".
/// </summary>
public static class LoginSplashScene
{
    public const string ConnectingText = "Connecting…";

    public static void Build(ScreenObject scene)
    {
        // The ad controller lives from the start scene on, so the first interstitial loads during sign-in.
        Tivorra.Game.Menu.Ads.IronSourceAdsController.Ensure(scene.World, Tivorra.Game.Menu.Ads.AdSdkSettings.FromEnvironment());
        Backdrop.Create(scene);
        var start = scene.CreateChild("StartScriptController", Vec2.Zero, Vec2.Zero).AddComponent<StartScriptController>();
        var controller = scene.CreateChild("LoginScreenController", Vec2.Zero, Vec2.Zero).AddComponent<LoginScreenController>();

        // A zero pivot and the full design size let children use design coordinates directly. The
        // splash screen below covers the same area, so the two are meant to be shown in turn,
        // which StartScriptController does by switching their active flags.
        var login = scene.CreateChild("LoginScreen", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        Brand.Create(login, new Vec2(340, 218), withPawns: true);
        var card = LoginCard(login);

        var splash = scene.CreateChild("splashCanvas", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        Brand.Create(splash, new Vec2(640, 214), withPawns: false);
        LoadingDots.Create(splash, new Vec2(640, 566));
        UiKit.Text(splash, "ConnectingText", ConnectingText, new Vec2(640, 614), new Vec2(420, 40), 24, Theme.TextDim);
        var hint = UiKit.Text(splash, "ConnectingHint", SplashConnectingState.HintText, new Vec2(640, 664), new Vec2(760, 56), 20, Theme.Gold);
        hint.Wrap = true;
        // The component receives the hint's object rather than its label, so it can show or hide
        // the whole line.
        splash.AddComponent<SplashConnectingState>().hint = hint.GameObject;
        // Hidden at build time; StartScriptController.Start shows it when a sign-in type is stored
        // in the preferences, and otherwise keeps it off and shows the login screen.
        splash.SetActive(false);

        var email = EmailLoginDialog.Build(scene);
        var register = RegisterDialog.Build(scene);
        var recovery = RecoveryDialog.Build(scene);

        // Parented to the scene rather than to the login screen, so it stays visible when the
        // splash takes over. The right-hand pivot fixes the text's right edge at x 1262, and a
        // longer version grows to the left.
        UiKit.Text(scene, "Version", "v" + ClientVersion, new Vec2(1262, 702), new Vec2(160, 24), 15, Theme.TextDim.WithAlpha(0.6f), align: TextAlign.Right, pivot: new Vec2(1, 0.5f))
            .GameObject.Anchored(Vec2.One);

        // StartScriptController skips fields that are null, so a forgotten assignment here raises
        // no error: the screen would just not switch, or the coin text would not be refreshed. Its
        // menuScreen stays unset in this scene.
        start.loginScreen = login;
        start.splashScreen = splash;
        start.guestCoinsText = card.GuestCoins;
        start.facebookCoinsText = card.FacebookCoins;

        controller.loginScreen = login;
        controller.splashCanvas = splash;
        controller.idLoginDialog = email;
        controller.idRegisterDialog = register;
        controller.forgetPasswordDialog = recovery;
        Wire(controller, card, email, register, recovery);
    }

    /// <summary>The version shown in the corner of the start screen.</summary>
    public static string ClientVersion => typeof(LoginSplashScene).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}" : "1.0";

    /// <summary>
    /// Carries the card's buttons to Wire and its two coin labels to StartScriptController, so
    /// neither has to look objects up by name.
    /// </summary>
    private sealed record LoginCardParts(UiButton Guest, UiButton Email, UiButton Facebook, Label GuestCoins, Label FacebookCoins);

    /// <summary>
    /// Subscribes handlers without removing earlier ones, so it is meant to run once per built
    /// scene. A button and the Enter key on a dialog's last field call the same controller method,
    /// which keeps both routes identical.
    /// </summary>
    private static void Wire(LoginScreenController c, LoginCardParts card, EmailLoginParts email, RegisterParts register, RecoveryParts recovery)
    {
        card.Guest.OnClick(c.GuestLogin);
        card.Email.OnClick(c.IDLoginButtonPressed);
        card.Facebook.OnClick(c.FBLogin);

        email.SignIn.OnClick(c.SignInWithEmail);
        email.Register.OnClick(c.showRegisterDialog);
        email.Forgot.OnClick(c.showForgetPasswordDialog);
        // Enter goes to the next field, and from the last one it presses the dialog's button.
        email.Email.Submitted += _ => c.World.Input.Focus(email.Password);
        email.Password.Submitted += _ => c.SignInWithEmail();

        register.Register.OnClick(c.Register);
        // Closes this dialog before opening the e-mail one through the same handler as the card's
        // e-mail button, so both ways in behave alike. The recovery dialog's back button follows
        // the same order.
        register.SignInInstead.OnClick(() => { c.CloseRegisterDialog(); c.IDLoginButtonPressed(); });
        register.Email.Submitted += _ => c.World.Input.Focus(register.Password);
        register.Password.Submitted += _ => c.World.Input.Focus(register.Nickname);
        register.Nickname.Submitted += _ => c.Register();

        recovery.Send.OnClick(c.SendRecoveryMail);
        recovery.Back.OnClick(() => { c.CloseForgetPasswordDialog(); c.IDLoginButtonPressed(); });
        recovery.Email.Submitted += _ => c.SendRecoveryMail();
    }

    private static LoginCardParts LoginCard(ScreenObject parent)
    {
        // The children's positions are measured from the card's top left corner, so size.X / 2,
        // here 240, centres them across it.
        var size = new Vec2(480, 500);
        var card = UiKit.Card(parent, "LoginCard", new Vec2(952, 372), size).GameObject;
        UiKit.Text(card, "Heading", "Welcome!", new Vec2(size.X / 2, 64), new Vec2(size.X - 60, 52), Theme.HeadingSize, Theme.Text, bold: true);
        UiKit.Text(card, "Subheading", "Choose how you want to play", new Vec2(size.X / 2, 108), new Vec2(size.X - 60, 30), 20, Theme.TextDim);

        // 480 - 64 gives buttons 416 wide, with 32 units free on either side. Their centres are
        // 100 apart and they are 78 high, which leaves gaps of 22; a taller button needs the three
        // y values moved too.
        var buttonSize = new Vec2(size.X - 64, 78);
        var guest = UiKit.Button(card, "GuestButton", "Play as Guest", new Vec2(size.X / 2, 196), buttonSize, ButtonStyle.Primary, "user");
        // Uses the same CoinReward call and constant as StartScriptController.Start, which writes
        // the text again, so a changed amount must come from the constant and not from here.
        var guestCoins = UiKit.AddCoinBadge(guest, StartScriptController.CoinReward(StaticStrings.initCoinsCountGuest));
        guestCoins.GameObject.Name = "GuestCoinsText";

        var email = UiKit.Button(card, "EmailButton", "Sign in with e-mail", new Vec2(size.X / 2, 296), buttonSize, ButtonStyle.Secondary, "mail");

        var facebook = UiKit.Button(card, "FbLoginButton", "Sign in with Facebook", new Vec2(size.X / 2, 396), buttonSize, ButtonStyle.Facebook, UiIcons.Facebook);
        var facebookCoins = UiKit.AddCoinBadge(facebook, StartScriptController.CoinReward(StaticStrings.initCoinsCountFacebook));
        facebookCoins.GameObject.Name = "FacebookCoinsText";

        UiKit.Text(card, "Footnote", "New players start with free coins", new Vec2(size.X / 2, 466), new Vec2(size.X - 60, 28), 20, Theme.TextDim.WithAlpha(0.85f));
        return new LoginCardParts(guest, email, facebook, guestCoins, facebookCoins);
    }
}
