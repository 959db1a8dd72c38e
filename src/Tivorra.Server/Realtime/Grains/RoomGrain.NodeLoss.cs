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

internal sealed partial class RoomGrain
{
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
