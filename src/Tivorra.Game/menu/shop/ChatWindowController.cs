using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>
/// The match's chat window: the free phrases and those of the packs owned, the emoji of the free pack and of
/// the packs owned, grouped by pack. A tap sends the phrase (event 175) or the emoji (event 176) to the other
/// players of the room, closes the window and shows the message in the local player's own bubble. Offline
/// nothing is sent; the own bubble still shows. Escape closes the open window. The window is filled once, from the profile as it is when
/// the match starts.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    public const string OpenText = "X", ClosedText = "CHAT";

    /// <summary>Where the phrase buttons go.</summary>
    public ScreenObject? gridView;
    /// <summary>Where the emoji buttons go.</summary>
    public ScreenObject? horizontalEmojiView;
    /// <summary>Makes a phrase button under the given parent; its first child label shows the phrase.</summary>
    public Func<ScreenObject, Button>? phraseButtonTemplate;
    /// <summary>Makes an emoji button under the given parent; its first child picture shows the emoji.</summary>
    public Func<ScreenObject, Button>? emojiButtonTemplate;
    /// <summary>Makes the heading of an emoji pack (pack number given) under the given parent; optional.</summary>
    public Action<ScreenObject, int>? emojiPackHeaderTemplate;
    public ScreenObject? ChatButton;
    public ScreenObject? chatWindow;
    public ScreenObject? myChatBubble, myChatBubbleText, myChatBubbleImage;
    public Picture[] emojiSprites = Array.Empty<Picture>();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>The phrases offered, in order, and the emoji indices offered, in order.</summary>
    public List<string> Phrases { get; } = new();
    public List<int> EmojiIndices { get; } = new();
    public bool Built { get; private set; }

    public override void Start()
    {
        Build();
        World.Input.BackPressed += OnBack;
    }

    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    // The back key closes the open window, as its close button does.
    private void OnBack()
    {
        if (IsOpen && GameObject.ActiveInHierarchy) CloseWindow();
    }

    /// <summary>Fills the window from the profile (once).</summary>
    public void Build()
    {
        if (Built) return;
        Built = true;
        var lists = StaticGameVariablesController.Find(World);
        emojiSprites = lists is { emoji.Length: > 0 } ? lists.emoji : ArtLibrary.Emoji;
        emojiPerPack = lists?.emojiPerPack ?? 12;
        packsCount = lists?.packsCount ?? 6;
        var record = GameManager.For(World).myPlayerData;

        foreach (var phrase in StaticStrings.chatMessages) AddPhrase(phrase);

        var bought = record.GetEmoji();
        for (int p = 0; p < packsCount; p++)
        {
            if (p != 0 && !MyPlayerData.IsPackOwned(bought, p - 1)) continue;
            if (horizontalEmojiView is not null) emojiPackHeaderTemplate?.Invoke(horizontalEmojiView, p);
            for (int e = 0; e < emojiPerPack; e++) AddEmoji(p * emojiPerPack + e);
        }

        var chats = record.GetChats();
        for (int c = 0; c < StaticStrings.chatMessagesExtended.Length; c++)
            if (MyPlayerData.IsPackOwned(chats, c))
                foreach (var phrase in StaticStrings.chatMessagesExtended[c]) AddPhrase(phrase);
    }

    private void AddPhrase(string phrase)
    {
        Phrases.Add(phrase);
        if (gridView is null || phraseButtonTemplate is null) return;
        var button = phraseButtonTemplate(gridView);
        button.GameObject.Scale = Vec2.One;
        if (button.GameObject.GetComponentInChildren<Label>() is { } label) label.Text = phrase;
        button.RemoveAllListeners();
        button.AddListener(() => SendMessageEvent(phrase));
    }

    private void AddEmoji(int index)
    {
        if (index >= emojiSprites.Length) return;
        EmojiIndices.Add(index);
        if (horizontalEmojiView is null || emojiButtonTemplate is null) return;
        var button = emojiButtonTemplate(horizontalEmojiView);
        button.GameObject.Scale = Vec2.One;
        button.GameObject.Name = "Emoji" + index;
        if (button.GameObject.GetComponentInChildren<Image>() is { } image) image.Sprite = emojiSprites[index];
        button.RemoveAllListeners();
        button.AddListener(() => SendMessageEventEmoji(index));
    }

    // ---- sending ----

    /// <summary>Sends a phrase to the other players and shows it in the own bubble.</summary>
    public void SendMessageEvent(string text)
    {
        World.Log.Write("Button Clicked " + text);
        Raise(ChatEvents.ChatCode, ChatEvents.ChatContent(text, LocalNickName()));
        CloseWindow();
        if (myChatBubble is not null) ChatBubbles.ShowText(myChatBubble, myChatBubbleText, myChatBubbleImage, text);
    }

    /// <summary>Sends an emoji (its global index) to the other players and shows it in the own bubble.</summary>
    public void SendMessageEventEmoji(int index)
    {
        World.Log.Write("Button Clicked " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Raise(ChatEvents.EmojiCode, ChatEvents.EmojiContent(index, LocalNickName()));
        CloseWindow();
        if (myChatBubble is not null && index >= 0 && index < emojiSprites.Length)
            ChatBubbles.ShowEmoji(myChatBubble, myChatBubbleText, myChatBubbleImage, emojiSprites[index]);
    }

    // ---- the window ----

    public bool IsOpen => chatWindow is { ActiveSelf: true };

    /// <summary>The chat button: opens the window ("X" on the button) or closes it ("CHAT").</summary>
    public void ShowHideChatWindow()
    {
        if (IsOpen) CloseWindow();
        else
        {
            chatWindow?.SetActive(true);
            chatWindow?.SetAsLastSibling();
            SetButtonText(OpenText);
        }
    }

    public void CloseWindow()
    {
        chatWindow?.SetActive(false);
        SetButtonText(ClosedText);
    }

    private void SetButtonText(string text)
    {
        if (ChatButton?.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    private void Raise(byte code, string content)
    {
        if (GameManager.For(World).offlineMode) return;
        World.TryGet<IRoomEvents>()?.RaiseEvent(code, content);
    }

    /// <summary>The local player's nick name in the room (the backend player id).</summary>
    private string LocalNickName()
        => World.TryGet<IRoomService>()?.NickName ?? GameServices.BackendOrNull?.PlayerId ?? "";
}
