using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class UserDataTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private HttpBackend _me = null!;
    private string _myId = "";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(s => s with { MaxKeysPerBatch = 10, MaxKeyLength = 16, MaxValueLength = 50, MaxKeysPerPlayer = 12 });
        _me = _server.NewClient();
        _myId = (await _me.Guest()).Ok().PlayFabId;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_batch_is_stored_and_read_back_with_its_time_and_visibility()
    {
        _server.Time.Advance(TimeSpan.FromDays(1));
        (await _me.Write(("PlayerName", "Ann"), ("LoggedType", ""), ("AvatarIndex", "3"))).Ok();
        var data = (await _me.Read(_myId)).Ok();
        Assert.Equal(["Ann", "", "3"], new[] { "PlayerName", "LoggedType", "AvatarIndex" }.Select(k => data[k].Value));
        Assert.All(data.Values, r => Assert.True(r.IsPublic));
        Assert.Equal(_server.Time.GetUtcNow().UtcDateTime, data["PlayerName"].LastUpdated, TimeSpan.FromMilliseconds(1));
        Assert.Equal(DateTimeKind.Utc, data["PlayerName"].LastUpdated.Kind);
    }

    [Fact]
    public async Task Another_player_reads_the_public_keys_only()
    {
        (await _me.Write(("PlayerName", "Ann"))).Ok();
        using (var raw = Authorized(_me))
        {
            var response = await raw.PostAsJsonAsync(ApiRoutes.UserData(_myId),
                new { data = new Dictionary<string, string> { ["Secret"] = "mine" }, permission = "Private" });
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }
        var other = _server.NewClient();
        (await other.Guest()).Ok();
        var seen = (await other.Read(_myId)).Ok();
        Assert.Equal(["PlayerName"], seen.Keys);
        Assert.Equal(["PlayerName", "Secret"], (await _me.Read(_myId)).Ok().Keys.Order(StringComparer.Ordinal));

        var missing = (await other.Read("0000000000000000")).Failed();
        Assert.Equal((ErrorCodes.AccountNotFound, false), (missing.Code, missing.Transient));
    }

    [Fact]
    public async Task Writing_another_players_data_is_refused_and_changes_nothing()
    {
        var victim = _server.NewClient();
        var victimId = (await victim.Guest()).Ok().PlayFabId;
        (await victim.Write(("PlayerName", "Victim"))).Ok();

        using var raw = Authorized(_me);
        var response = await raw.PostAsJsonAsync(ApiRoutes.UserData(victimId), new { data = new Dictionary<string, string> { ["PlayerName"] = "Mine now" } });
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(ErrorCodes.NotAllowed, (await response.Content.ReadFromJsonAsync<ProblemResponse>())!.Code);
        Assert.Equal("Victim", await victim.ReadValue(victimId, "PlayerName"));
        Assert.Equal(HttpStatusCode.Forbidden, (await raw.PostAsJsonAsync(ApiRoutes.Wallet(victimId, ApiRoutes.WalletOperations.StartingCoins),
            new { idempotencyKey = "k" })).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await raw.GetAsync(ApiRoutes.WalletHistory(victimId, 50))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await raw.PutAsJsonAsync(ApiRoutes.DisplayName(victimId), new { displayName = "x" })).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await raw.GetAsync(ApiRoutes.Friends(victimId))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await raw.GetAsync(ApiRoutes.Statistics(victimId))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await raw.PostAsJsonAsync(ApiRoutes.RoomToken(victimId), new { applicationId = "a" })).StatusCode);
    }

    public static TheoryData<string, string, string> BadBatches => new()
    {
        { "too many keys", "", ErrorCodes.TooManyKeys },
        { "key too long", "", ErrorCodes.InvalidParams },
        { "value too long", "", ErrorCodes.InvalidParams },
        { "NUL in value", "a\0b", ErrorCodes.InvalidParams },
        { "control character in key", "", ErrorCodes.InvalidParams },
        { "blank key", "", ErrorCodes.InvalidParams },
        { "empty batch", "", ErrorCodes.InvalidParams },
    };

    [Theory, MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole(string what, string text, string code)
    {
        (await _me.Op(new StartingCoins())).Ok();
        (await _me.Write(("PlayerName", "kept"))).Ok();
        var batch = new Dictionary<string, string> { ["PlayerName"] = "changed" };
        switch (what)
        {
            case "too many keys": for (var i = 0; i < 10; i++) batch["K" + i] = "v"; break;
            case "key too long": batch[new string('k', 17)] = "v"; break;
            case "value too long": batch["LoggedType"] = new string('v', 51); break;
            case "control character in key": batch["a\u0007"] = "v"; break;
            case "blank key": batch["  "] = "v"; break;
            case "empty batch": batch.Clear(); break;
            default: batch["LoggedType"] = text; break;
        }
        var error = (await Call((ok, err) => _me.UpdateUserData(batch, ok, err))).Failed();
        Assert.Equal((code, false), (error.Code, error.Transient));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));

        var data = (await _me.Read(_myId)).Ok();
        Assert.Equal(("5000", "kept"), (data["Coins"].Value, data["PlayerName"].Value));
        Assert.Equal(9, data.Count);
        var stat = Assert.Single((await Call<IReadOnlyList<StatisticValue>>((ok, err) => _me.GetPlayerStatistics(ok, err))).Ok());
        Assert.Equal(5000, stat.Value);
    }

    [Fact]
    public async Task The_record_holds_a_bounded_number_of_keys()
    {
        (await _me.Write(Enumerable.Range(0, 10).Select(i => ("K" + i, "v")).ToArray())).Ok();
        (await _me.Write(("K0", "w"), ("L0", "v"), ("L1", "v"))).Ok();
        var error = (await _me.Write(("M0", "v"))).Failed();
        Assert.Equal(ErrorCodes.TooManyKeys, error.Code);
        Assert.Equal(12, (await _me.Read(_myId)).Ok().Count);
    }

    [Fact]
    public async Task Quotes_and_sql_in_keys_and_values_are_kept_as_text()
    {
        var value = "x'); DELETE FROM accounts; --\"";
        (await _me.Write(("Name\"'; --", value), ("PlayerName", "O'Brien"))).Ok();
        Assert.Equal(value, await _me.ReadValue(_myId, "Name\"'; --"));
        Assert.Equal("O'Brien", await _me.ReadValue(_myId, "PlayerName"));
        (await _server.NewClient().Guest()).Ok(); // accounts still work
    }

    public static TheoryData<string, string> ForgedWrites => new()
    {
        { "Coins", "2147483647" }, { "Coins", "-5" }, { "Chats", ";'0';'1';'2';'3';'4';'5'" }, { "Emoji", ";'0';'1'" },
        { "FortuneWheelLastFreeTime", "0" }, { "TotalEarnings", "99999999" }, { "TwoPlayerWins", "1000" },
        { "FourPlayerWins", "1000" }, { "GamesPlayed", "0" },
    };

    [Theory, MemberData(nameof(ForgedWrites))]
    public async Task A_batch_writing_a_server_owned_key_is_refused_and_changes_nothing(string key, string forged)
    {
        (await _me.Op(new StartingCoins())).Ok();
        (await _me.Write(("PlayerName", "Ann"))).Ok();
        var before = (await _me.Read(_myId)).Ok();

        using var raw = Authorized(_me);
        var response = await raw.PostAsJsonAsync(ApiRoutes.UserData(_myId),
            new { data = new Dictionary<string, string> { ["PlayerName"] = "Changed", [key] = forged } });
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(ErrorCodes.NotAllowed, (await response.Content.ReadFromJsonAsync<ProblemResponse>())!.Code);

        var after = (await _me.Read(_myId)).Ok();
        Assert.Equal(before.Select(p => (p.Key, p.Value.Value)).Order(), after.Select(p => (p.Key, p.Value.Value)).Order());
        var history = (await _me.History()).Ok();
        Assert.Equal((5000, 1), (history.Balance, history.Entries.Count));
        var stat = Assert.Single((await Call<IReadOnlyList<StatisticValue>>((ok, err) => _me.GetPlayerStatistics(ok, err))).Ok());
        Assert.Equal(5000, stat.Value);
    }

    [Fact]
    public async Task On_a_fresh_server_a_batch_with_coins_for_the_own_player_answers_403()
    {
        await using var fresh = await TestServer.StartAsync();
        var client = fresh.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        using var raw = Authorized(client, fresh);
        var response = await raw.PostAsJsonAsync(ApiRoutes.UserData(id), new { data = new Dictionary<string, string> { ["Coins"] = "2147483647" } });
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Null(await client.ReadValue(id, "Coins"));
        Assert.Empty((await fresh.Service<Tivorra.Server.Players.PlayerService>().GetLeaderboardAsync(StatisticNames.CoinsLeaderboard, 0, 10, default)).Value!.Entries);
    }

    [Fact]
    public async Task The_display_name_is_set_for_the_own_account_and_cannot_be_another_players_id()
    {
        var other = _server.NewClient();
        var otherId = (await other.Guest()).Ok().PlayFabId;
        (await Call((ok, err) => _me.UpdateUserTitleDisplayName(_myId, ok, err))).Ok();
        var taken = (await Call((ok, err) => _me.UpdateUserTitleDisplayName(otherId, ok, err))).Failed();
        Assert.Equal((ErrorCodes.DisplayNameNotAvailable, false), (taken.Code, taken.Transient));
        var tooLong = (await Call((ok, err) => _me.UpdateUserTitleDisplayName(new string('n', 26), ok, err))).Failed();
        Assert.Equal(ErrorCodes.InvalidParams, tooLong.Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Call((ok, err) => _me.UpdateUserTitleDisplayName(" ", ok, err))).Failed().Code);
    }

    private HttpClient Authorized(HttpBackend client, TestServer? on = null)
    {
        var http = new HttpClient { BaseAddress = (on ?? _server).Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", client.SessionToken);
        return http;
    }
}
