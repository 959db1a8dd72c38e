using System.Collections.Immutable;
using Microsoft.Extensions.Logging;
using Orleans.Runtime.Messaging;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>Connections grouped by the server that holds them: one message per server per send. Connections
/// of the grain's own server are written to directly, through the outboxes found when the fan-out was made.</summary>
internal sealed class FanOut
{
    public static readonly FanOut Empty = new([], null);

    private readonly Group[] _groups;
    private readonly ConnectionDispatcher? _here;

    /// <summary>One server's recipients; <see cref="Outboxes"/> is set for this server's own.</summary>
    private readonly record struct Group(IConnectionDispatcher Dispatcher, ImmutableArray<string> Connections, ConnectionDispatcher.Outbox?[]? Outboxes);

    private FanOut(Group[] groups, ConnectionDispatcher? here)
    {
        _groups = groups;
        _here = here;
    }

    public static FanOut Of(IEnumerable<(string ConnectionId, IConnectionDispatcher Dispatcher)> recipients, ConnectionDispatcher here) =>
        new(recipients.GroupBy(r => r.Dispatcher)
            .Select(g =>
            {
                var ids = g.Select(r => r.ConnectionId).ToImmutableArray();
                return here.IsThisServer(g.Key) ? new Group(here, ids, ids.Select(here.Find).ToArray()) : new Group(g.Key, ids, null);
            })
            .ToArray(), here);

    /// <summary>True for the failures that mean the other server is gone (stopped, unreachable, or silent past
    /// the call's time-out), as opposed to a fault in the call itself.</summary>
    public static bool IsServerGone(Exception e) =>
        e is OrleansMessageRejectionException or ClientNotAvailableException or ConnectionFailedException or TimeoutException;

    public bool IsEmpty => _groups.Length == 0;

    /// <summary>Sends to every group and waits until each server has queued it, which keeps one sender's
    /// messages in order. Answers the connections that are gone (including those of an unreachable server).
    /// A send to this server alone completes at once, without allocating.</summary>
    public Task<IReadOnlyCollection<string>> SendAsync(ClientMessage message) => _groups.Length switch
    {
        0 => NoneGone,
        1 => SendGroup(_groups[0], message),
        _ => SendAllAsync(message),
    };

    private static readonly Task<IReadOnlyCollection<string>> NoneGone = Task.FromResult<IReadOnlyCollection<string>>([]);

    private async Task<IReadOnlyCollection<string>> SendAllAsync(ClientMessage message)
    {
        var results = await Task.WhenAll(_groups.Select(g => SendGroup(g, message)));
        return results.SelectMany(r => r).ToArray();
    }

    private Task<IReadOnlyCollection<string>> SendGroup(Group group, ClientMessage message)
    {
        if (group.Outboxes is { } outboxes)
            return _here!.DeliverHere(group.Connections, outboxes, message) is { } goneHere ? Task.FromResult<IReadOnlyCollection<string>>(goneHere) : NoneGone;
        Task<string[]> delivery;
        try { delivery = group.Dispatcher.Deliver(group.Connections, message); }
        catch (Exception e) when (IsServerGone(e)) { return Task.FromResult(Gone(group.Connections, e)); }
        if (!delivery.IsCompletedSuccessfully) return AwaitGroup(delivery, group.Connections);
        return delivery.Result.Length == 0 ? NoneGone : Task.FromResult<IReadOnlyCollection<string>>(delivery.Result);
    }

    private async Task<IReadOnlyCollection<string>> AwaitGroup(Task<string[]> delivery, ImmutableArray<string> connections)
    {
        try { return await delivery; }
        catch (Exception e) when (IsServerGone(e)) { return Gone(connections, e); }
    }

    private IReadOnlyCollection<string> Gone(ImmutableArray<string> connections, Exception e)
    {
        _here?.Logger.LogWarning("A server holding {Count} connection(s) is gone ({Error}); they are dropped", connections.Length, e.GetType().Name);
        return connections;
    }
}
