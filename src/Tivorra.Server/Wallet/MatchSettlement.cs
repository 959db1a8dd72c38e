using Microsoft.Extensions.Logging;
using Tivorra.Protocol;
using Tivorra.Server.Realtime.Referee;
using Ops = Tivorra.Protocol.ApiRoutes.WalletOperations;

namespace Tivorra.Server.Wallet;

/// <summary>
/// The wallet's side of a refereed match. A seat's stake and its prize each move under one idempotency key made
/// from the match id (<see cref="StakeKey"/>, <see cref="PrizeKey"/>); a player's own request for them is answered
/// under the same key, with what the server moved (it moves nothing itself). The places are the server's.
/// </summary>
internal sealed class MatchSettlement(WalletLedger ledger, ILogger<MatchSettlement> logger) : IMatchSettlement
{
    public static string StakeKey(string matchId) => "stake:" + matchId;
    public static string PrizeKey(string matchId) => "prize:" + matchId;

    /// <summary>The claim that marks a match whose stakes and prizes the server settles, taken with its first stake.</summary>
    public static string RefereedClaim(string matchId) => "refereed:" + matchId;

    /// <summary>The stake of a refereed match's seat, marking the match as refereed.</summary>
    private static async Task<WalletDecision> PayStakeAsync(WalletTransaction tx, MatchStakes match)
    {
        await tx.TryClaimAsync(RefereedClaim(match.MatchId));
        return await MatchLedger.PayStakeAsync(tx, match);
    }

    public async Task<IReadOnlyList<string>> TakeStakesAsync(MatchStakes match, CancellationToken ct)
    {
        var unpaid = new List<string>();
        var key = StakeKey(match.MatchId);
        foreach (var human in match.Humans)
        {
            var outcome = await ledger.ApplyAsync(human, key, Ops.MatchStake, tx => PayStakeAsync(tx, match), ct);
            if (outcome.Problem is not { } refused) continue;
            logger.LogWarning("Match {Match}: the stake of {Player} was not taken ({Code}: {Detail})", match.MatchId, human, refused.Code, refused.Detail);
            unpaid.Add(human);
        }
        return unpaid;
    }

    public async Task PayPrizeAsync(string matchId, string playerId, IReadOnlyList<string> finishingOrder, CancellationToken ct)
    {
        var key = PrizeKey(matchId);
        var request = new MatchPlaces(matchId, finishingOrder);
        var outcome = await ledger.ApplyAsync(playerId, key, Ops.MatchFinish, tx => MatchLedger.PayPrizeAsync(tx, request), ct);
        if (outcome.Problem is { } refused)
            logger.LogWarning("Match {Match}: the prize of {Player} was not paid ({Code}: {Detail})", matchId, playerId, refused.Code, refused.Detail);
    }
}
