/*
 * Brings an empty or older database up to the table layout the stores query. The steps form an
 * ordered array of SQL batches, so a step's index is the version it starts from and the array's
 * length is the version this server needs. UpgradeAsync first runs the provider's preparation
 * statement on a connection of its own, then opens one write transaction in which it takes the
 * schema lock, reads the stored version, applies the steps beyond it and rewrites the version row.
 * The commit comes last, so a failing step leaves both tables and version as they were. It has to
 * finish before a store uses the tables.
 */
using Dapper;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Storage;

/// <summary>Creates the tables on first start and upgrades an older database step by step; the number of the
/// last applied step is kept in the table schema_version.</summary>
internal static class Schema
{
    /// <summary>Step n brings the schema from version n to n + 1. Steps are never edited once shipped; a change
    /// is a new step at the end.</summary>
    internal static readonly Step[] Steps =
    [
        new("""
        CREATE TABLE accounts (
            player_id TEXT PRIMARY KEY,
            custom_id_hash TEXT UNIQUE,
            email TEXT,
            email_normalized TEXT UNIQUE,
            password_hash TEXT,
            social_id TEXT UNIQUE,
            display_name TEXT,
            session_stamp TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE recovery_codes (
            player_id TEXT PRIMARY KEY REFERENCES accounts (player_id) ON DELETE CASCADE,
            code_hash TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            attempts_left INTEGER NOT NULL
        );
        CREATE TABLE user_data (
            player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            data_key TEXT NOT NULL,
            data_value TEXT NOT NULL,
            is_public INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, data_key)
        );
        CREATE TABLE player_statistics (
            player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            stat_name TEXT NOT NULL,
            stat_value INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, stat_name)
        );
        CREATE INDEX player_statistics_rank ON player_statistics (stat_name, stat_value DESC, updated_at, player_id);
        CREATE TABLE friends (
            player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            friend_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            seq BIGINT NOT NULL,
            added_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, friend_id)
        );
        """),
        new("""
        CREATE TABLE wallet_entries (
            player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            entry_no BIGINT NOT NULL,
            amount BIGINT NOT NULL,
            reason TEXT NOT NULL,
            reference TEXT,
            balance_after BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            idempotency_key TEXT NOT NULL,
            operation TEXT NOT NULL,
            answer TEXT,
            PRIMARY KEY (player_id, entry_no),
            UNIQUE (player_id, idempotency_key)
        );
        CREATE TABLE wallet_claims (
            claim TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE ad_views (
            view_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
            placement TEXT NOT NULL,
            reference TEXT,
            started_at BIGINT NOT NULL
        );
        CREATE INDEX ad_views_player ON ad_views (player_id, started_at);
        CREATE TABLE matches (
            match_id TEXT PRIMARY KEY,
            stake BIGINT NOT NULL,
            game_type TEXT NOT NULL,
            seat_count INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE match_seats (
            match_id TEXT NOT NULL REFERENCES matches (match_id) ON DELETE CASCADE,
            seat_id TEXT NOT NULL,
            is_bot INTEGER NOT NULL,
            stake_paid INTEGER NOT NULL,
            place INTEGER,
            prize BIGINT,
            PRIMARY KEY (match_id, seat_id)
        );
        """, WalletOpening.WriteAsync),
        new("""
        CREATE TABLE match_records (
            match_id TEXT PRIMARY KEY,
            state TEXT NOT NULL,
            record TEXT NOT NULL,
            started_at BIGINT NOT NULL,
            ended_at BIGINT NOT NULL
        );
        CREATE TABLE match_record_players (
            player_id TEXT NOT NULL,
            match_id TEXT NOT NULL REFERENCES match_records (match_id) ON DELETE CASCADE,
            ended_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, match_id)
        );
        CREATE INDEX match_record_players_recent ON match_record_players (player_id, ended_at DESC);
        """),
    ];

    /// <summary>One upgrade: its SQL, then, in the same transaction, the data it moves (when any).</summary>
    internal sealed record Step(string Sql, Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, CancellationToken, Task>? Then = null);

    /// <summary>
    /// With three steps this is 3: Steps[0] leads from version 0 to 1 and Steps[2] from 2 to 3.
    /// Appending a step raises it, while removing or reordering steps would shift what the stored
    /// versions mean.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>Applies the missing steps in one transaction; safe when several servers start at once.</summary>
    public static async Task UpgradeAsync(Database database, ILogger logger, CancellationToken ct)
    {
        // SQLite cannot switch to WAL inside a transaction, so this runs before WriteAsync begins
        // one. PostgreSQL has no such statement (null) and skips the block.
        if (database.PrepareSql is { } prepare)
        {
            await using var c = await database.OpenAsync(ct);
            await c.ExecuteAsync(new CommandDefinition(prepare, cancellationToken: ct));
        }
        // Both databases roll back CREATE TABLE like other statements, so an exception from any
        // step undoes the steps before it too.
        await database.WriteAsync(async (connection, tx) =>
        {
            // The lock must come before the version is read. On PostgreSQL a second server waits
            // here until the first one commits, then reads the new version and finds no step left
            // to apply. SQLite returns null, as its write transaction already keeps other writers
            // out.
            if (database.SchemaLockSql is { } lockSql) await connection.ExecuteAsync(new CommandDefinition(lockSql, transaction: tx, cancellationToken: ct));
            // This runs at each start, hence IF NOT EXISTS; the SELECT below would fail on a new
            // database without the table.
            await connection.ExecuteAsync(new CommandDefinition(
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: tx, cancellationToken: ct));
            // MAX over an empty table yields one row holding NULL, so a new database reads as null
            // and becomes version 0. A non-nullable type would hide that case.
            var current = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT MAX(version) FROM schema_version", transaction: tx, cancellationToken: ct)) ?? 0;
            // For example, a stored 4 against three steps stops here, before anything is applied.
            // Going on would skip the loop and then overwrite the 4 with 3, after which a newer
            // server would run its fourth step a second time.
            if (current > LatestVersion)
                throw new InvalidOperationException(
                    $"The database schema is version {current}, newer than this server's {LatestVersion}; run a newer server.");
            // A stored version of 1 runs Steps[1] and Steps[2] and logs versions 2 and 3; a stored
            // 3 runs nothing.
            for (var version = (int)current; version < LatestVersion; version++)
            {
                await connection.ExecuteAsync(new CommandDefinition(Steps[version].Sql, transaction: tx, cancellationToken: ct));
                // The callback comes after the step's SQL so that it can fill the tables just
                // made. It must not commit the transaction it is handed: later steps and the
                // version row still have to be written in it.
                if (Steps[version].Then is { } then) await then(connection, tx, ct);
                logger.LogInformation("Database schema upgraded to version {Version} ({Provider})", version + 1, database.ProviderName);
            }
            // The table has no key, so an INSERT alone would add a row at each start. Deleting
            // first keeps it at one row, also when no step was due.
            await connection.ExecuteAsync(new CommandDefinition("DELETE FROM schema_version", transaction: tx, cancellationToken: ct));
            await connection.ExecuteAsync(new CommandDefinition("INSERT INTO schema_version (version) VALUES (@v)",
                new { v = LatestVersion }, transaction: tx, cancellationToken: ct));
            await tx.CommitAsync(ct);
            // WriteAsync needs a result type; the value itself is not used.
            return 0;
        }, ct);
    }
}
