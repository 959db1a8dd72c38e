namespace Tivorra.Engine;

/// <summary>
/// Named animation states built from tweens. Playing a state stops the running one; when a state
/// runs to its end, <see cref="Ended"/> is raised with its name (the animation's end event).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, (float Duration, Action<float> Apply, Func<float, float>? Ease)> _states = new();
    private Tween? _running;

    public string? Current { get; private set; }
    public bool Playing => _running is { Alive: true };
    public event Action<string>? Ended;

    /// <summary>Adds a state: <paramref name="apply"/> receives progress 0..1 every frame for <paramref name="duration"/> seconds.</summary>
    public Animator AddState(string name, float duration, Action<float> apply, Func<float, float>? ease = null)
    {
        _states[name] = (duration, apply, ease);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state from its start.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            World.Log.Write($"Animator on {GameObject.Name} has no state {name}");
            return;
        }
        _running?.Kill();
        Current = name;
        using var _ = World.Enter();
        state.Apply(0);
        _running = Tween.Value(0, 1, state.Duration, state.Apply, state.Ease, this)
            .OnComplete(() => Ended?.Invoke(name));
    }

    public void Stop() { _running?.Kill(); _running = null; }
}
