using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.MainMenu;

/// <summary>
/// Builds the game-configuration screen, closed. Objects: "GameConfigurationScreen" (the screen, with its
/// controller), "BackButton", "TitleText", "ConfigCoins" with "ConfigCoinsText", the table-type tabs
/// "TypeTabs" ("TypeTab0" two players, "TypeTab1" four players, "TypeTab2" private room), the card
/// "ConfigCard" with the variant toggles "Toggles" ("Toggles0" Classic, "Toggles1" Quick, "Toggles2" Master),
/// the stake stepper "MinusButton", "bidText" (in "BidFrame"), "PlusButton", and "PlayButton"; the join-by-code
/// panel "privateRoomJoin" with "inputField", "confirmationText" and "joinButton"; and, beside the screen, the
/// first-roll-six offer "Get6Dialog" that the play button shows.
/// </summary>
public static class GameConfigurationBuilder
{
    public const string TypeGroup = "table-type";
    public const string ModeGroup = "game-mode";
    public const string CodeHint = "Enter all 8 digits";

    /// <summary>What each variant toggle says about its rules, in toggle order.</summary>
    public static readonly (string Name, string Detail)[] ModeTexts =
    {
        ("Classic", "Bring all four pawns home to win"),
        ("Quick", "First pawn home wins; capture to go home"),
        ("Master", "Capture to go home; pairs block the way"),
    };

    public sealed record Parts(ScreenObject Root, GameConfigrationController Controller);

    public static Parts Build(ScreenObject scene, InitMenuScript menu)
    {
        var root = MenuLooks.Layer(scene, "GameConfigurationScreen");
        var c = root.AddComponent<GameConfigrationController>();
        c.menu = menu;

        MenuLooks.RoundButton(root, "BackButton", "back", new Vec2(66, 62), 62).OnClick(c.HideThisScreen).Root.Anchored(Vec2.Zero);
        c.TitleText = UiKit.Text(root, "TitleText", "", new Vec2(640, 62), new Vec2(640, 64), 46, Theme.Text, bold: true);
        c.TitleText.Shadow = true;
        c.TitleText.GameObject.Anchored(new Vec2(0.5f, 0));
        var coins = MenuLooks.CoinsPill(root, "ConfigCoins", "ConfigCoinsText", new Vec2(1126, 62), new Vec2(236, 60),
            UpdateCoinsFrameValue.Format(GameManager.For(scene.World).myPlayerData.GetCoins()));
        coins.GameObject.AddComponent<UpdateCoinsFrameValue>();
        coins.GameObject.Parent!.Anchored(new Vec2(1, 0));

        // A taller window spreads the rows: the tabs nearer the title, the code row nearer the bottom.
        var tabs = root.CreateChild("TypeTabs", new Vec2(640, 144), new Vec2(760, 58)).Anchored(new Vec2(0.5f, 0.2f));
        var tabRow = tabs.AddComponent<HorizontalLayout>();
        tabRow.Spacing = 14; tabRow.CenterContent = true;
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var tab = MenuLooks.Choice(tabs, "TypeTab" + i, TypeGroup, Vec2.Zero, new Vec2(236, 56), GameConfigrationController.TitleOf((MyGameType)i));
            tab.ValueChanged += on => { if (on) c.SelectType(index); };
            c.TypeTabs[i] = tab;
        }

        var cardSize = new Vec2(1040, 380);
        var card = UiKit.Card(root, "ConfigCard", new Vec2(640, 388), cardSize).GameObject;
        UiKit.Text(card, "ModeHeading", "Game mode", new Vec2(44, 46), new Vec2(400, 36), 27, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var toggles = card.CreateChild("Toggles", new Vec2(292, 226), new Vec2(516, 290));
        var column = toggles.AddComponent<VerticalLayout>();
        column.Spacing = 12; column.CenterContent = true;
        for (int i = 0; i < 3; i++)
            c.Toggles[i] = MenuLooks.Choice(toggles, "Toggles" + i, ModeGroup, Vec2.Zero, new Vec2(516, 86), ModeTexts[i].Name, ModeTexts[i].Detail, detailSize: 21);

        UiKit.Panel(card, "Divider", new Vec2(576, 200), new Vec2(2, 300), Theme.CardBorder.WithAlpha(0.6f), 1);

        const float rx = 800;
        UiKit.Text(card, "StakeHeading", "Stake", new Vec2(rx, 46), new Vec2(400, 36), 27, Theme.Text, bold: true);
        var minus = MenuLooks.RoundButton(card, "MinusButton", MenuLooks.Minus, new Vec2(rx - 148, 134), 78, ButtonStyle.Secondary);
        minus.OnClick(c.DecreaseBid);
        c.MinusButton = minus.Button;
        c.bidText = MenuLooks.CoinsPill(card, "BidFrame", "bidText", new Vec2(rx, 134), new Vec2(196, 78), StaticStrings.bidValuesStrings[0]);
        c.bidText.FontSize = 40;
        var plus = MenuLooks.RoundButton(card, "PlusButton", "plus", new Vec2(rx + 148, 134), 78, ButtonStyle.Secondary);
        plus.OnClick(c.IncreaseBid);
        c.PlusButton = plus.Button;
        var hint = UiKit.Text(card, "StakeHint", "Everyone pays the stake; the best places share the pot.",
            new Vec2(rx, 216), new Vec2(410, 70), 20, Theme.TextDim);
        hint.Wrap = true;

        var play = UiKit.Button(card, "PlayButton", "Play", new Vec2(rx, 306), new Vec2(390, 86), ButtonStyle.Primary, fontSize: 32);
        play.OnClick(c.StartGame2);
        c.PlayLabel = play.Label;

        c.privateRoomJoin = PrivateRoomJoin(root, c, menu);

        // Beside the screen rather than in it, so the screen's back key sees the offer as a dialog above it.
        var offer = GetSixOfferDialog.Build(scene);
        offer.Root.GetComponent<GetSixOnFirstDiceRollController>()!.startGameHandler = c.startGame;
        c.get6Dialog = offer.Root;
        return new Parts(root, c);
    }

    private static ScreenObject PrivateRoomJoin(ScreenObject root, GameConfigrationController config, InitMenuScript menu)
    {
        var size = new Vec2(1040, 100);
        var panel = UiKit.Card(root, "privateRoomJoin", new Vec2(640, 644), size).GameObject.Anchored(new Vec2(0.5f, 0.8f));
        var code = panel.AddComponent<EnterPrivateCodeDialogController>();
        code.GameConfiguration = config;
        code.menu = menu;
        config.privateCode = code;

        UiKit.Text(panel, "JoinHeading", "Have a room code?", new Vec2(40, 36), new Vec2(380, 34), 25, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var hint = UiKit.Text(panel, "confirmationText", CodeHint, new Vec2(40, 70), new Vec2(380, 26), 19, Theme.Gold, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        code.confirmationText = hint.GameObject;

        var input = UiKit.Input(panel, "inputField", "8-digit code", new Vec2(590, 50), new Vec2(280, 62), maxLength: EnterPrivateCodeDialogController.CodeLength);
        input.Changed += _ => code.onValueChanged();
        code.inputField = input;
        var join = UiKit.Button(panel, "joinButton", "Join", new Vec2(818, 50), new Vec2(150, 62), ButtonStyle.Secondary, "lock");
        join.OnClick(code.JoinByRoomID);
        input.Submitted += _ => { if (join.Button.Interactable) code.JoinByRoomID(); };
        code.joinButton = join.Button;
        // The same code lets a friend watch the room's match instead of joining it.
        var watch = UiKit.Button(panel, "watchButton", "Watch", new Vec2(966, 50), new Vec2(130, 62), ButtonStyle.Outline);
        watch.OnClick(() => { if (join.Button.Interactable) GameScreen.ReplaySceneBuilder.Watch(panel.World, input.Text); });
        panel.SetActive(false);
        return panel;
    }
}
