using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Window.Tests;

/// <summary>
/// The screens in windows of the common shapes: every line of text drawn is at least the readable floor and lies
/// inside the window, and the background reaches every edge of the window.
/// </summary>
[Collection(InProcessWindow.Name)]
public class LayoutSizesTests
{
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1024, 768 }, { 1440, 900 }, { 1920, 1080 } };

    private static World NewWorld(RaylibPlatform platform, MemoryLogSink log, Uri server)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("CookiesDialog", 1);
        prefs.SetInt("GDPR_Dialog_Key", 1);
        var world = new World(new WorldOptions { Log = log, Platform = platform, Preferences = prefs, Clock = new ManualClock(new DateTime(2025, 1, 1).Ticks), Random = new SeededRandom(9) });
        SceneBuilders.Register(world.Scenes);
        world.Set<IBackend>(new Tivorra.Client.HttpBackend(server, world.MainThread));
        return world;
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_keeps_its_text_readable_and_inside_the_window(int width, int height)
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        // The match's stake goes to the game server, as in the game: one on loopback for this test.
        using var server = new LoopbackServer();
        var world = NewWorld(platform, log, server.Address);
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true });
        host.Open();
        var failures = new List<string>();

        void Check(string screen, int frames = 40)
        {
            for (int i = 0; i < frames; i++) host.Frame();
            var viewport = RaylibHost.CurrentViewport();
            Assert.Equal((width, height), (viewport.WindowWidth, viewport.WindowHeight));
            var texts = host.Renderer.DrawnTexts;
            Assert.NotEmpty(texts);
            foreach (var t in texts)
            {
                if (t.FontPixels < TextPainterFloor - 0.01f) failures.Add($"{screen}: \"{t.Text}\" at {t.FontPixels:0.0} px");
                var r = t.Pixels;
                if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > width + 0.5f || r.Y + r.H > height + 0.5f)
                    failures.Add($"{screen}: \"{t.Text}\" outside the window at {r}");
            }
        }

        using (world.Enter()) world.Scenes.LoadSceneNow(GameScenes.LoginSplash);
        Check("login");

        var run = OfflineMatch.Start(world, new OfflineMatchRequest(MyGameMode.Classic, 4, 500));
        for (int i = 0; i < 600 && world.Scenes.Current != GameScenes.GameScene; i++) host.Frame();
        Assert.Equal(GameScenes.GameScene, world.Scenes.Current);
        Check("match", 120);

        using (world.Enter()) world.Scenes.LoadSceneNow(GameScenes.MenuScene);
        Check("menu");
        var file = Path.Combine(Directory.CreateTempSubdirectory("tivorra-layout-").FullName, "menu.png");
        platform.CaptureScreen(file);
        host.Frame();
        var png = new PngFile(file);
        var bars = new RenderStyle().Bars;
        foreach (var (x, y) in new[] { (1, 1), (width - 2, 1), (1, height - 2), (width - 2, height - 2), (width / 2, 1), (1, height / 2) })
            Assert.NotEqual((bars.R, bars.G, bars.B), png.At(x, y));
        using (world.Enter())
        {
            for (int tab = 0; tab < ShopScreen.TabNames.Length; tab++)
            {
                ShopScreen.Open(world.Scenes.SceneRoot, tab);
                Check("shop tab " + tab, 20);
            }
            ShopScreen.Close(world.Scenes.SceneRoot);
            FortuneWheelScreen.Open(world.Scenes.SceneRoot);
        }
        Check("wheel");
        using (world.Enter())
        {
            FortuneWheelScreen.Close(world.Scenes.SceneRoot);
            SettingsWindow.Open(world.Scenes.SceneRoot);
        }
        Check("settings");
        using (world.Enter())
        {
            // The match's stake is in the history: the list has a row to lay out.
            Tivorra.Game.Scenes.Social.CoinHistoryWindow.Open(world.Scenes.SceneRoot);
        }
        Check("coin history", 60);

        Assert.True(failures.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", failures.Distinct().Take(40)));
        GC.KeepAlive(run);
    }

    private const float TextPainterFloor = 12f;
}
