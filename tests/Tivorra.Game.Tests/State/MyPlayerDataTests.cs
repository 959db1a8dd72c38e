using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.State;

public sealed class MyPlayerDataTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly PlayFabManager _manager;

    public MyPlayerDataTests()
    {
        _manager = _w.World.Scenes.PersistentRoot.CreateChild("PlayFabManager").AddComponent<PlayFabManager>();
    }

    public void Dispose() => _w.Dispose();

    private static Dictionary<string, UserDataRecord> Map(params (string Key, string Value)[] pairs)
        => pairs.ToDictionary(p => p.Key, p => new UserDataRecord(p.Value, DateTime.UtcNow, true));

    [Fact]
    public void The_empty_record_reads_as_no_profile_yet()
    {
        var empty = new MyPlayerData();
        Assert.Null(empty.data);
        Assert.Equal(0, empty.GetCoins());
        Assert.Equal(-1, empty.GetPlayedGamesCount());
        Assert.Equal("error", empty.GetEmoji());
        Assert.Equal("Error", empty.GetPlayerName());
        Assert.Equal(0, empty.GetTotalEarnings());
        Assert.Equal(0, empty.GetTwoPlayerWins());
        Assert.Equal(0, empty.GetFourPlayerWins());
        Assert.Equal("0", empty.GetAvatarIndex());
        Assert.Equal("", empty.GetChats());
    }

    [Fact]
    public void A_loaded_record_without_the_first_login_keys_reads_them_as_a_first_login_writes_them()
    {
        var record = new MyPlayerData(Map(("Coins", "12")), false);
        Assert.Equal(12, record.GetCoins());
        Assert.Equal(0, record.GetPlayedGamesCount());
        Assert.Equal(0, record.GetTotalEarnings());
        Assert.Equal("0", record.GetAvatarIndex());
        Assert.Equal("", record.GetChats());
        Assert.Equal("error", record.GetEmoji());
    }

    [Fact]
    public void A_batch_with_a_key_the_local_map_lacks_is_sent_but_leaves_the_local_map_unchanged()
    {
        _w.SignIn();
        var record = _w.GM.myPlayerData = new MyPlayerData(Map(("Coins", "5000")), true);
        record.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest123456", ["Coins"] = "6000" });

        Assert.False(record.data!.ContainsKey("PlayerName"));
        Assert.Equal("Error", record.GetPlayerName());
        Assert.Equal(6000, record.GetCoins());
        _w.Settle();
        Assert.Equal("Guest123456", _w.Stored()["PlayerName"].Value);
        Assert.Equal("6000", _w.Stored()["Coins"].Value);
    }

    [Fact]
    public void On_the_empty_record_a_write_makes_an_empty_map_and_only_reaches_the_backend()
    {
        _w.SignIn();
        var record = _w.GM.myPlayerData;
        record.UpdateUserData(new Dictionary<string, string> { ["LoggedType"] = "Guest" });
        Assert.NotNull(record.data);
        Assert.Empty(record.data!);
        _w.Settle();
        Assert.Equal("Guest", _w.Stored()["LoggedType"].Value);
    }

    [Fact]
    public void addCoinsRequest_minus_500_on_5000_writes_4500_and_reads_4500_at_once()
    {
        _w.SignIn();
        _manager.setInitNewAccountData(false);
        _w.Settle();
        _w.Reload();

        _manager.addCoinsRequest(-500);
        Assert.Equal(4500, _w.GM.myPlayerData.GetCoins());
        Assert.Equal(1, _w.GM.gameStartUserDataUpdateCounter);
        _w.Settle();
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
        Assert.Equal("4500", _w.Backend.Writes[^1].Pairs["Coins"]);
        Assert.Equal("4500", _w.Stored()["Coins"].Value);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 1000000, int.MaxValue)]
    [InlineData(int.MinValue + 10, -1000, int.MinValue)]
    [InlineData(0, 250, 250)]
    public void A_coin_change_stays_within_the_32_bit_range(int balance, int change, int expected)
    {
        var record = new MyPlayerData(Map(("Coins", balance.ToString())), false);
        Assert.Equal(expected, record.CoinsAfter(change));
    }

    [Fact]
    public void Buying_emoji_pack_3_without_an_Emoji_key_stores_error_3_and_the_pack_then_counts_as_owned()
    {
        _w.SignIn();
        _w.GM.myPlayerData = new MyPlayerData(Map(("Coins", "90000")), true);
        _manager.UpdateBoughtEmojis(3);
        _w.Settle();
        Assert.Equal("error;'3'", _w.Stored()["Emoji"].Value);

        var reloaded = _w.Reload();
        Assert.Equal("error;'3'", reloaded.GetEmoji());
        Assert.True(reloaded.HasEmojiPack(3));
        Assert.False(reloaded.HasEmojiPack(0));
    }

    [Fact]
    public void Chat_purchases_append_in_order_and_ownership_matches_whole_indexes()
    {
        _w.SignIn();
        _manager.setInitNewAccountData(false);
        _w.Settle();
        var record = _w.Reload();
        _manager.updateBoughtChats(2);
        _manager.updateBoughtChats(5);
        Assert.Equal(";'2';'5'", record.GetChats());
        _w.Settle();
        Assert.Equal(";'2';'5'", _w.Stored()["Chats"].Value);
        Assert.True(record.HasChatPack(2) && record.HasChatPack(5));
        Assert.False(record.HasChatPack(0));
        Assert.False(MyPlayerData.IsPackOwned(";'12'", 1));
        Assert.False(MyPlayerData.IsPackOwned(";'12'", 2));
        Assert.True(MyPlayerData.IsPackOwned(";'12'", 12));
    }

    [Theory]
    [InlineData(false, "5000", "0")]
    [InlineData(true, "20000", "fb")]
    public void The_initial_batch_has_ten_pairs_in_order(bool fb, string coins, string avatar)
    {
        var batch = MyPlayerData.InitialUserData(fb);
        Assert.Equal(new[] { "TotalEarnings", "Chats", "Emoji", "Coins", "AvatarIndex", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins", "TitleFirstLogin", "FortuneWheelLastFreeTime" },
            batch.Keys);
        Assert.Equal(new[] { "0", "", "", coins, avatar, "0", "0", "0", "1", _w.Clock.Ticks.ToString() }, batch.Values);
    }

    [Fact]
    public void GetLastFortuneTime_without_the_key_writes_and_returns_the_current_time_each_call()
    {
        _w.SignIn();
        var record = _w.GM.myPlayerData = new MyPlayerData(Map(("Coins", "1")), true);
        var first = record.GetLastFortuneTime();
        Assert.Equal(_w.Clock.Ticks.ToString(), first);
        _w.Settle();
        var second = record.GetLastFortuneTime();
        Assert.NotEqual(first, second);
        Assert.False(record.data!.ContainsKey("FortuneWheelLastFreeTime"));
        _w.Settle();
        Assert.Equal(second, _w.Stored()["FortuneWheelLastFreeTime"].Value);

        var loaded = _w.Reload();
        int writes = _w.Backend.Writes.Count;
        Assert.Equal(second, loaded.GetLastFortuneTime());
        Assert.Equal(writes, _w.Backend.Writes.Count);
    }

    [Fact]
    public void A_record_of_the_local_player_shows_its_avatar_and_name_in_the_shared_state()
    {
        var avatars = Enumerable.Range(0, 4).Select(i => new Picture("avatar" + i, 2, 2)).ToArray();
        StaticGameVariablesController.Create(_w.World, avatars, Array.Empty<Picture>());
        new MyPlayerData(Map(("AvatarIndex", "2"), ("PlayerName", "Ann")), true);
        Assert.Same(avatars[2], _w.GM.avatarMy);
        Assert.Equal("Ann", _w.GM.nameMy);

        _w.GM.facebookAvatar = new Picture("fb", 2, 2);
        new MyPlayerData(Map(("AvatarIndex", "fb")), true);
        Assert.Same(_w.GM.facebookAvatar, _w.GM.avatarMy);
        Assert.Equal("Error", _w.GM.nameMy);

        new MyPlayerData(Map(("AvatarIndex", "0"), ("PlayerName", "Opponent")), false);
        Assert.Equal("Error", _w.GM.nameMy);
    }

    [Fact]
    public void Another_player_s_record_never_writes()
    {
        _w.SignIn();
        BackendError? refused = null;
        var theirs = new MyPlayerData(Map(("Coins", "10")), false);
        theirs.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "999999" }, null, e => refused = e);
        _w.Settle();
        Assert.NotNull(refused);
        Assert.Empty(_w.Backend.Writes);
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
    }
}
