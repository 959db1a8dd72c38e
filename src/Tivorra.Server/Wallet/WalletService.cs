/*
 * Decides the coin movements a player can request: starting coins, wheel spins, purchases, video
 * rewards and other bonuses. Most methods hand the ledger a callback that reads what it needs
 * through the transaction and returns either a Movement or an ApiProblem. Payouts that may happen
 * once rest on claims, strings naming the event, so a fresh idempotency key does not pay again. A
 * video takes two calls: StartViewAsync stores the view, and RewardViewAsync pays against that
 * row. StakeAsync and FinishAsync look up results under the match's keys and decide no movement
 * themselves.
 */
using System.Globalization;
using System.Security.Cryptography;
using Dapper;
using Microsoft.AspNetCore.Http;
using Tivorra.Protocol;
using Tivorra.Server.Api;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Server.Wallet;

/// <summary>
/// The wallet operations a player asks for. Each decides inside the ledger's transaction, on the server's clock
/// and price list, so that a balance, its entry and the keys beside it change together or not at all.
/// </summary>
internal sealed class WalletService(WalletLedger ledger, ServerSettings settings, TimeProvider time, IEnumerable<IRoomRecords> rooms)
{
    public const int MaxHistory = 50;

    /// <summary>
    /// Out-of-range sizes are clamped, not refused: 0 or a negative number becomes 1, and 500
    /// becomes 50.
    /// </summary>
    public Task<WalletHistoryResponse> HistoryAsync(string playerId, int max, CancellationToken ct) =>
        ledger.HistoryAsync(playerId, Math.Clamp(max, 1, MaxHistory), ct);

    /// <summary>
    /// The amount depends on whether the account row holds a social id at the time of the call, not
    /// on anything the request says.
    /// </summary>
    public Task<Outcome<WalletResponse>> StartingCoinsAsync(string playerId, WalletRequest request, CancellationToken ct) =>
        ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.StartingCoins, async tx =>
        {
            // The claim names only the player, so a second request is refused even under a new
            // idempotency key.
            if (!await tx.TryClaimAsync("start:" + playerId)) return AlreadyClaimed("This account has had its starting coins.");
            var socialId = await tx.Connection.ExecuteScalarAsync<string?>(tx.Command(
                "SELECT social_id FROM accounts WHERE player_id = @playerId", new { playerId }));
            // A social account's starting coins include what a link would pay, so it is never paid again.
            if (socialId is not null) await tx.TryClaimAsync("link:" + socialId);
            // The dictionary sets the player's server-owned keys in the same movement as the
            // coins. Since the free-spin time starts at now, the first free spin falls due one
            // full FreeSpinPeriod later, not at once.
            return new Movement(socialId is null ? WalletPrices.StartingCoinsGuest : WalletPrices.StartingCoinsSocial,
                WalletReasons.StartingCoins, socialId is null ? "guest" : "social", new Dictionary<string, string>
                {
                    [ServerOwnedKeys.TotalEarnings] = "0",
                    [ServerOwnedKeys.Chats] = "",
                    [ServerOwnedKeys.Emoji] = "",
                    [ServerOwnedKeys.GamesPlayed] = "0",
                    [ServerOwnedKeys.TwoPlayerWins] = "0",
                    [ServerOwnedKeys.FourPlayerWins] = "0",
                    [ServerOwnedKeys.FreeSpinTime] = Ticks(tx.Now),
                });
        }, ct);

    /// <summary>
    /// Free and paid spins share the draw and differ in their gate: a free one is limited by time,
    /// a paid one by balance.
    /// </summary>
    public Task<Outcome<WalletResponse>> SpinAsync(string playerId, WheelSpinRequest request, CancellationToken ct) =>
        ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.WheelSpin, async tx =>
        {
            // Stays empty for a paid spin, so paying for a turn leaves the free-spin time as it
            // was.
            var data = new Dictionary<string, string>();
            var cost = 0;
            if (request.Free)
            {
                var last = ParseTicks(await tx.ReadDataAsync(ServerOwnedKeys.FreeSpinTime));
                // With no readable stored time the due moment is DateTime.MinValue, which lets the
                // spin through at once.
                var due = last is { } t ? t + settings.FreeSpinPeriod : DateTime.MinValue;
                // DateTime comparison ignores Kind, so both sides must be UTC for the test below
                // to be right.
                var now = DateTimeOffset.FromUnixTimeMilliseconds(tx.Now).UtcDateTime;
                // The comparison is strict: a spin asked for exactly at the due moment is allowed.
                if (due > now)
                    return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.NotReady,
                        $"The free spin is due at {due:u}; nothing moved.");
                // The next period counts from this spin, not from when it fell due, so days of
                // waiting do not save up several free spins.
                data[ServerOwnedKeys.FreeSpinTime] = Ticks(tx.Now);
            }
            else
            {
                cost = settings.WheelTurnCost;
                // The balance must cover the whole turn before the draw; a possible prize does not
                // count towards it. At a cost of 300, a balance of 299 is refused.
                if (tx.Balance < cost) return NotEnough(tx.Balance, cost);
            }
            // The draw returns an index, so the prize below must be read from the same
            // settings.Wheel list.
            var sector = WalletPrices.Draw(settings.Wheel);
            // Cost and prize go into one net movement: a prize of 100 on a 300-coin turn moves
            // -200, while on a free spin, where cost stayed 0, it moves +100.
            return new Movement(settings.Wheel[sector].Prize - cost, request.Free ? WalletReasons.FreeSpin : WalletReasons.PaidSpin,
                "sector:" + sector.ToString(CultureInfo.InvariantCulture), data, sector);
        }, ct);

    /// <summary>
    /// Shop and index are checked before the ledger is called, so a malformed purchase never
    /// reaches a transaction.
    /// </summary>
    public Task<Outcome<WalletResponse>> BuyAsync(string playerId, ShopPurchaseRequest request, CancellationToken ct)
    {
        var prices = request.Shop switch
        {
            WalletShops.Chats => WalletPrices.ChatPrices,
            WalletShops.Emoji => WalletPrices.EmojiPrices,
            _ => default,
        };
        // An unknown shop leaves the array at its default, whose Length throws when read. This
        // test must therefore stay ahead of the index check.
        if (prices.IsDefault) return Task.FromResult<Outcome<WalletResponse>>(ApiProblem.BadInput("The shop must be Chats or Emoji."));
        // With the current lists the valid indexes are 0 to 5 for Chats and 0 to 4 for Emoji.
        if (request.Index < 0 || request.Index >= prices.Length)
            return Task.FromResult<Outcome<WalletResponse>>(ApiProblem.BadInput($"The shop has packs 0 to {prices.Length - 1}."));
        var price = prices[request.Index];
        return ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.ShopPurchase, async tx =>
        {
            // The shop's name is also the data key of the owned list. The switch above has already
            // limited it to two known names, so a request cannot reach another key this way.
            var owned = await tx.ReadDataAsync(request.Shop) ?? "";
            // The quotes keep indexes apart in the substring search: a bare 1 would also be found
            // inside 10, but '1' does not occur in '10'.
            var entry = "'" + request.Index.ToString(CultureInfo.InvariantCulture) + "'";
            // Ownership is tested before the balance, so an owner who is short of coins hears that
            // the pack is owned, not that it is too dear.
            if (owned.Contains(entry, StringComparison.Ordinal))
                return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.AlreadyOwned, "This pack is owned already; nothing moved.");
            if (tx.Balance < price) return NotEnough(tx.Balance, price);
            // The entry is appended to the stored text: buying pack 0 and then pack 3 from an
            // empty list gives ;'0' and then ;'0';'3'. The list and the price travel in one
            // movement.
            return new Movement(-price, WalletReasons.ShopPurchase, request.Shop + ":" + request.Index.ToString(CultureInfo.InvariantCulture),
                new Dictionary<string, string> { [request.Shop] = owned + ";" + entry });
        }, ct);
    }

    /// <summary>
    /// Stores the start of a video and moves no coins. The time recorded here is what
    /// RewardViewAsync later measures the video's length from.
    /// </summary>
    public async Task<Outcome<AdViewResponse>> StartViewAsync(string playerId, AdViewRequest request, CancellationToken ct)
    {
        if (!WalletPrices.Placements.Contains(request.Placement)) return ApiProblem.BadInput("There is no rewarded video of this placement.");
        // Only the end-of-match video pays by a match's stake, so it must name the match; the
        // other placements must leave the reference null.
        if (request.Placement == WalletPrices.FinishCoinsPlacement)
        {
            if (InputRules.CheckText(request.Reference, "The match", InputRules.MaxIdLength) is { } bad) return ApiProblem.BadInput(bad);
        }
        else if (request.Reference is not null) return ApiProblem.BadInput("Only the end-of-match video names a match.");
        // Sixteen random bytes give an id of 32 hexadecimal characters.
        var viewId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        // The start is in Unix milliseconds, the unit RewardViewAsync subtracts in.
        await ledger.Database.ExecuteWriteAsync(
            "INSERT INTO ad_views (view_id, player_id, placement, reference, started_at) VALUES (@viewId, @playerId, @Placement, @Reference, @now)",
            new { viewId, playerId, request.Placement, request.Reference, now = time.GetUtcNow().ToUnixTimeMilliseconds() }, ct);
        // Rounded up to whole seconds so that a client waiting the stated time is not early: a
        // length of 14.2 seconds is announced as 15.
        return new AdViewResponse(viewId, (int)Math.Ceiling(settings.RewardedVideoLength.TotalSeconds));
    }

    /// <summary>
    /// The checks run from view to length to daily limit, and only then is the view claimed, so a
    /// request that comes too early or over the limit has not claimed its view.
    /// </summary>
    public Task<Outcome<WalletResponse>> RewardViewAsync(string playerId, AdRewardRequest request, CancellationToken ct) =>
        ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.AdReward, async tx =>
        {
            // The player id is part of the lookup, so another player's view id reads as not found.
            // The aliases must match the properties of ViewRow.
            var view = await tx.Connection.QueryFirstOrDefaultAsync<ViewRow>(tx.Command(
                "SELECT placement AS Placement, reference AS Reference, started_at AS StartedAt FROM ad_views WHERE view_id = @ViewId AND player_id = @playerId",
                new { request.ViewId, playerId }));
            if (view is null) return new ApiProblem(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "There is no such video view of this player.");
            if (tx.Now - view.StartedAt < (long)settings.RewardedVideoLength.TotalMilliseconds)
                return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.NotReady, "The video has not run its full length; nothing moved.");
            // A day starts at midnight UTC whatever the player's time zone: rewards at 23:59 and
            // 00:01 UTC count towards different days.
            var dayStart = new DateTimeOffset(DateTimeOffset.FromUnixTimeMilliseconds(tx.Now).UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
            // Every placement is booked under the same reason, so the limit is shared between them
            // and not counted per placement.
            var today = await tx.Connection.ExecuteScalarAsync<long>(tx.Command(
                "SELECT COUNT(*) FROM wallet_entries WHERE player_id = @playerId AND reason = @reason AND created_at >= @dayStart",
                new { playerId, reason = WalletReasons.AdReward, dayStart }));
            // The count excludes the current request: with a limit of 10, the tenth reward sees 9
            // and passes, and the eleventh sees 10 and is refused.
            if (today >= settings.DailyVideoRewards)
                return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.DailyLimitReached,
                    $"At most {settings.DailyVideoRewards} rewarded videos pay a day; nothing moved.");
            // Ties the payout to the view itself, so one view cannot pay twice under two
            // idempotency keys.
            if (!await tx.TryClaimAsync("view:" + request.ViewId)) return AlreadyClaimed("This video has paid its reward.");
            // Placements without a case below keep 0: their view is claimed and recorded as a
            // reward, but adds no coins.
            var amount = 0;
            switch (view.Placement)
            {
                case WalletPrices.MenuCoinsPlacement:
                    amount = WalletPrices.MenuVideoReward;
                    break;
                case WalletPrices.FinishCoinsPlacement:
                    // The null-forgiving mark leans on StartViewAsync, which checks the reference
                    // text before storing a view of this placement.
                    var stake = await MatchLedger.StakeOfSeatAsync(tx, view.Reference!);
                    if (stake is null) return MatchLedger.Mismatch("The caller had no paid seat in that match.");
                    // Each view has its own claim, so two views of the same match would both get
                    // this far; this second claim, by match and player, lets only one of them pay.
                    if (!await tx.TryClaimAsync($"finish-video:{view.Reference}:{playerId}")) return AlreadyClaimed("This match's video has paid already.");
                    // Half the stake with any fraction dropped: 500 pays 250, and 25 would pay 12.
                    amount = (int)(stake.Value / 2);
                    break;
            }
            return new Movement(amount, WalletReasons.AdReward, view.Reference is null ? view.Placement : view.Placement + ":" + view.Reference);
        }, ct);

    /// <summary>
    /// Pays once per social account, not once per player: a second player carrying the same social
    /// id finds the claim taken.
    /// </summary>
    public Task<Outcome<WalletResponse>> SocialLinkBonusAsync(string playerId, WalletRequest request, CancellationToken ct) =>
        ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.SocialLinkBonus, async tx =>
        {
            var socialId = await tx.Connection.ExecuteScalarAsync<string?>(tx.Command(
                "SELECT social_id FROM accounts WHERE player_id = @playerId", new { playerId }));
            if (socialId is null) return ApiProblem.BadInput("This account has no linked social-network account.");
            // StartingCoinsAsync takes this same claim for a social account, so the prefix must
            // stay equal in both. A guest who starts with 5000 and links later gets 15000 more,
            // which equals the 20000 of a social start.
            if (!await tx.TryClaimAsync("link:" + socialId)) return AlreadyClaimed("This social-network account has paid its link bonus.");
            return new Movement(WalletPrices.SocialLinkBonus, WalletReasons.SocialLinkBonus, "social");
        }, ct);

    /// <summary>
    /// The claim holds only the invited account, so whichever player names it first uses it up for
    /// everyone.
    /// </summary>
    public Task<Outcome<WalletResponse>> InviteRewardAsync(string playerId, InviteRewardRequest request, CancellationToken ct)
    {
        if (InputRules.CheckText(request.InvitedAccount, "The invited account", InputRules.MaxIdLength) is { } bad)
            return Task.FromResult<Outcome<WalletResponse>>(ApiProblem.BadInput(bad));
        // The reward is 0 coins at present, yet the claim is still taken. Raising the price later
        // would not pay for accounts already claimed.
        return ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.InviteReward, async tx =>
            await tx.TryClaimAsync("invite:" + request.InvitedAccount)
                ? new Movement(WalletPrices.InviteReward, WalletReasons.InviteReward, "invite")
                : AlreadyClaimed("This account has been invited before."), ct);
    }

    /// <summary>
    /// Requires a paid seat in the match, then claims by match and player, so each seated player
    /// can be paid once for the same match.
    /// </summary>
    public Task<Outcome<WalletResponse>> ShareRewardAsync(string playerId, ShareRewardRequest request, CancellationToken ct) =>
        ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.ShareReward, async tx =>
        {
            if (await MatchLedger.StakeOfSeatAsync(tx, request.Match) is null) return MatchLedger.Mismatch("The caller had no paid seat in that match.");
            return await tx.TryClaimAsync($"share:{request.Match}:{playerId}")
                ? new Movement(WalletPrices.ShareReward, WalletReasons.ShareReward, request.Match)
                : AlreadyClaimed("This match's share has paid already.");
        }, ct);

    public Task<Outcome<WalletResponse>> DevelopmentGrantAsync(string playerId, WalletRequest request, CancellationToken ct)
    {
        // The switch is read before the ledger is called, so a server without grants never opens a
        // transaction for one.
        if (!settings.DevelopmentGrants)
            return Task.FromResult<Outcome<WalletResponse>>(ApiProblem.NotAllowed("Development grants are switched off on this server."));
        // Takes no claim, unlike the one-time bonuses: the callback ignores the transaction and
        // always decides on the same amount.
        return ledger.ApplyAsync(playerId, request.IdempotencyKey, ApiRoutes.WalletOperations.DevelopmentGrant,
            _ => Task.FromResult<WalletDecision>(new Movement(WalletPrices.DevelopmentGrant, WalletReasons.DevelopmentGrant, null)), ct);
    }

    /// <summary>
    /// The stake of the caller's seat in the match of room <c>Room</c>, as the server took it when the match started.
    /// Only a table the server referees holds stakes; this request moves nothing: it answers under the match's own
    /// key, so it can only repeat what the room's referee did.
    /// </summary>
    public async Task<Outcome<WalletResponse>> StakeAsync(string playerId, MatchStakeRequest request, CancellationToken ct)
    {
        // A missing room is answered as a match that is not refereed, while a malformed room name
        // is bad input.
        if (request.Room is null) return NotRefereed("A match without a room of the server's is played for no coins.");
        if (InputRules.CheckText(request.Room, "The room", InputRules.MaxIdLength) is { } badRoom) return ApiProblem.BadInput(badRoom);
        var seat = await FindSeatAsync(request.Room, playerId);
        if (seat is null) return MatchLedger.Mismatch("The caller is not a member of that room.");
        // Only the presence of this property marks the room as refereed; its value is not read
        // here.
        if (!seat.Properties.ContainsKey(MatchReferee.CommitmentProperty)) return NotRefereed("The server does not referee that room's match.");
        // Room and incarnation together name the match, for example R1#3, so the same room under
        // another incarnation has other keys.
        var matchId = request.Room + "#" + seat.Incarnation.ToString(CultureInfo.InvariantCulture);
        // The key comes from the match, not from the request. The callback can only refuse, so a
        // success has to come from what is already recorded under that key.
        return await ledger.ApplyAsync(playerId, MatchSettlement.StakeKey(matchId), ApiRoutes.WalletOperations.MatchStake,
            _ => Task.FromResult<WalletDecision>(new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.NotReady,
                "The server takes the stake when the match starts; ask again then. Nothing moved.")), ct);
    }

    /// <summary>The prize the room's referee paid the caller's seat, on the server's finishing order; this request moves nothing.</summary>
    public async Task<Outcome<WalletResponse>> FinishAsync(string playerId, MatchFinishRequest request, CancellationToken ct)
    {
        // A match id is a room id plus # and a number, so it may be longer than a single id; hence
        // the doubled limit.
        if (InputRules.CheckText(request.Match, "The match", InputRules.MaxIdLength * 2) is { } bad) return ApiProblem.BadInput(bad);
        // Asked first so that the caller can tell a match the server never refereed from one where
        // this seat has no prize yet.
        if (!await IsClaimedAsync(MatchSettlement.RefereedClaim(request.Match), ct))
            return NotRefereed("The server did not referee that match.");
        return await ledger.ApplyAsync(playerId, MatchSettlement.PrizeKey(request.Match), ApiRoutes.WalletOperations.MatchFinish,
            _ => Task.FromResult<WalletDecision>(new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.NotReady,
                "The server has given this seat no prize yet (it pays the first places as the rules give them). Nothing moved.")), ct);
    }

    private static ApiProblem NotRefereed(string detail) => new(StatusCodes.Status409Conflict, ErrorCodes.NotRefereed,
        detail + " Only the matches the server referees move coins; nothing moved.");

    /// <summary>
    /// Reads the claim on a connection of its own, outside any ledger transaction, and closes it on
    /// return.
    /// </summary>
    private async Task<bool> IsClaimedAsync(string claim, CancellationToken ct)
    {
        await using var c = await ledger.Database.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM wallet_claims WHERE claim = @claim", new { claim }, cancellationToken: ct)) > 0;
    }

    /// <summary>
    /// Asks the registered room records in turn and stops at the first that knows the seat; null
    /// means none of them does.
    /// </summary>
    private async Task<RoomSeat?> FindSeatAsync(string room, string playerId)
    {
        foreach (var r in rooms)
            if (await r.FindSeatAsync(room, playerId) is { } seat) return seat;
        return null;
    }

    /// <summary>
    /// Only words the refusal; the caller has to compare balance and price itself.
    /// </summary>
    internal static ApiProblem NotEnough(int balance, int price) => new(StatusCodes.Status409Conflict, ErrorCodes.InsufficientCoins,
        $"This costs {price} coins and the balance is {balance}; nothing moved.");

    private static ApiProblem AlreadyClaimed(string detail) => new(StatusCodes.Status409Conflict, ErrorCodes.AlreadyClaimed, detail + " Nothing moved.");

    /// <summary>The free-spin time as stored: 100-nanosecond ticks of the server's UTC clock.</summary>
    private static string Ticks(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcTicks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses Ticks. Missing, unreadable, negative or too large text gives null instead of the
    /// exception the DateTime constructor throws outside its range, and SpinAsync treats null as a
    /// spin that is due.
    /// </summary>
    private static DateTime? ParseTicks(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t >= 0 && t <= DateTime.MaxValue.Ticks
            ? new DateTime(t, DateTimeKind.Utc) : null;

    /// <summary>
    /// Dapper fills this by column name, so renaming a property means renaming its alias in
    /// RewardViewAsync's query.
    /// </summary>
    private sealed class ViewRow
    {
        public string Placement { get; set; } = "";
        public string? Reference { get; set; }
        public long StartedAt { get; set; }
    }
}
