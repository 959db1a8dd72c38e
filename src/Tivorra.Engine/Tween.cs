namespace Tivorra.Engine;

/// <summary>Named easing curves: each maps progress 0..1 to eased progress.</summary>
public static class Ease
{
    public static float Linear(float t) => t;
    public static float QuadIn(float t) => t * t;
    public static float QuadOut(float t) => 1 - (1 - t) * (1 - t);
    public static float QuadInOut(float t) => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
    public static float CubicIn(float t) => t * t * t;
    public static float CubicOut(float t) => 1 - MathF.Pow(1 - t, 3);
    public static float CubicInOut(float t) => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
    public static float QuartOut(float t) => 1 - MathF.Pow(1 - t, 4);
    public static float SineInOut(float t) => -(MathF.Cos(MathF.PI * t) - 1) / 2;
    public static float BackOut(float t) { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
    public static float ElasticOut(float t) => t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
    public static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }

    /// <summary>Looks an easing up by name ("Linear", "QuadOut", "CubicInOut", ...); unknown names are linear.</summary>
    public static Func<float, float> ByName(string name) => name switch
    {
        "QuadIn" => QuadIn, "QuadOut" => QuadOut, "QuadInOut" => QuadInOut,
        "CubicIn" => CubicIn, "CubicOut" => CubicOut, "CubicInOut" => CubicInOut,
        "QuartOut" => QuartOut, "SineInOut" => SineInOut, "BackOut" => BackOut,
        "ElasticOut" => ElasticOut, "BounceOut" => BounceOut, _ => Linear,
    };
}

/// <summary>
/// A value animated over time. Its end is a timed step on the world's timeline, so it completes at
/// exactly its end time even when a frame jumps over it; between frames it updates once per frame.
/// </summary>
public sealed class Tween : IFrameUpdate
{
    private readonly World _world;
    private readonly Action<float> _apply;
    private readonly Func<float, float> _ease;
    private readonly double _start;
    private readonly TimedStep _end;
    private Action? _onComplete;
    private Action<float>? _onUpdate;

    private Tween(World world, float duration, Func<float, float>? ease, Action<float> apply, object? owner, bool realtime)
    {
        _world = world; _apply = apply; _ease = ease ?? Ease.Linear; Owner = owner; Duration = duration; Realtime = realtime;
        _start = realtime ? world.Time.RealNow : world.Time.Now;
        _end = world.Scheduler.After(duration, Complete, owner, realtime: realtime);
        world.Scheduler.AddFrameUpdate(this);
    }

    public object? Owner { get; }
    public float Duration { get; }
    public bool Realtime { get; }
    public bool Alive { get; private set; } = true;
    public bool Completed { get; private set; }

    /// <summary>Called on every frame with the eased progress.</summary>
    public Tween OnUpdate(Action<float> onUpdate) { _onUpdate += onUpdate; return this; }
    public Tween OnComplete(Action onComplete) { _onComplete += onComplete; return this; }

    /// <summary>Stops the tween where it is; no end callback.</summary>
    public void Kill() { Alive = false; _end.Cancel(); }

    void IFrameUpdate.FrameUpdate()
    {
        if (!Alive) return;
        double now = Realtime ? _world.Time.RealNow : _world.Time.Now;
        float t = Duration <= 0 ? 1 : (float)Math.Clamp((now - _start) / Duration, 0, 1);
        Step(_ease(t));
    }

    private void Step(float eased)
    {
        _apply(eased);
        _onUpdate?.Invoke(eased);
    }

    private void Complete()
    {
        if (!Alive) return;
        Alive = false;
        Completed = true;
        Step(1f);
        _onComplete?.Invoke();
    }

    // ---- factories ----

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set, Func<float, float>? ease = null, object? owner = null, bool realtime = false)
        => new(World.Current, duration, ease, t => set(from + (to - from) * t), owner, realtime);

    /// <summary>Moves an object's local position.</summary>
    public static Tween Move(ScreenObject target, Vec2 to, float duration, Func<float, float>? ease = null, object? owner = null)
    {
        var from = target.Position;
        return new(target.World, duration, ease, t => target.Position = Vec2.Lerp(from, to, t), owner ?? target, false);
    }

    /// <summary>Moves an object's local position between two given points.</summary>
    public static Tween Move(ScreenObject target, Vec2 from, Vec2 to, float duration, Func<float, float>? ease = null, object? owner = null)
        => new(target.World, duration, ease, t => target.Position = Vec2.Lerp(from, to, t), owner ?? target, false);

    /// <summary>Scales an object.</summary>
    public static Tween Scale(ScreenObject target, Vec2 to, float duration, Func<float, float>? ease = null, object? owner = null)
    {
        var from = target.Scale;
        return new(target.World, duration, ease, t => target.Scale = Vec2.Lerp(from, to, t), owner ?? target, false);
    }
}
