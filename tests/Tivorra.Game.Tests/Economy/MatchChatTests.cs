/*
 * Drives an online four-seat match through its scene to check the chat wiring: the seats and the
 * chat window share the same bubble objects, an incoming message lights only its sender's bubble,
 * and an emoji sent locally is raised to the room and shown on the player's own seat.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Tests.Match;

namespace Tivorra.Game.Tests.Economy;

public sealed class MatchChatTests
{
    [Fact]
    public void The_match_screen_has_a_chat_and_a_bubble_on_every_seat_that_shows_what_arrives()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "A", "B", "D" }, firstId: "C");
        var chat = w.World.Find("ChatWindowController")!.GetComponent<ChatWindowController>()!;
        Assert.Same(chat.chatWindow, gui.ChatWindow);
        Assert.Same(gui.PlayersChatBubbles[0], chat.myChatBubble);
        Assert.All(gui.playerObjects, p => Assert.NotNull(p.ChatBubble));

        var sender = gui.playerObjects.First(p => p.id == "B");
        // The payload is the text, a semicolon and the sender's id, so ":P;B" puts ":P" on B's
        // seat.
        room.Deliver(ChatEvents.ChatCode, ":P;B");
        Assert.True(sender.ChatBubble!.ActiveSelf);
        Assert.Equal(":P", sender.ChatBubbleText!.GetComponent<Label>()!.Text);
        Assert.All(gui.playerObjects.Where(p => p != sender), p => Assert.False(p.ChatBubble!.ActiveSelf));
        // The extra 0.1 second carries the clock past the end of the fade, when the bubble is
        // switched off.
        w.Host.RunFor(ChatBubbles.PopSeconds + ChatBubbles.HoldSeconds + ChatBubbles.FadeSeconds + 0.1);
        Assert.False(sender.ChatBubble.ActiveSelf);

        chat.SendMessageEventEmoji(7);
        Assert.Contains(room.Raised, e => e.Code == ChatEvents.EmojiCode && (string?)e.Content == "7;C");
        Assert.True(gui.Me!.ChatBubble!.ActiveSelf);
    }
}
