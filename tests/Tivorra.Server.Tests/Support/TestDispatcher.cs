using Tivorra.Engine;

namespace Tivorra.Server.Tests.Support;

/// <summary>Runs posted callbacks at once on the posting thread and counts them.</summary>
public sealed class TestDispatcher : IMainThreadDispatcher
{
    private int _posts;
    public int Posts => Volatile.Read(ref _posts);

    public void Post(Action action)
    {
        Interlocked.Increment(ref _posts);
        action();
    }
}
