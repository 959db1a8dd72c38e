namespace Tivorra.Game.Services;

/// <summary>The social network's access token: its text, the user it belongs to and the granted permissions.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions, DateTimeOffset ExpirationTime);

/// <summary>How a sign-in ended: the token when the player signed in, else cancelled or an error.</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error);

/// <summary>A graph answer: the raw JSON text, or the error text when the request failed.</summary>
public sealed record GraphResult(string RawResult, string? Error);

/// <summary>How an invitation ended: cancelled, failed (error), or sent to <paramref name="To"/>.</summary>
public sealed record AppRequestResult(bool Cancelled, string? Error, string RawResult, IReadOnlyList<string> To)
{
    /// <summary>True when the invitation went out to at least one recipient.</summary>
    public bool Reached => !Cancelled && string.IsNullOrEmpty(Error) && To.Count > 0;
}

/// <summary>
/// The social network as the game uses it: initialisation, sign-in with read permissions (access token and
/// user id), graph requests (name, picture, friends), invitations (app requests) and link sharing. Every
/// callback runs on the client's main thread.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Prepares the network; <paramref name="onHideUnity"/> is told whether the game is shown while the network's own screens are up.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();

    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void LogOut();

    /// <summary>A graph request such as "me?fields=name" or "/me/invitable_friends?...".</summary>
    void GraphRequest(string path, HttpMethod method, Action<GraphResult> callback);
    /// <summary>Sends an invitation; with no recipients the player chooses them.</summary>
    void AppRequest(string message, IReadOnlyList<string>? to, string data, string title, Action<AppRequestResult> callback);
    /// <summary>Shares a link; handed to the device's share layer.</summary>
    void ShareLink(string url, string title, string description, string? pictureUrl, Action<ShareLinkResult> callback);
}

/// <summary>Keeps the social network's session (its access token) from one run to the next, as the network's own app does.</summary>
public interface ISocialSessionStore
{
    SocialAccessToken? Load();
    void Save(SocialAccessToken token);
    void Clear();
}

/// <summary>One account of the local social stand-in's directory.</summary>
public sealed record SocialDirectoryEntry(string UserId, string Name, string PictureUrl);

/// <summary>
/// The local social-network stand-in hosted by the game server: its directory of accounts, sign-in to one of
/// them, graph requests and invitations. Every callback runs on the client's main thread.
/// </summary>
public interface ISocialDirectory
{
    void ListAccounts(Action<IReadOnlyList<SocialDirectoryEntry>> onSuccess, Action<string> onError);
    /// <summary>Makes an account with a name and a picture (PNG bytes).</summary>
    void CreateAccount(string name, byte[] picturePng, Action<SocialDirectoryEntry> onSuccess, Action<string> onError);
    void SignIn(string userId, IReadOnlyList<string> permissions, Action<SocialAccessToken> onSuccess, Action<string> onError);
    void Graph(string accessToken, string path, HttpMethod method, Action<GraphResult> done);
    void SendAppRequest(string accessToken, string message, IReadOnlyList<string> to, string data, string title, Action<AppRequestResult> done);
}

/// <summary>The window in which the player picks (or makes) the stand-in account to sign in with.</summary>
public interface ISocialAccountPicker
{
    /// <summary>
    /// Shows the directory without the account <paramref name="leaveOut"/> (when given); <paramref name="chosen"/> gets
    /// the account, or null when the player closes the window.
    /// </summary>
    void Pick(ISocialDirectory directory, string title, string? leaveOut, Action<SocialDirectoryEntry?> chosen);
}
