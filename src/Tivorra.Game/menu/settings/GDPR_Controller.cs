using Tivorra.Engine;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Settings;

/// <summary>
/// The consent dialog: shown once per installation (marked as shown the moment it appears, answered or not),
/// with the privacy-policy link and the two answers, which are stored and read by nobody else.
/// </summary>
public sealed class GDPR_Controller : Behaviour
{
    /// <summary>Set to 1 once the dialog has been shown (the letters in this order).</summary>
    public const string ShownKey = "GPDR_DIALOG";

    public string policyUrl = PrivacyPolicy.Address;
    public UiDialog? CookiesDialog;

    /// <summary>Shows the dialog unless it has been shown before; true when it was shown now.</summary>
    public bool ShowOnce()
    {
        if (World.Prefs.GetInt(ShownKey) != 0) return false;
        CookiesDialog?.Show();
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
    }
}
