/*
 * Plays a real game client against the shared test server and, where a second player is needed, a
 * bare one built on the backend and room services alone. Each test starts its client, waits with
 * Until for a state of the game world, then reads or changes that world through Read and Do. Two
 * players meet only if both use the matchmaking key of the same mode, type and stake, so a test
 * derives both sides from one OnlineTable. BarePlayer signs in, fetches a token, connects and
 * enters the lobby before it can join or create a room, with its callbacks and commands passing
 * through one SerialQueue.
 */
using Tivorra.Game.Match;
using Tivorra.Client;
using Tivorra.Client.Realtime;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>How the room service's connection and the seats behave around the match: the background time-outs and seats of players without a profile.</summary>
[Collection(GameServerCollection.Name)]
public sealed class RoomLifeTests(GameServerFixture server)
{
    /// <summary>
    /// The same 30 s in the background must be survived at the menu, where the long limit applies.
    /// In a room alone, the short limit must end the connection, destroy the manager and lead
    /// through a new sign-in back to the menu.
    /// </summary>
    [Fact]
    public async Task A_minimised_window_keeps_its_connection_at_the_menu_but_loses_it_at_once_while_matching_and_then_signs_in_again()
    {
        using var client = TestClient.Make("Minimised", server.Address, 20, o => o with { Guest = true });
        await client.StartAsync();
        await client.Until(Probe.SignedInAtMenu, 30, "the menu");
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, await client.Read(w => Probe.Room(w).BackgroundTimeout));

        client.Platform.IsInBackground = true;
        // Read after the switch to the background, so that the whole 30 s counted from here are
        // spent there.
        double since = await client.Read(w => w.Time.RealNow);
        await client.Until(w => w.Time.RealNow - since > 30, 30, "30 s in the background");
        Assert.True(await client.Read(w => Probe.Room(w).IsConnectedAndReady));
        client.Platform.IsInBackground = false;

        // Kept as a reference so that the test can later see this very manager destroyed and tell
        // its successor from it.
        var manager = await client.Read(w => PlayFabManager.Find(w)!);
        await client.Do(w =>
        {
            // The table is set in the same step that starts the search, so no other work of the
            // world comes between the choice and its use.
            var gm = Probe.Gm(w);
            (gm.type, gm.mode, gm.payoutCoins) = (MyGameType.FourPlayer, MyGameMode.Master, 4400);
            manager.StartRandomGame();
        });
        await client.Until(Probe.InRoomAlone, 30, "the room");
        Assert.Equal(StaticStrings.photonDisconnectTimeout, await client.Read(w => Probe.Room(w).BackgroundTimeout));
        client.Platform.IsInBackground = true;
        await client.Until(_ => manager.Destroyed, 30, "the lost connection");
        client.Platform.IsInBackground = false;
        // Both conditions are needed: the menu state alone could be the old manager's, and a new
        // manager alone may not have signed in yet.
        await client.Until(w => Probe.SignedInAtMenu(w) && PlayFabManager.Find(w) != manager, 60, "the menu after signing in again");
        // Ties the lost connection to the background limit; any other disconnect would also have
        // destroyed the manager.
        Assert.Contains(client.Log.Lines, l => l.Contains("BackgroundTimeout"));
    }

    /// <summary>
    /// The host sees two players in the room while it still counts one, because a seat counts only
    /// once it is filled. The time between the two states is the wait for the profile, after which
    /// the id has to serve as the name too.
    /// </summary>
    [Fact]
    public async Task A_joiner_without_a_profile_is_seated_under_its_id_with_the_default_avatar_after_ten_seconds()
    {
        var table = new OnlineTable(MyGameMode.Classic, MyGameType.TwoPlayer, 3300);
        using var host = TestClient.Make("Waiting", server.Address, 20, o => o with { Guest = true, Quick = table });
        await host.StartAsync();
        await host.Until(Probe.InRoomAlone, 30, "the room");
        host.Speed = 2;

        // A player whose account has no user data at all: no "LoggedType", no name.
        await using var bare = await BarePlayer.JoinAsync(server.Address, RoomProperties.MatchmakingKey(table.Mode, table.Type, table.Stake));
        await host.Until(w => Probe.PlayersInRoom(w) == 2, 30, "the bare player in the room");
        // Taken only after the poll has seen the joiner, so it can lie slightly after the real
        // entry and make the measured wait a little short.
        double entered = await host.Read(w => w.Time.RealNow);
        Assert.Equal(1, await host.Read(w => Probe.Gm(w).currentPlayersCount));

        await host.Until(w => Probe.Gm(w).currentPlayersCount == 2, 60, "the seat filled");
        double waited = await host.Read(w => w.Time.RealNow) - entered;
        // The margin is uneven: 0.5 s below for the late start of the measurement, 3 s above for
        // polling and the work of seating. With a wait of 10 s, 9.5 to 13 s pass.
        Assert.InRange(waited, PlayFabManager.SeatDataWaitSeconds - 0.5, PlayFabManager.SeatDataWaitSeconds + 3);
        // Read in one call, so that the id, name and avatar belong to the same moment.
        var (id, name, avatar, defaultAvatar) = await host.Read(w =>
        {
            var gm = Probe.Gm(w);
            return (gm.opponentsIDs[0], gm.opponentsNames[0], gm.opponentsAvatars[0], PlayerPictures.DefaultAvatar(w));
        });
        Assert.Equal((bare.PlayerId, bare.PlayerId), (id, name));
        Assert.Same(defaultAvatar, avatar);
    }

    /// <summary>
    /// Covers the gap between entering the room and being seated: the leaver must leave neither a
    /// count nor an id behind, and the bots must still come afterwards.
    /// </summary>
    [Fact]
    public async Task A_joiner_who_leaves_before_its_seat_is_filled_leaves_the_master_waiting_for_bots_again_and_uncounted()
    {
        var table = new OnlineTable(MyGameMode.Classic, MyGameType.FourPlayer, 2000);
        // A joiner whose profile never shows (no "LoggedType"): the master keeps fetching it, and it leaves 4 s
        // after it came in, well before the seat would be filled under its id. It waits in the lobby first, so
        // that it comes in well within the master's bot wait.
        var bare = await BarePlayer.InLobbyAsync(server.Address);
        // In real time from the start: the bot wait runs from the moment the master is alone in its room.
        using var host = TestClient.Make("Master", server.Address, 1, o => o with { Guest = true, Quick = table });
        await host.StartAsync();
        await host.Until(Probe.InRoomAlone, 60, "the room");
        await bare.JoinAsync(RoomProperties.MatchmakingKey(table.Mode, table.Type, table.Stake));
        await host.Until(w => Probe.PlayersInRoom(w) == 2, 30, "the joiner in the room");
        double entered = await host.Read(w => w.Time.Now);
        await host.Until(w => w.Time.Now - entered >= 4, 30, "4 s with the joiner");
        // Disposed by hand, since the joiner's departure is a step of the test and has to happen
        // before the checks below.
        await bare.DisposeAsync();
        await host.Until(Probe.InRoomAlone, 30, "the joiner gone");
        Assert.Equal(1, await host.Read(w => Probe.Gm(w).currentPlayersCount));
        Assert.Null(await host.Read(w => Probe.Gm(w).opponentsIDs[0]));

        // Sped up only now, when the part that depends on real seconds is over and just the bot
        // wait remains.
        host.Speed = 10;
        await host.Until(w => Probe.Gm(w).gameSceneStarted, 60, "bots in the empty seats and the start");
        var (ids, count) = await host.Read(w => (Probe.Gm(w).opponentsIDs.ToList(), Probe.Gm(w).currentPlayersCount));
        Assert.All(ids, id => Assert.True(BotSeats.IsBot(id), id));
        // Three bots and the master make four. The count also matters because a check over all ids
        // would pass on an empty list.
        Assert.Equal(4, count);
    }

    /// <summary>
    /// The bare player creates the room with a bot list that cannot be used, and the client then
    /// searches with the same key. The key is also listed for the lobby, since the search filters
    /// by it.
    /// </summary>
    [Fact]
    public async Task A_room_made_with_damaged_bot_lists_gets_lists_drawn_by_the_server_and_is_joined()
    {
        var table = new OnlineTable(MyGameMode.Quick, MyGameType.TwoPlayer, 3700);
        var key = RoomProperties.MatchmakingKey(table.Mode, table.Type, table.Stake);
        await using var bad = await BarePlayer.JoinAsync(server.Address, key, create: new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new Dictionary<string, object> { [RoomProperties.MatchKey] = key, [RoomProperties.BotMoves] = "6A6A6B0.1", [RoomProperties.FirstPlayer] = 0 },
            CustomRoomPropertiesForLobby = new[] { RoomProperties.MatchKey },
        });
        using var client = TestClient.Make("Searcher", server.Address, 20, o => o with { Guest = true, Quick = table });
        await client.StartAsync();

        // Comparing names shows that the client joined this room and did not make one of its own.
        await client.Until(w => Probe.Room(w).CurrentRoom?.Name == bad.RoomName, 60, "the waiting room");
        Assert.DoesNotContain(client.Log.Lines, l => l.Contains("bot moves do not read"));
        Assert.Equal(Tivorra.Rules.BotLists.Count, await client.Read(w => Probe.Gm(w).botDiceValues.Count));
        // The right length alone could still be a list of nothing but sixes; one other value rules
        // that out.
        Assert.Contains(await client.Read(w => Probe.Gm(w).botDiceValues.ToArray()), v => v != 6);
    }

    /// <summary>A player who signs in and joins a room through the services alone, without the game.</summary>
    private sealed class BarePlayer : IAsyncDisposable
    {
        private readonly HttpBackend _backend;
        private readonly SignalRRoomService _room;
        private readonly SerialQueue _main;

        private BarePlayer(HttpBackend backend, SignalRRoomService room, SerialQueue main, string id) { _backend = backend; _room = room; _main = main; PlayerId = id; }

        public string PlayerId { get; }
        public string? RoomName => _room.CurrentRoom?.Name;

        /// <summary>Signs in and joins a room of the table by a random join, or with <paramref name="create"/> makes one.</summary>
        public static async Task<BarePlayer> JoinAsync(Uri server, string matchmakingKey, RoomOptions? create = null)
        {
            var player = await InLobbyAsync(server);
            await player.JoinAsync(matchmakingKey, create);
            return player;
        }

        /// <summary>Signs in and waits in the room service's lobby.</summary>
        public static async Task<BarePlayer> InLobbyAsync(Uri server)
        {
            // One queue serves both the backend and the room service, so their posted work runs in
            // order and never overlaps.
            var main = new SerialQueue();
            var backend = new HttpBackend(server, main);
            var login = new TaskCompletionSource<LoginResult>();
            // A new GUID for each call gives each bare player an account of its own, with no data
            // from earlier tests.
            backend.LoginWithCustomId(Guid.NewGuid().ToString("D"), true, login.SetResult, e => login.SetException(new Exception(e.ToString())));
            var id = (await login.Task.WaitAsync(TimeSpan.FromSeconds(20))).PlayFabId;
            var token = new TaskCompletionSource<string>();
            backend.GetPhotonAuthenticationToken(StaticStrings.PhotonAppID, token.SetResult, e => token.SetException(new Exception(e.ToString())));
            var room = new SignalRRoomService(new RealtimeConnectionFactory(server), main);
            var inLobby = new TaskCompletionSource();
            // The handlers are attached before Connect is posted, so neither event can be missed.
            // TrySetResult is used because JoinedLobby may be raised again, and a second SetResult
            // would throw.
            room.ConnectedToMaster += () => room.JoinLobby();
            room.JoinedLobby += () => inLobby.TrySetResult();
            var t = await token.Task.WaitAsync(TimeSpan.FromSeconds(20));
            main.Post(() => room.Connect(t));
            await inLobby.Task.WaitAsync(TimeSpan.FromSeconds(20));
            return new BarePlayer(backend, room, main, id);
        }

        /// <summary>From the lobby, joins a room of the table by a random join, or with <paramref name="create"/> makes one.</summary>
        public async Task JoinAsync(string matchmakingKey, RoomOptions? create = null)
        {
            // The handlers stay attached after this call, so the Try forms let later events pass
            // without effect. Either kind of failure ends the wait with the error instead of
            // letting it run into the 20 s limit.
            var joined = new TaskCompletionSource();
            _room.CreateRoomFailed += e => joined.TrySetException(new Exception(e.ToString()));
            _room.JoinedRoom += () => joined.TrySetResult();
            _room.JoinRandomFailed += e => joined.TrySetException(new Exception(e.ToString()));
            _main.Post(() =>
            {
                // A created room gets no name here, so a test that needs the name reads RoomName
                // after the join.
                if (create is null) _room.JoinRandomRoom(new Dictionary<string, object> { [RoomProperties.MatchKey] = matchmakingKey });
                else _room.CreateRoom(null, create);
            });
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(20));
        }

        /// <summary>
        /// Closes the room connection first, which takes the player out of its room, and the
        /// backend after it.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await _room.DisposeAsync();
            _backend.Dispose();
        }
    }

    /// <summary>Runs posted work one piece at a time, in order, on the thread pool.</summary>
    private sealed class SerialQueue : IMainThreadDispatcher
    {
        private readonly object _gate = new();
        private Task _tail = Task.CompletedTask;
        /// <summary>
        /// The lock makes reading and replacing the tail one step; without it two threads could
        /// chain onto the same task and their actions would overlap. Post returns before the action
        /// has run, and an action that throws does not stop the next, as ContinueWith also runs
        /// after a failed task.
        /// </summary>
        public void Post(Action action) { lock (_gate) _tail = _tail.ContinueWith(_ => action(), TaskScheduler.Default); }
    }
}
