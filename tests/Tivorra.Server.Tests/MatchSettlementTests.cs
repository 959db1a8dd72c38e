/*
 * Plays out the money side of 300 random matches on a real store, with MatchSettlement writing
 * through WalletLedger. For each match the test takes the stakes, sometimes twice, pays the first
 * two places once or twice, and compares the balances with what Prizes says they should be.
 * Alongside it keeps running totals of stakes and prizes, and at the end these must equal the sums
 * read straight from wallet_entries.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tivorra.Protocol;
using Tivorra.Rules;
using Tivorra.Server.Realtime.Referee;
using Tivorra.Server.Tests.Support;
using Tivorra.Server.Wallet;

namespace Tivorra.Server.Tests;

/// <summary>The server's settlement of refereed matches through the wallet: stakes at the start, prizes by the server's places.</summary>
public sealed class MatchSettlementTests
{
    private static readonly CancellationToken None = CancellationToken.None;
    private static readonly int[] Stakes = [500, 2000, 10000, 250000];

    [Theory, SqliteData, PostgresData]
    public async Task Over_hundreds_of_matches_every_pot_balances_and_every_seat_moves_once_however_often_it_is_settled(string provider)
    {
        await using var s = await StoreFixture.CreateAsync(provider);
        var ledger = new WalletLedger(s.Database, TimeProvider.System);
        IMatchSettlement settlement = new MatchSettlement(ledger, NullLogger<MatchSettlement>.Instance);
        var players = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var id = await s.NewAccountAsync();
            // The grant covers the worst case: 300 matches at the highest stake of 250,000 cost
            // 75,000,000, so no stake can fail for lack of coins.
            await ledger.MoveAsync(new WalletMove(id, 100_000_000, WalletReasons.DevelopmentGrant, null, "grant"), None);
            players.Add(id);
        }
        // The fixed seed repeats the same matches on each run, so a failure can be reproduced. An
        // added or removed draw changes the matches that follow.
        var random = new Random(17);
        long humanStakes = 0, humanPrizes = 0;

        for (int m = 0; m < 300; m++)
        {
            // The upper bound of Next is exclusive: there are 2 to 4 seats and 1 to all of them
            // are human, so a match has at least one human and may have no bots.
            int seats = random.Next(2, 5), humansCount = random.Next(1, seats + 1), stake = Stakes[random.Next(Stakes.Length)];
            var humans = players.OrderBy(_ => random.Next()).Take(humansCount).ToList();
            var everyone = humans.Concat(Enumerable.Range(0, seats - humansCount).Select(k => "_BOT" + k)).Order(StringComparer.Ordinal).ToList();
            // Two seats are always TwoPlayer, three always Private, and four are either FourPlayer
            // or Private.
            string gameType = seats == 2 ? MatchGameTypes.TwoPlayer : seats == 4 && random.Next(2) == 0 ? MatchGameTypes.FourPlayer : MatchGameTypes.Private;
            // The final query finds the match entries by the prefix "table", which also keeps the
            // opening grants, with the reference "grant", out of its sums.
            var matchId = $"table{m}#{m}";
            var before = await Balances(ledger, humans);
            var stakes = new MatchStakes(matchId, "table" + m, stake, gameType, everyone, humans);
            Assert.Empty(await settlement.TakeStakesAsync(stakes, None));
            if (random.Next(3) == 0) Assert.Empty(await settlement.TakeStakesAsync(stakes, None)); // asked again: nothing moves

            // The places the rules gave: the seats in some order, without the humans who left (they take none).
            var order = everyone.Where(id => id.StartsWith("_BOT", StringComparison.Ordinal) || random.Next(4) > 0).OrderBy(_ => random.Next()).ToList();
            // Only the first two places win anything. If humans left, fewer than two may remain in
            // the order, hence the Min.
            for (int place = 1; place <= Math.Min(2, order.Count); place++)
            {
                // Bots have no wallet entry here, so their prize is not paid out.
                if (order[place - 1].StartsWith("_BOT", StringComparison.Ordinal)) continue;
                int times = random.Next(1, 3);
                // Passes the places down to and including the paid one: one id for the winner, two
                // for the second. A repeated call must not pay again.
                for (int t = 0; t < times; t++) await settlement.PayPrizeAsync(matchId, order[place - 1], order.Take(place).ToList(), None);
            }

            var (first, second) = Prizes.For(seats, stake);
            long paid = 0;
            var after = await Balances(ledger, humans);
            for (int h = 0; h < humans.Count; h++)
            {
                // A human who left is not in the order, so IndexOf gives -1, the place becomes 0
                // and there is no prize. The stake is still lost.
                int place = order.IndexOf(humans[h]) + 1;
                int prize = place is 1 or 2 ? Prizes.ForPlace(place, first, second) : 0;
                Assert.Equal(before[h] - stake + prize, after[h]);
                paid += prize;
            }
            // The pot (every seat's stake, the bots' put in by the house) is exactly what the rules give away; the
            // house keeps the bots' prizes and those nobody took.
            long pot = (long)stake * seats;
            // With four seats at a stake of 2000, for example, the two prizes must add up to 8000.
            Assert.Equal(first + second, pot);
            humanStakes += (long)stake * humansCount;
            humanPrizes += paid;
            await using var c = await s.Database.OpenAsync(None);
            // Grouping by player and reason exposes a double settlement: a second stake or prize
            // for the same player would give a count of 2.
            var entries = (await c.QueryAsync<(string Player, string Reason, long Count)>(
                "SELECT player_id, reason, COUNT(*) FROM wallet_entries WHERE reference = @matchId GROUP BY player_id, reason", new { matchId })).ToList();
            Assert.All(entries, e => Assert.Equal(1, e.Count));
            Assert.Equal(humansCount, entries.Count(e => e.Reason == WalletReasons.MatchStake));
        }
        // The ledger's own sums: what the humans put in and took out, the house's share (positive or not) the rest.
        await using var db = await s.Database.OpenAsync(None);
        var sums = (await db.QueryAsync<(string Reason, long Sum)>(
            "SELECT reason, SUM(amount) FROM wallet_entries WHERE reference LIKE 'table%' GROUP BY reason")).ToDictionary(r => r.Reason, r => r.Sum);
        // Stakes are stored as negative amounts and prizes as positive ones, hence the sign on
        // humanStakes.
        Assert.Equal((-humanStakes, humanPrizes), (sums[WalletReasons.MatchStake], sums[WalletReasons.MatchPrize]));
    }

    /// <summary>
    /// Returns the balances in the order of the given players, so before[h] and after[h] belong to
    /// the same human.
    /// </summary>
    private static async Task<List<long>> Balances(WalletLedger ledger, IEnumerable<string> players)
    {
        var balances = new List<long>();
        foreach (var p in players) balances.Add((await ledger.HistoryAsync(p, 1, None)).Balance);
        return balances;
    }
}
