/*
 * Takes one world through the login, a match, the menu and the menu's windows, and calls Check at
 * each stop. Check draws some frames, then holds the drawn texts and the reachable buttons against
 * the bounds of the window. What it finds is collected in failures and reported at the end, so one
 * run shows the problems of many screens together. The order of the steps matters, since each
 * starts from the screen that the one before it left.
 */
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Match;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Window.Tests;

/// <summary>
/// Every screen in windows of the common shapes (4:3, 16:10, 16:9): every line of text drawn is at least the
/// readable floor and lies inside the window, every button the player can reach lies inside the window, and the
/// background reaches every edge of the window. With TIVORRA_SHAPE_CAPTURES set to a folder, each screen is also
/// written there as a PNG (to look at the layouts).
/// </summary>
[Collection(InProcessWindow.Name)]
public class LayoutSizesTests
{
    /// <summary>
    /// Two sizes for each shape, in the order 4:3, 16:10 and 16:9. The small ones test the text
    /// floor hardest, as the same layout gets fewer pixels there.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 800 }, { 1440, 900 }, { 1280, 720 }, { 1920, 1080 },
    };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_keeps_its_text_readable_and_everything_inside_the_window(int width, int height)
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        // The match's stake goes to the game server, as in the game: one on loopback for this test.
        using var server = new LoopbackServer();
        var world = GameWindowWorld.Create(platform, log, server.Address, seed: 9);
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true });
        host.Open();
        var failures = new List<string>();
        var captures = Environment.GetEnvironmentVariable("TIVORRA_SHAPE_CAPTURES");

        // Draws the given number of frames before measuring, so that opening movements are over.
        // It adds to failures and goes on; only a wrong window size or a screen without text stops
        // the test at once.
        void Check(string screen, int frames = 40)
        {
            for (int i = 0; i < frames; i++) host.Frame();
            var viewport = RaylibHost.CurrentViewport();
            // The desktop may give a window another size than the one asked for, and the bounds
            // used below would then be wrong.
            Assert.Equal((width, height), (viewport.WindowWidth, viewport.WindowHeight));
            var texts = host.Renderer.DrawnTexts;
            // With no texts the loop below would pass without having checked anything.
            Assert.NotEmpty(texts);
            foreach (var t in texts)
            {
                // The small allowance is for float rounding: 11.995 px passes, 11.9 px is
                // reported.
                if (t.FontPixels < TextPainterFloor - 0.01f) failures.Add($"{screen}: \"{t.Text}\" at {t.FontPixels:0.0} px");
                if (!InWindow(t.Pixels)) failures.Add($"{screen}: \"{t.Text}\" outside the window at {t.Pixels}");
            }
            using (world.Enter())
                foreach (var b in world.Input.FocusOrder())
                {
                    // Button rectangles are in world units, so both corners are turned into window
                    // pixels before the comparison. Texts already come in pixels.
                    var r = b.GameObject.WorldRect;
                    var a = viewport.ToPixels(new Vec2(r.X, r.Y));
                    var z = viewport.ToPixels(new Vec2(r.X + r.W, r.Y + r.H));
                    if (!InWindow(new Rect(a.X, a.Y, z.X - a.X, z.Y - a.Y)))
                        failures.Add($"{screen}: the button {b.GameObject.Name} is outside the window at {a.X:0},{a.Y:0}-{z.X:0},{z.Y:0}");
                }
            if (captures is not null)
            {
                Directory.CreateDirectory(captures);
                platform.CaptureScreen(Path.Combine(captures, $"{width}x{height}-{screen.Replace(' ', '-')}.png"));
                // One more frame after the capture, as with the other screenshots, before the walk
                // goes on to another screen.
                host.Frame();
            }
        }

        // Half a pixel of slack on each side: in a window 800 wide a right edge at 800.4 still
        // counts as inside, one at 800.6 does not.
        bool InWindow(Rect r) => r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= width + 0.5f && r.Y + r.H <= height + 0.5f;

        // Screen code called from the test runs outside host.Frame, so the world has to be entered
        // by hand around it.
        void Do(Action action)
        {
            using (world.Enter()) action();
        }

        Do(() => world.Scenes.LoadSceneNow(GameScenes.LoginSplash));
        Check("login");
        Do(() => world.Find("LoginScreenController")!.GetComponent<LoginScreenController>()!.IDLoginButtonPressed());
        Check("email-dialog", 30);
        Do(() => world.Find("LoginScreenController")!.GetComponent<LoginScreenController>()!.showRegisterDialog());
        Check("register-dialog", 30);

        var run = OfflineMatch.Start(world, new OfflineMatchRequest(MyGameMode.Classic, 4));
        // At most 600 frames are spent waiting; the check on the next line then tells whether the
        // match scene was reached.
        for (int i = 0; i < 600 && world.Scenes.Current != GameScenes.GameScene; i++) host.Frame();
        Assert.Equal(GameScenes.GameScene, world.Scenes.Current);
        Check("match", 120);
        Do(() => world.Find("LeaveButton")!.GetComponent<Button>()!.Click());
        Check("leave-dialog", 30);
        // Stay is pressed and not leave, because the finish window opened next belongs to the game
        // scene.
        Do(() => world.Find("LeaveDialog")!.Child("Card")!.Child("StayButton")!.GetComponent<Button>()!.Click());
        Do(() => GameGUIController.Find(world)!.ShowGameFinishWindow());
        Check("game-over", 60);

        Do(() => world.Scenes.LoadSceneNow(GameScenes.MenuScene));
        // The menu opens with an advert; it can be closed after a few seconds.
        Check("advert", 240);
        // Without this click the advert would still lie over the menu, and the next check would
        // not see the menu by itself.
        Do(() => world.Find(Tivorra.Game.Services.LocalAdWindows.InterstitialName)!.Find("CloseButton")!.GetComponent<Button>()!.Click());
        Check("menu");
        // The background check needs a picture in any case, so it takes its own and does not rely
        // on the optional captures folder.
        var file = Path.Combine(Directory.CreateTempSubdirectory("tivorra-layout-").FullName, "menu.png");
        platform.CaptureScreen(file);
        host.Frame();
        var png = new PngFile(file);
        var bars = new RenderStyle().Bars;
        // The points lie one pixel in from the edges, at 800x600 for example (1, 1), (798, 598)
        // and (400, 1). The colour of the bars at any of them would mean that the background stops
        // short of the edge.
        foreach (var (x, y) in new[] { (1, 1), (width - 2, 1), (1, height - 2), (width - 2, height - 2), (width / 2, 1), (1, height / 2) })
            Assert.NotEqual((bars.R, bars.G, bars.B), png.At(x, y));

        var menu = world.Find("InitMenuScript")!.GetComponent<InitMenuScript>()!;
        Do(menu.playOffline);
        Check("offline-seats");
        // The seat selection is closed before the configuration opens. The following steps do the
        // same, so one screen's texts and buttons are not measured along with the next.
        Do(menu.backToMenuFromTableSelect);
        Do(() => menu.ShowGameConfiguration(1));
        Check("table-selection");
        Do(() => menu.GameConfigurationScreen!.HideThisScreen());
        Do(() => menu.OpenMatchingScreen(backButton: true));
        Check("matching");
        Do(() => menu.MatchPlayersCanvas!.SetActive(false));
        Do(() => menu.ShowNotEnoughCoins());
        Check("coins-dialog", 30);
        Do(() => menu.dialog!.Hide());
        Do(() =>
        {
            // The loop runs over TabNames, so a new shop tab is checked without a change here.
            // Check is called inside Do, which means that the world is entered a second time
            // within the first.
            for (int tab = 0; tab < ShopScreen.TabNames.Length; tab++)
            {
                ShopScreen.Open(world.Scenes.SceneRoot, tab);
                Check("shop tab " + tab, 20);
            }
            ShopScreen.Close(world.Scenes.SceneRoot);
            FortuneWheelScreen.Open(world.Scenes.SceneRoot);
        });
        Check("wheel");
        Do(() =>
        {
            FortuneWheelScreen.Close(world.Scenes.SceneRoot);
            FriendsScreen.Open(world.Scenes.SceneRoot);
        });
        Check("friends");
        Do(() =>
        {
            world.Find(FriendsScreen.ObjectName)!.SetActive(false);
            LeaderboardScreen.Open(world.Scenes.SceneRoot);
        });
        Check("leaderboard");
        Do(() =>
        {
            world.Find(LeaderboardScreen.ObjectName)!.SetActive(false);
            ProfileEditor.Open(world.Scenes.SceneRoot);
        });
        Check("profile");
        Do(() =>
        {
            // The ?. lets the walk go on if the editor is no longer found, whereas the friends and
            // leaderboard screens above must still exist.
            world.Find(ProfileEditor.ObjectName)?.SetActive(false);
            SettingsWindow.Open(world.Scenes.SceneRoot);
        });
        Check("settings");
        // The match's stake is in the history: the list has a row to lay out.
        Do(() => CoinHistoryWindow.Open(world.Scenes.SceneRoot));
        Check("coin history", 60);
        // Coin history is not hidden first, so this window opens while the earlier ones have not
        // been closed by the test.
        Do(() => RecentMatchesWindow.Open(world.Scenes.SceneRoot));
        Check("recent matches", 60);

        // The count covers everything found, but the message drops repeats and stops at 40 lines
        // to stay readable.
        Assert.True(failures.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", failures.Distinct().Take(40)));
        // Counts as a use of run, so the garbage collector cannot take the match object while
        // later screens are still being checked.
        GC.KeepAlive(run);
    }

    /// <summary>
    /// In window pixels and not in world units, as it is compared with FontPixels, the size after
    /// scaling to the window.
    /// </summary>
    private const float TextPainterFloor = 12f;
}
