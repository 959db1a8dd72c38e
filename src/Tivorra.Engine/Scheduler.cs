using System.Collections;

namespace Tivorra.Engine;

/// <summary>A handle to a timed step; cancel it or ask whether it is still pending.</summary>
public sealed class TimedStep
{
    internal TimedStep(object? owner, string? name, Action action, double due, bool realtime)
    { Owner = owner; Name = name; Action = action; Due = due; Realtime = realtime; }
    public object? Owner { get; }
    public string? Name { get; }
    internal Action Action { get; }
    public double Due { get; }
    public bool Realtime { get; }
    public bool Cancelled { get; private set; }
    public bool Done { get; internal set; }
    public bool Pending => !Cancelled && !Done;
    public void Cancel() => Cancelled = true;
}

/// <summary>
/// The world's timeline: steps due at a time (scaled or real), coroutines and per-frame work.
/// Everything due inside a frame runs in order of its due time, with <see cref="Time.Now"/> set to
/// that time, so a long virtual frame gives exactly the same sequence as many short ones.
/// </summary>
public sealed class Scheduler
{
    private readonly Time _time;
    private readonly PriorityQueue<TimedStep, (double, long)> _scaled = new();
    private readonly PriorityQueue<TimedStep, (double, long)> _real = new();
    private readonly List<TimedStep> _named = new();
    // A coroutine that waits for a frame resumes in a later frame than the one it started waiting in.
    private readonly List<(Coroutine Routine, long FromFrame)> _frameWaiters = new();
    private readonly HashSet<Coroutine> _owned = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<IFrameUpdate> _frameUpdates = new();
    private long _sequence;

    internal Scheduler(Time time) => _time = time;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled (or real) time.</summary>
    public TimedStep After(double seconds, Action action, object? owner = null, string? name = null, bool realtime = false)
    {
        double now = realtime ? _time.RealNow : _time.Now;
        var step = new TimedStep(owner, name, action, now + Math.Max(0, seconds), realtime);
        (realtime ? _real : _scaled).Enqueue(step, (step.Due, _sequence++));
        if (name is not null) _named.Add(step);
        return step;
    }

    /// <summary>Cancels every pending step of <paramref name="owner"/> with that name (every step of it when name is null).</summary>
    public void Cancel(object owner, string? name = null)
    {
        for (int i = _named.Count - 1; i >= 0; i--)
        {
            var s = _named[i];
            if (ReferenceEquals(s.Owner, owner) && (name is null || s.Name == name)) { s.Cancel(); _named.RemoveAt(i); }
        }
    }

    /// <summary>Cancels everything the owner scheduled: steps, coroutines and per-frame work.</summary>
    public void CancelAllOf(object owner)
    {
        Cancel(owner);
        foreach (var (step, _) in _scaled.UnorderedItems) if (ReferenceEquals(step.Owner, owner)) step.Cancel();
        foreach (var (step, _) in _real.UnorderedItems) if (ReferenceEquals(step.Owner, owner)) step.Cancel();
        foreach (var c in _owned.ToArray()) if (ReferenceEquals(c.Owner, owner)) c.Stop();
        foreach (var (c, _) in _frameWaiters.ToArray()) if (ReferenceEquals(c.Owner, owner)) c.Stop();
        foreach (var c in _endOfFrame.ToArray()) if (ReferenceEquals(c.Owner, owner)) c.Stop();
        foreach (var u in _frameUpdates) if (u is Tween t && ReferenceEquals(t.Owner, owner)) t.Kill();
    }

    public bool IsPending(object owner, string name)
    {
        foreach (var s in _named) if (s.Pending && ReferenceEquals(s.Owner, owner) && s.Name == name) return true;
        return false;
    }

    /// <summary>Starts a coroutine; its first part runs at once.</summary>
    public Coroutine Start(IEnumerator routine, object? owner = null)
    {
        var c = new Coroutine(this, routine, owner);
        if (owner is not null) _owned.Add(c);
        c.Resume();
        return c;
    }

    internal void AddFrameUpdate(IFrameUpdate u) => _frameUpdates.Add(u);
    internal void WaitFrame(Coroutine c) => _frameWaiters.Add((c, _time.NextFrame));
    internal void Forget(Coroutine c) => _owned.Remove(c);
    internal void WaitEndOfFrame(Coroutine c) => _endOfFrame.Add(c);

    /// <summary>Scaled seconds until the next pending step, or null when none is pending.</summary>
    public double? NextDueIn()
    {
        Prune(_scaled);
        Prune(_real);
        double? best = null;
        if (_scaled.TryPeek(out var s, out _)) best = (s.Due - _time.Now) / Math.Max(_time.TimeScale, 1e-6);
        if (_real.TryPeek(out var r, out _)) best = best is null ? r.Due - _time.RealNow : Math.Min(best.Value, r.Due - _time.RealNow);
        return best is null ? null : Math.Max(0, best.Value);
    }

    /// <summary>True while something waits for a frame to pass (a frame wait, a condition, a running tween).</summary>
    public bool HasPerFrameWork => _frameWaiters.Count > 0 || _endOfFrame.Count > 0 || _frameUpdates.Count > 0;

    /// <summary>True when only tweens run per frame: their ends are timed steps, so a jump may skip their frames.</summary>
    public bool HasOnlyFrameUpdates => _frameWaiters.Count == 0 && _endOfFrame.Count == 0;

    private static void Prune(PriorityQueue<TimedStep, (double, long)> q)
    {
        while (q.TryPeek(out var s, out _) && s.Cancelled) q.Dequeue();
    }

    internal void RunFrame(World world)
    {
        // Coroutines that waited for a frame resume first, as at the start of a new frame; those that
        // began waiting during this frame (in an update, a callback or a tap) wait for the next one.
        if (_frameWaiters.Count > 0)
        {
            long frame = _time.FrameCount;
            var waiting = _frameWaiters.ToArray();
            _frameWaiters.Clear();
            foreach (var (c, from) in waiting)
            {
                if (frame >= from) c.Resume();
                else _frameWaiters.Add((c, from));
            }
        }
        RunDue(world);
        _time.Now = _time.FrameEndScaled;
        _time.RealNow = _time.FrameEndReal;
        for (int i = 0; i < _frameUpdates.Count; i++)
        {
            var u = _frameUpdates[i];
            if (!u.Alive) continue;
            try { u.FrameUpdate(); }
            catch (Exception e) { world.Log.Write("Frame update failed: " + e); }
        }
        _frameUpdates.RemoveAll(u => !u.Alive);
        _named.RemoveAll(s => !s.Pending);
    }

    internal void RunEndOfFrame(World world)
    {
        if (_endOfFrame.Count == 0) return;
        var waiting = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var c in waiting) c.Resume();
    }

    /// <summary>
    /// Runs the steps due inside the frame, scaled and real-time ones merged by where they fall in the
    /// frame, so that one long frame runs them in the same order as many short ones.
    /// </summary>
    private void RunDue(World world)
    {
        double startScaled = _time.Now, startReal = _time.RealNow;
        double spanScaled = _time.FrameEndScaled - startScaled, spanReal = _time.FrameEndReal - startReal;
        while (true)
        {
            bool hasScaled = PeekDue(_scaled, _time.FrameEndScaled, out var s, out var sKey);
            bool hasReal = PeekDue(_real, _time.FrameEndReal, out var r, out var rKey);
            if (!hasScaled && !hasReal) return;
            double fs = hasScaled ? Fraction(sKey.Item1, startScaled, spanScaled) : double.MaxValue;
            double fr = hasReal ? Fraction(rKey.Item1, startReal, spanReal) : double.MaxValue;
            bool scaled = hasScaled && (!hasReal || fs < fr || (fs == fr && sKey.Item2 < rKey.Item2));
            var step = scaled ? _scaled.Dequeue() : _real.Dequeue();
            double f = scaled ? fs : fr;
            if (scaled)
            {
                _time.Now = Math.Max(_time.Now, step.Due);
                _time.RealNow = Math.Max(_time.RealNow, startReal + f * spanReal);
            }
            else
            {
                _time.RealNow = Math.Max(_time.RealNow, step.Due);
                _time.Now = Math.Max(_time.Now, startScaled + f * spanScaled);
            }
            step.Done = true;
            try { step.Action(); }
            catch (Exception e) { world.Log.Write($"Timed step {step.Name ?? "(unnamed)"} failed: {e}"); }
        }
    }

    private static bool PeekDue(PriorityQueue<TimedStep, (double, long)> queue, double end, out TimedStep step, out (double, long) key)
    {
        while (queue.TryPeek(out step!, out key))
        {
            if (step.Cancelled) { queue.Dequeue(); continue; }
            return key.Item1 <= end;
        }
        return false;
    }

    private static double Fraction(double due, double start, double span)
        => span <= 0 ? 0 : Math.Clamp((due - start) / span, 0, 1);
}

/// <summary>Work that runs once per frame until it reports that it is no longer alive (tweens).</summary>
internal interface IFrameUpdate
{
    bool Alive { get; }
    void FrameUpdate();
}

/// <summary>Yielded by a coroutine: wait this many scaled seconds.</summary>
public sealed record WaitForSeconds(float Seconds);
/// <summary>Yielded by a coroutine: wait this many real seconds, whatever the time scale.</summary>
public sealed record WaitForSecondsRealtime(float Seconds);
/// <summary>Yielded by a coroutine: wait until the end of the current frame.</summary>
public sealed record WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
/// <summary>Yielded by a coroutine: wait, frame by frame, until the condition holds.</summary>
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>A running coroutine. Yield null for one frame, a wait record, another coroutine or a nested routine.</summary>
public sealed class Coroutine
{
    private readonly Scheduler _scheduler;
    private readonly Stack<IEnumerator> _stack = new();
    private Func<bool>? _condition;
    private Coroutine? _awaited;
    private readonly List<Coroutine> _waitingOnMe = new();

    internal Coroutine(Scheduler scheduler, IEnumerator routine, object? owner)
    {
        _scheduler = scheduler; Owner = owner; _stack.Push(routine);
    }

    public object? Owner { get; }
    public bool Finished { get; private set; }
    public bool Stopped { get; private set; }

    public void Stop()
    {
        if (Finished) return;
        Stopped = true;
        Finish();
    }

    private void Finish()
    {
        Finished = true;
        _stack.Clear();
        _scheduler.Forget(this);
        foreach (var w in _waitingOnMe.ToArray()) if (!w.Finished) w.Resume();
        _waitingOnMe.Clear();
    }

    internal void Resume()
    {
        if (Finished) return;
        if (_condition is not null)
        {
            if (!_condition()) { _scheduler.WaitFrame(this); return; }
            _condition = null;
        }
        if (_awaited is not null && !_awaited.Finished) return;
        _awaited = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.Log("Coroutine failed: " + e);
                Finish();
                return;
            }
            if (Finished) return;
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _scheduler.WaitFrame(this); return;
                case WaitForSeconds w:
                    _scheduler.After(w.Seconds, Resume, Owner); return;
                case WaitForSecondsRealtime w:
                    _scheduler.After(w.Seconds, Resume, Owner, realtime: true); return;
                case WaitForEndOfFrame:
                    _scheduler.WaitEndOfFrame(this); return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    _condition = u.Condition; _scheduler.WaitFrame(this); return;
                case Coroutine other:
                    if (other.Finished) continue;
                    _awaited = other; other._waitingOnMe.Add(this); return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                default:
                    _scheduler.WaitFrame(this); return;
            }
        }
        Finish();
    }
}
