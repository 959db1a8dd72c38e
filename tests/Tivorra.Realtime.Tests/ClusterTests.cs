using Tivorra.Tests.Shared;
using System.Net.Sockets;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>Two servers joined into one Orleans cluster through Redis, with players on either.</summary>
public sealed class ClusterTests
{
    /// <summary>Two servers of a new cluster, once each sees both as active.</summary>
    private sealed record TwoServers(TestServer One, TestServer Two) : IAsyncDisposable
    {
        public static async Task<TwoServers> StartAsync(Func<RealtimeOptions>? options = null)
        {
            await ClusterRedis.RequireAsync();
            var cluster = Unique.Name("tivorra-test");
            RealtimeOptions Node()
            {
                var node = options?.Invoke() ?? new RealtimeOptions();
                node.RedisClustering = ClusterRedis.Address;
                node.ClusterId = cluster;
                node.ServiceId = cluster;
                return node;
            }
            var key = TestServer.NewSigningKey();
            var database = TestServer.NewDataDir();
            var one = await TestServer.StartAsync(Node(), key, database);
            TestServer? two = null;
            try
            {
                two = await TestServer.StartAsync(Node(), key, database);
                await ClusterRedis.WaitForActiveSilos(one, 2);
                await ClusterRedis.WaitForActiveSilos(two, 2);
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

    [SkippableFact]
    public async Task AMatchOfPlayersOnTwoServersIsRefereedOnceAndSettledOnce()
    {
        await using var servers = await TwoServers.StartAsync(() => RefereedTable.Unhurried());
        var wallet = servers.One.Services.GetRequiredService<Tivorra.Server.Wallet.IWallet>();
        await using var t = await RefereedTable.OpenAsync(servers.One, serverOf: k => k == 0 ? servers.Two : servers.One,
            fund: id => wallet.MoveAsync(new Tivorra.Server.Wallet.WalletMove(id, 5000, Tivorra.Protocol.WalletReasons.DevelopmentGrant, null, "grant"), CancellationToken.None));
        // The room lives with its creator (participant 0) on the second server; the other player is on the first.
        await t.PlayToTheEndAsync();

        var ledger = servers.One.Services.GetRequiredService<Tivorra.Server.Wallet.WalletLedger>();
        string winner = t.Ids[t.State.FinishingOrder(0)], loser = t.Ids[t.State.FinishingOrder(1)];
        var (won, lost) = ((await ledger.HistoryAsync(winner, 5, CancellationToken.None)), (await ledger.HistoryAsync(loser, 5, CancellationToken.None)));
        Assert.Equal((5500, 4500), (won.Balance, lost.Balance));
        Assert.Equal(["MatchPrize", "MatchStake", "DevelopmentGrant"], won.Entries.Select(e => e.Reason));
        Assert.Equal(["MatchPrize", "MatchStake", "DevelopmentGrant"], lost.Entries.Select(e => e.Reason));
        Assert.All(won.Entries.Concat(lost.Entries).Where(e => e.Reason != "DevelopmentGrant"), e => Assert.Equal(t.MatchId, e.Reference));
    }

    [SkippableFact]
    public async Task AKilledServersPlayersLeaveTheRoomsOnTheOtherServerAndItsOwnRoomsGoOnThere()
    {
        await using var cluster = await DoomedCluster.StartAsync();
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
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

        // The room that lived on the dead server goes on here from storage: its surviving player sees the lost one
        // leave and takes its place, and a player who joins now meets it there.
        Assert.Equal(d.PlayerId, (await e.Calls.Next<RoomPlayer>("PlayerLeftRoom", patience)).NickName);
        Assert.Equal(e.PlayerId, (await e.Calls.Next<RoomPlayer>("MasterClientSwitched", patience)).NickName);
        await using var g = new RoomPlayerClient(survivor, Unique.Name("G"));
        await g.ConnectAsync(joinLobby: false);
        await g.JoinAsync(lost.Name);
        await e.Do(s => s.RaiseEvent(50, "2;2"));
        Assert.Equal("2;2", (await g.Calls.Next<RoomEventData>("EventReceived")).Content);
    }

    [SkippableFact]
    public async Task AKilledServersPlayerKeepsItsSeatInAMatchAndComesBackThroughTheOtherServer()
    {
        await using var cluster = await DoomedCluster.StartAsync();
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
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
    }

    [SkippableFact]
    public async Task AMatchWhoseRoomLivedOnAKilledServerGoesOnFromItsLastTurnOnTheSurvivor()
    {
        await using var cluster = await DoomedCluster.StartAsync(RefereedTable.Unhurried());
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        // Three players; the first, who creates the room and so holds its grain, plays on the server that will die.
        var wallet = survivor.Services.GetRequiredService<Tivorra.Server.Wallet.IWallet>();
        await using var t = await RefereedTable.OpenAsync(survivor, 3, outside: k => k == 0 ? doomed.BaseAddress : null,
            fund: id => wallet.MoveAsync(new Tivorra.Server.Wallet.WalletMove(id, 5000, WalletReasons.DevelopmentGrant, null, "grant"), CancellationToken.None));
        for (int p = 0; p < 3; p++) await t.SendAsync(p, 179, RoomValue.Of(0));
        for (int turn = 0; turn < 6; turn++) await t.PlayAsync(await t.RollAsync());

        doomed.Kill();
        t.Gone.Add(0);

        // Once the cluster has declared the server dead, the room is activated again from storage on the survivor:
        // the next event of a surviving player reaches the other one there.
        var chat = RoomValue.Of("still here;" + t.Ids[1]);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        string? answer = "none yet";
        while ((answer = await TryRaise(t.Players[1], 175, chat)) is not null)
        {
            // Polling until the room answers again; the deadline bounds it.
            try { await Task.Delay(200, patience.Token); }
            catch (OperationCanceledException) { Assert.Fail("The room did not answer again; the last answer: " + answer); }
        }
        Assert.Equal((175, chat), (await RefereedTable.NextAsync(t.Players[2])) is var e ? (e.Code, e.Content) : default);

        // Redis forgets the room meanwhile (as it does with a room nobody changed for a day): the room writes itself anew.
        await ClusterRedis.ForgetStoredStateAsync(cluster.Id);

        // The lost player's seat is held: it connects to the survivor and takes it back, with the match as it stood.
        var back = await RawRoomClient.ConnectAsync(survivor, survivor.TokenFor(t.Ids[0]));
        while (!(await back.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.RejoinRoom), patience.Token)).Succeeded)
            await Task.Delay(200, patience.Token); // until the room has told the player's grain of the held seat
        var joined = await back.NextJoinedAsync(patience.Token);
        Assert.Equal(MatchStateText.Write(t.State), joined.Match!.State);
        t.Replace(0, back);

        // The match goes on from its last turn to its end, on the same seeds, and is recorded once.
        await t.PlayToTheEndAsync();
        using var http = new HttpClient { BaseAddress = survivor.BaseAddress };
        var record = await RoomStorageTests.RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Ended, record.State);
        Assert.Equal(t.Rolled, record.Rolls.Select(r => r.Value));
        Assert.DoesNotContain(record.Actions, a => a.Kind == MatchActionKinds.Left);
        Assert.Equal(Enumerable.Range(0, t.State.PlacesGiven).Select(i => t.Ids[t.State.FinishingOrder(i)]), record.FinishingOrder);
        var check = FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => r.Value).ToList());
        Assert.True(check.Verified, check.Problem);
        // What Redis holds of the room never shows the server seed: not its bytes, its hex or its base64.
        var seed = Convert.FromHexString(record.ServerSeed);
        var stored = await ClusterRedis.StoredStateAsync(cluster.Id);
        Assert.NotEmpty(stored);
        foreach (var secret in new[] { seed, System.Text.Encoding.UTF8.GetBytes(record.ServerSeed), System.Text.Encoding.UTF8.GetBytes(Convert.ToBase64String(seed)) })
            Assert.All(stored, value => Assert.True(value.AsSpan().IndexOf(secret) < 0, "the server seed is in the stored room"));
        // Settled once: every player's stake taken once, the first two places paid once each, all under the match's id.
        var ledger = survivor.Services.GetRequiredService<Tivorra.Server.Wallet.WalletLedger>();
        for (int p = 0; p < 3; p++)
        {
            var entries = (await ledger.HistoryAsync(t.Ids[p], 10, CancellationToken.None)).Entries.Where(x => x.Reference == t.MatchId).ToList();
            bool paid = record.FinishingOrder.Take(2).Contains(t.Ids[p]);
            Assert.Equal(paid ? ["MatchPrize", "MatchStake"] : ["MatchStake"], entries.Select(x => x.Reason));
        }
    }

    /// <summary>The event raised; null when the room took it, else why not (a refusal, or the call failing while the
    /// cluster takes the lost server's grains over).</summary>
    private static async Task<string?> TryRaise(RawRoomClient client, byte code, RoomValue content)
    {
        try { return (await client.RaiseAsync(code, content))?.Code; }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException) { return e.GetType().Name; }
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
