using Tivorra.Tests.Shared;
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
        // The roller plays it by the rules (a six enters a pawn; anything else moves nothing and ends the turn).
        (byte code, object content) played = (string)rolls[0]! == "6;0" ? (51, "0;0;6") : (172, 0);
        await a.Do(s => s.RaiseEvent(played.code, played.content));
        foreach (var p in new[] { b, c }) Assert.Equal(new RoomEventData(played.code, played.content, 1), await p.Calls.Next<RoomEventData>("EventReceived"));
        await c.Do(s => s.RaiseEvent(175, "on my way;" + c.PlayerId));
        Assert.Equal(new RoomEventData(175, "on my way;" + c.PlayerId, 3), await a.Calls.Next<RoomEventData>("EventReceived"));

        // The master on one server leaves; the next one is on the other server.
        await a.Do(s => s.LeaveRoom());
        Assert.Equal(2, (await c.Calls.Next<RoomPlayer>("MasterClientSwitched")).ActorNumber);
        // Each client learns of the switch on its own connection: wait for b's own news before asking it.
        Assert.Equal(2, (await b.Calls.Next<RoomPlayer>("MasterClientSwitched")).ActorNumber);
        Assert.True(await b.Read(s => s.IsMasterClient));
    }

    /// <summary>A server of this process and one in a child process that a test may kill, in one new cluster.</summary>
    private static async Task WithDoomedServer(Func<TestServer, ChildServer, Task> test)
    {
        await RequireRedis();
        var cluster = Unique.Name("tivorra-nodeloss");
        var key = TestServer.NewSigningKey();
        var database = TestServer.NewDataDir();
        var node = new RealtimeOptions { RedisClustering = Redis, ClusterId = cluster, ServiceId = cluster, NodeProbeTimeout = TimeSpan.FromSeconds(1) };
        try
        {
            await using var survivor = await TestServer.StartAsync(node, key, database);
            using var doomed = await ChildServer.StartAsync(database, settings: new Dictionary<string, string>
            {
                ["TokenSigningKey"] = key,
                ["Realtime:RedisClustering"] = Redis,
                ["Realtime:ClusterId"] = cluster,
                ["Realtime:ServiceId"] = cluster,
                ["Realtime:NodeProbeTimeout"] = "00:00:01",
            });
            await WaitForActiveSilos(survivor, 2);
            await test(survivor, doomed);
        }
        finally
        {
            await ForgetCluster(cluster);
            try { Directory.Delete(database, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public Task AKilledServersPlayerKeepsItsSeatInAMatchAndComesBackThroughTheOtherServer() => WithDoomedServer(async (survivor, doomed) =>
    {
        // A match room held by the surviving server, its guest playing through the server that will die.
        await using var host = new RoomPlayerClient(survivor, Unique.Name("Host"));
        var guestId = Unique.Name("Guest");
        await using var guest = new RoomPlayerClient(doomed.BaseAddress, survivor.TokenFor(guestId), guestId);
        await host.ConnectAsync(joinLobby: false);
        await guest.ConnectAsync(joinLobby: false);
        var room = await host.CreateAsync(Unique.Name("match"), new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new Dictionary<string, object> { ["pc"] = 500, ["rt"] = 0 },
            CustomRoomPropertiesForLobby = ["pc", "rt"],
        });
        await guest.JoinAsync(room.Name);
        await host.Do(s => s.RaiseEvent(171, null));
        Assert.Equal(171, (await guest.Calls.Next<RoomEventData>("EventReceived")).Code);

        doomed.Kill();

        // The guest's connection went with its server: the room holds its seat rather than letting it leave.
        var patience = TimeSpan.FromSeconds(60);
        Assert.Equal(guestId, (await host.Calls.Next<HeldPlayer>("PlayerHeld", patience)).Player.UserId);
        Assert.Empty(host.Calls.Named("PlayerLeftRoom"));
        // Through the surviving server the guest finds its seat and takes it back, with the match.
        await using var back = new RoomPlayerClient(survivor, guestId);
        await back.Do(s => s.Connect(back.Token));
        await back.Calls.Next("ConnectedToMaster", patience);
        Assert.Equal(room.Name, await back.Read(s => s.HeldSeatRoom));
        await back.Do(s => s.RejoinRoom());
        await back.Calls.Next("JoinedRoom", patience);
        Assert.NotNull(await back.Read(s => s.RejoinedMatch));
        Assert.Equal(guestId, (await host.Calls.Next<RoomPlayer>("PlayerReturned", patience)).UserId);
    });

    [SkippableFact]
    public Task AKilledServersPlayersLeaveTheRoomsOnTheOtherServer() => WithDoomedServer(async (survivor, doomed) =>
    {
        RoomPlayerClient OnDoomed(string name) => new(doomed.BaseAddress, survivor.TokenFor(name), name);

        // A room held by the surviving server whose master plays on the other one...
        await using var a = new RoomPlayerClient(survivor, Unique.Name("A"));
        await using var b = OnDoomed(Unique.Name("B"));
        await using var c = new RoomPlayerClient(survivor, Unique.Name("C"));
        // ...and a room held by the server that will die, with a player of the survivor in it.
        await using var d = OnDoomed(Unique.Name("D"));
        await using var e = new RoomPlayerClient(survivor, Unique.Name("E"));
        foreach (var p in new[] { a, b, c, d, e }) await p.ConnectAsync(joinLobby: false);
        var kept = await a.CreateAsync(null, new RoomOptions { MaxPlayers = 4 });
        await b.JoinAsync(kept.Name);
        await c.JoinAsync(kept.Name);
        await a.Do(s => s.LeaveRoom());
        Assert.Equal(a.PlayerId, (await c.Calls.Next<RoomPlayer>("PlayerLeftRoom")).NickName);
        Assert.Equal(b.PlayerId, (await c.Calls.Next<RoomPlayer>("MasterClientSwitched")).NickName);
        await b.Do(s => s.RaiseEvent(50, "7;1"));
        Assert.Equal("7;1", (await c.Calls.Next<RoomEventData>("EventReceived")).Content);
        var lost = await d.CreateAsync(null, new RoomOptions { MaxPlayers = 2 });
        await e.JoinAsync(lost.Name);
        // The join's answer is back once an event raised after it arrives (a connection's calls run in turn).
        await e.Do(s => s.RaiseEvent(50, "1;1"));
        Assert.Equal("1;1", (await d.Calls.Next<RoomEventData>("EventReceived")).Content);

        doomed.Kill();

        // The surviving player sees the master leave and takes its place, as when a connection drops...
        var patience = TimeSpan.FromSeconds(60);
        Assert.Equal(b.PlayerId, (await c.Calls.Next<RoomPlayer>("PlayerLeftRoom", patience)).NickName);
        Assert.Equal(c.PlayerId, (await c.Calls.Next<RoomPlayer>("MasterClientSwitched", patience)).NickName);
        Assert.True(await c.Read(s => s.IsMasterClient));
        // ...and the match goes on: a player who joins now meets it there.
        await using var f = new RoomPlayerClient(survivor, Unique.Name("F"));
        // (Calls wait while the directory takes over the lost server's share of the grains.)
        await f.Do(s => s.Connect(f.Token));
        await f.Calls.Next("ConnectedToMaster", patience);
        await f.JoinAsync(kept.Name);
        await c.Do(s => s.RaiseEvent(50, "8;2"));
        Assert.Equal("8;2", (await f.Calls.Next<RoomEventData>("EventReceived")).Content);

        // The room that lived on the dead server is gone: its surviving player is told so and may start anew.
        await e.Calls.Next("LeftRoom", patience);
        Assert.Null(await e.Read(s => s.CurrentRoom));
        await e.Do(s => s.CreateRoom(null, new RoomOptions { MaxPlayers = 2 }));
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(e.Calls.Named("CreatedRoom").Count + e.Calls.Named("CreateRoomFailed").Count > 0));
        Assert.Empty(e.Calls.Named("CreateRoomFailed").Select(x => x.Value?.ToString()));
    });

    /// <summary>Removes the cluster's membership table from Redis, which several test runs share.</summary>
    private static async Task ForgetCluster(string cluster)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Redis);
        await redis.GetDatabase().KeyDeleteAsync($"{cluster}/members/{cluster}");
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
