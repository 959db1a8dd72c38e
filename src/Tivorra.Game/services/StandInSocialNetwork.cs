using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// The social network played by the local stand-in of the game server: sign-in shows the stand-in's account
/// window (<see cref="ISocialAccountPicker"/>) and takes the token the stand-in signs; graph requests and
/// invitations go to the stand-in; link shares go to the device's share layer. The token is kept in
/// <paramref name="session"/> (when given) until it expires or the player logs out, so a later run is still signed in.
/// </summary>
public sealed class StandInSocialNetwork(ISocialDirectory directory, ISocialAccountPicker picker, IShareSheet share, IMainThreadDispatcher mainThread,
    ISocialSessionStore? session = null)
    : ISocialNetwork
{
    public const string SignInTitle = "Sign in to Facebook (local stand-in)";
    public const string InviteTitle = "Invite a friend (local stand-in)";
    public const string NotLoggedIn = "Not signed in to the social network";

    public bool IsInitialized { get; private set; }
    private SocialAccessToken? _token = session?.Load();

    public bool IsLoggedIn => CurrentAccessToken is not null;

    /// <summary>The token of the signed-in account; null before sign-in and once it has expired.</summary>
    public SocialAccessToken? CurrentAccessToken => _token is { } t && t.ExpirationTime > DateTimeOffset.UtcNow ? t : null;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        IsInitialized = true;
        mainThread.Post(onInitComplete);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
        picker.Pick(directory, SignInTitle, null, entry =>
        {
            if (entry is null) { callback(new SocialLoginResult(null, true, null)); return; }
            directory.SignIn(entry.UserId, permissions,
                token =>
                {
                    _token = token;
                    session?.Save(token);
                    callback(new SocialLoginResult(token, false, null));
                },
                error => callback(new SocialLoginResult(null, false, error)));
        });

    public void LogOut()
    {
        _token = null;
        session?.Clear();
    }

    public void GraphRequest(string path, HttpMethod method, Action<GraphResult> callback)
    {
        if (CurrentAccessToken is not { } token) { mainThread.Post(() => callback(new GraphResult("", NotLoggedIn))); return; }
        directory.Graph(token.TokenString, path, method, callback);
    }

    public void AppRequest(string message, IReadOnlyList<string>? to, string data, string title, Action<AppRequestResult> callback)
    {
        if (CurrentAccessToken is not { } token) { mainThread.Post(() => callback(new AppRequestResult(false, NotLoggedIn, "", []))); return; }
        if (to is { Count: > 0 }) { directory.SendAppRequest(token.TokenString, message, to, data, title, callback); return; }
        // The player's own account is no one to invite.
        picker.Pick(directory, InviteTitle, token.UserId, entry =>
        {
            if (entry is null) callback(new AppRequestResult(true, null, "{\"cancelled\":true}", []));
            else directory.SendAppRequest(token.TokenString, message, [entry.UserId], data, title, callback);
        });
    }

    public void ShareLink(string url, string title, string description, string? pictureUrl, Action<ShareLinkResult> callback) =>
        share.ShareLink(url, title, description, pictureUrl, callback);
}
