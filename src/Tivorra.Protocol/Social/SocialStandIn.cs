namespace Tivorra.Protocol.Social;

/// <summary>The paths of the local social-network stand-in the server hosts in place of the real network.</summary>
public static class SocialRoutes
{
    public const string Directory = "/v1/social-standin/accounts";
    public const string Login = "/v1/social-standin/login";
    public const string Graph = "/v1/social-standin/graph";
    public const string AppRequests = "/v1/social-standin/apprequests";
    public const string PictureTemplate = "/v1/social-standin/pictures/{userId}";
    /// <summary>The header that carries the stand-in's access token on graph and app requests.</summary>
    public const string TokenHeader = "X-Social-Token";

    public static string Picture(string userId) => "/v1/social-standin/pictures/" + Uri.EscapeDataString(userId);
    public static string GraphPath(string path) => Graph + "?path=" + Uri.EscapeDataString(path);
}

/// <summary>One account of the stand-in's directory.</summary>
public sealed record SocialAccountInfo(string UserId, string Name, string PictureUrl);

public sealed record SocialDirectoryResponse(IReadOnlyList<SocialAccountInfo> Accounts);

/// <summary>Makes a directory account; the picture is a PNG file, base64-encoded.</summary>
public sealed record CreateSocialAccountRequest(string Name, string PicturePng);

/// <summary>Signs in as a directory account with the asked read permissions.</summary>
public sealed record SocialStandInLoginRequest(string UserId, IReadOnlyList<string> Permissions);

/// <summary>The stand-in's signed access token.</summary>
public sealed record SocialTokenResponse(string AccessToken, string UserId, IReadOnlyList<string> Permissions, DateTimeOffset ExpiresAt);

/// <summary>An invitation sent to the given accounts (none: to every friend).</summary>
public sealed record AppRequestRequest(string Message, IReadOnlyList<string> To, string Data, string Title);

public sealed record AppRequestResponse(string Request, IReadOnlyList<string> To);

/// <summary>An invitation delivered to the signed-in account.</summary>
public sealed record ReceivedAppRequest(string Request, string FromId, string FromName, string Message, DateTimeOffset SentAt);

public sealed record ReceivedAppRequestsResponse(IReadOnlyList<ReceivedAppRequest> Data);
