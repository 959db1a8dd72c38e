namespace Tivorra.Protocol;

/// <summary>Every error answer (RFC 7807 problem details, media type application/problem+json) with the
/// extension member <see cref="Code"/>, one of <see cref="ErrorCodes"/>.</summary>
public sealed record ProblemResponse(string? Type, string? Title, int? Status, string? Detail, string? Code);

/// <summary>The stable error codes of the API. Clients branch on these, never on the texts.</summary>
public static class ErrorCodes
{
    /// <summary>The body is not valid JSON for the operation: unknown fields, wrong types, missing fields.</summary>
    public const string InvalidRequest = "InvalidRequest";
    /// <summary>A field has a value the operation does not accept (length, characters, range).</summary>
    public const string InvalidParams = "InvalidParams";
    public const string InvalidEmailAddress = "InvalidEmailAddress";
    public const string InvalidPassword = "InvalidPassword";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string UnsupportedMediaType = "UnsupportedMediaType";
    /// <summary>A user-data batch has more keys than allowed, or the record would hold too many.</summary>
    public const string TooManyKeys = "TooManyKeys";

    /// <summary>No session token, or one that is malformed, expired or revoked.</summary>
    public const string NotAuthenticated = "NotAuthenticated";
    public const string InvalidEmailOrPassword = "InvalidEmailOrPassword";
    public const string InvalidRecoveryCode = "InvalidRecoveryCode";
    public const string InvalidSocialToken = "InvalidSocialToken";
    /// <summary>The caller tried to act on another player's account.</summary>
    public const string NotAllowed = "NotAllowed";

    public const string AccountNotFound = "AccountNotFound";
    public const string StatisticNotFound = "StatisticNotFound";
    public const string NotFound = "NotFound";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string DisplayNameNotAvailable = "DisplayNameNotAvailable";
    public const string TooManyFriends = "TooManyFriends";

    public const string TooManyRequests = "TooManyRequests";
    public const string InternalError = "InternalError";
    public const string ServiceUnavailable = "ServiceUnavailable";
}

/// <summary>The statistics the server keeps. Clients never submit them.</summary>
public static class StatisticNames
{
    /// <summary>The coin balance, set from every accepted "Coins" user-data write.</summary>
    public const string CoinsLeaderboard = "coinsLeaderboard";
    /// <summary>The user-data key that feeds <see cref="CoinsLeaderboard"/>.</summary>
    public const string CoinsKey = "Coins";
}
