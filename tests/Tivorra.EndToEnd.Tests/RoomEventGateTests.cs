using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>The checks of every received room event against its sender, without a server.</summary>
public sealed class RoomEventGateTests : IDisposable
{
    // Actor 1 created the room; actor 2 is the master after actor 1 left in the "master moved" cases.
    private readonly World _world = new(new WorldOptions { Name = "gate" });
    private readonly World.Scope _scope;
    private readonly List<PlayerObject> _participants;
    private Room _room;
    private readonly RoomEventGate _gate;

    public RoomEventGateTests()
    {
        _scope = _world.Enter();
        _room = RoomOf(master: 1, ("AAA", 1), ("BBB", 2), ("CCC", 3));
        // Sorted by id: AAA (0), BBB (1), CCC (2), _BOT2 (3).
        _participants = new() { new("a", "AAA", null), new("b", "BBB", null), new("c", "CCC", null), new("bot", "_BOT2", null) };
        _gate = new RoomEventGate(() => _room, () => _participants);
    }

    public void Dispose() => _scope.Dispose();

    private static Room RoomOf(int master, params (string Id, int Actor)[] players) =>
        new("room", 4, false, false, new Dictionary<string, object>(), Array.Empty<string>(),
            players.Select(p => new RoomPlayer(p.Actor, p.Id, p.Id, false)).ToList(), master);

    private RoomEventCheck Check(byte code, object? content, int sender) => _gate.Check(new RoomEventData(code, content, sender));

    [Theory]
    [InlineData(50, "4;1", 2, 1)]
    [InlineData(51, "3;1;4", 2, 1)]
    [InlineData(52, "1;3", 2, 1)]
    [InlineData(172, 1, 2, 1)]
    [InlineData(50, "6;2", 3, 2)]
    public void Turn_events_about_the_senders_own_participant_wait_for_its_turn(byte code, object content, int sender, int participant)
    {
        var check = Check(code, content, sender);
        Assert.Equal((RoomEventVerdict.InTurn, participant), (check.Verdict, check.Participant));
    }

    [Theory]
    [InlineData(50, "4;0", 2)]          // a roll for another player
    [InlineData(51, "3;0;4", 2)]        // a move of another player's pawn
    [InlineData(52, "0;3", 2)]          // another player's pawn sent home
    [InlineData(172, 0, 2)]             // ending another player's turn
    [InlineData(50, "4;3", 2)]          // a roll for a bot: bots are nobody's to send
    [InlineData(172, 9, 2)]             // no such participant
    [InlineData(172, -1, 2)]
    [InlineData(50, "4;x", 2)]          // garbage
    [InlineData(50, "1;2;3", 2)]
    [InlineData(50, 4, 2)]              // an integer where a text belongs
    [InlineData(172, "1", 2)]           // a text where an integer belongs
    [InlineData(175, "hi;AAA", 2)]      // a chat line in somebody else's name
    [InlineData(175, "hi", 2)]          // no sender id
    [InlineData(176, "3;AAA", 2)]
    [InlineData(176, "x;BBB", 2)]       // the emoji index is no number
    [InlineData(177, "AAA;Alice;CCC", 2)]
    [InlineData(177, "BBB", 2)]
    [InlineData(178, "AAA", 2)]         // a finish for somebody else
    [InlineData(173, null, 2)]          // bots and starts come from the master only
    [InlineData(174, null, 3)]
    [InlineData(171, null, 2)]          // the private start from the creator only
    [InlineData(174, "now", 1)]         // content where none belongs
    [InlineData(99, "x", 2)]            // no such event
    [InlineData(50, "4;1", 7)]          // a sender who is not in the room
    public void Events_that_speak_for_somebody_else_or_do_not_read_are_dropped(byte code, object? content, int sender)
    {
        var check = Check(code, content, sender);
        Assert.Equal(RoomEventVerdict.Drop, check.Verdict);
        Assert.False(string.IsNullOrEmpty(check.Reason));
    }

    [Theory]
    [InlineData(175, "hi;there;BBB")]   // the text ends at the last ";"
    [InlineData(176, "-1;BBB")]
    [InlineData(177, "BBB;Bob; the builder;CCC")]
    public void Chat_and_friend_requests_in_the_senders_own_name_are_delivered_at_once(byte code, string content)
        => Assert.Equal(RoomEventVerdict.Deliver, Check(code, content, 2).Verdict);

    [Fact]
    public void A_finish_in_the_senders_own_name_keeps_the_senders_order() => Assert.Equal(RoomEventVerdict.InOrder, Check(178, "BBB", 2).Verdict);

    [Fact]
    public void The_start_signals_come_from_the_master_and_the_private_start_from_the_creator()
    {
        Assert.Equal(RoomEventVerdict.Deliver, Check(173, null, 1).Verdict);
        Assert.Equal(RoomEventVerdict.Deliver, Check(174, null, 1).Verdict);
        Assert.Equal(RoomEventVerdict.Deliver, Check(171, null, 1).Verdict);
        _room = RoomOf(master: 2, ("BBB", 2), ("CCC", 3));
        Assert.Equal(RoomEventVerdict.Deliver, Check(174, null, 2).Verdict);
        Assert.Equal(RoomEventVerdict.Drop, Check(171, null, 2).Verdict);
    }

    [Fact]
    public void Each_device_is_ready_once_per_room()
    {
        Assert.Equal(RoomEventVerdict.Deliver, Check(179, 0, 2).Verdict);
        Assert.Equal(RoomEventVerdict.Deliver, Check(179, 0, 3).Verdict);
        Assert.Equal(RoomEventVerdict.Drop, Check(179, 0, 2).Verdict);
        Assert.Equal(RoomEventVerdict.Drop, Check(179, "0", 1).Verdict);
        _gate.RoomChanged();
        Assert.Equal(RoomEventVerdict.Deliver, Check(179, 0, 2).Verdict);
    }

    [Fact]
    public void Turn_events_while_no_match_runs_are_dropped()
    {
        var gate = new RoomEventGate(() => _room, () => null);
        Assert.Equal(RoomEventVerdict.Drop, gate.Check(new RoomEventData(50, "4;1", 2)).Verdict);
        Assert.Equal(RoomEventVerdict.Drop, new RoomEventGate(() => null, () => _participants).Check(new RoomEventData(175, "hi;BBB", 2)).Verdict);
    }

    [Theory]
    [InlineData("hello;7A01", "hello", "7A01")]
    [InlineData("a;b;c;7A01", "a;b;c", "7A01")]
    [InlineData(";7A01", "", "7A01")]
    [InlineData("no id", "no id", null)]
    public void Chat_contents_split_at_their_last_semicolon(string content, string body, string? id)
        => Assert.Equal((body, id), ChatContent.Split(content));

    [Theory]
    [InlineData("A;Ann;B", "A", "Ann", "B")]
    [InlineData("A;Ann;Lee;B", "A", "Ann;Lee", "B")]
    [InlineData("A;;B", "A", "", "B")]
    public void Friend_requests_read_sender_name_and_target(string content, string sender, string name, string target)
        => Assert.Equal(new FriendRequestContent(sender, name, target), FriendRequestContent.Parse(content));

    [Theory]
    [InlineData("A;B")]
    [InlineData(";Ann;B")]
    [InlineData("A;Ann;")]
    [InlineData("AB")]
    public void Friend_requests_without_both_ids_do_not_read(string content) => Assert.Null(FriendRequestContent.Parse(content));
}
