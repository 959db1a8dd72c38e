using Tivorra.Engine;
using Tivorra.Game.Menu.Wheel;

namespace Tivorra.Game.Tests.Economy;

public sealed class WheelDrawTests
{
    private static int[] Wins(int[] weights)
    {
        int sum = weights.Sum();
        var wins = new int[weights.Length];
        for (int r = 1; r <= sum - 1; r++) wins[Math.Max(0, WheelDraw.Pick(weights, r))]++;
        return wins;
    }

    [Fact]
    public void Eight_equal_sectors_stop_every_45_degrees_and_the_last_wins_one_chance_less()
    {
        var weights = Enumerable.Repeat(100, 8).ToArray();
        Assert.Equal(new[] { 45, 90, 135, 180, 225, 270, 315, 360 }, Enumerable.Range(0, 8).Select(i => WheelDraw.SectorAngle(i, 8)));
        // r runs from 1 to 799: 799 chances, 100 for each sector but the last, which gets 99.
        Assert.Equal(new[] { 100, 100, 100, 100, 100, 100, 100, 99 }, Wins(weights));
    }

    [Fact]
    public void A_sector_of_weight_zero_is_never_chosen()
    {
        Assert.Equal(new[] { 0, 99 }, Wins(new[] { 0, 100 }));
        Assert.Equal(1, WheelDraw.Pick(new[] { 0, 100 }, 1));
    }

    [Fact]
    public void The_draw_never_reaches_the_total_weight()
    {
        var random = new SeededRandom(5);
        var drawn = Enumerable.Range(0, 20000).Select(_ => WheelDraw.DrawNumber(800, random)).ToArray();
        Assert.Equal(1, drawn.Min());
        Assert.Equal(799, drawn.Max());
    }

    [Theory]
    [InlineData(new[] { 0, 0 }, 1)]
    [InlineData(new[] { 5 }, 6)]
    public void A_number_past_every_running_total_picks_nothing(int[] weights, int r) => Assert.Equal(-1, WheelDraw.Pick(weights, r));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_spin_eases_from_rest_to_rest(float t, float eased) => Assert.Equal(eased, WheelDraw.Eased(t), 5);

    [Theory]
    [InlineData(25 * 3600.0, "25:00:00")]      // total hours, not the hours part of a time span
    [InlineData(24 * 3600.0, "24:00:00")]      // a whole day left is not ready
    [InlineData(3600 + 120 + 3, "01:02:03")]
    [InlineData(9.0, "00:00:09")]
    [InlineData(8.2, "00:00:09")]              // a started second counts whole
    [InlineData(0.4, "00:00:01")]              // never 00:00:00 while time remains
    [InlineData(0.0, "Ready!")]
    [InlineData(-30.0, "Ready!")]
    public void The_countdown_shows_the_total_time_left_and_is_ready_only_at_zero(double seconds, string text)
    {
        var remaining = TimeSpan.FromSeconds(seconds);
        Assert.Equal(text, FreeTurnCountdown.Text(remaining));
        Assert.Equal(text == "Ready!", FreeTurnCountdown.IsReady(remaining));
    }
}
