using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// Watches the cluster's membership. When a server is declared dead its connections are gone with it, though
/// nobody told the rooms: every room active here drops that server's members as it drops a closed connection
/// (the others see the player leave; a lost master is replaced). A room that lived on the lost server is activated
/// again here from grain storage for the connections here that were in it, and goes on from its last turn; a
/// connection whose room cannot be had back is told it left that room and may find a new match.
/// </summary>
internal sealed class NodeLossWatcher(IClusterMembershipService membership, ActiveRooms rooms, RealtimeConnections connections,
    ConnectionDispatcher dispatcher, IGrainFactory grains, ILogger<NodeLossWatcher> logger) : BackgroundService
{
    private const int ParallelDrops = 32;
    private const int ResumeAttempts = 10;
    private static readonly TimeSpan ResumeRetryDelay = TimeSpan.FromMilliseconds(500);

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
            var moved = connections.All.Where(c => lost.Equals(c.Place.RoomServer) && c.Place.Room is not null).ToList();
            var orphaned = new System.Collections.Concurrent.ConcurrentBag<RealtimeConnection>();
            await Parallel.ForEachAsync(moved, new ParallelOptions { MaxDegreeOfParallelism = ParallelDrops, CancellationToken = ct },
                async (c, token) =>
                {
                    if (!await ResumeLostRoom(c, lost, token) && LeaveLostRoom(c, lost)) orphaned.Add(c);
                });
            logger.LogWarning("Server {Server} left the cluster: its members were removed from {Rooms} room(s) here; " +
                              "{Resumed} connection(s) here had their room go on from storage, {Orphaned} lost it",
                lost, names.Count, moved.Count - orphaned.Count, orphaned.Count);
            await Parallel.ForEachAsync(orphaned, new ParallelOptions { MaxDegreeOfParallelism = ParallelDrops, CancellationToken = ct },
                async (c, _) => await grains.GetGrain<IPlayerGrain>(c.PlayerId).ReleaseRoom(c.ConnectionId));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "Taking the lost server {Server} out of the rooms failed", lost);
        }
    }

    /// <summary>
    /// Activates the connection's room, which the lost server held, again from storage on this server (its members on
    /// the lost server are removed there); true when it goes on, and the connection stays in it. Calls to the room
    /// may fail for a moment while the cluster hands the lost server's share of the grain directory over.
    /// </summary>
    private async Task<bool> ResumeLostRoom(RealtimeConnection c, SiloAddress lost, CancellationToken ct)
    {
        var room = c.Place.Room!;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var holder = await CallerServerPlacement.OnThisServer(dispatcher.Server, () => grains.GetGrain<IRoomGrain>(room).DropServer(lost));
                if (holder is null) return false;
                c.Move(p => p.Room == room && lost.Equals(p.RoomServer) ? p with { RoomServer = holder } : p);
                return true;
            }
            catch (Exception e) when (e is not OperationCanceledException && attempt < ResumeAttempts)
            {
                logger.LogDebug(e, "Room {Room}: not reachable yet after the loss of {Server} (attempt {Attempt})", room, lost, attempt);
                await Task.Delay(ResumeRetryDelay, ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning(e, "Room {Room}: could not be taken over after the loss of {Server}", room, lost);
                return false;
            }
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
