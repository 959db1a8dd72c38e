using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>The room grains active on this server, so that a server lost from the cluster can be taken out of them.</summary>
internal sealed class ActiveRooms
{
    private readonly ConcurrentDictionary<string, byte> _names = new(StringComparer.Ordinal);

    public void Add(string name) => _names.TryAdd(name, 0);
    public void Remove(string name) => _names.TryRemove(name, out _);
    public IReadOnlyCollection<string> Names => _names.Keys.ToArray();
}

// A running match is kept findable after its server's loss two ways: each human player's grain keeps the room in
// storage while that player plays, so that a rejoin from any server activates the room again from its stored state
// (which holds the seats of the lost server's players), and the room has a reminder, whose next tick activates it on
// a surviving server even when nobody comes back, so that its clocks play the match out and it is settled.
internal sealed partial class RoomGrain : IRemindable
{
    private const string RecoveryReminder = "recovery";

    /// <summary>Per human participant in match order: its grain keeps the match <see cref="_findableMatch"/>.</summary>
    private bool[] _findable = [];
    private string? _findableMatch;
    private bool _recoveryRegistered;

    /// <summary>After the match moved on: at its start the players' grains are told of it and the reminder set; each
    /// player whose part is over (left, finished, the match over) is told so; once it is over the reminder goes.</summary>
    private async Task KeepMatchFindable()
    {
        if (_referee is not { Started: true } referee || referee.Humans.IsDefaultOrEmpty) return;
        var humans = referee.Humans;
        if (_findableMatch != referee.MatchId)
        {
            _findableMatch = referee.MatchId;
            _findable = new bool[humans.Length];
            if (referee.Over) return;
            await SetRecoveryReminder(true);
            var told = new List<Task>(humans.Length);
            for (int i = 0; i < humans.Length; i++)
            {
                _findable[i] = referee.IsPlaying(humans[i]);
                if (_findable[i]) told.Add(TellPlayer(humans[i], p => p.EnterMatch(Name, referee.MatchId)));
            }
            await Task.WhenAll(told);
            return;
        }
        for (int i = 0; i < humans.Length; i++)
        {
            if (!_findable[i] || referee.IsPlaying(humans[i])) continue;
            _findable[i] = false;
            await TellPlayer(humans[i], p => p.LeaveMatch(Name, referee.MatchId));
        }
        if (referee.Over && _recoveryRegistered) await SetRecoveryReminder(false);
    }

    /// <summary>A room activated again from storage goes on as if every human's grain still kept its match (those whose
    /// part is over are told so at the next change) and its reminder were set.</summary>
    private void RestoreFindable()
    {
        if (_referee is not { Started: true } referee || referee.Humans.IsDefaultOrEmpty) return;
        _findableMatch = referee.MatchId;
        _findable = [.. referee.Humans.Select(_ => true)];
        _recoveryRegistered = true;
    }

    private async Task TellPlayer(string playerId, Func<IPlayerGrain, Task> call)
    {
        try { await call(GrainFactory.GetGrain<IPlayerGrain>(playerId)); }
        catch (Exception e) when (FanOut.IsServerGone(e) || e is OrleansException)
        {
            logger.LogWarning("Room {Room}: the grain of {Player} could not be told of its match ({Error})", Name, playerId, e.GetType().Name);
        }
    }

    private async Task SetRecoveryReminder(bool on)
    {
        try
        {
            if (on)
            {
                var every = options.Value.RoomRecoveryInterval;
                await this.RegisterOrUpdateReminder(RecoveryReminder, every, every);
            }
            else if (await this.GetReminder(RecoveryReminder) is { } reminder) await this.UnregisterReminder(reminder);
            _recoveryRegistered = on;
        }
        catch (Exception e) { logger.LogWarning(e, "Room {Room}: its recovery reminder could not be {Change}", Name, on ? "set" : "removed"); }
    }

    /// <summary>The recovery reminder's tick: activating the room was its work (a room of a lost server is taken back
    /// from storage). A room without a running match lets the reminder go.</summary>
    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (reminderName != RecoveryReminder) return;
        if (_created && _referee is { Over: false }) return;
        await SetRecoveryReminder(false);
        if (!_created) DeactivateOnIdle();
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        active.Add(Name);
        await Restore();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        active.Remove(Name);
        await ClearStored();
    }

    /// <summary>Tells the players' grains of their held seats again a moment from now: a player's grain that lived on a
    /// lost server cannot be told until the cluster has moved it, and without it the player does not find its seat.</summary>
    private void RecordHeldSeatsLater()
    {
        if (_recordHeldSeatsAgain is not null) return;
        var self = this.AsReference<IRoomGrain>();
        _recordHeldSeatsAgain = time.CreateTimer(_ => _ = self.RecordHeldSeats(), null, RecordHeldSeatsRetry, Timeout.InfiniteTimeSpan);
    }

    private static readonly TimeSpan RecordHeldSeatsRetry = TimeSpan.FromSeconds(1);
    private ITimer? _recordHeldSeatsAgain;

    public async Task RecordHeldSeats()
    {
        _recordHeldSeatsAgain?.Dispose();
        _recordHeldSeatsAgain = null;
        foreach (var (member, _) in _heldSeats?.All.ToList() ?? []) await RecordHold(member.PlayerId, held: true);
    }

    public async Task<SiloAddress?> DropServer(SiloAddress server)
    {
        if (!_created)
        {
            DeactivateOnIdle();
            return null;
        }
        var lost = _members.Where(m => m.Server.Equals(server)).ToList();
        if (lost.Count > 0)
        {
            logger.LogWarning("Room {Room}: {Count} member(s) on the lost server {Server} dropped", Name, lost.Count, server);
            await Remove(lost, hold: true);
        }
        return _created ? here.Server : null;
    }
}
