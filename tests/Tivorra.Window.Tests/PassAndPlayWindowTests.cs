/*
 * Plays a shared-device match through a real window against a loopback server: offline sign-in,
 * seats screen, match, leaving, resuming and finishing. The local function Check runs some frames,
 * measures the texts drawn and captures the screen; it only collects layout failures, which are
 * asserted at the very end, while a wrong state stops the test at once. Calls that change the
 * world are made inside world.Enter(), and host.Frame() runs outside it. The steps build on each
 * other, since the match resumed late in the test is the one left earlier.
 */
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Match;
using Tivorra.Game.Menu;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Window.Tests;

/// <summary>
/// The offline seats screen and a shared device's turn announcement in real windows of three shapes: every line of
/// text is readable and inside the window, and the captures are kept (in TIVORRA_CAPTURE_DIR when set) for a look.
/// </summary>
[Collection(InProcessWindow.Name)]
public class PassAndPlayWindowTests
{
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_seats_screen_and_the_turn_announcement_fit_the_window(int width, int height)
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        using var server = new LoopbackServer();
        var world = GameWindowWorld.Create(platform, log, server.Address, seed: 4);
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true });
        host.Open();
        // An unset or empty variable falls back to a fresh temporary folder.
        var folder = Environment.GetEnvironmentVariable("TIVORRA_CAPTURE_DIR") is { Length: > 0 } dir ? dir : Directory.CreateTempSubdirectory("tivorra-passplay-").FullName;
        Directory.CreateDirectory(folder);
        var failures = new List<string>();

        void Check(string screen, int frames)
        {
            for (int i = 0; i < frames; i++) host.Frame();
            foreach (var t in host.Renderer.DrawnTexts)
            {
                // Text must be at least 12 pixels high as drawn; the 0.01 absorbs rounding, so
                // 11.995 passes and 11.9 is reported.
                if (t.FontPixels < 12f - 0.01f) failures.Add($"{screen}: \"{t.Text}\" at {t.FontPixels:0.0} px");
                var r = t.Pixels;
                // Half a pixel of overhang is allowed on each side: in an 800 wide window a right
                // edge at 800.4 passes and one at 800.6 fails.
                if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > width + 0.5f || r.Y + r.H > height + 0.5f)
                    failures.Add($"{screen}: \"{t.Text}\" outside the window at {r}");
            }
            platform.CaptureScreen(Path.Combine(folder, $"{screen}-{width}x{height}.png"));
            host.Frame();
        }

        bool signedIn = false;
        OfflineSignIn.Run(world, () => signedIn = true, e => Assert.Fail(e));
        // The sign-in's calls to the server are answered between frames: frames run until it is done, for a minute at most.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!signedIn && DateTime.UtcNow < deadline) host.Frame();
        Assert.True(signedIn, "The offline sign-in did not finish within a minute.");
        using (world.Enter()) world.Scenes.LoadSceneNow(GameScenes.MenuScene);
        for (int i = 0; i < 10; i++) host.Frame();
        OfflineSeatsController seats;
        using (world.Enter())
        {
            world.Find("InitMenuScript")!.GetComponent<InitMenuScript>()!.playOffline();
            seats = world.Find("OfflineSeatsScreen")!.GetComponent<OfflineSeatsController>()!;
        }
        Check("seats-staked", 30);
        using (world.Enter())
        {
            // Seats 1 and 2 are cycled once and seat 3 twice, which leaves three people and no
            // stake; both are asserted after the capture.
            seats.CycleSeat(1);
            seats.CycleSeat(2);
            seats.CycleSeat(3);
            seats.CycleSeat(3);
            seats.NameInputs[1]!.Text = "Benedetta";
            seats.NameInputs[3]!.Text = "Dan";
        }
        Check("seats-friendly", 20);
        Assert.False(seats.Staked);
        Assert.Equal(3, seats.People);

        using (world.Enter()) seats.Play();
        // The scene change takes some frames. The bound turns a change that never comes into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 300 && world.Scenes.Current != GameScenes.GameScene; i++) host.Frame();
        Assert.Equal(GameScenes.GameScene, world.Scenes.Current);
        var banner = world.Find(TurnAnnouncement.ObjectName)!;
        // Wait for a person's turn to be announced, then let the banner settle in.
        var gui = GameGUIController.Find(world)!;
        PlayerObject? named = null;
        // The handler is attached before Autoplay starts to move the match on, so that an early
        // announcement is not missed.
        gui.TurnAnnounced += (p, _) => named = p;
        using (world.Enter()) Autoplay.Attach(world);
        // Both conditions are needed: the event tells that a turn was announced, and the active
        // banner that there is something on screen to measure.
        for (int i = 0; i < 6000 && !(named is not null && banner.ActiveSelf); i++) host.Frame();
        Assert.True(banner.ActiveSelf, "no turn was announced");
        Check("announcement", 12);
        Assert.True(banner.ActiveSelf);

        // Left half way, the match is offered again on the seats screen, and taken up again from there.
        using (world.Enter()) gui.LeaveGame(false);
        for (int i = 0; i < 300 && world.Scenes.Current != GameScenes.MenuScene; i++) host.Frame();
        using (world.Enter())
        {
            // The menu scene has been loaded anew, so the seats controller is looked up again; the
            // earlier reference belongs to the scene that was left.
            world.Find("InitMenuScript")!.GetComponent<InitMenuScript>()!.playOffline();
            seats = world.Find("OfflineSeatsScreen")!.GetComponent<OfflineSeatsController>()!;
        }
        Check("seats-resume", 20);
        // On failure the message lists the data folder's files and the related log lines, to show
        // whether the left match was saved at all.
        Assert.True(world.Find("ResumeRow")!.ActiveInHierarchy, "no match to resume in " + world.DataDir + ": " + string.Join(" | ", Directory.Exists(world.DataDir) ? Directory.GetFiles(world.DataDir) : Array.Empty<string>()) + "\n" + string.Join("\n", log.Lines.Where(l => l.Contains("riendly") || l.Contains("failed") || l.Contains("xception")).Take(20)));
        using (world.Enter()) seats.Resume();
        for (int i = 0; i < 300 && world.Scenes.Current != GameScenes.GameScene; i++) host.Frame();
        Assert.Equal(GameScenes.GameScene, world.Scenes.Current);
        for (int i = 0; i < 10; i++) host.Frame();
        using (world.Enter()) GameGUIController.Find(world)!.StopAndFinishGame();
        Check("friendly-over", 60);

        // A text that fails in the same way on several checks of a screen is listed once, and at
        // most 40 lines are shown.
        Assert.True(failures.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", failures.Distinct().Take(40)));
    }
}
