/*
 * Supplies the game's own adverts, draws one as a card and opens the screen it promotes. A caller
 * hands an entry of HouseAdverts.All and a layer to Build, which lays out the marking, picture,
 * texts and button and reports taps only through the callbacks it was given. Build does not open a
 * screen itself: HouseAdvertTargets.Open does that, so the caller has to connect the two, for
 * instance through the acted callback. The HouseAdvertPicture value links both halves, choosing
 * the drawing in DrawPicture and the destination in Open.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>One house advert: what it says and which of the game's features it shows.</summary>
public sealed record HouseAdvert(string Name, string Headline, string Line, string Action, HouseAdvertPicture Picture);

/// <summary>
/// A new value needs a case in both DrawPicture and HouseAdvertTargets.Open. Without one it is
/// drawn as the friends picture and its button opens nothing, because Open returns false.
/// </summary>
public enum HouseAdvertPicture { Wheel, Emoji, Master, Friends }

/// <summary>The house adverts shown in turn where an interstitial goes: the game's own features.</summary>
public static class HouseAdverts
{
    public static readonly HouseAdvert[] All =
    {
        new("Wheel", "Spin the Fortune Wheel", "A free spin every period, and a coin prize on every sector.", "Spin now", HouseAdvertPicture.Wheel),
        new("Emoji", "Five new emoji packs", "Animals, party, gestures, sports and sky: cheer your rivals on in every match.", "Visit the shop", HouseAdvertPicture.Emoji),
        new("Master", "Try Master mode", "Join two pawns into a blockade and move them together by half the dice.", "Play Master", HouseAdvertPicture.Master),
        new("Friends", "Play with your friends", "Open a private room, share its code and race each other home.", "Invite friends", HouseAdvertPicture.Friends),
    };

    /// <summary>Builds the advert's card on a full-window layer; a tap on it reports a click, its button also <paramref name="acted"/>.</summary>
    public static void Build(ScreenObject root, HouseAdvert advert, bool personalised, Action clicked, Action? acted = null)
    {
        var tag = UiKit.Panel(root, "AdTag", new Vec2(64, 60), new Vec2(68, 34), Theme.Gold, 10);
        UiKit.Text(tag.GameObject, "Text", "AD", new Vec2(34, 17), new Vec2(60, 28), 20, Theme.Ink, bold: true);
        tag.GameObject.Anchored(Vec2.Zero);
        // The pivot puts the text's left edge at x = 112, just clear of the tag, which spans 30 to
        // 98. Both are anchored to the same point, so they stay together.
        UiKit.Text(root, "Sponsor", Marking(personalised), new Vec2(112, 60), new Vec2(560, 30), 20, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f))
            .GameObject.Anchored(Vec2.Zero);

        var size = new Vec2(1000, 500);
        var card = UiKit.Card(root, "AdvertCard", new Vec2(640, 388), size).GameObject;
        card.Name = "Advert" + advert.Name;
        // The whole card acts as a button that only reports the click. It is not focusable, which
        // leaves keyboard focus to the action button.
        var body = card.AddComponent<Button>();
        body.DimWhenDisabled = false; body.Focusable = false;
        body.AddListener(clicked);

        var stage = UiKit.Panel(card, "Stage", new Vec2(230, size.Y / 2), new Vec2(400, 440), new Color(20, 8, 30, 120), 22).GameObject;
        Backdrop.Light(stage, "Glow", new Vec2(200, 220), 520, Theme.Accent, 0.28f);
        DrawPicture(stage, advert.Picture);

        // The text column starts at x = 470, past the stage's right edge at 430, and is 490 wide,
        // ending 40 short of the card's edge. The action button lines up with it: 640 - 340 / 2 =
        // 470.
        var headline = UiKit.Text(card, "Headline", advert.Headline, new Vec2(470, 178), new Vec2(490, 120), 50, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        headline.Wrap = true; headline.Shadow = true;
        var line = UiKit.Text(card, "Line", advert.Line, new Vec2(470, 262), new Vec2(490, 90), 25, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        line.Wrap = true;
        var action = UiKit.Button(card, "ActionButton", advert.Action, new Vec2(640, 400), new Vec2(340, 80), ButtonStyle.Primary, "play");
        // The click is reported before acted runs, so it is already counted if acted leaves this
        // screen. With no acted, the button does the same as the card.
        action.OnClick(() =>
        {
            clicked();
            acted?.Invoke();
        });
    }

    /// <summary>The line beside the advert tag: who shows it, and whether it was chosen for the player.</summary>
    public static string Marking(bool personalised) => personalised ? "Tivorra presents" : "Tivorra presents · " + AdWindowPresenter.NonPersonalisedText;

    private static void DrawPicture(ScreenObject stage, HouseAdvertPicture picture)
    {
        // The middle of the 400 by 440 stage; pictures are placed as offsets from it.
        var c = new Vec2(200, 220);
        switch (picture)
        {
            case HouseAdvertPicture.Wheel:
                var wheel = EconomyLook.Picture(stage, "Wheel", ArtLibrary.Wheel(8), c + new Vec2(0, 14), 330);
                wheel.GameObject.Rotation = 12;
                // The wheel's centre is 14 below c and its radius 165, so its top is at -151 and
                // the pointer at -150 sits on the rim.
                EconomyLook.Picture(stage, "Pointer", ArtLibrary.WheelPointer, c + new Vec2(0, -150), 70);
                EconomyLook.Picture(stage, "Coins", ArtLibrary.CoinStack, c + new Vec2(130, 140), 110);
                break;
            case HouseAdvertPicture.Emoji:
                for (int i = 0; i < 9; i++)
                {
                    // Packs 1 to 5 are shown in turn, skipping pack 0, with twelve emoji to a
                    // pack. For i = 4, pack is 5 and e is 20 % 12 = 8, giving index 68, the
                    // highest used, so ArtLibrary.Emoji must hold at least 69 entries.
                    int pack = 1 + i % 5, e = (i * 5) % 12;
                    // The remainder gives the column and the integer division the row, each from
                    // -1 to 1: i = 5 lands at the right of the middle row.
                    var at = c + new Vec2((i % 3 - 1) * 118, (i / 3 - 1) * 118);
                    var emoji = EconomyLook.Picture(stage, "Emoji" + i, ArtLibrary.Emoji[pack * 12 + e], at, 104);
                    emoji.GameObject.Rotation = (i % 2 == 0 ? -1 : 1) * 8;
                }
                break;
            case HouseAdvertPicture.Master:
                EconomyLook.Picture(stage, "Board", ArtLibrary.Board(512), c, 330).GameObject.Rotation = -6;
                EconomyLook.Picture(stage, "Joint", ArtLibrary.PawnJoint(2), c + new Vec2(-30, 10), 170);
                EconomyLook.Picture(stage, "Pawn", ArtLibrary.Pawn(3), c + new Vec2(110, 90), 110);
                break;
            // Draws Friends, and also any value without its own case.
            default:
                for (int i = 0; i < 4; i++)
                {
                    var at = c + new Vec2((i % 2 == 0 ? -1 : 1) * 88, (i < 2 ? -1 : 1) * 88);
                    var ring = UiKit.Panel(stage, "Friend" + i, at, new Vec2(150, 150), Palette.Player(i), 75);
                    ring.Ellipse = true; ring.ShadowSize = 14;
                    // Picks avatars 1, 4, 7 and 10, wrapped to the array's length, so a shorter
                    // array may repeat faces but an empty one throws.
                    EconomyLook.Picture(ring.GameObject, "Avatar", ArtLibrary.Avatars[(i * 3 + 1) % ArtLibrary.Avatars.Length], new Vec2(75, 75), 136);
                }
                break;
        }
    }
}

/// <summary>
/// Where a house advert's button leads: the screen of the feature it shows. Those screens live in the menu,
/// so elsewhere (the end of a match) the button only closes the advert.
/// </summary>
public static class HouseAdvertTargets
{
    /// <summary>Opens the advertised screen in the menu; returns false where there is none to open.</summary>
    public static bool Open(World world, HouseAdvertPicture feature)
    {
        using var _ = world.Enter();
        if (world.Scenes.Current != GameScenes.MenuScene) return false;
        var sceneRoot = world.Scenes.SceneRoot;
        // Null when no menu controller is registered. The wheel and the shop open without it; the
        // other two cases need it.
        var menu = GameManager.For(world).controllers.TryGetValue(typeof(Menu.InitMenuScript), out var c) ? c as Menu.InitMenuScript : null;
        switch (feature)
        {
            case HouseAdvertPicture.Wheel:
                FortuneWheelScreen.Open(sceneRoot);
                return true;
            case HouseAdvertPicture.Emoji:
                ShopScreen.Open(sceneRoot, ShopScreen.EmojiTab);
                return true;
            // Without a configuration screen the guard fails and control falls to default,
            // returning false.
            case HouseAdvertPicture.Master when menu?.GameConfigurationScreen is { } config:
                if (!config.IsShown) config.Show();
                if (config.Toggles[2] is { } master) master.IsOn = true;
                return true;
            // Offline, a private room is not offered: the guard fails and the result is false,
            // with no screen shown.
            case HouseAdvertPicture.Friends when menu?.GameConfigurationScreen is { } config && !GameManager.For(world).offlineMode:
                if (!config.IsShown) config.Show();
                config.SelectType((int)MyGameType.Private);
                return true;
            default:
                return false;
        }
    }
}
