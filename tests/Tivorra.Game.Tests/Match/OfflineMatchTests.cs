using Tivorra.Game.Online;
using Tivorra.Rules;
using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class OfflineMatchTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, 2, 500, 11)]
    [InlineData(MyGameMode.Classic, 4, 2000, 12)]
    [InlineData(MyGameMode.Quick, 2, 500, 13)]
    [InlineData(MyGameMode.Quick, 4, 500, 14)]
    [InlineData(MyGameMode.Master, 2, 2000, 15)]
    [InlineData(MyGameMode.Master, 4, 500, 16)]
    public void A_whole_match_played_by_autoplay_pays_the_prize_of_the_place_reached(MyGameMode mode, int players, int stake, int seed)
    {
        using var w = new MatchWorld(seed);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(mode, players, stake, Autoplay: true), output, error, w.Host);

        Assert.True(code == 0, error.ToString());
        var lines = output.ToString().Trim().Split('\n');
        using var json = JsonDocument.Parse(lines[^1]);
        var r = json.RootElement;
        int before = r.GetProperty("coinsBefore").GetInt32(), after = r.GetProperty("coinsAfter").GetInt32();
        int place = r.GetProperty("place").GetInt32(), prize = r.GetProperty("prize").GetInt32();
        var (first, second) = Prizes.For(players, stake);

        Assert.Equal(StaticStrings.initCoinsCountGuest, before);
        Assert.InRange(place, 1, players);
        Assert.Equal(Prizes.ForPlace(place, first, second), prize);
        Assert.Equal(before - stake + prize, after);
        Assert.Equal(after, w.StoredInt(MyPlayerData.CoinsKey));
        Assert.Equal(1, w.StoredInt(MyPlayerData.GamesPlayedKey));
        Assert.Equal(players, r.GetProperty("places").GetArrayLength());
        Assert.Equal(w.Backend.PlayerId, r.GetProperty("places")[place - 1].GetString());
        Assert.Equal(mode.ToString(), r.GetProperty("mode").GetString());
        Assert.True(r.GetProperty("turns").GetInt32() > players);
        string winsKey = players == 2 ? MyPlayerData.TwoPlayerWinsKey : MyPlayerData.FourPlayerWinsKey;
        Assert.Equal(place == 1 ? 1 : 0, w.StoredInt(winsKey));
        Assert.Equal(prize, w.StoredInt(MyPlayerData.TotalEarningsKey));
        Assert.Equal("MenuScene", w.World.Scenes.Current);
    }

    [Fact]
    public void A_stake_the_player_cannot_pay_is_refused_and_nothing_is_charged()
    {
        using var w = new MatchWorld();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(MyGameMode.Classic, 2, 10000, Autoplay: true), output, error, w.Host);

        Assert.Equal(OfflineMatch.CannotPayExitCode, code);
        Assert.Equal(OfflinePlay.NotEnoughCoinsText, error.ToString().Trim());
        Assert.Equal("", output.ToString());
        Assert.Null(GameGUIController.Find(w.World));
        w.Host.RunFor(0.5);
        Assert.Equal(StaticStrings.initCoinsCountGuest, w.StoredInt(MyPlayerData.CoinsKey));
        Assert.Equal(0, w.StoredInt(MyPlayerData.GamesPlayedKey));
    }

    [Fact]
    public void A_second_match_on_the_same_device_signs_the_same_guest_in_and_goes_on_from_its_coins()
    {
        using var w = new MatchWorld(7);
        Assert.Equal(0, OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(MyGameMode.Quick, 2, 500, Autoplay: true), TextWriter.Null, TextWriter.Null, w.Host));
        string first = w.Backend.PlayerId!;
        int coins = w.StoredInt(MyPlayerData.CoinsKey);
        var output = new StringWriter();

        Assert.Equal(0, OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(MyGameMode.Quick, 2, 500, Autoplay: true), output, TextWriter.Null, w.Host));

        using var json = JsonDocument.Parse(output.ToString().Trim());
        Assert.Equal(first, w.Backend.PlayerId);
        Assert.Equal(coins, json.RootElement.GetProperty("coinsBefore").GetInt32());
        Assert.Equal(2, w.StoredInt(MyPlayerData.GamesPlayedKey));
        Assert.True(Autoplay.Attach(w.World).Taps > 0);
    }
}
