using System.Collections.Immutable;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Tivorra.Server.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Hostile.Tests;

/// <summary>A room's send to another server: only a server that is gone costs its connections their place, and
/// it says so in the log; any other failure is a fault that must surface.</summary>
public sealed class FanOutTests : IAsyncLifetime
{
    private HostileServer _server = null!;
    public async Task InitializeAsync() => _server = await HostileServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Another server of the cluster, as the room reaches it, failing the way it is told to.</summary>
    private sealed class FailingServer(Exception failure) : IConnectionDispatcher
    {
        public Task<string[]> Deliver(ImmutableArray<string> connectionIds, ClientMessage message) => Task.FromException<string[]>(failure);
        public Task Abort(ImmutableArray<string> connectionIds) => Task.CompletedTask;
        public Task<string[]> Absent(ImmutableArray<string> connectionIds) => Task.FromResult(connectionIds.ToArray());
    }

    private FanOut ToOtherServer(Exception failure) => FanOut.Of([("far-1", new FailingServer(failure)), ("far-2", new FailingServer(failure))],
        _server.Services.GetRequiredService<ConnectionDispatcher>());

    public static TheoryData<string> GoneServers => new() { "silo unavailable", "connection failed", "time-out" };

    [Theory, MemberData(nameof(GoneServers))]
    public async Task AServerThatIsGoneLosesItsConnectionsWithALogLine(string how)
    {
        Exception failure = how switch
        {
            "silo unavailable" => new SiloUnavailableException(),
            "connection failed" => new Orleans.Runtime.Messaging.ConnectionFailedException("the other server does not answer"),
            _ => new TimeoutException(),
        };
        var fanOut = ToOtherServer(failure);

        var gone = await fanOut.SendAsync(new RoomFlagsMessage(true, true));

        Assert.Equal(["far-1", "far-2"], gone.Order());
        Assert.Contains(_server.Log.Lines, l => l.Contains("Warning") && l.Contains("is gone") && l.Contains(failure.GetType().Name));
    }

    [Fact]
    public async Task AFaultInTheSendIsNotTakenForAGoneServer()
    {
        var fanOut = ToOtherServer(new InvalidOperationException("a fault in the message"));

        await Assert.ThrowsAsync<InvalidOperationException>(() => fanOut.SendAsync(new RoomFlagsMessage(true, true)));
    }
}
