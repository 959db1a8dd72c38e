using System.Globalization;

namespace Tivorra.Game.Menu.Wheel;

/// <summary>The free-spin countdown: ready when no time remains, otherwise total hours, minutes and seconds left.</summary>
public static class FreeTurnCountdown
{
    public const string ReadyText = "Ready!";

    /// <summary>True when the remaining time is zero or less.</summary>
    public static bool IsReady(TimeSpan remaining) => remaining <= TimeSpan.Zero;

    /// <summary>
    /// The remaining time as "hh:mm:ss" with the total hours (25 hours left shows 25:00:00), counting a started
    /// second as a whole one so that the countdown never shows 00:00:00 before it is ready; "Ready!" when ready.
    /// </summary>
    public static string Text(TimeSpan remaining)
    {
        if (IsReady(remaining)) return ReadyText;
        var (h, m, s) = Parts(remaining);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
    }

    /// <summary>Total hours, minutes and seconds left, a started second counted whole.</summary>
    public static (long Hours, int Minutes, int Seconds) Parts(TimeSpan remaining)
    {
        if (remaining <= TimeSpan.Zero) return (0, 0, 0);
        long seconds = (remaining.Ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond;
        return (seconds / 3600, (int)(seconds / 60 % 60), (int)(seconds % 60));
    }
}
