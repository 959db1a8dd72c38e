using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Social;

/// <summary>
/// The game's bridge to the social network: initialises it once per run, signs in with read permissions,
/// reads the player's name and picture and then hands over to the backend sign-in (or the link of the current
/// account), restores the stored sign-in method at start-up, and sends invitations.
/// </summary>
public sealed class FacebookManager : Behaviour, ISocialSignIn
{
    public const string ObjectName = "FacebookManager";
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];
    public const string NamePath = "me?fields=name";
    public const string PicturePath = "/me?fields=picture.width(200).height(200)";
    public const string InvitableFriendsPath = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    public const string InvitationSentText = "Invitation sent";
    public const string InvitationFailedText = "The invitation could not be sent";

    public ScreenObject? facebookLoginButton, guestLoginButton;
    public PlayFabManager? playFabManager;
    public ScreenObject? FbLoginButton;
    public bool LoggedIn;
    public FacebookFriendsMenu? facebookFriendsMenu;
    public bool alreadyGotFriends;
    public ScreenObject? splashCanvas, loginCanvas, fbButton, matchPlayersCanvas, menuCanvas, gameTitle;

    private bool _nameArrived, _pictureArrived, _handedOver, _restoring;
    // Answers of an earlier profile request (one given up on) are not taken for the current one.
    private int _profileRequest;

    private ISocialNetwork? Social => World.TryGet<ISocialNetwork>();
    private GameManager Gm => GameManager.For(World);
    private PlayFabManager? Manager => playFabManager is { Destroyed: false } m ? m : Gm.playfabManager;

    /// <summary>True when the world has a social network to sign in with.</summary>
    public bool Available => Social is not null;

    /// <summary>
    /// Makes the bridge of the start scene once: it survives scene loads until a switch of user destroys it.
    /// Made after the online manager, which it signs in with. Answers the bridge that exists.
    /// </summary>
    public static FacebookManager Create(World world)
    {
        using var _ = world.Enter();
        return Find(world) ?? world.Scenes.PersistentRoot.CreateChild(ObjectName).AddComponent<FacebookManager>();
    }

    /// <summary>The world's bridge, if it exists.</summary>
    public static FacebookManager? Find(World world)
        => world.Scenes.PersistentRoot.Children.Select(o => o.Name == ObjectName ? o.GetComponent<FacebookManager>() : null)
            .FirstOrDefault(m => m is { Destroyed: false });

    protected override void Awake()
    {
        Debug.Log("FBManager awake");
        Gm.controllers[typeof(FacebookManager)] = this;
        playFabManager = Gm.playfabManager;
        if (!Gm.logged && Social is { } social)
        {
            if (social.IsInitialized) { social.ActivateApp(); initSession(); }
            else social.Init(InitCallback, shown => World.Time.TimeScale = shown ? 1 : 0);
        }
        Gm.logged = true;
    }

    public override void Start()
    {
        Gm.controllers[typeof(FacebookManager)] = this;
        playFabManager ??= Gm.playfabManager;
        FbLoginButton = World.Find("FbLoginButton");
        facebookFriendsMenu = Gm.controllers.TryGetValue(typeof(FacebookFriendsMenu), out var m) ? m as FacebookFriendsMenu : null;
    }

    public void InitCallback()
    {
        if (Social is { IsInitialized: true } social) { social.ActivateApp(); initSession(); }
        else Debug.Log("Failed to Initialize the Facebook SDK");
    }

    /// <summary>
    /// The automatic sign-in by the stored method ("LoggedTypeNew"). The online manager runs it once per start,
    /// whether this bridge or the manager itself asks first; a "Facebook" start comes back to
    /// <see cref="RestoreSession"/>.
    /// </summary>
    public void initSession()
    {
        Debug.Log("FbManager init session");
        if (Manager is { } manager) manager.SignInFromPreferences();
        else Debug.Log("No online manager to sign in with");
    }

    /// <summary>
    /// Restores the Facebook sign-in at start-up: with the network's token the name and picture are read again
    /// and the backend signs in; without a token (or with one the network no longer accepts) the network's
    /// sign-in window is offered.
    /// </summary>
    public void RestoreSession()
    {
        Gm.LinkFbAccount = false;
        if (Social?.CurrentAccessToken is not { } token)
        {
            Social?.LogOut();
            FBLogin();
            return;
        }
        Gm.facebookIDMy = token.UserId;
        LoggedIn = true;
        RequestProfile(restoring: true);
    }

    public void FBLinkAccount() { Gm.LinkFbAccount = true; FBLogin(); }
    public void FBLoginWithoutLink() { Gm.LinkFbAccount = false; FBLogin(); }
    public void IDLogin() { if (!LoggedIn) FBLogin(); }
    public void GuestLogin() { if (!LoggedIn) Manager?.Login(); }

    /// <summary>Opens the network's sign-in with the read permissions; the answer goes to <see cref="AuthCallback"/>.</summary>
    public void FBLogin()
    {
        if (LoggedIn && !Gm.LinkFbAccount) { Manager?.StartRandomGame(); return; }
        if (Social is not { } social) { AuthCallback(new SocialLoginResult(null, false, "no social network")); return; }
        SetButtons(false);
        social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(SocialLoginResult result)
    {
        if (result.AccessToken is not { } token)
        {
            SetButtons(true);
            Debug.Log("User cancelled login" + (result.Error is { Length: > 0 } e ? ": " + e : ""));
            // A sign-in restored at start-up runs under the splash screen: the player chooses again.
            if (!Gm.LinkFbAccount) StartScreen?.showLogin();
            return;
        }
        Gm.facebookIDMy = token.UserId;
        foreach (var p in token.Permissions) Debug.Log(p);
        // A link is remembered once the backend has made it (the online manager stores it then).
        if (!Gm.LinkFbAccount)
        {
            World.Prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.Facebook);
            World.Prefs.Save();
            showLoadingCanvas();
        }
        LoggedIn = true;
        RequestProfile();
    }

    /// <summary>Hides the login screen and shows the splash screen.</summary>
    public void showLoadingCanvas()
    {
        if (StartScreen is { } start) { start.showSplash(); return; }
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    private StartScriptController? StartScreen =>
        World.Find(nameof(StartScriptController))?.GetComponent<StartScriptController>();

    private void RequestProfile(bool restoring = false)
    {
        _profileRequest++;
        _restoring = restoring;
        _nameArrived = _pictureArrived = _handedOver = false;
        getMyName();
        getMyProfilePicture(Gm.facebookIDMy ?? "");
    }

    public void getMyName()
    {
        Debug.Log("FB Get name start");
        var request = _profileRequest;
        Social!.GraphRequest(NamePath, HttpMethod.Post, result =>
        {
            if (request != _profileRequest) return;
            if (result.Error is not null && _restoring)
            {
                // The kept session is no longer accepted by the network: the player signs in to it again.
                Debug.Log("The Facebook session was refused: " + result.Error);
                _profileRequest++;
                LoggedIn = false;
                Social?.LogOut();
                FBLogin();
                return;
            }
            if (result.Error is null && Field(result.RawResult, "name") is { } name) Gm.nameMy = name;
            Debug.Log("My name " + Gm.nameMy);
            _nameArrived = true;
            HandOver();
        });
    }

    /// <summary>Reads the own picture address and downloads it. When the picture cannot be had, sign-in goes on with the default avatar.</summary>
    public void getMyProfilePicture(string userID)
    {
        Debug.Log("FB get profile picture start");
        var request = _profileRequest;
        Social!.GraphRequest(PicturePath, HttpMethod.Post, result =>
        {
            if (request != _profileRequest) return;
            var url = result.Error is null ? PictureUrl(result.RawResult) : null;
            if (url is null)
            {
                Debug.Log("Error retreiving image: " + (result.Error ?? "no picture in the answer"));
                Gm.avatarMyUrl = "";
                Gm.avatarMy = Gm.facebookAvatar = PlayerPictures.DefaultAvatar(World);
            }
            else
            {
                Gm.avatarMyUrl = url;
                Debug.Log("My avatar " + url);
                loadImageMy(url);
            }
            _pictureArrived = true;
            HandOver();
        });
    }

    public void loadImageMy(string url) =>
        PlayerPictures.Fetch(World, url, picture =>
        {
            var gm = Gm;
            gm.avatarMy = picture;
            gm.facebookAvatar = picture;
            // A link made before the picture arrived shows it in the menu now.
            if (gm.LinkFbAccount && picture is not null && World.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, "") == PlayFabManager.Facebook
                && gm.myAvatarGameObject is { Destroyed: false } avatar && avatar.GetComponent<Image>() is { } image)
                image.Sprite = picture;
        });

    // Both the name and the picture address are in the shared state before the backend is asked.
    private void HandOver()
    {
        if (!_nameArrived || !_pictureArrived || _handedOver) return;
        _handedOver = true;
        var token = Social?.CurrentAccessToken;
        var manager = Manager;
        if (token is null || manager is null) { Debug.Log("Facebook sign-in has no backend to hand over to"); return; }
        if (Gm.LinkFbAccount) manager.LinkFacebookAccount(token.TokenString, token.UserId);
        else manager.LoginWithFacebook(token.TokenString, token.UserId);
    }

    /// <summary>Fills the friends screen's invitable rows.</summary>
    public void getFacebookInvitableFriends()
    {
        if (Social is not { IsLoggedIn: true } social) return;
        social.GraphRequest(InvitableFriendsPath, HttpMethod.Get, result =>
        {
            if (result.Error is not null) { Debug.Log("Something went wrong. " + result.Error); return; }
            try
            {
                using var doc = JsonDocument.Parse(result.RawResult);
                var data = doc.RootElement.GetProperty("data");
                Debug.Log("Friends Count: " + data.GetArrayLength());
                var menu = facebookFriendsMenu ?? (Gm.controllers.TryGetValue(typeof(FacebookFriendsMenu), out var m) ? m as FacebookFriendsMenu : null);
                foreach (var e in data.EnumerateArray())
                    menu?.AddFacebookFriend(Str(e, "name"), Str(e, "id") ?? "", PictureUrlOf(e));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Debug.Log("Something went wrong. " + e.Message);
            }
        });
    }

    /// <summary>An invitation to friends the player chooses; pays <c>rewardCoinsForFriendInvite</c> when sent.</summary>
    public void InviteFbFriends()
    {
        Social?.AppRequest(StaticStrings.facebookInviteMessage, null, "", "", result =>
        {
            Debug.Log("RESULT: Cancelled - " + result.Cancelled);
            // The server pays the invitation reward once per invited account.
            if (result.Reached && StaticStrings.rewardCoinsForFriendInvite != 0)
                foreach (var invited in result.To) Online.CoinsWallet.Request(World, new InviteReward(invited));
            Debug.Log("REQUEST RESULT: " + result.RawResult + "\n" + result);
            if (result.Cancelled) return;
            // An invitation that reached nobody (an unknown or the player's own account) was not sent.
            if (result.Reached) UiKit.Toast(World, InvitationSentText);
            else UiKit.Toast(World, InvitationFailedText);
        });
    }

    public void destroy() => GameObject.Destroy();

    // The login screen's two sign-in buttons wait while the network's window is open.
    private void SetButtons(bool interactable)
    {
        facebookLoginButton = Live(facebookLoginButton) ?? World.Find("FbLoginButton");
        guestLoginButton = Live(guestLoginButton) ?? World.Find("GuestButton");
        foreach (var o in new[] { facebookLoginButton, guestLoginButton })
            if (o?.GetComponent<Button>() is { } b) b.Interactable = interactable;
    }

    private static ScreenObject? Live(ScreenObject? o) => o is { Destroyed: false } ? o : null;

    private static string? Field(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Str(doc.RootElement, name);
        }
        catch (JsonException) { return null; }
    }

    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string? PictureUrl(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return PictureUrlOf(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    private static string? PictureUrlOf(JsonElement e) =>
        e.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.Object && p.TryGetProperty("data", out var d) ? Str(d, "url") : null;
}
