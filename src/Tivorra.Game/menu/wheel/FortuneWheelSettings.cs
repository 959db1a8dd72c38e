using Tivorra.Engine;

namespace Tivorra.Game.Menu.Wheel;

/// <summary>One sector as the scene sets it: the label shown, its weight in the draw and the coins it pays.</summary>
public sealed record WheelSectorSettings(string Label = "100", int Weight = 100, int Prize = 100);

/// <summary>
/// The wheel's scene settings in one record: the sectors in wheel order, the price of a paid spin, the
/// free-spin period and the two switches. The defaults are the wheel's values on construction.
/// </summary>
public sealed record FortuneWheelSettings
{
    /// <summary>The sectors in wheel order; eight of the construction default when nothing else is set.</summary>
    public IReadOnlyList<WheelSectorSettings> Sectors { get; init; } = Enumerable.Range(0, 8).Select(_ => new WheelSectorSettings()).ToArray();
    public int TurnCost { get; init; } = 300;
    public int TimerMaxHours { get; init; }
    public int TimerMaxMinutes { get; init; }
    public int TimerMaxSeconds { get; init; } = 10;
    public bool IsPaidTurnEnabled { get; init; } = true;
    public bool IsFreeTurnEnabled { get; init; } = true;
    /// <summary>The wedge colours in turn; the art's own when null.</summary>
    public Color[]? Colours { get; init; }

    /// <summary>The free-spin period.</summary>
    public TimeSpan Period => new(TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);

    /// <summary>
    /// The wheel of the menu scene: eight prizes from 100 to 5 000 coins, the rare ones rare enough that a
    /// paid spin pays back a little less than it costs on average, and a free spin every four hours.
    /// </summary>
    public static FortuneWheelSettings Scene { get; } = new()
    {
        Sectors = new WheelSectorSettings[]
        {
            new("100", 220, 100), new("500", 100, 500), new("200", 200, 200), new("1 000", 40, 1000),
            new("150", 200, 150), new("2 500", 12, 2500), new("250", 180, 250), new("5 000", 5, 5000),
        },
        TimerMaxHours = 4,
        TimerMaxMinutes = 0,
        TimerMaxSeconds = 0,
    };

    /// <summary>Throws when the settings cannot make a wheel.</summary>
    public void Validate()
    {
        if (Sectors is null || Sectors.Count < 2) throw new ArgumentException("The wheel needs at least two sectors.");
        if (Sectors.Count > 360) throw new ArgumentException("The wheel has at most 360 sectors.");
        long sum = 0;
        foreach (var s in Sectors)
        {
            if (s is null) throw new ArgumentException("A wheel sector is missing.");
            if (s.Weight < 0) throw new ArgumentException($"Sector \"{s.Label}\" has a negative weight.");
            if (s.Prize < 0) throw new ArgumentException($"Sector \"{s.Label}\" has a negative prize.");
            sum += s.Weight;
        }
        if (sum > int.MaxValue) throw new ArgumentException("The sector weights add up to more than the draw can hold.");
        if (TurnCost < 0) throw new ArgumentException("A paid spin cannot cost less than nothing.");
        if (TimerMaxHours < 0 || TimerMaxMinutes < 0 || TimerMaxSeconds < 0) throw new ArgumentException("The free-spin period cannot be negative.");
    }
}
