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
    /// <summary>The balance is too small for the movement (or would pass the 32-bit range); nothing moved.</summary>
    public const string InsufficientCoins = "InsufficientCoins";
    public const string BalanceLimitReached = "BalanceLimitReached";
    /// <summary>The pack is owned already.</summary>
    public const string AlreadyOwned = "AlreadyOwned";
    /// <summary>A once-only reward was paid before (starting coins, link bonus, invite, a view, a seat's prize).</summary>
    public const string AlreadyClaimed = "AlreadyClaimed";
    /// <summary>The free spin is not due yet, a video has not run its length, or the daily video cap is reached.</summary>
    public const string NotReady = "NotReady";
    public const string DailyLimitReached = "DailyLimitReached";
    /// <summary>The match, room or seat does not agree with what the server recorded.</summary>
    public const string MatchMismatch = "MatchMismatch";
    /// <summary>A stake or prize of a match the server did not referee: only the matches of the server's own tables move coins.</summary>
    public const string NotRefereed = "NotRefereed";
    /// <summary>An idempotency key already used for another operation.</summary>
    public const string IdempotencyKeyReused = "IdempotencyKeyReused";

    public const string TooManyRequests = "TooManyRequests";
    public const string InternalError = "InternalError";
    public const string ServiceUnavailable = "ServiceUnavailable";
}

/// <summary>The statistics the server keeps. Clients never submit them.</summary>
public static class StatisticNames
{
    /// <summary>The coin balance, kept by the wallet with every movement.</summary>
    public const string CoinsLeaderboard = "coinsLeaderboard";
    /// <summary>The user-data key of the balance that <see cref="CoinsLeaderboard"/> follows.</summary>
    public const string CoinsKey = "Coins";
}
