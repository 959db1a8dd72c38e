using Tivorra.Game.Services;
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// The game-configuration screen: the table type, the rule variant (three toggles), the stake stepped through
/// the table stakes, and the play button with its coins check; for a private room also the join-by-code
/// panel. It opens at the lowest stake with Classic and is put back to that when it closes.
/// </summary>
public sealed class GameConfigrationController : Behaviour
{
    public Label? TitleText;
    public Label? bidText;
    public Button? MinusButton, PlusButton;
    public readonly Toggle?[] Toggles = new Toggle?[3];
    public int currentBidIndex;
    /// <summary>The first-roll-six offer shown by the play button; both its ways end in <see cref="startGame"/>.</summary>
    public ScreenObject? get6Dialog;
    public readonly MyGameMode[] modes = { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master };
    public ScreenObject? privateRoomJoin;

    /// <summary>The table-type tabs (two players, four players, private room).</summary>
    public readonly Toggle?[] TypeTabs = new Toggle?[3];
    public Label? PlayLabel;
    public InitMenuScript? menu;
    public EnterPrivateCodeDialogController? privateCode;

    private readonly Action<bool>?[] _handlers = new Action<bool>?[3];
    private GameManager GM => GameManager.For(World);
    public bool IsShown => GameObject.ActiveSelf;

    // Subscribed on creation, ahead of the dialogs' own back keys, so that it still sees a dialog the same key is about to close.
    protected override void Awake()
    {
        base.Awake();
        World.Input.BackPressed += OnBack;
    }

    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    // Escape leaves the screen unless a dialog above it, or an advert over the window, takes the key.
    private void OnBack()
    {
        if (IsShown && !AnyDialogAbove() && !LocalAdWindows.Covers(World)) HideThisScreen();
    }

    private bool AnyDialogAbove() => GameObject.Parent?.Children
        .SkipWhile(c => c != GameObject).Skip(1)
        .Any(c => c.ActiveSelf && c.GetComponent<ModalLayer>() is not null) ?? false;

    /// <summary>Opens the screen for the table type in the shared state.</summary>
    public void Show()
    {
        var gm = GM;
        for (int i = 0; i < Toggles.Length; i++)
        {
            if (Toggles[i] is not { } toggle) continue;
            var mode = modes[i];
            _handlers[i] = _ => GM.mode = mode;
            toggle.ValueChanged += _handlers[i];
        }
        currentBidIndex = 0;
        UpdateBid(true);
        Toggles[0]?.SetIsOnWithoutNotify(true);
        Toggles[1]?.SetIsOnWithoutNotify(false);
        Toggles[2]?.SetIsOnWithoutNotify(false);
        gm.mode = MyGameMode.Classic;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        ShowType();
    }

    /// <summary>A table-type tab: changes the type and what the screen shows for it, keeping stake and variant.</summary>
    public void SelectType(int index)
    {
        if (index is < 0 or > 2) return;
        GM.type = (MyGameType)index;
        ShowType();
    }

    private void ShowType()
    {
        var gm = GM;
        for (int i = 0; i < TypeTabs.Length; i++) TypeTabs[i]?.SetIsOnWithoutNotify(i == (int)gm.type);
        TypeTabs[1]?.GameObject.SetActive(StaticStrings.isFourPlayerModeEnabled);
        if (TitleText is not null) TitleText.Text = TitleOf(gm.type);
        if (PlayLabel is not null) PlayLabel.Text = gm.type == MyGameType.Private ? "Create room" : "Play";
        bool joinPanel = gm.type == MyGameType.Private;
        if (joinPanel && privateRoomJoin is { ActiveSelf: false }) privateCode?.OnShown();
        privateRoomJoin?.SetActive(joinPanel);
    }

    /// <summary>The screen's title for a table type.</summary>
    public static string TitleOf(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => "Two Players",
        MyGameType.FourPlayer => "Four Players",
        _ => "Private Room",
    };

    /// <summary>Closes the screen and puts it back to the lowest stake and Classic, without changing the shared state's variant.</summary>
    public void HideThisScreen()
    {
        for (int i = 0; i < Toggles.Length; i++)
            if (Toggles[i] is { } toggle && _handlers[i] is { } handler) toggle.ValueChanged -= handler;
        Array.Clear(_handlers);
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        UpdateBid(false);
        Toggles[0]?.SetIsOnWithoutNotify(true);
        Toggles[1]?.SetIsOnWithoutNotify(false);
        Toggles[2]?.SetIsOnWithoutNotify(false);
        GM.offlineMode = false;
        World.Input.ClearFocus();
        GameObject.SetActive(false);
    }

    // ---- stake ----

    public void IncreaseBid()
    {
        if (currentBidIndex >= StaticStrings.bidValues.Length - 1) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    private void UpdateBid(bool changeBidInGM)
    {
        if (bidText is not null) bidText.Text = StaticStrings.bidValuesStrings[currentBidIndex];
        if (changeBidInGM) GM.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        if (MinusButton is not null) MinusButton.Interactable = currentBidIndex > 0;
        if (PlusButton is not null) PlusButton.Interactable = currentBidIndex < StaticStrings.bidValues.Length - 1;
    }

    // ---- play ----

    /// <summary>Makes the next private table one this player creates (not one joined by code).</summary>
    public void setCreatedProvateRoom() => GM.JoinedByID = false;

    /// <summary>The play button: the coins check, then the first-roll-six offer (or the start when the screen has no offer).</summary>
    public void StartGame2()
    {
        var gm = GM;
        if (gm.type == MyGameType.Private) setCreatedProvateRoom();
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            menu?.ShowNotEnoughCoins();
            return;
        }
        if (get6Dialog is null)
        {
            startGame();
            return;
        }
        // Either way through the offer (and the video's six, when watched) starts this screen's table.
        if (get6Dialog.GetComponent<Menu.Ads.GetSixOnFirstDiceRollController>() is { } offer) offer.startGameHandler = startGame;
        if (Menu.Ads.IronSourceAdsController.For(World) is { } ads) ads.startGameHandler = startGame;
        get6Dialog.SetActive(true);
        get6Dialog.SetAsLastSibling();
    }

    /// <summary>Starts the table in the shared state: the coins check, then a search or a private room.</summary>
    public void startGame()
    {
        var gm = GM;
        // The offer's part ends with the start, whichever way it was taken.
        get6Dialog?.SetActive(false);
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            menu?.ShowNotEnoughCoins();
            return;
        }
        if (gm.type != MyGameType.Private)
        {
            menu?.StartRandomGame();
            return;
        }
        if (!gm.JoinedByID && gm.playfabManager is { Destroyed: false } manager) manager.CreatePrivateRoom();
        menu?.OpenMatchingScreen(backButton: true);
    }
}
