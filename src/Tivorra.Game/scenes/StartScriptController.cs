using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes;

/// <summary>
/// The start screen: puts the starting coins on the guest and Facebook buttons, then shows the splash
/// screen when a sign-in type is remembered ("LoggedTypeNew", an automatic sign-in follows) or the login
/// screen when not.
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

    public override void Start()
    {
        if (facebookCoinsText is not null) facebookCoinsText.Text = CoinReward(StaticStrings.initCoinsCountFacebook);
        if (guestCoinsText is not null) guestCoinsText.Text = CoinReward(StaticStrings.initCoinsCountGuest);
        if (World.Prefs.HasKey(LoggedTypeKey)) showSplash();
        else showLogin();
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
