using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>The server referees the rooms of the game's tables: its own dice, and only events a member may send.</summary>
[Collection(SharedServerCollection.Name)]
public sealed class RefereeTests(SharedServer shared)
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private sealed record Table(RawRoomClient Creator, RawRoomClient Guest, string CreatorId, string GuestId, RoomState Room)
    {
        public int IndexOf(string id) => string.CompareOrdinal(id, id == CreatorId ? GuestId : CreatorId) < 0 ? 0 : 1;
        public string MatchId => Room.Properties[MatchRefereeKeys.MatchId].Text!;
    }

    private static class MatchRefereeKeys
    {
        public const string Commitment = "dc";
        public const string MatchId = "mi";
    }

    /// <summary>A private table of two, both seeds given, the match started by its creator.</summary>
    private static async Task<Table> PrivateTable(TestServer server)
    {
        string a = Unique.Name("A"), b = Unique.Name("B");
        var creator = await RawRoomClient.ConnectAsync(server, server.TokenFor(a));
        var guest = await RawRoomClient.ConnectAsync(server, server.TokenFor(b));
        var name = Unique.Name("private");
        var created = await creator.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, 4,
            Properties: new() { ["pc"] = RoomValue.Of(500), ["rt"] = RoomValue.Of(0) }, LobbyProperties: ["pc", "rt"]));
        Assert.True(created.Succeeded);
        Assert.True((await guest.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name)).Succeeded);
        var room = (await creator.Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)))!;
        Assert.Null(await creator.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), "creatorseed1"));
        Assert.Null(await guest.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), FairDice.NewClientSeed()));
        var notCreator = await guest.RaiseAsync(171, RoomValue.None);
        Assert.Equal(RealtimeErrors.EventRefused, notCreator?.Code);
        Assert.Null(await creator.RaiseAsync(171, RoomValue.None));
        Assert.Equal(171, (await Next(guest, e => e.Code == 171)).Code);
        return new Table(creator, guest, a, b, room);
    }

    private static async Task<RoomEvent> Next(RawRoomClient client, Func<RoomEvent, bool> match, List<RoomEvent>? skipped = null)
    {
        using var cts = new CancellationTokenSource(Deadline);
        while (true)
        {
            while (client.Events.TryDequeue(out var e))
            {
                if (match(e)) return e;
                skipped?.Add(e);
            }
            await Task.Delay(10, cts.Token); // polling for an event that has not arrived; the deadline bounds it
        }
    }

    [Fact]
    public async Task Forged_events_are_refused_to_their_sender_and_reach_nobody_and_the_dice_are_the_servers()
    {
        var t = await PrivateTable(shared.Server);
        await using var _a = t.Creator; await using var _b = t.Guest;
        Assert.Matches("^[0-9a-f]{64}$", t.Room.Properties[MatchRefereeKeys.Commitment].Text!);
        int a = t.IndexOf(t.CreatorId), b = t.IndexOf(t.GuestId);

        // A modified client asks for a 9, then for a 6: it gets the server's value, and so does everyone else.
        Assert.Null(await t.Guest.RaiseAsync(50, RoomValue.Of($"9;{b}")));
        var mine = await Next(t.Guest, e => e.Code == 50);
        var theirs = await Next(t.Creator, e => e.Code == 50);
        Assert.Equal(mine.Content, theirs.Content);
        var fields = mine.Content.Text!.Split(';').Select(int.Parse).ToArray();
        Assert.InRange(fields[0], 1, 6);
        Assert.Equal(b, fields[1]);
        int rolled = fields[0];

        var forged = new (byte Code, RoomValue Content)[]
        {
            (50, RoomValue.Of($"6;{a}")), (51, RoomValue.Of($"0;{a};6")), (52, RoomValue.Of($"{a};0")), (52, RoomValue.Of($"{b};0")),
            (172, RoomValue.Of(a)), (178, RoomValue.Of(t.CreatorId)), (174, RoomValue.None), (173, RoomValue.None), (171, RoomValue.None),
            (50, RoomValue.Of($"6;{b}")), // a second roll before the first is played
            (51, RoomValue.Of($"0;{b};57")), (51, RoomValue.Of($"0;{b};{rolled % 6 + 1}")), (51, RoomValue.Of($"4;{b};{rolled}")),
            (175, RoomValue.Of("I give up;" + t.CreatorId)), (177, RoomValue.Of($"{t.CreatorId};Mallory;{t.GuestId}")),
            (50, RoomValue.Of(5)), (99, RoomValue.Of("x")), (50, RoomValue.Of("1;2;3")),
        };
        foreach (var (code, content) in forged)
            Assert.Equal(RealtimeErrors.EventRefused, (await t.Guest.RaiseAsync(code, content))?.Code);

        // The honest move with the value rolled goes through; nothing forged arrived before it.
        Assert.Null(await t.Guest.RaiseAsync(51, RoomValue.Of($"2;{b};{rolled}")));
        var before = new List<RoomEvent>();
        var move = await Next(t.Creator, e => e.Code == 51, before);
        Assert.Equal($"2;{b};{rolled}", move.Content.Text);
        Assert.Empty(before);
        Assert.Null(await t.Guest.RaiseAsync(172, RoomValue.Of(b)));

        // The creator rolls twice (passing in between); both finish; the record tells the same story and its dice check.
        var seen = new List<int> { rolled };
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(await t.Creator.RaiseAsync(50, RoomValue.Of($"0;{a}")));
            seen.Add(int.Parse((await Next(t.Guest, e => e.Code == 50)).Content.Text!.Split(';')[0]));
            Assert.Null(await t.Creator.RaiseAsync(172, RoomValue.Of(a)));
        }
        using var http = new HttpClient { BaseAddress = shared.Server.BaseAddress };
        Assert.Null(await t.Creator.RaiseAsync(178, RoomValue.Of(t.CreatorId)));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(ApiRoutes.Match(t.MatchId))).StatusCode); // not over yet: the seed stays secret
        Assert.Null(await t.Guest.RaiseAsync(178, RoomValue.Of(t.GuestId)));

        var record = await RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Ended, record.State);
        Assert.Equal(t.Room.Properties[MatchRefereeKeys.Commitment].Text, record.Commitment);
        Assert.Equal(seen, record.Rolls.Select(r => r.Value));
        Assert.Equal([b, a, a], record.Rolls.Select(r => r.Player));
        Assert.Contains("creatorseed1", record.ClientSeeds);
        Assert.Equal([t.CreatorId, t.GuestId], record.FinishingOrder);
        Assert.Equal(0, record.FirstPlayer); // a private room has no "fp": the first participant starts
        Assert.Contains(record.Actions, x => x is { Kind: MatchActionKinds.Move, Pawn: 2 } && x.Player == b && x.Steps == rolled);
        var check = FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => r.Value).ToList());
        Assert.True(check.Verified, check.Problem);

        // A player lists its own matches; another player's list is not for it.
        var services = shared.Server.Services;
        var stamp = await services.GetRequiredService<Tivorra.Server.Storage.IAccountStore>().GetSessionStampAsync(t.GuestId, CancellationToken.None);
        var session = services.GetRequiredService<Tivorra.Server.Security.TokenService>().IssueSession(t.GuestId, stamp!).Token;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
        var listed = await http.GetFromJsonAsync<PlayerMatchesResponse>(ApiRoutes.PlayerMatches(t.GuestId), ProtocolJson.Client);
        Assert.Contains(t.MatchId, listed!.MatchIds);
        var summary = Assert.Single(listed.Matches, m => m.MatchId == t.MatchId);
        Assert.Equal(("ClassicPrivate500", MatchStates.Ended, 2, 2, 0L), (summary.Table, summary.State, summary.Players, summary.Place, summary.Prize));
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(ApiRoutes.PlayerMatches(t.CreatorId))).StatusCode);
    }

    private static async Task<MatchRecordResponse> RecordOf(HttpClient http, string matchId)
    {
        using var cts = new CancellationTokenSource(Deadline);
        while (true)
        {
            var answer = await http.GetAsync(ApiRoutes.Match(matchId), cts.Token);
            if (answer.StatusCode == HttpStatusCode.OK) return (await answer.Content.ReadFromJsonAsync<MatchRecordResponse>(ProtocolJson.Client, cts.Token))!;
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            await Task.Delay(20, cts.Token); // the record is stored right after the last finish; poll until it is
        }
    }

    [Fact]
    public async Task A_member_that_keeps_sending_refused_events_is_disconnected_and_the_match_of_leavers_is_kept_as_abandoned()
    {
        await using var server = await TestServer.StartAsync(new RealtimeOptions { MaxRefusedEvents = 3 });
        var t = await PrivateTable(server); // one refusal already: the guest's start
        await using var _a = t.Creator; await using var _b = t.Guest;
        var closed = new TaskCompletionSource();
        t.Guest.Connection.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        for (int i = 0; i < 2; i++)
            Assert.Equal(RealtimeErrors.EventRefused, (await t.Guest.RaiseAsync(52, RoomValue.Of("0;0")))?.Code);
        try { await t.Guest.RaiseAsync(52, RoomValue.Of("0;0")); }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException) { } // the connection may close before the answer
        await closed.Task.WaitAsync(Deadline);

        await t.Creator.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var record = await RecordOf(http, t.MatchId);
        Assert.Equal(MatchStates.Abandoned, record.State);
        Assert.Empty(record.FinishingOrder);
    }

    [Fact]
    public async Task A_six_is_granted_only_for_a_video_that_started_a_videos_length_ago_and_only_once()
    {
        var t = await PrivateTable(shared.Server);
        await using var _a = t.Creator; await using var _b = t.Guest;
        int b = t.IndexOf(t.GuestId);
        var db = shared.Server.Services.GetRequiredService<Tivorra.Server.Storage.Database>();
        var view = Guid.NewGuid().ToString("N");
        await db.ExecuteWriteAsync("INSERT INTO ad_views (view_id, player_id, placement, reference, started_at) VALUES (@view, @player, 'Rewarded_Get_Six', NULL, 0)",
            new { view, player = t.GuestId }, CancellationToken.None);
        // A view that started a moment ago has not run its length yet: it grants nothing.
        await db.ExecuteWriteAsync("INSERT INTO ad_views (view_id, player_id, placement, reference, started_at) VALUES (@view, @player, 'Rewarded_Get_Six', NULL, @now)",
            new { view = view + "x", player = t.GuestId, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, CancellationToken.None);

        var values = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(await t.Guest.RaiseAsync(50, RoomValue.Of($"6;{b}")));
            values.Add(int.Parse((await Next(t.Creator, e => e.Code == 50)).Content.Text!.Split(';')[0]));
            Assert.Null(await t.Guest.RaiseAsync(172, RoomValue.Of(b)));
        }
        Assert.Null(await t.Creator.RaiseAsync(178, RoomValue.Of(t.CreatorId)));
        Assert.Null(await t.Guest.RaiseAsync(178, RoomValue.Of(t.GuestId)));
        using var http = new HttpClient { BaseAddress = shared.Server.BaseAddress };
        var record = await RecordOf(http, t.MatchId);

        Assert.Equal(6, values[0]);
        Assert.Equal([-1, 0], record.Rolls.Select(r => r.N));
        Assert.Equal(values, record.Rolls.Select(r => r.Value));
        Assert.True(FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.Value))).Verified);
        Assert.False(FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.N < 0 ? 5 : r.Value))).Verified);
    }

    [Fact]
    public async Task The_server_draws_the_bots_lists_of_a_public_table_and_rooms_of_no_table_stay_a_plain_relay()
    {
        var server = shared.Server;
        await using var host = await RawRoomClient.ConnectAsync(server, server.TokenFor(Unique.Name("H")));
        var chosen = string.Join("A", Enumerable.Repeat("6", 100)) + "B" + string.Join("A", Enumerable.Repeat("2", 100));
        var key = Unique.Name("ClassicTwoPlayer500");
        Assert.True((await host.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2,
            Properties: new() { ["m"] = RoomValue.Of(key), ["bt"] = RoomValue.Of(chosen), ["fp"] = RoomValue.Of(0) }, LobbyProperties: ["m"]))).Succeeded);
        var room = (await host.Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)))!;
        var lists = BotLists.Parse(room.Properties["bt"].Text!);
        Assert.NotEqual(chosen, room.Properties["bt"].Text);
        Assert.Equal(BotLists.Count, lists.Values.Length);
        Assert.Equal(BotLists.Count, lists.Pauses.Length);
        Assert.Contains(lists.Values.ToArray(), v => v != 6);
        Assert.All(lists.Pauses.ToArray(), p => Assert.InRange(p, 2.0f, 2.5f));

        await using var plain = await RawRoomClient.ConnectAsync(server, server.TokenFor(Unique.Name("P")));
        Assert.True((await plain.CreateAsync(Unique.Name("plain"))).Succeeded);
        Assert.Null(await plain.RaiseAsync(52, RoomValue.Of("0;0")));
        Assert.Equal(RealtimeErrors.EventRefused, (await plain.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), "abc"))?.Code);
    }
}
