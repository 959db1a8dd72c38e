using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Tivorra.Game.Services;
using Tivorra.Server.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>Two servers joined into one Orleans cluster through Redis, with players on either.</summary>
public sealed class ClusterTests
{
    private const string Redis = "127.0.0.1:6379";

    /// <summary>Redis must answer; under CI a missing Redis fails the run, elsewhere the test says why it was skipped.</summary>
    private static async Task RequireRedis()
    {
        string? problem = null;
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", 6379).WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) { problem = e.Message; }
        if (problem is null) return;
        var message = $"Redis at {Redis} is unreachable ({problem}); start it with: redis-server --port 6379 --daemonize yes";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail(message);
        Skip.If(true, message);
    }

    /// <summary>Two servers of a new cluster, once each sees both as active.</summary>
    private sealed record TwoServers(TestServer One, TestServer Two) : IAsyncDisposable
    {
        public static async Task<TwoServers> StartAsync()
        {
            await RequireRedis();
            var cluster = Unique.Name("tivorra-test");
            RealtimeOptions Node() => new() { RedisClustering = Redis, ClusterId = cluster, ServiceId = cluster };
            var key = TestServer.NewSigningKey();
            var database = TestServer.NewDataDir();
            var one = await TestServer.StartAsync(Node(), key, database);
            TestServer? two = null;
            try
            {
                two = await TestServer.StartAsync(Node(), key, database);
                await WaitForActiveSilos(one, 2);
                await WaitForActiveSilos(two, 2);
                return new TwoServers(one, two);
            }
            catch
            {
                if (two is not null) await two.DisposeAsync();
                await one.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await Two.DisposeAsync();
            await One.DisposeAsync();
        }
    }

    private static async Task WaitForActiveSilos(TestServer server, int count)
    {
        var membership = server.Services.GetRequiredService<IClusterMembershipService>();
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(
            membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) >= count));
    }

    [SkippableFact]
    public async Task PlayersConnectedToDifferentServersMeetInTheSameRoom()
    {
        await using var servers = await TwoServers.StartAsync();
        var (one, two) = servers;

        await using var a = new RoomPlayerClient(one, Unique.Name("A"));
        await using var b = new RoomPlayerClient(two, Unique.Name("B"));
        await using var c = new RoomPlayerClient(two, Unique.Name("C"));
        foreach (var p in new[] { a, b, c }) await p.ConnectAsync();
        var m = Unique.Name("ClassicFourPlayer");
        var room = await a.CreateAsync(null, new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new Dictionary<string, object> { ["m"] = m },
            CustomRoomPropertiesForLobby = ["m"],
        });

        await b.JoinAsync(room.Name);
        await c.Do(s => s.JoinRandomRoom(new Dictionary<string, object> { ["m"] = m }));
        var joined = await c.Calls.Next<Room>("JoinedRoom");
        Assert.Equal([(1, a.PlayerId), (2, b.PlayerId), (3, c.PlayerId)], joined.Players.Select(p => (p.ActorNumber, p.NickName)));
        Assert.Equal(2, (await a.Calls.Next<RoomPlayer>("PlayerEnteredRoom")).ActorNumber);
        Assert.Equal(3, (await a.Calls.Next<RoomPlayer>("PlayerEnteredRoom")).ActorNumber);

        // Events cross the servers in order, both ways, and the one room refereed for all of them draws each roll once:
        // every member, the roller on the other server included, gets the same value.
        await a.Do(s => s.RaiseEvent(174, null));
        foreach (var p in new[] { b, c }) Assert.Equal(174, (await p.Calls.Next<RoomEventData>("EventReceived")).Code);
        await a.Do(s => s.RaiseEvent(50, "0;0"));
        var rolls = new List<object?>();
        foreach (var p in new[] { a, b, c }) rolls.Add((await p.Calls.Next<RoomEventData>("EventReceived")).Content);
        Assert.Single(rolls.Distinct());
        Assert.Matches("^[1-6];0$", (string)rolls[0]!);
        await c.Do(s => s.RaiseEvent(172, 2));
        Assert.Equal(new RoomEventData(172, 2, 3), await a.Calls.Next<RoomEventData>("EventReceived"));

        // The master on one server leaves; the next one is on the other server.
        await a.Do(s => s.LeaveRoom());
        Assert.Equal(2, (await c.Calls.Next<RoomPlayer>("MasterClientSwitched")).ActorNumber);
        // Each client learns of the switch on its own connection: wait for b's own news before asking it.
        Assert.Equal(2, (await b.Calls.Next<RoomPlayer>("MasterClientSwitched")).ActorNumber);
        Assert.True(await b.Read(s => s.IsMasterClient));
    }

    [SkippableFact]
    public async Task PresenceAndPrivateMessagesCrossTheServers()
    {
        await using var servers = await TwoServers.StartAsync();
        var (one, two) = servers;
        await using var a = new ChatPlayerClient(one, Unique.Name("A"));
        await using var d = new ChatPlayerClient(two, Unique.Name("D"));
        await a.ConnectAsync();
        await d.ConnectAsync();

        await a.Do(s => s.AddFriends([d.PlayerId]));
        await a.Do(s => s.SendPrivateMessage(a.PlayerId, "sync"));
        await a.Calls.Next("PrivateMessageReceived");
        await d.Do(s => s.SetOnlineStatus(ChatUserStatus.Online));
        await d.Do(s => s.SendPrivateMessage(a.PlayerId, "INVITE_TO_PLAY_PRIVATE;Dee;500;87654321"));

        Assert.Equal(new ChatStatusUpdate(d.PlayerId, 2, null), await a.Calls.Next<ChatStatusUpdate>("StatusUpdated"));
        Assert.Equal(new ChatPrivateMessage(d.PlayerId, a.PlayerId, "INVITE_TO_PLAY_PRIVATE;Dee;500;87654321"),
            await a.Calls.Next<ChatPrivateMessage>("PrivateMessageReceived"));
    }
}
