using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The sign-in side of the online manager: the automatic sign-in at start, guest, e-mail and Facebook sign-in,
/// registration, password recovery, linking Facebook, the first-login data and the stored credentials. A
/// successful sign-in hands over to the <see cref="SessionConnection"/>'s token wait.
/// </summary>
public sealed class SignInFlow
{
    private enum SignInState { Idle, Running, SignedIn }

    private readonly PlayFabManager _m;
    private SignInState _state;
    private int _firstLoginChecks;
    private bool _startSignInDecided;
    private RetryBackoff? _displayNameBackoff;

    internal SignInFlow(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);
    private IBackend Backend => World.Get<IBackend>();
    private bool Gone => _m.Destroyed;

    /// <summary>Raised when a sign-in or registration is refused, with the text shown to the player.</summary>
    public event Action<string>? Refused;

    /// <summary>The backend's answer to the last sign-in that failed.</summary>
    public BackendError? LastError { get; private set; }

    /// <summary>True from a successful sign-in on.</summary>
    public bool SignedIn => _state == SignInState.SignedIn;

    /// <summary>First-login checks and name lookups still under way; the token wait waits for them.</summary>
    public bool ChecksPending => _firstLoginChecks > 0;

    /// <summary>
    /// The automatic sign-in of the start scene, from how the player signed in last ("LoggedTypeNew"): a guest
    /// signs in again, an e-mail account with its stored credentials, a Facebook player through the Facebook
    /// bridge; without a remembered sign-in the login screen waits for the player. This is the only place that
    /// signs in on its own: it runs once per start, whether the manager's start or the bridge's session asks
    /// first, and not at all once a sign-in has begun (a guest start from the command line).
    /// </summary>
    public void FromPreferences()
    {
        if (_startSignInDecided) return;
        _startSignInDecided = true;
        var prefs = World.Prefs;
        // A device that signed out (its preferences deleted) forgets the social network's session with them.
        if (!prefs.HasKey(PlayFabManager.LoggedTypeNewKey)) World.TryGet<ISocialNetwork>()?.LogOut();
        switch (prefs.GetString(PlayFabManager.LoggedTypeNewKey, ""))
        {
            case PlayFabManager.Guest:
                Guest();
                break;
            case PlayFabManager.EmailAccount:
                if (prefs.HasKey(PlayFabManager.EmailAccountKey) && StoredPassword() is not null) EmailAccount();
                else ShowLoginDialog(prefs.GetString(PlayFabManager.EmailAccountKey, ""));
                break;
            case PlayFabManager.Facebook:
                if (SocialBridge is { Available: true } bridge) bridge.RestoreSession();
                else
                {
                    Debug.Log("No social network to restore the Facebook sign-in with");
                    _m.StartScreen?.showLogin();
                }
                break;
        }
    }

    /// <summary>Guest sign-in with the device's own guest id ("unique_identifier", made once).</summary>
    public void Guest()
    {
        if (!Begin(PlayFabManager.Guest)) return;
        var prefs = World.Prefs;
        var customId = prefs.GetString(PlayFabManager.UniqueIdentifierKey, "");
        if (customId.Length == 0)
        {
            customId = Guid.NewGuid().ToString("D");
            prefs.SetString(PlayFabManager.UniqueIdentifierKey, customId);
            prefs.Save();
        }
        Backend.LoginWithCustomId(customId, true, result =>
        {
            if (Gone) return;
            SignedInAs(result.PlayFabId);
            var batch = new Dictionary<string, string>();
            if (result.NewlyCreated)
            {
                batch[MyPlayerData.PlayerName] = GuestNames.Draw(World.Random);
                _m.Profile.setInitNewAccountData(false);
            }
            else CheckIfFirstTitleLogin(_m.PlayFabId, false);
            UpdateDisplayName();
            batch[PlayFabManager.LoggedTypeKey] = PlayFabManager.Guest;
            Gm.myPlayerData.UpdateUserData(batch);
            prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.Guest);
            prefs.Save();
            ShowSplash();
            _m.Connection.GetPhotonToken();
        }, error =>
        {
            if (Gone) return;
            LastError = error;
            Failed("Playfab Error: " + error.ErrorMessage);
            _m.Connection.ShowConnectionLost("The guest sign-in failed: " + error.ErrorMessage, Guest);
        });
    }

    /// <summary>
    /// E-mail sign-in: with an e-mail account remembered on the device, its stored credentials; otherwise the
    /// login dialog's fields. Stored credentials that the backend refuses are forgotten (the password) and the
    /// dialog opens with the e-mail address filled in.
    /// </summary>
    public void EmailAccount()
    {
        if (!Begin(PlayFabManager.EmailAccount)) return;
        var screen = _m.LoginScreen;
        screen.InvalidEmailOrPassword?.SetActive(false);
        var prefs = World.Prefs;
        var stored = StoredPassword();
        bool fromStore = prefs.HasKey(PlayFabManager.EmailAccountKey) && stored is not null;
        var email = fromStore ? prefs.GetString(PlayFabManager.EmailAccountKey, "") : LoginScreenFields.TextOf(screen.Email).Trim();
        var password = fromStore ? stored! : LoginScreenFields.TextOf(screen.Password);
        Backend.LoginWithEmailAddress(email, password, result =>
        {
            if (Gone) return;
            SignedInAs(result.PlayFabId);
            _m.LoginScreen.LoginDialog?.SetActive(false);
            RememberEmailAccount(email, password);
            if (result.NewlyCreated) _m.Profile.setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(_m.PlayFabId, false);
            _firstLoginChecks++;
            Backend.GetUserData(_m.PlayFabId, map =>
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
            _m.Connection.GetPhotonToken();
        }, error =>
        {
            if (Gone) return;
            LastError = error;
            if (error.Transient)
            {
                Failed("Playfab Error: " + error.ErrorMessage);
                _m.Connection.ShowConnectionLost("The e-mail sign-in failed: " + error.ErrorMessage, EmailAccount);
                return;
            }
            if (fromStore)
            {
                ForgetStoredPassword();
                ShowLoginDialog(email);
            }
            _m.LoginScreen.InvalidEmailOrPassword?.SetActive(true);
            Failed("The e-mail address or the password is wrong: " + error.ErrorMessage);
        });
    }

    /// <summary>Registers a new e-mail account from the registration dialog's three fields.</summary>
    public void Register()
    {
        var screen = _m.LoginScreen;
        var errorLine = screen.RegisterError;
        errorLine?.SetActive(false);
        var email = LoginScreenFields.TextOf(screen.RegisterEmail).Trim();
        var password = LoginScreenFields.TextOf(screen.RegisterPassword);
        var nickname = LoginScreenFields.TextOf(screen.RegisterNickname).Trim();
        if (!PlayFabManager.IsValidRegistration(email, password, nickname))
        {
            LoginScreenFields.ShowLine(errorLine, PlayFabManager.InvalidInputText);
            Refused?.Invoke(PlayFabManager.InvalidInputText);
            return;
        }
        if (!Begin(PlayFabManager.EmailAccount)) return;
        Backend.RegisterUser(email, password, result =>
        {
            if (Gone) return;
            SignedInAs(result.PlayFabId);
            _m.LoginScreen.RegisterDialog?.SetActive(false);
            RememberEmailAccount(email, password);
            Gm.nameMy = nickname;
            _m.Profile.setInitNewAccountData(false);
            UpdateDisplayName();
            Gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [PlayFabManager.LoggedTypeKey] = PlayFabManager.EmailAccount,
                [MyPlayerData.PlayerName] = nickname,
            });
            ShowSplash();
            _m.Connection.GetPhotonToken();
        }, error =>
        {
            if (Gone) return;
            LastError = error;
            LoginScreenFields.ShowLine(errorLine, error.ErrorMessage);
            Failed(error.ErrorMessage);
        });
    }

    /// <summary>
    /// Facebook sign-in with the social SDK's access token; the shared state already holds the Facebook name
    /// (<c>nameMy</c>) and picture address (<c>avatarMyUrl</c>).
    /// </summary>
    public void Facebook(string accessToken, string facebookUserId)
    {
        if (!Begin(PlayFabManager.Facebook)) return;
        Backend.LoginWithFacebook(accessToken, true, result =>
        {
            if (Gone) return;
            var gm = Gm;
            SignedInAs(result.PlayFabId);
            if (result.NewlyCreated) _m.Profile.setInitNewAccountData(true);
            else CheckIfFirstTitleLogin(_m.PlayFabId, true);
            UpdateDisplayName();
            var batch = new Dictionary<string, string>
            {
                [PlayFabManager.LoggedTypeKey] = PlayFabManager.Facebook,
                ["FacebookID"] = facebookUserId,
                ["PlayerAvatarUrl"] = gm.avatarMyUrl ?? "",
            };
            World.Prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.Facebook);
            World.Prefs.Save();
            if (result.NewlyCreated)
            {
                batch[MyPlayerData.AvatarIndexKey] = "fb";
                batch[MyPlayerData.PlayerName] = NameToWrite();
                gm.myPlayerData.UpdateUserData(batch);
                _m.Connection.GetPhotonToken();
                return;
            }
            _firstLoginChecks++;
            Backend.GetUserData(_m.PlayFabId, map =>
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
            _m.Connection.GetPhotonToken();
        }, error =>
        {
            if (Gone) return;
            LastError = error;
            Failed("Playfab Error: " + error.ErrorMessage);
            _m.Connection.ShowConnectionLost("The Facebook sign-in failed: " + error.ErrorMessage, () => Facebook(accessToken, facebookUserId));
        });
    }

    /// <summary>Links the signed-in account to Facebook and pays the linking reward on the balance read now.</summary>
    public void LinkFacebook(string accessToken, string facebookUserId)
    {
        Backend.LinkFacebookAccount(accessToken, true, () =>
        {
            if (Gone) return;
            var gm = Gm;
            var record = gm.myPlayerData;
            record.UpdateUserData(new Dictionary<string, string>
            {
                [PlayFabManager.LoggedTypeKey] = PlayFabManager.Facebook,
                ["FacebookID"] = facebookUserId,
                ["PlayerAvatarUrl"] = gm.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = NameToWrite(),
                [MyPlayerData.AvatarIndexKey] = "fb",
            });
            // The server pays the link bonus once per social account; a refusal (linked before) is only told.
            CoinsWallet.Request(World, new SocialLinkBonus());
            World.Prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.Facebook);
            World.Prefs.Save();
            if (gm.facebookAvatar is { } picture && gm.myAvatarGameObject?.GetComponent<Image>() is { } image) image.Sprite = picture;
            LoginScreenFields.SetText(gm.myNameGameObject, gm.nameMy ?? "");
            gm.FacebookLinkButton?.SetActive(false);
            gm.FacebookInviteFriendsButton?.SetActive(true);
        }, error =>
        {
            if (Gone) return;
            _m.Connection.ShowConnectionLost("Linking Facebook failed: " + error.ErrorMessage, () => LinkFacebook(accessToken, facebookUserId));
        });
    }

    /// <summary>Asks the backend to send a recovery mail to the address in the recovery dialog.</summary>
    public void ResetPassword()
    {
        var screen = _m.LoginScreen;
        var line = screen.RecoveryInformation;
        line?.SetActive(false);
        var email = LoginScreenFields.TextOf(screen.RecoveryEmail).Trim();
        Backend.SendAccountRecoveryEmail(email,
            () => LoginScreenFields.ShowLine(line, PlayFabManager.RecoverySentText),
            error =>
            {
                Debug.Log("Playfab Error: " + error.ErrorMessage);
                LoginScreenFields.ShowLine(line, error.Transient ? PlayFabManager.RecoveryNoServerText : PlayFabManager.RecoveryUnknownText);
            });
    }

    /// <summary>Writes this game's initial data once to an account that another game made on the same backend.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        _firstLoginChecks++;
        Backend.GetUserData(id, map =>
        {
            _firstLoginChecks--;
            if (!map.ContainsKey(MyPlayerData.TitleFirstLoginKey)) _m.Profile.setInitNewAccountData(fb);
        }, error =>
        {
            _firstLoginChecks--;
            Debug.Log("Playfab Error: " + error.ErrorMessage);
        });
    }

    /// <summary>The backend display name becomes the player id (leaderboards show ids). Passing failures are retried with pauses.</summary>
    public void UpdateDisplayName()
    {
        var id = _m.PlayFabId;
        Backend.UpdateUserTitleDisplayName(id, () => _displayNameBackoff?.Succeeded(), error =>
        {
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            if (Gone || !error.Transient || id != _m.PlayFabId) return;
            (_displayNameBackoff ??= new RetryBackoff(World)).Failed(UpdateDisplayName);
        });
    }

    /// <summary>Forgets the stored e-mail password (the protected store and any plain copy).</summary>
    public void ForgetStoredPassword()
    {
        ProtectedCredentials.For(World).Delete(PlayFabManager.PasswordKey);
        if (World.Prefs.HasKey(PlayFabManager.PasswordKey))
        {
            World.Prefs.DeleteKey(PlayFabManager.PasswordKey);
            World.Prefs.Save();
        }
    }

    /// <summary>
    /// At start: a password found in the plain preferences moves into the protected store, and a password stored
    /// for an account the device no longer remembers (the preferences were deleted by a sign-out) goes.
    /// </summary>
    internal void TidyStoredCredentials()
    {
        MovePlainPassword();
        if (!World.Prefs.HasKey(PlayFabManager.EmailAccountKey)) ProtectedCredentials.For(World).Delete(PlayFabManager.PasswordKey);
    }

    // The Facebook bridge lives under the persistent root by its object name.
    private ISocialSignIn? SocialBridge
        => World.Scenes.PersistentRoot.Children.Where(o => o.Name == "FacebookManager").Select(o => o.GetComponent<ISocialSignIn>())
            .FirstOrDefault(b => b is not Component { Destroyed: true });

    private bool Begin(string kind)
    {
        if (_state != SignInState.Idle)
        {
            Debug.Log("A sign-in is already under way");
            return false;
        }
        Debug.Log(PlayFabManager.SignInStartedLog + kind);
        _state = SignInState.Running;
        _startSignInDecided = true;
        return true;
    }

    private void SignedInAs(string playerId)
    {
        _state = SignInState.SignedIn;
        _m.PlayFabId = playerId;
    }

    private void Failed(string message)
    {
        _state = SignInState.Idle;
        Debug.Log(message);
        Refused?.Invoke(message);
    }

    private string NameToWrite() => string.IsNullOrEmpty(Gm.nameMy) ? GuestNames.Draw(World.Random) : Gm.nameMy!;

    private void RememberEmailAccount(string email, string password)
    {
        var prefs = World.Prefs;
        prefs.SetString(PlayFabManager.EmailAccountKey, email);
        ProtectedCredentials.For(World).Set(PlayFabManager.PasswordKey, password);
        prefs.DeleteKey(PlayFabManager.PasswordKey);
        prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.EmailAccount);
        prefs.Save();
    }

    /// <summary>The stored password: from the protected store, or a plain one left by an older version (moved over).</summary>
    private string? StoredPassword()
    {
        MovePlainPassword();
        return ProtectedCredentials.For(World).Get(PlayFabManager.PasswordKey);
    }

    /// <summary>A password found in the plain preferences goes into the protected store and leaves the preferences.</summary>
    private void MovePlainPassword()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(PlayFabManager.PasswordKey)) return;
        var plain = prefs.GetString(PlayFabManager.PasswordKey, "");
        if (plain.Length > 0) ProtectedCredentials.For(World).Set(PlayFabManager.PasswordKey, plain);
        prefs.DeleteKey(PlayFabManager.PasswordKey);
        prefs.Save();
    }

    private void ShowLoginDialog(string email)
    {
        _m.StartScreen?.showLogin();
        var screen = _m.LoginScreen;
        screen.LoginDialog?.SetActive(true);
        if (email.Length > 0) LoginScreenFields.SetText(screen.Email, email);
        LoginScreenFields.SetText(screen.Password, "");
    }

    private void ShowSplash() => _m.StartScreen?.showSplash();
}
