/*
 * Runs whole practice matches through OfflineMatch.RunHeadless with autoplay and checks both the
 * JSON it reports and the player data left in the backend. Each test builds its own MatchWorld and
 * passes that world's host along, so frames run on virtual time and the stored values can be read
 * from the same world afterwards. The second test plays twice in one world, where the guest and
 * the coins of the first match must carry over.
 */
using Tivorra.Game.Online;
using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class OfflineMatchTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, 2, 11)]
    [InlineData(MyGameMode.Classic, 4, 12)]
    [InlineData(MyGameMode.Quick, 2, 13)]
    [InlineData(MyGameMode.Quick, 4, 14)]
    [InlineData(MyGameMode.Master, 2, 15)]
    [InlineData(MyGameMode.Master, 4, 16)]
    public void A_whole_practice_match_played_by_autoplay_moves_no_coins(MyGameMode mode, int players, int seed)
    {
        using var w = new MatchWorld(seed);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(mode, players, Autoplay: true), output, error, w.Host);

        Assert.True(code == 0, error.ToString());
        var lines = output.ToString().Trim().Split('\n');
        // Only the last line is parsed as JSON, so earlier output lines do not matter; the Trim
        // above keeps a closing newline from leaving an empty last element.
        using var json = JsonDocument.Parse(lines[^1]);
        var r = json.RootElement;
        int place = r.GetProperty("place").GetInt32();
        Assert.InRange(place, 1, players);
        // Nobody referees a match played on this device alone: no stake, no prize, no statistics.
        Assert.Equal((0, 0), (r.GetProperty("stake").GetInt32(), r.GetProperty("prize").GetInt32()));
        Assert.Equal(StaticStrings.initCoinsCountGuest, r.GetProperty("coinsBefore").GetInt32());
        Assert.Equal(StaticStrings.initCoinsCountGuest, r.GetProperty("coinsAfter").GetInt32());
        Assert.Equal(StaticStrings.initCoinsCountGuest, w.StoredInt(MyPlayerData.CoinsKey));
        Assert.Equal(0, w.StoredInt(MyPlayerData.GamesPlayedKey));
        Assert.Equal(0, w.StoredInt(MyPlayerData.TotalEarningsKey));
        Assert.Equal(0, w.StoredInt(players == 2 ? MyPlayerData.TwoPlayerWinsKey : MyPlayerData.FourPlayerWinsKey));
        Assert.Equal(players, r.GetProperty("places").GetArrayLength());
        // Places count from 1 while the array counts from 0: a player who came second must be
        // found at places[1].
        Assert.Equal(w.Backend.PlayerId, r.GetProperty("places")[place - 1].GetString());
        Assert.Equal(mode.ToString(), r.GetProperty("mode").GetString());
        Assert.True(r.GetProperty("turns").GetInt32() > players);
        Assert.Equal("MenuScene", w.World.Scenes.Current);
    }

    [Fact]
    public void A_second_match_on_the_same_device_signs_the_same_guest_in_and_goes_on_from_its_coins()
    {
        using var w = new MatchWorld(7);
        Assert.Equal(0, OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(MyGameMode.Quick, 2, Autoplay: true), TextWriter.Null, TextWriter.Null, w.Host));
        string first = w.Backend.PlayerId!;
        int coins = w.StoredInt(MyPlayerData.CoinsKey);
        var output = new StringWriter();

        Assert.Equal(0, OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(MyGameMode.Quick, 2, Autoplay: true), output, TextWriter.Null, w.Host));

        using var json = JsonDocument.Parse(output.ToString().Trim());
        Assert.Equal(first, w.Backend.PlayerId);
        Assert.Equal(coins, json.RootElement.GetProperty("coinsBefore").GetInt32());
        // No frame runs after this Attach, so a count above zero means it returned the autoplay
        // that already played in this world, not a fresh one.
        Assert.True(Autoplay.Attach(w.World).Taps > 0);
    }
}
