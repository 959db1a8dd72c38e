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
public sealed class FacebookManager : Behaviour
{
    public const string ObjectName = "FacebookManager";
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];
    public const string NamePath = "me?fields=name";
    public const string PicturePath = "/me?fields=picture.width(200).height(200)";
    public const string InvitableFriendsPath = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    public ScreenObject? facebookLoginButton, guestLoginButton;
    public PlayFabManager? playFabManager;
    public ScreenObject? FbLoginButton;
    public bool LoggedIn;
    public FacebookFriendsMenu? facebookFriendsMenu;
    public bool alreadyGotFriends;
    public ScreenObject? splashCanvas, loginCanvas, fbButton, matchPlayersCanvas, menuCanvas, gameTitle;

    private bool _nameArrived, _pictureArrived, _handedOver;

    private ISocialNetwork? Social => World.TryGet<ISocialNetwork>();
    private GameManager Gm => GameManager.For(World);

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

    /// <summary>Signs in again by the stored method ("LoggedTypeNew").</summary>
    public void initSession()
    {
        Debug.Log("FbManager init session");
        switch (World.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, ""))
        {
            case PlayFabManager.Facebook:
                // The stand-in keeps its token for one run only: without one the player signs in again.
                if (Social?.CurrentAccessToken is not { } token) { FBLogin(); return; }
                Gm.facebookIDMy = token.UserId;
                LoggedIn = true;
                RequestProfile();
                break;
            case PlayFabManager.Guest:
                (playFabManager ?? Gm.playfabManager)?.Login();
                break;
            case PlayFabManager.EmailAccount:
                (playFabManager ?? Gm.playfabManager)?.LoginWithEmailAccount();
                break;
        }
    }

    public void FBLinkAccount() { Gm.LinkFbAccount = true; FBLogin(); }
    public void FBLoginWithoutLink() { Gm.LinkFbAccount = false; FBLogin(); }
    public void IDLogin() { if (!LoggedIn) FBLogin(); }
    public void GuestLogin() { if (!LoggedIn) (playFabManager ?? Gm.playfabManager)?.Login(); }

    public void FBLogin()
    {
        if (LoggedIn && !Gm.LinkFbAccount) { (playFabManager ?? Gm.playfabManager)?.StartRandomGame(); return; }
        if (Social is not { } social) { Debug.Log("User cancelled login"); SetButtons(true); return; }
        social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(SocialLoginResult result)
    {
        if (result.AccessToken is not { } token)
        {
            SetButtons(true);
            Debug.Log("User cancelled login" + (result.Error is { Length: > 0 } e ? ": " + e : ""));
            return;
        }
        Gm.facebookIDMy = token.UserId;
        foreach (var p in token.Permissions) Debug.Log(p);
        World.Prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.Facebook);
        World.Prefs.Save();
        if (!Gm.LinkFbAccount) showLoadingCanvas();
        LoggedIn = true;
        RequestProfile();
    }

    public void showLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    private void RequestProfile()
    {
        _nameArrived = _pictureArrived = _handedOver = false;
        getMyName();
        getMyProfilePicture(Gm.facebookIDMy ?? "");
    }

    public void getMyName()
    {
        Debug.Log("FB Get name start");
        Social!.GraphRequest(NamePath, HttpMethod.Post, result =>
        {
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
        Social!.GraphRequest(PicturePath, HttpMethod.Post, result =>
        {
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
        PlayerPictures.Fetch(World, url, picture => { Gm.avatarMy = picture; Gm.facebookAvatar = picture; });

    // Both the name and the picture address are in the shared state before the backend is asked.
    private void HandOver()
    {
        if (!_nameArrived || !_pictureArrived || _handedOver) return;
        _handedOver = true;
        var token = Social?.CurrentAccessToken;
        var manager = playFabManager ?? Gm.playfabManager;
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
            if (!result.Cancelled && string.IsNullOrEmpty(result.Error) && StaticStrings.rewardCoinsForFriendInvite != 0)
            {
                var record = Gm.myPlayerData;
                record.UpdateUserData(new Dictionary<string, string>
                {
                    [MyPlayerData.CoinsKey] = record.CoinsAfter(StaticStrings.rewardCoinsForFriendInvite).ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
            }
            Debug.Log("REQUEST RESULT: " + result.RawResult + "\n" + result);
        });
    }

    public void destroy() => GameObject.Destroy();

    private void SetButtons(bool interactable)
    {
        foreach (var o in new[] { facebookLoginButton, guestLoginButton })
            if (o?.GetComponent<Button>() is { } b) b.Interactable = interactable;
    }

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
