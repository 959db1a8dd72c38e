using System.Text.Json;
using Dapper;
using Tivorra.Protocol;
using Tivorra.Server.Realtime.Referee;
using Tivorra.Server.Storage;
using Tivorra.Server.Wallet;

namespace Tivorra.Server.Matches;

/// <summary>
/// The records of refereed matches, in the server's database: stored once when a match is over, read by id by
/// anyone, listed by player. A record's settlement is read from the wallet's ledger, where every stake and prize
/// of the match is an entry with the match id as its reference.
/// </summary>
internal sealed class MatchRecordStore(Database db) : IMatchRecordSink
{
    public const int MaxListed = 50;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Stores the record of an ended or abandoned match; a record stored before stays as it is.</summary>
    public Task SaveAsync(MatchRecordResponse record, IEnumerable<string> players, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var matchId = record.MatchId;
            var endedAt = record.EndedAt.ToUnixTimeMilliseconds();
            var stored = await c.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO match_records (match_id, state, record, started_at, ended_at) VALUES (@matchId, @State, @json, @startedAt, @endedAt)
                ON CONFLICT (match_id) DO NOTHING
                """, new { matchId, record.State, json = JsonSerializer.Serialize(record, Json), startedAt = record.StartedAt.ToUnixTimeMilliseconds(), endedAt },
                tx, cancellationToken: ct));
            if (stored > 0)
                await c.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO match_record_players (player_id, match_id, ended_at) VALUES (@player, @matchId, @endedAt) ON CONFLICT DO NOTHING",
                    players.Distinct().Select(player => new { player, matchId, endedAt }), tx, cancellationToken: ct));
            await tx.CommitAsync(ct);
            return 0;
        }, ct);

    /// <summary>The record with its settlement, or null when no ended match has that id.</summary>
    public async Task<MatchRecordResponse?> GetAsync(string matchId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var json = await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT record FROM match_records WHERE match_id = @matchId", new { matchId }, cancellationToken: ct));
        if (json is null) return null;
        var record = JsonSerializer.Deserialize<MatchRecordResponse>(json, Json)!;
        var entries = await c.QueryAsync<EntryRow>(new CommandDefinition(
            """
            SELECT player_id AS PlayerId, amount AS Amount, reason AS Reason, created_at AS CreatedAt FROM wallet_entries
            WHERE reference = @matchId AND reason IN (@stake, @prize) ORDER BY created_at, player_id, entry_no
            """, new { matchId, stake = WalletReasons.MatchStake, prize = WalletReasons.MatchPrize }, cancellationToken: ct));
        return record with
        {
            Settlement = entries.Select(e => new MatchSettlementEntry(e.PlayerId, e.Amount, e.Reason, DateTimeOffset.FromUnixTimeMilliseconds(e.CreatedAt))).ToList(),
        };
    }

    /// <summary>The player's recorded matches, the latest first, with its place and prize in each.</summary>
    public async Task<IReadOnlyList<PlayerMatchSummary>> ListAsync(string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<(string MatchId, string Record)>(new CommandDefinition(
            $"""
            SELECT p.match_id, r.record FROM match_record_players p JOIN match_records r ON r.match_id = p.match_id
            WHERE p.player_id = @playerId ORDER BY p.ended_at DESC, p.match_id LIMIT {MaxListed}
            """, new { playerId }, cancellationToken: ct))).AsList();
        var ids = rows.Select(r => r.MatchId).ToArray();
        var prizes = (await c.QueryAsync<(string Reference, long Amount)>(new CommandDefinition(
            "SELECT reference, amount FROM wallet_entries WHERE player_id = @playerId AND reason = @prize AND reference IN @ids",
            new { playerId, prize = WalletReasons.MatchPrize, ids }, cancellationToken: ct)))
            .GroupBy(e => e.Reference).ToDictionary(g => g.Key, g => g.Sum(e => e.Amount));
        return rows.Select(row =>
        {
            var record = JsonSerializer.Deserialize<MatchRecordResponse>(row.Record, Json)!;
            int place = record.FinishingOrder.ToList().IndexOf(playerId) + 1;
            return new PlayerMatchSummary(row.MatchId, record.Table, record.State, record.Seats.Count, record.StartedAt, record.EndedAt,
                place, prizes.GetValueOrDefault(row.MatchId));
        }).ToList();
    }

    private sealed class EntryRow
    {
        public string PlayerId { get; set; } = "";
        public long Amount { get; set; }
        public string Reason { get; set; } = "";
        public long CreatedAt { get; set; }
    }
}
