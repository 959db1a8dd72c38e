/*
 * Checks that connections, room creations, events, failed joins, rooms held and watched friends
 * are counted per player, and connections per address too, however the calls are spread over
 * connections. The per-player tests share one TightServer, whose counters outlive a single test,
 * so each test uses new guests and random room names. AddressLimitTests starts its own server,
 * since a low address cap would also stop the many connections the other tests open. Because the
 * server notices a dropped connection a little late, tests that need a freed place retry through
 * AcceptedOnceFreedAsync or Until.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime;

namespace Tivorra.Hostile.Tests;

/// <summary>One server with small rates, so each per-player limit is reached in a few calls; the caps on
/// connections, rooms held, failed joins and lobby bytes keep their defaults.</summary>
public sealed class TightServer : IAsyncLifetime
{
    /// <summary>
    /// At 0.01 events per second a new event is earned only every 100 seconds, so a quick test sees
    /// just the burst of 5. The tests below repeat these numbers as literals, so a change here must
    /// be carried over to them.
    /// </summary>
    public static readonly RealtimeOptions Limits = new()
    {
        EventBurst = 5,
        EventsPerSecond = 0.01,
        RoomsCreatedPerMinute = 2,
        MaxWatchedFriends = 3,
    };

    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before the first test of the
    /// class runs.
    /// </summary>
    public HostileServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await HostileServer.StartAsync(Limits);
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>A player that opens many connections gets no more than one player's share: limits count per player.</summary>
public sealed class PlayerLimitTests(TightServer tight) : IClassFixture<TightServer>
{
    private HostileServer Server => tight.Server;

    private static string NewRoomName() => "room-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Opens the connections one after another. ConnectAsync returns only after the hub has
    /// answered, so each one is already counted when the next starts.
    /// </summary>
    private async Task<List<HubClient>> RoomConnectionsAsync(Player player, int count)
    {
        var list = new List<HubClient>();
        for (int i = 0; i < count; i++) list.Add(await HubClient.RoomsAsync(Server, player));
        return list;
    }

    private static async Task DisposeAll(IEnumerable<HubClient> clients)
    {
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// The lobby argument names the property keys that are shown in the room listing; the other
    /// properties stay inside the room. Leaving out either argument sends an empty collection, not
    /// null.
    /// </summary>
    private static Task<RoomOperationResult> Create(HubClient c, string? name, int maxPlayers = 4, Dictionary<string, RoomValue>? properties = null,
        string[]? lobby = null) =>
        c.Call<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, maxPlayers, true, true, properties ?? [], lobby ?? []));

    private static Task<RoomOperationResult> Join(HubClient c, string name) => c.Call<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name);

    [Fact]
    public async Task APlayerKeepsAtMostFourConnectionsToEachHub()
    {
        var player = await Server.NewGuestAsync();
        var open = await RoomConnectionsAsync(player, 4);
        try
        {
            Assert.True(await IsRefusedAsync(() => HubClient.RoomsAsync(Server, player)), "a fifth room connection stays open");
            await using (var chat = await HubClient.ChatAsync(Server, player)) // the chat hub counts on its own
                Assert.Equal(player.PlayerId, (await chat.Call<RealtimeSession>(nameof(IChatHub.GetSession))).UserId);

            await open[0].DisposeAsync();
            open.RemoveAt(0);
            // Retries, because the server may still count the disposed connection for a moment and
            // refuse the new one.
            open.Add(await AcceptedOnceFreedAsync(() => HubClient.RoomsAsync(Server, player)));
            // After RemoveAt(0) this is the connection that was opened second. It must still be
            // up: the newcomer takes the freed place and pushes no older connection out.
            Assert.Equal(HubConnectionState.Connected, open[0].Connection.State);
        }
        finally { await DisposeAll(open); }
    }

    /// <summary>True when the server refuses the connection, at once or by closing it right after it opened.</summary>
    internal static async Task<bool> IsRefusedAsync(Func<Task<HubClient>> connect)
    {
        HubClient client;
        // Any exception counts as a refusal, since ConnectAsync throws both when the start fails
        // and when the server closes the connection before GetSession is answered.
        try { client = await connect(); }
        catch (Exception) { return true; }
        // The wait ends before the client is disposed. That order matters, because disposing would
        // itself complete Closed and make an accepted connection look refused. A connection that
        // stays open costs the full 15 seconds before the answer is false.
        await using (client) return await client.ClosedWithinPatience();
    }

    /// <summary>Connects once the server has noticed a closed connection and freed its place (it learns of the close
    /// a moment after the client): tries until a connection answers, up to the patience.</summary>
    internal static async Task<HubClient> AcceptedOnceFreedAsync(Func<Task<HubClient>> connect)
    {
        var deadline = DateTime.UtcNow + HubClient.Patience;
        while (true)
        {
            HubClient? client = null;
            try
            {
                client = await connect();
                // A second call after the one in ConnectAsync, so a connection that is closed
                // right after its first answer is tried again. The method name is the same on both
                // hubs, so this serves chat connections too.
                await client.Call<RealtimeSession>(nameof(IRoomHub.GetSession));
                return client;
            }
            catch (Exception) when (DateTime.UtcNow < deadline)
            {
                // The client is set only when connecting worked and the extra call failed; it must
                // be given up before the next try, or it could hold a place itself.
                if (client is not null) await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task RoomCreationsCountForThePlayerAcrossItsConnections()
    {
        var player = await Server.NewGuestAsync();
        var open = await RoomConnectionsAsync(player, 3);
        try
        {
            for (int i = 0; i < 2; i++)
            {
                Assert.Null((await Create(open[i], null)).Error);
                // Leaving matters: holding two rooms gives the same TooManyRooms error, so without
                // it the third creation could fail for the wrong reason.
                Assert.Null(await open[i].Call<RealtimeError?>(nameof(IRoomHub.LeaveRoom)));
            }
            Assert.Equal(RealtimeErrors.TooManyRooms, (await Create(open[2], null)).Error?.Code);
            await using var other = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
            // A different player may still create a room, so the count belongs to the player and
            // not to the server or the address.
            Assert.Null((await Create(other, null)).Error);
        }
        finally { await DisposeAll(open); }
    }

    [Fact]
    public async Task EventsCountForThePlayerAcrossItsConnections()
    {
        var player = await Server.NewGuestAsync();
        var open = await RoomConnectionsAsync(player, 2);
        // The two hosts are separate guests, so that creating the rooms and raising their own
        // events uses nothing of the tested player's allowance.
        await using var first = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
        await using var second = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
        try
        {
            var (a, b) = (NewRoomName(), NewRoomName());
            Assert.Null((await Create(first, a)).Error);
            Assert.Null((await Create(second, b)).Error);
            Assert.Null((await Join(open[0], a)).Error);
            Assert.Null((await Join(open[1], b)).Error);

            // Four rounds over two connections make 8 calls, answered in order. The first 5 pass,
            // which is rounds 0 and 1 and the first call of round 2, and the last 3 are refused.
            // With a count per connection all 8 would pass, as each sends only 4.
            var answers = new List<RealtimeError?>();
            for (int i = 0; i < 4; i++)
                foreach (var c in open) answers.Add(await c.Call<RealtimeError?>(nameof(IRoomHub.RaiseEvent), (byte)50, RoomValue.Of(i)));

            Assert.Equal(5, answers.Count(a => a is null));
            // Skipping five checks the order as well as the number: the refusals must all come
            // after the burst.
            Assert.All(answers.Skip(5), a => Assert.Equal(RealtimeErrors.RateLimited, a?.Code));
            Assert.Null(await first.Call<RealtimeError?>(nameof(IRoomHub.RaiseEvent), (byte)51, RoomValue.None)); // others keep their own
        }
        finally { await DisposeAll(open); }
    }

    [Fact]
    public async Task GuessingPrivateRoomCodesStopsAfterTenFailedJoinsAMinute()
    {
        await using var host = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
        // A random number of eight digits, from 10000000 to 99999999, used as the room's name.
        var code = Random.Shared.Next(10_000_000, 100_000_000).ToString();
        Assert.Null((await Create(host, code, 2, new() { ["pc"] = RoomValue.Of(500), ["rt"] = RoomValue.Of(2) }, ["pc", "rt"])).Error);
        var guesser = await Server.NewGuestAsync();
        var open = await RoomConnectionsAsync(guesser, 4);
        try
        {
            // The guesses run from "90000000x" to "90000009x". The trailing x means none can match
            // the real code, which is digits only. Taking i % 4 spreads the ten failures over the
            // connections, at most three on each, so only a count per player can reach the limit.
            for (int i = 0; i < 10; i++)
                Assert.Equal(RealtimeErrors.RoomNotFound, (await Join(open[i % 4], "9" + i.ToString("D7") + "x")).Error?.Code);

            // From now on even the right code is refused, on every connection of the guesser.
            foreach (var c in open) Assert.Equal(RealtimeErrors.RateLimited, (await Join(c, code)).Error?.Code);
            // The room itself can still be joined, so the refusals above came from the guesser's
            // own limit.
            await using var friend = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
            Assert.Null((await Join(friend, code)).Error);
        }
        finally { await DisposeAll(open); }
    }

    [Fact]
    public async Task APlayerIsInAtMostTwoRoomsAtOnce()
    {
        var hosts = new List<HubClient>();
        var names = new List<string>();
        // Each room gets its own host, because a host stays in the room it made and one guest
        // could not hold three.
        for (int i = 0; i < 3; i++)
        {
            var host = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
            hosts.Add(host);
            names.Add(NewRoomName());
            Assert.Null((await Create(host, names[i])).Error);
        }
        var open = await RoomConnectionsAsync(await Server.NewGuestAsync(), 3);
        try
        {
            Assert.Null((await Join(open[0], names[0])).Error);
            Assert.Null((await Join(open[1], names[1])).Error);
            Assert.Equal(RealtimeErrors.TooManyRooms, (await Join(open[2], names[2])).Error?.Code);

            Assert.Null(await open[0].Call<RealtimeError?>(nameof(IRoomHub.LeaveRoom)));
            // The player has left names[0], so this join brings it back to two rooms, names[1] and
            // names[2].
            Assert.Null((await Join(open[2], names[2])).Error);
            await open[1].DisposeAsync(); // a dropped connection gives its room back too, once the server notices
            RoomOperationResult? rejoined = null;
            // Stops at the first answer other than TooManyRooms, even a different error. The
            // assertion after it then requires that this answer was a success.
            await Until(async () => (rejoined = await Join(open[0], names[1])).Error?.Code != RealtimeErrors.TooManyRooms);
            Assert.Null(rejoined!.Error);
        }
        finally
        {
            await DisposeAll(open);
            await DisposeAll(hosts);
        }
    }

    [Fact]
    public async Task ARoomListsOnlyAFewHundredBytesInTheLobby()
    {
        await using var maker = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
        // Seven values of 8000 characters, 56000 in all: too much for the lobby listing, but
        // accepted as properties of the room.
        var bulky = Enumerable.Range(0, 7).ToDictionary(i => "p" + i, _ => RoomValue.Of(new string('x', 8000)));

        var refused = await Create(maker, null, 4, bulky, bulky.Keys.ToArray());
        Assert.Equal(RealtimeErrors.TooLarge, refused.Error?.Code);
        // The same properties stay welcome in the room itself, and the game's own listing fits.
        Assert.Null((await Create(maker, null, 4, bulky, [])).Error);
        Assert.Null(await maker.Call<RealtimeError?>(nameof(IRoomHub.LeaveRoom)));
        // Only "m", with 25 characters, is listed; the 2000 characters of "bt" stay in the room
        // and don't count towards the lobby limit.
        var game = new Dictionary<string, RoomValue> { ["m"] = RoomValue.Of("Master;FourPlayer;2500000"), ["bt"] = RoomValue.Of(new string('3', 2000)), ["fp"] = RoomValue.Of(1) };
        // A new guest, because the maker has already called Create twice and the fixture allows
        // two creations a minute.
        await using var other = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
        Assert.Null((await Create(other, null, 4, game, ["m"])).Error);
    }

    [Fact]
    public async Task TheWatchListIsCappedPerPlayerAndHoldsOnlyExistingPlayers()
    {
        var watcher = await Server.NewGuestAsync();
        var friends = new List<Player>();
        for (int i = 0; i < 4; i++) friends.Add(await Server.NewGuestAsync());
        await using var first = await HubClient.ChatAsync(Server, watcher);
        await using var second = await HubClient.ChatAsync(Server, watcher);

        // The cast to object makes the array a single argument. Without it a string array would
        // convert to the params object array, and each id would be sent as an argument of its own.
        Assert.Null(await first.Call<RealtimeError?>(nameof(IChatHub.AddFriends), (object)new[] { friends[0].PlayerId, friends[1].PlayerId }));
        // Ids of 16 hex digits, such as 000000000000000A for 10, that belong to no account. Only
        // the first three are sent.
        var made = Enumerable.Range(0, 50).Select(i => $"{i:X16}").ToArray();
        Assert.Null(await second.Call<RealtimeError?>(nameof(IChatHub.AddFriends), (object)made[..3])); // nobody to watch: no place taken
        // Fills the third and last place, from the other connection. The fourth friend is then
        // refused on the first connection, which had added only two itself, so the list is shared
        // by the player's connections.
        Assert.Null(await second.Call<RealtimeError?>(nameof(IChatHub.AddFriends), (object)new[] { friends[2].PlayerId }));
        var full = await first.Call<RealtimeError?>(nameof(IChatHub.AddFriends), (object)new[] { friends[3].PlayerId });
        Assert.Equal(RealtimeErrors.TooLarge, full?.Code);

        // Only the existing players are watched: the fourth friend's presence never arrives, the third's does.
        await using var third = await HubClient.ChatAsync(Server, friends[2]);
        await using var fourth = await HubClient.ChatAsync(Server, friends[3]);
        // The unwatched friend goes first on purpose. Once the later update of the third friend
        // has arrived, an update from the fourth would have had its chance, so its absence means
        // something.
        Assert.Null(await fourth.Call<RealtimeError?>(nameof(IChatHub.SetPresence), ChatStatus.Online, (string?)null));
        Assert.Null(await third.Call<RealtimeError?>(nameof(IChatHub.SetPresence), ChatStatus.Online, (string?)null));
        await Until(() => first.Presence.Any(p => p.UserId == friends[2].PlayerId));
        Assert.DoesNotContain(first.Presence, p => p.UserId == friends[3].PlayerId);
    }

    internal static Task Until(Func<bool> condition) => Until(() => Task.FromResult(condition()));

    /// <summary>Waits until the condition holds, up to the patience.</summary>
    internal static async Task Until(Func<Task<bool>> condition)
    {
        // The condition is tested before the clock, so it runs at least once, and one that comes
        // true late still counts.
        var deadline = DateTime.UtcNow + HubClient.Patience;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
            await Task.Delay(20);
        }
    }
}

/// <summary>A server that takes only three connections from one address.</summary>
public sealed class AddressLimitTests : IAsyncLifetime
{
    private HostileServer _server = null!;
    /// <summary>
    /// The test clients all connect from the same address, so the cap of 3 covers them together,
    /// whichever player or hub they use.
    /// </summary>
    public async Task InitializeAsync() => _server = await HostileServer.StartAsync(new RealtimeOptions { MaxConnectionsPerAddress = 3 });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task AnAddressKeepsAtMostItsShareOfConnectionsWhateverThePlayers()
    {
        var open = new List<HubClient>();
        try
        {
            // Two room connections of different guests and one chat connection make three, which
            // fills the address's share.
            for (int i = 0; i < 2; i++) open.Add(await HubClient.RoomsAsync(_server, await _server.NewGuestAsync()));
            var last = await _server.NewGuestAsync();
            open.Add(await HubClient.ChatAsync(_server, last));

            var newcomer = await _server.NewGuestAsync();
            // This player has a single connection, well below the four per hub, so only the
            // address limit can refuse it. The next line shows the same for a player with none.
            Assert.True(await PlayerLimitTests.IsRefusedAsync(() => HubClient.RoomsAsync(_server, last)));
            Assert.True(await PlayerLimitTests.IsRefusedAsync(() => HubClient.ChatAsync(_server, newcomer)));

            await open[0].DisposeAsync();
            open.RemoveAt(0);
            open.Add(await PlayerLimitTests.AcceptedOnceFreedAsync(() => HubClient.RoomsAsync(_server, last)));
        }
        finally { foreach (var c in open) await c.DisposeAsync(); }
    }
}
