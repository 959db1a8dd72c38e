namespace Tivorra.Server.Storage;

/// <summary>A player account. Secrets are kept only as hashes.</summary>
internal sealed class Account
{
    public string PlayerId { get; set; } = "";
    public string? CustomIdHash { get; set; }
    public string? Email { get; set; }
    public string? EmailNormalized { get; set; }
    public string? PasswordHash { get; set; }
    public string? SocialId { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>Changes when every session of the account must end (a new password).</summary>
    public string SessionStamp { get; set; } = "";
    public long CreatedAt { get; set; }
}

internal enum SocialLinkOutcome { Linked, ClaimedByAnother }
internal enum RecoveryOutcome { PasswordChanged, WrongCode, NoValidCode }
internal enum UserDataWriteOutcome { Written, TooManyKeys }
internal enum AddFriendOutcome { Added, AlreadyFriends, PlayerNotFound, TooManyFriends }

/// <summary>Accounts, their sign-in identities and recovery codes.</summary>
internal interface IAccountStore
{
    Task<Account?> GetAsync(string playerId, CancellationToken ct);
    Task<string?> GetSessionStampAsync(string playerId, CancellationToken ct);
    /// <summary>Those of the ids that name an account.</summary>
    Task<IReadOnlyList<string>> ExistingPlayerIdsAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct);
    Task<Account?> FindByCustomIdAsync(string customIdHash, CancellationToken ct);
    Task<Account?> FindByEmailAsync(string emailNormalized, CancellationToken ct);
    Task<Account?> FindBySocialIdAsync(string socialId, CancellationToken ct);
    /// <summary>Inserts the account unless its id or one of its identities is taken; false then.</summary>
    Task<bool> TryCreateAsync(Account account, CancellationToken ct);
    Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct);
    /// <summary>Attaches a social id to the account; with <paramref name="force"/> it is taken from another account.</summary>
    Task<SocialLinkOutcome> LinkSocialAsync(string playerId, string socialId, bool force, CancellationToken ct);
    /// <summary>Replaces the account's recovery code.</summary>
    Task SaveRecoveryCodeAsync(string playerId, string codeHash, long expiresAt, int attempts, CancellationToken ct);
    /// <summary>In one transaction: checks the code, then sets the password and the session stamp and voids the code;
    /// a wrong code uses up one attempt.</summary>
    Task<RecoveryOutcome> RedeemRecoveryCodeAsync(string playerId, Func<string, bool> codeMatches, long now,
        string newPasswordHash, string newSessionStamp, CancellationToken ct);
    Task UpdatePasswordHashAsync(string playerId, string passwordHash, CancellationToken ct);
}

/// <summary>One user-data entry as stored.</summary>
internal sealed class UserDataRow
{
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
    public bool IsPublic { get; set; }
    public long UpdatedAt { get; set; }
}

/// <summary>A statistic set together with a user-data batch.</summary>
internal sealed record StatisticUpdate(string Name, int Value);

/// <summary>Players' user data: text key to text value.</summary>
internal interface IUserDataStore
{
    Task<IReadOnlyList<UserDataRow>> GetAsync(string playerId, bool publicOnly, CancellationToken ct);
    /// <summary>Writes the batch and the statistics derived from it in one transaction; nothing is written when
    /// the record would hold more than <paramref name="maxKeysPerPlayer"/> keys.</summary>
    Task<UserDataWriteOutcome> WriteBatchAsync(string playerId, IReadOnlyDictionary<string, string> pairs, bool isPublic,
        IReadOnlyList<StatisticUpdate> statistics, long now, int maxKeysPerPlayer, CancellationToken ct);
}

internal sealed class StatisticRow
{
    public string Name { get; set; } = "";
    public int Value { get; set; }
}

internal sealed class RankedRow
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public int Value { get; set; }
    public int Position { get; set; }
}

/// <summary>Player statistics and the leaderboards ranked by them: highest value first, then who reached it first.</summary>
internal interface IStatisticsStore
{
    Task<IReadOnlyList<StatisticRow>> GetForPlayerAsync(string playerId, CancellationToken ct);
    Task<IReadOnlyList<RankedRow>> GetTopAsync(string name, int start, int max, CancellationToken ct);
    /// <summary>Up to <paramref name="max"/> rows with the player's row in the middle; empty when the player has no value.</summary>
    Task<IReadOnlyList<RankedRow>> GetAroundAsync(string name, string playerId, int max, CancellationToken ct);
}

internal sealed class FriendRow
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
}

/// <summary>Each player's friends list (one-way: adding someone does not put you on their list).</summary>
internal interface IFriendsStore
{
    Task<IReadOnlyList<FriendRow>> GetAsync(string playerId, CancellationToken ct);
    Task<AddFriendOutcome> AddAsync(string playerId, string friendId, long now, int maxFriends, CancellationToken ct);
    /// <summary>Removes the friend; removing someone who is not on the list changes nothing.</summary>
    Task RemoveAsync(string playerId, string friendId, CancellationToken ct);
}
