namespace Tivorra.Game.Services;

/// <summary>Why a backend request failed. <see cref="Transient"/> failures (no connection, time-out,
/// server error) may succeed when sent again; the others (bad input, not allowed, too large) will not.</summary>
public sealed record BackendError(string Code, string Message, bool Transient)
{
    /// <summary>The text the game writes to its log after "Playfab Error: ".</summary>
    public string ErrorMessage => Message;
    public override string ToString() => $"{Code}: {Message}";

    public static BackendError Connection(string message) => new("ConnectionError", message, true);
}

/// <summary>The answer to every sign-in: the player id and whether the account was made by this call.</summary>
public sealed record LoginResult(string PlayFabId, bool NewlyCreated, string SessionTicket);

/// <summary>One user-data entry as the backend returns it.</summary>
public sealed record UserDataRecord(string Value, DateTime LastUpdated, bool IsPublic);

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardEntry(string PlayFabId, string DisplayName, int StatValue, int Position);

/// <summary>One statistic of a player.</summary>
public sealed record StatisticValue(string StatisticName, int Value);

/// <summary>One entry of the friends list.</summary>
public sealed record FriendInfo(string FriendPlayFabId, string? DisplayName);

/// <summary>
/// The game's backend: accounts, user data, statistics, leaderboards, friends and the room-service token.
/// Every request answers exactly once, through its success or its error callback, on the client's main
/// thread. Requests that act on "own" data act on the signed-in player.
/// </summary>
public interface IBackend
{
    /// <summary>The player id of the signed-in player, or null before sign-in.</summary>
    string? PlayerId { get; }

    void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);
    void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);
    void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);
    /// <summary>Signs in with a social-network access token (verified by the backend).</summary>
    void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);
    /// <summary>Links the social-network account of the token to the signed-in player.</summary>
    void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError);
    void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError);
    /// <summary>Sets a new password with the one-time code of a recovery mail.</summary>
    void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError);

    /// <summary>Reads a player's user data: all keys of the own record, the public keys of another's.</summary>
    void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);
    /// <summary>Writes a batch of the own keys with public visibility; all or nothing.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError);
    void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError);

    void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError);
    void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);
    void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);

    void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError);
    void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError);
    void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError);

    /// <summary>Asks the server to move coins; the answer is the new balance. Refusals (not enough coins, owned
    /// already, paid before) are not <see cref="BackendError.Transient"/>.</summary>
    void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError);
    /// <summary>A rewarded video of <paramref name="placement"/> starts; <paramref name="match"/> names the match of the end-of-match placement.</summary>
    void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError);
    /// <summary>The balance and the last <paramref name="max"/> movements.</summary>
    void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError);

    /// <summary>A token that authenticates the signed-in player to the room and chat services.</summary>
    void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError);
}
