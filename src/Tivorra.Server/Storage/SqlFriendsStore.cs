/*
 * Keeps friend lists as one-way rows: adding B to A's list writes nothing to B's. AddAsync makes
 * its checks and its insert in one write transaction and commits only when a friend is added,
 * while GetAsync joins the accounts table so that names are current.
 */
using Dapper;

namespace Tivorra.Server.Storage;

/// <summary><see cref="IFriendsStore"/> in parameterised SQL for SQLite and PostgreSQL.</summary>
internal sealed class SqlFriendsStore(Database db) : IFriendsStore
{
    public async Task<IReadOnlyList<FriendRow>> GetAsync(string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Friends come in the order they were added, by seq; friend_id only settles equal numbers.
        var rows = await c.QueryAsync<FriendRow>(new CommandDefinition(
            """
            SELECT f.friend_id AS PlayerId, a.display_name AS DisplayName
            FROM friends f JOIN accounts a ON a.player_id = f.friend_id
            WHERE f.player_id = @playerId ORDER BY f.seq, f.friend_id
            """, new { playerId }, cancellationToken: ct));
        return rows.AsList();
    }

    /// <summary>
    /// The order of the checks picks the answer: with a full list, adding someone already on it
    /// gives AlreadyFriends, not TooManyFriends.
    /// </summary>
    public Task<AddFriendOutcome> AddAsync(string playerId, string friendId, long now, int maxFriends, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
    {
        var exists = await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM accounts WHERE player_id = @friendId", new { friendId }, tx, cancellationToken: ct));
        if (exists == 0) return AddFriendOutcome.PlayerNotFound;
        var already = await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM friends WHERE player_id = @playerId AND friend_id = @friendId", new { playerId, friendId }, tx, cancellationToken: ct));
        if (already > 0) return AddFriendOutcome.AlreadyFriends;
        var count = await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM friends WHERE player_id = @playerId", new { playerId }, tx, cancellationToken: ct));
        // With a limit of 50, a player with 49 friends can add one more and a player with 50
        // cannot.
        if (count >= maxFriends) return AddFriendOutcome.TooManyFriends;
        // The next seq is the player's highest plus one, starting at 1: after 1, 2 and 5 comes 6,
        // so gaps left by removals do not disturb the order.
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO friends (player_id, friend_id, seq, added_at)
            VALUES (@playerId, @friendId, (SELECT COALESCE(MAX(seq), 0) + 1 FROM friends WHERE player_id = @playerId), @now)
            ON CONFLICT DO NOTHING
            """,
            new { playerId, friendId, now }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return AddFriendOutcome.Added;
    }, ct);

    /// <summary>
    /// Removes only this player's row; the reverse one, if present, stays. A missing row is no
    /// error.
    /// </summary>
    public Task RemoveAsync(string playerId, string friendId, CancellationToken ct) =>
        db.ExecuteWriteAsync("DELETE FROM friends WHERE player_id = @playerId AND friend_id = @friendId", new { playerId, friendId }, ct);
}
