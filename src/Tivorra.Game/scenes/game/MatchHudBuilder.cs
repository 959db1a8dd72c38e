using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// The match screen's side cards: the prizes at the left (the second hides when it is nothing, and the first
/// takes the middle), the table and the leave button at the right, with the TIP button for a player who has
/// finished while others play on, and the leave confirmation.
/// </summary>
public static class MatchHudBuilder
{
    public static readonly Vec2 CardSize = new(240, 224);
    /// <summary>The prize card is a little lower than the table card, to leave room for the local seat's chat row.</summary>
    public static readonly Vec2 PrizeCardSize = new(240, 200);

    public static void BuildPrizes(ScreenObject parent, Vec2 centre, GameGUIController gui)
    {
        var card = UiKit.Card(parent, "PrizeCard", centre, PrizeCardSize).GameObject;
        UiKit.Text(card, "Title", "PRIZES", new Vec2(CardSize.X / 2, 32), new Vec2(CardSize.X - 40, 30), 20, Palette.TextDim, bold: true);
        var rows = card.CreateChild("Rows", new Vec2(CardSize.X / 2, 120), new Vec2(CardSize.X - 24, 150));
        var layout = rows.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.CenterContent = true;
        (gui.firstPrizeObject, gui.firstPrizeText) = PrizeRow(rows, "FirstPrize", 1);
        (gui.SecondPrizeObject, gui.secondPrizeText) = PrizeRow(rows, "SecondPrize", 2);
        // The tall arrangement's narrow column: the same rows, narrower.
        float w = MatchLayout.ColumnWidth;
        var tall = card.AddComponent<TwoArrangements>()
            .Add(card, card.Position, new Vec2(w, PrizeCardSize.Y))
            .Add(card.Child("Title"), new Vec2(w / 2, 32), new Vec2(w - 40, 30))
            .Add(rows, new Vec2(w / 2, 120), new Vec2(w - 24, 150));
        foreach (var row in new[] { gui.firstPrizeObject, gui.SecondPrizeObject })
        {
            var rowSize = new Vec2(w - 28, 64);
            tall.Add(row, row.Position, rowSize)
                .Add(row.Child("Badge"), new Vec2(28, rowSize.Y / 2), new Vec2(44, 44))
                .Add(row.Child("Coin"), new Vec2(64, rowSize.Y / 2), new Vec2(26, 26))
                .Add(row.Child("Amount"), new Vec2(82, rowSize.Y / 2), new Vec2(rowSize.X - 88, 40));
        }
        // A friendly or practice match plays for nothing.
        if (!OfflinePlay.PlaysForCoins(GameManager.For(parent.World))) card.SetActive(false);
    }

    /// <summary>What the table card says instead of a stake at a friendly table.</summary>
    public const string FriendlyText = "Friendly match";

    /// <summary>What the table plays for: its stake, or that it is a friendly or practice match.</summary>
    public static string StakeText(GameManager gm) =>
        gm.friendlyTable is not null ? FriendlyText : OfflinePlay.IsPractice(gm) ? OfflinePlay.PracticeText : "Stake " + StaticStrings.CoinsLabel(gm.payoutCoins);

    private static (ScreenObject Row, ScreenObject Text) PrizeRow(ScreenObject parent, string name, int place)
    {
        var size = new Vec2(CardSize.X - 28, 64);
        var row = UiKit.Panel(parent, name, Vec2.Zero, size, new Color(20, 8, 30, 110), 32).GameObject;
        var badge = row.CreateChild("Badge", new Vec2(34, size.Y / 2), new Vec2(54, 54)).AddComponent<Image>();
        badge.Sprite = ArtLibrary.Badge(place);
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;
        UiKit.Coin(row, "Coin", new Vec2(84, size.Y / 2), 30);
        var text = UiKit.Text(row, "Amount", "0", new Vec2(106, size.Y / 2), new Vec2(size.X - 116, 40), 28, Palette.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        return (row, text.GameObject);
    }

    public static void BuildTable(ScreenObject scene, ScreenObject parent, Vec2 centre, GameGUIController gui, GameManager gm)
    {
        var card = UiKit.Card(parent, "TableCard", centre, CardSize).GameObject;
        UiKit.Text(card, "Mode", ModeName(gm.mode), new Vec2(CardSize.X / 2, 36), new Vec2(CardSize.X - 36, 38), 30, Palette.Gold, bold: true);
        UiKit.Text(card, "Players", MatchSeating.SeatedPlayers(gm) + " players", new Vec2(CardSize.X / 2, 72), new Vec2(CardSize.X - 36, 26), 19, Palette.TextDim);
        var stake = UiKit.Panel(card, "Stake", new Vec2(CardSize.X / 2, 108), new Vec2(170, 36), new Color(20, 8, 30, 110), 18).GameObject;
        UiKit.Coin(stake, "Coin", new Vec2(20, 18), 24);
        UiKit.Text(stake, "Amount", StakeText(gm), new Vec2(38, 18), new Vec2(124, 28), 19, Palette.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));

        var confirm = UiKit.Dialog(scene, "LeaveDialog", "Leave the match?", new Vec2(540, 300));
        string leaving = gm.friendlyTable is not null ? LeaveFriendlyText
            : OfflinePlay.IsPractice(gm) ? LeavePracticeText
            : "Your stake of " + StaticStrings.CoinsLabel(gm.payoutCoins) + " coins stays in the pot.";
        UiKit.Text(confirm.Card, "Text", leaving,
            new Vec2(270, 126), new Vec2(460, 60), 22, Palette.TextDim).Wrap = true;
        UiKit.Button(confirm.Card, "StayButton", "Stay", new Vec2(150, 232), new Vec2(200, 62), ButtonStyle.Outline).OnClick(confirm.Hide);
        UiKit.Button(confirm.Card, "ConfirmLeaveButton", "Leave", new Vec2(390, 232), new Vec2(200, 62), ButtonStyle.Danger).OnClick(() =>
        {
            confirm.Hide();
            gui.LeaveGame(false);
        });

        var leave = UiKit.Button(card, "LeaveButton", "Leave", new Vec2(CardSize.X / 2, 160), new Vec2(180, 50), ButtonStyle.Outline);
        void LeaveOrConfirm()
        {
            if (gui.iFinished || gui.FinishWindowActive) gui.LeaveGame(false);
            else confirm.Show();
        }
        leave.OnClick(LeaveOrConfirm);
        // The keyboard plays the same seat: Space rolls, digits pick a pawn, Escape is this button; the
        // confirmation it opens starts on "Stay", so that a second Escape or an Enter keeps the match.
        parent.AddComponent<MatchKeys>().Back = () =>
        {
            LeaveOrConfirm();
            if (confirm.IsOpen) scene.World.Input.Focus(confirm.Card.Child("StayButton")?.GetComponent<Button>());
        };

        var tip = UiKit.Button(card, "TIPButton", "You finished!", new Vec2(CardSize.X / 2, 160), new Vec2(200, 50), ButtonStyle.Primary);
        tip.OnClick(gui.TIPButton);
        tip.Root.SetActive(false);
        gui.TIPButtonObject = tip.Root;
        // The tall arrangement's narrow column: the same pieces, narrower.
        float w = MatchLayout.ColumnWidth;
        var tall = card.AddComponent<TwoArrangements>()
            .Add(card, card.Position, new Vec2(w, CardSize.Y))
            .Add(card.Child("Mode"), new Vec2(w / 2, 36), new Vec2(w - 36, 38))
            .Add(card.Child("Players"), new Vec2(w / 2, 72), new Vec2(w - 36, 26))
            .Add(stake, new Vec2(w / 2, 108), new Vec2(w - 20, 36))
            .Add(stake.Child("Amount"), new Vec2(38, 18), new Vec2(w - 20 - 46, 28))
            .AddButton(leave.Root, new Vec2(w / 2, 160), w - 28)
            .AddButton(tip.Root, new Vec2(w / 2, 160), w - 20);
        // Once the TIP button shows, the leave button moves under it.
        card.AddComponent<TipShift>().Set(tip.Root, leave.Root, card);
        gui.TIPObject = TipPanel(scene, gui);
        WaitingBanner(scene, gui, gm);
    }

    /// <summary>What leaving a friendly match means.</summary>
    public const string LeaveFriendlyText = "The match is kept: resume it later from Play offline.";

    /// <summary>What leaving a practice match means.</summary>
    public const string LeavePracticeText = "A practice match plays for no coins: nothing is lost.";

    /// <summary>The text over the board while an online match waits for the other devices to be ready.</summary>
    public const string WaitingText = "Waiting for the other players…";

    private static void WaitingBanner(ScreenObject scene, GameGUIController gui, GameManager gm)
    {
        var size = new Vec2(440, 116);
        var pill = UiKit.Panel(scene, "WaitingForPlayers", GameSceneBuilder.BoardCentre, size, new Color(24, 10, 36, 235), 30);
        pill.BorderColor = Palette.Gold.WithAlpha(0.6f); pill.BorderWidth = 2; pill.ShadowSize = 24; pill.ShadowColor = Theme.Shadow;
        UiKit.Text(pill.GameObject, "Text", WaitingText, new Vec2(size.X / 2, 36), new Vec2(size.X - 40, 34), 24, Palette.Text, bold: true);
        LoadingDots.Create(pill.GameObject, new Vec2(size.X / 2, 82));
        var o = pill.GameObject;
        o.SetActive(false);
        scene.AddComponent<WaitingForPlayers>().Set(o, gui, gm);
    }

    private static ScreenObject TipPanel(ScreenObject scene, GameGUIController gui)
    {
        var size = new Vec2(540, 230);
        var card = UiKit.Card(scene, "TIPObject", new Vec2(640, 360), size).GameObject;
        card.AddComponent<BlocksTaps>();
        UiKit.Text(card, "Title", "Well played!", new Vec2(size.X / 2, 48), new Vec2(size.X - 60, 44), 34, Palette.Gold, bold: true);
        var text = UiKit.Text(card, "Text", "Your place and prize are saved. Watch the others play on, or leave whenever you like.",
            new Vec2(size.X / 2, 112), new Vec2(size.X - 70, 70), 21, Palette.Text);
        text.Wrap = true;
        UiKit.Button(card, "OkButton", "OK", new Vec2(size.X / 2, 182), new Vec2(160, 52), ButtonStyle.Primary).OnClick(gui.TIPButton);
        card.SetActive(false);
        return card;
    }

    public static string ModeName(MyGameMode mode) => mode switch
    {
        MyGameMode.Quick => "QUICK",
        MyGameMode.Master => "MASTER",
        _ => "CLASSIC",
    };
}

/// <summary>Grows the table card and moves the leave button down once the TIP button is shown.</summary>
public sealed class TipShift : Behaviour
{
    private ScreenObject? _tip, _leave, _card;
    private bool _moved;

    public void Set(ScreenObject tip, ScreenObject leave, ScreenObject card) { _tip = tip; _leave = leave; _card = card; }

    public override void Update()
    {
        if (_moved || _tip is not { ActiveSelf: true } || _leave is null || _card is null) return;
        _moved = true;
        _leave.Position += new Vec2(0, 58);
        _card.Size += new Vec2(0, 58);
    }
}

/// <summary>
/// Shows the waiting banner while an online match has not started because other devices are not ready yet;
/// a short grace keeps it from flashing up when everybody is ready at once.
/// </summary>
public sealed class WaitingForPlayers : Behaviour
{
    public const float GraceSeconds = 0.5f;

    private ScreenObject? _banner;
    private GameGUIController? _gui;
    private GameManager? _gm;
    private double _since = -1;

    public void Set(ScreenObject banner, GameGUIController gui, GameManager gm) { _banner = banner; _gui = gui; _gm = gm; }

    public override void Update()
    {
        if (_banner is null || _gui is null || _gm is null) return;
        bool waiting = !_gm.offlineMode && !_gui.AllPlayersReady && !_gui.FinishWindowActive && !_gui.Left;
        if (!waiting) { _since = -1; Show(false); return; }
        if (_since < 0) _since = World.Time.RealNow;
        Show(World.Time.RealNow - _since >= GraceSeconds);
    }

    private void Show(bool on)
    {
        if (_banner!.ActiveSelf == on) return;
        _banner.SetActive(on);
        if (on) _banner.SetAsLastSibling();
    }
}
