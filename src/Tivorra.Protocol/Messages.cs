namespace Tivorra.Protocol;

// Requests. Every field is required unless it has a default; unknown fields are refused.

/// <summary>Sign in with a device's custom id (a guest); creates the account when asked to.</summary>
public sealed record CustomIdLoginRequest(string CustomId, bool CreateAccount = false);

/// <summary>Sign in with e-mail and password.</summary>
public sealed record EmailLoginRequest(string Email, string Password);

/// <summary>Make a new account with e-mail and password; signs it in.</summary>
public sealed record RegisterRequest(string Email, string Password);

/// <summary>Sign in with a social-network access token; creates the account when asked to.</summary>
public sealed record SocialLoginRequest(string AccessToken, bool CreateAccount = false);

/// <summary>Attach the social-network account of the token to the caller; with <see cref="ForceLink"/> it is
/// moved from another account that holds it.</summary>
public sealed record SocialLinkRequest(string AccessToken, bool ForceLink = false);

/// <summary>Mail a one-time recovery code to the account with this e-mail address.</summary>
public sealed record RecoveryMailRequest(string Email);

/// <summary>Set a new password with the code of a recovery mail.</summary>
public sealed record ResetPasswordRequest(string Email, string Code, string NewPassword);

/// <summary>Write a batch of the caller's user data, all or nothing.</summary>
public sealed record UpdateUserDataRequest(Dictionary<string, string> Data, string Permission = UserDataPermission.Public);

/// <summary>Set the caller's display name.</summary>
public sealed record DisplayNameRequest(string DisplayName);

/// <summary>Ask for a room-service token for an application.</summary>
public sealed record RoomTokenRequest(string ApplicationId);

/// <summary>Visibility of a user-data entry: public entries can be read by every signed-in player.</summary>
public static class UserDataPermission
{
    public const string Public = "Public";
    public const string Private = "Private";
}

// Answers.

/// <summary>The answer to every sign-in and to registration.</summary>
public sealed record LoginResponse(string PlayerId, bool NewlyCreated, string SessionToken, DateTimeOffset SessionExpiresAt);

/// <summary>One user-data entry.</summary>
public sealed record UserDataEntry(string Value, DateTimeOffset LastUpdated, string Permission);

/// <summary>A player's user data: all entries of the own record, the public entries of another's.</summary>
public sealed record UserDataResponse(string PlayerId, Dictionary<string, UserDataEntry> Data);

/// <summary>One statistic of a player.</summary>
public sealed record StatisticEntry(string Name, int Value);

/// <summary>The caller's statistics.</summary>
public sealed record StatisticsResponse(List<StatisticEntry> Statistics);

/// <summary>One leaderboard row; <see cref="Position"/> is 0 for the top.</summary>
public sealed record LeaderboardRow(string PlayerId, string? DisplayName, int Value, int Position);

/// <summary>Consecutive rows of a leaderboard, best first.</summary>
public sealed record LeaderboardResponse(string StatisticName, List<LeaderboardRow> Entries);

/// <summary>One entry of a friends list.</summary>
public sealed record FriendEntry(string PlayerId, string? DisplayName);

/// <summary>A player's friends, in the order they were added.</summary>
public sealed record FriendsResponse(List<FriendEntry> Friends);

/// <summary>A signed token that names the player to the room and chat services.</summary>
public sealed record RoomTokenResponse(string Token, DateTimeOffset ExpiresAt);

/// <summary>The answer of the health check.</summary>
public sealed record HealthResponse(string Status);
