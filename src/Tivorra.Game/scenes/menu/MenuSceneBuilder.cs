/*
 * Puts the main menu scene together and connects its controller to the screens around it. Build
 * creates the controller, fills the menu canvas through ProfileCard and MainArea, lets the other
 * builders add their screens and dialogs, and then joins up what those builders return. The
 * controller is the shared meeting point: builders store labels, buttons and screens in its fields
 * and bind clicks to its methods, so it has to come before them. Screens such as the shop and the
 * wheel are not built with the scene; their buttons carry functions that open them under the scene
 * root when pressed.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.MainMenu;

/// <summary>
/// Builds "MenuScene". Objects: "InitMenuScript" (the menu's controller); "menuCanvas" with the profile card
/// "ProfileCard" ("playerAvatar" in "PlayerAvatarRing", "EditNameButton", "playerName", "AccountType", "CoinsFrame"
/// with "coinsText", "VideoRewardButton" with "videoRewardTextMenu", "FacebookLinkButton" with
/// "FacebookLinkReward", "FacebookInviteFriendsButton" with "FacebookInviteReward", "SwitchUserButton"), the
/// title "gameTitle", the table buttons "TwoPlayerMenuButton", "FourPlayerMenuButton", "PrivateRoomMenuButton",
/// "QuickGameButton" ("QuickGameTable"), "OfflineButton", and the buttons of later screens "TheMillButton",
/// "ShopButton", "FriendsButton", "LeaderboardButton", "SettingsButton"; the game-configuration screen
/// "GameConfigurationScreen", the offline seats screen "OfflineSeatsScreen" and the matching screen "matchPlayersCanvas" (see their builders); the dialogs
/// "dialog", "failedDialog", "changeDialog", "rateWindow", "CookiesDialog", "SwitchUserDialog"
/// (see <see cref="MenuDialogsBuilder"/>).
/// </summary>
public static class MenuSceneBuilder
{
    public const string TagLine = "Choose your table";

    public static void Build(ScreenObject scene)
    {
        var world = scene.World;
        var gm = GameManager.For(world);
        StandInServices.RegisterMissing(world);
        Backdrop.Create(scene);

        var menu = scene.CreateChild("InitMenuScript", Vec2.Zero, Vec2.Zero).AddComponent<InitMenuScript>();
        // The controller gets functions rather than finished screens, so neither screen is opened
        // until it calls them with a parent of its choice.
        menu.friendsScreen = parent => Social.FriendsScreen.Open(parent);
        menu.leaderboardScreen = parent => Social.LeaderboardScreen.Open(parent);
        var canvas = scene.CreateLayer("menuCanvas");
        menu.menuCanvas = canvas;
        ProfileCard(canvas, menu, gm);
        MainArea(canvas, menu);

        var config = GameConfigurationBuilder.Build(scene, menu);
        var matching = MatchingScreenBuilder.Build(scene, menu);
        var dialogs = MenuDialogsBuilder.Build(scene, menu);
        // GameConfigurationBuilder must have filled privateCode by now, or this line throws. The
        // dialog comes from a different builder, so the link can be made no earlier than here,
        // after both have run.
        config.Controller.privateCode!.failedDialog = dialogs.Failed;

        menu.GameConfigurationScreen = config.Controller;
        menu.OfflineSeatsScreen = OfflineSeatsBuilder.Build(scene, menu);
        // The game-configuration screen and the offline one share a single get6Dialog, so the
        // configuration screen has to be built before this line.
        menu.OfflineSeatsScreen.get6Dialog = config.Controller.get6Dialog;
        // With no ads controller in the world the handler is left unset and the menu still builds.
        if (IronSourceAdsController.For(world) is { } ads) ads.startGameHandler = config.Controller.startGame;
        menu.matchPlayer = matching.MyData;
        menu.MatchPlayersCanvas = matching.Root;
        menu.backButtonMatchPlayers = matching.MyData.backButton;
        Tivorra.Game.Scenes.Social.InvitationDialogs.BuildInvitation(scene);
        if (!Tivorra.Game.Menu.Settings.GDPR_Controller.Answered(world)) ConsentDialog.ShowIfNeeded(scene);
    }

    private static void ProfileCard(ScreenObject canvas, InitMenuScript menu, GameManager gm)
    {
        var size = new Vec2(300, 672);
        // In a taller window the card runs the whole height: its rewards sit in the middle, "Switch user" at the foot.
        var card = UiKit.Card(canvas, "ProfileCard", new Vec2(170, 360), size).GameObject.StretchedDown();
        float x = size.X / 2, w = size.X - 40;

        menu.playerAvatar = MenuLooks.Avatar(card, "PlayerAvatarRing", "playerAvatar", new Vec2(x, 112), 150, gm.avatarMy ?? ArtLibrary.DefaultAvatar);
        // The picture itself has RaycastTarget off, so its ring, the image's parent, becomes the
        // button. playerName is not set yet at this point, which works because the listener reads
        // the controller's fields when tapped, not now.
        OpensProfileEditor(menu.playerAvatar.GameObject.Parent!, canvas.Parent!, menu);
        MenuLooks.RoundButton(card, "EditNameButton", "edit", new Vec2(x + 58, 166), 50, ButtonStyle.Secondary).OnClick(menu.showChangeDialog);
        menu.playerName = UiKit.Text(card, "playerName", gm.nameMy ?? "", new Vec2(x, 222), new Vec2(w, 40), 30, Theme.Text, bold: true);
        menu.accountType = UiKit.Text(card, "AccountType", "", new Vec2(x, 256), new Vec2(w, 26), 19, Theme.TextDim);

        // The current balance is written at once, using the Format of the component that is added
        // to the label next, so the pill is not blank before that component first runs.
        menu.coinsText = MenuLooks.CoinsPill(card, "CoinsFrame", "coinsText", new Vec2(x, 314), new Vec2(w - 10, 64),
            UpdateCoinsFrameValue.Format(gm.myPlayerData.GetCoins()));
        menu.coinsText.GameObject.AddComponent<UpdateCoinsFrameValue>();
        UiKit.Panel(card, "Divider", new Vec2(x, 366), new Vec2(w - 20, 2), Theme.CardBorder.WithAlpha(0.6f), 1);

        var buttonSize = new Vec2(w, 66);
        var video = UiKit.Button(card, "VideoRewardButton", "Free coins", new Vec2(x, 414), buttonSize, ButtonStyle.Secondary, "video");
        menu.videoRewardTextMenu = UiKit.AddCoinBadge(video, "+" + StaticStrings.rewardForVideoAd);
        menu.videoRewardTextMenu.GameObject.Name = "videoRewardTextMenu";
        video.OnClick(menu.showRewardedAdCoins);
        video.Root.Anchored(Vec2.Half);
        // A quarter lies halfway between the card's top, where the coins stay, and the reward
        // buttons' anchor at one half, so in a taller window the line keeps to the space between
        // them.
        card.Child("Divider")!.Anchored(new Vec2(0.5f, 0.25f));

        var socialSize = new Vec2(w, 90);
        var link = UiKit.Button(card, "FacebookLinkButton", "Link account", new Vec2(x, 506), socialSize, ButtonStyle.Facebook, UiIcons.Facebook);
        menu.FacebookLinkReward = UiKit.AddCoinBadge(link, "+ " + StaticStrings.CoinsForLinkToFacebook);
        menu.FacebookLinkReward.GameObject.Name = "FacebookLinkReward";
        // Has to follow AddCoinBadge, as it moves the badge it finds on the button; before that it
        // could shift the label alone.
        RewardBelowLabel(link);
        link.OnClick(menu.LinkToFacebook);
        menu.FacebookLinkButton = link.Root.Anchored(Vec2.Half);

        var invite = UiKit.Button(card, "FacebookInviteFriendsButton", "Invite friends", new Vec2(x, 506), socialSize, ButtonStyle.Facebook, UiIcons.Facebook);
        menu.FacebookInviteReward = UiKit.AddCoinBadge(invite, StaticStrings.rewardCoinsForFriendInvite.ToString());
        menu.FacebookInviteReward.GameObject.Name = "FacebookInviteReward";
        RewardBelowLabel(invite);
        invite.OnClick(menu.InviteFbFriends);
        // Invite and link occupy the same spot, (150, 506) at 260 by 90, so just one of them
        // should be visible at a time. Link starts shown; code that reveals this one has to hide
        // the other.
        invite.Root.SetActive(false);
        menu.FacebookInviteFriendsButton = invite.Root.Anchored(Vec2.Half);

        UiKit.Button(card, "SwitchUserButton", "Switch user", new Vec2(x, 626), new Vec2(w, 58), ButtonStyle.Outline, "logout")
            .OnClick(menu.switchUser).Root.Anchored(new Vec2(0.5f, 1));
    }

    // A tall button: its icon at the left, its label on the upper line beside it and its coin badge on the line below.
    private static void RewardBelowLabel(UiButton b)
    {
        var size = b.Root.Size;
        // For a button 90 high the label's line is centred at 30.6 and the badge's at 64.8, and
        // the label ends 18 short of the right edge.
        float upper = size.Y * 0.34f, lower = size.Y * 0.72f;
        var label = b.Label.GameObject;
        label.Position = label.Position with { Y = upper };
        label.Size = new Vec2(size.X - label.Position.X - size.Y * 0.2f, 34);
        b.Label.FontSize = 24; b.Label.MinFontSize = 18;
        if (b.Root.Child("CoinBadge") is { } badge)
        {
            badge.Scale = new Vec2(0.85f, 0.85f);
            // Position is the badge's centre, so half its scaled width is added to line its left
            // edge up with the label's: a badge 100 wide is centred 42.5 to the right of the
            // label's start.
            badge.Position = new Vec2(label.Position.X + badge.Size.X * 0.85f / 2, lower);
        }
    }

    // Tapping the avatar ring opens the profile editor, which writes the new picture and name back to this card.
    private static void OpensProfileEditor(ScreenObject ring, ScreenObject sceneRoot, InitMenuScript menu)
    {
        var button = ring.AddComponent<Button>();
        button.ClickSound = SoundLibrary.Click;
        button.Hint = "Edit profile";
        button.AddListener(() =>
        {
            var editor = ProfileEditor.Open(sceneRoot);
            editor.PlayerNameMain = menu.playerName;
            editor.PlayerAvatarMain = menu.playerAvatar;
        });
    }

    private static void MainArea(ScreenObject canvas, InitMenuScript menu)
    {
        // Midway between the profile card's right edge at 320 and the layout's right edge at 1280.
        const float cx = 800;
        var title = canvas.CreateChild("gameTitle", new Vec2(cx, 78), new Vec2(420, 100));
        Brand.Emblem(title, new Vec2(96, 50), 92);
        var name = UiKit.Text(title, "Title", Brand.Name, new Vec2(150, 50), new Vec2(260, 90), 64, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        name.Shadow = true;
        menu.gameTitle = title.Anchored(new Vec2(0.5f, 0.15f));
        UiKit.Text(canvas, "TagLine", TagLine, new Vec2(cx, 140), new Vec2(600, 30), 22, Theme.TextDim).GameObject.Anchored(new Vec2(0.5f, 0.15f));

        // A taller window spreads the rows of the main area: title, tables, play buttons and the screens' row at the foot.
        var tables = canvas.CreateChild("TableButtons", new Vec2(cx, 330), new Vec2(900, 300)).Anchored(new Vec2(0.5f, 0.4f));
        var row = tables.AddComponent<HorizontalLayout>();
        // The layout positions the tiles, so they are created at zero and line up in the order of
        // the calls below. Three tiles of 280 with two gaps of 28 take 896 of the 900 available.
        row.Spacing = 28; row.CenterContent = true;
        // The number is passed twice, to the tile for its artwork and to ShowGameConfiguration for
        // the kind of table. The two have to agree, or a tile opens a screen it does not picture.
        TableTile(tables, "TwoPlayerMenuButton", "Two Players", "One opponent, online", 0, () => menu.ShowGameConfiguration(0));
        menu.FourPlayerMenuButton = TableTile(tables, "FourPlayerMenuButton", "Four Players", "Up to four players, online", 1, () => menu.ShowGameConfiguration(1));
        TableTile(tables, "PrivateRoomMenuButton", "Private Room", "Play with friends by code", 2, () => menu.ShowGameConfiguration(2));

        var quick = UiKit.Button(canvas, "QuickGameButton", "Quick game", new Vec2(570, 540), new Vec2(436, 80), ButtonStyle.Primary, "play", 30);
        quick.OnClick(menu.startQuickGame);
        quick.Root.Anchored(new Vec2(0.5f, 0.65f));
        menu.quickGameTable = UiKit.Text(canvas, "QuickGameTable", "", new Vec2(570, 598), new Vec2(436, 26), 19, Theme.TextDim);
        menu.quickGameTable.GameObject.Anchored(new Vec2(0.5f, 0.65f));
        UiKit.Button(canvas, "OfflineButton", "Play offline", new Vec2(1030, 540), new Vec2(436, 80), ButtonStyle.Secondary, "home", 30)
            .OnClick(menu.playOffline).Root.Anchored(new Vec2(0.5f, 0.65f));
        UiKit.Text(canvas, "OfflineCaption", "Against the computer, no connection needed", new Vec2(1030, 598), new Vec2(436, 26), 19, Theme.TextDim)
            .GameObject.Anchored(new Vec2(0.5f, 0.65f));

        // Windows opened under this root become siblings of the menu canvas, so hiding the canvas
        // would not hide them.
        var sceneRoot = canvas.Parent!;
        var screens = new (string Name, string Icon, string Label, Action Open)[]
        {
            ("TheMillButton", "wheel", "Wheel", () => FortuneWheelScreen.Open(sceneRoot)),
            ("ShopButton", "cart", "Shop", () => ShopScreen.Open(sceneRoot, ShopScreen.ChatsTab)),
            ("FriendsButton", "friends", "Friends", menu.showFacebookFriends),
            ("LeaderboardButton", "leaderboard", "Ranking", menu.showLeaderboards),
            ("SettingsButton", "settings", "Settings", () => SettingsWindow.Open(sceneRoot)),
        };
        for (int i = 0; i < screens.Length; i++)
        {
            var (objectName, icon, label, open) = screens[i];
            // Five buttons of 166.4 with gaps of 16 fill the width from 352 to 1248, the outer
            // edges of the two play buttons above: the first is centred at 435.2, the third at 800
            // and the last at 1164.8. The start and step are worked out for five, so another entry
            // means new numbers.
            var b = UiKit.Button(canvas, objectName, label, new Vec2(435.2f + i * 182.4f, 664), new Vec2(166.4f, 60), ButtonStyle.Outline, icon, 22);
            b.OnClick(open);
            b.Root.Anchored(new Vec2(0.5f, 1));
            // Matched by the name in the list above; renaming that entry without changing this
            // test leaves the controller's field unset.
            if (objectName == "TheMillButton") menu.TheMillButton = b.Root;
        }
    }

    // A large tile for a table type: pawns on a coloured plate, its name and a line about it.
    private static ScreenObject TableTile(ScreenObject parent, string name, string title, string caption, int kind, Action onClick)
    {
        var size = new Vec2(280, 300);
        var o = parent.CreateChild(name, Vec2.Zero, size);
        var face = o.AddComponent<Panel>();
        face.Fill = Theme.CardLight.WithAlpha(0.97f); face.FillBottom = Theme.Card.WithAlpha(0.97f);
        face.CornerRadius = Theme.CardRadius; face.BorderColor = Theme.CardBorder.WithAlpha(0.9f); face.BorderWidth = 2;
        face.ShadowSize = Theme.CardShadow; face.ShadowOffset = new Vec2(0, 14); face.ShadowColor = Theme.Shadow;
        // The button covers the whole tile, and the pawn and lock pictures have RaycastTarget off
        // so that taps on them reach it.
        var button = o.AddComponent<Button>();
        button.ClickSound = SoundLibrary.Click;
        button.AddListener(onClick);

        var colour = kind switch { 0 => Palette.Red, 1 => Palette.Green, _ => Palette.Blue };
        Backdrop.Light(o, "Glow", new Vec2(size.X / 2, 108), 250, colour, 0.45f);
        var plate = UiKit.Panel(o, "Plate", new Vec2(size.X / 2, 108), new Vec2(158, 158), colour.Shade(0.1f).WithAlpha(0.9f), fillBottom: colour.Shade(-0.35f).WithAlpha(0.9f));
        plate.Ellipse = true; plate.BorderColor = Color.White.WithAlpha(0.35f); plate.BorderWidth = 3;
        var art = plate.GameObject;
        switch (kind)
        {
            // Pawn positions count from the plate's top left corner; the plate is 158 across, so
            // its middle is 79. The two pawns stand 25 to either side of it, at 54 and 104.
            case 0:
                Pawn(art, 0, new Vec2(54, 84), 84);
                Pawn(art, 2, new Vec2(104, 84), 84);
                break;
            case 1:
                // The pawns' x values, 34, 64, 94 and 124, average 79, the plate's middle. Even
                // ones stand at y 90 and odd ones at 82, and as they are 62 wide but 30 apart they
                // overlap into a group.
                for (int i = 0; i < 4; i++) Pawn(art, i, new Vec2(34 + i * 30, 86 + (i % 2 == 0 ? 4 : -4)), 62);
                break;
            default:
                Pawn(art, 3, new Vec2(56, 90), 76);
                var lockImage = art.CreateChild("Lock", new Vec2(106, 84), new Vec2(70, 70)).AddComponent<Image>();
                lockImage.Sprite = ArtLibrary.Lock; lockImage.PreserveAspect = true; lockImage.RaycastTarget = false;
                break;
        }
        UiKit.Text(o, "Title", title, new Vec2(size.X / 2, 222), new Vec2(size.X - 30, 40), 30, Theme.Text, bold: true);
        UiKit.Text(o, "Caption", caption, new Vec2(size.X / 2, 258), new Vec2(size.X - 30, 26), 19, Theme.TextDim);
        return o;
    }

    private static void Pawn(ScreenObject parent, int colour, Vec2 centre, float size)
    {
        // The colour number also makes the object's name, which stays unique on a plate because no
        // tile uses a colour twice.
        var pawn = parent.CreateChild("Pawn" + colour, centre, new Vec2(size, size)).AddComponent<Image>();
        pawn.Sprite = ArtLibrary.Pawn(colour); pawn.PreserveAspect = true; pawn.RaycastTarget = false;
    }
}
