/*
 * Drives the wallet of a real server through the same HTTP client the game uses, and checks the
 * answers together with what the server stored. xUnit builds a new instance for each test, so
 * InitializeAsync gives each one its own server and its own clock, which moves when a test
 * advances it. A typical test signs a guest in with NewPlayer, sends operations, repeats one of
 * them as a retry, and closes with AssertBalance to show that refusals and retries moved no coins.
 * Matches are settled through the server's own settlement service, because a client cannot take a
 * stake or award a prize by itself.
 */
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using Tivorra.Server.Wallet;

namespace Tivorra.Server.Tests;

/// <summary>The wallet's operations on a real server: what each pays or charges, what it refuses with nothing
/// moved, and that a retry with the same idempotency key answers the first answer.</summary>
public sealed class WalletTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before each test body, so tests use it
    /// without a check.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// The cap of two videos a day lets the video test reach the limit with its third view. The
    /// token table decides which social account a token signs in as, so "token-of-ann" gives the
    /// social id "fb-ann".
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(s => s with
    {
        DailyVideoRewards = 2,
        SocialStandInTokens = new() { ["token-of-ann"] = "fb-ann", ["token-of-bob"] = "fb-bob" },
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Takes the starting coins by default, since most operations need a balance. Pass false where
    /// the test itself checks the first payment, because that payment is made once per player.
    /// </summary>
    private async Task<(HttpBackend Client, string Id)> NewPlayer(bool startingCoins = true)
    {
        var client = _server.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        if (startingCoins) (await client.Op(new StartingCoins())).Ok();
        return (client, id);
    }

    /// <summary>
    /// Checks the balance in four places that have to move together: the stored Coins value, the
    /// history's balance, the sum of the entries and the leaderboard statistic. The sum only works
    /// out while the history answer carries every entry of the player, so a test with a long
    /// history needs care here.
    /// </summary>
    private static async Task AssertBalance(HttpBackend client, string id, int expected)
    {
        Assert.Equal(expected.ToString(), await client.ReadValue(id, ServerOwnedKeys.Coins));
        var history = (await client.History()).Ok();
        Assert.Equal(expected, history.Balance);
        Assert.Equal(expected, history.Entries.Sum(e => (long)e.Amount));
        var stats = (await Calls.Call<IReadOnlyList<StatisticValue>>((ok, err) => client.GetPlayerStatistics(ok, err))).Ok();
        Assert.Equal(expected, stats.Single(s => s.StatisticName == StatisticNames.CoinsLeaderboard).Value);
    }

    /// <summary>A retry's answer is the first answer, down to the keys it set.</summary>
    private static void AssertSame(WalletResult first, WalletResult retry)
    {
        // The data pairs are sorted by key first, so a different order of the same keys does not
        // count as a different answer.
        Assert.Equal((first.Balance, first.Entry, first.Sector), (retry.Balance, retry.Entry, retry.Sector));
        Assert.Equal(first.Data.OrderBy(p => p.Key), retry.Data.OrderBy(p => p.Key));
    }

    /// <summary>
    /// Goes through Unix milliseconds to drop the finer ticks, which matches the precision the
    /// server stores: 1.2345 s becomes 1.234 s. It reads the clock at the moment of the call, so
    /// compare it before advancing the time again.
    /// </summary>
    private string ServerNowTicks => DateTimeOffset.FromUnixTimeMilliseconds(_server.Time.GetUtcNow().ToUnixTimeMilliseconds()).UtcTicks.ToString();

    private static void AssertRefused(Answer<WalletResult> answer, string code) => Assert.Equal(code, answer.Failed().Code);

    [Fact]
    public async Task Starting_coins_are_paid_once_with_the_records_first_keys_and_a_retry_moves_nothing()
    {
        // Without the helper's starting coins, as this test needs the wallet before its first
        // entry.
        var (me, id) = await NewPlayer(startingCoins: false);
        var op = new StartingCoins();
        var first = (await me.Op(op)).Ok();
        // Entries are numbered per player from 1, and the starting coins are the first one.
        Assert.Equal((WalletPrices.StartingCoinsGuest, WalletReasons.StartingCoins, 1L), (first.Balance, first.Entry.Reason, first.Entry.Number));
        var data = (await me.Read(id)).Ok();
        foreach (var key in new[] { "TotalEarnings", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins" }) Assert.Equal("0", data[key].Value);
        Assert.Equal(("", ""), (data["Chats"].Value, data["Emoji"].Value));
        // The last free spin is set to now although none was made, so a new player waits a whole
        // period for the first one.
        Assert.Equal(ServerNowTicks, data["FortuneWheelLastFreeTime"].Value);

        // Sending the same object again is a retry, because the object carries its idempotency
        // key. A new StartingCoins has a key of its own, so it is judged as a second claim and
        // refused.
        AssertSame(first, (await me.Op(op)).Ok());
        AssertRefused(await me.Op(new StartingCoins()), ErrorCodes.AlreadyClaimed);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest);
    }

    [Fact]
    public async Task A_social_account_starts_with_the_social_amount_and_can_never_add_the_link_bonus()
    {
        var me = _server.NewClient();
        // Signs in with the social account directly, so the account is social from its creation
        // and was never a guest.
        var id = (await Calls.Call<LoginResult>((ok, err) => me.LoginWithFacebook("token-of-ann", true, ok, err))).Ok().PlayFabId;
        Assert.Equal(WalletPrices.StartingCoinsSocial, (await me.Op(new StartingCoins())).Ok().Balance);
        // The social start already includes the bonus: 5000 for a guest plus 15000 for the link is
        // the 20000 a social account begins with. The link therefore counts as claimed, although
        // this player never asked for it.
        AssertRefused(await me.Op(new SocialLinkBonus()), ErrorCodes.AlreadyClaimed);
        await AssertBalance(me, id, WalletPrices.StartingCoinsSocial);
    }

    [Fact]
    public async Task The_link_bonus_is_paid_once_per_social_account_even_after_it_moves_and_comes_back()
    {
        var (me, id) = await NewPlayer();
        var (other, _) = await NewPlayer();
        // Without a linked social account the request is invalid rather than claimed. Nothing is
        // used up by it, as the bonus is still paid below once the link exists.
        Assert.Equal(ErrorCodes.InvalidParams, (await me.Op(new SocialLinkBonus())).Failed().Code);
        (await Calls.Call((ok, err) => me.LinkFacebookAccount("token-of-ann", false, ok, err))).Ok();
        var bonus = new SocialLinkBonus();
        var paid = (await me.Op(bonus)).Ok();
        Assert.Equal(WalletPrices.StartingCoinsGuest + WalletPrices.SocialLinkBonus, paid.Balance);
        AssertSame(paid, (await me.Op(bonus)).Ok());

        // The social account moves to another player and back: neither is paid for it again.
        (await Calls.Call((ok, err) => other.LinkFacebookAccount("token-of-ann", true, ok, err))).Ok();
        // The other player was never paid a link bonus and is still refused, because the claim
        // belongs to the social account and not to the player. A claim kept per player would let
        // one social account earn the bonus again on each new guest.
        AssertRefused(await other.Op(new SocialLinkBonus()), ErrorCodes.AlreadyClaimed);
        (await Calls.Call((ok, err) => me.LinkFacebookAccount("token-of-ann", true, ok, err))).Ok();
        // Coming back does not reopen the claim either. The new operation has a new key, so this
        // is a real second request and not a retry answered from the first.
        AssertRefused(await me.Op(new SocialLinkBonus()), ErrorCodes.AlreadyClaimed);
        await AssertBalance(me, id, paid.Balance);
    }

    [Fact]
    public async Task The_free_spin_comes_one_period_after_the_last_on_the_servers_clock()
    {
        var (me, id) = await NewPlayer();
        // Refused at once, because the starting coins set the last free spin to the current time.
        AssertRefused(await me.Op(new WheelSpin(Free: true)), ErrorCodes.NotReady);
        // Advances by exactly one period, so the test also fixes the boundary: the spin is ready
        // when the period has just passed, not only after it.
        _server.Time.Advance(_server.Settings.FreeSpinPeriod);
        var spin = new WheelSpin(Free: true);
        var free = (await me.Op(spin)).Ok();
        // The sector is drawn by the server and differs between runs, so the expected prize is
        // looked up from the sector in the answer.
        var prize = WalletPrices.Wheel[free.Sector!.Value].Prize;
        Assert.Equal((prize, WalletReasons.FreeSpin), (free.Entry.Amount, free.Entry.Reason));
        // A free spin moves the timer to the server's present time, which is why the next free
        // spin below is refused again.
        Assert.Equal(ServerNowTicks, free.Data["FortuneWheelLastFreeTime"]);
        AssertSame(free, (await me.Op(spin)).Ok());
        AssertRefused(await me.Op(new WheelSpin(Free: true)), ErrorCodes.NotReady);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest + prize);
    }

    [Fact]
    public async Task A_paid_spin_charges_the_turn_and_pays_the_sector_and_is_refused_without_the_coins()
    {
        var (me, id) = await NewPlayer();
        var paid = (await me.Op(new WheelSpin(Free: false))).Ok();
        // Cost and prize are one entry with the net amount, not two. A sector that pays less than
        // the turn costs gives a negative amount.
        Assert.Equal(WalletPrices.Wheel[paid.Sector!.Value].Prize - WalletPrices.WheelTurnCost, paid.Entry.Amount);
        // A paid spin leaves the free spin's timer alone, so paying never delays the next free
        // one.
        Assert.DoesNotContain("FortuneWheelLastFreeTime", paid.Data.Keys);

        // A second player spends the whole balance on one pack. Reaching exactly zero is allowed,
        // and the spin is then refused for lack of coins even though its prize might have covered
        // the cost.
        var (poor, poorId) = await NewPlayer();
        (await poor.Op(new PackPurchase("Chats", 1))).Ok(); // 5000 of 5000
        AssertRefused(await poor.Op(new WheelSpin(Free: false)), ErrorCodes.InsufficientCoins);
        await AssertBalance(poor, poorId, 0);
        await AssertBalance(me, id, paid.Balance);
    }

    [Fact]
    public void The_wheel_draws_its_sectors_by_weight_and_never_a_weightless_one()
    {
        // The first sector has weight 0 and the second weight 100, so each of the 50 draws has to
        // land on index 1.
        WheelSector[] rigged = [new(0, 1), new(100, 777)];
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(1, WalletPrices.Draw(rigged)));
        // Tries each possible draw once instead of sampling, so the counts are exact and the test
        // cannot fail by chance. With weights 2 and 3 the sum is 5, r runs from 1 to 4, and the
        // counts are 2 and 2.
        var counts = new int[WalletPrices.Wheel.Length];
        var sum = WalletPrices.Wheel.Sum(s => s.Weight);
        for (var r = 1; r < sum; r++) counts[WalletPrices.SectorOf(WalletPrices.Wheel, r)]++;
        // Draw r runs over 1 .. sum − 1: each sector's share is its weight, the last one's one less.
        Assert.Equal(WalletPrices.Wheel.Select((s, i) => i == WalletPrices.Wheel.Length - 1 ? s.Weight - 1 : s.Weight), counts);
    }

    [Fact]
    public async Task The_shop_charges_the_servers_price_grants_the_pack_and_refuses_an_owned_or_unaffordable_one()
    {
        var (me, id) = await NewPlayer();
        var buy = new PackPurchase("Chats", 0);
        var bought = (await me.Op(buy)).Ok();
        // A purchase is an entry with a negative amount. The owned packs are kept as text that
        // starts empty, and buying pack 0 makes it ;'0', with the semicolon before the quoted
        // index.
        Assert.Equal((-WalletPrices.ChatPrices[0], ";'0'"), (bought.Entry.Amount, bought.Data["Chats"]));
        AssertSame(bought, (await me.Op(buy)).Ok());
        // A new key for a pack already owned is refused, while the retry above with the old key
        // got the first answer back.
        AssertRefused(await me.Op(new PackPurchase("Chats", 0)), ErrorCodes.AlreadyOwned);
        (await me.Op(new PackPurchase("Emoji", 0))).Ok();
        // Chat pack 1 costs the full 5000 starting coins, so after the two purchases above the
        // balance no longer covers it.
        AssertRefused(await me.Op(new PackPurchase("Chats", 1)), ErrorCodes.InsufficientCoins);
        // Index 6 is just past the chat packs, which run from 0 to 5. An unknown pack or an
        // unknown kind is an invalid request, answered before price or ownership matter.
        Assert.Equal(ErrorCodes.InvalidParams, (await me.Op(new PackPurchase("Chats", 6))).Failed().Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await me.Op(new PackPurchase("Coins", 0))).Failed().Code);

        var data = (await me.Read(id)).Ok();
        // The chat and emoji lists are separate, so pack 0 can be owned in both.
        Assert.Equal((";'0'", ";'0'"), (data["Chats"].Value, data["Emoji"].Value));
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest - WalletPrices.ChatPrices[0] - WalletPrices.EmojiPrices[0]);
    }

    [Fact]
    public async Task A_rewarded_video_pays_once_only_after_its_full_length_and_only_so_many_a_day()
    {
        var (me, id) = await NewPlayer();
        // Opening a view tells the server when the video began. The reward is then claimed by view
        // id, and the wait is measured on the server's clock.
        var view = (await me.View(WalletPrices.MenuCoinsPlacement)).Ok();
        Assert.Equal(15, view.Seconds);
        AssertRefused(await me.Op(new AdReward(view.ViewId)), ErrorCodes.NotReady);
        // Moves the clock by exactly the 15 seconds of the video, which is enough for the claim.
        _server.Time.Advance(TimeSpan.FromSeconds(15));
        var reward = new AdReward(view.ViewId);
        var paid = (await me.Op(reward)).Ok();
        Assert.Equal(WalletPrices.MenuVideoReward, paid.Entry.Amount);
        AssertSame(paid, (await me.Op(reward)).Ok());
        // A new key does not help, because the view itself has been used.
        AssertRefused(await me.Op(new AdReward(view.ViewId)), ErrorCodes.AlreadyClaimed);

        var (other, _) = await NewPlayer();
        // Another player's view is answered as not found, so a view id is of use only to the
        // player who opened it.
        Assert.Equal(ErrorCodes.NotFound, (await other.Op(new AdReward(view.ViewId))).Failed().Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await me.View("Rewarded_Anything")).Failed().Code);

        // The tokens video pays nothing but counts; the third video of the day is refused (the cap is 2 here).
        var tokens = (await me.View(WalletPrices.MenuTokensPlacement)).Ok();
        // Opening a third view is still allowed. The cap is checked when the reward is claimed, so
        // the refusal comes below: the first coins video and the tokens video make two.
        var third = (await me.View(WalletPrices.MenuCoinsPlacement)).Ok();
        _server.Time.Advance(TimeSpan.FromSeconds(15));
        // The reward of zero coins still writes an entry and uses up one of the day's two videos.
        Assert.Equal(0, (await me.Op(new AdReward(tokens.ViewId))).Ok().Entry.Amount);
        AssertRefused(await me.Op(new AdReward(third.ViewId)), ErrorCodes.DailyLimitReached);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest + WalletPrices.MenuVideoReward);
    }

    [Fact]
    public async Task The_invite_reward_is_paid_once_per_invited_account()
    {
        var (me, id) = await NewPlayer();
        var (other, _) = await NewPlayer();
        // The id is that of the invited social account, which does not have to exist as a player
        // here.
        var invite = new InviteReward("fb-bob");
        var first = (await me.Op(invite)).Ok();
        Assert.Equal((WalletPrices.InviteReward, WalletReasons.InviteReward), (first.Entry.Amount, first.Entry.Reason));
        AssertSame(first, (await me.Op(invite)).Ok());
        AssertRefused(await me.Op(new InviteReward("fb-bob")), ErrorCodes.AlreadyClaimed);
        // The claim is held by the invited account across all inviters, so a second player cannot
        // be paid for the same invitation.
        AssertRefused(await other.Op(new InviteReward("fb-bob")), ErrorCodes.AlreadyClaimed);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest + WalletPrices.InviteReward);
    }

    [Fact]
    public async Task The_development_grant_is_refused_while_the_setting_is_off()
    {
        var (me, id) = await NewPlayer();
        Assert.Equal(ErrorCodes.NotAllowed, (await me.Op(new DevelopmentGrant())).Failed().Code);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest);

        // The setting is fixed when a server starts, so the allowed case needs a second server.
        // The player there takes no starting coins, which makes the balance equal to the grant
        // alone.
        await using var open = await TestServer.StartAsync(s => s with { DevelopmentGrants = true });
        var dev = open.NewClient();
        var devId = (await dev.Guest()).Ok().PlayFabId;
        Assert.Equal(WalletPrices.DevelopmentGrant, (await dev.Op(new DevelopmentGrant())).Ok().Balance);
        await AssertBalance(dev, devId, WalletPrices.DevelopmentGrant);
    }

    [Fact]
    public async Task A_key_used_for_one_operation_is_refused_for_another()
    {
        var (me, id) = await NewPlayer();
        var buy = new PackPurchase("Chats", 0);
        (await me.Op(buy)).Ok();
        // The spin borrows the purchase's key. Without this refusal the server would have to
        // either answer a spin with the result of a purchase or run a second operation under a key
        // that already has an answer.
        AssertRefused(await me.Op(new WheelSpin(false) { IdempotencyKey = buy.IdempotencyKey }), ErrorCodes.IdempotencyKeyReused);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest - WalletPrices.ChatPrices[0]);
    }

    /// <summary>What the server's referee does with the wallet for a match against a bot: the stake when it starts.</summary>
    private async Task<string> RefereedMatchAgainstABot(TestServer on, string id, int stake, string table = "table")
    {
        // The match id is derived from the table, so a test that needs a second match has to pass
        // another table name.
        var match = table + "#1";
        // Takes the stake through the service directly, without playing a match. The bot holds a
        // seat, but only the human player is in the last list, as a bot has no wallet to charge.
        await on.Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>().TakeStakesAsync(
            new Tivorra.Server.Realtime.Referee.MatchStakes(match, table, stake, MatchGameTypes.TwoPlayer, [id, "_BOT1"], [id]), CancellationToken.None);
        return match;
    }

    [Fact]
    public async Task A_refereed_match_against_a_bot_pays_its_prize_once_and_the_players_ask_answers_what_the_server_paid()
    {
        var (me, id) = await NewPlayer();
        var match = await RefereedMatchAgainstABot(_server, id, 500);
        // The game counts as played when the stake is taken, before there is any result.
        Assert.Equal("1", await me.ReadValue(id, "GamesPlayed"));
        // Before the server gives the place the ask moves nothing.
        AssertRefused(await me.Op(new MatchFinish(match)), ErrorCodes.NotReady);
        var settlement = _server.Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>();
        // Called twice on purpose: settling the same prize again must not pay again, which the
        // final balance shows.
        await settlement.PayPrizeAsync(match, id, [id, "_BOT1"], CancellationToken.None);
        await settlement.PayPrizeAsync(match, id, [id, "_BOT1"], CancellationToken.None);

        // The client's request pays nothing itself and returns the entry the settlement wrote. The
        // prize of 1000 is the stake of 500 for each of the two seats.
        var prize = (await me.Op(new MatchFinish(match))).Ok();
        Assert.Equal((1000, WalletReasons.MatchPrize, match), (prize.Entry.Amount, prize.Entry.Reason, prize.Entry.Reference));
        Assert.Equal(("1000", "1"), (prize.Data["TotalEarnings"], prize.Data["TwoPlayerWins"]));
        // This is a new operation with a new key, yet it gets the same answer and no
        // AlreadyClaimed. A player may ask for the result of a match as often as needed.
        AssertSame(prize, (await me.Op(new MatchFinish(match))).Ok());

        // The end-of-match video pays half this match's stake, once; the share reward once.
        var view = (await me.View(WalletPrices.FinishCoinsPlacement, match)).Ok();
        _server.Time.Advance(TimeSpan.FromSeconds(15));
        // Half of the stake of 500.
        Assert.Equal(250, (await me.Op(new AdReward(view.ViewId))).Ok().Entry.Amount);
        // A second view for the same match can be opened, but its claim is refused because the
        // match has already paid. The daily cap of two is not the reason, as only one video has
        // been rewarded so far.
        var again = (await me.View(WalletPrices.FinishCoinsPlacement, match)).Ok();
        _server.Time.Advance(TimeSpan.FromSeconds(15));
        AssertRefused(await me.Op(new AdReward(again.ViewId)), ErrorCodes.AlreadyClaimed);
        Assert.Equal(WalletPrices.ShareReward, (await me.Op(new ShareReward(match))).Ok().Entry.Amount);
        AssertRefused(await me.Op(new ShareReward(match)), ErrorCodes.AlreadyClaimed);
        // The match adds 500 net, which is the prize of 1000 less the stake of 500. The video then
        // adds 250 and the share reward comes on top.
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest + 500 + 250 + WalletPrices.ShareReward);
    }

    /// <summary>Forged requests for match money: why, the operation, the body ("ME" the caller), the status and code.</summary>
    private static readonly (string Why, string Operation, string Body, int Status, string Code)[] ForgedMatchMoney =
    [
        // A match the client plays alone against bots, without a room of the server's.
        ("a stake without a room", ApiRoutes.WalletOperations.MatchStake, """{"idempotencyKey":"k1","room":null}""", 409, ErrorCodes.NotRefereed),
        // The former shape, naming the stake, the game type and the seats itself.
        ("a stake with its own seats", ApiRoutes.WalletOperations.MatchStake,
            """{"idempotencyKey":"k2","room":null,"stake":500,"gameType":"TwoPlayer","seats":["ME","_BOT1"]}""", 400, ErrorCodes.InvalidRequest),
        ("a stake for a room the caller is not in", ApiRoutes.WalletOperations.MatchStake, """{"idempotencyKey":"k3","room":"ClassicTwoPlayer500-meet"}""", 409, ErrorCodes.MatchMismatch),
        // A prize for a match the server never refereed, with or without the finishing order the client saw.
        ("a prize of a made-up match", ApiRoutes.WalletOperations.MatchFinish, """{"idempotencyKey":"k4","match":"solo-ME-k1"}""", 409, ErrorCodes.NotRefereed),
        ("a prize with its own finishing order", ApiRoutes.WalletOperations.MatchFinish,
            """{"idempotencyKey":"k5","match":"solo-ME-k1","finishingOrder":["ME","_BOT1"]}""", 400, ErrorCodes.InvalidRequest),
    ];

    /// <summary>
    /// Sends each forged body as a signed-in player and runs on both databases, since the refusals
    /// must leave either of them unchanged.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_stake_or_prize_of_a_match_the_server_did_not_referee_is_refused_and_moves_no_coins(string provider)
    {
        // The SQLite run uses the class's own server. Any other provider gets a server of its own,
        // and disposing a null one does nothing.
        await using var other = provider == "sqlite" ? null : await TestServer.StartAsync(provider: provider);
        var on = other ?? _server;
        var me = on.NewClient();
        var login = (await me.Guest()).Ok();
        var id = login.PlayFabId;
        (await me.Op(new StartingCoins())).Ok();
        // A plain HTTP client is used because the typed operations cannot express these bodies,
        // such as a stake that names its own seats.
        using var http = new HttpClient { BaseAddress = on.Server.BaseAddress };

        foreach (var (why, operation, body, status, code) in ForgedMatchMoney)
        {
            // Puts the caller's id in place of each "ME" in the body. The replacement is
            // case-sensitive and leaves "-meet" in the room name alone, so a new row must not
            // contain a capital ME for any other purpose.
            using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.Wallet(id, operation))
            {
                Content = new StringContent(body.Replace("ME", id), System.Text.Encoding.UTF8, "application/json"),
            };
            // The request carries a valid session, so a refusal is about the match and not about
            // who is asking.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", login.SessionTicket);
            using var answer = await http.SendAsync(request);
            var problem = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<ProblemResponse>(answer.Content);
            // Status and code are compared as a pair inside Assert.True, so that a failure can
            // name the row and show the server's detail.
            Assert.True((status, code) == ((int)answer.StatusCode, problem?.Code), $"{why}: {(int)answer.StatusCode} {problem?.Code} {problem?.Detail}");
            if (code == ErrorCodes.NotRefereed) Assert.Contains("Only the matches the server referees move coins", problem!.Detail);
        }
        var history = (await me.History()).Ok();
        // The single entry is the starting coins: none of the refused requests left an entry, not
        // even one with amount zero.
        Assert.Equal((WalletPrices.StartingCoinsGuest, 1), (history.Balance, history.Entries.Count));
        Assert.Equal("0", await me.ReadValue(id, "GamesPlayed"));
    }

    [Fact]
    public async Task A_prize_is_refused_for_a_match_without_a_paid_seat()
    {
        var (me, id) = await NewPlayer();
        var (_, otherId) = await NewPlayer();
        // The match and its prize belong to the other player, while "me" has no seat in it.
        var match = await RefereedMatchAgainstABot(_server, otherId, 500);
        await _server.Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>().PayPrizeAsync(match, otherId, [otherId, "_BOT1"], CancellationToken.None);
        // The three refusals differ by what is missing. A refereed match with no prize for the
        // caller is not ready, an unknown match is not refereed, and the share reward for someone
        // else's match is a mismatch.
        Assert.Equal(ErrorCodes.NotReady, (await me.Op(new MatchFinish(match))).Failed().Code);
        AssertRefused(await me.Op(new MatchFinish("solo-nothing")), ErrorCodes.NotRefereed);
        AssertRefused(await me.Op(new ShareReward(match)), ErrorCodes.MatchMismatch);
        await AssertBalance(me, id, WalletPrices.StartingCoinsGuest);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Concurrent_operations_on_one_balance_lose_no_update_and_never_go_below_zero(string provider)
    {
        await using var server = provider == "sqlite" ? null : await TestServer.StartAsync(provider: provider);
        var on = server ?? _server;
        var me = on.NewClient();
        var id = (await me.Guest()).Ok().PlayFabId;
        (await me.Op(new StartingCoins())).Ok();

        // 40 paid spins and every pack at once on 5000 coins: whatever order they run in, none is lost and none
        // takes the balance below zero.
        var ops = Enumerable.Range(0, 40).Select(_ => (WalletOperation)new WheelSpin(false))
            .Concat(Enumerable.Range(0, 6).Select(i => new PackPurchase("Chats", i)))
            .Concat(Enumerable.Range(0, 5).Select(i => new PackPurchase("Emoji", i))).ToList();
        // Task.Run starts the 51 operations on pool threads, so they reach the server overlapping
        // instead of one after another.
        var answers = await Task.WhenAll(ops.Select(op => Task.Run(() => me.Op(op))));
        var accepted = answers.Where(a => a.Error is null).Select(a => a.Value!).ToList();
        // Lack of coins is the only refusal allowed. Each pack appears once in the list, so
        // AlreadyOwned cannot occur, and a database conflict must not reach the client as an
        // error.
        Assert.All(answers.Where(a => a.Error is not null), a => Assert.Equal(ErrorCodes.InsufficientCoins, a.Error!.Code));
        var history = (await me.History(50)).Ok();
        Assert.Equal(accepted.Count + 1, history.Entries.Count);
        // The history comes newest first and its numbers have no gaps. With 3 accepted operations
        // after the starting coins it reads 4, 3, 2, 1, so a lost or doubled entry would show
        // here.
        Assert.Equal(Enumerable.Range(1, accepted.Count + 1).Select(n => (long)n).Reverse(), history.Entries.Select(e => e.Number));
        Assert.All(history.Entries, e => Assert.InRange(e.BalanceAfter, 0, int.MaxValue));
        // Adds up the amounts the clients were told and compares them with the stored balance. An
        // update overwritten by a concurrent one would make the two differ.
        Assert.Equal(WalletPrices.StartingCoinsGuest + accepted.Sum(a => (long)a.Entry.Amount), history.Balance);
        await AssertBalance(me, id, history.Balance);
    }
}
