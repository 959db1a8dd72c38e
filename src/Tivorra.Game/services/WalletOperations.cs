namespace Tivorra.Game.Services;

/// <summary>
/// A coin movement the game asks the server for. Each carries an idempotency key made when the operation is
/// made: sending the same operation again (a retry after a lost answer) answers the first answer and moves nothing.
/// </summary>
public abstract record WalletOperation
{
    public string IdempotencyKey { get; init; } = Guid.NewGuid().ToString("N");
}

/// <summary>The starting coins of a new account (once per account).</summary>
public sealed record StartingCoins : WalletOperation;
/// <summary>A fortune-wheel spin: the free one when <see cref="Free"/>, else a paid one.</summary>
public sealed record WheelSpin(bool Free) : WalletOperation;
/// <summary>Buys pack <see cref="Index"/> of the shop whose purchases are kept under <see cref="Shop"/> ("Chats" or "Emoji").</summary>
public sealed record PackPurchase(string Shop, int Index) : WalletOperation;
/// <summary>The reward of the rewarded-video view <see cref="ViewId"/>.</summary>
public sealed record AdReward(string ViewId) : WalletOperation;
/// <summary>The bonus for linking the account to the social network (once per social account).</summary>
public sealed record SocialLinkBonus : WalletOperation;
/// <summary>The reward for inviting <see cref="InvitedAccount"/> (once per invited account).</summary>
public sealed record InviteReward(string InvitedAccount) : WalletOperation;
/// <summary>The reward for sharing the game's link after match <see cref="Match"/>.</summary>
public sealed record ShareReward(string Match) : WalletOperation;
/// <summary>The development grant (refused unless the server's operator switched such grants on).</summary>
public sealed record DevelopmentGrant : WalletOperation;
/// <summary>The stake the server took for this player's seat when the match of room <see cref="Room"/> started
/// (only the server takes stakes, at the tables it referees; asking moves nothing).</summary>
public sealed record MatchStake(string Room) : WalletOperation;
/// <summary>The prize the server paid this player's place in <see cref="Match"/> (asking moves nothing).</summary>
public sealed record MatchFinish(string Match) : WalletOperation;

/// <summary>One movement of the balance.</summary>
public sealed record WalletEntryInfo(long Number, int Amount, string Reason, string? Reference, int BalanceAfter, DateTime Time);

/// <summary>The server's answer: the balance after the operation, its entry, the profile keys it set (to mirror
/// into the local record) and, for a wheel spin, the sector drawn.</summary>
public sealed record WalletResult(int Balance, WalletEntryInfo Entry, IReadOnlyDictionary<string, string> Data, int? Sector);

/// <summary>A rewarded video that started: its view id and how long it must run before it pays.</summary>
public sealed record RewardedView(string ViewId, int Seconds);

/// <summary>The balance and the last movements, newest first.</summary>
public sealed record WalletHistory(int Balance, IReadOnlyList<WalletEntryInfo> Entries);

/// <summary>The error codes of the wallet's refusals that the game tells apart.</summary>
public static class WalletErrors
{
    public const string AlreadyOwned = "AlreadyOwned";
    public const string InsufficientCoins = "InsufficientCoins";
    public const string NotAllowed = "NotAllowed";
    /// <summary>The server has not made the movement asked about yet (a match's stake before the match starts).</summary>
    public const string NotReady = "NotReady";
}
