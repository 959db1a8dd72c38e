/*
 * Translates between the game's wallet types and the server's protocol, keeping no state and
 * sending nothing itself. Of picks the route and builds the body for an operation; Result and
 * Entry turn the server's answer back into the game's records. Every body carries the operation's
 * own idempotency key, so sending the same operation again repeats the same key.
 */
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Ops = Tivorra.Protocol.ApiRoutes.WalletOperations;

namespace Tivorra.Client;

/// <summary>The game's wallet operations as the server's requests, and its answers as the game's records.</summary>
internal static class WalletRequests
{
    /// <summary>
    /// A new operation type needs its own arm: the discard arm hides a missing one from the
    /// compiler, and it then throws when called.
    /// </summary>
    public static (string Route, object Body) Of(WalletOperation operation) => operation switch
    {
        StartingCoins o => (Ops.StartingCoins, new WalletRequest(o.IdempotencyKey)),
        WheelSpin o => (Ops.WheelSpin, new WheelSpinRequest(o.IdempotencyKey, o.Free)),
        PackPurchase o => (Ops.ShopPurchase, new ShopPurchaseRequest(o.IdempotencyKey, o.Shop, o.Index)),
        AdReward o => (Ops.AdReward, new AdRewardRequest(o.IdempotencyKey, o.ViewId)),
        SocialLinkBonus o => (Ops.SocialLinkBonus, new WalletRequest(o.IdempotencyKey)),
        InviteReward o => (Ops.InviteReward, new InviteRewardRequest(o.IdempotencyKey, o.InvitedAccount)),
        ShareReward o => (Ops.ShareReward, new ShareRewardRequest(o.IdempotencyKey, o.Match)),
        DevelopmentGrant o => (Ops.DevelopmentGrant, new WalletRequest(o.IdempotencyKey)),
        MatchStake o => (Ops.MatchStake, new MatchStakeRequest(o.IdempotencyKey, o.Room)),
        MatchFinish o => (Ops.MatchFinish, new MatchFinishRequest(o.IdempotencyKey, o.Match)),
        _ => throw new ArgumentException("An unknown wallet operation: " + operation.GetType().Name),
    };

    public static WalletResult Result(WalletResponse r) => new(r.Balance, Entry(r.Entry), r.Data, r.Sector);

    /// <summary>
    /// UtcDateTime applies the offset: 14:00 at +02:00 becomes 12:00 UTC.
    /// </summary>
    public static WalletEntryInfo Entry(Protocol.WalletEntry e) => new(e.Number, e.Amount, e.Reason, e.Reference, e.BalanceAfter, e.Time.UtcDateTime);
}
