/*
 * Runs a private two-player match between two autoplaying clients and lets one of them send forged
 * and malformed room events in the middle of it. The test first waits for the server's refusals in
 * the sender's log, then uses a genuine chat line as a marker to show that nothing forged arrived
 * before it. Finally both clients must finish normally and agree on places and coins.
 */
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>A client that speaks for another seat, or sends garbage, is refused by the server and reaches nobody.</summary>
[Collection(GameServerCollection.Name)]
public sealed class ForgedEventTests(GameServerFixture server)
{
    [Fact]
    public async Task Events_forged_for_another_seat_and_garbage_are_refused_by_the_server_and_the_match_still_ends_alike_on_both_devices()
    {
        using var a = TestClient.Make("Honest", server.Address, 60, o => o with
        {
            Guest = true, Autoplay = true, PrivateCreate = new(MyGameMode.Quick, MyGameType.Private, 600, 2),
        });
        await a.StartAsync();
        string code = "";
        // The predicate also stores the code it sees, so once the wait ends the variable holds the
        // complete eight-character code for the second client to join with.
        await a.Until(w => (code = Probe.Gm(w).privateRoomID ?? "").Length == 8 && Probe.Room(w).InRoom, 30, "the room code");
        using var b = TestClient.Make("Forger", server.Address, 60, o => o with { Guest = true, Autoplay = true, PrivateJoin = code });
        await b.StartAsync();
        await a.Until(w => Probe.MatchRunning(w) && Probe.Match(w)!.Turns >= 3, 60, "the match under way");

        var idA = (await a.Read(Probe.PlayerId))!;
        var idB = (await b.Read(Probe.PlayerId))!;
        int seatA = await a.Read(w => Probe.Match(w)!.myIndex);
        // Baseline taken before the forgeries, since the later check compares the counter with
        // this value and not with zero.
        int before = await a.Read(w => Probe.Relay(w).Dropped);
        // The first eight entries name the honest player's seat or id; with seatA 0 the first
        // reads "6;0". The next four carry null or a bare 0, and the last six have a wrong type,
        // an unknown code, or a bad shape or length.
        var forged = new (byte Code, object? Content)[]
        {
            (50, $"6;{seatA}"), (51, $"0;{seatA};6"), (52, $"{seatA};0"), (172, seatA), (178, idA),
            (175, "I give up;" + idA), (176, "3;" + idA), (177, $"{idA};Mallory;{idB}"),
            (173, null), (174, null), (171, null), (179, 0),
            (50, 5), (172, "1"), (99, "x"), (50, "1;2;3;4;5"), (175, "no sender here"), (178, new string('x', 2000)),
        };
        await b.Do(w =>
        {
            var room = w.Get<IRoomService>();
            // True here does not mean the server accepted the event; the refusals show up later in
            // the sender's log, which the next step waits for.
            foreach (var (eventCode, content) in forged) Assert.True(room.RaiseEvent(eventCode, content));
        });
        await b.Until(_ => b.Log.Lines.Count(l => l.Contains("Room service refused") && l.Contains("EventRefused")) >= forged.Length, 20,
            "every forged event refused by the server");
        // Anything the server had let through would have reached the honest device before the forger's next own event.
        await b.Do(w => Assert.True(w.Get<IRoomService>().RaiseEvent(175, "still here;" + idB)));
        await a.Until(_ => a.Log.Lines.Any(l => l.Contains("still here")), 20, "the forger's next chat line");
        // An unchanged counter shows that the honest client did not have to discard anything
        // itself, so the events were stopped before reaching it.
        Assert.Equal(before, await a.Read(w => Probe.Relay(w).Dropped));
        Assert.DoesNotContain(a.Log.Lines, l => l.Contains(" dropped: ") && l.Contains("from actor 2"));

        Assert.Equal(0, await a.ExitCodeWithin(120));
        Assert.Equal(0, await b.ExitCodeWithin(30));
        var ra = ResultLine.From(a);
        var rb = ResultLine.From(b);
        Assert.Equal(ra.places, rb.places);
        // Either client may win, so the balances are sorted before comparing. They lie 600, the
        // amount given in PrivateCreate, on either side of 5000: 5000 - 600 = 4400 and 5000 + 600
        // = 5600.
        Assert.Equal(new[] { 4400, 5600 }, new[] { ra.coinsAfter, rb.coinsAfter }.Order());
        Assert.DoesNotContain(b.Log.Lines, l => l.Contains(" dropped: "));
    }
}
