using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Match;
using Tivorra.Game.Tests.Menu;

namespace Tivorra.Game.Tests.Layers;

/// <summary>
/// The screens on canvases of the window shapes players use (4:3, 16:10, 16:9, and wider): nothing the player sees
/// or presses leaves the canvas, the cards of a screen do not overlap, the match's board stays square and clear of
/// the seat panels, and a taller canvas is used rather than left as an empty band.
/// </summary>
public sealed class WindowShapeTests
{
    public static TheoryData<float, float> Canvases => new() { { 1280, 960 }, { 1280, 800 }, { 1280, 720 }, { 1706, 720 } };

    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    private static bool Inside(Rect inner, Rect outer) => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.W <= outer.X + outer.W + 0.5f && inner.Y + inner.H <= outer.Y + outer.H + 0.5f;

    /// <summary>The layer the player sees on top: the last open modal layer, else the given screen.</summary>
    private static ScreenObject TopLayer(World world, ScreenObject screen)
    {
        var layers = world.Scenes.SceneRoot.Children.Concat(world.Scenes.PersistentRoot.Children)
            .Where(o => o.ActiveSelf && o.GetComponent<ModalLayer>() is not null).ToList();
        return layers.Count > 0 ? layers[^1] : screen;
    }

    /// <summary>What the layer shows side by side: its own cards and buttons, and those of its rows and grids.</summary>
    private static IEnumerable<ScreenObject> Cards(ScreenObject layer)
    {
        foreach (var o in layer.Children.Where(c => c.ActiveSelf && c.GetComponent<FillsWindow>() is null))
        {
            if (o.GetComponent<LinearLayout>() is not null || o.GetComponent<GridLayout>() is not null)
                foreach (var k in o.Children.Where(k => k.ActiveSelf)) yield return k;
            else if (o.GetComponent<Panel>() is not null || o.GetComponent<Button>() is not null) yield return o;
        }
    }

    private static void CheckScreen(World world, string screen, ScreenObject layer, List<string> failures)
    {
        var canvas = new Rect(0, 0, world.Scenes.Canvas.X, world.Scenes.Canvas.Y);
        var top = TopLayer(world, layer);
        foreach (var o in top.Descendants().Prepend(top))
        {
            if (!o.ActiveInHierarchy || o.GetComponent<FillsWindow>() is not null || Ancestors(o).Any(a => a.GetComponent<FillsWindow>() is not null || a.ClipChildren)) continue;
            bool seen = o.GetComponent<Label>() is { Text.Length: > 0 } || o.GetComponent<Button>() is { Enabled: true };
            if (seen && !Inside(o.WorldRect, canvas)) failures.Add($"{screen}: {o.Name} at {o.WorldRect} is outside the canvas {canvas}");
        }
        var cards = Cards(top).ToList();
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
                if (Overlaps(cards[i].WorldRect, cards[j].WorldRect))
                    failures.Add($"{screen}: {cards[i].Name} {cards[i].WorldRect} overlaps {cards[j].Name} {cards[j].WorldRect}");
    }

    private static IEnumerable<ScreenObject> Ancestors(ScreenObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent) yield return p;
    }

    [Theory]
    [MemberData(nameof(Canvases))]
    public void The_menu_screens_keep_inside_the_canvas_with_their_cards_apart(float width, float height)
    {
        using var w = new MenuWorld().SignedIn();
        w.World.Scenes.SetCanvas(new Vec2(width, height));
        var failures = new List<string>();

        w.Load(GameScenes.LoginSplash);
        CheckScreen(w.World, "login", w.Get("LoginScreen"), failures);

        w.Load(GameScenes.MenuScene);
        w.Settle(0.5);
        var canvas = w.Get("menuCanvas");
        var scene = w.World.Scenes.SceneRoot;
        CheckScreen(w.World, "menu", canvas, failures);
        var menu = w.Get<InitMenuScript>("InitMenuScript");
        void Screen(string name, Action open, Action close, double settle = 0.5)
        {
            open();
            w.Settle(settle);
            CheckScreen(w.World, name, canvas, failures);
            close();
            w.Settle(0.3);
        }
        Screen("offline seats", menu.playOffline, menu.backToMenuFromTableSelect);
        Screen("table selection", () => menu.ShowGameConfiguration(2), () => menu.GameConfigurationScreen!.HideThisScreen());
        Screen("matching", () => menu.OpenMatchingScreen(backButton: true), () => menu.MatchPlayersCanvas!.SetActive(false));
        Screen("coins dialog", menu.ShowNotEnoughCoins, () => menu.dialog!.Hide());
        for (int tab = 0; tab < ShopScreen.TabNames.Length; tab++)
        {
            int t = tab;
            Screen("shop " + t, () => ShopScreen.Open(scene, t), () => ShopScreen.Close(scene));
        }
        Screen("wheel", () => FortuneWheelScreen.Open(scene), () => FortuneWheelScreen.Close(scene));
        Screen("friends", () => FriendsScreen.Open(scene), () => w.Get(FriendsScreen.ObjectName).SetActive(false));
        Screen("leaderboard", () => LeaderboardScreen.Open(scene), () => w.Get(LeaderboardScreen.ObjectName).SetActive(false));
        Screen("profile", () => ProfileEditor.Open(scene), () => w.Get(ProfileEditor.ObjectName).SetActive(false));
        Screen("settings", () => SettingsWindow.Open(scene), () => w.Get(SettingsWindow.ObjectName).SetActive(false));
        Screen("coin history", () => CoinHistoryWindow.Open(scene), () => w.Get(CoinHistoryWindow.ObjectName).SetActive(false));
        Screen("recent matches", () => RecentMatchesWindow.Open(scene), () => w.Get(RecentMatchesWindow.ObjectName).SetActive(false));

        Assert.True(failures.Count == 0, $"On a {width}x{height} canvas:\n" + string.Join("\n", failures.Distinct().Take(30)));
    }

    /// <summary>Canvases and the least side of the board in them: as tall as the canvas of the design's shape or
    /// wider; in a tall canvas (4:3, 5:4) as large as the narrower side columns leave, its height allowing.</summary>
    public static TheoryData<float, float, float> BoardCanvases => new()
    {
        { 1280, 960, 860 }, { 1280, 1024, 860 }, { 1280, 800, 684 }, { 1280, 720, 684 }, { 1706, 720, 684 },
    };

    [Theory]
    [MemberData(nameof(BoardCanvases))]
    public void The_board_stays_square_in_view_and_clear_of_the_panels_around_it(float width, float height, float least)
    {
        using var w = new MatchWorld(7);
        w.World.Scenes.SetCanvas(new Vec2(width, height));
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 4);
        w.Host.RunFor(0.5);
        var canvas = new Rect(0, 0, width, height);
        var board = gui.ludoBoard!.WorldRect;
        Assert.Equal(board.W, board.H, 1);
        Assert.True(Inside(board, canvas), $"the board {board} leaves the canvas {canvas}");
        // As large as fits: the board takes the canvas' height, or as much of its width as the side panels leave.
        Assert.True(board.H >= least, $"the board {board} is smaller than the room it has");

        var around = Enumerable.Range(0, 4).Select(s => gui.Players[s]!).Append(w.World.Find("PrizeCard")!).Append(w.World.Find("TableCard")!).ToList();
        foreach (var o in around)
        {
            Assert.True(Inside(o.WorldRect, canvas), $"{o.Name} {o.WorldRect} leaves the canvas {canvas}");
            Assert.False(Overlaps(o.WorldRect, board), $"{o.Name} {o.WorldRect} covers the board {board}");
            foreach (var other in around.Where(x => x != o))
                Assert.False(Overlaps(o.WorldRect, other.WorldRect), $"{o.Name} {o.WorldRect} overlaps {other.Name} {other.WorldRect}");
        }
        // Each seat's panel stands beside its own yard: the top seats by the board's top half, the lower ones by its lower half.
        for (int s = 0; s < 4; s++)
        {
            var c = gui.Players[s]!.WorldCenter;
            bool upper = s is 1 or 2, left = s is 0 or 1;
            Assert.Equal(upper, c.Y < board.Y + board.H / 2);
            Assert.Equal(left, c.X < board.X);
        }
    }

    [Fact]
    public void A_tall_canvas_is_used_by_the_menu_and_the_lists_rather_than_left_empty()
    {
        using var w = new MenuWorld().SignedIn();
        w.World.Scenes.SetCanvas(new Vec2(1280, 960));
        w.Load(GameScenes.MenuScene);
        w.Settle(0.5);
        // The profile card runs the height of the canvas, and the row of screens sits at its foot.
        var card = w.Get("ProfileCard").WorldRect;
        Assert.True(card.H >= 900, $"the profile card {card} leaves the canvas' height unused");
        var settings = w.Get("SettingsButton").WorldRect;
        Assert.True(960 - (settings.Y + settings.H) < 40, $"the screens' row {settings} floats above an empty band");
        // A list shows more rows: its frame grows with the canvas.
        LeaderboardScreen.Open(w.World.Scenes.SceneRoot);
        w.Settle(0.5);
        var list = w.Get("LeaderboardListFrame").WorldRect;
        Assert.True(list.H >= 600, $"the leaderboard's list {list} did not grow with the canvas");
        var own = w.Get("MyLeaderboardRow").WorldRect;
        Assert.True(own.Y >= list.Y + list.H, "the own row stays under the list");
    }

    [Fact]
    public void Changing_the_window_shape_and_back_puts_every_object_where_it_was()
    {
        using var w = new MenuWorld().SignedIn();
        w.Load(GameScenes.MenuScene);
        w.Settle(0.3);
        ShopScreen.Open(w.World.Scenes.SceneRoot, ShopScreen.ChatsTab);
        w.Settle(0.3);
        var before = w.World.Scenes.Root.Descendants().ToDictionary(o => o, o => o.WorldRect);
        foreach (var shape in new[] { new Vec2(1280, 960), new Vec2(1706, 720), new Vec2(1280, 800), Tivorra.Engine.Screen.DesignSize })
        {
            w.World.Scenes.SetCanvas(shape);
            w.World.ApplyLayouts();
        }
        static bool Same(Rect a, Rect b) => Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.W - b.W) < 0.01f && Math.Abs(a.H - b.H) < 0.01f;
        var moved = before.Where(kv => !kv.Key.Destroyed && !Same(kv.Key.WorldRect, kv.Value)).Select(kv => $"{kv.Key.Name}: {kv.Value} -> {kv.Key.WorldRect}").ToList();
        Assert.True(moved.Count == 0, string.Join("\n", moved.Take(20)));
    }
}
