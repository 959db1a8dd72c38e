/*
 * Stores a player's keyed text values and can write statistics along with them, so that both are
 * saved or neither is. The key limit is checked inside the same write transaction, before the
 * first write.
 */
using Dapper;

namespace Tivorra.Server.Storage;

/// <summary><see cref="IUserDataStore"/> in parameterised SQL for SQLite and PostgreSQL.</summary>
internal sealed class SqlUserDataStore(Database db) : IUserDataStore
{
    public async Task<IReadOnlyList<UserDataRow>> GetAsync(string playerId, bool publicOnly, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The flag is sent as 1 or 0 because PostgreSQL does not compare an integer with a
        // boolean. With 0 the second condition holds for all rows and private ones are returned
        // too.
        var rows = await c.QueryAsync<UserDataRow>(new CommandDefinition(
            """
            SELECT data_key AS Key, data_value AS Value, is_public AS IsPublic, updated_at AS UpdatedAt
            FROM user_data WHERE player_id = @playerId AND (is_public = 1 OR @publicOnly = 0) ORDER BY data_key
            """, new { playerId, publicOnly = publicOnly ? 1 : 0 }, cancellationToken: ct));
        return rows.AsList();
    }

    public Task<UserDataWriteOutcome> WriteBatchAsync(string playerId, IReadOnlyDictionary<string, string> pairs, bool isPublic,
        IReadOnlyList<StatisticUpdate> statistics, long now, int maxKeysPerPlayer, CancellationToken ct) => db.WriteAsync(async (c, tx) =>
    {
        var stored = await c.QueryAsync<string>(new CommandDefinition(
            "SELECT data_key FROM user_data WHERE player_id = @playerId", new { playerId }, tx, cancellationToken: ct));
        // Overwritten keys count once. With a limit of 3 and a, b, c stored, writing b and c
        // passes, while writing c and d makes 4 and is refused, statistics included.
        var keysAfter = new HashSet<string>(stored, StringComparer.Ordinal);
        keysAfter.UnionWith(pairs.Keys);
        if (keysAfter.Count > maxKeysPerPlayer) return UserDataWriteOutcome.TooManyKeys;

        var flag = isPublic ? 1 : 0;
        // Dapper runs the statement once per pair. An existing key also takes on this call's
        // visibility.
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_at) VALUES (@playerId, @Key, @Value, @flag, @now)
            ON CONFLICT (player_id, data_key) DO UPDATE
            SET data_value = excluded.data_value, is_public = excluded.is_public, updated_at = excluded.updated_at
            """, pairs.Select(p => new { playerId, p.Key, p.Value, flag, now }), tx, cancellationToken: ct));
        // The property names must match the parameters in UpsertSql.
        if (statistics.Count > 0)
            await c.ExecuteAsync(new CommandDefinition(SqlStatisticsStore.UpsertSql,
                statistics.Select(s => new { playerId, s.Name, s.Value, now }), tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return UserDataWriteOutcome.Written;
    }, ct);
}
