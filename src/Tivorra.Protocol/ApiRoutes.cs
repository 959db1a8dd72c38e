/*
 * Keeps the URL layout of the HTTP API in two parallel forms: patterns with {placeholders}, and
 * methods that put real ids into the same shape. The methods do not read the patterns but repeat
 * their literals, so a changed path must be edited in both. Player paths start from one helper
 * that escapes the id and then append a suffix, while match and leaderboard paths have prefixes of
 * their own. It is all stateless string building, so calls may come in any order.
 */
namespace Tivorra.Protocol;

/// <summary>The paths of the server's HTTP API. Templates are mapped by the server; the methods build
/// the concrete paths a client sends.</summary>
public static class ApiRoutes
{
    public const string Health = "/health";

    public const string LoginWithCustomId = "/v1/auth/custom-id";
    public const string LoginWithEmail = "/v1/auth/email/login";
    public const string Register = "/v1/auth/email/register";
    public const string LoginWithSocial = "/v1/auth/social/login";
    public const string SendRecoveryMail = "/v1/auth/recovery/send";
    public const string ResetPassword = "/v1/auth/recovery/reset";

    /// <summary>
    /// The other player patterns are built on this constant, so an edit here moves them all, but
    /// not the literal prefix inside Player.
    /// </summary>
    public const string PlayerTemplate = "/v1/players/{playerId}";
    public const string UserDataTemplate = PlayerTemplate + "/data";
    public const string DisplayNameTemplate = PlayerTemplate + "/display-name";
    public const string StatisticsTemplate = PlayerTemplate + "/statistics";
    public const string FriendsTemplate = PlayerTemplate + "/friends";
    public const string FriendTemplate = FriendsTemplate + "/{friendId}";
    public const string SocialLinkTemplate = PlayerTemplate + "/social-link";
    public const string RoomTokenTemplate = PlayerTemplate + "/room-token";
    public const string WalletTemplate = PlayerTemplate + "/wallet";
    public const string PlayerMatchesTemplate = PlayerTemplate + "/matches";
    public const string MatchTemplate = "/v1/matches/{matchId}";

    /// <summary>The wallet operations, each a POST under <see cref="WalletTemplate"/>.</summary>
    public static class WalletOperations
    {
        /// <summary>
        /// Wallet appends these values as the last path segment without escaping them, so they must
        /// stay URL-safe, as lower-case letters and hyphens are.
        /// </summary>
        public const string StartingCoins = "starting-coins";
        public const string WheelSpin = "wheel-spin";
        public const string ShopPurchase = "shop-purchase";
        public const string AdViews = "ad-views";
        public const string AdReward = "ad-reward";
        public const string SocialLinkBonus = "social-link-bonus";
        public const string InviteReward = "invite-reward";
        public const string ShareReward = "share-reward";
        public const string DevelopmentGrant = "development-grant";
        public const string MatchStake = "match-stake";
        public const string MatchFinish = "match-finish";
    }

    public const string LeaderboardTemplate = "/v1/leaderboards/{statisticName}";
    /// <summary>
    /// Expands to /v1/leaderboards/{statisticName}/around/{playerId}; the max query value is not
    /// part of the pattern.
    /// </summary>
    public const string LeaderboardAroundTemplate = LeaderboardTemplate + "/around/{playerId}";

    public static string UserData(string playerId) => Player(playerId) + "/data";
    public static string DisplayName(string playerId) => Player(playerId) + "/display-name";
    public static string Statistics(string playerId) => Player(playerId) + "/statistics";
    public static string Friends(string playerId) => Player(playerId) + "/friends";
    /// <summary>
    /// Friends has already escaped playerId, so only friendId is escaped here; a second pass would
    /// turn each % into %25.
    /// </summary>
    public static string Friend(string playerId, string friendId) => Friends(playerId) + "/" + Escape(friendId);
    public static string SocialLink(string playerId) => Player(playerId) + "/social-link";
    public static string RoomToken(string playerId) => Player(playerId) + "/room-token";
    /// <summary>GET: the balance and the last movements (<paramref name="max"/> at most).</summary>
    public static string WalletHistory(string playerId, int max) => Player(playerId) + "/wallet?max=" + max;
    /// <summary>POST: one of <see cref="WalletOperations"/>.</summary>
    public static string Wallet(string playerId, string operation) => Player(playerId) + "/wallet/" + operation;

    /// <summary>GET: the ids of the player's recorded matches.</summary>
    public static string PlayerMatches(string playerId) => Player(playerId) + "/matches";
    /// <summary>GET, without a session: the record of an ended match.</summary>
    public static string Match(string matchId) => "/v1/matches/" + Escape(matchId);

    /// <summary>
    /// Leaderboard("coinsLeaderboard", 0, 10) gives
    /// /v1/leaderboards/coinsLeaderboard?start=0&amp;max=10; the numbers are not range-checked
    /// here.
    /// </summary>
    public static string Leaderboard(string statisticName, int startPosition, int maxResults) =>
        $"/v1/leaderboards/{Escape(statisticName)}?start={startPosition}&max={maxResults}";
    public static string LeaderboardAround(string statisticName, string playerId, int maxResults) =>
        $"/v1/leaderboards/{Escape(statisticName)}/around/{Escape(playerId)}?max={maxResults}";

    /// <summary>
    /// Ends without a slash, so each suffix added by a caller must begin with one.
    /// </summary>
    private static string Player(string playerId) => "/v1/players/" + Escape(playerId);
    /// <summary>
    /// Takes a single segment, never a whole path, because slashes are encoded too: "a/b" becomes
    /// "a%2Fb". Null throws ArgumentNullException.
    /// </summary>
    private static string Escape(string segment) => Uri.EscapeDataString(segment);
}
