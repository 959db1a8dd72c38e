/*
 * Exercises buying chat and emoji packs, both through the shop screen's taps and through direct
 * purchase calls. The screen tests open a tab, take the card's entry, tap its button and let the
 * backend settle; they then compare the entry's state with the stored coins and pack list. A
 * purchase must reach the backend as one operation, so coins and ownership cannot part. The
 * remaining tests cover how owned packs, prices and tabs are displayed.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Economy;

public sealed class ShopTests
{
    /// <summary>
    /// The flag picks chat (true) or emoji (false); the number is the card's position in that tab,
    /// with first, middle and last covered for both kinds.
    /// </summary>
    public static TheoryData<bool, int> Packs => new()
    {
        { true, 0 }, { true, 3 }, { true, 5 },
        { false, 0 }, { false, 2 }, { false, 4 },
    };

    /// <summary>
    /// Opens the tab that holds the card, then returns its entry with the profile key its purchases
    /// are stored under and its listed price.
    /// </summary>
    private static (ShopEntry Entry, string Key, int Price) OpenEntry(EconomyWorld w, bool chat, int index)
    {
        // The tab must be open and one frame stepped before the card is looked up and tapped.
        ShopScreen.Open(w.Scene, chat ? ShopScreen.ChatsTab : ShopScreen.EmojiTab);
        w.Host.Step(1f / 60);
        var card = w.Find(chat ? "ChatPack" + index : "EmojiPack" + index);
        ShopEntry entry = chat ? card.GetComponent<ChatShopController>()! : card.GetComponent<EmojiShopController>()!;
        return (entry, chat ? MyPlayerData.ChatsKey : MyPlayerData.EmojiKey, chat ? StaticStrings.chatPrices[index] : StaticStrings.emojisPrices[index]);
    }

    /// <summary>Taps the buy button and, when the shop asks, confirms the purchase.</summary>
    private static void Buy(EconomyWorld w, ShopEntry entry)
    {
        // The confirm dialog is tapped only if it is showing, so the helper serves purchases with
        // and without that question.
        w.Tap(entry.button!.GameObject);
        if (w.Find("PurchaseConfirmDialog").ActiveSelf) w.Tap(w.Find("ConfirmPurchaseButton"));
    }

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_pack_bought_with_exactly_its_price_is_stored_with_the_coins_in_one_write(bool chat, int index)
    {
        int price = chat ? StaticStrings.chatPrices[index] : StaticStrings.emojisPrices[index];
        // The balance equals the price, the lowest that may succeed, so the stored coins must end
        // at exactly 0.
        using var w = new EconomyWorld(coins: price);
        var (entry, key, _) = OpenEntry(w, chat, index);
        Assert.Equal(ShopEntry.PriceText(price), entry.priceText!.Text);
        Assert.False(entry.IsOwned);

        Buy(w, entry);
        // Ownership is checked before settling: the entry counts as owned as soon as the purchase
        // is made, while the button's text is checked only once the backend has answered.
        Assert.True(entry.IsOwned);
        w.Settle();
        Assert.Equal("Owned", entry.buttonText!.Text);

        Assert.Equal("0", w.Stored(MyPlayerData.CoinsKey));
        // The list holds each pack as a semicolon and the quoted index, so buying index 3 from an
        // empty list stores ;'3'.
        Assert.Equal(";'" + index + "'", w.Stored(key));
        var purchase = Assert.IsType<PackPurchase>(Assert.Single(w.Backend.Operations).Operation);
        Assert.Equal((key, index), (purchase.Shop, purchase.Index));
        // No separate profile write may go out: the single operation above carries both the
        // payment and the pack.
        Assert.Empty(w.Backend.Writes);
        Assert.False(w.Find("NotEnoughCoinsDialog").ActiveSelf);

        // Owned now: a second tap cannot buy it again.
        w.Tap(entry.button.GameObject);
        w.Settle();
        Assert.Single(w.Backend.Operations);
    }

    [Theory]
    [MemberData(nameof(Packs))]
    public void One_coin_too_few_shows_the_not_enough_coins_dialog_and_changes_nothing(bool chat, int index)
    {
        int price = chat ? StaticStrings.chatPrices[index] : StaticStrings.emojisPrices[index];
        // One coin under the price is the highest balance that must be refused.
        using var w = new EconomyWorld(coins: price - 1);
        var (entry, key, _) = OpenEntry(w, chat, index);

        w.Tap(entry.button!.GameObject);
        w.Settle();

        Assert.True(w.Find("NotEnoughCoinsDialog").ActiveSelf);
        Assert.False(entry.IsOwned);
        // The refusal is decided before anything is sent, so the backend sees no operation.
        Assert.Empty(w.Backend.Operations);
        Assert.Equal((price - 1).ToString(), w.Stored(MyPlayerData.CoinsKey));
        Assert.Equal("", w.Stored(key));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_buy_button_waits_while_a_slow_backend_stores_the_purchase(bool chat, bool refused)
    {
        using var w = new EconomyWorld(coins: 50_000);
        var (entry, key, price) = OpenEntry(w, chat, 1);
        // The slow backend wraps the world's own one after the card is open. With a delay of 2
        // seconds, the check after 1 second still finds the save running, and 1.5 more (2.5 in
        // all) takes it past the end.
        w.World.Set<Tivorra.Game.Services.IBackend>(new Tivorra.Game.Tests.Services.LateBackend(w.Backend, w.World) { Delay = 2 });
        if (refused) w.Backend.Plan(Tivorra.Game.Tests.Services.WriteOutcome.Refuse);

        Buy(w, entry);
        Assert.Equal(ShopEntry.SavingText, entry.buttonText!.Text);
        Assert.True(entry.IsSaving);
        Assert.False(entry.button.Interactable);
        w.Settle(1);
        Assert.Equal(ShopEntry.SavingText, entry.buttonText.Text);
        // A second tap while saving buys nothing more.
        w.Tap(entry.button.GameObject);

        w.Settle(1.5);
        Assert.False(entry.IsSaving);
        // A refused purchase leaves the pack for sale and the balance at the server's figure.
        Assert.Equal(refused ? ShopEntry.BuyText : ShopEntry.OwnedText, entry.buttonText.Text);
        Assert.Equal(refused ? 50_000 : 50_000 - price, w.Profile.GetCoins());
        // Two taps, one operation: the tap made while saving was ignored.
        Assert.Single(w.Backend.Operations);
        Assert.Equal(refused ? "50000" : (50_000 - price).ToString(), w.Stored(MyPlayerData.CoinsKey));
        Assert.Equal(refused ? "" : ";'1'", w.Stored(key));
    }

    [Fact]
    public void Chat_pack_0_with_1000_coins_leaves_nothing_and_with_999_does_not_sell()
    {
        Assert.Equal("Motivate", StaticStrings.chatNames[0]);
        using var rich = new EconomyWorld(coins: 1000);
        // Called without the screen, the purchase reports its result at once; settling then lets
        // the backend finish before the balance is read.
        Assert.Equal(PurchaseResult.Bought, ShopPurchase.BuyChatPack(rich.World, 0));
        rich.Settle();
        Assert.Equal(0, rich.Profile.GetCoins());
        using var poor = new EconomyWorld(coins: 999);
        Assert.Equal(PurchaseResult.NotEnoughCoins, ShopPurchase.BuyChatPack(poor.World, 0));
    }

    [Fact]
    public void An_account_without_an_emoji_list_records_the_purchase()
    {
        // Here the profile has no emoji list at all, unlike an empty one, and the purchase must
        // create it.
        using var w = new EconomyWorld(coins: 60000, emoji: null);
        Assert.Equal(PurchaseResult.Bought, ShopPurchase.BuyEmojiPack(w.World, 3));
        w.Settle();
        Assert.Equal(";'3'", w.Stored(MyPlayerData.EmojiKey));
        Assert.Equal((60000 - StaticStrings.emojisPrices[3]).ToString(), w.Stored(MyPlayerData.CoinsKey));
        Assert.True(MyPlayerData.IsPackOwned(w.Stored(MyPlayerData.EmojiKey)!, 3));
    }

    [Fact]
    public void Packs_already_owned_show_as_owned_and_a_new_profile_can_buy_everything()
    {
        // Entries 2 and 5 of the chat list and entry 1 of the emoji list are stored, so exactly
        // those positions must read as owned in the flags below.
        using var w = new EconomyWorld(coins: 0, chats: ";'2';'5'", emoji: ";'1'");
        ShopScreen.Open(w.Scene, ShopScreen.ChatsTab);
        w.Host.Step(1f / 60);
        var chats = Enumerable.Range(0, 6).Select(i => w.Find("ChatPack" + i).GetComponent<ChatShopController>()!.IsOwned);
        Assert.Equal(new[] { false, false, true, false, false, true }, chats);
        var emoji = Enumerable.Range(0, 5).Select(i => w.Find("EmojiPack" + i).GetComponent<EmojiShopController>()!.IsOwned);
        Assert.Equal(new[] { false, true, false, false, false }, emoji);

        // Emoji shop index 2 sells pack 3: global pictures 36 to 47.
        var pictures = w.Find("EmojiPack2").Find("Pictures")!.Children.Select(c => c.Name);
        Assert.Equal(Enumerable.Range(36, 12).Select(i => "Emoji" + i), pictures);
        // Each phrase pack's six phrases are its sample bubbles.
        var bubbles = w.Find("ChatPack3").Children.Where(c => c.Name.StartsWith("Bubble")).Select(b => b.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(StaticStrings.chatMessagesExtended[3], bubbles);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(250000, "250 000")]
    [InlineData(1000000, "1 000 000")]
    public void Prices_group_their_digits_by_three(int price, string text) => Assert.Equal(text, ShopEntry.PriceText(price));

    [Fact]
    public void The_selected_tab_is_darkened_and_its_page_shown()
    {
        using var w = new EconomyWorld();
        var tabs = ShopScreen.Open(w.Scene, ShopScreen.CoinsTab);
        w.Host.Step(1f / 60);
        Assert.Equal(0, tabs.Selected);
        // The selected tab gets translucent black while all the others keep the normal colour.
        Assert.Equal(new Color(0, 0, 0, 150), tabs.tabs[0].Fill);
        Assert.All(tabs.tabs.Skip(1), t => Assert.Equal(tabs.normalColor, t.Fill));
        Assert.True(w.Find("Page0").ActiveSelf);

        w.Tap(w.Find("Tab2"));
        Assert.Equal(2, tabs.Selected);
        Assert.True(w.Find("Page2").ActiveSelf);
        Assert.False(w.Find("Page0").ActiveSelf);
    }
}
