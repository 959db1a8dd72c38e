using Dapper;
using Tivorra.Server.Realtime.Referee;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Wallet;

/// <summary>
/// The sixes won with the "six on the first roll" video: a view of that placement whose reward was paid (its claim
/// "view:" + id taken) is one six, used up by the claim "six-roll:" + id when the referee rolls it.
/// </summary>
internal sealed class RewardedSixes(Database db, TimeProvider time) : IRewardedSixes
{
    public Task<bool> TryUseAsync(string playerId, CancellationToken ct) => db.WriteAsync(async (c, tx) =>
    {
        var viewId = await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            """
            SELECT v.view_id FROM ad_views v JOIN wallet_claims paid ON paid.claim = 'view:' || v.view_id
            WHERE v.player_id = @playerId AND v.placement = @placement
              AND NOT EXISTS (SELECT 1 FROM wallet_claims used WHERE used.claim = 'six-roll:' || v.view_id)
            ORDER BY v.started_at LIMIT 1
            """, new { playerId, placement = WalletPrices.GetSixPlacement }, tx, cancellationToken: ct));
        if (viewId is null) return false;
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO wallet_claims (claim, player_id, created_at) VALUES (@claim, @playerId, @now)",
            new { claim = "six-roll:" + viewId, playerId, now = time.GetUtcNow().ToUnixTimeMilliseconds() }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return true;
    }, ct);
}
