/*
 * Checks the chat from both ends: the window that lists phrases and emoji and sends them, and the
 * static handler that shows incoming messages in a player's bubble. The sending tests go through
 * Open, which registers a fake room, builds a bubble and a window over it, and runs one frame.
 * They then read the window's rows, the room's Raised list and the bubble's parts. The receiving
 * tests need no window: they build players with bubbles of their own and pass event codes and
 * contents to ChatEvents.Receive. Time is virtual, so the bubble's animation moves only when a
 * test steps the host.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Economy;

public sealed class ChatWindowTests
{
    /// <summary>
    /// The room is registered in the world before the window is built, and one frame runs before
    /// the caller reads anything. The caller owns the world and must keep it alive while it uses
    /// the returned parts.
    /// </summary>
    private static (ChatWindowController Window, FakeRoomEvents Room, ChatBubbleParts Bubble) Open(EconomyWorld w)
    {
        var room = new FakeRoomEvents();
        w.World.Set<IRoomEvents>(room);
        var bubble = ChatWindowBuilder.Bubble(w.Scene, "MyBubble", new Vec2(140, 480));
        var window = ChatWindowBuilder.Build(w.Scene, new Vec2(330, 680), bubble);
        w.Host.Step(1f / 60);
        return (window, room, bubble);
    }

    private static IEnumerable<string> PhraseButtons(ChatWindowController c)
        => c.gridView!.Children.Select(b => b.GetComponentInChildren<Label>()!.Text);

    /// <summary>
    /// The emoji row also holds children with a FullRow component, which are not emoji buttons.
    /// They are filtered out here and counted separately by the pack test.
    /// </summary>
    private static IEnumerable<string> EmojiButtons(ChatWindowController c)
        => c.horizontalEmojiView!.Children.Where(b => b.GetComponent<FullRow>() is null).Select(b => b.Name);

    [Fact]
    public void A_new_profile_gets_the_18_free_phrases_and_the_12_free_emoji()
    {
        using var w = new EconomyWorld(chats: "", emoji: "");
        var (c, _, _) = Open(w);
        Assert.Equal(StaticStrings.chatMessages, PhraseButtons(c));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "Emoji" + i), EmojiButtons(c));
    }

    /// <summary>
    /// The profile lists chat packs as 4 then 0, yet the phrases are expected as pack 0 then pack
    /// 4, so display follows pack order and not the stored order.
    /// </summary>
    [Fact]
    public void Owned_packs_add_their_phrases_after_the_free_ones_and_their_emoji_by_pack()
    {
        using var w = new EconomyWorld(chats: ";'4';'0'", emoji: ";'2'");
        var (c, _, _) = Open(w);
        var expected = StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[0]).Concat(StaticStrings.chatMessagesExtended[4]);
        Assert.Equal(expected, PhraseButtons(c));
        // Emoji shop index 2 is pack 3: global indices 36 to 47, after the free pack.
        Assert.Equal(Enumerable.Range(0, 12).Concat(Enumerable.Range(36, 12)).Select(i => "Emoji" + i), EmojiButtons(c));
        // One FullRow child is expected for each emoji pack on show: the free one and the owned
        // one.
        Assert.Equal(2, c.horizontalEmojiView!.Children.Count(x => x.GetComponent<FullRow>() is not null));
    }

    /// <summary>
    /// A window takes its phrases when it is built. The open one stays at 18 after the purchase,
    /// while one built later has 24, the 18 free phrases and the 6 of pack 0.
    /// </summary>
    [Fact]
    public void A_pack_bought_during_the_match_shows_in_the_next_window()
    {
        using var w = new EconomyWorld(coins: 2000);
        var (c, _, _) = Open(w);
        Assert.Equal(PurchaseResult.Bought, ShopPurchase.BuyChatPack(w.World, 0));
        w.Settle();
        Assert.Equal(18, c.Phrases.Count);
        // The bubble argument is null here: a window can be built without one.
        var next = ChatWindowBuilder.Build(w.Scene, new Vec2(330, 680), null);
        w.Host.Step(1f / 60);
        Assert.Equal(24, next.Phrases.Count);
    }

    [Fact]
    public void A_phrase_tapped_goes_to_the_room_closes_the_window_and_shows_in_the_own_bubble()
    {
        using var w = new EconomyWorld();
        var (c, room, bubble) = Open(w);
        w.Tap(c.ChatButton!);
        Assert.True(c.IsOpen);
        Assert.Equal("X", c.ChatButton!.GetComponentInChildren<Label>()!.Text);

        w.Tap(c.gridView!.Children[1]); // "Play Fast"
        // The payload is the phrase, a semicolon and the sender's player id. Assert.Single also
        // proves that one tap raises one event.
        Assert.Equal((ChatEvents.ChatCode, (object?)("Play Fast;" + w.PlayerId)), Assert.Single(room.Raised));
        Assert.False(c.IsOpen);
        Assert.Equal("CHAT", c.ChatButton.GetComponentInChildren<Label>()!.Text);
        Assert.True(bubble.Bubble.ActiveSelf);
        Assert.True(bubble.Text.ActiveSelf);
        Assert.False(bubble.Picture.ActiveSelf);
        Assert.Equal("Play Fast", bubble.Text.GetComponent<Label>()!.Text);
        Assert.Contains("Button Clicked Play Fast", w.Log.Lines);

        // The bubble animation hides it again after a moment.
        w.Host.RunFor(ChatBubbles.PopSeconds + ChatBubbles.HoldSeconds + ChatBubbles.FadeSeconds + 0.1);
        Assert.False(bubble.Bubble.ActiveSelf);
    }

    [Fact]
    public void An_emoji_sends_its_global_index_and_offline_nothing_is_sent_but_the_bubble_shows()
    {
        using var w = new EconomyWorld(emoji: ";'2'");
        var (c, room, bubble) = Open(w);
        // 40 is a global index, the fifth picture of pack 3 (36 + 4). The same number goes to the
        // room and picks the sprite from ArtLibrary.Emoji.
        c.SendMessageEventEmoji(40);
        Assert.Equal((ChatEvents.EmojiCode, (object?)("40;" + w.PlayerId)), Assert.Single(room.Raised));
        Assert.Same(ArtLibrary.Emoji[40], bubble.Picture.GetComponent<Image>()!.Sprite);
        Assert.False(bubble.Text.ActiveSelf);

        // From here the room must stay at the one event raised above, while the bubble still
        // follows each message. The emoji is sent last, so the picture is the part left showing.
        w.GM.offlineMode = true;
        c.SendMessageEvent("Well played");
        c.SendMessageEventEmoji(3);
        Assert.Single(room.Raised);
        Assert.True(bubble.Bubble.ActiveSelf);
        Assert.True(bubble.Picture.ActiveSelf);
    }

    [Fact]
    public void Received_messages_show_in_the_senders_bubble_only()
    {
        using var w = new EconomyWorld();
        var room = new FakeRoomEvents();
        var players = new List<PlayerObject>();
        foreach (var (id, i) in new[] { ("7A01", 0), ("7A02", 1) })
        {
            var parts = ChatWindowBuilder.Bubble(w.Scene, "Bubble" + i, new Vec2(200 + i * 300, 300));
            players.Add(new PlayerObject(id, "_BOT" + i, null) { id = id, ChatBubble = parts.Bubble, ChatBubbleText = parts.Text, ChatbubbleImage = parts.Picture });
        }
        // The numeric sender of the room event is dropped. The bubble is chosen by the player id
        // at the end of the content, matched against the players' id.
        room.EventReceived += (code, content, _) => ChatEvents.Receive(w.World, code, content, players, ArtLibrary.Emoji);

        room.Deliver(ChatEvents.ChatCode, "Hi;7A01");
        Assert.True(players[0].ChatBubble!.ActiveSelf);
        Assert.Equal("Hi", players[0].ChatBubbleText!.GetComponent<Label>()!.Text);
        Assert.False(players[1].ChatBubble!.ActiveSelf);

        // A phrase holding ";" arrives whole: the sender is after the last one.
        room.Deliver(ChatEvents.ChatCode, ";D;7A02");
        Assert.Equal(";D", players[1].ChatBubbleText!.GetComponent<Label>()!.Text);

        room.Deliver(ChatEvents.EmojiCode, "5;7A01");
        Assert.Same(ArtLibrary.Emoji[5], players[0].ChatbubbleImage!.GetComponent<Image>()!.Sprite);
        Assert.False(players[0].ChatBubbleText!.ActiveSelf);
        // An index past the end falls back to the last picture instead of being refused. A
        // negative index is refused, as the cases of the next test show.
        room.Deliver(ChatEvents.EmojiCode, "999;7A01");
        Assert.Same(ArtLibrary.Emoji[^1], players[0].ChatbubbleImage!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The cases cover an unknown player, a negative index, an index that is not a number, content
    /// without a separator, null content, and a well-formed message under a code the chat does not
    /// handle. Receive must answer false for each without throwing, and leave the bubble hidden.
    /// </summary>
    [Theory]
    [InlineData((byte)175, "Hi;stranger")]
    [InlineData((byte)176, "-1;7A01")]
    [InlineData((byte)176, "x;7A01")]
    [InlineData((byte)175, "no separator")]
    [InlineData((byte)175, null)]
    [InlineData((byte)172, "Hi;7A01")]
    public void Events_that_name_no_participant_or_no_picture_change_nothing(byte code, string? content)
    {
        using var w = new EconomyWorld();
        var parts = ChatWindowBuilder.Bubble(w.Scene, "Bubble", new Vec2(200, 300));
        var players = new List<PlayerObject> { new("A", "_BOT1", null) { id = "7A01", ChatBubble = parts.Bubble, ChatBubbleText = parts.Text, ChatbubbleImage = parts.Picture } };
        Assert.False(ChatEvents.Receive(w.World, code, content, players, ArtLibrary.Emoji));
        Assert.False(parts.Bubble.ActiveSelf);
    }
}
