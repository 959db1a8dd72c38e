using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Settings;

/// <summary>
/// The consent dialog, with the privacy-policy link and the two answers. It asks at every start of the game
/// until the player has answered (it is marked as shown the moment it first appears); the answer is stored
/// and handed to the ad service, which shows only non-personalised adverts unless the player agreed.
/// </summary>
public sealed class GDPR_Controller : Behaviour
{
    /// <summary>Set to 1 once the dialog has been shown (the letters in this order).</summary>
    public const string ShownKey = "GPDR_DIALOG";

    public string policyUrl = PrivacyPolicy.Address;
    public UiDialog? CookiesDialog;

    /// <summary>True once the player has answered the question, either way.</summary>
    public static bool Answered(World world) => world.Prefs.HasKey(GDPR_Strings.playerPrefsKey);

    /// <summary>True only when the player agreed to personalised adverts.</summary>
    public static bool PersonalisedAdsAllowed(World world) => world.Prefs.GetInt(GDPR_Strings.playerPrefsKey) == 1;

    /// <summary>
    /// Asks unless the question has been answered or already asked in this run of the game; true when it
    /// is asked now (at once, or after the other notices of the screen).
    /// </summary>
    public bool ShowOnce()
    {
        // Cleared preferences (no mark of an earlier showing) ask again even in the same run.
        if (Answered(World) || World.TryGet<AskedThisRun>() is not null && World.Prefs.HasKey(ShownKey)) return false;
        World.Set(new AskedThisRun());
        CookiesDialog?.ShowInTurn();
        World.Prefs.SetInt(ShownKey, 1);
        World.Prefs.Save();
        return true;
    }

    public void openPolicy() => PrivacyPolicy.Open(World, policyUrl);

    public void GDPRAccepted() => Answer(1);

    public void GDPRDeclined() => Answer(0);

    private void Answer(int value)
    {
        World.Prefs.SetInt(GDPR_Strings.playerPrefsKey, value);
        World.Prefs.Save();
        World.TryGet<Services.IAdService>()?.SetConsent(value == 1);
    }

    /// <summary>Marks that the question was put in this run of the game.</summary>
    private sealed class AskedThisRun;
}
