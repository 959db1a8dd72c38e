/*
 * Checks that a staked match against the computer is run and settled by the server, although the
 * player chose to play offline. The first test goes through the menu, plays to the end and
 * compares the finish window, the balance, the stored player data and the match record the server
 * publishes. The second starts the same kind of table from client options, lets the client play by
 * itself and checks the result line it prints. Both derive the expected prize from the place
 * reached, so they hold whoever wins.
 */
using System.Net.Http.Json;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.State;
using Tivorra.Protocol;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;

namespace Tivorra.EndToEnd.Tests;

/// <summary>"Play offline" against the computer at a stake: a table of the server's, closed to everyone else.</summary>
[Collection(GameServerCollection.Name)]
public sealed class OfflineTableTests(GameServerFixture server)
{
    [Fact]
    public async Task The_staked_table_against_the_computer_is_refereed_and_settled_by_the_server()
    {
        using var c = PlayerActions.Guest("Offline", server.Address, 200);
        await c.StartAsync();
        await c.Until(PlayerActions.AtMenu, 30, "the menu");
        var id = (await c.Read(Probe.PlayerId))!;

        // Play offline, the computer in all four seats' others, Quick, 2k; the first-roll six declined.
        await c.Tap("OfflineButton");
        await c.Tap("SeatKind2");
        await c.Tap("SeatKind3");
        await c.Tap("OfflineMode1");
        await c.Tap("OfflinePlus");
        await c.Tap("OfflinePlayButton");
        await c.Until(w => w.Find("Get6Dialog") is { ActiveInHierarchy: true }, 10, "the first-roll-six offer");
        await c.DeclineTheSix();

        // A room of the server's, unlisted and closed from the start: the server calls the bots and referees it.
        await c.Until(w => Probe.Room(w).CurrentRoom is { } room && !room.IsOpen && !room.IsVisible, 30, "the table's room");
        await c.Until(Probe.MatchRunning, 60, "the match against the computer");
        // The client plays by itself but leaves the finish window's button alone, because place
        // and prize are read from that window below.
        await c.Do(w => Autoplay.Attach(w).PressEndButton = false);
        // Slots of opponentsIDs without an opponent are null and are left out.
        var (opponents, serverDice) = await c.Read(w => (
            Probe.Gm(w).opponentsIDs.Where(o => o is not null).ToArray(),
            Probe.Relay(w).Refereed));
        // Sorted before comparing, so the test does not depend on which bot sits where.
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }, opponents.Order());
        Assert.True(serverDice, "the server draws the dice");
        // Although the opponents are bots, the match runs in a server room and so does not count
        // as offline for the client.
        Assert.False(await c.Read(w => Probe.Gm(w).offlineMode));

        await c.Until(w => Probe.Match(w) is { FinishWindowActive: true }, 600, "the end of the match");
        var (place, prize, matchId) = await c.Read(w => (Probe.Match(w)!.MyPlace, Probe.Match(w)!.MyPrize, Probe.Gm(w).lastMatchReference));
        // For gives the first and second prize of a table of four at 2000, and ForPlace picks the
        // one that belongs to the place reached.
        var (first, second) = Prizes.For(4, 2000);
        Assert.Equal(Prizes.ForPlace(place, first, second), prize);
        // A new player starts with 5000 coins and has paid the stake of 2000, so the balance is
        // 3000 plus the prize.
        await c.Until(w => PlayerActions.Coins(w) == 5000 - 2000 + prize, 30, "the prize in the balance");
        var stored = server.UserData(id);
        Assert.Equal((5000 - 2000 + prize).ToString(), stored["Coins"]);
        Assert.Equal("1", stored["GamesPlayed"]);
        Assert.Equal(place == 1 ? "1" : "0", stored["FourPlayerWins"]);

        // The server keeps the match's record: its seats, its dice from the seeds, and the stake and prize paid.
        Assert.NotNull(matchId);
        using var http = new HttpClient { BaseAddress = server.Address };
        // The record may be stored a little after the finish window opens, so it is asked for
        // until it is there or 30 seconds have passed. Waiting for a frame of the client spaces
        // the requests.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        HttpResponseMessage answer;
        while (!(answer = await http.GetAsync(ApiRoutes.Match(matchId!))).IsSuccessStatusCode)
        {
            Assert.True(DateTime.UtcNow < deadline, "the match record was not stored: " + answer.StatusCode);
            await c.Until(w => true, 5, "a frame");
        }
        var record = await answer.Content.ReadFromJsonAsync<MatchRecordResponse>(ProtocolJson.Client);
        // The expected ids are sorted by ordinal comparison but the record's seats are not, so the
        // record itself has to list them in that order.
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2", id }.Order(StringComparer.Ordinal), record!.Seats.Select(s => s.PlayerId));
        Assert.True(FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.Value))).Verified);
        // The stake must appear in the settlement as a negative amount for this player.
        Assert.Contains(record.Settlement, e => e.PlayerId == id && e.Amount == -2000);
    }

    [Theory]
    [InlineData(MyGameMode.Master, 2, 500)]
    [InlineData(MyGameMode.Classic, 4, 2000)]
    public async Task The_command_lines_table_against_the_computer_is_the_same_table_of_the_server(MyGameMode mode, int players, int stake)
    {
        using var c = TestClient.Make("OfflineLine", server.Address, 60, o => o with { Offline = new OnlineTable(mode, players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, stake, players), Autoplay = true });
        await c.StartAsync();

        // The exit comes first because ResultLine.From takes the last printed line that starts
        // with a brace, which is there only once the run has finished.
        Assert.Equal(0, await c.ExitCodeWithin(120));
        var result = ResultLine.From(c);
        var id = (await c.Read(Probe.PlayerId))!;
        Assert.Equal(players, result.players);
        // One bot for each seat but the player's own: a table of two gives one id, a table of four
        // gives three.
        Assert.Equal(Enumerable.Range(0, players - 1).Select(BotSeats.Id), result.opponents.Order());
        var (first, second) = Prizes.For(players, stake);
        Assert.Equal(Prizes.ForPlace(result.place, first, second), result.prize);
        var held = server.UserData(id)["Coins"];
        // When the client's balance does not add up, for example 5000 - 500 + prize at the first
        // table, the server's record is fetched so that the failure message shows both sides. A
        // matching run skips the request.
        if (5000 - stake + result.prize != result.coinsAfter)
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            var kept = await http.GetStringAsync(ApiRoutes.Match(result.matchId!));
            Assert.Fail($"place {result.place}, prize {result.prize}, coins after {result.coinsAfter}, but the server holds {held}; its record: {kept}");
        }
        Assert.Equal(result.coinsAfter.ToString(), held);
        // Refereed: the server keeps the record, and every roll checked against its seeds.
        Assert.NotNull(result.matchId);
        Assert.True(result.diceVerified);
    }
}
