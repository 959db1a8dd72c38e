/*
 * Checks player requests against the server's limits, passes them to the stores and shapes the
 * rows into protocol answers. Methods that can refuse a request return the ApiProblem instead of
 * throwing: as one side of an Outcome when there is data to return, or as a nullable result where
 * null means success. Input is checked before a store is called, while limits that depend on what
 * is already stored are passed to the store, which reports them as an outcome. The service holds
 * no changing state of its own.
 */
using Microsoft.AspNetCore.Http;
using Tivorra.Protocol;
using Tivorra.Server.Api;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Players;

/// <summary>User data, statistics, leaderboards and friends lists.</summary>
internal sealed class PlayerService(
    IAccountStore accounts,
    IUserDataStore userData,
    IStatisticsStore statistics,
    IFriendsStore friends,
    ServerSettings settings,
    TimeProvider time)
{
    public const int MaxLeaderboardRows = 100;
    public const int MaxLeaderboardStart = 1_000_000;

    /// <summary>The statistics the server keeps; the wallet sets the coins leaderboard's with every movement.</summary>
    private static readonly IReadOnlySet<string> Statistics = new HashSet<string>(StringComparer.Ordinal) { StatisticNames.CoinsLeaderboard };

    /// <summary>
    /// Players see all of their own keys but only the public ones of others.
    /// </summary>
    public async Task<Outcome<UserDataResponse>> GetUserDataAsync(string callerId, string playerId, CancellationToken ct)
    {
        var own = callerId == playerId;
        var rows = await userData.GetAsync(playerId, publicOnly: !own, ct);
        // The account is looked up only when another player's read finds nothing, to tell an
        // unknown id from a player without public data. The latter, like a caller with no data,
        // gets an empty answer rather than an error.
        if (rows.Count == 0 && !own && await accounts.GetAsync(playerId, ct) is null) return ApiProblem.AccountNotFound();
        // Keys compare ordinally, so "Skin" and "skin" are two entries. ToDictionary throws on a
        // repeated key, so the store must return each key once.
        var data = rows.ToDictionary(r => r.Key, r => new UserDataEntry(r.Value, DateTimeOffset.FromUnixTimeMilliseconds(r.UpdatedAt),
            r.IsPublic ? UserDataPermission.Public : UserDataPermission.Private), StringComparer.Ordinal);
        return new UserDataResponse(playerId, data);
    }

    public async Task<ApiProblem?> UpdateUserDataAsync(string playerId, UpdateUserDataRequest request, CancellationToken ct)
    {
        // A batch that names a key the server keeps is refused whatever else is wrong with it.
        if (request.Data.Keys.FirstOrDefault(ServerOwnedKeys.All.Contains) is { } owned)
            return ApiProblem.NotAllowed($"\"{owned}\" is kept by the server: coins, purchases, the free-spin time and the match "
                                         + "statistics change only through the wallet's operations. Nothing was written.");
        // The whole batch is checked before the store is called, which is what lets the messages
        // say that nothing was written.
        if (CheckBatch(request, out var isPublic) is { } bad) return bad;
        var outcome = await userData.WriteBatchAsync(playerId, request.Data, isPublic, [],
            time.GetUtcNow().ToUnixTimeMilliseconds(), settings.MaxKeysPerPlayer, ct);
        // Only the store can judge this limit, as it depends on the keys the player already has;
        // CheckBatch sees just the size of the batch.
        return outcome == UserDataWriteOutcome.TooManyKeys
            ? new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.TooManyKeys,
                $"A player's record holds at most {settings.MaxKeysPerPlayer} keys; this batch would exceed that. Nothing was written.")
            : null;
    }

    /// <summary>
    /// Returns the first problem found, or null when the batch may be written. isPublic is set in
    /// either case but means something only with a null result, since it is also false for an
    /// unknown permission.
    /// </summary>
    private ApiProblem? CheckBatch(UpdateUserDataRequest request, out bool isPublic)
    {
        isPublic = string.Equals(request.Permission, UserDataPermission.Public, StringComparison.OrdinalIgnoreCase);
        if (!isPublic && !string.Equals(request.Permission, UserDataPermission.Private, StringComparison.OrdinalIgnoreCase))
            return ApiProblem.BadInput("The permission must be Public or Private.");
        if (request.Data.Count == 0) return ApiProblem.BadInput("The batch has no keys.");
        if (request.Data.Count > settings.MaxKeysPerBatch)
            return new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.TooManyKeys,
                $"A batch holds at most {settings.MaxKeysPerBatch} keys; this one has {request.Data.Count}. Nothing was written.");
        // The key is checked before its value because the message about a bad value quotes the
        // key. A key of spaces passes CheckText, which refuses only empty text and control
        // characters, hence the separate blank test. A value may be empty or hold line breaks, but
        // null is refused as missing.
        foreach (var (key, value) in request.Data)
        {
            if (InputRules.CheckText(key, "A key", settings.MaxKeyLength) is { } badKey) return ApiProblem.BadInput(badKey + " Nothing was written.");
            if (string.IsNullOrWhiteSpace(key)) return ApiProblem.BadInput("A key is blank. Nothing was written.");
            if (InputRules.CheckText(value, $"The value of \"{key}\"", settings.MaxValueLength, allowEmpty: true, allowLineBreaks: true) is { } badValue)
                return ApiProblem.BadInput(badValue + " Nothing was written.");
        }
        return null;
    }

    /// <summary>
    /// No account lookup is made: a player without rows gets an empty list.
    /// </summary>
    public async Task<StatisticsResponse> GetStatisticsAsync(string playerId, CancellationToken ct)
    {
        var rows = await statistics.GetForPlayerAsync(playerId, ct);
        return new StatisticsResponse(rows.Select(r => new StatisticEntry(r.Name, r.Value)).ToList());
    }

    public async Task<Outcome<LeaderboardResponse>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken ct)
    {
        if (CheckLeaderboard(statisticName, max) is { } bad) return bad;
        if (start < 0 || start > MaxLeaderboardStart) return ApiProblem.BadInput($"start must be between 0 and {MaxLeaderboardStart}.");
        return Answer(statisticName, await statistics.GetTopAsync(statisticName, start, max, ct));
    }

    /// <summary>
    /// As with user data, the account is looked up only when no rows come back: an unknown player
    /// gets a problem, a known one without a ranking an empty board.
    /// </summary>
    public async Task<Outcome<LeaderboardResponse>> GetLeaderboardAroundAsync(string statisticName, string playerId, int max, CancellationToken ct)
    {
        if (CheckLeaderboard(statisticName, max) is { } bad) return bad;
        var rows = await statistics.GetAroundAsync(statisticName, playerId, max, ct);
        if (rows.Count == 0 && await accounts.GetAsync(playerId, ct) is null) return ApiProblem.AccountNotFound();
        return Answer(statisticName, rows);
    }

    /// <summary>
    /// Shared by both leaderboard reads. The name is tested first, so an unknown board gives 404
    /// even when max is wrong too. Names match by exact letter case, and max may be 1 to 100
    /// inclusive.
    /// </summary>
    private static ApiProblem? CheckLeaderboard(string statisticName, int max)
    {
        if (!Statistics.Contains(statisticName))
            return new ApiProblem(StatusCodes.Status404NotFound, ErrorCodes.StatisticNotFound, "There is no leaderboard of this name.");
        if (max < 1 || max > MaxLeaderboardRows) return ApiProblem.BadInput($"max must be between 1 and {MaxLeaderboardRows}.");
        return null;
    }

    /// <summary>
    /// Order and positions are taken from the store as they come; nothing is ranked here.
    /// </summary>
    private static LeaderboardResponse Answer(string name, IReadOnlyList<RankedRow> rows) =>
        new(name, rows.Select(r => new LeaderboardRow(r.PlayerId, r.DisplayName, r.Value, r.Position)).ToList());

    public async Task<FriendsResponse> GetFriendsAsync(string playerId, CancellationToken ct)
    {
        var rows = await friends.GetAsync(playerId, ct);
        return new FriendsResponse(rows.Select(r => new FriendEntry(r.PlayerId, r.DisplayName)).ToList());
    }

    /// <summary>
    /// The id's form and the self-reference are settled here; whether the friend exists and the
    /// list has room is left to the store, which gets the limit with the call.
    /// </summary>
    public async Task<ApiProblem?> AddFriendAsync(string playerId, string friendId, CancellationToken ct)
    {
        if (InputRules.CheckText(friendId, "The friend's player id", InputRules.MaxIdLength) is { } bad) return ApiProblem.BadInput(bad);
        if (friendId == playerId) return ApiProblem.BadInput("You cannot add yourself as a friend.");
        return await friends.AddAsync(playerId, friendId, time.GetUtcNow().ToUnixTimeMilliseconds(), settings.MaxFriends, ct) switch
        {
            AddFriendOutcome.PlayerNotFound => ApiProblem.AccountNotFound("No player has this id."),
            AddFriendOutcome.TooManyFriends => new ApiProblem(StatusCodes.Status400BadRequest, ErrorCodes.TooManyFriends,
                $"A friends list holds at most {settings.MaxFriends} players."),
            _ => null, // added, or already a friend: the list holds the friend either way
        };
    }

    public Task RemoveFriendAsync(string playerId, string friendId, CancellationToken ct) => friends.RemoveAsync(playerId, friendId, ct);
}
