using System.Net.Http.Json;
using Tivorra.Protocol;
using Tivorra.Rules.Fairness;
using Tivorra;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>Public tables: two players matched into one room, and a player alone whose empty seats bots take.</summary>
[Collection(GameServerCollection.Name)]
public sealed class PublicMatchTests(GameServerFixture server)
{
    /// <summary>Virtual seconds per real second while a match is played.</summary>
    private const float MatchSpeed = 60f;
    /// <summary>Alone with bots a client keeps pace with nobody and may run faster.</summary>
    private const float SoloSpeed = 200f;

    [Fact]
    public async Task Two_guests_meet_at_a_two_player_table_play_it_out_and_the_database_holds_their_coins_and_statistics()
    {
        var table = new OnlineTable(MyGameMode.Classic, MyGameType.TwoPlayer, 500);
        using var a = TestClient.Make("A", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        using var b = TestClient.Make("B", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });

        await Meeting.AtOneTable(a, b);
        a.Speed = b.Speed = MatchSpeed;

        Assert.Equal(0, await a.ExitCodeWithin(120));
        Assert.Equal(0, await b.ExitCodeWithin(30));
        var ra = ResultLine.From(a);
        var rb = ResultLine.From(b);
        var idA = await a.Read(Probe.PlayerId);
        var idB = await b.Read(Probe.PlayerId);

        Assert.Equal(ra.room, rb.room);
        Assert.Equal(new[] { idB }, ra.opponents);
        Assert.Equal(new[] { idA }, rb.opponents);
        Assert.Equal(ra.places, rb.places);
        Assert.Equal(2, ra.places.Length);
        var winner = ra.places[0];
        var loser = ra.places[1];
        Assert.Equal(new[] { 4500, 5500 }, new[] { ra.coinsAfter, rb.coinsAfter }.Order());

        var w = server.UserData(winner);
        var l = server.UserData(loser);
        Assert.Equal(("5500", "1000", "1", "1"), (w["Coins"], w["TotalEarnings"], w["GamesPlayed"], w["TwoPlayerWins"]));
        Assert.Equal(("4500", "0", "1", "0"), (l["Coins"], l["TotalEarnings"], l["GamesPlayed"], l["TwoPlayerWins"]));
        Assert.Equal(5500, server.Statistic(winner, "coinsLeaderboard"));
        Assert.Equal(4500, server.Statistic(loser, "coinsLeaderboard"));
        Honest.AssertNothingDropped(a, b);

        // The server drew the dice; both devices recomputed every roll from the record the server keeps of the match.
        Assert.NotNull(ra.matchId);
        Assert.Equal(ra.matchId, rb.matchId);
        Assert.True(ra.diceVerified);
        Assert.True(rb.diceVerified);
        using var http = new HttpClient { BaseAddress = server.Address };
        var record = await http.GetFromJsonAsync<MatchRecordResponse>(ApiRoutes.Match(ra.matchId!), ProtocolJson.Client);
        Assert.Equal(ra.places, record!.FinishingOrder);
        Assert.Equal(new[] { idA, idB }.Order(StringComparer.Ordinal), record.Seats.Select(s => s.PlayerId));
        Assert.NotEmpty(record.Rolls);
        Assert.True(FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.Value))).Verified);
        Assert.All(record.ClientSeeds, seed => Assert.True(FairDice.IsValidClientSeed(seed), "every player gave its seed"));

        // `tivorra verify` says the same; once one roll of the stored record is changed, it no longer does.
        var said = new StringWriter();
        Assert.Equal(VerifyCommand.Verified, await VerifyCommand.RunAsync(ra.matchId!, server.Address, "", said, TextWriter.Null, default));
        Assert.Contains("dice verified", said.ToString());
        var rolls = record.Rolls.ToList();
        rolls[^1] = rolls[^1] with { Value = rolls[^1].Value % 6 + 1 };
        RewriteRecord(ra.matchId!, record with { Rolls = rolls });
        said = new StringWriter();
        Assert.Equal(VerifyCommand.NotVerified, await VerifyCommand.RunAsync(ra.matchId!, server.Address, "", said, TextWriter.Null, default));
        Assert.Contains("do NOT check out", said.ToString());
    }

    /// <summary>Stores another record under the match's id, as a server that rewrote its history would.</summary>
    private void RewriteRecord(string matchId, MatchRecordResponse record)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.DataDir, "tivorra.db") + ";Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "UPDATE match_records SET record = $r WHERE match_id = $m";
        q.Parameters.AddWithValue("$r", System.Text.Json.JsonSerializer.Serialize(record, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)));
        q.Parameters.AddWithValue("$m", matchId);
        Assert.Equal(1, q.ExecuteNonQuery());
    }

    /// <summary>
    /// Two guests and two bots: the server plays the bots and both devices show the same bot moves, those of the
    /// server's record, even a device whose own copy of the bots' lists would have them roll something else.
    /// </summary>
    [Fact]
    public async Task Two_devices_show_the_same_bot_moves_the_server_sends_and_records_whatever_their_own_bot_lists_say()
    {
        var table = new OnlineTable(MyGameMode.Master, MyGameType.FourPlayer, 2000);
        using var a = TestClient.Make("BotsA", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        using var b = TestClient.Make("BotsB", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        var shown = new[] { new List<(int, int, int)>(), new List<(int, int, int)>() };
        Func<World, bool> Watch(int k) => w =>
        {
            // As soon as the match's board exists, before it shows anything: every bot move it shows is noted.
            if (w.Find(LudoGameController.ObjectName)?.GetComponent<LudoGameController>() is not { } board) return false;
            board.MoveStarting += (pawn, value) =>
            {
                if (GameManager.For(w).playerObjects[pawn.playerIndex].isBot) shown[k].Add((pawn.playerIndex, pawn.index, value));
            };
            return true;
        };

        await Meeting.AtOneTable(a, b);
        await a.Until(Watch(0), 60, "A's board");
        await b.Until(Watch(1), 60, "B's board");
        // B's own copy of the bots' lists no longer matches the room's: a device that played the bots itself would
        // now roll ones for them.
        await b.Do(w => (Probe.Gm(w).botDiceValues, Probe.Gm(w).botDelays) = (Enumerable.Repeat(1, 100).ToList(), Enumerable.Repeat(2f, 100).ToList()));
        a.Speed = b.Speed = MatchSpeed;

        Assert.Equal(0, await a.ExitCodeWithin(240));
        Assert.Equal(0, await b.ExitCodeWithin(60));
        var ra = ResultLine.From(a);
        Assert.Equal(2, ra.opponents.Count(BotSeats.IsBot));
        Honest.AssertNothingDropped(a, b);
        using var http = new HttpClient { BaseAddress = server.Address };
        var record = await http.GetFromJsonAsync<MatchRecordResponse>(ApiRoutes.Match(ra.matchId!), ProtocolJson.Client);
        var recorded = record!.BotRolls!.Where(r => r.Pawn >= 0).Select(r => (r.Player, r.Pawn, r.Value)).ToList();
        Assert.NotEmpty(recorded);
        // Each device showed the bots' moves until its own match was over (the last finisher sees them all).
        foreach (var seen in shown)
        {
            Assert.NotEmpty(seen);
            Assert.Equal(recorded.Take(seen.Count), seen);
        }
    }

    [Fact]
    public async Task A_player_alone_at_a_four_player_table_gets_three_bots_and_finishes()
    {
        var table = new OnlineTable(MyGameMode.Quick, MyGameType.FourPlayer, 2000);
        using var solo = TestClient.Make("Solo", server.Address, SoloSpeed, o => o with { Guest = true, Quick = table, Autoplay = true });
        await solo.StartAsync();

        Assert.Equal(0, await solo.ExitCodeWithin(120));
        var result = ResultLine.From(solo);
        Console.WriteLine($"solo: {result} in {(await solo.Read(w => w.Time.Now)):0} virtual s");
        Assert.Equal(4, result.players);
        Assert.Equal(3, result.opponents.Length);
        Assert.All(result.opponents, id => Assert.True(BotSeats.IsBot(id), id));
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }, result.opponents.Order());
        int expectedPrize = result.place switch { 1 => 6000, 2 => 2000, _ => 0 };
        Assert.Equal(expectedPrize, result.prize);
        Assert.Equal(5000 - 2000 + expectedPrize, result.coinsAfter);
        var id = await solo.Read(Probe.PlayerId);
        Assert.Equal(result.coinsAfter.ToString(), server.UserData(id!)["Coins"]);
    }
}
