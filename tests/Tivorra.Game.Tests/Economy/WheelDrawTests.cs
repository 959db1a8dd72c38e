using Tivorra.Game.Menu.Wheel;

namespace Tivorra.Game.Tests.Economy;

public sealed class WheelDrawTests
{
    // The server draws the sector (its tests hold the weighted draw); the screen turns the wheel to it.
    [Fact]
    public void Eight_sectors_stop_every_45_degrees() =>
        Assert.Equal(new[] { 45, 90, 135, 180, 225, 270, 315, 360 }, Enumerable.Range(0, 8).Select(i => WheelDraw.SectorAngle(i, 8)));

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
