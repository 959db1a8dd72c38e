/*
 * Builds the shop layer in code the first time it is opened and reuses it while it lives under its
 * parent. The tab controller's TabSelected event switches the pages and recolours the tab labels.
 * The two pack pages hand their lists a factory that makes one wired card; a card's buy button
 * goes to the shared PurchaseConfirmation, which runs the purchase at once or holds it until "Buy"
 * is pressed. OwnedPackLook sits on the same card, polls the entry and restyles the button once
 * the purchase is stored.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>
/// The shop: free coins (a rewarded video, the fortune wheel), the chat phrase packs and the emoji packs,
/// each pack with its samples, its price and a buy button that turns into "Owned".
/// </summary>
public static class ShopScreen
{
    public const string ObjectName = "ShopScreen";
    /// <summary>
    /// These indices address TabNames, the pages in Build and the icons in BuildTabs, so a tab that
    /// is added or moved has to change in all of them together.
    /// </summary>
    public const int CoinsTab = 0, ChatsTab = 1, EmojiTab = 2;
    public static readonly string[] TabNames = { "Free coins", "Chat phrases", "Emoji" };
    /// <summary>The names of the sold emoji packs, by shop index (pack index − 1).</summary>
    public static readonly string[] EmojiPackNames = { "Animals", "Party", "Gestures", "Sports", "Sky" };

    private static readonly Vec2 EntrySize = new(384, 250);

    /// <summary>Opens the shop over <paramref name="parent"/> at <paramref name="tab"/> (0 free coins, 1 chat phrases, 2 emoji); built on first use.</summary>
    public static ChangeStoreTabsColor Open(ScreenObject parent, int tab)
    {
        using var _ = parent.World.Enter();
        // A layer that is still found by name but already destroyed counts as absent, so a new one
        // is built instead of the dead one being shown.
        var root = parent.Child(ObjectName) is { Destroyed: false } existing ? existing : Build(parent);
        root.SetActive(true);
        root.SetAsLastSibling();
        var tabs = root.GetComponent<ChangeStoreTabsColor>()!;
        // Build selects no tab, so the choice of the visible page is left to this call. The index
        // is clamped: 7 opens the emoji tab and -1 the free coins.
        tabs.SetSelectectedTab(Math.Clamp(tab, 0, TabNames.Length - 1));
        return tabs;
    }

    /// <summary>
    /// Hides the layer without destroying it; when no shop was built under this parent, nothing
    /// happens.
    /// </summary>
    public static void Close(ScreenObject parent) => parent.Child(ObjectName)?.SetActive(false);

    private static ScreenObject Build(ScreenObject parent)
    {
        var root = EconomyLook.Layer(parent, ObjectName, backdrop: true);
        var (back, _) = EconomyLook.Header(root, "SHOP");
        back.OnClick(() => root.SetActive(false));
        root.AddComponent<BackKeyCloses>();
        var coins = EconomyLook.CoinsPill(root, "CoinsPill", new Vec2(1126, 56), 240).GameObject;
        // The counter looks for a Label on its own object, so it goes on the pill's text; the
        // anchoring below goes to the parent, so that the pill moves as a whole.
        coins.AddComponent<ProfileCoinsCounter>();
        coins.Parent!.Anchored(new Vec2(1, 0));

        var pages = new ScreenObject[TabNames.Length];
        for (int i = 0; i < pages.Length; i++) pages[i] = root.CreateChild("Page" + i, new Vec2(0, 172), new Vec2(1280, 544), Vec2.Zero);
        // Both dialogs have to exist before the pages, because the buy handlers and entries made
        // there hold on to them.
        var notEnough = NotEnoughCoinsDialog(root, parent);
        var confirm = PurchaseConfirmation.Build(root);

        BuildCoinsPage(pages[CoinsTab], parent);
        BuildChatsPage(pages[ChatsTab], notEnough.Root, confirm);
        BuildEmojiPage(pages[EmojiTab], notEnough.Root, confirm);

        // The controller comes before its tabs, as the tab buttons and the label colouring capture
        // it; the finished panels are handed to it afterwards.
        var tabs = root.AddComponent<ChangeStoreTabsColor>();
        tabs.tabs = BuildTabs(root, tabs);
        tabs.TabSelected += index => { for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index); };
        // The tab bar joined the root after the dialogs, so both are raised again to lie over it,
        // with the confirmation topmost.
        notEnough.Root.SetAsLastSibling();
        confirm.Dialog.Root.SetAsLastSibling();
        return root;
    }

    /// <summary>
    /// Returns the tab faces for the controller to use; the label colours are handled here, through
    /// TabSelected.
    /// </summary>
    private static Panel[] BuildTabs(ScreenObject root, ChangeStoreTabsColor controller)
    {
        var size = new Vec2(250, 54);
        // Three tabs of 250 plus 16 make the bar 766 wide, which leaves 8 at either end. The tab
        // centres fall at 133, 383 and 633, and trimming 6 off the width of a tab keeps neighbours
        // apart.
        var bar = UiKit.Panel(root, "Tabs", new Vec2(640, 128), new Vec2(size.X * TabNames.Length + 16, size.Y + 12), new Color(20, 8, 30, 110), 33).GameObject
            .Anchored(new Vec2(0.5f, 0.25f));
        var faces = new Panel[TabNames.Length];
        var labels = new Label[TabNames.Length];
        string[] icons = { "coins", "chat", "emoji" };
        for (int i = 0; i < TabNames.Length; i++)
        {
            // A C# for loop has one variable for all its rounds, so without this copy every button
            // would select index 3, the value left after the loop.
            int tab = i;
            var o = bar.CreateChild("Tab" + i, new Vec2(8 + size.X * (i + 0.5f), (size.Y + 12) / 2), size - new Vec2(6, 0));
            var face = o.AddComponent<Panel>();
            face.Fill = Theme.CardLight; face.CornerRadius = size.Y / 2;
            var button = o.AddComponent<Button>();
            button.ClickSound = SoundLibrary.Click;
            button.AddListener(() => controller.SetSelectectedTab(tab));
            UiIcons.Create(o, icons[i], new Vec2(40, size.Y / 2), 26, Theme.Text);
            labels[i] = UiKit.Text(o, "Label", TabNames[i], new Vec2(62, size.Y / 2), new Vec2(size.X - 80, 34), 22, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
            faces[i] = face;
        }
        controller.TabSelected += index => { for (int i = 0; i < labels.Length; i++) labels[i].Color = i == index ? Theme.Gold : Theme.Text; };
        return faces;
    }

    // ---- pages ----

    private static ScreenObject Grid(ScreenObject page)
    {
        var grid = page.CreateChild("Entries", new Vec2(640, 270), new Vec2(1240, 540));
        var layout = grid.AddComponent<GridLayout>();
        // Three cells of 384 with two gaps of 22 take 1196 of the 1240 width, and two rows of 250
        // with a gap of 14 take 514 of the 540 height. A change to EntrySize has to keep within
        // that.
        layout.CellSize = EntrySize; layout.Spacing = new Vec2(22, 14); layout.Columns = 3; layout.Padding = 0;
        return grid;
    }

    /// <summary>
    /// Prepares the list and its card factory only; a card comes into being when the list calls the
    /// template with a parent.
    /// </summary>
    private static void BuildChatsPage(ScreenObject page, ScreenObject notEnough, PurchaseConfirmation confirm)
    {
        var grid = Grid(page);
        var list = page.AddComponent<AddChatBubbles>();
        list.parent = grid;
        list.template = parentOfEntry =>
        {
            var card = EntryCard(parentOfEntry, "ChatPack", out var name, out var price, out var buy);
            var entry = card.AddComponent<ChatShopController>();
            entry.chatName = name; entry.priceText = price; entry.button = buy.Button; entry.buttonText = buy.Label;
            entry.notEnoughCoinsDialog = notEnough;
            // The purchase is passed on as a delegate, not run here: Ask calls it directly when
            // coins are short, otherwise Confirm does.
            buy.OnClick(() => confirm.Ask(entry, entry.buyChat));
            // This must sit on the same object as the entry, because Confirm looks it up there to
            // announce the purchase.
            card.AddComponent<OwnedPackLook>().Bind(entry, buy);
            var bubbles = new ScreenObject[6];
            // Three rows of two between the name and the price row, each tail in the gap under its bubble.
            for (int k = 0; k < 6; k++)
            {
                // Bubble 3, for example, is column 1 of row 1 and lands at (196, 96). A width of
                // 164 in steps of 172 leaves 8 between columns and ends at 360, 24 short of the
                // card's right edge; odd bubbles are mirrored.
                var at = new Vec2(24 + (k % 2) * 172, 54 + (k / 2) * 42);
                bubbles[k] = SampleBubble(card, "Bubble" + k, at, new Vec2(164, 31), k % 2 == 1);
            }
            entry.bubbles = bubbles;
            card.Name = "ChatPack" + list.entries.Count;
            return entry;
        };
    }

    private static void BuildEmojiPage(ScreenObject page, ScreenObject notEnough, PurchaseConfirmation confirm)
    {
        var grid = Grid(page);
        var list = page.AddComponent<AddEmojiBubbles>();
        list.parent = grid;
        list.template = parentOfEntry =>
        {
            // The card being made is not in the list yet, so the count is its own index: with
            // three packs listed, this is index 3, "Sports".
            int shopIndex = list.entries.Count;
            var card = EntryCard(parentOfEntry, "EmojiPack" + shopIndex, out var name, out var price, out var buy);
            var entry = card.AddComponent<EmojiShopController>();
            entry.chatName = name; entry.priceText = price; entry.button = buy.Button; entry.buttonText = buy.Label;
            entry.notEnoughCoinsDialog = notEnough;
            // A pack beyond the listed names still gets a title: index 5 becomes "Pack 6".
            name.Text = shopIndex < EmojiPackNames.Length ? EmojiPackNames[shopIndex] : "Pack " + (shopIndex + 1);
            buy.OnClick(() => confirm.Ask(entry, entry.buyEmoji));
            card.AddComponent<OwnedPackLook>().Bind(entry, buy);
            var pictures = card.CreateChild("Pictures", new Vec2(EntrySize.X / 2, 118), new Vec2(EntrySize.X - 28, 116));
            var layout = pictures.AddComponent<GridLayout>();
            // Six pictures of 52 with gaps of 8 take 352 of the 356 width, and two rows take 114
            // of the 116 height, so a card has room for twelve.
            layout.CellSize = new Vec2(52, 52); layout.Spacing = new Vec2(8, 10); layout.Columns = 6;
            entry.parent = pictures;
            entry.emojiTemplate = p =>
            {
                var image = p.CreateChild("Emoji", Vec2.Zero, new Vec2(52, 52)).AddComponent<Image>();
                image.PreserveAspect = true; image.RaycastTarget = false;
                return image;
            };
            return entry;
        };
    }

    /// <summary>
    /// The three cards are centred 406 apart, their width of 384 plus a gap of 22. The shop's
    /// parent is passed in because the wheel screen opens over it and the collection buttons find
    /// the shop through it.
    /// </summary>
    private static void BuildCoinsPage(ScreenObject page, ScreenObject shopParent)
    {
        var size = new Vec2(384, 420);
        var video = OfferCard(page, "VideoOffer", new Vec2(640 - 406, 250), size, "Watch a video",
            "Watch a short video and earn " + EconomyLook.Grouped(StaticStrings.rewardForVideoAd) + " coins.", ArtLibrary.CoinStack);
        var amount = UiKit.Text(video, "Reward", "+" + StaticStrings.rewardForVideoAd, new Vec2(size.X / 2, 270), new Vec2(300, 56), 48, Theme.Gold, bold: true);
        amount.Shadow = true;
        UiKit.Button(video, "WatchButton", "Watch video", new Vec2(size.X / 2, 360), new Vec2(300, 72), ButtonStyle.Primary, "video").OnClick(() =>
        {
            var world = video.World;
            // The ads controller is looked up at the press, not when the page is built; without
            // one the player gets the failure toast.
            if (IronSourceAdsController.For(world) is { } ads) ads.showRewardedVideoMenuCoins();
            else RewardGUIToast.Create(world).showToastFailed();
        });

        var wheel = OfferCard(page, "WheelOffer", new Vec2(640, 250), size, "Fortune wheel", "A free spin every period, and coin prizes on every sector.", ArtLibrary.Wheel(8));
        UiKit.Button(wheel, "WheelButton", "Spin the wheel", new Vec2(size.X / 2, 360), new Vec2(300, 72), ButtonStyle.Secondary, "wheel")
            .OnClick(() => FortuneWheelScreen.Open(shopParent));

        var packs = OfferCard(page, "PacksOffer", new Vec2(640 + 406, 250), size, "Your collection", "", ArtLibrary.Emoji[3]);
        var owned = UiKit.Text(packs, "Owned", "", new Vec2(size.X / 2, 262), new Vec2(size.X - 50, 90), 24, Theme.Text, bold: true);
        owned.Wrap = true;
        // The label starts empty and is written by this behaviour.
        owned.GameObject.AddComponent<OwnedPacksText>();
        var tabs = new[] { ("Phrases", ChatsTab, ButtonStyle.Outline), ("Emoji", EmojiTab, ButtonStyle.Outline) };
        for (int i = 0; i < tabs.Length; i++)
        {
            var (label, tab, style) = tabs[i];
            // The tab controller is added to the shop only after this page is built, so the button
            // finds it when pressed. Since label, tab and style are declared inside the loop, the
            // two handlers keep their own tab.
            UiKit.Button(packs, "Open" + label, label, new Vec2(size.X / 2 + (i == 0 ? -78 : 78), 360), new Vec2(144, 60), style)
                .OnClick(() => shopParent.Child(ObjectName)?.GetComponent<ChangeStoreTabsColor>()?.SetSelectectedTab(tab));
        }
    }

    // ---- pieces ----

    private static ScreenObject EntryCard(ScreenObject parent, string name, out Label title, out Label price, out UiButton buy)
    {
        var card = UiKit.Card(parent, name, Vec2.Zero, EntrySize).GameObject;
        // Title and price start empty: the caller gets the labels and connects them to the entry,
        // which knows the pack.
        title = UiKit.Text(card, "Name", "", new Vec2(24, 30), new Vec2(EntrySize.X - 48, 36), 27, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var pill = UiKit.Panel(card, "Price", new Vec2(24, 214), new Vec2(150, 44), new Color(20, 8, 30, 130), 22, pivot: new Vec2(0, 0.5f)).GameObject;
        UiKit.Coin(pill, "Coin", new Vec2(22, 22), 32);
        price = UiKit.Text(pill, "PriceText", "", new Vec2(44, 22), new Vec2(100, 32), 23, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        // The centre at 384 - 24 - 80 = 280 puts the button's right edge at 360, the same 24 from
        // the border as the price pill on the left.
        buy = UiKit.Button(card, "BuyButton", ShopEntry.BuyText, new Vec2(EntrySize.X - 24 - 80, 214), new Vec2(160, 50), ButtonStyle.Primary, "cart");
        return card;
    }

    /// <summary>A speech bubble with one phrase in its first child label.</summary>
    public static ScreenObject SampleBubble(ScreenObject parent, string name, Vec2 topLeft, Vec2 size, bool mirrored)
    {
        var bubble = UiKit.Panel(parent, name, topLeft, size, Palette.Cream, size.Y / 2, pivot: Vec2.Zero);
        bubble.ShadowSize = 6; bubble.ShadowOffset = new Vec2(0, 2);
        var o = bubble.GameObject;
        // The text keeps clear of the round ends, so a long phrase shrinks rather than touching the edge.
        var text = UiKit.Text(o, "Text", "", new Vec2(size.X / 2, size.Y / 2), new Vec2(size.X - size.Y, size.Y - 8), 16, Palette.Ink, bold: true);
        // The font may shrink from 16 down to 10 to fit a long phrase into the narrowed width, 133
        // for a bubble of 164 by 31.
        text.MinFontSize = 10;
        // A 10 by 10 square turned by 45 degrees reaches about 7 from its centre. With the centre
        // 1 above the lower edge, some 6 of it show below the bubble, which fits the gap of 11
        // between the rows in the shop.
        var tail = UiKit.Panel(o, "Tail", new Vec2(mirrored ? size.X - 18 : 18, size.Y - 1), new Vec2(10, 10), Palette.Cream, 2);
        tail.GameObject.Rotation = 45;
        // As first sibling the tail is behind the text.
        tail.GameObject.SetAsFirstSibling();
        return o;
    }

    private static ScreenObject OfferCard(ScreenObject page, string name, Vec2 centre, Vec2 size, string title, string line, Picture picture)
    {
        var card = UiKit.Card(page, name, centre, size).GameObject;
        Backdrop.Light(card, "Glow", new Vec2(size.X / 2, 110), 300, Theme.Accent, 0.22f);
        EconomyLook.Picture(card, "Picture", picture, new Vec2(size.X / 2, 104), 136);
        UiKit.Text(card, "Title", title, new Vec2(size.X / 2, 196), new Vec2(size.X - 40, 40), 30, Theme.Text, bold: true);
        // The collection card passes an empty line and fills this space with its own pack counts,
        // so no label is made for it.
        if (line.Length > 0)
        {
            var l = UiKit.Text(card, "Line", line, new Vec2(size.X / 2, 236), new Vec2(size.X - 50, 48), 20, Theme.TextDim);
            l.Wrap = true;
        }
        return card;
    }

    /// <summary>A closed "not enough coins" dialog over the shop, offering the ways to more coins.</summary>
    public static UiDialog NotEnoughCoinsDialog(ScreenObject shop, ScreenObject shopParent)
    {
        var size = new Vec2(560, 400);
        var dialog = UiKit.Dialog(shop, "NotEnoughCoinsDialog", "Not enough coins", size);
        EconomyLook.Picture(dialog.Card, "Coins", ArtLibrary.CoinStack, new Vec2(size.X / 2, 142), 110);
        var text = UiKit.Text(dialog.Card, "Text", "You need more coins for this. Watch a video or spin the wheel to get some.",
            new Vec2(size.X / 2, 236), new Vec2(size.X - 80, 60), 21, Theme.TextDim);
        text.Wrap = true;
        UiKit.Button(dialog.Card, "VideoButton", "+" + StaticStrings.rewardForVideoAd + " coins", new Vec2(size.X / 2 - 130, 332), new Vec2(230, 64), ButtonStyle.Primary, "video").OnClick(() =>
        {
            // The dialog goes away before the video or the wheel is opened, so the player does not
            // come back to it.
            dialog.Hide();
            if (IronSourceAdsController.For(shop.World) is { } ads) ads.showRewardedVideoMenuCoins();
            else RewardGUIToast.Create(shop.World).showToastFailed();
        });
        UiKit.Button(dialog.Card, "WheelButton", "Spin", new Vec2(size.X / 2 + 130, 332), new Vec2(230, 64), ButtonStyle.Secondary, "wheel").OnClick(() =>
        {
            dialog.Hide();
            FortuneWheelScreen.Open(shopParent);
        });
        return dialog;
    }
}

/// <summary>Shows how many phrase and emoji packs the player owns, as the profile says now.</summary>
public sealed class OwnedPacksText : Behaviour
{
    /// <summary>
    /// Counts afresh in each update, so a new pack shows up without any event. The lengths of
    /// chatNames and emojisPrices set the range of indices asked about, starting at 0, as well as
    /// the totals shown.
    /// </summary>
    public override void Update()
    {
        var record = GameManager.For(World).myPlayerData;
        int chats = Enumerable.Range(0, StaticStrings.chatNames.Length).Count(record.HasChatPack);
        int emoji = Enumerable.Range(0, StaticStrings.emojisPrices.Length).Count(record.HasEmojiPack);
        if (GameObject.GetComponent<Label>() is { } l)
            l.Text = $"{chats} of {StaticStrings.chatNames.Length} phrase packs\n{emoji} of {StaticStrings.emojisPrices.Length} emoji packs";
    }
}

/// <summary>
/// The question before a pack is bought: its name and price, "Buy" or "Cancel". A player whose coins do not
/// reach the price is not asked: the purchase goes ahead at once and answers with the not-enough-coins dialog.
/// </summary>
public sealed class PurchaseConfirmation
{
    public const string Title = "Buy this pack?";
    /// <summary>
    /// The purchase waiting for an answer. Ask sets both fields together and Confirm clears both;
    /// "Cancel" only hides the dialog, and the next Ask overwrites them.
    /// </summary>
    private Action? _buy;
    private ShopEntry? _entry;

    private PurchaseConfirmation(UiDialog dialog, Label question, Label price)
    {
        Dialog = dialog; Question = question; Price = price;
    }

    public UiDialog Dialog { get; }
    public Label Question { get; }
    public Label Price { get; }

    public static PurchaseConfirmation Build(ScreenObject shop)
    {
        var size = new Vec2(560, 380);
        var dialog = UiKit.Dialog(shop, "PurchaseConfirmDialog", Title, size);
        float x = size.X / 2;
        var question = UiKit.Text(dialog.Card, "Question", "", new Vec2(x, 128), new Vec2(size.X - 80, 40), Theme.BodySize + 2, Theme.Text, bold: true);
        var pill = UiKit.Panel(dialog.Card, "PricePill", new Vec2(x, 196), new Vec2(220, 60), new Color(20, 8, 30, 130), 30).GameObject;
        UiKit.Coin(pill, "Coin", new Vec2(32, 30), 42);
        var price = UiKit.Text(pill, "PriceText", "", new Vec2(62, 30), new Vec2(146, 44), 30, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        // Created before the "Buy" button, whose handler is this object's Confirm method.
        var confirmation = new PurchaseConfirmation(dialog, question, price);
        UiKit.Button(dialog.Card, "CancelPurchaseButton", "Cancel", new Vec2(x - 130, 302), new Vec2(230, 64), ButtonStyle.Outline).OnClick(dialog.Hide);
        UiKit.Button(dialog.Card, "ConfirmPurchaseButton", "Buy", new Vec2(x + 130, 302), new Vec2(230, 64), ButtonStyle.Primary, "cart")
            .OnClick(confirmation.Confirm);
        return confirmation;
    }

    /// <summary>Asks before <paramref name="buy"/> runs the purchase of <paramref name="entry"/>.</summary>
    public void Ask(ShopEntry entry, Action buy)
    {
        // An owned pack is ignored altogether: no question and no purchase.
        if (entry.IsOwned) return;
        // Coins equal to the price are enough to be asked: at a price of 500, a balance of 500
        // opens the dialog, while 499 goes straight to buy, which has to turn the purchase down
        // itself.
        if (GameManager.For(entry.World).myPlayerData.GetCoins() < entry.price) { buy(); return; }
        _entry = entry; _buy = buy;
        // Reads "The Party pack for", with the price in the pill below; an entry with no name
        // label or an empty one gives "This pack for".
        Question.Text = (entry.chatName?.Text is { Length: > 0 } name ? "The " + name + " pack" : "This pack") + " for";
        Price.Text = ShopEntry.PriceText(entry.price);
        Dialog.Show();
        // The button is found by the name given in Build, so the two strings must stay equal; if
        // it is not found, null is passed on.
        DialogFocus.MoveInto(entry.World, Dialog.Card.Find("ConfirmPurchaseButton")?.GetComponent<Button>());
    }

    private void Confirm()
    {
        // The pending purchase is taken out and cleared before it runs, so a second press finds
        // nothing to buy and only hides the dialog.
        var buy = _buy; var entry = _entry;
        _buy = null; _entry = null;
        Dialog.Hide();
        if (buy is null || entry is null) return;
        // Set before the purchase starts, because OwnedPackLook checks the flag just once, in the
        // update that first finds the pack owned.
        entry.GameObject.GetComponent<OwnedPackLook>()?.ExpectPurchase();
        buy();
    }
}

/// <summary>
/// How an owned pack looks: its buy button becomes a green "Owned" badge with a tick (not a greyed button);
/// right after a purchase the pack says "Pack unlocked!" and its card gives a short bounce.
/// </summary>
public sealed class OwnedPackLook : Behaviour
{
    public const string UnlockedText = "Pack unlocked!";
    private ShopEntry? _entry;
    private UiButton? _buy;
    /// <summary>
    /// _shownOwned stays set once the badge is drawn; _expecting is raised by a confirmed purchase
    /// and dropped when its success is announced.
    /// </summary>
    private bool _shownOwned, _expecting;

    public void Bind(ShopEntry entry, UiButton buy)
    {
        _entry = entry; _buy = buy;
        // Dimming starts switched off, so a pack owned from the beginning is not greyed; Update
        // switches it on for a pack still for sale.
        buy.Button.DimWhenDisabled = false;
    }

    /// <summary>A confirmed purchase is on its way: its success is announced.</summary>
    public void ExpectPurchase() => _expecting = true;

    public override void Update()
    {
        if (_entry is null || _buy is null) return;
        // Ownership alone is not enough: the save must be over and the entry must have written
        // "Owned" on its button, so the green badge does not appear around an older text. An entry
        // without a button label does not get past this test.
        bool owned = _entry.IsOwned && !_entry.IsSaving && _entry.buttonText?.Text == ShopEntry.OwnedText;
        if (!owned)
        {
            // Still for sale (or the purchase is being stored): the disabled button dims as usual.
            _buy.Button.DimWhenDisabled = true;
            return;
        }
        // Restyling and announcing happen once per card; later updates stop here.
        if (_shownOwned) return;
        _shownOwned = true;
        ShowOwned();
        // A pack that was owned before gets its badge silently; only a confirmed purchase brings
        // the toast and the bounce.
        if (!_expecting) return;
        _expecting = false;
        UiKit.Toast(World, UnlockedText);
        if (!AccessibilitySettings.ReduceMotion(World))
            Tween.Value(0, 1, 0.45f, t => GameObject.Scale = Vec2.One * (1 + 0.06f * MathF.Sin(t * MathF.PI)), Ease.QuadOut, GameObject);
    }

    private void ShowOwned()
    {
        var b = _buy!;
        b.Button.DimWhenDisabled = false;
        if (b.Face is { } face)
        {
            face.Fill = Palette.Green.Shade(0.1f); face.FillBottom = Palette.Green.Shade(-0.12f);
            face.ShadowColor = Palette.Green.Shade(-0.45f);
        }
        b.Label.Color = Color.White;
        // The picture is swapped only if the button has a child named "Icon" with an Image;
        // otherwise the colours alone mark the pack.
        if (b.Root.Child("Icon") is { } icon && icon.GetComponent<Image>() is { } image)
        {
            image.Sprite = ArtLibrary.Icon("check");
            image.Tint = Color.White;
        }
    }
}
