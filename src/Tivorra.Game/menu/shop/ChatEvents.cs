using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>
/// The contents of the chat events 175 (a phrase) and 176 (an emoji): the message or emoji index, ";" and
/// the sender's id. Ids never hold ";", so a receiver splits at the last one and a phrase that holds ";"
/// (the emoticon ";D") still arrives whole.
/// </summary>
public static class ChatEvents
{
    public const byte ChatCode = (byte)EnumPhoton.SendChatMessage;
    public const byte EmojiCode = (byte)EnumPhoton.SendChatEmojiMessage;

    /// <summary>The content of a phrase event: the phrase, ";" and the sender id.</summary>
    public static string ChatContent(string text, string senderId) => text + ";" + senderId;

    /// <summary>The content of an emoji event: the global emoji index in decimal, ";" and the sender id.</summary>
    public static string EmojiContent(int index, string senderId) => index.ToString(CultureInfo.InvariantCulture) + ";" + senderId;

    /// <summary>Splits a content at its last ";" into the message and the sender id; false for anything else.</summary>
    public static bool TrySplit(object? content, out string message, out string senderId)
    {
        message = senderId = "";
        if (content is not string text) return false;
        int at = text.LastIndexOf(';');
        if (at < 0) return false;
        message = text[..at];
        senderId = text[(at + 1)..];
        return senderId.Length > 0;
    }

    /// <summary>
    /// The emoji picture an event's index stands for: an index past the last picture stands for the last one;
    /// a negative or unreadable index stands for none.
    /// </summary>
    public static int? EmojiIndex(string index, int count)
    {
        if (count <= 0 || !long.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i < 0) return null;
        return (int)Math.Min(i, count - 1);
    }

    /// <summary>
    /// Shows a received chat (175) or emoji (176) event in the bubble of the participant who sent it; true when
    /// the event was one of the two and named a participant. Other codes and strangers change nothing.
    /// </summary>
    public static bool Receive(World world, byte code, object? content, IReadOnlyList<PlayerObject> players, IReadOnlyList<Picture> emojiSprites)
    {
        if (code != ChatCode && code != EmojiCode) return false;
        if (!TrySplit(content, out var message, out var sender))
        {
            world.Log.Write("Dropped chat event " + code + " with an unreadable content");
            return false;
        }
        world.Log.Write("Received message " + message + " from " + sender);
        var p = players.FirstOrDefault(x => x.id == sender);
        if (p?.ChatBubble is null) return false;
        if (code == ChatCode) ChatBubbles.ShowText(p.ChatBubble, p.ChatBubbleText, p.ChatbubbleImage, message);
        else if (EmojiIndex(message, emojiSprites.Count) is { } index) ChatBubbles.ShowEmoji(p.ChatBubble, p.ChatBubbleText, p.ChatbubbleImage, emojiSprites[index]);
        else return false;
        return true;
    }
}
