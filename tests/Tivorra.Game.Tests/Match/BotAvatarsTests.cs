/*
 * Checks how bots get their pictures, at three levels. The first two tests call BotAvatars.Choose
 * directly with picture indices, the third seats bots at offline tables, and the last replays one
 * online table as two devices would see it. The rule behind them is that a choice follows from the
 * room and the ids alone, so devices agree without exchanging pictures, and that pictures repeat
 * only when the pool is too small.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Menu;

namespace Tivorra.Game.Tests.Match;

/// <summary>The pictures of the bots at a table: distinct, and the same on every device of a room.</summary>
public class BotAvatarsTests
{
    /// <summary>
    /// The cases with 4 pictures leave no slack. The pool is then 0 to 2, so three bots with
    /// nothing taken need all of it, and two bots beside a taken 0 must get exactly 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("room-1", new[] { "_BOT0", "_BOT1", "_BOT2" }, new[] { 0, 5 }, 24)]
    [InlineData("7731-0042", new[] { "_BOT1", "_BOT2" }, new[] { 3 }, 24)]
    [InlineData("", new[] { "_BOT0", "_BOT1", "_BOT2" }, new int[0], 4)]
    [InlineData("tiny", new[] { "_BOT0", "_BOT1" }, new[] { 0 }, 4)]
    public void Every_bot_gets_a_free_picture_of_the_pool_and_the_choice_depends_only_on_the_room_and_the_ids(
        string room, string[] bots, int[] taken, int count)
    {
        var picks = BotAvatars.Choose(room, bots, taken, count);

        Assert.Equal(bots.OrderBy(b => b), picks.Keys.OrderBy(b => b));
        // The last index is never handed out: with 24 pictures a bot may get 0 to 22.
        Assert.All(picks.Values, p => Assert.InRange(p, 0, count - 2));
        Assert.Empty(picks.Values.Intersect(taken));
        Assert.Equal(picks.Count, picks.Values.Distinct().Count());
        // Another device lists the same bots in another order and knows the players' pictures in another order.
        Assert.Equal(picks, BotAvatars.Choose(room, bots.Reverse(), taken.Reverse(), count));
    }

    [Fact]
    public void Rooms_differ_in_their_bots_pictures_and_a_full_pool_still_gives_every_bot_one()
    {
        var bots = new[] { "_BOT0", "_BOT1", "_BOT2" };
        var tables = Enumerable.Range(0, 20).Select(i => string.Join(",", BotAvatars.Choose("room-" + i, bots, new[] { 0 }, 24).Values)).Distinct();
        Assert.True(tables.Count() > 10);

        // With 3 pictures the pool is 0 and 1, and both are taken. Each of the three bots must
        // still get one of these, so here the rules on free and distinct pictures give way.
        var crowded = BotAvatars.Choose("r", bots, new[] { 0, 1 }, 3);
        Assert.Equal(3, crowded.Count);
        Assert.All(crowded.Values, p => Assert.InRange(p, 0, 1));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    [InlineData(3, 4)]
    [InlineData(2, 5)]
    public void An_offline_table_never_seats_two_players_with_the_same_picture(int seats, int seed)
    {
        using var w = new MatchWorld(seed);
        var gm = w.GM;
        // Falls back to the art library when the world has no controller or its list is empty, so
        // there are always pictures to index.
        var avatars = StaticGameVariablesController.Find(w.World)?.avatars is { Length: > 0 } l ? l : ArtLibrary.Avatars;
        for (int own = 0; own < avatars.Length; own += 5)
        {
            gm.avatarMy = avatars[own];
            gm.requiredPlayers = seats;
            OfflineTable.SeatBots(gm, w.World.Random);
            var shown = new[] { gm.avatarMy }.Concat(gm.opponentsAvatars.Take(seats - 1)).ToList();
            Assert.All(shown, Assert.NotNull);
            Assert.Equal(seats, shown.Distinct().Count());
        }
    }

    [Fact]
    public void Two_devices_at_one_table_seat_its_bots_with_the_same_pictures_none_of_them_a_players()
    {
        // Ada and Grace in one four-player room; the two empty seats go to bots on both devices.
        var avatars = ArtLibrary.Avatars;
        var seen = new List<Picture?[]>();
        // The two passes are mirror images: each device has its own player as the local one, while
        // both players keep their pictures, 4 and 9.
        foreach (var (me, other, myAvatar, otherAvatar) in new[] { ("P-A", "P-B", 4, 9), ("P-B", "P-A", 9, 4) })
        {
            using var w = new MenuWorld().SignedIn().Online(manager: false).Load(GameScenes.MenuScene);
            var players = new[] { new RoomPlayer(1, me, me, true), new RoomPlayer(2, other, other, false) };
            w.Lobby!.CurrentRoom = new Room("table-77", 4, false, false, new Dictionary<string, object>(), Array.Empty<string>(), players, 1);
            var gm = w.GM;
            var list = StaticGameVariablesController.Find(w.World)?.avatars is { Length: > 0 } l ? l : avatars;
            gm.avatarMy = list[myAvatar];
            gm.requiredPlayers = 4;
            gm.opponentsIDs = new List<string?> { other, "_BOT0", "_BOT1" };
            gm.opponentsAvatars = new List<Picture?> { list[otherAvatar], null, null };
            gm.opponentsNames = new List<string?> { "Other", "Guest1", "Guest2" };
            var matching = ControlAvatars.AttachTo(w.World)!;
            w.Host.Step();
            // The bots sit down in another order on each device.
            foreach (var seat in me == "P-A" ? new[] { 1, 2 } : new[] { 2, 1 })
            {
                // Plants a clash with the local player's own picture, so the test passes only if
                // PlayerJoined replaces what the seat already holds.
                gm.opponentsAvatars[seat] = list[myAvatar]; // what a plain draw may give
                matching.PlayerJoined(seat, gm.opponentsIDs[seat]!);
            }
            var table = new[] { gm.avatarMy, gm.opponentsAvatars[0], gm.opponentsAvatars[1], gm.opponentsAvatars[2] };
            Assert.Equal(4, table.Distinct().Count());
            // Seats 1 and 2 hold the same bot ids on both devices, so the pairs can be compared in
            // seat order although the bots joined in opposite orders.
            seen.Add(new[] { gm.opponentsAvatars[1], gm.opponentsAvatars[2] });
        }
        Assert.Equal(seen[0], seen[1]);
    }
}
