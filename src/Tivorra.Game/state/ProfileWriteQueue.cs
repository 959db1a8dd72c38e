using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.State;

/// <summary>
/// The local player's user-data writes and wallet operations on their way to the backend, one world's worth.
/// They reach the backend one at a time in the order they were sent, so an older value can never land over a
/// newer one and a purchase always follows the coins that pay for it. A wallet operation keeps its idempotency
/// key through every retry, so a retry after a lost answer never moves coins twice; its answer is mirrored into
/// the local record before its sender hears of it. A batch that fails for a passing reason is sent again with growing pauses (<see cref="RetryBackoff"/>)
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
        Add(new Batch(copy, null, _world.TryGet<IBackend>()?.PlayerId, onSuccess, null, onError));
    }

    /// <summary>
    /// Queues a wallet operation. It is made when its turn comes (<paramref name="make"/>), so that it can name what
    /// an operation ahead of it answered (the match of a stake); null from <paramref name="make"/> drops it with an error.
    /// </summary>
    public void EnqueueWallet(Func<WalletOperation?> make, Action<WalletResult>? onSuccess = null, Action<BackendError>? onError = null)
        => Add(new Batch(null, make, _world.TryGet<IBackend>()?.PlayerId, null, onSuccess, onError));

    private void Add(Batch batch)
    {
        _queue.Enqueue(batch);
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
            if (batch.Pairs is { } pairs)
                backend.UpdateUserData(pairs,
                    () => { if (IsCurrent(attempt, batch)) Stored(batch, null); },
                    error => { if (IsCurrent(attempt, batch)) Failed(batch, error); });
            else if ((batch.Operation ??= batch.Make!()) is { } operation)
                backend.Wallet(operation,
                    result => { if (IsCurrent(attempt, batch)) Stored(batch, result); },
                    error => { if (IsCurrent(attempt, batch)) Failed(batch, error); });
            else Refused(batch, new BackendError("NothingToSend", "the operation has nothing to act on", false));
        }
        catch (Exception e)
        {
            Refused(batch, new BackendError("ClientError", e.Message, false));
        }
    }

    // Answers to an attempt that is no longer the one in flight (there are none with a well-behaved backend) are ignored.
    private bool IsCurrent(long attempt, Batch batch)
        => attempt == _attempt && _queue.Count > 0 && ReferenceEquals(_queue.Peek(), batch);

    private void Stored(Batch batch, WalletResult? result)
    {
        _backoff.Succeeded();
        Finish(batch);
        if (result is null) Notify(() => batch.OnSuccess?.Invoke());
        else
        {
            GameManager.For(_world).myPlayerData.Apply(result);
            Notify(() => batch.OnWallet?.Invoke(result));
        }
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
        _world.Log.Write($"Playfab Error: {error.ErrorMessage} ({batch.What} not stored yet, retrying in {delay.TotalSeconds:0.#} s)");
        long attempt = _attempt;
        _backoff.Failed(() => { if (IsCurrent(attempt, batch)) SendHead(); });
    }

    private void Refused(Batch batch, BackendError error)
    {
        _world.Log.Write($"Playfab Error: {error.ErrorMessage} ({batch.What} refused)");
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

    /// <summary>A user-data batch (<see cref="Pairs"/>) or a wallet operation (made by <see cref="Make"/> when first sent).</summary>
    private sealed class Batch(OrderedDictionary<string, string>? pairs, Func<WalletOperation?>? make, string? playerId,
        Action? onSuccess, Action<WalletResult>? onWallet, Action<BackendError>? onError)
    {
        public OrderedDictionary<string, string>? Pairs => pairs;
        public Func<WalletOperation?>? Make => make;
        public WalletOperation? Operation { get; set; }
        public string? PlayerId => playerId;
        public Action? OnSuccess => onSuccess;
        public Action<WalletResult>? OnWallet => onWallet;
        public Action<BackendError>? OnError => onError;
        public string What => Pairs is { } p ? "user data: " + string.Join(", ", p.Keys) : "wallet operation " + (Operation?.GetType().Name ?? "");
    }
}
