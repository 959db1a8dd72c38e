/*
 * Checks the fortune wheel's screen together with the in-process server that draws its sectors.
 * Open builds the world with the same settings for server and screen, records the last free spin,
 * then opens the screen and runs one frame. A press sends a request, a zero-length step brings the
 * answer, and the wheel then turns for about four seconds before it shows the prize. Tests step
 * the virtual clock through these stages and compare the labels and buttons with the stored coins
 * and free-spin time.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Wheel;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Economy;

/// <summary>The wheel's screen against a server that runs the same wheel: the server draws, the screen turns to it.</summary>
public sealed class FortuneWheelTests : IDisposable
{
    /// <summary>
    /// Stays null until Open runs, since each test picks its own wheel settings. The settings test
    /// opens no world, so Dispose has to accept null.
    /// </summary>
    private EconomyWorld? _wOrNull;
    private EconomyWorld _w { get => _wOrNull!; set => _wOrNull = value; }

    public void Dispose() => _wOrNull?.Dispose();

    /// <summary>
    /// The last free spin is seeded before the screen opens, so the first frame already shows the
    /// right countdown. TimeSpan.Zero means a free spin was used just now, which leaves only the
    /// paid turn.
    /// </summary>
    private FortuneWheelManager Open(FortuneWheelSettings settings, TimeSpan lastFreeSpinAgo, int coins = 5000)
    {
        _w = new EconomyWorld(coins: coins, wheel: settings);
        _w.LastFreeSpinAgo(lastFreeSpinAgo);
        var wheel = FortuneWheelScreen.Open(_w.Scene, settings);
        _w.Host.Step(1f / 60);
        return wheel;
    }

    private static string Shown(Label? l) => l!.Text;

    [Fact]
    public void With_the_construction_values_the_free_spin_counts_down_ten_seconds_after_the_last_one()
    {
        var wheel = Open(new FortuneWheelSettings(), TimeSpan.FromHours(1));
        Assert.True(wheel.IsFreeTurnAvailable);
        Assert.Equal("Ready!", Shown(wheel.NextFreeTurnTimerText));

        wheel.TurnWheelButtonClick();
        // A step of zero lets the answer arrive without moving the clock, so the readings below
        // fall on whole seconds after the spin.
        _w.Host.Step(0); // the server's answer
        var shown = new List<string>();
        for (int s = 1; s <= 10; s++)
        {
            for (int q = 0; q < 4; q++) _w.Host.Step(0.25); // quarter seconds: whole clock ticks
            shown.Add(Shown(wheel.NextFreeTurnTimerText));
        }
        // The spin itself takes 4 s of these; the countdown runs from the moment of the free spin.
        Assert.Equal(new[] { "00:00:09", "00:00:08", "00:00:07", "00:00:06", "00:00:05", "00:00:04", "00:00:03", "00:00:02", "00:00:01", "Ready!" }, shown);
        Assert.True(wheel.IsFreeTurnAvailable);
        // The label and the flag are already right at this point. The buttons are read only after
        // one more frame.
        _w.Host.Step(1f / 60);
        Assert.True(wheel.FreeTurnButton!.GameObject.ActiveSelf);
        Assert.True(wheel.FreeTurnButton.Interactable);
        Assert.True(wheel.FreeTurnIndicator!.ActiveSelf);
        Assert.False(wheel.TimeToFreeTurnIndicator!.ActiveSelf);
    }

    /// <summary>
    /// 30 hours less the 5 already passed leaves 25, shown as "25:00:00" and not as a day and an
    /// hour. Another 24 hours on, 1 hour is left and the spin is still refused.
    /// </summary>
    [Fact]
    public void With_a_whole_day_left_the_free_spin_waits_and_shows_total_hours()
    {
        var wheel = Open(new FortuneWheelSettings { TimerMaxHours = 30, TimerMaxSeconds = 0 }, TimeSpan.FromHours(5));
        Assert.False(wheel.IsFreeTurnAvailable);
        Assert.Equal("25:00:00", Shown(wheel.NextFreeTurnTimerText));
        Assert.Equal("25:00:00", Shown(wheel.timeToFreeText));
        Assert.False(wheel.FreeTurnButton!.GameObject.ActiveSelf);

        _w.Clock.Advance(TimeSpan.FromHours(24));
        _w.Host.Step(1f / 60);
        Assert.Equal("01:00:00", Shown(wheel.NextFreeTurnTimerText));
        Assert.False(wheel.IsFreeTurnAvailable);
    }

    [Fact]
    public void A_free_spin_pays_its_sector_and_restarts_the_period_in_the_profile_and_on_the_device()
    {
        // The first sector has weight 0 and the second 100, so the draw is certain to give index 1
        // and its 777 coins.
        var wheel = Open(new FortuneWheelSettings
        {
            Sectors = new[] { new WheelSectorSettings("nothing", 0, 1), new WheelSectorSettings("777", 100, 777) },
            TimerMaxHours = 4, TimerMaxSeconds = 0,
        }, TimeSpan.FromDays(2));
        // Read before the press, because the new period counts from the moment of the spin and not
        // from when the wheel stops.
        long spunAt = _w.Clock.Ticks;
        wheel.TurnWheelButtonClick();
        Assert.True(wheel.IsAsking);
        _w.Host.Step(0); // the server's answer: its sector
        Assert.True(wheel.IsSpinning);
        _w.Host.RunFor(4.2);

        Assert.False(wheel.IsSpinning);
        Assert.Equal(1, wheel.FinalSectorIndex);
        Assert.Equal(0f, wheel.Circle!.Rotation % 360, 3);      // sector 1 of 2 stops at 360 degrees
        Assert.Equal("+777", Shown(wheel.DeltaCoinsText));
        _w.Settle();
        Assert.Equal("5777", _w.Stored(MyPlayerData.CoinsKey));
        // The profile holds the time as UTC ticks, so the local time is converted first, and both
        // sides are cut to whole milliseconds. The device keeps the local ticks, which are
        // compared exactly below.
        Assert.Equal(new DateTime(spunAt, DateTimeKind.Local).ToUniversalTime().Ticks / TimeSpan.TicksPerMillisecond,
            long.Parse(_w.Stored(MyPlayerData.FortuneWheelLastFreeKey)!) / TimeSpan.TicksPerMillisecond);
        Assert.Equal(spunAt.ToString(), _w.World.Prefs.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME));
        Assert.Equal(new DateTime(spunAt) + TimeSpan.FromHours(4), wheel.NextFreeTurnTime);
        _w.Host.RunFor(1.1);
        Assert.False(wheel.DeltaCoinsText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_paid_spin_takes_the_cost_first_and_then_pays_the_prize()
    {
        // The weights make the 50-coin sector certain, so the balance must end at 5000 - 300 + 50
        // = 4750.
        var wheel = Open(new FortuneWheelSettings { Sectors = new[] { new WheelSectorSettings("50", 100, 50), new WheelSectorSettings("0", 0, 0) }, TimerMaxHours = 4 },
            TimeSpan.Zero);
        Assert.True(wheel.PaidTurnButton!.Interactable);

        // The server takes the cost and pays the sector it drew in one movement; the wheel shows the cost, then the prize.
        _w.Tap(wheel.PaidTurnButton.GameObject);
        _w.Host.Step(0);
        Assert.True(wheel.IsSpinning);
        Assert.Equal("-300", Shown(wheel.DeltaCoinsText));
        Assert.False(wheel.PaidTurnButton.Interactable);
        wheel.TurnWheelButtonClick(); // pressed again mid-spin: nothing
        // One operation covers both presses, so the second one neither asks the server again nor
        // takes the cost twice.
        Assert.Single(_w.Backend.Operations);

        _w.Host.RunFor(4.2);
        Assert.Equal("+50", Shown(wheel.DeltaCoinsText));
        _w.Settle();
        Assert.Equal("4750", _w.Stored(MyPlayerData.CoinsKey));
        Assert.Equal(4750, _w.Profile.GetCoins());
        // The new balance came from the server's own movement. The client must not write coins to
        // the profile as well.
        Assert.Empty(_w.Backend.Writes);
        Assert.True(wheel.PaidTurnButton.Interactable);
    }

    [Fact]
    public void Without_the_cost_in_coins_the_paid_spin_is_disabled_and_does_nothing()
    {
        // 299 is one coin short of the 300 that a turn costs, the closest balance that must be
        // refused.
        var wheel = Open(new FortuneWheelSettings { TimerMaxHours = 4 }, TimeSpan.Zero, coins: 299);
        Assert.False(wheel.PaidTurnButton!.Interactable);
        Assert.Equal(0.5f, wheel.PaidTurnButton.GameObject.Alpha);

        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse the spin.
        wheel.TurnWheelButtonClick();
        _w.Host.RunFor(5);
        Assert.False(wheel.IsSpinning);
        Assert.Equal("299", _w.Stored(MyPlayerData.CoinsKey));
    }

    /// <summary>
    /// With both kinds of turn off, the free button stays visible but cannot be pressed, and the
    /// countdown wrapper is hidden.
    /// </summary>
    [Fact]
    public void With_free_spins_off_the_countdown_is_hidden()
    {
        var wheel = Open(new FortuneWheelSettings { IsFreeTurnEnabled = false, IsPaidTurnEnabled = false }, TimeSpan.Zero);
        Assert.False(wheel.NextTurnTimerWrapper!.ActiveSelf);
        Assert.True(wheel.FreeTurnButton!.GameObject.ActiveSelf);
        Assert.False(wheel.FreeTurnButton.Interactable);
    }

    /// <summary>
    /// Validate refuses a wheel with a single sector, a negative weight and a negative turn cost.
    /// The Scene settings must pass without throwing.
    /// </summary>
    [Fact]
    public void Settings_that_cannot_make_a_wheel_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new FortuneWheelSettings { Sectors = new[] { new WheelSectorSettings() } }.Validate());
        Assert.Throws<ArgumentException>(() => new FortuneWheelSettings { Sectors = new[] { new WheelSectorSettings("x", -1, 5) } }.Validate());
        Assert.Throws<ArgumentException>(() => new FortuneWheelSettings { TurnCost = -1 }.Validate());
        FortuneWheelSettings.Scene.Validate();
    }
}
