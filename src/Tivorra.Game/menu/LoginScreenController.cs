using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// The login screen's buttons and its three dialogs (e-mail sign-in, registration, password recovery): it
/// opens and closes them, checks the registration input, and hands sign-in, registration and recovery to
/// the online manager. The login screen shows whenever no dialog is open and the splash screen is hidden.
/// </summary>
public sealed class LoginScreenController : Behaviour
{
    public const string SignInUnavailableText = "Signing in is not available right now";

    public ScreenObject? loginScreen;
    public ScreenObject? splashCanvas;
    public EmailLoginParts? idLoginDialog;
    public RegisterParts? idRegisterDialog;
    public RecoveryParts? forgetPasswordDialog;

    private readonly bool[] _wasOpen = new bool[3];

    /// <summary>The online manager, which signs in; absent when the scene runs on its own.</summary>
    private PlayFabManager? Manager => GameManager.For(World).playfabManager is { Destroyed: false } m ? m : null;

    public override void Update()
    {
        var dialogs = Dialogs();
        for (int i = 0; i < dialogs.Length; i++)
        {
            bool open = dialogs[i]?.IsOpen ?? false;
            // A dialog closed by its close button, the back key or the online manager leaves nothing typed behind.
            if (_wasOpen[i] && !open) Clear(i);
            _wasOpen[i] = open;
        }
        if (loginScreen is null || splashCanvas is { ActiveSelf: true }) return;
        bool anyOpen = dialogs.Any(d => d?.IsOpen ?? false);
        if (loginScreen.ActiveSelf == anyOpen) loginScreen.SetActive(!anyOpen);
    }

    private UiDialog?[] Dialogs() => new[] { idLoginDialog?.Dialog, idRegisterDialog?.Dialog, forgetPasswordDialog?.Dialog };

    // ---- the login screen's buttons ----

    /// <summary>The guest button: the online manager's guest sign-in.</summary>
    public void GuestLogin()
    {
        Debug.Log("LoginSplash: guest sign-in chosen");
        if (Manager is { } manager) manager.Login();
        else UiKit.Toast(World, SignInUnavailableText);
    }

    /// <summary>The Facebook button: the Facebook bridge opens the social network's sign-in window.</summary>
    public void FBLogin()
    {
        Debug.Log("LoginSplash: Facebook sign-in chosen");
        if (FacebookManager.Find(World) is { Available: true } bridge) bridge.FBLoginWithoutLink();
        else UiKit.Toast(World, SignInUnavailableText);
    }

    /// <summary>The e-mail button: hides the login screen and opens the e-mail sign-in dialog.</summary>
    public void IDLoginButtonPressed() => Open(idLoginDialog?.Dialog, idLoginDialog?.Email);

    /// <summary>From the e-mail sign-in dialog to the registration dialog.</summary>
    public void showRegisterDialog()
    {
        idLoginDialog?.Dialog.Hide();
        Open(idRegisterDialog?.Dialog, idRegisterDialog?.Email);
    }

    /// <summary>From the e-mail sign-in dialog to the recovery dialog.</summary>
    public void showForgetPasswordDialog()
    {
        idLoginDialog?.Dialog.Hide();
        Open(forgetPasswordDialog?.Dialog, forgetPasswordDialog?.Email);
    }

    public void CloseLoginDialog() => idLoginDialog?.Dialog.Hide();
    public void CloseRegisterDialog() => idRegisterDialog?.Dialog.Hide();
    public void CloseForgetPasswordDialog() => forgetPasswordDialog?.Dialog.Hide();

    /// <summary>Hides the login screen and shows the splash screen (a sign-in is under way).</summary>
    public void showLoadingCanvas()
    {
        loginScreen?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    // ---- the dialogs' buttons ----

    /// <summary>The e-mail dialog's sign-in button.</summary>
    public void SignInWithEmail()
    {
        idLoginDialog?.Invalid.GameObject.SetActive(false);
        if (Manager is { } manager) manager.LoginWithEmailAccount();
        else UiKit.Toast(World, SignInUnavailableText);
    }

    /// <summary>The registration dialog's button: refuses input that breaks the rule, else asks for the new account.</summary>
    public void Register()
    {
        if (idRegisterDialog is not { } d) return;
        // Spaces around the address and the nickname are not part of them.
        if (!RegistrationInput.IsValid(d.Email.Text.Trim(), d.Password.Text, d.Nickname.Text.Trim()))
        {
            d.Invalid.Text = RegistrationInput.InvalidText;
            d.Invalid.GameObject.SetActive(true);
            return;
        }
        d.Invalid.GameObject.SetActive(false);
        if (Manager is { } manager) manager.RegisterNewAccountWithID();
        else UiKit.Toast(World, SignInUnavailableText);
    }

    /// <summary>The recovery dialog's button: asks for the recovery e-mail.</summary>
    public void SendRecoveryMail()
    {
        forgetPasswordDialog?.Information.GameObject.SetActive(false);
        if (Manager is { } manager) manager.resetPassword();
        else UiKit.Toast(World, SignInUnavailableText);
    }

    private void Open(UiDialog? dialog, TextInput? firstField)
    {
        if (dialog is null) return;
        loginScreen?.SetActive(false);
        dialog.Show();
        if (firstField is not null) World.Input.Focus(firstField);
    }

    private void Clear(int dialog)
    {
        switch (dialog)
        {
            case 0 when idLoginDialog is { } l:
                l.Email.Text = ""; l.Password.Text = ""; l.Invalid.GameObject.SetActive(false);
                break;
            case 1 when idRegisterDialog is { } r:
                r.Email.Text = ""; r.Password.Text = ""; r.Nickname.Text = ""; r.Invalid.GameObject.SetActive(false);
                break;
            case 2 when forgetPasswordDialog is { } f:
                f.Email.Text = ""; f.Information.GameObject.SetActive(false);
                break;
        }
    }
}
