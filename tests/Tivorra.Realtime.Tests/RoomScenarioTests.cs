/*
 * Plays room scenarios with several clients against one server and checks the seating, listing,
 * joining, master, closing and leaving rules as the players see them. A test connects its
 * RoomPlayerClients first, sets the scene with CreateAsync and JoinAsync, and issues the call
 * under test through Do. It then awaits the resulting callback from Calls and reads the client's
 * own state through Read. One client's action reaches the others only as later messages, so
 * WaitForListing, WaitUntil and FirstOf hold a test until the effect has arrived.
 */
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>
/// The server and its lobby are shared between tests, so player names, room names and m values go
/// through Unique.Name. Without that, a random join or a listing could hit a room left by another
/// test.
/// </summary>
[Collection(SharedServerCollection.Name)]
public sealed class RoomScenarioTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Stores three properties but names only m for the lobby. Listings therefore show m alone, and
    /// a random join can match on m but not on bt or fp; the listing test and the "unlisted key"
    /// case rest on that.
    /// </summary>
    private static RoomOptions Public(string m, int maxPlayers = 2) => new()
    {
        MaxPlayers = maxPlayers,
        CustomRoomProperties = new Dictionary<string, object> { ["m"] = m, ["bt"] = "3A5A1A6", ["fp"] = 1 },
        CustomRoomPropertiesForLobby = ["m"],
    };

    [Fact]
    public async Task CreatingAndJoiningByNameSeatsPlayersInJoinOrder()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await b.ConnectAsync();
        var code = Unique.Name("private");

        var created = await a.CreateAsync(code, new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new Dictionary<string, object> { ["pc"] = 2000, ["rt"] = 1 },
            CustomRoomPropertiesForLobby = ["pc", "rt"],
        });
        Assert.Equal(code, created.Name);
        Assert.Equal([1], created.Players.Select(p => p.ActorNumber));
        Assert.Equal(1, created.MasterClientId);
        Assert.True(await a.Read(s => s.IsMasterClient));

        // The joiner's own copy of the room must be complete on arrival: the creator as actor 1,
        // itself as actor 2, and the custom properties and seat limit that only the creator
        // supplied.
        var joined = await b.JoinAsync(code);
        Assert.Equal([(1, a.PlayerId), (2, b.PlayerId)], joined.Players.Select(p => (p.ActorNumber, p.NickName)));
        Assert.Equal(2000, joined.CustomProperties["pc"]);
        Assert.Equal(1, joined.CustomProperties["rt"]);
        Assert.Equal(4, joined.MaxPlayers);
        Assert.False(await b.Read(s => s.IsMasterClient));
        Assert.Equal(b.PlayerId, (await b.Read(s => s.LocalPlayer))!.UserId);

        var entered = await a.Calls.Next<RoomPlayer>("PlayerEnteredRoom");
        Assert.Equal((2, b.PlayerId, b.PlayerId, false), (entered.ActorNumber, entered.UserId, entered.NickName, entered.IsLocal));
        Assert.Equal(2, (await a.Read(s => s.CurrentRoom))!.PlayerCount);
        // Checks each callback recorded so far on both clients, not just the ones awaited above,
        // and names the offending callback when one ran on another thread.
        Assert.All(a.Calls.All.Concat(b.Calls.All), c => Assert.True(c.OnMainThread, c.Name + " ran off the main thread"));
    }

    [Fact]
    public async Task RoomsWithoutANameGetUniqueServerMadeNames()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await b.ConnectAsync();
        var m = Unique.Name("ClassicTwoPlayer");

        // Both rooms are created with the same options and the same m, so only the server-made
        // name can tell them apart.
        var first = await a.CreateAsync(null, Public(m));
        var second = await b.CreateAsync(null, Public(m));

        Assert.False(string.IsNullOrWhiteSpace(first.Name));
        Assert.NotEqual(first.Name, second.Name);
    }

    [Fact]
    public async Task TheLobbyListsVisibleRoomsWithOnlyTheirLobbyProperties()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var watcher = new RoomPlayerClient(Server, Unique.Name("W"));
        await a.ConnectAsync();
        await watcher.ConnectAsync();
        var m = Unique.Name("QuickFourPlayer");

        var room = await a.CreateAsync(null, Public(m, maxPlayers: 4));

        // The listing arrives in an update some time after the creation, so the watcher waits for
        // one that shows this room as present.
        var listed = await WaitForListing(watcher, room.Name, r => !r.RemovedFromList);
        Assert.Equal((1, 4, true, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.IsVisible));
        // Compares the whole dictionary: bt and fp were set on the room too, and either of them
        // appearing here would fail the test.
        Assert.Equal(new Dictionary<string, object> { ["m"] = m }, listed.CustomProperties);

        await a.Do(s => s.SetRoomVisible(false));
        await WaitForListing(watcher, room.Name, r => r.RemovedFromList);
        // The update reports the hidden room with a removed mark; the client's kept RoomList must
        // drop the entry altogether.
        Assert.DoesNotContain(await watcher.Read(s => s.RoomList), r => r.Name == room.Name);
    }

    [Fact]
    public async Task RandomJoinMatchesTheLobbyPropertyM()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var other = new RoomPlayerClient(Server, Unique.Name("O"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await other.ConnectAsync();
        await b.ConnectAsync();
        var m = Unique.Name("ClassicTwoPlayer2000");
        // A decoy whose m is the wanted value plus an "x". A join that matched on a prefix, or
        // took the first room it found, could land here instead of in a's room.
        await other.CreateAsync(null, Public(m + "x"));
        var room = await a.CreateAsync(null, Public(m));

        await b.Do(s => s.JoinRandomRoom(new Dictionary<string, object> { ["m"] = m }));

        var joined = await b.Calls.Next<Room>("JoinedRoom");
        Assert.Equal(room.Name, joined.Name);
        // A table's bot lists and first player are drawn by the server, whatever the creator sent.
        Assert.Equal(Tivorra.Rules.BotLists.Count, Tivorra.Rules.BotLists.Parse((string)joined.CustomProperties["bt"]).Values.Length);
        Assert.InRange((int)joined.CustomProperties["fp"], 0, 1);
        Assert.Equal(2, (await a.Calls.Next<RoomPlayer>("PlayerEnteredRoom")).ActorNumber);
    }

    /// <summary>
    /// Each case spoils one condition of an otherwise matching room, either by changing the room or
    /// by changing what b asks for, and all must end in the same NoMatchingRoom error.
    /// </summary>
    [Theory]
    [InlineData("unlisted key")]
    [InlineData("no such value")]
    [InlineData("closed")]
    [InlineData("invisible")]
    [InlineData("full")]
    [InlineData("other size")]
    public async Task RandomJoinFindsNoRoomThatDoesNotQualify(string why)
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var second = new RoomPlayerClient(Server, Unique.Name("S"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await b.ConnectAsync();
        var m = Unique.Name("MasterTwoPlayer");
        var room = await a.CreateAsync(null, Public(m));
        var expected = new Dictionary<string, object> { ["m"] = m };
        // Stays 0 except in "other size", where b asks for a room of 4 while Public made one of 2.
        int expectedMax = 0;
        switch (why)
        {
            // The right m is still given, but bt is not among the room's lobby properties, so
            // asking for it as well rules the room out.
            case "unlisted key": expected = new() { ["m"] = m, ["bt"] = "3A5A1A6" }; break;
            case "no such value": expected = new() { ["m"] = m + "0" }; break;
            case "closed": await a.Do(s => s.SetRoomOpen(false)); break;
            case "invisible": await a.Do(s => s.SetRoomVisible(false)); break;
            // The owner holds one of the two seats and second takes the other. Waiting for its
            // JoinedRoom makes sure the room is full before b tries.
            case "full":
                await second.ConnectAsync();
                await second.Do(s => s.JoinRandomRoom(expected));
                await second.Calls.Next("JoinedRoom");
                break;
            case "other size": expectedMax = 4; break;
        }
        // Waits until b itself has been told of the change, so its join cannot overtake it. A
        // closed room stays listed with IsOpen false, while an invisible one is reported as
        // removed.
        if (why == "closed") await WaitForListing(b, room.Name, r => !r.IsOpen);
        if (why == "invisible") await WaitForListing(b, room.Name, r => r.RemovedFromList);

        await b.Do(s => s.JoinRandomRoom(expected, expectedMax));

        var error = await b.Calls.Next<RoomError>("JoinRandomFailed");
        Assert.Equal(RealtimeErrors.NoMatchingRoom, error.Code);
        Assert.False(await b.Read(s => s.InRoom));
    }

    /// <summary>
    /// A join by name says why it was refused, with a separate code per cause, where the random
    /// join answers NoMatchingRoom for both a closed and a full room.
    /// </summary>
    [Theory]
    [InlineData("closed", RealtimeErrors.RoomClosed)]
    [InlineData("full", RealtimeErrors.RoomFull)]
    [InlineData("missing", RealtimeErrors.RoomNotFound)]
    public async Task JoinByNameIsRefusedByAClosedFullOrMissingRoom(string state, string code)
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await using var c = new RoomPlayerClient(Server, Unique.Name("C"));
        await a.ConnectAsync();
        await c.ConnectAsync();
        var name = Unique.Name("room");
        // For "missing" no room is created, so the unique name belongs to nothing when c asks for
        // it.
        if (state != "missing") await a.CreateAsync(name, new RoomOptions { MaxPlayers = 2 });
        if (state == "closed")
        {
            await a.Do(s => s.SetRoomOpen(false));
            await WaitForListing(c, name, r => !r.IsOpen);
        }
        if (state == "full")
        {
            await b.ConnectAsync();
            await b.JoinAsync(name);
        }

        await c.Do(s => s.JoinRoom(name));

        var error = await c.Calls.Next<RoomError>("JoinRoomFailed");
        Assert.Equal(code, error.Code);
        Assert.False(await c.Read(s => s.InRoom));
        // Filters on c's id because in the "full" case a has rightly recorded b entering; only an
        // entry by the refused player would be wrong.
        if (state != "missing") Assert.Empty(a.Calls.Named("PlayerEnteredRoom").Where(p => ((RoomPlayer)p.Value!).UserId == c.PlayerId));
    }

    [Fact]
    public async Task CreatingARoomUnderATakenNameFails()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await b.ConnectAsync();
        var name = Unique.Name("12345678");
        await a.CreateAsync(name, new RoomOptions { MaxPlayers = 4 });

        // Sends the same name and options from another client, so the name alone is the cause of
        // the refusal; a taken name must not turn the call into a join.
        await b.Do(s => s.CreateRoom(name, new RoomOptions { MaxPlayers = 4 }));

        Assert.Equal(RealtimeErrors.RoomNameTaken, (await b.Calls.Next<RoomError>("CreateRoomFailed")).Code);
        Assert.False(await b.Read(s => s.InRoom));
    }

    [Fact]
    public async Task TheMasterMovesToTheLowestActorWhenItLeaves()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await using var c = new RoomPlayerClient(Server, Unique.Name("C"));
        foreach (var p in new[] { a, b, c }) await p.ConnectAsync();
        var name = Unique.Name("room");
        await a.CreateAsync(name, new RoomOptions { MaxPlayers = 4 });
        await b.JoinAsync(name);
        await c.JoinAsync(name);

        await a.Do(s => s.LeaveRoom());

        // Both remaining players must learn of the departure and of the new master, and agree on
        // it: actors 1, 2 and 3 become 2 and 3, and 2 is the lowest left.
        foreach (var p in new[] { b, c })
        {
            Assert.Equal(1, (await p.Calls.Next<RoomPlayer>("PlayerLeftRoom")).ActorNumber);
            var master = await p.Calls.Next<RoomPlayer>("MasterClientSwitched");
            Assert.Equal((2, b.PlayerId), (master.ActorNumber, master.NickName));
            Assert.Equal(2, (await p.Read(s => s.CurrentRoom))!.MasterClientId);
            // The remaining players keep their numbers; nobody moves up to the freed number 1.
            Assert.Equal([2, 3], (await p.Read(s => s.CurrentRoom))!.Players.Select(x => x.ActorNumber));
        }
        Assert.True(await b.Read(s => s.IsMasterClient));
        Assert.False(await c.Read(s => s.IsMasterClient));

        // The leaver is back on the master server and in the lobby, in that order.
        await a.Calls.Next("LeftRoom");
        await a.Calls.Next("JoinedLobby");
        // Skips everything a recorded before it left, then compares the next three callbacks, so
        // nothing else may come between them.
        var names = a.Calls.All.Select(x => x.Name).SkipWhile(n => n != "LeftRoom").Take(3).ToArray();
        Assert.Equal(["LeftRoom", "ConnectedToMaster", "JoinedLobby"], names);
        Assert.False(await a.Read(s => s.InRoom));
        Assert.True(await a.Read(s => s.InLobby));

        // A player who joins later continues the actor numbers; a master that is not leaving does not move.
        await using var d = new RoomPlayerClient(Server, Unique.Name("D"));
        await d.ConnectAsync();
        // Actors 2 and 3 are seated and 1 is free, yet the newcomer gets 4. If a freed number were
        // given out again, GetPlayer(4) would find nobody.
        Assert.Equal(4, (await d.JoinAsync(name)).GetPlayer(4)!.ActorNumber);
        await c.Do(s => s.LeaveRoom());
        await b.Calls.Next("PlayerLeftRoom");
        // The one switch b has already recorded came from a's leaving; Skip(1) sets it aside, so a
        // second one caused by c leaving would fail here.
        Assert.Empty(b.Calls.Named("MasterClientSwitched").Skip(1));
    }

    [Fact]
    public async Task ClosingARoomRefusesNewPlayersAndTellsEveryMember()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await using var late = new RoomPlayerClient(Server, Unique.Name("L"));
        foreach (var p in new[] { a, b, late }) await p.ConnectAsync();
        var m = Unique.Name("ClassicFourPlayer");
        var room = await a.CreateAsync(null, Public(m, maxPlayers: 4));
        await b.JoinAsync(room.Name);

        // The caller is b, who joined second and is not the master, so this also shows that an
        // ordinary member can close and hide the room.
        await b.Do(s => { s.SetRoomOpen(false); s.SetRoomVisible(false); });

        // Polls a's copy of the room until both flags have changed; while CurrentRoom is null the
        // pattern is simply false.
        await WaitUntil(() => a.Read(s => s.CurrentRoom is { IsOpen: false, IsVisible: false }));
        await WaitForListing(late, room.Name, r => r.RemovedFromList);
        await late.Do(s => s.JoinRoom(room.Name));
        // The room is hidden as well as closed, but it still exists under its name, so the answer
        // is RoomClosed and not RoomNotFound.
        Assert.Equal(RealtimeErrors.RoomClosed, (await late.Calls.Next<RoomError>("JoinRoomFailed")).Code);
        await late.Do(s => s.JoinRandomRoom(new Dictionary<string, object> { ["m"] = m }));
        Assert.Equal(RealtimeErrors.NoMatchingRoom, (await late.Calls.Next<RoomError>("JoinRandomFailed")).Code);
    }

    [Fact]
    public async Task ADroppedConnectionLeavesItsRoomAtOnce()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        // Declared without await using because disposing of this client in the middle of the test
        // is the very event under test.
        var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await b.ConnectAsync();
        var name = Unique.Name("room");
        await a.CreateAsync(name, new RoomOptions { MaxPlayers = 2 });
        await b.JoinAsync(name);

        await b.DisposeAsync(); // the process goes away without leaving

        var left = await a.Calls.Next<RoomPlayer>("PlayerLeftRoom");
        Assert.Equal((2, b.PlayerId), (left.ActorNumber, left.NickName));
        Assert.Equal(1, (await a.Read(s => s.CurrentRoom))!.PlayerCount);
    }

    [Fact]
    public async Task TwoPlayersRacingForTheLastSeatNeverBothGetIt()
    {
        await using var owner = new RoomPlayerClient(Server, Unique.Name("O"));
        await owner.ConnectAsync();
        var m = Unique.Name("ClassicFourPlayer");
        var room = await owner.CreateAsync(null, Public(m, maxPlayers: 4)); // three free seats
        // ToList matters: a bare Select would build ten new clients on each enumeration, and the
        // ones connected would not be the ones that join or are disposed of.
        var racers = Enumerable.Range(0, 10).Select(i => new RoomPlayerClient(Server, Unique.Name("R" + i))).ToList();
        try
        {
            await Task.WhenAll(racers.Select(r => r.ConnectAsync()));

            // Half join by name, half by the random join: all at once, for the three seats.
            await Task.WhenAll(racers.Select((r, i) => r.Do(s =>
            {
                if (i % 2 == 0) s.JoinRoom(room.Name);
                else s.JoinRandomRoom(new Dictionary<string, object> { ["m"] = m });
            })));
            // Five racers can fail by name and five by the random join, so each is watched for
            // success and for both failures; whichever it recorded first is its outcome.
            var outcomes = await Task.WhenAll(racers.Select(r => FirstOf(r, "JoinedRoom", "JoinRoomFailed", "JoinRandomFailed")));

            // Exactly three, not at most three: too many winners means a seat was given twice, too
            // few means a free seat was refused. The other seven must carry the error of the route
            // they took.
            Assert.Equal(3, outcomes.Count(o => o.Name == "JoinedRoom"));
            Assert.All(outcomes.Where(o => o.Name == "JoinRoomFailed"), o => Assert.Equal(RealtimeErrors.RoomFull, ((RoomError)o.Value!).Code));
            Assert.All(outcomes.Where(o => o.Name == "JoinRandomFailed"), o => Assert.Equal(RealtimeErrors.NoMatchingRoom, ((RoomError)o.Value!).Code));
            // The racers may know their results before the owner has heard of all the arrivals, so
            // its count is polled up to 4 before the seats are checked for gaps or repeats.
            await WaitUntil(async () => (await owner.Read(s => s.CurrentRoom))!.PlayerCount == 4);
            Assert.Equal([1, 2, 3, 4], (await owner.Read(s => s.CurrentRoom))!.Players.Select(p => p.ActorNumber));
        }
        finally
        {
            foreach (var r in racers) await r.DisposeAsync();
        }
    }

    /// <summary>
    /// Looks through the client's whole record every 10 ms and returns the earliest callback
    /// bearing one of the names, including one recorded before the call. It therefore suits a
    /// client that has made a single attempt; an older outcome would be returned in place of the
    /// new one.
    /// </summary>
    private static async Task<Callback> FirstOf(RoomPlayerClient p, params string[] names)
    {
        var deadline = DateTime.UtcNow + Recorder.Patience;
        while (DateTime.UtcNow < deadline)
        {
            if (p.Calls.All.FirstOrDefault(c => names.Contains(c.Name)) is { } hit) return hit;
            await Task.Delay(10);
        }
        throw new TimeoutException("None of " + string.Join(", ", names));
    }

    /// <summary>
    /// Takes list updates one by one, passing over those that lack the room or show it in another
    /// state. A removed room is recognised by an entry with RemovedFromList set, not by its
    /// absence, so match must test that flag. The loop has no deadline of its own: it ends on a
    /// match or when Next throws.
    /// </summary>
    private static async Task<RoomInfo> WaitForListing(RoomPlayerClient p, string room, Func<RoomInfo, bool> match)
    {
        while (true)
        {
            var update = await p.Calls.Next<IReadOnlyList<RoomInfo>>("RoomListUpdated");
            if (update.FirstOrDefault(r => r.Name == room) is { } info && match(info)) return info;
        }
    }

    /// <summary>
    /// Tests the condition before looking at the clock, so one that already holds returns at once
    /// and at least one check is made. The deadline is only examined between checks, so it does not
    /// cut short a condition that is still running.
    /// </summary>
    internal static async Task WaitUntil(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + Recorder.Patience;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition never held.");
            await Task.Delay(10);
        }
    }
}
