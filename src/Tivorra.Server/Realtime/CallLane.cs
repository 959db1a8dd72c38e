using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// One room-hub connection's calls, run one at a time in the order their frames came in. The hub hands each call
/// to the lane and goes on reading the connection's next frame while a grain still works on the last one; a call
/// starts when the one before it has ended, so the room sees a connection's events, joins and leaves in the order
/// sent. An event passes without allocating: its completion is one of the lane's own, used again once the hub has
/// read its answer. An event to a room on this server ends as soon as it is handed to the room (a one-way call,
/// which the room takes after the calls handed to it before), so it neither waits for the room's turn nor holds
/// up the calls after it; an event to a room on another server ends once that room took it.
/// </summary>
internal sealed class CallLane
{
    // The calls waiting, first to last, linked through Call.Next (as are the free event calls): an idle connection's
    // lane is this object alone. The lane locks itself; nothing else sees it.
    private Call? _first, _last;
    private bool _busy;
    private EventCall? _free;

    /// <summary>Raises the event in <paramref name="connection"/>'s room once the calls before it have ended;
    /// <paramref name="here"/> is this server.</summary>
    public ValueTask<RealtimeError?> Raise(RealtimeConnection connection, IGrainFactory grains, SiloAddress here, byte code, ValueData content)
    {
        EventCall call;
        lock (this)
        {
            call = _free ?? new EventCall(this);
            _free = (EventCall?)call.Next;
            call.Next = null;
        }
        var answer = call.Prepare(connection, grains, here, code, content);
        Enqueue(call);
        return answer;
    }

    /// <summary>Runs <paramref name="operation"/> once the calls before it have ended.</summary>
    public Task<T> Run<T>(Func<Task<T>> operation)
    {
        var call = new OperationCall<T>(this, operation);
        Enqueue(call);
        return call.Done;
    }

    /// <inheritdoc cref="Run{T}(Func{Task{T}})"/>
    public Task Run(Func<Task> operation) => Run(async () =>
    {
        await operation();
        return true;
    });

    private void Enqueue(Call call)
    {
        lock (this)
        {
            if (_busy)
            {
                if (_last is null) _first = call;
                else _last.Next = call;
                _last = call;
                return;
            }
            _busy = true;
        }
        Drive(call);
    }

    /// <summary>Starts calls until one goes on asynchronously (it calls <see cref="Continue"/> when it ends) or none is left.</summary>
    private void Drive(Call? call)
    {
        while (call is not null)
        {
            if (!call.Start()) return;
            call = Next();
        }
    }

    private void Continue() => Drive(Next());

    private Call? Next()
    {
        lock (this)
        {
            if (_first is { } next)
            {
                _first = next.Next;
                if (_first is null) _last = null;
                next.Next = null;
                return next;
            }
            _busy = false;
            return null;
        }
    }

    private void Return(EventCall call)
    {
        lock (this)
        {
            call.Next = _free;
            _free = call;
        }
    }

    private abstract class Call
    {
        /// <summary>The call after this one on the lane, or the free event call after this one.</summary>
        public Call? Next { get; set; }

        /// <summary>Starts the call; true when it ended already, false when it calls <see cref="Continue"/> at its end.</summary>
        public abstract bool Start();
    }

    private sealed class OperationCall<T>(CallLane lane, Func<Task<T>> operation) : Call
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Done => _done.Task;

        public override bool Start()
        {
            Task<T> task;
            try { task = operation(); }
            catch (Exception e)
            {
                _done.SetException(e);
                return true;
            }
            if (task.IsCompleted)
            {
                _done.SetFromTask(task);
                return true;
            }
            _ = EndAsync(task);
            return false;
        }

        private async Task EndAsync(Task<T> task)
        {
            try { await task.ConfigureAwait(false); }
            catch (Exception) { } // handed on below
            _done.SetFromTask(task);
            lane.Continue();
        }
    }

    /// <summary>A raised event: its grain call, and the answer the hub waits for.</summary>
    private sealed class EventCall : Call, IValueTaskSource<RealtimeError?>
    {
        private readonly CallLane _lane;
        private readonly Action _grainAnswered;
        private ManualResetValueTaskSourceCore<RealtimeError?> _answer;
        private RealtimeConnection? _connection;
        private IGrainFactory? _grains;
        private SiloAddress? _here;
        private byte _code;
        private ValueData _content;
        private ConfiguredTaskAwaitable.ConfiguredTaskAwaiter _pending;

        public EventCall(CallLane lane)
        {
            _lane = lane;
            _grainAnswered = GrainAnswered;
        }

        public ValueTask<RealtimeError?> Prepare(RealtimeConnection connection, IGrainFactory grains, SiloAddress here, byte code, ValueData content)
        {
            _connection = connection;
            _grains = grains;
            _here = here;
            _code = code;
            _content = content;
            return new ValueTask<RealtimeError?>(this, _answer.Version);
        }

        public override bool Start()
        {
            var c = _connection!;
            // Where the connection is when the event's turn comes: a join or leave before it has ended by now.
            var place = c.Place;
            if (place.Room is not { } room)
            {
                Answer(RoomHub.NotInRoomForEvents);
                return true;
            }
            if (place.Watching)
            {
                Answer(RoomHub.SpectatorEvents);
                return true;
            }
            try
            {
                var grain = c.RoomGrain(room, _grains!);
                var raised = new RaisedEvent(c.ConnectionId, _code, _content);
                if (_here!.Equals(place.RoomServer))
                {
                    _ = grain.Raise(raised);
                    Answer(null);
                    return true;
                }
                var taken = grain.RaiseAcross(raised);
                if (taken.IsCompleted)
                {
                    taken.GetAwaiter().GetResult();
                    Answer(null);
                    return true;
                }
                _pending = taken.ConfigureAwait(false).GetAwaiter();
                _pending.UnsafeOnCompleted(_grainAnswered);
                return false;
            }
            catch (Exception e)
            {
                Fail(e);
                return true;
            }
        }

        private void GrainAnswered()
        {
            var lane = _lane;
            try
            {
                _pending.GetResult();
                Answer(null);
            }
            catch (Exception e) { Fail(e); }
            lane.Continue();
        }

        private void Answer(RealtimeError? error)
        {
            Clear();
            _answer.SetResult(error);
        }

        private void Fail(Exception e)
        {
            Clear();
            _answer.SetException(e);
        }

        private void Clear()
        {
            _connection = null;
            _grains = null;
            _here = null;
            _content = default;
            _pending = default;
        }

        public RealtimeError? GetResult(short token)
        {
            try { return _answer.GetResult(token); }
            finally
            {
                _answer.Reset();
                _lane.Return(this);
            }
        }

        public ValueTaskSourceStatus GetStatus(short token) => _answer.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _answer.OnCompleted(continuation, state, token, flags);
    }
}
