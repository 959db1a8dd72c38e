using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// The end-of-match window: the finishing order with avatars and names, the local player's row highlighted,
/// and the two prizes on the first two rows. Rows are hidden until filled.
/// </summary>
public sealed class GameFinishWindowController : Component
{
    public const int Rows = 4;

    public ScreenObject? Window;
    public ScreenObject?[] AvatarsMain = new ScreenObject?[Rows];
    public ScreenObject?[] AvatarsImage = new ScreenObject?[Rows];
    public ScreenObject?[] Names = new ScreenObject?[Rows];
    public ScreenObject?[] Backgrounds = new ScreenObject?[Rows];
    /// <summary>Entry 0: the first-place badge on row 0; entry 1: the second-place badge on row 1.</summary>
    public ScreenObject?[] PrizeMainObjects = new ScreenObject?[2];
    public ScreenObject?[] prizeText = new ScreenObject?[2];
    public ScreenObject?[] placeIndicators = new ScreenObject?[Rows];
    /// <summary>The window's headline (the local player's result).</summary>
    public ScreenObject? Headline;
    /// <summary>The button that leaves the match for the menu.</summary>
    public ScreenObject? LeaveButton;

    /// <summary>The local player's row, or -1.</summary>
    public int MyRow { get; private set; } = -1;

    protected override void Awake()
    {
        base.Awake();
        foreach (var row in AvatarsMain) row?.SetActive(false);
    }

    /// <summary>Fills and shows the window.</summary>
    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        foreach (var row in AvatarsMain) row?.SetActive(false);
        foreach (var b in Backgrounds) b?.SetActive(false);
        if (secondPlacePrize == 0) PrizeMainObjects[1]?.SetActive(false);
        // A friendly match plays for nothing: no prize is shown.
        if (firstPlacePrize == 0) PrizeMainObjects[0]?.SetActive(false);
        GameGUIController.SetText(prizeText[0], GameGUIController.Decimal(firstPlacePrize));
        GameGUIController.SetText(prizeText[1], GameGUIController.Decimal(secondPlacePrize));
        Window?.SetActive(true);
        Window?.SetAsLastSibling();

        string? me = LocalPlayerId();
        MyRow = -1;
        int rows = Math.Min(Rows, playersFinished.Count);
        for (int i = 0; i < rows; i++) FillRow(i, playersFinished[i], me);
        for (int j = 0; j < otherPlayers.Count; j++)
        {
            int r = playersFinished.Count + j;
            if (r >= Rows) break;
            if (r == 1) PrizeMainObjects[1]?.SetActive(false);
            FillRow(r, otherPlayers[j], me);
            if (otherPlayers.Count >= 2) placeIndicators[r]?.SetActive(false);
        }
        var headline = HeadlineFor(MyRow >= 0 && MyRow < playersFinished.Count ? MyRow + 1 : 0);
        // At a device several people share, the window names the winner rather than "you".
        if (GameManager.For(World).friendlyTable is { People: > 1 } && playersFinished.Count > 0) headline = WinnerHeadline(playersFinished[0].name);
        GameGUIController.SetText(Headline, headline);
    }

    public const string WinnerSuffix = " wins!";

    /// <summary>The headline of a shared device's match: the winner by name (crowned like the local player's win).</summary>
    public static string WinnerHeadline(string name) => name + WinnerSuffix;

    /// <summary>The headline for the local player's place (0: no place yet).</summary>
    public static string HeadlineFor(int place) => place switch
    {
        1 => "You won!",
        2 => "2nd place",
        3 => "3rd place",
        4 => "4th place",
        _ => "Match over",
    };

    private void FillRow(int row, PlayerObject p, string? me)
    {
        AvatarsMain[row]?.SetActive(true);
        if (p.avatar is not null && AvatarsImage[row]?.GetComponent<Image>() is { } image) image.Sprite = p.avatar;
        GameGUIController.SetText(Names[row], p.name);
        if (p.id == me)
        {
            Backgrounds[row]?.SetActive(true);
            MyRow = row;
        }
    }

    private string? LocalPlayerId()
    {
        var gm = GameManager.For(World);
        return gm.myPlayerIndex >= 0 && gm.myPlayerIndex < gm.playerObjects.Count ? gm.playerObjects[gm.myPlayerIndex].id : null;
    }
}
