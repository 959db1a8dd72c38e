/*
 * Creates the object tree of the offline seats screen and connects it to an OfflineSeatsController
 * on the screen's root. Build makes the root, the back button, the title and the coins pill, then
 * calls ResumeRow, Seats and Settings, which fill their own parts and need nothing from one
 * another. Data passes through the controller's fields: the helpers store the labels, inputs,
 * toggles and rows there, often with empty text. Control comes back through the click and change
 * handlers, which call the controller's methods.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.MainMenu;

/// <summary>
/// Builds the "Play offline" screen, closed. Objects: "OfflineSeatsScreen" (the screen, with its controller),
/// "OfflineBackButton", "OfflineTitleText", the resume row "ResumeRow" ("ResumeText", "ResumeButton"), the card "SeatsCard"
/// with a row "Seat0" to "Seat3" per seat (its kind button "SeatKind1" to "SeatKind3", the first seat's is fixed,
/// and the name field "SeatName0" to "SeatName3" while a person sits there), and the card "TableSettings" with the
/// variant choices "OfflineMode0" to "OfflineMode2", the stake row "OfflineStake" ("OfflineMinus", "OfflineBid",
/// "OfflinePlus") or, at a friendly table, the note "FriendlyNote", the line "TableText" and "OfflinePlayButton". The
/// first-roll-six offer is the menu's own, shared with the game-configuration screen.
/// </summary>
public static class OfflineSeatsBuilder
{
    public const string ModeGroup = "offline-mode";

    public static OfflineSeatsController Build(ScreenObject scene, InitMenuScript menu)
    {
        var root = MenuLooks.Layer(scene, "OfflineSeatsScreen");
        var c = root.AddComponent<OfflineSeatsController>();
        c.menu = menu;
        // The details keep the order of ModeTexts, in which Settings also numbers its toggles, so
        // one index fits a toggle, its detail and the argument of SelectMode.
        c.ModeDetails = GameConfigurationBuilder.ModeTexts.Select(m => m.Detail).ToArray();

        MenuLooks.RoundButton(root, "OfflineBackButton", "back", new Vec2(66, 62), 62).OnClick(c.Hide).Root.Anchored(Vec2.Zero);
        var title = UiKit.Text(root, "OfflineTitleText", OfflineSeatsController.Title, new Vec2(640, 62), new Vec2(640, 64), 46, Theme.Text, bold: true);
        title.Shadow = true;
        title.GameObject.Anchored(new Vec2(0.5f, 0));
        var coins = MenuLooks.CoinsPill(root, "OfflineCoins", "OfflineCoinsText", new Vec2(1126, 62), new Vec2(236, 60),
            UpdateCoinsFrameValue.Format(GameManager.For(scene.World).myPlayerData.GetCoins()));
        coins.GameObject.AddComponent<UpdateCoinsFrameValue>();
        // CoinsPill hands back the inner label, so the anchor goes on its parent; set on the
        // label, it would not hold the pill itself to the right.
        coins.GameObject.Parent!.Anchored(new Vec2(1, 0));

        ResumeRow(root, c);
        Seats(root, c);
        Settings(root, c);
        return c;
    }

    private static void ResumeRow(ScreenObject root, OfflineSeatsController c)
    {
        var size = new Vec2(1040, 72);
        var row = UiKit.Card(root, "ResumeRow", new Vec2(640, 142), size).GameObject.Anchored(new Vec2(0.5f, 0.2f));
        c.ResumeText = UiKit.Text(row, "ResumeText", "", new Vec2(34, size.Y / 2), new Vec2(720, 34), 23, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        c.ResumeText.MinFontSize = 16;
        UiKit.Button(row, "ResumeButton", "Resume", new Vec2(size.X - 130, size.Y / 2), new Vec2(220, 54), ButtonStyle.Primary, "play").OnClick(c.Resume);
        // Starts hidden because its label is still empty; the controller holds both the row and
        // the label.
        row.SetActive(false);
        c.ResumeRow = row;
    }

    private static void Seats(ScreenObject root, OfflineSeatsController c)
    {
        var size = new Vec2(600, 480);
        var card = UiKit.Card(root, "SeatsCard", new Vec2(420, 440), size).GameObject;
        UiKit.Text(card, "SeatsHeading", "Seats", new Vec2(36, 40), new Vec2(300, 36), 27, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        UiKit.Text(card, "SeatsHint", "Tap a seat to change who sits there", new Vec2(size.X - 36, 42), new Vec2(300, 26), 18, Theme.TextDim,
            align: TextAlign.Right, pivot: new Vec2(1, 0.5f)).MinFontSize = 14;
        // Row centres lie 96 apart and rows are 88 high, which leaves a gap of 8: with four seats
        // the centres are 120, 216, 312 and 408, and the last row ends at 452 inside the 480-high
        // card. A larger MaxSeats needs a taller card, and KindLabels and NameInputs must have a
        // slot for each seat.
        for (int i = 0; i < FriendlyTable.MaxSeats; i++)
        {
            // A for loop has a single i that its lambdas share, so without this copy each click
            // would pass the final value, MaxSeats, to CycleSeat.
            int seat = i;
            var rowSize = new Vec2(size.X - 48, 88);
            var row = UiKit.Panel(card, "Seat" + i, new Vec2(size.X / 2, 120 + i * 96), rowSize, new Color(20, 8, 30, 110), 24).GameObject;
            var number = UiKit.Panel(row, "Number", new Vec2(44, rowSize.Y / 2), new Vec2(52, 52), Theme.Card.Shade(-0.3f));
            number.Ellipse = true; number.BorderColor = Theme.Gold.WithAlpha(0.7f); number.BorderWidth = 2;
            UiKit.Text(number.GameObject, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vec2(26, 26), new Vec2(40, 36), 24, Theme.Gold, bold: true);
            var kind = UiKit.Button(row, "SeatKind" + i, "", new Vec2(172, rowSize.Y / 2), new Vec2(180, 60), i == 0 ? ButtonStyle.Outline : ButtonStyle.Secondary);
            kind.OnClick(() => c.CycleSeat(seat));
            // The first seat is fixed, so its button is disabled although the handler is attached,
            // and the next line keeps it from looking dimmed.
            kind.Button.Interactable = i != 0;
            kind.Button.DimWhenDisabled = false;
            c.KindLabels[i] = kind.Label;
            var name = UiKit.Input(row, "SeatName" + i, "Name", new Vec2(404, rowSize.Y / 2), new Vec2(248, 60), maxLength: OfflineSeatsController.NameLength);
            c.NameInputs[i] = name;
        }
    }

    private static void Settings(ScreenObject root, OfflineSeatsController c)
    {
        var size = new Vec2(420, 480);
        var card = UiKit.Card(root, "TableSettings", new Vec2(950, 440), size).GameObject;
        float cx = size.X / 2;
        UiKit.Text(card, "ModeHeading", "Game mode", new Vec2(cx, 40), new Vec2(360, 36), 27, Theme.Text, bold: true);
        // The layout component places the choices, which is why they are created at Vec2.Zero.
        // Three of 118 with two gaps of 10 take 374 of the 380 available, so a fourth would not
        // fit.
        var modes = card.CreateChild("OfflineModes", new Vec2(cx, 98), new Vec2(size.X - 40, 58));
        var row = modes.AddComponent<HorizontalLayout>();
        row.Spacing = 10; row.CenterContent = true;
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var choice = MenuLooks.Choice(modes, "OfflineMode" + i, ModeGroup, Vec2.Zero, new Vec2(118, 54), GameConfigurationBuilder.ModeTexts[i].Name);
            // The event also reports a toggle going off; the test lets just the newly chosen mode
            // reach SelectMode.
            choice.ValueChanged += on => { if (on) c.SelectMode(index); };
            c.ModeToggles[i] = choice;
        }
        c.ModeDetail = UiKit.Text(card, "ModeDetail", "", new Vec2(cx, 146), new Vec2(size.X - 40, 28), 19, Theme.TextDim);
        c.ModeDetail.MinFontSize = 14;

        // The stake row and FriendlyNote below have the same centre and size, so they would
        // overlap if shown together; the controller receives both to show one in place of the
        // other.
        var stake = card.CreateChild("OfflineStake", new Vec2(cx, 232), new Vec2(size.X - 40, 110));
        UiKit.Text(stake, "StakeHeading", "Stake", new Vec2((size.X - 40) / 2, 14), new Vec2(300, 32), 25, Theme.Text, bold: true);
        // In the 380-wide row the middle is 190, so the round buttons sit at 66 and 314 and the
        // 170-wide pill spans 105 to 275, 7 clear of each button.
        var minus = MenuLooks.RoundButton(stake, "OfflineMinus", MenuLooks.Minus, new Vec2((size.X - 40) / 2 - 124, 72), 64, ButtonStyle.Secondary);
        minus.OnClick(c.DecreaseBid);
        c.MinusButton = minus.Button;
        c.bidText = MenuLooks.CoinsPill(stake, "OfflineBid", "OfflineBidText", new Vec2((size.X - 40) / 2, 72), new Vec2(170, 66), StaticStrings.bidValuesStrings[0]);
        c.bidText.FontSize = 34;
        var plus = MenuLooks.RoundButton(stake, "OfflinePlus", "plus", new Vec2((size.X - 40) / 2 + 124, 72), 64, ButtonStyle.Secondary);
        plus.OnClick(c.IncreaseBid);
        c.PlusButton = plus.Button;
        c.StakeRow = stake;
        var friendly = card.CreateChild("FriendlyNote", new Vec2(cx, 232), new Vec2(size.X - 40, 110));
        c.FriendlyTitle = UiKit.Text(friendly, "FriendlyTitle", "Friendly match", new Vec2((size.X - 40) / 2, 36), new Vec2(size.X - 60, 44), 32, Theme.Gold, bold: true);
        c.FriendlyStats = UiKit.Text(friendly, "FriendlyStats", "", new Vec2((size.X - 40) / 2, 82), new Vec2(size.X - 60, 28), 19, Theme.TextDim);
        c.FriendlyStats.MinFontSize = 14;
        c.FriendlyNote = friendly;

        c.TableText = UiKit.Text(card, "TableText", "", new Vec2(cx, 336), new Vec2(size.X - 56, 70), 20, Theme.TextDim);
        c.TableText.Wrap = true;
        var play = UiKit.Button(card, "OfflinePlayButton", "Play", new Vec2(cx, 420), new Vec2(340, 80), ButtonStyle.Primary, fontSize: 30);
        play.OnClick(c.Play);
        c.PlayLabel = play.Label;
    }
}
