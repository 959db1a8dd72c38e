/*
 * Pins down how a MyPlayerData record reads, writes and mirrors a player's stored key-value data.
 * Reads fall back to fixed values when the map or a key is missing. Writes go through
 * UpdateUserData to the backend, while coins and shop packs change only by the server's answer.
 * Tests that need a full new account sign in, call setInitNewAccountData, run frames and then
 * Reload, in that order. Others build a record straight from Map to control exactly which keys
 * exist locally.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Shop;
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
        // The manager is a component, so it is attached to an object under the world's persistent
        // root; the tests use it to set up new accounts.
        _manager = _w.World.Scenes.PersistentRoot.CreateChild("PlayFabManager").AddComponent<PlayFabManager>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a loaded record's map from plain pairs; a repeated key would throw in ToDictionary.
    /// </summary>
    private static Dictionary<string, UserDataRecord> Map(params (string Key, string Value)[] pairs)
        => pairs.ToDictionary(p => p.Key, p => new UserDataRecord(p.Value, DateTime.UtcNow, true));

    [Fact]
    public void The_empty_record_reads_as_no_profile_yet()
    {
        var empty = new MyPlayerData();
        Assert.Null(empty.data);
        Assert.Equal(0, empty.GetCoins());
        // Minus one tells "no profile loaded" apart from a loaded player with no games, who reads
        // as 0.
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
        // Only Coins is present, so the other getters have to use their fallback for a loaded
        // record.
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
        // The local map deliberately lacks PlayerName, while AvatarIndex is there to be updated.
        var record = _w.GM.myPlayerData = new MyPlayerData(Map(("AvatarIndex", "0")), true);
        record.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest123456", ["AvatarIndex"] = "3" });

        // Only keys already in the local map are changed at once: AvatarIndex goes from "0" to
        // "3", but PlayerName is not added.
        Assert.False(record.data!.ContainsKey("PlayerName"));
        Assert.Equal("Error", record.GetPlayerName());
        Assert.Equal("3", record.GetAvatarIndex());
        _w.Settle();
        Assert.Equal("Guest123456", _w.Stored()["PlayerName"].Value);
        Assert.Equal("3", _w.Stored()["AvatarIndex"].Value);
    }

    [Fact]
    public void On_the_empty_record_a_write_makes_an_empty_map_and_only_reaches_the_backend()
    {
        _w.SignIn();
        var record = _w.GM.myPlayerData;
        record.UpdateUserData(new Dictionary<string, string> { ["LoggedType"] = "Guest" });
        // The write turns the null map into an empty one, and LoggedType is still not added to it.
        Assert.NotNull(record.data);
        Assert.Empty(record.data!);
        _w.Settle();
        Assert.Equal("Guest", _w.Stored()["LoggedType"].Value);
    }

    [Fact]
    public void A_purchase_shows_the_servers_balance_once_it_answers_and_the_new_account_starts_with_the_servers_coins()
    {
        _w.SignIn();
        _manager.setInitNewAccountData(false);
        _w.Settle();
        var record = _w.Reload();
        // The opening 5000 coins come from the server, not from the client's first batch.
        Assert.Equal(5000, record.GetCoins());
        Assert.Equal(("0", "", ""), (_w.Stored()["GamesPlayed"].Value, record.GetChats(), record.GetEmoji()));

        Assert.Equal(PurchaseResult.Bought, ShopPurchase.BuyChatPack(_w.World, 0));
        Assert.Equal(1, _w.GM.gameStartUserDataUpdateCounter);
        // The purchase has been sent but not answered, so the old balance still shows while the
        // counter stands at 1.
        Assert.Equal(5000, record.GetCoins());
        _w.Settle();
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
        Assert.Equal(5000 - StaticStrings.chatPrices[0], record.GetCoins());
        // A pack is stored as a semicolon and its index in single quotes, so pack 0 on an empty
        // list gives ;'0'.
        Assert.Equal(";'0'", record.GetChats());
        Assert.Equal((record.GetCoins().ToString(), ";'0'"), (_w.Stored()["Coins"].Value, _w.Stored()["Chats"].Value));
    }

    [Fact]
    public void A_client_write_of_a_server_owned_key_is_refused_and_the_record_keeps_the_servers_value()
    {
        _w.SignIn();
        _manager.setInitNewAccountData(false);
        _w.Settle();
        var record = _w.Reload();
        BackendError? refused = null;
        // Coins belongs to the server, so the backend refuses the batch whatever amount it holds.
        record.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "2147483647" }, null, e => refused = e);
        _w.Settle();
        Assert.Equal("NotAllowed", refused?.Code);
        Assert.Equal("5000", _w.Stored()["Coins"].Value);
        // Reloading replaces the local record, which brings it back to the stored balance.
        Assert.Equal(5000, _w.Reload().GetCoins());
    }

    [Fact]
    public void Buying_emoji_pack_3_without_an_Emoji_key_records_it_and_the_pack_then_counts_as_owned()
    {
        _w.SignIn();
        // Sets the balance on the server itself, as a client write of Coins is refused; the
        // first-login data is left out so that no Emoji key exists.
        _w.Server.SetCoins(_w.Local.PlayerId!, 90000);
        _w.Reload();
        Assert.Equal(PurchaseResult.Bought, ShopPurchase.BuyEmojiPack(_w.World, 3));
        _w.Settle();
        Assert.Equal(";'3'", _w.Stored()["Emoji"].Value);

        var reloaded = _w.Reload();
        Assert.True(reloaded.HasEmojiPack(3));
        Assert.False(reloaded.HasEmojiPack(0));
    }

    [Fact]
    public void Chat_purchases_append_in_order_and_ownership_matches_whole_indexes()
    {
        _w.SignIn();
        _manager.setInitNewAccountData(false);
        _w.Settle();
        // Gives enough coins for both purchases and has to come before Reload, which reads the
        // balance.
        _w.Server.SetCoins(_w.Local.PlayerId!, 1_000_000);
        var record = _w.Reload();
        ShopPurchase.BuyChatPack(_w.World, 2);
        ShopPurchase.BuyChatPack(_w.World, 5);
        _w.Settle();
        // Two purchases sent back to back are both kept, appended in the order they were made.
        Assert.Equal(";'2';'5'", record.GetChats());
        Assert.Equal(";'2';'5'", _w.Stored()["Chats"].Value);
        Assert.True(record.HasChatPack(2) && record.HasChatPack(5));
        Assert.False(record.HasChatPack(0));
        // Matching includes the quotes: ;'12' contains the digits 1 and 2, but neither '1' nor '2'
        // as a whole index.
        Assert.False(MyPlayerData.IsPackOwned(";'12'", 1));
        Assert.False(MyPlayerData.IsPackOwned(";'12'", 2));
        Assert.True(MyPlayerData.IsPackOwned(";'12'", 12));
    }

    [Theory]
    [InlineData(false, "0")]
    [InlineData(true, "fb")]
    public void The_client_part_of_the_first_data_is_the_avatar_and_the_first_login_mark(bool fb, string avatar)
    {
        var batch = MyPlayerData.InitialUserData(fb);
        // Only these two keys are sent by the client; balances and game counts are absent because
        // the server sets them.
        Assert.Equal(new[] { "AvatarIndex", "TitleFirstLogin" }, batch.Keys);
        Assert.Equal(new[] { avatar, "1" }, batch.Values);
    }

    [Fact]
    public void The_free_spin_time_is_the_servers_read_on_the_local_clock_and_never_written_by_the_client()
    {
        _w.SignIn();
        var record = _w.GM.myPlayerData = new MyPlayerData(Map(("Coins", "1")), true);
        // With no free-spin time in the map, the getter answers the current time of the world's
        // clock.
        Assert.Equal(_w.Clock.Ticks.ToString(), record.GetLastFortuneTime());
        _w.Settle();
        // Reading that fallback must not store it, so no write may have reached the backend.
        Assert.Empty(_w.Backend.Writes);

        long at = _w.Clock.Ticks;
        _manager.setInitNewAccountData(false);
        _w.Settle();
        var loaded = _w.Reload();
        // Allows the stored time to lie up to one millisecond before the captured clock value, but
        // not after it.
        Assert.InRange(long.Parse(loaded.GetLastFortuneTime()), at - TimeSpan.TicksPerMillisecond, at);
    }

    [Fact]
    public void A_record_of_the_local_player_shows_its_avatar_and_name_in_the_shared_state()
    {
        var avatars = Enumerable.Range(0, 4).Select(i => new Picture("avatar" + i, 2, 2)).ToArray();
        StaticGameVariablesController.Create(_w.World, avatars, Array.Empty<Picture>());
        // The record itself is not kept: constructing it with true is what sets the shared avatar
        // and name.
        new MyPlayerData(Map(("AvatarIndex", "2"), ("PlayerName", "Ann")), true);
        Assert.Same(avatars[2], _w.GM.avatarMy);
        Assert.Equal("Ann", _w.GM.nameMy);

        _w.GM.facebookAvatar = new Picture("fb", 2, 2);
        // The index "fb" selects the Facebook picture instead of an entry in the avatar array, and
        // the missing name reads as "Error".
        new MyPlayerData(Map(("AvatarIndex", "fb")), true);
        Assert.Same(_w.GM.facebookAvatar, _w.GM.avatarMy);
        Assert.Equal("Error", _w.GM.nameMy);

        new MyPlayerData(Map(("AvatarIndex", "0"), ("PlayerName", "Opponent")), false);
        // A record built with false leaves the shared state as it was.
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
        // The refusal is made on the client: the error callback runs, yet nothing is sent and the
        // counter stays at 0.
        Assert.Empty(_w.Backend.Writes);
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
    }
}
