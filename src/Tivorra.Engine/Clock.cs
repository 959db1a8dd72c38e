namespace Tivorra.Engine;

/// <summary>The device clock as a tick count (100-nanosecond units since 1 January of year 1, local time).</summary>
public interface IClock
{
    long Ticks { get; }
}

public sealed class SystemClock : IClock
{
    public long Ticks => DateTime.Now.Ticks;
}

/// <summary>A clock that moves only when told to; tests and virtual-time runs use it.</summary>
public sealed class ManualClock(long startTicks) : IClock
{
    public long Ticks { get; private set; } = startTicks;
    public void Advance(TimeSpan by) => Ticks += by.Ticks;
    public void Set(long ticks) => Ticks = ticks;
}

/// <summary>Uniform random numbers behind a seedable source.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> - 1.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    float Range(float min, float max);
}

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;
    public SeededRandom(int seed) => _random = new Random(seed);
    public SeededRandom() => _random = new Random();
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (float)(_random.NextDouble() * (max - min));
}
