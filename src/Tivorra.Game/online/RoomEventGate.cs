using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>What the gate decided about a received event.</summary>
public enum RoomEventVerdict
{
    /// <summary>Hand it on now.</summary>
    Deliver,
    /// <summary>Hand it on after every event received before it, whoever sent them (a finish: the places come in the
    /// order they were given).</summary>
    InOrder,
    /// <summary>Hand it on, in the sender's order, once the receiver's turn order has reached the sender's participant.</summary>
    InTurn,
    /// <summary>Refuse it.</summary>
    Drop,
}

/// <summary>The gate's decision: the verdict, the participant the event is about (InTurn) and why it was refused (Drop).</summary>
public readonly record struct RoomEventCheck(RoomEventVerdict Verdict, int Participant = -1, string? Reason = null)
{
    public static RoomEventCheck Refused(string reason) => new(RoomEventVerdict.Drop, -1, reason);
}

/// <summary>
/// Checks every received room event against who sent it. The server gives every player its nick name (the backend
/// id), so an event may speak only for its sender: a chat line, emoji, friend request or finish must carry the
/// sender's own id; a turn hand-over, roll, move or removal must be about the participant the sender plays; the bot
/// and start signals must come from the master client, the private start from the room's creator; a device is
/// ready only once. Contents of the wrong type for their code are refused as well. In a refereed room the server
/// itself (<see cref="RoomProperties.ServerActor"/>, a sender no player has) plays the bots: their rolls, moves and
/// hand-overs come from it, and so do the finishes of the bots and of seats whose player is away.
/// </summary>
public sealed class RoomEventGate
{
    private readonly Func<Room?> _room;
    private readonly Func<IReadOnlyList<PlayerObject>?> _participants;
    private readonly HashSet<int> _ready = new();

    /// <param name="room">The room as the receiver knows it.</param>
    /// <param name="participants">The participants of the running match, or null while none runs.</param>
    public RoomEventGate(Func<Room?> room, Func<IReadOnlyList<PlayerObject>?> participants)
    {
        _room = room;
        _participants = participants;
    }

    /// <summary>A new room: every device may say once more that it is ready.</summary>
    public void RoomChanged() => _ready.Clear();

    public RoomEventCheck Check(RoomEventData e)
    {
        var room = _room();
        if (room is null) return RoomEventCheck.Refused("not in a room");
        if (e.Sender == RoomProperties.ServerActor && RoomProperties.ServerRollsDice(room)) return FromServer(e);
        var sender = room.GetPlayer(e.Sender);
        if (sender is null) return RoomEventCheck.Refused("the sender is not in the room");
        string nick = sender.NickName;

        switch (e.Code)
        {
            case (byte)EnumPhoton.BeginPrivateGame:
                if (e.Content is not null) return RoomEventCheck.Refused("content where none belongs");
                return sender.ActorNumber == RoomProperties.CreatorActor
                    ? new(RoomEventVerdict.Deliver)
                    : RoomEventCheck.Refused("only the room's creator starts a private match");
            case (byte)EnumPhoton.StartWithBots:
            case (byte)EnumPhoton.StartGame:
                if (e.Content is not null) return RoomEventCheck.Refused("content where none belongs");
                return sender.ActorNumber == room.MasterClientId
                    ? new(RoomEventVerdict.Deliver)
                    : RoomEventCheck.Refused("only the master client starts the match or calls the bots");
            case (byte)EnumPhoton.ReadyToPlay:
                if (e.Content is not int) return RoomEventCheck.Refused("not an integer");
                return _ready.Add(sender.ActorNumber)
                    ? new(RoomEventVerdict.Deliver)
                    : RoomEventCheck.Refused("this device said it was ready before");
            case (byte)EnumPhoton.NextPlayerTurn:
                if (e.Content is not int k) return RoomEventCheck.Refused("not an integer");
                return AboutOwnParticipant(k, nick);
            case (byte)EnumPhoton.SendChatMessage:
            case (byte)EnumPhoton.SendChatEmojiMessage:
            {
                if (e.Content is not string text) return RoomEventCheck.Refused("not a text");
                var (body, id) = ChatContent.Split(text);
                if (id is null) return RoomEventCheck.Refused("no sender id");
                if (e.Code == (byte)EnumPhoton.SendChatEmojiMessage && !int.TryParse(body, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)) return RoomEventCheck.Refused("the emoji index is not a number");
                return id == nick ? new(RoomEventVerdict.Deliver) : RoomEventCheck.Refused("the sender id is not the sender's");
            }
            case (byte)EnumPhoton.AddFriend:
            {
                if (e.Content is not string text) return RoomEventCheck.Refused("not a text");
                var request = FriendRequestContent.Parse(text);
                if (request is null) return RoomEventCheck.Refused("not sender;name;target");
                return request.Value.SenderId == nick ? new(RoomEventVerdict.Deliver) : RoomEventCheck.Refused("the sender id is not the sender's");
            }
            case (byte)EnumPhoton.FinishedGame:
                if (e.Content is not string finisher) return RoomEventCheck.Refused("not a text");
                return finisher == nick ? new(RoomEventVerdict.InOrder) : RoomEventCheck.Refused("a finish reported for somebody else");
            case (byte)EnumGame.DiceRoll:
            case (byte)EnumGame.PawnMove:
            case (byte)EnumGame.PawnRemove:
            {
                int count = e.Code == (byte)EnumGame.PawnMove ? 3 : 2;
                Span<int> f = stackalloc int[3];
                if (!BoardMessages.TryParse(e.Content, f[..count])) return RoomEventCheck.Refused("not the board message's numbers");
                int participant = e.Code == (byte)EnumGame.PawnRemove ? f[0] : f[1];
                return AboutOwnParticipant(participant, nick);
            }
            default:
                return RoomEventCheck.Refused("no such event in this game");
        }
    }

    /// <summary>
    /// An event the referee of the room raised itself: a bot's roll or move, a hand-over (a bot's, or one made for a
    /// player who is away), a finish of any participant.
    /// </summary>
    private RoomEventCheck FromServer(RoomEventData e)
    {
        var participants = _participants();
        if (participants is null) return RoomEventCheck.Refused("no match is running");
        switch (e.Code)
        {
            case (byte)EnumPhoton.FinishedGame:
                if (e.Content is not string finisher) return RoomEventCheck.Refused("not a text");
                return participants.Any(p => p.id == finisher)
                    ? new(RoomEventVerdict.InOrder)
                    : RoomEventCheck.Refused("a finish of no participant");
            case (byte)EnumPhoton.NextPlayerTurn:
                if (e.Content is not int k) return RoomEventCheck.Refused("not an integer");
                return k >= 0 && k < participants.Count ? new(RoomEventVerdict.InTurn, k) : RoomEventCheck.Refused("no such participant");
            case (byte)EnumGame.DiceRoll:
            case (byte)EnumGame.PawnMove:
            {
                Span<int> f = stackalloc int[3];
                int count = e.Code == (byte)EnumGame.PawnMove ? 3 : 2;
                if (!BoardMessages.TryParse(e.Content, f[..count])) return RoomEventCheck.Refused("not the board message's numbers");
                return f[1] >= 0 && f[1] < participants.Count && participants[f[1]].isBot
                    ? new(RoomEventVerdict.InTurn, f[1])
                    : RoomEventCheck.Refused("the server rolls and moves only for its bots");
            }
            default:
                return RoomEventCheck.Refused("not an event the server raises");
        }
    }

    private RoomEventCheck AboutOwnParticipant(int index, string nick)
    {
        var participants = _participants();
        if (participants is null) return RoomEventCheck.Refused("no match is running");
        if (index < 0 || index >= participants.Count) return RoomEventCheck.Refused("no such participant");
        var p = participants[index];
        if (p.isBot || p.id != nick) return RoomEventCheck.Refused("about a participant the sender does not play");
        return new(RoomEventVerdict.InTurn, index);
    }
}

/// <summary>Chat contents: the text (or emoji index), ";" and the sender's id. Ids hold no ";", so the text ends at the last one.</summary>
public static class ChatContent
{
    public static string Join(string body, string senderId) => body + ";" + senderId;

    /// <summary>The body and the sender id; a null id when there is no ";".</summary>
    public static (string Body, string? SenderId) Split(string content)
    {
        int at = content.LastIndexOf(';');
        return at < 0 ? (content, null) : (content[..at], content[(at + 1)..]);
    }
}

/// <summary>A friend request's content: sender id, ";", sender name, ";", target id. The name may hold ";", the ids do not.</summary>
public readonly record struct FriendRequestContent(string SenderId, string SenderName, string TargetId)
{
    public override string ToString() => SenderId + ";" + SenderName + ";" + TargetId;

    public static FriendRequestContent? Parse(string content)
    {
        int first = content.IndexOf(';'), last = content.LastIndexOf(';');
        if (first < 0 || last == first) return null;
        var sender = content[..first];
        var target = content[(last + 1)..];
        if (sender.Length == 0 || target.Length == 0) return null;
        return new FriendRequestContent(sender, content[(first + 1)..last], target);
    }
}
