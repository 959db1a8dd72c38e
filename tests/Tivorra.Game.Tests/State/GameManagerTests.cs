/*
 * Checks the state a match keeps on the client: the GameManager that belongs to the entered world,
 * and the PlayerObject made for each participant. The GameManager tests cover defaults, separation
 * between worlds, and what resetAllData clears or leaves alone. The PlayerObject tests cover bots,
 * which get invented data at once, and humans, whose record arrives only after a backend answer.
 * Each test works on a fresh GameWorld, and those that use the backend must run frames before
 * checking an answer.
 */
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.State;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test class instance per test, so changes to the GameManager don't leak
    /// from one test to the next.
    /// </summary>
    private readonly GameWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Instance_is_created_once_and_a_second_access_resets_nothing()
    {
        var first = GameManager.Instance;
        Assert.Equal(15000000, first.payoutCoins);
        Assert.Equal(4, first.requiredPlayers);
        Assert.Equal("SoccerScene", first.GameScene);
        Assert.Equal(1, first.readyPlayersCount);
        Assert.Equal(20f, first.playerTime);
        Assert.Null(first.myPlayerData.data);
        // Values that differ from the defaults are written first, so a second access that built or
        // reset the instance would show.
        first.payoutCoins = 500;
        first.nameMy = "Ann";
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(500, GameManager.Instance.payoutCoins);
        Assert.Equal("Ann", GameManager.Instance.nameMy);
    }

    [Fact]
    public void Each_client_world_has_its_own_instance()
    {
        var mine = GameManager.Instance;
        mine.nameMy = "first client";
        var other = new World(new WorldOptions { Log = new MemoryLogSink() });
        GameManager theirs;
        // Instance follows the world that is entered, so inside this block it resolves to the
        // second client.
        using (other.Enter())
        {
            theirs = GameManager.Instance;
            Assert.Null(theirs.nameMy);
            theirs.nameMy = "second client";
        }
        Assert.NotSame(mine, theirs);
        // Leaving the inner scope makes the first world current again, and its name was not
        // overwritten.
        Assert.Equal("first client", GameManager.Instance.nameMy);
        // For reaches a world's instance without entering that world.
        Assert.Same(theirs, GameManager.For(other));
    }

    [Fact]
    public void resetAllData_clears_the_room_and_keeps_the_player_and_the_table()
    {
        var gm = GameManager.Instance;
        gm.type = MyGameType.FourPlayer;
        gm.mode = MyGameMode.Master;
        gm.payoutCoins = 250000;
        gm.requiredPlayers = 2;
        gm.roomOwner = true;
        gm.nameMy = "Ann";
        gm.readyPlayersCount = 4;
        gm.currentPlayersCount = 3;
        gm.sixInFirstRollEnabled = gm.gameSceneStarted = gm.offlineMode = true;
        // Holds on to the list from before the reset, to tell a replaced list from one cleared in
        // place.
        var oldIds = gm.opponentsIDs;
        gm.opponentsIDs[1] = "B0";
        gm.opponentsNames[0] = "Bob";
        gm.opponentsAvatars[2] = new Picture("p", 1, 1);
        var lastMatch = new List<PlayerObject>();
        gm.playerObjects = lastMatch;

        gm.resetAllData();

        Assert.Equal(1, gm.readyPlayersCount);
        Assert.Equal(0, gm.currentPlayersCount);
        Assert.Equal(0, gm.gameStartUserDataUpdateCounter);
        Assert.False(gm.sixInFirstRollEnabled || gm.gameSceneStarted || gm.offlineMode);
        foreach (var list in new System.Collections.IList[] { gm.opponentsIDs, gm.opponentsNames, gm.opponentsAvatars })
        {
            // The lists keep three slots filled with null, one for each possible opponent in a
            // four-player game, so they can be indexed straight after a reset.
            Assert.Equal(3, list.Count);
            Assert.All(list.Cast<object?>(), Assert.Null);
        }
        Assert.NotSame(oldIds, gm.opponentsIDs);
        // The reset puts in new lists, so a holder of the old one still reads "B0" at index 1.
        Assert.Equal("B0", oldIds[1]);
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Master, 250000, 2), (gm.type, gm.mode, gm.payoutCoins, gm.requiredPlayers));
        Assert.True(gm.roomOwner);
        Assert.Equal("Ann", gm.nameMy);
        // The player objects of the last match survive the reset as the same list.
        Assert.Same(lastMatch, gm.playerObjects);
    }

    [Fact]
    public void resetAllData_keeps_counting_writes_that_are_still_on_their_way()
    {
        _w.SignIn();
        // Makes the write fail in a way that is retried, so it is still pending when the reset
        // comes.
        _w.Backend.Otherwise = Tivorra.Game.Tests.Services.WriteOutcome.Transient;
        _w.GM.myPlayerData.UpdateUserData(new Dictionary<string, string> { ["Seq"] = "100" });
        _w.Settle();

        _w.GM.resetAllData();
        // The counter stands for writes not yet settled; zeroing it would hide one that is still
        // waiting for its retry.
        Assert.Equal(1, _w.GM.gameStartUserDataUpdateCounter);

        _w.Backend.Otherwise = Tivorra.Game.Tests.Services.WriteOutcome.Pass;
        // Five virtual seconds are more than enough for the first retry, due half a second after
        // the failure.
        _w.Host.RunFor(5);
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
        Assert.Equal("100", _w.Stored()["Seq"].Value);
    }
}

public sealed class PlayerObjectTests : IDisposable
{
    private readonly GameWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("_BOT0")]
    [InlineData("xx_BOT7")]
    [InlineData("A_BOT_")]
    public void An_id_with_BOT_anywhere_is_a_bot_with_an_invented_record_and_no_backend_request(string id)
    {
        // The id alone decides: "_BOT" may stand at the start, in the middle or near the end, as
        // the three cases show.
        var bot = new PlayerObject("Bot", id, null);
        Assert.True(bot.isBot);
        Assert.True(bot.isActive);
        Assert.False(bot.canEnterHome);
        Assert.NotNull(bot.data);
        Assert.False(bot.data!.myData);
        Assert.Equal(new[] { "Coins", "FourPlayerWins", "GamesPlayed", "TotalEarnings", "TwoPlayerWins" }, bot.data.data!.Keys.Order());
        Assert.Equal(0, _w.Backend.UserDataReads);
    }

    [Fact]
    public void Invented_records_stay_inside_their_ranges()
    {
        // Seeds 0 to 399 make the sample repeatable, so a value out of range fails again on the
        // next run.
        for (int seed = 0; seed < 400; seed++)
        {
            var d = new MyPlayerData(PlayerObject.InventedBotData(new Tivorra.Engine.SeededRandom(seed)), false);
            int coins = d.GetCoins();
            // Coins are whole hundreds from 100 to 999900.
            Assert.True(coins % 100 == 0 && coins >= 100 && coins <= 999900, $"coins {coins}");
            Assert.InRange(d.GetPlayedGamesCount(), 500, 999);
            Assert.InRange(d.GetTwoPlayerWins(), 1, 249);
            Assert.InRange(d.GetFourPlayerWins(), 1, 249);
            Assert.True(d.GetTotalEarnings() % 100 == 0);
            Assert.InRange(d.GetTotalEarnings(), 1000000, 4999900);
        }
    }

    [Fact]
    public void A_human_participant_gets_the_fetched_record_without_touching_the_local_player()
    {
        // The other account is signed in first and given a stored profile, so there is something
        // to fetch once the local player takes over.
        var otherId = _w.SignIn("other-device-game-test");
        _w.GM.myPlayerData.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Bob", ["AvatarIndex"] = "3" });
        _w.Settle();
        _w.SignIn("my-device-game-test");
        _w.GM.nameMy = "Ann";

        var human = new PlayerObject("Bob", otherId, null);
        Assert.False(human.isBot);
        // The constructor only starts the request; the record stays null until frames deliver the
        // answer.
        Assert.Null(human.data);
        _w.Settle();

        Assert.Equal("Bob", human.data!.GetPlayerName());
        Assert.False(human.data.myData);
        // The fetched record is not marked as the local player's, so loading "Bob" leaves the
        // shared name at "Ann".
        Assert.Equal("Ann", _w.GM.nameMy);
        Assert.Equal(1, _w.Backend.UserDataReads);
    }

    [Fact]
    public void A_human_participant_whose_request_fails_keeps_no_record_and_the_failure_is_logged()
    {
        _w.SignIn();
        // No account was created with this id, so the request ends in the error callback.
        var human = new PlayerObject("Ghost", "0000000000000000", null);
        _w.Settle();
        Assert.Null(human.data);
        Assert.Contains(_w.Log.Lines, l => l.StartsWith("Data updated error "));
    }
}
