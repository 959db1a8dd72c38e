using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The start screen: puts the starting coins on the guest and Facebook buttons, then shows the splash
/// screen when a sign-in type is remembered ("LoggedTypeNew", an automatic sign-in follows) or the login
/// screen when not. The two never show together: whichever was shown last hides the other, so a sign-in
/// flow that shows the splash screen also takes the login screen away.
/// </summary>
public sealed class StartScriptController : Behaviour
{
    /// <summary>The preferences key that remembers how the player signed in last.</summary>
    public const string LoggedTypeKey = "LoggedTypeNew";

    public ScreenObject? loginScreen;
    public ScreenObject? splashScreen;
    public ScreenObject? menuScreen;
    public Label? guestCoinsText;
    public Label? facebookCoinsText;
    private bool _splashWasShown, _loginWasShown;

    public override void Start()
    {
        if (facebookCoinsText is not null) facebookCoinsText.Text = CoinReward(StaticStrings.initCoinsCountFacebook);
        if (guestCoinsText is not null) guestCoinsText.Text = CoinReward(StaticStrings.initCoinsCountGuest);
        if (World.Prefs.HasKey(LoggedTypeKey)) showSplash();
        else showLogin();
        Remember();
    }

    public override void Update()
    {
        bool splash = splashScreen?.ActiveSelf ?? false, login = loginScreen?.ActiveSelf ?? false;
        if (splash && login)
        {
            if (!_splashWasShown) loginScreen!.SetActive(false);
            else if (!_loginWasShown) splashScreen!.SetActive(false);
        }
        Remember();
    }

    private void Remember()
    {
        _splashWasShown = splashScreen?.ActiveSelf ?? false;
        _loginWasShown = loginScreen?.ActiveSelf ?? false;
    }

    /// <summary>"+5000": how a starting reward is written on a button.</summary>
    public static string CoinReward(int coins) => "+" + coins;

    public void showSplash()
    {
        loginScreen?.SetActive(false);
        splashScreen?.SetActive(true);
    }

    public void showLogin()
    {
        splashScreen?.SetActive(false);
        loginScreen?.SetActive(true);
    }

    /// <summary>Hides the login and splash screens and shows the menu screen.</summary>
    public void HideAllElements()
    {
        loginScreen?.SetActive(false);
        splashScreen?.SetActive(false);
        menuScreen?.SetActive(true);
    }
}
