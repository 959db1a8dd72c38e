/*
 * Drives real game clients against a shared test server to check private rooms from creation to
 * payout. In the first two tests the creator starts alone, Code polls its output for the room
 * code, and only then are the joining clients built, since the code is one of their options.
 * Autoplay finishes the match, after which exit codes, result lines and stored user data are
 * compared. The last test gets its pair of clients from a helper and inspects only labels.
 */
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>Private rooms: made under an 8-digit code, joined by that code, started by their creator.</summary>
[Collection(GameServerCollection.Name)]
public sealed class PrivateRoomTests(GameServerFixture server)
{
    private const float Speed = 60f;

    [Fact]
    public async Task A_private_room_created_by_one_player_is_joined_by_its_code_and_played_to_the_end()
    {
        using var host = TestClient.Make("Host", server.Address, Speed, o => o with
        {
            Guest = true, Autoplay = true, PrivateCreate = new(MyGameMode.Quick, MyGameType.Private, 700, 2),
        });
        await host.StartAsync();
        var code = await Code(host);
        Assert.Matches("^[0-9]{8}$", code);

        using var guest = TestClient.Make("Guest", server.Address, Speed, o => o with { Guest = true, Autoplay = true, PrivateJoin = code });
        await guest.StartAsync();

        Assert.Equal(0, await host.ExitCodeWithin(120));
        Assert.Equal(0, await guest.ExitCodeWithin(30));
        var rh = ResultLine.From(host);
        var rg = ResultLine.From(guest);
        // The room's name is the join code itself, so both result lines must carry it.
        Assert.Equal((code, code), (rh.room, rg.room));
        Assert.Equal(rh.places, rg.places);
        Assert.Equal(("Quick", 700, 2), (rg.mode, rg.stake, rg.players));
        // Either player may win, so the balances are sorted: 5000 - 700 = 4300 for the loser, and
        // 4300 + 2 * 700 = 5700 for the winner.
        Assert.Equal(new[] { 4300, 5700 }, new[] { rh.coinsAfter, rg.coinsAfter }.Order());
        var winner = server.UserData(rh.places[0]);
        // TotalEarnings holds the whole 1400 pot, not the net gain of 700. A private win raises
        // neither win counter, even with two players.
        Assert.Equal(("5700", "1400", "0", "0"), (winner["Coins"], winner["TotalEarnings"], winner["TwoPlayerWins"], winner["FourPlayerWins"]));
        Honest.AssertNothingDropped(host, guest);
    }

    [Fact]
    public async Task When_a_player_disconnects_mid_match_the_others_play_on_to_the_end()
    {
        using var host = TestClient.Make("Host3", server.Address, Speed, o => o with
        {
            Guest = true, Autoplay = true, PrivateCreate = new(MyGameMode.Quick, MyGameType.Private, 900, 3),
        });
        await host.StartAsync();
        var code = await Code(host);
        using var b = TestClient.Make("B3", server.Address, Speed, o => o with { Guest = true, Autoplay = true, PrivateJoin = code });
        using var c = TestClient.Make("C3", server.Address, Speed, o => o with { Guest = true, Autoplay = true, PrivateJoin = code });
        await b.StartAsync();
        await c.StartAsync();

        // Six turns ensure the match is under way before a client is killed, so this covers
        // leaving a match rather than a waiting room.
        await host.Until(w => Probe.MatchRunning(w) && Probe.Match(w)!.Turns >= 6, 60, "a few turns of the match");
        // Taken while the client still runs, because a killed client gives no result line to find
        // its id in.
        var leaver = await c.Read(Probe.PlayerId);
        c.Kill();

        Assert.Equal(0, await host.ExitCodeWithin(120));
        Assert.Equal(0, await b.ExitCodeWithin(30));
        var rh = ResultLine.From(host);
        var rb = ResultLine.From(b);
        // The player count stays at the three who started, while the places leave out the one who
        // left.
        Assert.Equal(3, rh.players);
        Assert.Equal(rh.places, rb.places);
        Assert.DoesNotContain(leaver, rh.places);
        // The stake was paid by all three; the first place wins two stakes, the second one.
        Assert.Equal(new[] { 4100 + 900, 4100 + 1800 }, new[] { rh.coinsAfter, rb.coinsAfter }.Order());
        // Leaving does not refund the stake: 5000 - 900 = 4100.
        Assert.Equal("4100", server.UserData(leaver!)["Coins"]);
    }

    [Fact]
    public async Task A_private_match_of_two_names_two_players_on_its_table_and_its_end_of_match_window()
    {
        using var m = await PrivateMatch.TwoGuests(server.Address, "Seated");
        foreach (var c in new[] { m.Host, m.Guest })
        {
            Assert.Equal("2 players", await c.Read(w => w.Find("TableCard")!.Find("Players")!.GetComponent<Label>()!.Text));
            // The separators on both sides pin the whole number, so "12 players" would not match.
            Assert.Contains(" · 2 players · ", await c.Read(w => Probe.Match(w)!.GameFinishWindow!.Descendants().First(o => o.Name == "Subtitle").GetComponent<Label>()!.Text));
        }
    }

    private static async Task<string> Code(TestClient creator)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Only the length is tested here, so any earlier output line of eight characters would
            // be taken for the code.
            var line = creator.Output.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.Length == 8);
            if (line is not null) return line;
            if (creator.Exited.IsCompleted || DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException("No room code\n" + creator.Errors + creator.LogTail());
            await Task.Delay(10);
        }
    }
}
