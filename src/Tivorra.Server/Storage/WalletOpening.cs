using System.Data.Common;
using Dapper;
using Tivorra.Protocol;

namespace Tivorra.Server.Storage;

/// <summary>
/// The upgrade that brought the wallet: every account keeps the coins its record held as an opening entry (a
/// value that was not a balance, such as a negative or unreadable one, opens at 0), and accounts that already
/// had their starting coins or their social link cannot be paid them again.
/// </summary>
internal static class WalletOpening
{
    public const string Key = "opening";

    public static async Task WriteAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var rows = await c.QueryAsync<UserDataRow>(new CommandDefinition(
            "SELECT player_id AS Key, data_value AS Value FROM user_data WHERE data_key = @key", new { key = StatisticNames.CoinsKey }, tx, cancellationToken: ct));
        foreach (var row in rows.AsList())
        {
            var (playerId, value) = (row.Key, row.Value);
            var balance = int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;
            await c.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO wallet_entries (player_id, entry_no, amount, reason, reference, balance_after, created_at, idempotency_key, operation, answer)
                VALUES (@playerId, 1, @balance, @reason, NULL, @balance, @now, @key, @key, NULL)
                """, new { playerId, balance, reason = WalletReasons.Opening, now, key = Key }, tx, cancellationToken: ct));
            var text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await c.ExecuteAsync(new CommandDefinition(
                "UPDATE user_data SET data_value = @text WHERE player_id = @playerId AND data_key = @coins",
                new { text, playerId, coins = StatisticNames.CoinsKey }, tx, cancellationToken: ct));
            await c.ExecuteAsync(new CommandDefinition(SqlStatisticsStore.UpsertSql,
                new { playerId, Name = StatisticNames.CoinsLeaderboard, Value = balance, now }, tx, cancellationToken: ct));
        }
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO wallet_claims (claim, player_id, created_at)
            SELECT DISTINCT 'start:' || player_id, player_id, @now FROM user_data WHERE data_key IN ('Coins', 'TitleFirstLogin')
            """, new { now }, tx, cancellationToken: ct));
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO wallet_claims (claim, player_id, created_at) SELECT 'link:' || social_id, player_id, @now FROM accounts WHERE social_id IS NOT NULL",
            new { now }, tx, cancellationToken: ct));
    }
}
