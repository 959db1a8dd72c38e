namespace Tivorra.Protocol;

// The wallet: every coin movement is an operation on the server, answered with the new balance and its ledger
// entry. Each operation carries a client-chosen idempotency key: sending it again with the same key answers the
// first answer and moves nothing.

/// <summary>An operation that needs nothing but its key: starting coins, the social link bonus, the development grant.</summary>
public sealed record WalletRequest(string IdempotencyKey);

/// <summary>A fortune-wheel spin; <see cref="Free"/> asks for the free spin, which the server grants only when it is due.</summary>
public sealed record WheelSpinRequest(string IdempotencyKey, bool Free);

/// <summary>Buys pack <see cref="Index"/> of a shop (<see cref="WalletShops"/>).</summary>
public sealed record ShopPurchaseRequest(string IdempotencyKey, string Shop, int Index);

/// <summary>A rewarded video starts: the server hands out a view id. <see cref="Reference"/> is the match of
/// the end-of-match placement.</summary>
public sealed record AdViewRequest(string Placement, string? Reference = null);

/// <summary>The view id and how long the video runs before it pays.</summary>
public sealed record AdViewResponse(string ViewId, int Seconds);

/// <summary>Pays the reward of a view that ran its full length.</summary>
public sealed record AdRewardRequest(string IdempotencyKey, string ViewId);

/// <summary>The reward for inviting the social-network account <see cref="InvitedAccount"/>.</summary>
public sealed record InviteRewardRequest(string IdempotencyKey, string InvitedAccount);

/// <summary>Asks for the stake the server took for the caller's seat when the match of room <see cref="Room"/> started.
/// Only the server takes stakes, at the tables it referees: the answer is that movement, and nothing moves for this
/// request.</summary>
public sealed record MatchStakeRequest(string IdempotencyKey, string? Room);

/// <summary>Asks for the prize the server paid the caller's seat in match <see cref="Match"/> (the reference of the
/// stake's entry) on its own finishing order. Nothing moves for this request.</summary>
public sealed record MatchFinishRequest(string IdempotencyKey, string Match);

/// <summary>The share reward after posting the game's link from the end of a match.</summary>
public sealed record ShareRewardRequest(string IdempotencyKey, string Match);

/// <summary>One movement of a balance.</summary>
public sealed record WalletEntry(long Number, int Amount, string Reason, string? Reference, int BalanceAfter, DateTimeOffset Time);

/// <summary>The answer of every operation: the balance after it, its entry, the server-owned user-data keys it set
/// (to mirror into the client's copy) and, for a wheel spin, the sector drawn.</summary>
public sealed record WalletResponse(int Balance, WalletEntry Entry, Dictionary<string, string> Data, int? Sector = null);

/// <summary>The balance and the last movements, newest first.</summary>
public sealed record WalletHistoryResponse(int Balance, List<WalletEntry> Entries);

/// <summary>The reasons of ledger entries.</summary>
public static class WalletReasons
{
    public const string Opening = "Opening";
    public const string StartingCoins = "StartingCoins";
    public const string FreeSpin = "FreeSpin";
    public const string PaidSpin = "PaidSpin";
    public const string ShopPurchase = "ShopPurchase";
    public const string AdReward = "AdReward";
    public const string SocialLinkBonus = "SocialLinkBonus";
    public const string InviteReward = "InviteReward";
    public const string ShareReward = "ShareReward";
    public const string DevelopmentGrant = "DevelopmentGrant";
    public const string MatchStake = "MatchStake";
    public const string MatchPrize = "MatchPrize";
}

/// <summary>The two shops and the user-data keys that record what was bought in them.</summary>
public static class WalletShops
{
    public const string Chats = "Chats";
    public const string Emoji = "Emoji";
}

/// <summary>The game types a match is played as (wins are counted for the two public ones).</summary>
public static class MatchGameTypes
{
    public const string TwoPlayer = "TwoPlayer";
    public const string FourPlayer = "FourPlayer";
    public const string Private = "Private";
}

/// <summary>The user-data keys only the server writes: a client batch that holds any of them is refused.</summary>
public static class ServerOwnedKeys
{
    public const string Coins = "Coins";
    public const string Chats = "Chats";
    public const string Emoji = "Emoji";
    public const string FreeSpinTime = "FortuneWheelLastFreeTime";
    public const string TotalEarnings = "TotalEarnings";
    public const string TwoPlayerWins = "TwoPlayerWins";
    public const string FourPlayerWins = "FourPlayerWins";
    public const string GamesPlayed = "GamesPlayed";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
        { Coins, Chats, Emoji, FreeSpinTime, TotalEarnings, TwoPlayerWins, FourPlayerWins, GamesPlayed };
}
