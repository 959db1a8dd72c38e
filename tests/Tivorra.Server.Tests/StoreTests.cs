/*
 * Checks the storage contract by running each test once per provider row, with a fresh
 * StoreFixture each time, so tests share no data. The tests call the stores directly and pass
 * times as plain numbers, which makes ordering and expiry exact without waiting on a clock. Most
 * write through one store and read back through the same or another one, for example a user data
 * batch that also updates statistics. They cover schema versions, account identity, batches,
 * leaderboards, friends, recovery codes and social links.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tivorra.Server.Storage;
using Tivorra.Server.Tests.Support;

namespace Tivorra.Server.Tests;

/// <summary>The stores behave the same on SQLite and on PostgreSQL.</summary>
public sealed class StoreTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Theory, SqliteData, PostgresData]
    public async Task Schema_upgrade_is_recorded_and_repeating_it_changes_nothing(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var player = await s.NewAccountAsync();
        // CreateAsync has already upgraded once, so this is the second run over a database that
        // holds an account.
        await Schema.UpgradeAsync(s.Database, NullLogger.Instance, None);
        await using var c = await s.Database.OpenAsync(None);
        Assert.Equal(Schema.LatestVersion, await c.ExecuteScalarAsync<long>("SELECT MAX(version) FROM schema_version"));
        // One row after two runs shows that the repeat added no version record; the account read
        // below shows that it kept the data.
        Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_version"));
        Assert.NotNull(await s.Accounts.GetAsync(player, None));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Of_a_list_of_ids_only_those_of_accounts_are_kept(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var (a, b) = (await s.NewAccountAsync(), await s.NewAccountAsync());
        // Besides the two real ids, the list holds an unknown one, an SQL fragment that must be
        // treated as plain text, and a lower-cased copy of a that must not add an entry.
        string[] asked = [a, "0000000000000000", b, "'; DROP TABLE accounts; --", a.ToLowerInvariant()];
        // Both sides are sorted because the order of the returned ids is not part of what is
        // checked.
        Assert.Equal(new[] { a, b }.Order(), (await s.Accounts.ExistingPlayerIdsAsync(asked, None)).Order());
        // An empty list must give an empty result, a case where a generated IN clause would easily
        // turn into invalid SQL.
        Assert.Empty(await s.Accounts.ExistingPlayerIdsAsync([], None));
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_database_newer_than_the_server_is_refused(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        // Sets the recorded version one above LatestVersion; the block disposes this connection
        // before the upgrade runs again.
        await using (var c = await s.Database.OpenAsync(None))
            await c.ExecuteAsync("UPDATE schema_version SET version = @v", new { v = Schema.LatestVersion + 1 });
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Schema.UpgradeAsync(s.Database, NullLogger.Instance, None));
        Assert.Contains("newer", e.Message);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Concurrent_creates_of_one_identity_make_exactly_one_account(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        // Eight tasks race with different player ids but the same CustomIdHash, so only that hash
        // can make them collide. Task.Run lets them overlap even where a provider completes its
        // calls synchronously.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => s.Accounts.TryCreateAsync(new Account
        {
            PlayerId = Security.Secrets.NewPlayerId(), CustomIdHash = "same-device", SessionStamp = "s", CreatedAt = 1,
        }, None))));
        // Exactly one call may return true; the other seven must return false, since an exception
        // from any of them would fail WhenAll.
        Assert.Single(results, created => created);
        Assert.NotNull(await s.Accounts.FindByCustomIdAsync("same-device", None));
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_batch_upserts_its_keys_and_its_statistics_together(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var p = await s.NewAccountAsync();
        await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["Coins"] = "5000", ["Chats"] = "" }, true,
            [new StatisticUpdate("coinsLeaderboard", 5000)], 10, 100, None);
        // The second batch leaves out Chats and lowers Coins, to show that absent keys survive and
        // that a statistic follows the latest value, not the highest.
        await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["Coins"] = "4500" }, true,
            [new StatisticUpdate("coinsLeaderboard", 4500)], 20, 100, None);

        var rows = (await s.UserData.GetAsync(p, publicOnly: false, None)).ToDictionary(r => r.Key);
        Assert.Equal("4500", rows["Coins"].Value);
        Assert.Equal(20, rows["Coins"].UpdatedAt);
        Assert.Equal("", rows["Chats"].Value);
        // Chats keeps time 10 from the first batch because the second, at time 20, did not name
        // it. Its empty value is stored as a value, not treated as a deletion.
        Assert.Equal(10, rows["Chats"].UpdatedAt);
        // Single proves that the second write updated the statistic row and did not add another.
        var stat = Assert.Single(await s.Statistics.GetForPlayerAsync(p, None));
        Assert.Equal(("coinsLeaderboard", 4500), (stat.Name, stat.Value));
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_batch_over_the_key_limit_writes_nothing(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var p = await s.NewAccountAsync();
        await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["a"] = "1", ["b"] = "1" }, true, [], 1, 3, None);
        // Rewriting known keys stays within the limit; two new keys would make four.
        Assert.Equal(UserDataWriteOutcome.Written,
            await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["a"] = "2", ["b"] = "2", ["c"] = "2" }, true, [], 2, 3, None));
        // The limit is 3 and a, b and c are stored, so adding d is refused although a alone could
        // be rewritten.
        Assert.Equal(UserDataWriteOutcome.TooManyKeys,
            await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["a"] = "3", ["d"] = "3" }, true,
                [new StatisticUpdate("coinsLeaderboard", 3)], 3, 3, None));
        var rows = (await s.UserData.GetAsync(p, false, None)).ToDictionary(r => r.Key, r => r.Value);
        // Key a still holds "2", not "3", so the refused batch was dropped whole; the empty
        // statistics below show the same for its score.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "2", ["b"] = "2", ["c"] = "2" }, rows);
        Assert.Empty(await s.Statistics.GetForPlayerAsync(p, None));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Text_is_stored_exactly_as_sent_and_private_keys_stay_private(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var p = await s.NewAccountAsync();
        // Quotes, comment marks, SQL, non-ASCII letters, an emoji, a line break and a tab must
        // come back unchanged, which fails if text is ever spliced into a statement or re-encoded.
        var tricky = "Robert'); DROP TABLE user_data;-- \"ünï😀\"\n\t;'2';'5'";
        await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["Name'--"] = tricky }, true, [], 1, 100, None);
        await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["Secret"] = "x" }, false, [], 1, 100, None);

        // With publicOnly true, Single also proves that the private key is left out, as two rows
        // would make it throw.
        Assert.Equal(tricky, (await s.UserData.GetAsync(p, true, None)).Single().Value);
        // Ordinal sorting keeps the expected order independent of the culture of the machine.
        Assert.Equal(["Name'--", "Secret"], (await s.UserData.GetAsync(p, false, None)).Select(r => r.Key).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(await s.UserData.GetAsync(p, true, None), r => r.Key == "Secret");
    }

    [Theory, SqliteData, PostgresData]
    public async Task Leaderboard_ranks_by_value_then_by_who_reached_it_first(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var players = new List<string>();
        // Values 500, 400, 400 (the earlier first), 300, 200.
        foreach (var (value, time) in new[] { (400, 20L), (500, 30L), (400, 10L), (300, 5L), (200, 1L) })
        {
            var p = await s.NewAccountAsync(displayName: "name" + value + "-" + time);
            players.Add(p);
            await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["Coins"] = value.ToString() }, true,
                [new StatisticUpdate("coinsLeaderboard", value)], time, 100, None);
        }
        var top = await s.Statistics.GetTopAsync("coinsLeaderboard", 0, 100, None);
        // Expected by index: 500 is players[1], then 400 at time 10 is players[2], 400 at time 20
        // is players[0], then 300 and 200.
        Assert.Equal([players[1], players[2], players[0], players[3], players[4]], top.Select(r => r.PlayerId));
        Assert.Equal([0, 1, 2, 3, 4], top.Select(r => r.Position));
        Assert.Equal("name500-30", top[0].DisplayName);

        // Starts at position 3 and asks for 10; only two rows remain, and their positions count
        // from the top of the board, not from the page.
        var page = await s.Statistics.GetTopAsync("coinsLeaderboard", 3, 10, None);
        Assert.Equal([(players[3], 3), (players[4], 4)], page.Select(r => (r.PlayerId, r.Position)));

        // players[0] is at position 2, so a window of 3 has one neighbour on each side: 1, 2, 3. A
        // window of 1 is the player alone.
        var around = await s.Statistics.GetAroundAsync("coinsLeaderboard", players[0], 3, None);
        Assert.Equal([1, 2, 3], around.Select(r => r.Position));
        var own = Assert.Single(await s.Statistics.GetAroundAsync("coinsLeaderboard", players[0], 1, None));
        Assert.Equal((players[0], 2, 400), (own.PlayerId, own.Position, own.Value));
        // At the bottom the window slides up and stays full.
        Assert.Equal([2, 3, 4], (await s.Statistics.GetAroundAsync("coinsLeaderboard", players[4], 3, None)).Select(r => r.Position));
        // A player without a score has no position to centre on, so the result is empty.
        Assert.Empty(await s.Statistics.GetAroundAsync("coinsLeaderboard", await s.NewAccountAsync(), 3, None));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Rewriting_an_unchanged_balance_keeps_its_place(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var first = await s.NewAccountAsync();
        var second = await s.NewAccountAsync();
        async Task Coins(string p, int v, long t) => await s.UserData.WriteBatchAsync(p, new Dictionary<string, string> { ["Coins"] = v.ToString() },
            true, [new StatisticUpdate("coinsLeaderboard", v)], t, 100, None);
        await Coins(first, 100, 1);
        await Coins(second, 100, 2);
        // The same value again at time 3. If that time replaced the stored 1, first would fall
        // behind second, who reached 100 at time 2.
        await Coins(first, 100, 3);
        Assert.Equal([first, second], (await s.Statistics.GetTopAsync("coinsLeaderboard", 0, 10, None)).Select(r => r.PlayerId));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Friends_are_listed_in_order_added_and_checked_against_accounts_and_limit(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var me = await s.NewAccountAsync();
        var a = await s.NewAccountAsync("Alice");
        var b = await s.NewAccountAsync();
        var c = await s.NewAccountAsync();
        // The last two numbers are the time and the friend limit, here 2.
        Assert.Equal(AddFriendOutcome.Added, await s.Friends.AddAsync(me, b, 1, 2, None));
        Assert.Equal(AddFriendOutcome.Added, await s.Friends.AddAsync(me, a, 2, 2, None));
        // The list is already full at 2, so this answer shows that an existing friend is
        // recognised before the limit is applied.
        Assert.Equal(AddFriendOutcome.AlreadyFriends, await s.Friends.AddAsync(me, a, 3, 2, None));
        Assert.Equal(AddFriendOutcome.TooManyFriends, await s.Friends.AddAsync(me, c, 4, 2, None));
        // The limit is raised to 10 so that a full list cannot be the reason for the refusal; the
        // id is again plain text that would match if it were run as SQL.
        Assert.Equal(AddFriendOutcome.PlayerNotFound, await s.Friends.AddAsync(me, "NOSUCHPLAYER' OR 1=1 --", 5, 10, None));
        // b comes first because it was added at time 1, and its missing display name stays null.
        Assert.Equal([(b, (string?)null), (a, "Alice")], (await s.Friends.GetAsync(me, None)).Select(f => (f.PlayerId, f.DisplayName)));
        // Friendship goes one way: me added a, yet a's own list stays empty.
        Assert.Empty(await s.Friends.GetAsync(a, None));

        await s.Friends.RemoveAsync(me, b, None);
        // Removing a friend who is already gone must pass quietly.
        await s.Friends.RemoveAsync(me, b, None);
        Assert.Equal([a], (await s.Friends.GetAsync(me, None)).Select(f => f.PlayerId));
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_recovery_code_works_once_and_wrong_codes_use_it_up(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var p = await s.NewAccountAsync();
        // The store gets a predicate over the stored code instead of the code itself, so the test
        // can compare plain strings; now is passed in to control expiry.
        Task<RecoveryOutcome> Redeem(string code, long now) =>
            s.Accounts.RedeemRecoveryCodeAsync(p, stored => stored == code, now, "new-hash", "new-stamp", None);

        await s.Accounts.SaveRecoveryCodeAsync(p, "good", expiresAt: 100, attempts: 2, None);
        // One wrong try out of two leaves the code usable, so the right code still works next. A
        // second use then finds no valid code.
        Assert.Equal(RecoveryOutcome.WrongCode, await Redeem("bad", 50));
        Assert.Equal(RecoveryOutcome.PasswordChanged, await Redeem("good", 50));
        Assert.Equal(RecoveryOutcome.NoValidCode, await Redeem("good", 50));
        var account = (await s.Accounts.GetAsync(p, None))!;
        // A successful redemption sets the password hash and the session stamp together.
        Assert.Equal(("new-hash", "new-stamp"), (account.PasswordHash, account.SessionStamp));

        // Saving again gives a fresh code with two attempts. Two wrong tries use them up, so even
        // the right code is refused afterwards.
        await s.Accounts.SaveRecoveryCodeAsync(p, "good", expiresAt: 100, attempts: 2, None);
        Assert.Equal(RecoveryOutcome.WrongCode, await Redeem("bad", 50));
        Assert.Equal(RecoveryOutcome.WrongCode, await Redeem("bad", 50));
        Assert.Equal(RecoveryOutcome.NoValidCode, await Redeem("good", 50));

        await s.Accounts.SaveRecoveryCodeAsync(p, "good", expiresAt: 100, attempts: 2, None);
        // The expiry is exclusive: a code that expires at 100 is already invalid at 100.
        Assert.Equal(RecoveryOutcome.NoValidCode, await Redeem("good", 100));
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_social_id_moves_between_accounts_only_when_forced(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var first = await s.NewAccountAsync();
        var second = await s.NewAccountAsync();
        Assert.Equal(SocialLinkOutcome.Linked, await s.Accounts.LinkSocialAsync(first, "fb-1", false, None));
        // Linking the same id to the same account again counts as success, even without force.
        Assert.Equal(SocialLinkOutcome.Linked, await s.Accounts.LinkSocialAsync(first, "fb-1", false, None));
        Assert.Equal(SocialLinkOutcome.ClaimedByAnother, await s.Accounts.LinkSocialAsync(second, "fb-1", false, None));
        Assert.Equal(first, (await s.Accounts.FindBySocialIdAsync("fb-1", None))!.PlayerId);
        Assert.Equal(SocialLinkOutcome.Linked, await s.Accounts.LinkSocialAsync(second, "fb-1", true, None));
        Assert.Equal(second, (await s.Accounts.FindBySocialIdAsync("fb-1", None))!.PlayerId);
        // The forced link must also clear the id on the old account, so that it never belongs to
        // two.
        Assert.Null((await s.Accounts.GetAsync(first, None))!.SocialId);
    }
}
