namespace Tivorra.Engine;

/// <summary>
/// Runs a world without a window on virtual time: frames of a chosen length, or jumps straight to the
/// next timed step. The world's device clock (when it is a <see cref="ManualClock"/>) moves with it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameSeconds = 1f / 60f, float speed = 1f)
    {
        World = world; FrameSeconds = frameSeconds; Speed = speed;
    }

    public World World { get; }
    public float FrameSeconds { get; set; }
    /// <summary>Multiplies the time of every frame (the --speed option).</summary>
    public float Speed { get; set; }
    public double VirtualSeconds { get; private set; }

    /// <summary>Runs one frame of <paramref name="seconds"/> (the host's frame length when not given).</summary>
    public void Step(double? seconds = null, InputFrame? input = null)
    {
        double dt = (seconds ?? FrameSeconds) * Speed;
        if (World.Clock is ManualClock clock) clock.Advance(TimeSpan.FromSeconds(dt));
        VirtualSeconds += dt;
        World.Frame(dt, input);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = VirtualSeconds + seconds;
        while (VirtualSeconds < end - 1e-9) Step(Math.Min(FrameSeconds, (end - VirtualSeconds) / Speed));
    }

    /// <summary>
    /// Runs until the condition holds or <paramref name="maxSeconds"/> of virtual time pass. With
    /// <paramref name="jump"/> it leaps to the next timed step whenever nothing waits frame by frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 600, bool jump = false)
    {
        double end = VirtualSeconds + maxSeconds;
        while (!condition())
        {
            if (VirtualSeconds >= end) return false;
            if (jump) JumpToNextStep(end - VirtualSeconds);
            else Step();
        }
        return true;
    }

    /// <summary>
    /// One frame that ends exactly when the next timed step is due. When something waits frame by frame
    /// (a frame wait or a condition) or nothing is scheduled, it is a plain frame instead.
    /// </summary>
    public void JumpToNextStep(double maxSeconds = double.MaxValue)
    {
        var next = World.NextTimedStepIn();
        if (next is null || !World.Scheduler.HasOnlyFrameUpdates) { Step(); return; }
        var dt = Math.Min(next.Value, maxSeconds) / Speed;
        Step(Math.Max(dt, 1e-9));
    }
}
