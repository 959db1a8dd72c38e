/*
 * Places one button of each kind in a row, puts the pointer on them in turn and measures how much
 * of each button's picture changes. Kinds holds the makers, Capture takes a screenshot and reads
 * it back, and ChangedShare compares it with the idle picture. That picture is taken once, before
 * any button is touched, and serves all the comparisons.
 */
using Tivorra.Game.Ui;
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.MainMenu;

namespace Tivorra.Window.Tests;

/// <summary>Every kind of button looks different under the mouse, in the real window.</summary>
[Collection(InProcessWindow.Name)]
public class ButtonStatesTests
{
    /// <summary>
    /// Each maker gets the parent and the wanted centre. For UiKit.Button half the size, (90, 30)
    /// of (180, 60), is taken off the centre, while RoundButton is given the centre itself.
    /// </summary>
    private static readonly (string Name, Func<ScreenObject, Vec2, ScreenObject> Make)[] Kinds =
    {
        ("Primary", (p, c) => UiKit.Button(p, "Primary", "Play", c - new Vec2(90, 30), new Vec2(180, 60), ButtonStyle.Primary).Root),
        ("Secondary", (p, c) => UiKit.Button(p, "Secondary", "Join", c - new Vec2(90, 30), new Vec2(180, 60), ButtonStyle.Secondary).Root),
        ("Outline", (p, c) => UiKit.Button(p, "Outline", "Keep", c - new Vec2(90, 30), new Vec2(180, 60), ButtonStyle.Outline).Root),
        ("Link", (p, c) => UiKit.Button(p, "Link", "Forgot password?", c - new Vec2(90, 30), new Vec2(180, 60), ButtonStyle.Link).Root),
        ("Round", (p, c) => MenuLooks.RoundButton(p, "Round", "back", c, 62).Root),
    };

    [SkippableFact]
    public void Hovering_changes_the_look_of_every_kind_of_button()
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        var world = new World(new WorldOptions { Log = log, Platform = platform, Preferences = new MemoryPreferences() });
        using var scope = world.Enter();
        var root = world.Scenes.SceneRoot;
        UiKit.Panel(root, "Back", Vec2.Zero, Screen.DesignSize, Theme.Card, pivot: Vec2.Zero);
        // The centres lie at x = 160, 400, 640, 880 and 1120, so buttons 180 wide keep a gap of
        // 60. ToList builds them now; a lazy query would build them in the loop, after the idle
        // picture.
        var buttons = Kinds.Select((k, i) => (k.Name, Object: k.Make(root, new Vec2(160 + i * 240, 360)))).ToList();

        using var host = new RaylibHost(world, platform, new WindowOptions { Width = 1280, Height = 720, FixedStep = true });
        host.Open();
        var dir = Directory.CreateTempSubdirectory("tivorra-hover-").FullName;
        PngFile Capture(string name)
        {
            var file = Path.Combine(dir, name + ".png");
            // Three frames let a new state reach the screen. The single frame after CaptureScreen
            // has to run before the file is read.
            for (int i = 0; i < 3; i++) host.Frame();
            platform.CaptureScreen(file);
            host.Frame();
            return new PngFile(file);
        }

        var idle = Capture("idle");
        foreach (var (name, o) in buttons)
        {
            // The tap leaves the pointer on the button. The Hovered check confirms it, so a small
            // change can then be blamed on the look and not on a missed pointer.
            world.Input.Tap(o);
            var hovered = Capture(name);
            Assert.True(o.GetComponent<Button>()!.Hovered, name + " is not under the pointer");
            var r = o.WorldRect;
            // The world rectangle is used as pixels unconverted, which needs one world unit to be
            // one pixel in this window. Another window size would call for the viewport's
            // ToPixels.
            double changed = ChangedShare(idle, hovered, (int)r.X, (int)r.Y, (int)r.W, (int)r.H);
            // A text link has only its letters to change; a face changes nearly all over.
            Assert.True(changed > (name == "Link" ? 0.04 : 0.5), $"{name}: hovering visibly changes only {changed:P1} of the button");
        }
    }

    // The share of the rectangle's pixels that differ clearly (more than 24 levels over the three channels).
    private static double ChangedShare(PngFile a, PngFile b, int x0, int y0, int w, int h)
    {
        int changed = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                // The differences of the channels are added up: (8, 8, 8) gives 24 and does not
                // count, (9, 8, 8) gives 25 and does.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24) changed++;
            }
        return (double)changed / (w * h);
    }
}
