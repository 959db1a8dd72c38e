using System.Collections.Concurrent;

namespace Tivorra.Engine;

/// <summary>Posts work to a client's main thread; the work runs between frames.</summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}

/// <summary>A queue drained once per frame by the world that owns it. Any thread may post.</summary>
public sealed class MainThreadQueue : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    public void Post(Action action) => _queue.Enqueue(action);
    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Runs what was posted before the call; work posted meanwhile waits for the next drain.</summary>
    internal void Drain(World world)
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { world.Log.Write("Main thread callback failed: " + e); }
        }
    }
}
