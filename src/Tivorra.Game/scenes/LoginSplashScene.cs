using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes;

/// <summary>
/// Builds "LoginSplash": the start screen with the game's emblem and name, the login screen (guest,
/// e-mail and Facebook sign-in) and the splash screen shown while an automatic sign-in runs.
/// </summary>
public static class LoginSplashScene
{
    public const string ConnectingText = "Connecting…";

    public static void Build(ScreenObject scene)
    {
        Backdrop.Create(scene);
        var controller = scene.CreateChild("StartScriptController", Vec2.Zero, Vec2.Zero).AddComponent<StartScriptController>();

        var login = scene.CreateChild("LoginScreen", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        Brand.Create(login, new Vec2(340, 218), withPawns: true);
        LoginCard(login, out var guestCoins, out var facebookCoins, out var emailButton);

        var splash = scene.CreateChild("SplashScreen", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        Brand.Create(splash, new Vec2(640, 214), withPawns: false);
        LoadingDots.Create(splash, new Vec2(640, 566));
        UiKit.Text(splash, "ConnectingText", ConnectingText, new Vec2(640, 614), new Vec2(420, 40), 24, Theme.TextDim);
        splash.SetActive(false);

        var emailDialog = EmailLoginDialog.Build(scene);
        emailButton.OnClick(emailDialog.Show);

        UiKit.Text(scene, "Version", "v" + ClientVersion, new Vec2(1262, 702), new Vec2(160, 24), 15, Theme.TextDim.WithAlpha(0.6f), align: TextAlign.Right, pivot: new Vec2(1, 0.5f));

        controller.loginScreen = login;
        controller.splashScreen = splash;
        controller.guestCoinsText = guestCoins;
        controller.facebookCoinsText = facebookCoins;
    }

    /// <summary>The version shown in the corner of the start screen.</summary>
    public static string ClientVersion => typeof(LoginSplashScene).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}" : "1.0";

    private static void LoginCard(ScreenObject parent, out Label guestCoins, out Label facebookCoins, out UiButton email)
    {
        var size = new Vec2(480, 500);
        var card = UiKit.Card(parent, "LoginCard", new Vec2(952, 372), size).GameObject;
        UiKit.Text(card, "Heading", "Welcome!", new Vec2(size.X / 2, 64), new Vec2(size.X - 60, 52), Theme.HeadingSize, Theme.Text, bold: true);
        UiKit.Text(card, "Subheading", "Choose how you want to play", new Vec2(size.X / 2, 108), new Vec2(size.X - 60, 30), 20, Theme.TextDim);

        var buttonSize = new Vec2(size.X - 64, 78);
        var guest = UiKit.Button(card, "GuestButton", "Play as Guest", new Vec2(size.X / 2, 196), buttonSize, ButtonStyle.Primary, "user");
        guestCoins = UiKit.AddCoinBadge(guest, StartScriptController.CoinReward(StaticStrings.initCoinsCountGuest));
        guestCoins.GameObject.Name = "GuestCoinsText";
        guest.OnClick(() => Debug.Log("LoginSplash: guest sign-in chosen"));

        email = UiKit.Button(card, "EmailButton", "Sign in with e-mail", new Vec2(size.X / 2, 296), buttonSize, ButtonStyle.Secondary, "mail");

        var facebook = UiKit.Button(card, "FacebookButton", "Sign in with Facebook", new Vec2(size.X / 2, 396), buttonSize, ButtonStyle.Facebook, UiIcons.Facebook);
        facebookCoins = UiKit.AddCoinBadge(facebook, StartScriptController.CoinReward(StaticStrings.initCoinsCountFacebook));
        facebookCoins.GameObject.Name = "FacebookCoinsText";
        facebook.OnClick(() => Debug.Log("LoginSplash: Facebook sign-in chosen"));

        UiKit.Text(card, "Footnote", "New players start with free coins", new Vec2(size.X / 2, 466), new Vec2(size.X - 60, 26), 17, Theme.TextDim.WithAlpha(0.85f));
    }
}
