using System.Text.RegularExpressions;
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

public partial class PlayFabManager
{
    // ---- preferences keys ----
    public const string LoggedTypeNewKey = "LoggedTypeNew";
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string EmailAccountKey = "email_account";
    public const string PasswordKey = "password";
    /// <summary>User-data key telling how the account last signed in.</summary>
    public const string LoggedTypeKey = "LoggedType";

    public const string Guest = "Guest", EmailAccount = "EmailAccount", Facebook = "Facebook";

    // ---- texts ----
    public const string InvalidInputText = "Invalid input specified";
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryUnknownText = "Account with specified email doesn't exist";
    public const string RecoveryNoServerText = "Cannot reach the server; try again later";
    /// <summary>Name shown for a Facebook player whose data has no name.</summary>
    public const string UnnamedFacebookPlayer = "Guest857643";

    /// <summary>Logged when a backend sign-in begins, followed by its kind ("Guest", "EmailAccount", "Facebook").</summary>
    public const string SignInStartedLog = "Backend sign-in: ";

    private enum SignInState { Idle, Running, SignedIn }
    private SignInState _signIn;
    private int _firstLoginChecks;
    private bool _startSignInDecided;
    private RetryBackoff? _displayNameBackoff;

    /// <summary>Raised when a sign-in or registration is refused, with the text shown to the player.</summary>
    public event Action<string>? SignInRefused;

    /// <summary>The backend's answer to the last sign-in that failed.</summary>
    public BackendError? LastSignInError { get; private set; }

    /// <summary>True from a successful sign-in on.</summary>
    public bool SignedIn => _signIn == SignInState.SignedIn;

    /// <summary>
    /// The automatic sign-in of the start scene, from how the player signed in last ("LoggedTypeNew"): a guest
    /// signs in again, an e-mail account with its stored credentials, a Facebook player through the Facebook
    /// bridge; without a remembered sign-in the login screen waits for the player. This is the only place that
    /// signs in on its own: it runs once per start, whether the manager's start or the bridge's session asks
    /// first, and not at all once a sign-in has begun (a guest start from the command line).
    /// </summary>
    public void SignInFromPreferences()
    {
        if (_startSignInDecided) return;
        _startSignInDecided = true;
        var prefs = World.Prefs;
        // A device that signed out (its preferences deleted) forgets the social network's session with them.
        if (!prefs.HasKey(LoggedTypeNewKey)) World.TryGet<ISocialNetwork>()?.LogOut();
        switch (prefs.GetString(LoggedTypeNewKey, ""))
        {
            case Guest:
                Login();
                break;
            case EmailAccount:
                if (prefs.HasKey(EmailAccountKey) && StoredPassword() is not null) LoginWithEmailAccount();
                else ShowLoginDialog(prefs.GetString(EmailAccountKey, ""));
                break;
            case Facebook:
                if (Tivorra.Game.Menu.Social.FacebookManager.Find(World) is { Available: true } bridge) bridge.RestoreSession();
                else
                {
                    Debug.Log("No social network to restore the Facebook sign-in with");
                    StartScreen?.showLogin();
                }
                break;
        }
    }

    /// <summary>Guest sign-in with the device's own guest id ("unique_identifier", made once).</summary>
    public void Login()
    {
        if (!BeginSignIn(Guest)) return;
        var prefs = World.Prefs;
        var customId = prefs.GetString(UniqueIdentifierKey, "");
        if (customId.Length == 0)
        {
            customId = Guid.NewGuid().ToString("D");
            prefs.SetString(UniqueIdentifierKey, customId);
            prefs.Save();
        }
        Backend.LoginWithCustomId(customId, true, result =>
        {
            if (Destroyed) return;
            SignedInAs(result.PlayFabId);
            var batch = new Dictionary<string, string>();
            if (result.NewlyCreated)
            {
                batch[MyPlayerData.PlayerName] = OfflineSignIn.GuestName(World.Random);
                setInitNewAccountData(false);
            }
            else CheckIfFirstTitleLogin(PlayFabId, false);
            updateDisplayName();
            batch[LoggedTypeKey] = Guest;
            Gm.myPlayerData.UpdateUserData(batch);
            prefs.SetString(LoggedTypeNewKey, Guest);
            prefs.Save();
            ShowSplash();
            GetPhotonToken();
        }, error =>
        {
            if (Destroyed) return;
            LastSignInError = error;
            SignInFailed("Playfab Error: " + error.ErrorMessage);
            ShowConnectionLost("The guest sign-in failed: " + error.ErrorMessage, Login);
        });
    }

    /// <summary>
    /// E-mail sign-in: with an e-mail account remembered on the device, its stored credentials; otherwise the
    /// login dialog's fields. Stored credentials that the backend refuses are forgotten (the password) and the
    /// dialog opens with the e-mail address filled in.
    /// </summary>
    public void LoginWithEmailAccount()
    {
        if (!BeginSignIn(EmailAccount)) return;
        Screen(ref loginInvalidEmailorPassword, nameof(loginInvalidEmailorPassword))?.SetActive(false);
        var prefs = World.Prefs;
        var stored = StoredPassword();
        bool fromStore = prefs.HasKey(EmailAccountKey) && stored is not null;
        var email = fromStore ? prefs.GetString(EmailAccountKey, "") : TextOf(Screen(ref loginEmail, nameof(loginEmail))).Trim();
        var password = fromStore ? stored! : TextOf(Screen(ref loginPassword, nameof(loginPassword)));
        Backend.LoginWithEmailAddress(email, password, result =>
        {
            if (Destroyed) return;
            SignedInAs(result.PlayFabId);
            Screen(ref loginCanvas, nameof(loginCanvas))?.SetActive(false);
            RememberEmailAccount(email, password);
            if (result.NewlyCreated) setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(PlayFabId, false);
            _firstLoginChecks++;
            Backend.GetUserData(PlayFabId, map =>
            {
                _firstLoginChecks--;
                if (map.TryGetValue(MyPlayerData.PlayerName, out var name)) Gm.nameMy = name.Value;
                else Gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = NameToWrite() });
            }, e =>
            {
                _firstLoginChecks--;
                Debug.Log("Playfab Error: " + e.ErrorMessage);
            });
            ShowSplash();
            GetPhotonToken();
        }, error =>
        {
            if (Destroyed) return;
            LastSignInError = error;
            if (error.Transient)
            {
                SignInFailed("Playfab Error: " + error.ErrorMessage);
                ShowConnectionLost("The e-mail sign-in failed: " + error.ErrorMessage, LoginWithEmailAccount);
                return;
            }
            if (fromStore)
            {
                ForgetStoredPassword();
                ShowLoginDialog(email);
            }
            Screen(ref loginInvalidEmailorPassword, nameof(loginInvalidEmailorPassword))?.SetActive(true);
            SignInFailed("The e-mail address or the password is wrong: " + error.ErrorMessage);
        });
    }

    /// <summary>Registers a new e-mail account from the registration dialog's three fields.</summary>
    public void RegisterNewAccountWithID()
    {
        var errorLine = Screen(ref registerInvalidInput, nameof(registerInvalidInput));
        errorLine?.SetActive(false);
        var email = TextOf(Screen(ref regiterEmail, nameof(regiterEmail))).Trim();
        var password = TextOf(Screen(ref registerPassword, nameof(registerPassword)));
        var nickname = TextOf(Screen(ref registerNickname, nameof(registerNickname))).Trim();
        if (!IsValidRegistration(email, password, nickname))
        {
            ShowLine(errorLine, InvalidInputText);
            SignInRefused?.Invoke(InvalidInputText);
            return;
        }
        if (!BeginSignIn(EmailAccount)) return;
        Backend.RegisterUser(email, password, result =>
        {
            if (Destroyed) return;
            SignedInAs(result.PlayFabId);
            Screen(ref registerCanvas, nameof(registerCanvas))?.SetActive(false);
            RememberEmailAccount(email, password);
            Gm.nameMy = nickname;
            setInitNewAccountData(false);
            updateDisplayName();
            Gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [LoggedTypeKey] = EmailAccount,
                [MyPlayerData.PlayerName] = nickname,
            });
            ShowSplash();
            GetPhotonToken();
        }, error =>
        {
            if (Destroyed) return;
            LastSignInError = error;
            ShowLine(errorLine, error.ErrorMessage);
            SignInFailed(error.ErrorMessage);
        });
    }

    /// <summary>The registration's input rules: the e-mail pattern, a password of 6 characters or more, a nickname.</summary>
    public static bool IsValidRegistration(string email, string password, string nickname)
        => Tivorra.Game.Menu.RegistrationInput.IsValid(email, password, nickname);

    /// <summary>
    /// Facebook sign-in with the social SDK's access token; the shared state already holds the Facebook name
    /// (<c>nameMy</c>) and picture address (<c>avatarMyUrl</c>).
    /// </summary>
    public void LoginWithFacebook(string accessToken, string facebookUserId)
    {
        if (!BeginSignIn(Facebook)) return;
        Backend.LoginWithFacebook(accessToken, true, result =>
        {
            if (Destroyed) return;
            var gm = Gm;
            SignedInAs(result.PlayFabId);
            if (result.NewlyCreated) setInitNewAccountData(true);
            else CheckIfFirstTitleLogin(PlayFabId, true);
            updateDisplayName();
            var batch = new Dictionary<string, string>
            {
                [LoggedTypeKey] = Facebook,
                ["FacebookID"] = facebookUserId,
                ["PlayerAvatarUrl"] = gm.avatarMyUrl ?? "",
            };
            World.Prefs.SetString(LoggedTypeNewKey, Facebook);
            World.Prefs.Save();
            if (result.NewlyCreated)
            {
                batch[MyPlayerData.AvatarIndexKey] = "fb";
                batch[MyPlayerData.PlayerName] = NameToWrite();
                gm.myPlayerData.UpdateUserData(batch);
                GetPhotonToken();
                return;
            }
            _firstLoginChecks++;
            Backend.GetUserData(PlayFabId, map =>
            {
                _firstLoginChecks--;
                if (map.TryGetValue(MyPlayerData.PlayerName, out var name)) gm.nameMy = name.Value;
                else
                {
                    batch[MyPlayerData.PlayerName] = NameToWrite();
                    batch[MyPlayerData.AvatarIndexKey] = "fb";
                }
                gm.myPlayerData.UpdateUserData(batch);
            }, e =>
            {
                _firstLoginChecks--;
                Debug.Log("Playfab Error: " + e.ErrorMessage);
                gm.myPlayerData.UpdateUserData(batch);
            });
            GetPhotonToken();
        }, error =>
        {
            if (Destroyed) return;
            LastSignInError = error;
            SignInFailed("Playfab Error: " + error.ErrorMessage);
            ShowConnectionLost("The Facebook sign-in failed: " + error.ErrorMessage, () => LoginWithFacebook(accessToken, facebookUserId));
        });
    }

    /// <summary>Links the signed-in account to Facebook and pays the linking reward on the balance read now.</summary>
    public void LinkFacebookAccount(string accessToken, string facebookUserId)
    {
        Backend.LinkFacebookAccount(accessToken, true, () =>
        {
            if (Destroyed) return;
            var gm = Gm;
            var record = gm.myPlayerData;
            record.UpdateUserData(new Dictionary<string, string>
            {
                [LoggedTypeKey] = Facebook,
                ["FacebookID"] = facebookUserId,
                ["PlayerAvatarUrl"] = gm.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = NameToWrite(),
                [MyPlayerData.AvatarIndexKey] = "fb",
                [MyPlayerData.CoinsKey] = Match.GameGUIController.Decimal(record.CoinsAfter(StaticStrings.CoinsForLinkToFacebook)),
            });
            World.Prefs.SetString(LoggedTypeNewKey, Facebook);
            World.Prefs.Save();
            if (gm.facebookAvatar is { } picture && gm.myAvatarGameObject?.GetComponent<Image>() is { } image) image.Sprite = picture;
            SetText(gm.myNameGameObject, gm.nameMy ?? "");
            gm.FacebookLinkButton?.SetActive(false);
            gm.FacebookInviteFriendsButton?.SetActive(true);
        }, error =>
        {
            if (Destroyed) return;
            ShowConnectionLost("Linking Facebook failed: " + error.ErrorMessage, () => LinkFacebookAccount(accessToken, facebookUserId));
        });
    }

    /// <summary>Asks the backend to send a recovery mail to the address in the recovery dialog.</summary>
    public void resetPassword()
    {
        var line = Screen(ref resetPasswordInformationText, nameof(resetPasswordInformationText));
        line?.SetActive(false);
        var email = TextOf(Screen(ref resetPasswordEmail, nameof(resetPasswordEmail))).Trim();
        Backend.SendAccountRecoveryEmail(email,
            () => ShowLine(line, RecoverySentText),
            error =>
            {
                Debug.Log("Playfab Error: " + error.ErrorMessage);
                ShowLine(line, error.Transient ? RecoveryNoServerText : RecoveryUnknownText);
            });
    }

    /// <summary>Writes this game's initial data once to an account that another game made on the same backend.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        _firstLoginChecks++;
        Backend.GetUserData(id, map =>
        {
            _firstLoginChecks--;
            if (!map.ContainsKey(MyPlayerData.TitleFirstLoginKey)) setInitNewAccountData(fb);
        }, error =>
        {
            _firstLoginChecks--;
            Debug.Log("Playfab Error: " + error.ErrorMessage);
        });
    }

    /// <summary>The backend display name becomes the player id (leaderboards show ids). Passing failures are retried with pauses.</summary>
    public void updateDisplayName()
    {
        var id = PlayFabId;
        Backend.UpdateUserTitleDisplayName(id, () => _displayNameBackoff?.Succeeded(), error =>
        {
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            if (Destroyed || !error.Transient || id != PlayFabId) return;
            (_displayNameBackoff ??= new RetryBackoff(World)).Failed(updateDisplayName);
        });
    }

    /// <summary>Forgets the stored e-mail password (the protected store and any plain copy).</summary>
    public void ForgetStoredPassword()
    {
        ProtectedCredentials.For(World).Delete(PasswordKey);
        if (World.Prefs.HasKey(PasswordKey))
        {
            World.Prefs.DeleteKey(PasswordKey);
            World.Prefs.Save();
        }
    }

    // ---- helpers ----

    private bool BeginSignIn(string kind)
    {
        if (_signIn != SignInState.Idle)
        {
            Debug.Log("A sign-in is already under way");
            return false;
        }
        Debug.Log(SignInStartedLog + kind);
        _signIn = SignInState.Running;
        _startSignInDecided = true;
        return true;
    }

    private void SignedInAs(string playerId)
    {
        _signIn = SignInState.SignedIn;
        PlayFabId = playerId;
    }

    private void SignInFailed(string message)
    {
        _signIn = SignInState.Idle;
        Debug.Log(message);
        SignInRefused?.Invoke(message);
    }

    private string NameToWrite() => string.IsNullOrEmpty(Gm.nameMy) ? OfflineSignIn.GuestName(World.Random) : Gm.nameMy!;

    private void RememberEmailAccount(string email, string password)
    {
        var prefs = World.Prefs;
        prefs.SetString(EmailAccountKey, email);
        ProtectedCredentials.For(World).Set(PasswordKey, password);
        prefs.DeleteKey(PasswordKey);
        prefs.SetString(LoggedTypeNewKey, EmailAccount);
        prefs.Save();
    }

    /// <summary>The stored password: from the protected store, or a plain one left by an older version (moved over).</summary>
    private string? StoredPassword()
    {
        MovePlainPassword();
        return ProtectedCredentials.For(World).Get(PasswordKey);
    }

    /// <summary>A password found in the plain preferences goes into the protected store and leaves the preferences.</summary>
    private void MovePlainPassword()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(PasswordKey)) return;
        var plain = prefs.GetString(PasswordKey, "");
        if (plain.Length > 0) ProtectedCredentials.For(World).Set(PasswordKey, plain);
        prefs.DeleteKey(PasswordKey);
        prefs.Save();
    }

    private void ShowLoginDialog(string email)
    {
        StartScreen?.showLogin();
        Screen(ref loginCanvas, nameof(loginCanvas))?.SetActive(true);
        if (email.Length > 0) SetText(Screen(ref loginEmail, nameof(loginEmail)), email);
        SetText(Screen(ref loginPassword, nameof(loginPassword)), "");
    }

    private void ShowSplash() => StartScreen?.showSplash();

    private static void ShowLine(ScreenObject? line, string text)
    {
        if (line is null) return;
        SetText(line, text);
        line.SetActive(true);
    }
}
