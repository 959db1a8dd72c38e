using System.Diagnostics;

namespace Tivorra.Server.Realtime;

/// <summary>A rate limit: <c>burst</c> permits at once, refilled at <c>perSecond</c>. Not thread-safe: one per
/// connection, used from that connection's calls, which run one at a time.</summary>
internal sealed class TokenBucket(double perSecond, int burst, Func<long>? now = null)
{
    private readonly Func<long> _now = now ?? Stopwatch.GetTimestamp;
    private double _tokens = burst;
    private long _last = (now ?? Stopwatch.GetTimestamp)();

    public bool TryTake()
    {
        var t = _now();
        _tokens = Math.Min(burst, _tokens + (t - _last) * perSecond / Stopwatch.Frequency);
        _last = t;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
