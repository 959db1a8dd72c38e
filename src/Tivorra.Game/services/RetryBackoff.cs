using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// Paces the retries of a request that keeps failing for a passing reason: the first retry after
/// <see cref="InitialDelay"/>, each next one after twice the previous delay, never more than
/// <see cref="MaxDelay"/>. Runs on the world's scheduler in real (unscaled) time, so virtual time drives it
/// in tests. <see cref="Succeeded"/> starts the pacing over.
/// </summary>
public sealed class RetryBackoff
{
    public static readonly TimeSpan DefaultInitialDelay = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan DefaultMaxDelay = TimeSpan.FromSeconds(30);

    private readonly Scheduler _scheduler;
    private readonly Time _time;
    private TimedStep? _pending;
    private double? _failingSince;

    public RetryBackoff(World world, TimeSpan? initialDelay = null, TimeSpan? maxDelay = null)
    {
        _scheduler = world.Scheduler;
        _time = world.Time;
        InitialDelay = initialDelay ?? DefaultInitialDelay;
        MaxDelay = maxDelay ?? DefaultMaxDelay;
        if (InitialDelay <= TimeSpan.Zero || MaxDelay < InitialDelay) throw new ArgumentOutOfRangeException(nameof(initialDelay));
        NextDelay = InitialDelay;
    }

    public TimeSpan InitialDelay { get; }
    public TimeSpan MaxDelay { get; }
    /// <summary>The wait before the next retry.</summary>
    public TimeSpan NextDelay { get; private set; }
    /// <summary>Failures since the last success.</summary>
    public int Failures { get; private set; }
    /// <summary>True while a retry is scheduled.</summary>
    public bool RetryPending => _pending is { Pending: true };

    /// <summary>How long the request has been failing: from its first failure after the last success.</summary>
    public TimeSpan FailingFor => _failingSince is { } since ? TimeSpan.FromSeconds(Math.Max(0, _time.RealNow - since)) : TimeSpan.Zero;

    /// <summary>Records a failure and schedules <paramref name="retry"/> after the current delay; the delay then doubles.</summary>
    public TimedStep Failed(Action retry)
    {
        _failingSince ??= _time.RealNow;
        Failures++;
        _pending?.Cancel();
        var delay = NextDelay;
        var doubled = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxDelay.Ticks));
        NextDelay = doubled;
        _pending = _scheduler.After(delay.TotalSeconds, retry, owner: this, realtime: true);
        return _pending;
    }

    /// <summary>The request went through: the pacing starts again from the first delay.</summary>
    public void Succeeded()
    {
        _failingSince = null;
        Failures = 0;
        NextDelay = InitialDelay;
    }

    /// <summary>Drops a scheduled retry and starts the pacing over.</summary>
    public void Cancel()
    {
        _pending?.Cancel();
        _pending = null;
        Succeeded();
    }
}
