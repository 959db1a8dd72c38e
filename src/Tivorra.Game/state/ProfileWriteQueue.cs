using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.State;

/// <summary>
/// The local player's user-data writes on their way to the backend, one world's worth. Batches reach
/// the backend one at a time in the order they were sent, so an older value can never land over a newer
/// one. A batch that fails for a passing reason is sent again with growing pauses (<see cref="RetryBackoff"/>)
/// and holds back the batches behind it; one the backend refuses is logged, reported to its sender and
/// dropped, and the next goes on. The shared state's <c>gameStartUserDataUpdateCounter</c> always shows
/// how many batches are still waiting.
/// </summary>
public sealed class ProfileWriteQueue
{
    /// <summary>After this long of failing writes the login shows that it is still connecting.</summary>
    public static readonly TimeSpan StallThreshold = TimeSpan.FromSeconds(10);

    private readonly World _world;
    private readonly Queue<Batch> _queue = new();
    private readonly RetryBackoff _backoff;
    private long _attempt;
    private double _headSince;

    private ProfileWriteQueue(World world)
    {
        _world = world;
        _backoff = new RetryBackoff(world);
    }

    /// <summary>The queue of the current client world.</summary>
    public static ProfileWriteQueue Current => For(World.Current);
    public static ProfileWriteQueue For(World world) => world.Single(() => new ProfileWriteQueue(world));

    /// <summary>Batches sent and not yet stored or refused (the one on its way included).</summary>
    public int Pending => _queue.Count;
    /// <summary>How long the batch at the head has been failing; zero while writes go through.</summary>
    public TimeSpan FailingFor => _backoff.FailingFor;
    /// <summary>How long the batch at the head has been waiting to be stored (failing or unanswered); zero when none waits.</summary>
    public TimeSpan HeadWaitingFor => _queue.Count == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Max(0, _world.Time.RealNow - _headSince));
    /// <summary>True once the batch at the head has waited <see cref="StallThreshold"/> without being stored.</summary>
    public bool IsStalled => HeadWaitingFor >= StallThreshold;
    /// <summary>Failed attempts of the batch at the head.</summary>
    public int Failures => _backoff.Failures;

    /// <summary>Queues a batch for the signed-in player; it is sent at once when nothing is ahead of it.</summary>
    public void Enqueue(IReadOnlyDictionary<string, string> pairs, Action? onSuccess = null, Action<BackendError>? onError = null)
    {
        var copy = new OrderedDictionary<string, string>();
        foreach (var (k, v) in pairs) copy[k] = v ?? "";
        var owner = _world.TryGet<IBackend>()?.PlayerId;
        _queue.Enqueue(new Batch(copy, owner, onSuccess, onError));
        PublishCount();
        if (_queue.Count == 1)
        {
            _headSince = _world.Time.RealNow;
            SendHead();
        }
    }

    private void SendHead()
    {
        if (_queue.Count == 0) return;
        var batch = _queue.Peek();
        var backend = _world.TryGet<IBackend>();
        if (backend is null)
        {
            Refused(batch, new BackendError("NoBackend", "no backend is configured", false));
            return;
        }
        if (batch.PlayerId is not null && backend.PlayerId != batch.PlayerId)
        {
            // Another account signed in meanwhile: the batch must not land on it.
            Refused(batch, new BackendError("PlayerChanged", "the batch belongs to a player who is no longer signed in", false));
            return;
        }
        long attempt = ++_attempt;
        try
        {
            backend.UpdateUserData(batch.Pairs,
                () => { if (IsCurrent(attempt, batch)) Stored(batch); },
                error => { if (IsCurrent(attempt, batch)) Failed(batch, error); });
        }
        catch (Exception e)
        {
            Refused(batch, new BackendError("ClientError", e.Message, false));
        }
    }

    // Answers to an attempt that is no longer the one in flight (there are none with a well-behaved backend) are ignored.
    private bool IsCurrent(long attempt, Batch batch)
        => attempt == _attempt && _queue.Count > 0 && ReferenceEquals(_queue.Peek(), batch);

    private void Stored(Batch batch)
    {
        _backoff.Succeeded();
        Finish(batch);
        Notify(() => batch.OnSuccess?.Invoke());
        SendHead();
    }

    private void Failed(Batch batch, BackendError error)
    {
        if (!error.Transient)
        {
            Refused(batch, error);
            return;
        }
        var delay = _backoff.NextDelay;
        _world.Log.Write($"Playfab Error: {error.ErrorMessage} (user data not stored yet, retrying in {delay.TotalSeconds:0.#} s)");
        long attempt = _attempt;
        _backoff.Failed(() => { if (IsCurrent(attempt, batch)) SendHead(); });
    }

    private void Refused(Batch batch, BackendError error)
    {
        _world.Log.Write($"Playfab Error: {error.ErrorMessage} (user data refused: {string.Join(", ", batch.Pairs.Keys)})");
        _backoff.Succeeded();
        _attempt++;
        Finish(batch);
        Notify(() => batch.OnError?.Invoke(error));
        SendHead();
    }

    private void Finish(Batch batch)
    {
        if (_queue.Count > 0 && ReferenceEquals(_queue.Peek(), batch)) _queue.Dequeue();
        _headSince = _world.Time.RealNow;
        PublishCount();
    }

    private void PublishCount() => GameManager.For(_world).gameStartUserDataUpdateCounter = _queue.Count;

    private void Notify(Action callback)
    {
        try { callback(); }
        catch (Exception e) { _world.Log.Write("User data callback failed: " + e.Message); }
    }

    private sealed record Batch(OrderedDictionary<string, string> Pairs, string? PlayerId, Action? OnSuccess, Action<BackendError>? OnError);
}
