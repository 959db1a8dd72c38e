using Dapper;

namespace Tivorra.Server.Storage;

/// <summary><see cref="IStatisticsStore"/> in parameterised SQL for SQLite and PostgreSQL.</summary>
internal sealed class SqlStatisticsStore(Database db) : IStatisticsStore
{
    /// <summary>Sets a statistic (parameters playerId, Name, Value, now); a value that does not change keeps its
    /// time, so an unchanged balance keeps its place among equal ones.</summary>
    internal const string UpsertSql =
        """
        INSERT INTO player_statistics (player_id, stat_name, stat_value, updated_at) VALUES (@playerId, @Name, @Value, @now)
        ON CONFLICT (player_id, stat_name) DO UPDATE
        SET stat_value = excluded.stat_value, updated_at = excluded.updated_at
        WHERE player_statistics.stat_value <> excluded.stat_value
        """;

    // Ranking order: highest value, then earliest to reach it, then player id.
    private const string RankedSelect =
        """
        SELECT s.player_id AS PlayerId, a.display_name AS DisplayName, s.stat_value AS Value
        FROM player_statistics s JOIN accounts a ON a.player_id = s.player_id
        WHERE s.stat_name = @name
        ORDER BY s.stat_value DESC, s.updated_at ASC, s.player_id ASC
        LIMIT @max OFFSET @start
        """;

    public async Task<IReadOnlyList<StatisticRow>> GetForPlayerAsync(string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<StatisticRow>(new CommandDefinition(
            "SELECT stat_name AS Name, stat_value AS Value FROM player_statistics WHERE player_id = @playerId ORDER BY stat_name",
            new { playerId }, cancellationToken: ct));
        return rows.AsList();
    }

    public async Task<IReadOnlyList<RankedRow>> GetTopAsync(string name, int start, int max, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await PageAsync(c, name, start, max, ct);
    }

    public async Task<IReadOnlyList<RankedRow>> GetAroundAsync(string name, string playerId, int max, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rank = await c.ExecuteScalarAsync<long?>(new CommandDefinition(
            """
            SELECT (SELECT COUNT(*) FROM player_statistics o
                    WHERE o.stat_name = s.stat_name
                      AND (o.stat_value > s.stat_value
                           OR (o.stat_value = s.stat_value AND (o.updated_at < s.updated_at
                               OR (o.updated_at = s.updated_at AND o.player_id < s.player_id)))))
            FROM player_statistics s WHERE s.stat_name = @name AND s.player_id = @playerId
            """, new { name, playerId }, cancellationToken: ct));
        if (rank is null) return [];
        var start = (int)Math.Max(0, rank.Value - (max - 1) / 2);
        var page = await PageAsync(c, name, start, max, ct);
        // Near the bottom the window would be short: slide it up so it still holds max rows when there are enough.
        if (page.Count < max && start > 0)
            page = await PageAsync(c, name, Math.Max(0, start - (max - page.Count)), max, ct);
        return page;
    }

    private static async Task<IReadOnlyList<RankedRow>> PageAsync(System.Data.Common.DbConnection c, string name, int start, int max, CancellationToken ct)
    {
        var rows = (await c.QueryAsync<RankedRow>(new CommandDefinition(RankedSelect, new { name, start, max }, cancellationToken: ct))).AsList();
        for (var i = 0; i < rows.Count; i++) rows[i].Position = start + i;
        return rows;
    }
}
