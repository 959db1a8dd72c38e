using Dapper;
using Tivorra.Server.Realtime.Referee;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Wallet;

/// <summary>
/// The sixes won with the "six on the first roll" video: a view of that placement that started at least a video's
/// length ago (the same length the wallet asks of a paying view) is one six, used up by the claim "six-roll:" + id
/// when the referee rolls it.
/// </summary>
internal sealed class RewardedSixes(Database db, ServerSettings settings, TimeProvider time) : IRewardedSixes
{
    public Task<bool> TryUseAsync(string playerId, CancellationToken ct) => db.WriteAsync(async (c, tx) =>
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var viewId = await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            """
            SELECT v.view_id FROM ad_views v
            WHERE v.player_id = @playerId AND v.placement = @placement AND v.started_at <= @ranFrom
              AND NOT EXISTS (SELECT 1 FROM wallet_claims used WHERE used.claim = 'six-roll:' || v.view_id)
            ORDER BY v.started_at LIMIT 1
            """, new { playerId, placement = WalletPrices.GetSixPlacement, ranFrom = now - (long)settings.RewardedVideoLength.TotalMilliseconds },
            tx, cancellationToken: ct));
        if (viewId is null) return false;
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO wallet_claims (claim, player_id, created_at) VALUES (@claim, @playerId, @now)",
            new { claim = "six-roll:" + viewId, playerId, now }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return true;
    }, ct);
}
