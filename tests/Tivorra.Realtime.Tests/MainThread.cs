using System.Collections.Concurrent;
using Tivorra.Engine;

namespace Tivorra.Realtime.Tests;

/// <summary>A client's main thread for tests: one thread that runs what is posted, in order.</summary>
public sealed class TestMainThread : IMainThreadDispatcher, IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;

    public TestMainThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "main thread of " + name };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action action) => _queue.Add(action);

    /// <summary>Runs <paramref name="read"/> on the main thread and answers its result.</summary>
    public Task<T> Run<T>(Func<T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { done.SetResult(read()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task Run(Action act) => Run(() => { act(); return true; });

    private void Run()
    {
        foreach (var action in _queue.GetConsumingEnumerable()) action();
    }

    public void Dispose() => _queue.CompleteAdding();
}
