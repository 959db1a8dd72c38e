using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The room events as the game sees them (<see cref="IRoomEvents"/>) over the realtime room service. Every
/// received event passes the <see cref="RoomEventGate"/>; refused ones are logged and go no further. A roll, move,
/// removal or hand-over of another device's player (or of a bot, sent by the server) waits, in its sender's order,
/// until this device's turn order has reached that player: this device may still be showing the last turn when the
/// next one's first roll arrives; a bot's next step waits, too, until the board has shown its last; a finish waits for
/// every event that came before it, so that the places are taken in the order the server gave them. An event that
/// waits longer than <see cref="HoldLimitSeconds"/> at the front of its sender's events is dropped; one that reaches
/// a device whose own match is over is not shown. A handler that fails is logged; the others still get the event. The
/// events that reach a player back on its held seat before its match screen has rebuilt the server's match wait for
/// that rebuild (they happened after the state it rebuilds).
/// </summary>
public sealed class RoomEventRelay : Behaviour, IRoomEvents
{
    public const string ObjectName = "RoomEventRelay";
    /// <summary>Longest wait, in seconds, of an event for its sender's turn.</summary>
    public const double HoldLimitSeconds = 60;
    /// <summary>Most events one sender may have waiting; more are dropped.</summary>
    public const int MaxWaitingPerSender = 64;

    private readonly Dictionary<int, Queue<Waiting>> _waiting = new();
    private readonly Queue<RoomEventData> _beforeRebuild = new();
    private IRoomService? _room;
    private RoomEventGate? _gate;

    private sealed record Waiting(RoomEventData Event, RoomEventCheck Check, double Since, long Number);
    private long _received; // events that went into the waiting queues so far, numbered in the order they came
    private readonly Dictionary<int, double> _frontSince = new(); // sender → when its current front event got to the front

    public event Action<byte, object?, int>? EventReceived;

    /// <summary>Events refused so far (tests and diagnostics).</summary>
    public int Dropped { get; private set; }

    /// <summary>Creates the relay on a persistent object of the world, over <paramref name="room"/>.</summary>
    public static RoomEventRelay Create(World world, IRoomService room)
    {
        using var _ = world.Enter();
        var existing = world.Scenes.PersistentRoot.Child(ObjectName)?.GetComponent<RoomEventRelay>();
        existing?.GameObject.Destroy();
        var relay = world.Scenes.PersistentRoot.CreateChild(ObjectName).AddComponent<RoomEventRelay>();
        relay.Attach(room);
        return relay;
    }

    private void Attach(IRoomService room)
    {
        _room = room;
        _gate = new RoomEventGate(() => _room?.CurrentRoom, RunningParticipants);
        room.EventReceived += OnReceived;
        room.JoinedRoom += OnRoomChanged;
        room.LeftRoom += OnRoomChanged;
        room.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (_room is not null)
        {
            _room.EventReceived -= OnReceived;
            _room.JoinedRoom -= OnRoomChanged;
            _room.LeftRoom -= OnRoomChanged;
            _room.Disconnected -= OnDisconnected;
        }
        base.OnDestroy();
    }

    public bool Refereed => RoomProperties.ServerRollsDice(_room?.CurrentRoom);

    public void RaiseEvent(byte code, object? content)
    {
        if (_room is null || !_room.InRoom) return;
        if (!_room.RaiseEvent(code, content)) World.Log.Write($"Room event {code} not sent");
    }

    public override void Update()
    {
        if (!GameManager.For(World).rejoining)
            while (_beforeRebuild.TryDequeue(out var early)) OnReceived(early);
        foreach (var sender in _waiting.Keys.ToArray()) Release(sender);
    }

    private void OnRoomChanged()
    {
        _gate?.RoomChanged();
        _waiting.Clear();
        _frontSince.Clear();
        _beforeRebuild.Clear();
    }

    private void OnDisconnected(DisconnectCause _) => OnRoomChanged();

    private void OnReceived(RoomEventData e)
    {
        if (GameManager.For(World).rejoining)
        {
            if (_beforeRebuild.Count < MaxWaitingPerSender * 4) _beforeRebuild.Enqueue(e);
            else Drop(e, "too many events before the match was rebuilt");
            return;
        }
        var check = _gate!.Check(e);
        switch (check.Verdict)
        {
            case RoomEventVerdict.Drop:
                Drop(e, check.Reason!);
                return;
            case RoomEventVerdict.Deliver:
                Deliver(e);
                return;
        }
        if (!_waiting.TryGetValue(e.Sender, out var queue)) _waiting[e.Sender] = queue = new Queue<Waiting>();
        if (queue.Count >= MaxWaitingPerSender)
        {
            Drop(e, "too many events waiting from this sender");
            return;
        }
        queue.Enqueue(new Waiting(e, check, World.Time.Now, ++_received));
        Release(e.Sender);
    }

    /// <summary>Hands on the sender's waiting events from the front as far as their turn allows.</summary>
    private void Release(int sender)
    {
        if (!_waiting.TryGetValue(sender, out var queue)) return;
        while (queue.Count > 0)
        {
            var head = queue.Peek();
            // An event waits at most the limit at the front of its sender's events: one that came early behind others
            // (a device still showing the turns before) is not held against them.
            double waited = World.Time.Now - Math.Max(head.Since, _frontSince.GetValueOrDefault(sender, double.MinValue));
            if (head.Check.Verdict == RoomEventVerdict.InTurn && !IsTurnOf(head.Check.Participant, out var over))
            {
                if (over)
                {
                    // This device no longer follows the match (its own is over): what the others still play is not for it.
                    Dequeue(sender, queue);
                    World.Log.Write($"Room event {head.Event.Code} from actor {head.Event.Sender} not shown: this device's match is over");
                    continue;
                }
                if (waited <= HoldLimitSeconds) return;
                Dequeue(sender, queue);
                Drop(head.Event, "that participant's turn did not come");
                continue;
            }
            // A finish is handed on after everything that came before it: the places in the order the server gave them.
            if (head.Check.Verdict == RoomEventVerdict.InOrder && WaitingBefore(head.Number, sender) && waited <= HoldLimitSeconds) return;
            // The server's next step of a bot is shown once the board has shown its last one.
            if (sender == RoomProperties.ServerActor && World.TryGet<IRunningMatch>() is { Showing: true } && waited <= HoldLimitSeconds) return;
            Dequeue(sender, queue);
            Deliver(head.Event);
        }
        _waiting.Remove(sender);
        _frontSince.Remove(sender);
    }

    /// <summary>Takes the front event off the sender's queue: the next one is at the front from now.</summary>
    private void Dequeue(int sender, Queue<Waiting> queue)
    {
        queue.Dequeue();
        _frontSince[sender] = World.Time.Now;
    }

    /// <summary>An event of another sender that came before event <paramref name="number"/> still waits.</summary>
    private bool WaitingBefore(long number, int sender)
    {
        foreach (var (other, queue) in _waiting)
            if (other != sender && queue.TryPeek(out var head) && head.Number < number) return true;
        return false;
    }

    private bool IsTurnOf(int participant, out bool matchOver)
    {
        matchOver = false;
        if (World.TryGet<IRunningMatch>() is not { Over: false } match) { matchOver = true; return false; }
        var players = match.Participants;
        var gm = GameManager.For(World);
        return players is not null && participant >= 0 && participant < players.Count && ReferenceEquals(gm.currentPlayer, players[participant]);
    }

    private IReadOnlyList<PlayerObject>? RunningParticipants() => World.TryGet<IRunningMatch>()?.Participants;

    private void Drop(RoomEventData e, string reason)
    {
        Dropped++;
        World.Log.Write($"Room event {e.Code} from actor {e.Sender} dropped: {reason} ({Describe(e.Content)})");
    }

    private void Deliver(RoomEventData e)
    {
        var handlers = EventReceived;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<byte, object?, int>)handler)(e.Code, e.Content, e.Sender); }
            catch (Exception ex) { World.Log.Write($"Room event {e.Code} handler failed: {ex.Message}"); }
        }
    }

    private static string Describe(object? content) => content switch
    {
        null => "no content",
        string s => s.Length <= 60 ? "\"" + s + "\"" : "\"" + s[..60] + "…\"",
        _ => content.ToString() ?? "",
    };
}

/// <summary>The match the room's events belong to, as the match screen runs it.</summary>
public interface IRunningMatch
{
    /// <summary>The participants in their match order, or null while no match screen has seated them.</summary>
    IReadOnlyList<PlayerObject>? Participants { get; }
    /// <summary>No match screen runs, or its match is over.</summary>
    bool Over { get; }
    /// <summary>The board is still showing a roll or a move: a dice rolls, or a pawn walks.</summary>
    bool Showing { get; }
}
