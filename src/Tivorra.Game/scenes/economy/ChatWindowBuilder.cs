using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Shop;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>The parts of a speech bubble: the bubble, its text part (a label inside) and its picture part.</summary>
public sealed record ChatBubbleParts(ScreenObject Bubble, ScreenObject Text, ScreenObject Picture);

/// <summary>
/// Builds the match's chat button and chat window: phrases at the left, the emoji of every pack the player
/// may use at the right, grouped by pack, both scrolling. <see cref="ChatWindowController"/> fills and runs it.
/// </summary>
public static class ChatWindowBuilder
{
    public const string WindowName = "ChatWindow", ButtonName = "ChatButton";
    /// <summary>The window: a compact column beside the board (over the right-hand side cards), so the board stays in view.</summary>
    public static readonly Vec2 WindowSize = new(304, 696);
    public static readonly Vec2 WindowCentre = new(1122, 360);
    /// <summary>The chat button's size where no other is given.</summary>
    public static readonly Vec2 ButtonSize = new(136, 26);
    private static readonly Vec2 PhraseSize = new(250, 44);
    private const float EmojiCell = 58;

    /// <summary>
    /// The chat button at <paramref name="buttonCentre"/> in <paramref name="buttonParent"/> (the scene when not
    /// given) and the closed window over <paramref name="parent"/>; the own bubble is <paramref name="ownBubble"/>
    /// (the local seat's).
    /// </summary>
    public static ChatWindowController Build(ScreenObject parent, Vec2 buttonCentre, ChatBubbleParts? ownBubble,
        ScreenObject? buttonParent = null, Vec2? buttonSize = null)
    {
        var controllerObject = parent.CreateChild("ChatWindowController", Vec2.Zero, Vec2.Zero);
        var controller = controllerObject.AddComponent<ChatWindowController>();

        var size = buttonSize ?? ButtonSize;
        var button = UiKit.Button(buttonParent ?? parent, ButtonName, ChatWindowController.ClosedText, buttonCentre, size, ButtonStyle.Secondary, "chat",
            Math.Min(22, size.Y * 0.5f));
        button.OnClick(controller.ShowHideChatWindow);
        controller.ChatButton = button.Root;

        // A tap beside the window closes it; nothing is dimmed, so the board and the clocks stay in plain view.
        var window = parent.CreateChild(WindowName, Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        window.AddComponent<ModalLayer>();
        var closeOutside = window.AddComponent<Button>();
        closeOutside.DimWhenDisabled = false; closeOutside.Focusable = false;
        closeOutside.AddListener(controller.CloseWindow);

        var card = UiKit.Card(window, "Card", WindowCentre, WindowSize).GameObject;
        card.AddComponent<BlocksTaps>();
        var cardButton = card.AddComponent<Button>(); // taps on the card itself do not close the window
        cardButton.DimWhenDisabled = false; cardButton.Focusable = false;
        UiIcons.Create(card, "chat", new Vec2(36, 40), 30, Theme.Gold);
        UiKit.Text(card, "Title", "CHAT", new Vec2(62, 40), new Vec2(160, 40), 28, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var close = EconomyLook.IconButton(card, "CloseButton", "close", new Vec2(WindowSize.X - 40, 40), 48);
        close.OnClick(controller.CloseWindow);

        float inner = WindowSize.X - 24;
        UiKit.Text(card, "PhrasesCaption", "PHRASES", new Vec2(22, 84), new Vec2(200, 24), 18, Theme.TextDim, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var phrases = Scroll(card, "Phrases", new Vec2(12, 100), new Vec2(inner, 300));
        var grid = phrases.CreateChild("Grid", Vec2.Zero, new Vec2(inner - 12, 10), Vec2.Zero);
        var gridLayout = grid.AddComponent<GridLayout>();
        gridLayout.CellSize = PhraseSize; gridLayout.Spacing = new Vec2(10, 8); gridLayout.Columns = 1; gridLayout.FitContent = true; gridLayout.Padding = 4;

        UiKit.Text(card, "EmojiCaption", "EMOJI", new Vec2(22, 422), new Vec2(200, 24), 18, Theme.TextDim, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var emoji = Scroll(card, "Emoji", new Vec2(12, 438), new Vec2(inner, WindowSize.Y - 450));
        var emojiList = emoji.CreateChild("Packs", Vec2.Zero, new Vec2(inner - 12, 10), Vec2.Zero);
        var flow = emojiList.AddComponent<PackFlowLayout>();
        flow.Cell = EmojiCell; flow.Columns = 4; flow.Spacing = 6; flow.HeaderHeight = 30;

        controller.gridView = grid;
        controller.horizontalEmojiView = emojiList;
        controller.phraseButtonTemplate = PhraseButton;
        controller.emojiButtonTemplate = EmojiButton;
        controller.emojiPackHeaderTemplate = (p, pack) =>
        {
            var header = UiKit.Text(p, "Pack" + pack, pack == 0 ? "Smileys" : ShopScreen.EmojiPackNames[Math.Min(pack - 1, ShopScreen.EmojiPackNames.Length - 1)],
                Vec2.Zero, new Vec2(WindowSize.X - 48, 28), 18, Theme.Gold, bold: true, TextAlign.Left, Vec2.Zero);
            header.GameObject.AddComponent<FullRow>();
        };
        controller.chatWindow = window;
        window.SetActive(false);

        if (ownBubble is not null)
        {
            controller.myChatBubble = ownBubble.Bubble;
            controller.myChatBubbleText = ownBubble.Text;
            controller.myChatBubbleImage = ownBubble.Picture;
        }
        return controller;
    }

    private static ScreenObject Scroll(ScreenObject card, string name, Vec2 topLeft, Vec2 size)
    {
        var well = UiKit.Panel(card, name, topLeft, size, new Color(20, 8, 30, 110), 18, pivot: Vec2.Zero).GameObject;
        var view = well.CreateChild("View", new Vec2(6, 6), size - new Vec2(12, 12), Vec2.Zero);
        view.AddComponent<ScrollView>();
        return view;
    }

    private static Button PhraseButton(ScreenObject parent)
    {
        var o = parent.CreateChild("Phrase", Vec2.Zero, PhraseSize);
        var face = o.AddComponent<Panel>();
        face.Fill = Palette.Cream; face.FillBottom = Palette.Cream.Shade(-0.08f); face.CornerRadius = PhraseSize.Y / 2;
        face.ShadowSize = 4; face.ShadowOffset = new Vec2(0, 3); face.ShadowColor = Theme.Shadow;
        var label = UiKit.Text(o, "Label", "", PhraseSize * 0.5f, PhraseSize - new Vec2(24, 10), 18, Palette.Ink, bold: true);
        label.MinFontSize = 11;
        var button = o.AddComponent<Button>();
        button.ClickSound = SoundLibrary.Message;
        return button;
    }

    private static Button EmojiButton(ScreenObject parent)
    {
        var o = parent.CreateChild("EmojiButton", Vec2.Zero, new Vec2(EmojiCell, EmojiCell));
        var face = o.AddComponent<Panel>();
        face.Fill = new Color(255, 255, 255, 16); face.CornerRadius = 14;
        EconomyLook.Picture(o, "Picture", ArtLibrary.Emoji[0], new Vec2(EmojiCell / 2, EmojiCell / 2), EmojiCell - 8);
        var button = o.AddComponent<Button>();
        button.ClickSound = SoundLibrary.Message;
        return button;
    }

    /// <summary>
    /// A speech bubble for a seat whose tail tip is at <paramref name="tip"/>, pointing down (or up) toward the
    /// seat; hidden until a message plays its animation.
    /// </summary>
    public static ChatBubbleParts Bubble(ScreenObject parent, string name, Vec2 tip, bool tailRight = false, bool tailUp = false)
    {
        var size = new Vec2(230, 84);
        var bubble = parent.CreateChild(name, tip, size, new Vec2(tailRight ? 0.85f : 0.15f, tailUp ? -0.1f : 1.1f));
        var face = UiKit.Panel(bubble, "Face", size * 0.5f, size, Palette.Cream, 28);
        face.ShadowSize = 16; face.ShadowOffset = new Vec2(0, 6); face.ShadowColor = Theme.Shadow;
        var tail = UiKit.Panel(bubble, "Tail", new Vec2(tailRight ? size.X * 0.85f : size.X * 0.15f, tailUp ? 2 : size.Y - 2), new Vec2(22, 22), Palette.Cream, 3);
        tail.GameObject.Rotation = 45;
        tail.GameObject.SetAsFirstSibling();
        var text = bubble.CreateChild("Text", size * 0.5f, size - new Vec2(28, 16));
        var label = text.AddComponent<Label>();
        label.FontSize = 26; label.Bold = true; label.Color = Palette.Ink; label.Wrap = true; label.MinFontSize = 12;
        var picture = bubble.CreateChild("Picture", size * 0.5f, new Vec2(74, 74));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true; image.RaycastTarget = false;
        picture.SetActive(false);
        bubble.SetActive(false);
        ChatBubbles.AddStandardAnimation(bubble.AddComponent<Animator>(), bubble);
        return new ChatBubbleParts(bubble, text, picture);
    }
}

/// <summary>Marks a child of a <see cref="PackFlowLayout"/> that takes a whole row (a pack's heading).</summary>
public sealed class FullRow : Component { }

/// <summary>
/// Lays its children out in rows of equal cells, a <see cref="FullRow"/> child starting a row of its own, and
/// grows to fit them (the emoji list of the chat window, pack by pack).
/// </summary>
public sealed class PackFlowLayout : Behaviour
{
    public float Cell = 58, Spacing = 5, HeaderHeight = 34;
    public int Columns = 6;

    // The run of cells is centred in the list's width.
    private float Inset => Math.Max(4, (GameObject.Size.X - Columns * Cell - (Columns - 1) * Spacing) / 2);

    public override void Start() => Arrange();
    public override void Update() => Arrange();

    public void Arrange()
    {
        float y = 0;
        int column = 0;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<FullRow>() is not null)
            {
                if (column > 0) { y += Cell + Spacing; column = 0; }
                if (y > 0) y += 6;
                child.Pivot = Vec2.Zero;
                child.Position = new Vec2(4, y);
                y += HeaderHeight;
                continue;
            }
            child.Pivot = Vec2.Half;
            child.Position = new Vec2(Inset + column * (Cell + Spacing) + Cell / 2, y + Cell / 2);
            if (++column == Columns) { column = 0; y += Cell + Spacing; }
        }
        if (column > 0) y += Cell + Spacing;
        GameObject.Size = GameObject.Size with { Y = y + 4 };
    }
}
