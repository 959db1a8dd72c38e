using System.Diagnostics;

namespace Tivorra.Server.Realtime;

/// <summary>A rate limit: <c>burst</c> permits at once, refilled at <c>perSecond</c>. Shared by the connections of
/// one player, whose calls run at the same time.</summary>
internal sealed class TokenBucket(double perSecond, int burst, Func<long>? now = null)
{
    // The bucket locks itself (there is one of each per player, and nothing else sees it).
    private readonly Func<long> _now = now ?? Stopwatch.GetTimestamp;
    private double _tokens = burst;
    private long _last = (now ?? Stopwatch.GetTimestamp)();

    public bool TryTake()
    {
        lock (this) return TakeOne();
    }

    private bool TakeOne()
    {
        var t = _now();
        _tokens = Math.Min(burst, _tokens + (t - _last) * perSecond / Stopwatch.Frequency);
        _last = t;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
