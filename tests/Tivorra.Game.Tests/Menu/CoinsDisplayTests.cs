/*
 * Checks how coin amounts are written and that the menu header keeps up with the balance. The
 * first test calls the formatter directly, the second changes the stored player data and reads the
 * labels.
 */
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

public class CoinsDisplayTests
{
    /// <summary>
    /// A single digit is padded to two and a minus sign does not count as a digit, so -5 gives
    /// "-05". int.MinValue is included because its positive value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "05")]
    [InlineData(7, "07")]
    [InlineData(42, "42")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(250000, "250 000")]
    [InlineData(1000000, "1 000 000")]
    [InlineData(int.MaxValue, "2 147 483 647")]
    [InlineData(-5, "-05")]
    [InlineData(-1000, "-1 000")]
    [InlineData(int.MinValue, "-2 147 483 648")]
    public void Coins_show_in_groups_of_three_with_at_least_two_digits(int coins, string shown)
        => Assert.Equal(shown, UpdateCoinsFrameValue.Format(coins));

    [Fact]
    public void The_header_follows_the_balance_within_a_fifth_of_a_second()
    {
        using var w = new MenuWorld().SignedIn(coins: 5000).Load(GameScenes.MenuScene);
        Assert.Equal("5 000", w.TextOf("coinsText"));

        w.GM.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "1250000" });
        // The header reads the balance at intervals, so the test runs just past one interval
        // before looking at both coin labels.
        w.Host.RunFor(UpdateCoinsFrameValue.Interval + 0.02);
        Assert.Equal("1 250 000", w.TextOf("coinsText"));
        Assert.Equal("1 250 000", w.TextOf("ConfigCoinsText"));
    }
}
