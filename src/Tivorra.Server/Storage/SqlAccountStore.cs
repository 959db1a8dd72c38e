/*
 * Reads and changes account rows, and the recovery codes tied to them, through Dapper. Lookups
 * open their own connection and run one SELECT without a transaction. Single-statement changes go
 * through ExecuteWriteAsync, which commits for them. Linking a social id and redeeming a code read
 * first and then decide, so they run inside WriteAsync and must commit themselves; returning
 * without a commit discards their writes. The store keeps no state of its own, and the uniqueness
 * of ids, hashes and emails rests on the table's constraints.
 */
using Dapper;

namespace Tivorra.Server.Storage;

/// <summary><see cref="IAccountStore"/> in parameterised SQL for SQLite and PostgreSQL.</summary>
internal sealed class SqlAccountStore(Database db) : IAccountStore
{
    /// <summary>
    /// Dapper fills Account by matching column names to property names, so an alias that differs
    /// from its property would leave that property unset without an error.
    /// </summary>
    private const string Columns =
        "player_id AS PlayerId, custom_id_hash AS CustomIdHash, email AS Email, email_normalized AS EmailNormalized, " +
        "password_hash AS PasswordHash, social_id AS SocialId, display_name AS DisplayName, " +
        "session_stamp AS SessionStamp, created_at AS CreatedAt";

    public Task<Account?> GetAsync(string playerId, CancellationToken ct) => FindAsync("player_id", playerId, ct);
    public Task<Account?> FindByCustomIdAsync(string customIdHash, CancellationToken ct) => FindAsync("custom_id_hash", customIdHash, ct);
    /// <summary>
    /// The value must already be normalised in the way the stored one was: it is compared as it
    /// stands, and the email column is not searched.
    /// </summary>
    public Task<Account?> FindByEmailAsync(string emailNormalized, CancellationToken ct) => FindAsync("email_normalized", emailNormalized, ct);
    public Task<Account?> FindBySocialIdAsync(string socialId, CancellationToken ct) => FindAsync("social_id", socialId, ct);

    // The column name comes from the four fixed callers above, never from input.
    private async Task<Account?> FindAsync(string column, string value, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The four searched columns are the primary key or UNIQUE, so at most one row matches. No
        // match gives null, while a second row would make this call throw.
        return await c.QuerySingleOrDefaultAsync<Account>(new CommandDefinition(
            $"SELECT {Columns} FROM accounts WHERE {column} = @value", new { value }, cancellationToken: ct));
    }

    /// <summary>
    /// Null means that the account does not exist, since session_stamp is NOT NULL.
    /// </summary>
    public async Task<string?> GetSessionStampAsync(string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT session_stamp FROM accounts WHERE player_id = @playerId", new { playerId }, cancellationToken: ct));
    }

    /// <summary>
    /// The result follows the table, not the argument: unknown ids are missing, a repeated id comes
    /// back once, and the order is unspecified.
    /// </summary>
    public async Task<IReadOnlyList<string>> ExistingPlayerIdsAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct)
    {
        // Without ids the SQL would read "IN ()", which PostgreSQL rejects.
        if (playerIds.Count == 0) return [];
        // One parameter per id, named by position (Dapper would hand PostgreSQL an array, which IN does not take).
        var parameters = new DynamicParameters();
        var names = playerIds.Select((id, i) =>
        {
            parameters.Add("p" + i, id);
            return "@p" + i;
        }).ToList();
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<string>(new CommandDefinition(
            $"SELECT player_id FROM accounts WHERE player_id IN ({string.Join(", ", names)})", parameters, cancellationToken: ct))).ToList();
    }

    /// <summary>
    /// ON CONFLICT names no column, so a clash on player id, custom id hash, normalised email or
    /// social id alike inserts nothing; zero changed rows then become false. NULLs do not clash, so
    /// many accounts can lack an email or a social id.
    /// </summary>
    public async Task<bool> TryCreateAsync(Account a, CancellationToken ct) =>
        await db.ExecuteWriteAsync(
            """
            INSERT INTO accounts (player_id, custom_id_hash, email, email_normalized, password_hash, social_id, display_name, session_stamp, created_at)
            VALUES (@PlayerId, @CustomIdHash, @Email, @EmailNormalized, @PasswordHash, @SocialId, @DisplayName, @SessionStamp, @CreatedAt)
            ON CONFLICT DO NOTHING
            """, a, ct) == 1;

    public Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct) =>
        db.ExecuteWriteAsync("UPDATE accounts SET display_name = @displayName WHERE player_id = @playerId", new { playerId, displayName }, ct);

    /// <summary>
    /// Leaves session_stamp alone, unlike RedeemRecoveryCodeAsync, which replaces it together with
    /// the password.
    /// </summary>
    public Task UpdatePasswordHashAsync(string playerId, string passwordHash, CancellationToken ct) =>
        db.ExecuteWriteAsync("UPDATE accounts SET password_hash = @passwordHash WHERE player_id = @playerId", new { playerId, passwordHash }, ct);

    public Task<SocialLinkOutcome> LinkSocialAsync(string playerId, string socialId, bool force, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
    {
        var holder = await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT player_id FROM accounts WHERE social_id = @socialId", new { socialId }, tx, cancellationToken: ct));
        // A player who already holds this social id passes by this block and gets Linked, so
        // repeating a link is harmless.
        if (holder is not null && holder != playerId)
        {
            // Nothing has been written yet, and returning without a commit ends the transaction by
            // rollback.
            if (!force) return SocialLinkOutcome.ClaimedByAnother;
            // The holder must be cleared first: social_id is UNIQUE, so the UPDATE below would
            // fail while another row still has the value.
            await c.ExecuteAsync(new CommandDefinition(
                "UPDATE accounts SET social_id = NULL WHERE player_id = @holder", new { holder }, tx, cancellationToken: ct));
        }
        await c.ExecuteAsync(new CommandDefinition(
            "UPDATE accounts SET social_id = @socialId WHERE player_id = @playerId", new { playerId, socialId }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return SocialLinkOutcome.Linked;
    }, ct);

    /// <summary>
    /// The player id is the key, so a player has at most one code. Saving another replaces hash,
    /// expiry and attempts together, and the earlier code stops working. The expiry must use the
    /// same unit as the now given to RedeemRecoveryCodeAsync.
    /// </summary>
    public Task SaveRecoveryCodeAsync(string playerId, string codeHash, long expiresAt, int attempts, CancellationToken ct) =>
        db.ExecuteWriteAsync(
            """
            INSERT INTO recovery_codes (player_id, code_hash, expires_at, attempts_left) VALUES (@playerId, @codeHash, @expiresAt, @attempts)
            ON CONFLICT (player_id) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at, attempts_left = excluded.attempts_left
            """, new { playerId, codeHash, expiresAt, attempts }, ct);

    private sealed class CodeRow
    {
        public string CodeHash { get; set; } = "";
        public long ExpiresAt { get; set; }
        public long AttemptsLeft { get; set; }
    }

    /// <summary>
    /// The caller's codeMatches receives the stored hash and decides whether the code fits. It runs
    /// inside the write transaction, and on SQLite other writers of this process wait meanwhile, so
    /// it should be quick.
    /// </summary>
    public Task<RecoveryOutcome> RedeemRecoveryCodeAsync(string playerId, Func<string, bool> codeMatches, long now,
        string newPasswordHash, string newSessionStamp, CancellationToken ct) => db.WriteAsync(async (c, tx) =>
    {
        var row = await c.QuerySingleOrDefaultAsync<CodeRow>(new CommandDefinition(
            "SELECT code_hash AS CodeHash, expires_at AS ExpiresAt, attempts_left AS AttemptsLeft FROM recovery_codes WHERE player_id = @playerId",
            new { playerId }, tx, cancellationToken: ct));
        RecoveryOutcome outcome;
        // The expiry moment itself is too late: a code expiring at 1000 is taken at 999 and
        // refused at 1000. A row found dead here is deleted as well.
        if (row is null || row.ExpiresAt <= now || row.AttemptsLeft <= 0)
        {
            outcome = RecoveryOutcome.NoValidCode;
            if (row is not null) await DeleteCodeAsync();
        }
        else if (!codeMatches(row.CodeHash))
        {
            outcome = RecoveryOutcome.WrongCode;
            // A code saved with 3 attempts has 2 left after one wrong try and 1 after the next;
            // the third wrong try deletes it.
            if (row.AttemptsLeft <= 1) await DeleteCodeAsync();
            else await c.ExecuteAsync(new CommandDefinition(
                "UPDATE recovery_codes SET attempts_left = attempts_left - 1 WHERE player_id = @playerId", new { playerId }, tx, cancellationToken: ct));
        }
        else
        {
            outcome = RecoveryOutcome.PasswordChanged;
            await c.ExecuteAsync(new CommandDefinition(
                "UPDATE accounts SET password_hash = @newPasswordHash, session_stamp = @newSessionStamp WHERE player_id = @playerId",
                new { playerId, newPasswordHash, newSessionStamp }, tx, cancellationToken: ct));
            // Deleting the code in the transaction that changes the password makes it usable once.
            await DeleteCodeAsync();
        }
        // A wrong code is committed too; otherwise the rollback would restore the attempt just
        // counted.
        await tx.CommitAsync(ct);
        return outcome;

        Task DeleteCodeAsync() => c.ExecuteAsync(new CommandDefinition(
            "DELETE FROM recovery_codes WHERE player_id = @playerId", new { playerId }, tx, cancellationToken: ct));
    }, ct);
}
