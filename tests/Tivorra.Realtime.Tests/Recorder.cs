namespace Tivorra.Realtime.Tests;

/// <summary>One callback as a client saw it, and whether it ran on the client's main thread.</summary>
public sealed record Callback(string Name, object? Value, bool OnMainThread);

/// <summary>Keeps a client's callbacks in arrival order and lets a test wait for the next one of a kind.</summary>
public sealed class Recorder
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly List<Callback> _log = [];
    private readonly Dictionary<string, int> _consumed = [];
    private readonly Func<bool> _onMainThread;
    private TaskCompletionSource _changed = NewSignal();

    public Recorder(Func<bool> onMainThread) => _onMainThread = onMainThread;

    public void Add(string name, object? value = null)
    {
        TaskCompletionSource signal;
        lock (_log)
        {
            _log.Add(new Callback(name, value, _onMainThread()));
            signal = _changed;
            _changed = NewSignal();
        }
        signal.SetResult();
    }

    public IReadOnlyList<Callback> All
    {
        get { lock (_log) return _log.ToList(); }
    }

    public IReadOnlyList<Callback> Named(string name) => All.Where(c => c.Name == name).ToList();

    /// <summary>The next callback named <paramref name="name"/> that this method has not handed out yet.</summary>
    public async Task<Callback> Next(string name, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            Task changed;
            lock (_log)
            {
                int from = _consumed.GetValueOrDefault(name);
                int seen = 0;
                foreach (var c in _log)
                {
                    if (c.Name != name) continue;
                    if (seen++ < from) continue;
                    _consumed[name] = from + 1;
                    return c;
                }
                changed = _changed.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || await Task.WhenAny(changed, Task.Delay(left)) != changed)
                throw new TimeoutException($"No '{name}' callback arrived; saw: {string.Join(", ", All.Select(c => c.Name))}");
        }
    }

    public async Task<T> Next<T>(string name, TimeSpan? patience = null) => (T)(await Next(name, patience)).Value!;

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
