using System.Net.Http.Json;
using Tivorra.Client;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.State;
using Tivorra.Protocol;
using Tivorra.Rules;

namespace Tivorra.EndToEnd.Tests;

/// <summary>A match played to its end by two real clients is replayed from the server's record on the rules alone.</summary>
[Collection(GameServerCollection.Name)]
public sealed class ReplayTests(GameServerFixture server)
{
    private const float MatchSpeed = 60f;

    [Fact]
    public async Task The_record_of_a_played_match_replays_to_the_end_both_clients_saw_and_a_changed_record_is_told_apart()
    {
        var table = new OnlineTable(MyGameMode.Quick, MyGameType.TwoPlayer, 500);
        using var a = TestClient.Make("A", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        using var b = TestClient.Make("B", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        await Meeting.AtOneTable(a, b);
        a.Speed = b.Speed = MatchSpeed;
        Assert.Equal(0, await a.ExitCodeWithin(120));
        Assert.Equal(0, await b.ExitCodeWithin(30));
        var ra = ResultLine.From(a);
        Assert.Equal(ra.places, ResultLine.From(b).places);

        using var http = new HttpClient { BaseAddress = server.Address };
        var stored = (await http.GetFromJsonAsync<MatchRecordResponse>(ApiRoutes.Match(ra.matchId!), ProtocolJson.Client))!;
        var match = RecordedMatch.From(MatchReplays.FromRecord(stored));
        Assert.NotNull(match);
        Assert.True(match.Replay.Agrees, match.Replay.Disagreement);
        Assert.Null(match.Warning);
        var final = match.Replay.Final;
        Assert.True(final.IsOver);
        // The places the rules give from the record alone are the ones both devices played to.
        Assert.Equal(ra.places, Enumerable.Range(0, final.PlacesGiven).Select(i => match.Record.Participants[final.FinishingOrder(i)]));
        int winner = final.FinishingOrder(0);
        Assert.Equal(1, final.PawnsHome(winner)); // Quick: the first pawn home wins

        // A move changed to a pawn that may not move: the dice still check, the moves do not.
        var actions = stored.Actions.ToList();
        var moveSteps = match.Replay.Steps.Where(x => x.Recorded.Kind == Tivorra.Rules.Replay.RecordedKind.Move).ToList();
        int k = moveSteps.FindLastIndex(x => MatchRules.LegalMoves(x.Before, x.Recorded.Value).Count < 4);
        int other = Enumerable.Range(0, 4).First(p => !MatchRules.LegalMoves(moveSteps[k].Before, moveSteps[k].Recorded.Value).Contains(p));
        int at = actions.Select((x, i) => (x, i)).Where(x => x.x.Kind == MatchActionKinds.Move).Select(x => x.i).ElementAt(k);
        actions[at] = actions[at] with { Pawn = other };
        var moved = RecordedMatch.From(MatchReplays.FromRecord(stored with { Actions = actions }))!;
        Assert.True(moved.Dice!.Verified);
        Assert.NotNull(moved.Replay.Disagreement);
        Assert.Contains("Warning: the record does not agree", moved.Warning);

        // A roll changed: its dice no longer follow from the seeds, and the viewer says so first.
        var rolls = stored.Rolls.ToList();
        rolls[3] = rolls[3] with { Value = rolls[3].Value % 6 + 1 };
        var rolled = RecordedMatch.From(MatchReplays.FromRecord(stored with { Rolls = rolls }))!;
        Assert.False(rolled.Dice!.Verified);
        Assert.StartsWith("Warning: the dice do not check out", rolled.Warning);
    }
}

/// <summary>A third player watches a public match of two real clients from its own window's world, to the end.</summary>
[Collection(GameServerCollection.Name)]
public sealed class SpectatingTests(GameServerFixture server)
{
    [Fact]
    public async Task A_spectator_follows_a_match_to_its_end_and_its_board_agrees_with_the_players_places()
    {
        var table = new OnlineTable(MyGameMode.Quick, MyGameType.TwoPlayer, 2000);
        using var a = TestClient.Make("A", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        using var b = TestClient.Make("B", server.Address, 40, o => o with { Guest = true, Quick = table, Autoplay = true });
        using var watcher = TestClient.Make("W", server.Address, 60, o => o with { Guest = true });
        await watcher.StartAsync();
        await watcher.Until(Probe.SignedInAtMenu, 30, "the spectator at the menu");
        await Meeting.AtOneTable(a, b);
        await a.Until(Probe.MatchRunning, 30, "A's match");
        var room = (await a.Read(w => Probe.Room(w).CurrentRoom?.Name))!;
        a.Speed = b.Speed = 20;

        await watcher.Do(w => Tivorra.Game.Scenes.GameScreen.ReplaySceneBuilder.Watch(w, room));
        await watcher.Until(w => Viewer(w)?.Match is { Running: true }, 30, "the watched match");
        Assert.True(await watcher.Read(w => !Probe.Room(w).RaiseEvent(50, "0;0")), "a spectator has no room to raise events in");

        Assert.Equal(0, await a.ExitCodeWithin(120));
        Assert.Equal(0, await b.ExitCodeWithin(30));
        var places = ResultLine.From(a).places;
        // Once the match is over the spectator has all of it, the seed revealed, and plays it out on its board.
        await watcher.Until(w => Viewer(w) is { Match.Running: false, AtEnd: true }, 120, "the end of the watched match");
        var match = (await watcher.Read(w => Viewer(w)!.Match))!;
        Assert.True(match.Replay.Agrees, match.Replay.Disagreement);
        Assert.True(match.Dice!.Verified);
        var final = match.Replay.Final;
        Assert.Equal(places, Enumerable.Range(0, final.PlacesGiven).Select(i => match.Record.Participants[final.FinishingOrder(i)]));
        Assert.True(await watcher.Read(w => w.Find(Tivorra.Game.Scenes.GameScreen.ReplaySceneBuilder.WatchingBannerName)?.ActiveInHierarchy == true));
    }

    private static ReplayViewer? Viewer(Tivorra.Engine.World w) => w.Find(ReplayViewer.ObjectName)?.GetComponent<ReplayViewer>();
}
