using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// Watches the cluster's membership. When a server is declared dead its connections are gone with it, though
/// nobody told the rooms: every room active here drops that server's members as it drops a closed connection
/// (the others see the player leave, or a player still playing a match keeps its seat for the grace period and may
/// come back through another server; a lost master is replaced). A connection here whose room lived on the lost
/// server is told it left that room (the room's state went with the server) and may find a new match.
/// </summary>
internal sealed class NodeLossWatcher(IClusterMembershipService membership, ActiveRooms rooms, RealtimeConnections connections,
    ConnectionDispatcher dispatcher, IGrainFactory grains, ILogger<NodeLossWatcher> logger) : BackgroundService
{
    private const int ParallelDrops = 32;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var handled = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                foreach (var member in snapshot.Members.Values)
                {
                    if (member.Status != SiloStatus.Dead || !handled.Add(member.SiloAddress)) continue;
                    if (member.SiloAddress.Equals(dispatcher.Server)) continue;
                    await HandleLossAsync(member.SiloAddress, stoppingToken);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    private async Task HandleLossAsync(SiloAddress lost, CancellationToken ct)
    {
        try
        {
            var names = rooms.Names;
            await Parallel.ForEachAsync(names, new ParallelOptions { MaxDegreeOfParallelism = ParallelDrops, CancellationToken = ct },
                async (name, _) => await grains.GetGrain<IRoomGrain>(name).DropServer(lost));
            var orphaned = connections.All.Where(c => LeaveLostRoom(c, lost)).ToList();
            logger.LogWarning("Server {Server} left the cluster: its members were removed from {Rooms} room(s) here; " +
                              "{Orphaned} connection(s) here lost their room with it", lost, names.Count, orphaned.Count);
            await Parallel.ForEachAsync(orphaned, new ParallelOptions { MaxDegreeOfParallelism = ParallelDrops, CancellationToken = ct },
                async (c, _) => await grains.GetGrain<IPlayerGrain>(c.PlayerId).ReleaseRoom(c.ConnectionId));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "Taking the lost server {Server} out of the rooms failed", lost);
        }
    }

    /// <summary>True when the connection's room was held by the lost server (its state went with it): the connection
    /// is told it left the room. The player's hold on a room is given back after.</summary>
    private bool LeaveLostRoom(RealtimeConnection c, SiloAddress lost)
    {
        var (before, after) = c.Move(p => lost.Equals(p.RoomServer) ? p with { Room = null, RoomServer = null } : p);
        if (before.Room is null || after.Room is not null) return false;
        dispatcher.Deliver([c.ConnectionId], new LeftRoomMessage(false, RealtimeErrors.RoomNotFound, "The server that held the room stopped."));
        return true;
    }
}
