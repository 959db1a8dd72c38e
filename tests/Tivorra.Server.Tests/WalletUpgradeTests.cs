/*
 * Builds a database as it stood before the wallet, fills it with accounts whose Coins values are
 * good, negative, unreadable or absent, and runs the schema upgrade on it. It then reads the
 * tables directly to check that the entries, the stored balance, the leaderboard and the claims
 * agree. The same steps run on SQLite in a temporary folder and on PostgreSQL in a schema of its
 * own, which is dropped at the end.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tivorra.Protocol;
using Tivorra.Server.Storage;
using Tivorra.Server.Tests.Support;

namespace Tivorra.Server.Tests;

/// <summary>The upgrade that brings the wallet to a database whose clients wrote their own balances.</summary>
public sealed class WalletUpgradeTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Theory, SqliteData, PostgresData]
    public async Task Existing_records_keep_their_coins_as_an_opening_entry_and_their_start_and_link_are_paid(string provider)
    {
        using var folder = new TempFolder();
        // Stays null for SQLite, whose files go away with the temporary folder.
        IAsyncDisposable? schema = null;
        var settings = TestServer.BaseSettings(folder.Path);
        if (provider == "postgres")
        {
            var (cs, drop) = await PostgresTestDatabase.CreateSchemaAsync();
            schema = drop;
            settings = settings with { DatabaseProvider = "postgres", ConnectionString = cs };
        }
        try
        {
            await using var db = Database.Create(settings);
            // Some providers need a statement run before their first use. It gets its own
            // connection, which is closed before the schema is built.
            if (db.PrepareSql is { } prepare) await using (var p = await db.OpenAsync(None)) await p.ExecuteAsync(prepare);
            await using (var c = await db.OpenAsync(None))
            {
                // The first schema, as a server before the wallet left it.
                await c.ExecuteAsync(Schema.Steps[0].Sql);
                // Marks the first step as done, so the upgrade continues from version 1 instead of
                // creating the tables again.
                await c.ExecuteAsync("CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version (version) VALUES (1)");
                // Each account is one case and is named after it. NEW gets no Coins value below,
                // and LINKED is the only one with a social account.
                foreach (var (id, social) in new[] { ("RICH", (string?)null), ("NEGATIVE", null), ("BROKEN", null), ("LINKED", "fb-ann"), ("NEW", null) })
                    await c.ExecuteAsync("INSERT INTO accounts (player_id, social_id, session_stamp, created_at) VALUES (@id, @social, 's', 1)", new { id, social });
                foreach (var (id, value) in new[] { ("RICH", "123456"), ("NEGATIVE", "-5"), ("BROKEN", "lots"), ("LINKED", "20000") })
                    await c.ExecuteAsync("INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_at) VALUES (@id, 'Coins', @value, 1, 1)", new { id, value });
            }

            await Schema.UpgradeAsync(db, NullLogger.Instance, None);

            await using var r = await db.OpenAsync(None);
            // Each account with a Coins value gets one opening entry. "-5" and "lots" both open at
            // 0, and NEW has no entry at all.
            var entries = (await r.QueryAsync<(string, long, long, string)>(
                "SELECT player_id, amount, balance_after, reason FROM wallet_entries ORDER BY player_id")).ToList();
            Assert.Equal([("BROKEN", 0L, 0L, WalletReasons.Opening), ("LINKED", 20000L, 20000L, WalletReasons.Opening),
                ("NEGATIVE", 0L, 0L, WalletReasons.Opening), ("RICH", 123456L, 123456L, WalletReasons.Opening)], entries);
            // The stored text is corrected too, so it matches the entries. The order is by player:
            // BROKEN, LINKED, NEGATIVE, RICH.
            Assert.Equal(["0", "20000", "0", "123456"],
                await r.QueryAsync<string>("SELECT data_value FROM user_data WHERE data_key = 'Coins' ORDER BY player_id"));
            Assert.Equal([0, 20000, 0, 123456],
                await r.QueryAsync<int>("SELECT stat_value FROM player_statistics WHERE stat_name = 'coinsLeaderboard' ORDER BY player_id"));
            // The claims stop existing players from taking the starting coins again, and the link
            // bonus is held by social id. NEW has no claim, so its start is still open.
            Assert.Equal(["link:fb-ann", "start:BROKEN", "start:LINKED", "start:NEGATIVE", "start:RICH"],
                await r.QueryAsync<string>("SELECT claim FROM wallet_claims ORDER BY claim"));
        }
        finally
        {
            // Runs after the database object has been disposed at the end of the try block, and
            // also when an assertion fails, so no schema is left behind.
            if (schema is not null) await schema.DisposeAsync();
        }
    }
}
