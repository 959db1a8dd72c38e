/*
 * Drives the match chat from the shop to the bubbles, with real clients on the real server. In the
 * online test A buys a phrase pack and an emoji pack, meets B at a public table and sends one item
 * of each, and both screens are checked. The offline test sends free items and checks that only
 * the own bubble reacts. Both tests replace the client's IRoomEvents with RaisedEvents once the
 * match runs, which records outgoing chat while the room keeps working.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// The match chat between two real clients over the real server: phrases and emoji of packs bought in the
/// shop go out as room events and show in the sender's bubble on both screens, and an offline match sends nothing.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class MatchChatTests(GameServerFixture server)
{
    /// <summary>
    /// Emoji are numbered twelve to a pack, and shop index 0 sells pack 1, so the bought emoji is
    /// (0 + 1) * 12 + 5 = 17. Numbers 0 to 11 lie in the pack before it, from which the offline
    /// test taps number 3 as a free one.
    /// </summary>
    private const int PhrasePack = 0, EmojiShopIndex = 0;
    private static readonly string BoughtPhrase = StaticStrings.chatMessagesExtended[PhrasePack][2];
    /// <summary>The sixth emoji of the pack sold at shop index 0 (pack 1).</summary>
    private const int BoughtEmoji = (EmojiShopIndex + 1) * 12 + 5;

    /// <summary>Records what the chat raises, passing every event on to the room as before.</summary>
    private sealed class RaisedEvents(IRoomEvents inner) : IRoomEvents
    {
        /// <summary>
        /// Guarded by a lock, so that the test can read Chat while the client is raising events.
        /// </summary>
        private readonly List<(byte Code, object? Content)> _raised = new();
        /// <summary>
        /// Keeps only the two chat codes, since a running match raises other events too. ToList
        /// copies inside the lock, so a list already handed out does not change when more events
        /// come.
        /// </summary>
        public IReadOnlyList<(byte Code, object? Content)> Chat { get { lock (_raised) return _raised.Where(e => e.Code is ChatEvents.ChatCode or ChatEvents.EmojiCode).ToList(); } }

        public void RaiseEvent(byte code, object? content)
        {
            // Recorded before it is passed on, and the lock is released first, so no handler of
            // the room runs while it is held.
            lock (_raised) _raised.Add((code, content));
            inner.RaiseEvent(code, content);
        }

        /// <summary>
        /// Subscriptions go straight to the wrapped service, so handlers added before or after the
        /// exchange all hang on the same event.
        /// </summary>
        public event Action<byte, object?, int>? EventReceived
        {
            add => inner.EventReceived += value;
            remove => inner.EventReceived -= value;
        }
    }

    /// <summary>
    /// A copy of one bubble's state taken in a single read, so that a test compares values of the
    /// same moment.
    /// </summary>
    private sealed record BubbleState(bool Shown, bool TextShown, string Text, bool PictureShown, Picture? Picture);

    /// <summary>
    /// Text and picture have a shown flag each, because a bubble shows one or the other: a phrase
    /// gives TextShown without PictureShown, an emoji the reverse.
    /// </summary>
    private static BubbleState Bubble(PlayerObject p) => new(
        p.ChatBubble!.ActiveSelf,
        p.ChatBubbleText!.ActiveSelf,
        p.ChatBubbleText.GetComponentInChildren<Label>()!.Text,
        p.ChatbubbleImage!.ActiveSelf,
        p.ChatbubbleImage.GetComponentInChildren<Image>()!.Sprite);

    /// <summary>The bubbles of a client's match: the one of <paramref name="id"/> and whether any other is showing.</summary>
    private static (BubbleState Of, bool OthersShown) Bubbles(World w, string id)
    {
        var gui = Probe.Match(w)!;
        // Single throws when the id is missing or present twice, so a wrong id ends the test
        // instead of reading some other bubble.
        var of = gui.playerObjects.Single(p => p.id == id);
        return (Bubble(of), gui.playerObjects.Where(p => p != of).Any(p => p.ChatBubble!.ActiveSelf));
    }

    /// <summary>
    /// The phrase buttons share one object name, so the label's text tells them apart. Gives null
    /// when the window or the phrase is not there.
    /// </summary>
    private static ScreenObject? PhraseButton(World w, string phrase)
        => w.Find(ChatWindowBuilder.WindowName)?.Descendants()
            .FirstOrDefault(o => o.Name == "Phrase" && o.GetComponentInChildren<Label>()?.Text == phrase);

    /// <summary>
    /// Emoji buttons carry their number in the name, for example Emoji17 for the bought one.
    /// </summary>
    private static ScreenObject? EmojiButton(World w, int index) => w.Find(ChatWindowBuilder.WindowName)?.Find("Emoji" + index);

    /// <summary>
    /// Call it with the world the bubble was read from, so that each client's bubble is compared
    /// with that client's own list of pictures.
    /// </summary>
    private static Picture EmojiPicture(World w, int index) => StaticGameVariablesController.Find(w)!.emoji[index];

    /// <summary>Waits until the database's value of <paramref name="key"/> holds <paramref name="part"/> (a purchase's write is on its way once the coins are taken).</summary>
    private async Task StoredWithin(string id, string key, string part, double seconds = 20)
    {
        // On timeout the loop breaks instead of throwing, so the assertion at the end fails with
        // the value that was actually stored; a missing key counts as empty text there.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        string? stored;
        while ((stored = server.UserData(id).GetValueOrDefault(key)) is null || !stored.Contains(part))
        {
            if (DateTime.UtcNow > end) break;
            await Task.Delay(20);
        }
        Assert.Contains(part, stored ?? "");
    }

    private static async Task BuyPacks(TestClient c)
    {
        // The expected balance is counted down from the starting coins. Waiting for the exact
        // amount after each purchase confirms its price and keeps the second from starting before
        // the first is paid.
        int coins = await c.Read(PlayerActions.Coins);
        await c.Tap("ShopButton");
        await c.Tap(w => w.Find("ShopScreen")?.Descendants().FirstOrDefault(o => o.GetComponent<ChatShopController>() is { index: PhrasePack })?.Find("BuyButton"),
            "the buy button of phrase pack " + PhrasePack);
        await c.Tap("ConfirmPurchaseButton");
        coins -= StaticStrings.chatPrices[PhrasePack];
        await c.Until(w => PlayerActions.Coins(w) == coins, 10, "the phrase pack's price to be taken");
        await c.Tap(w => w.Find("ShopScreen")?.Find("Tab2"), "the emoji tab");
        await c.Tap(w => w.Find("ShopScreen")?.Find("EmojiPack" + EmojiShopIndex)?.Find("BuyButton"), "the buy button of emoji pack " + EmojiShopIndex);
        await c.Tap("ConfirmPurchaseButton");
        coins -= StaticStrings.emojisPrices[EmojiShopIndex];
        await c.Until(w => PlayerActions.Coins(w) == coins, 10, "the emoji pack's price to be taken");
        await c.Do(w => w.Input.Press(Key.Escape));
        // The shop must be closed before the caller goes on to choose a table in the menu.
        await c.Until(w => w.Find("ShopScreen") is { ActiveSelf: false }, 10, "the shop to close");
    }

    [Fact]
    public async Task A_bought_phrase_and_a_bought_emoji_show_in_the_senders_bubble_on_both_screens()
    {
        using var a = PlayerActions.Guest("ChatA", server.Address, 20);
        using var b = PlayerActions.Guest("ChatB", server.Address, 20);
        await Task.WhenAll(a.StartAsync(), b.StartAsync());
        await a.Until(PlayerActions.AtMenu, 60, "A at the menu");
        await b.Until(PlayerActions.AtMenu, 60, "B at the menu");
        var idA = (await a.Read(Probe.PlayerId))!;
        var idB = (await b.Read(Probe.PlayerId))!;
        await BuyPacks(a);
        // The index is searched for together with its quotes, so that '0' is not found inside a
        // '10'.
        await StoredWithin(idA, MyPlayerData.ChatsKey, "'" + PhrasePack + "'");
        await StoredWithin(idA, MyPlayerData.EmojiKey, "'" + EmojiShopIndex + "'");

        // Both take the same table (Master, two players, 2000); the first waits on a slow clock for the second.
        await a.ChooseTable("TwoPlayerMenuButton", "Toggles2", 1);
        // Bots take the free seat after five of A's seconds. At speed 20 that is a quarter of a
        // real second, at speed 1 it is five, enough to see A alone, and at WaitingSpeed 0.1 it is
        // fifty, longer than the 30 second wait for B's arrival.
        a.Speed = 1;
        await a.DeclineTheSix();
        await a.Until(Probe.InRoomAlone, 30, "A alone in its room");
        a.Speed = Meeting.WaitingSpeed;
        await b.ChooseTable("TwoPlayerMenuButton", "Toggles2", 1);
        await b.DeclineTheSix();
        await a.Until(w => Probe.PlayersInRoom(w) == 2, 30, "B in A's room");
        a.Speed = b.Speed = 4;
        await a.Until(Probe.MatchRunning, 60, "A's match running");
        await b.Until(Probe.MatchRunning, 60, "B's match running");

        // Put in place before the first chat message so that none is missed. From here on
        // Probe.Relay cannot be used on A, because it casts the registered IRoomEvents to
        // RoomEventRelay and would meet the recorder.
        var sent = new RaisedEvents(await a.Read(w => w.Get<IRoomEvents>()));
        await a.Do(w => w.Set<IRoomEvents>(sent));

        // A phrase of the bought pack.
        await a.Tap(ChatWindowBuilder.ButtonName);
        await a.Tap(w => PhraseButton(w, BoughtPhrase), "the bought phrase in the chat window");
        // B must show the phrase in the bubble of A's id, with the picture hidden; the next check
        // makes sure that no other player's bubble opened with it.
        await b.Until(w => Bubbles(w, idA).Of is { Shown: true, TextShown: true, PictureShown: false } s && s.Text == BoughtPhrase, 10, "A's phrase in A's bubble on B");
        Assert.False((await b.Read(w => Bubbles(w, idA))).OthersShown);
        var own = await a.Read(w => Bubbles(w, idA));
        Assert.Equal(BoughtPhrase, own.Of.Text);
        Assert.False(own.OthersShown);
        // Sending closes the chat window, which is why the button is tapped again before the
        // emoji.
        Assert.False(await a.Read(w => w.Find(ChatWindowBuilder.WindowName)!.ActiveSelf));

        // An emoji of the bought pack, once the phrase bubbles are gone.
        await a.Until(w => !Bubbles(w, idA).Of.Shown, 10, "A's own bubble to go");
        await b.Until(w => !Bubbles(w, idA).Of.Shown, 10, "A's bubble on B to go");
        await a.Tap(ChatWindowBuilder.ButtonName);
        await a.Tap(w => EmojiButton(w, BoughtEmoji), "the bought emoji in the chat window");
        await b.Until(w => Bubbles(w, idA).Of is { Shown: true, TextShown: false, PictureShown: true } s && s.Picture == EmojiPicture(w, BoughtEmoji),
            10, "A's emoji in A's bubble on B");
        Assert.False((await b.Read(w => Bubbles(w, idA))).OthersShown);
        Assert.True(await a.Read(w => Bubbles(w, idA).Of.Picture == EmojiPicture(w, BoughtEmoji)));

        // Each event's content is the phrase or emoji number, a semicolon and the sender's id, for
        // example "17;" and A's id. Comparing the whole list also proves the order and that
        // nothing was sent twice.
        Assert.Equal(new (byte, object?)[]
        {
            (ChatEvents.ChatCode, BoughtPhrase + ";" + idA),
            (ChatEvents.EmojiCode, BoughtEmoji + ";" + idA),
        }, sent.Chat);
        // B, who sent nothing, shows nothing in its own bubble.
        Assert.False(await b.Read(w => Bubbles(w, idB).Of.Shown));
        Honest.AssertNothingDropped(a, b);
    }

    [Fact]
    public async Task An_offline_match_sends_no_chat_but_shows_the_own_bubble()
    {
        using var c = PlayerActions.Guest("ChatOffline", server.Address, 20);
        await c.StartAsync();
        await c.Until(PlayerActions.AtMenu, 60, "the menu");
        var id = (await c.Read(Probe.PlayerId))!;
        await c.PlayFriendlyAgainstTheComputer();
        await c.Until(Probe.MatchRunning, 60, "the offline match running");
        c.Speed = 4;
        var sent = new RaisedEvents(await c.Read(w => w.Get<IRoomEvents>()));
        await c.Do(w => w.Set<IRoomEvents>(sent));

        // Taken from chatMessages, not from the extended list that is sold, so no purchase is
        // needed.
        var phrase = StaticStrings.chatMessages[0];
        await c.Tap(ChatWindowBuilder.ButtonName);
        await c.Tap(w => PhraseButton(w, phrase), "a free phrase");
        await c.Until(w => Probe.Match(w)!.Me!.ChatBubble!.ActiveSelf, 10, "the own bubble");
        Assert.Equal(phrase, await c.Read(w => Bubble(Probe.Match(w)!.Me!).Text));
        await c.Tap(ChatWindowBuilder.ButtonName);
        await c.Tap(w => EmojiButton(w, 3), "a free emoji");
        await c.Until(w => Bubble(Probe.Match(w)!.Me!) is { Shown: true, PictureShown: true }, 10, "the own emoji bubble");

        // Both bubbles have shown by now, so an empty record means they were filled on the client
        // without a room event.
        Assert.Empty(sent.Chat);
        // Confirms that this was the truly offline kind of match; the staked table against the
        // computer has offlineMode false.
        Assert.True(await c.Read(w => GameManager.For(w).offlineMode));
        Assert.Contains("Button Clicked " + phrase, c.Log.Lines);
        Assert.Equal(id, await c.Read(Probe.PlayerId));
    }
}
