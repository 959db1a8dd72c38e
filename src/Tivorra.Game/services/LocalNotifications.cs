using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// Local notifications on a desktop without a notification centre: what is scheduled is kept in memory and
/// written to the log, nothing is ever shown, and cancelling forgets it (an unknown id is ignored).
/// </summary>
public sealed class LocalNotifications(ILogSink log) : INotifications
{
    private readonly Dictionary<int, (string Title, string Text)> _pending = new();

    /// <summary>The world's notifications layer; a local one is registered when the world has none.</summary>
    public static INotifications For(World world)
    {
        var found = world.TryGet<INotifications>();
        if (found is not null) return found;
        var local = new LocalNotifications(world.Log);
        world.Set<INotifications>(local);
        return local;
    }

    /// <summary>The ids waiting to be shown.</summary>
    public IReadOnlyCollection<int> Pending => _pending.Keys;

    /// <summary>Ids cancelled so far, in order (cancelling an id that was not pending counts too).</summary>
    public List<int> Cancelled { get; } = new();

    public void Schedule(int id, string title, string text, TimeSpan delay)
    {
        _pending[id] = (title ?? "", text ?? "");
        log.Write($"Notification {id} scheduled in {delay.TotalSeconds:0} s: {title}");
    }

    public void Cancel(int id)
    {
        Cancelled.Add(id);
        _pending.Remove(id);
    }

    public bool IsPending(int id) => _pending.ContainsKey(id);
}
