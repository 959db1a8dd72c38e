using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.AspNetCore.Http;
using Tivorra.Protocol;
using Tivorra.Server.Api;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Wallet;

/// <summary>What an operation decided inside its transaction: a movement, or a refusal that moves nothing.</summary>
internal abstract record WalletDecision
{
    public static implicit operator WalletDecision(ApiProblem problem) => new Refused(problem);
}

internal sealed record Refused(ApiProblem Problem) : WalletDecision;

/// <summary>Moves <see cref="Amount"/> coins and sets the server-owned <see cref="Data"/> beside the balance.</summary>
internal sealed record Movement(int Amount, string Reason, string? Reference, IReadOnlyDictionary<string, string>? Data = null, int? Sector = null)
    : WalletDecision;

/// <summary>The open transaction of one player's operation: the balance before it and the rows it may read or claim.</summary>
internal sealed class WalletTransaction(DbConnection connection, DbTransaction transaction, Database database, string playerId, int balance,
    long now, CancellationToken ct)
{
    public DbConnection Connection => connection;
    public DbTransaction Transaction => transaction;
    public Database Database => database;
    public CancellationToken Cancellation => ct;
    public string PlayerId => playerId;
    public int Balance => balance;
    public long Now => now;

    public Task<string?> ReadDataAsync(string key) => connection.ExecuteScalarAsync<string?>(new CommandDefinition(
        "SELECT data_value FROM user_data WHERE player_id = @playerId AND data_key = @key", new { playerId, key }, transaction, cancellationToken: ct));

    /// <summary>Takes a once-only claim for this player; false when anyone took it before.</summary>
    public async Task<bool> TryClaimAsync(string claim) => await connection.ExecuteAsync(new CommandDefinition(
        """
        INSERT INTO wallet_claims (claim, player_id, created_at) VALUES (@claim, @playerId, @now)
        ON CONFLICT (claim) DO NOTHING
        """, new { claim, playerId, now }, transaction, cancellationToken: ct)) == 1;

    public CommandDefinition Command(string sql, object? parameters = null) => new(sql, parameters, transaction, cancellationToken: ct);
}

/// <summary>One movement asked for by a server part (a room settling its match) rather than by a player.</summary>
public sealed record WalletMove(string PlayerId, int Amount, string Reason, string? Reference, string IdempotencyKey);

/// <summary>The server-side wallet: every coin movement, each in one transaction with its ledger entry, the
/// "Coins" user-data key and the coins leaderboard statistic.</summary>
public interface IWallet
{
    /// <summary>Moves coins on one balance. A key used before answers the first answer and moves nothing.</summary>
    Task<WalletResponse> MoveAsync(WalletMove move, CancellationToken ct);
    /// <summary>Moves coins on several balances in one transaction: all of them, or none when one is refused.</summary>
    Task<IReadOnlyList<WalletResponse>> SettleAsync(IReadOnlyList<WalletMove> moves, CancellationToken ct);
}

/// <summary>A movement the wallet refused; nothing moved.</summary>
public sealed class WalletRefusedException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}

/// <summary>
/// The ledger in SQL for SQLite and PostgreSQL. A balance is the last entry's balance after it; every operation
/// locks its player's account row, answers a known idempotency key with the stored answer, lets the operation
/// decide, and then writes the entry, the balance key, the other keys and the statistic, or nothing.
/// </summary>
internal sealed class WalletLedger(Database db, TimeProvider time) : IWallet
{
    private static readonly JsonSerializerOptions AnswerJson = ProtocolJson.Client;

    public Database Database => db;

    /// <summary>Runs <paramref name="decide"/> for <paramref name="operation"/> under <paramref name="key"/> in one transaction.</summary>
    public Task<Outcome<WalletResponse>> ApplyAsync(string playerId, string key, string operation,
        Func<WalletTransaction, Task<WalletDecision>> decide, CancellationToken ct) => db.WriteAsync(async (c, tx) =>
    {
        var outcome = await ApplyInAsync(c, tx, playerId, key, operation, decide, ct);
        if (outcome.Problem is null) await tx.CommitAsync(ct);
        return outcome;
    }, ct);

    public async Task<WalletResponse> MoveAsync(WalletMove move, CancellationToken ct) => (await SettleAsync([move], ct))[0];

    public Task<IReadOnlyList<WalletResponse>> SettleAsync(IReadOnlyList<WalletMove> moves, CancellationToken ct) => db.WriteAsync(async (c, tx) =>
    {
        var answers = new WalletResponse[moves.Count];
        // Locks are taken in player order so that two settlements never wait on each other.
        foreach (var i in Enumerable.Range(0, moves.Count).OrderBy(i => moves[i].PlayerId, StringComparer.Ordinal))
        {
            var m = moves[i];
            var outcome = await ApplyInAsync(c, tx, m.PlayerId, m.IdempotencyKey, m.Reason,
                _ => Task.FromResult<WalletDecision>(new Movement(m.Amount, m.Reason, m.Reference)), ct);
            if (outcome.Problem is { } p) throw new WalletRefusedException(p.Code, p.Detail);
            answers[i] = outcome.Value!;
        }
        await tx.CommitAsync(ct);
        return (IReadOnlyList<WalletResponse>)answers;
    }, ct);

    public async Task<WalletHistoryResponse> HistoryAsync(string playerId, int max, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<EntryRow>(new CommandDefinition(
            $"""
            SELECT {EntryColumns} FROM wallet_entries WHERE player_id = @playerId ORDER BY entry_no DESC LIMIT @max
            """, new { playerId, max }, cancellationToken: ct))).AsList();
        return new WalletHistoryResponse(rows.Count == 0 ? 0 : (int)rows[0].BalanceAfter, rows.Select(r => r.ToEntry()).ToList());
    }

    private async Task<Outcome<WalletResponse>> ApplyInAsync(DbConnection c, DbTransaction tx, string playerId, string key, string operation,
        Func<WalletTransaction, Task<WalletDecision>> decide, CancellationToken ct)
    {
        if (InputRules.CheckText(key, "The idempotency key", InputRules.MaxIdLength) is { } badKey) return ApiProblem.BadInput(badKey);
        var locked = await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT player_id FROM accounts WHERE player_id = @playerId" + db.ForUpdate, new { playerId }, tx, cancellationToken: ct));
        if (locked is null) return ApiProblem.AccountNotFound();

        var first = await c.QueryFirstOrDefaultAsync<EarlierRow>(new CommandDefinition(
            "SELECT operation AS Operation, answer AS Answer FROM wallet_entries WHERE player_id = @playerId AND idempotency_key = @key",
            new { playerId, key }, tx, cancellationToken: ct));
        if (first is not null)
        {
            if (first.Operation != operation || first.Answer is null)
                return ApiProblem.Conflict(ErrorCodes.IdempotencyKeyReused, "This idempotency key was used for another operation.");
            return JsonSerializer.Deserialize<WalletResponse>(first.Answer, AnswerJson)!;
        }

        var last = await c.QueryFirstOrDefaultAsync<LastRow>(new CommandDefinition(
            "SELECT entry_no AS Number, balance_after AS Balance FROM wallet_entries WHERE player_id = @playerId ORDER BY entry_no DESC LIMIT 1",
            new { playerId }, tx, cancellationToken: ct));
        var balance = (int)(last?.Balance ?? 0);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var decision = await decide(new WalletTransaction(c, tx, db, playerId, balance, now, ct));
        if (decision is Refused refused) return refused.Problem;
        var move = (Movement)decision;

        var after = (long)balance + move.Amount;
        if (after < 0)
            return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.InsufficientCoins,
                $"The balance of {balance} coins is too small for this ({-move.Amount} coins). Nothing moved.");
        if (after > int.MaxValue)
            return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.BalanceLimitReached,
                "The balance would pass the largest balance a player can hold. Nothing moved.");

        var entry = new WalletEntry((last?.Number ?? 0) + 1, move.Amount, move.Reason, move.Reference, (int)after, DateTimeOffset.FromUnixTimeMilliseconds(now));
        var balanceText = after.ToString(CultureInfo.InvariantCulture);
        var data = new Dictionary<string, string>(move.Data ?? new Dictionary<string, string>(), StringComparer.Ordinal)
        {
            [ServerOwnedKeys.Coins] = balanceText,
        };
        var answer = new WalletResponse((int)after, entry, data, move.Sector);
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO wallet_entries (player_id, entry_no, amount, reason, reference, balance_after, created_at, idempotency_key, operation, answer)
            VALUES (@playerId, @Number, @Amount, @Reason, @Reference, @after, @now, @key, @operation, @answer)
            """, new { playerId, entry.Number, entry.Amount, entry.Reason, entry.Reference, after, now, key, operation,
                answer = JsonSerializer.Serialize(answer, AnswerJson) }, tx, cancellationToken: ct));
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_at) VALUES (@playerId, @Key, @Value, 1, @now)
            ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, is_public = 1, updated_at = excluded.updated_at
            """, data.Select(p => new { playerId, p.Key, p.Value, now }), tx, cancellationToken: ct));
        await c.ExecuteAsync(new CommandDefinition(SqlStatisticsStore.UpsertSql,
            new { playerId, Name = StatisticNames.CoinsLeaderboard, Value = (int)after, now }, tx, cancellationToken: ct));
        return answer;
    }

    private const string EntryColumns =
        "entry_no AS Number, amount AS Amount, reason AS Reason, reference AS Reference, balance_after AS BalanceAfter, created_at AS CreatedAt";

    private sealed class EarlierRow
    {
        public string Operation { get; set; } = "";
        public string? Answer { get; set; }
    }

    private sealed class LastRow
    {
        public long Number { get; set; }
        public long Balance { get; set; }
    }

    private sealed class EntryRow
    {
        public long Number { get; set; }
        public long Amount { get; set; }
        public string Reason { get; set; } = "";
        public string? Reference { get; set; }
        public long BalanceAfter { get; set; }
        public long CreatedAt { get; set; }
        public WalletEntry ToEntry() => new(Number, (int)Amount, Reason, Reference, (int)BalanceAfter, DateTimeOffset.FromUnixTimeMilliseconds(CreatedAt));
    }
}
