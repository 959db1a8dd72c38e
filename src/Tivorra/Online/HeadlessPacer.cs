using System.Diagnostics;
using Tivorra.Engine;

namespace Tivorra.Online;

/// <summary>
/// Runs a headless client that talks to a server: the world's virtual time follows the wall clock times the
/// speed, so that its timed steps keep pace with the other devices of its room. Each frame covers the time due
/// since the last one, at most <see cref="MaxFrameSeconds"/> of virtual time; a client that fell far behind
/// (a stall) drops the backlog rather than racing through it.
/// </summary>
public sealed class HeadlessPacer
{
    public const double MinFrameSeconds = 1.0 / 240;
    public const double MaxFrameSeconds = 0.1;
    public const double MaxBacklogSeconds = 1.0;

    private readonly HeadlessHost _host;

    public HeadlessPacer(HeadlessHost host, float speed)
    {
        _host = host;
        _host.Speed = 1f;
        Speed = speed;
    }

    /// <summary>Virtual seconds per real second; may change while running.</summary>
    public float Speed { get; set; }

    /// <summary>Runs until <paramref name="stop"/> holds, <paramref name="frames"/> frames have run or the token is cancelled.</summary>
    public void Run(Func<bool> stop, long? frames = null, CancellationToken ct = default)
    {
        var clock = Stopwatch.StartNew();
        double lastReal = 0, due = 0;
        for (long frame = 0; !stop() && !ct.IsCancellationRequested && (frames is not { } n || frame < n);)
        {
            double now = clock.Elapsed.TotalSeconds;
            due += (now - lastReal) * Speed;
            lastReal = now;
            if (due > MaxBacklogSeconds) due = MaxFrameSeconds;
            if (due < MinFrameSeconds)
            {
                Thread.Sleep(1);
                continue;
            }
            double step = Math.Min(due, MaxFrameSeconds);
            _host.Step(step);
            due -= step;
            frame++;
        }
    }
}
