/*
 * Starts an offline four-player match in a real window and puts the two looks of a lost connection
 * on it by hand: a held seat is reported straight to the match's GUI controller, and the dialog is
 * created directly, so no connection has to drop. After some fixed-step frames the countdowns are
 * checked, the screen is captured, and AssertInside compares the drawn texts with the rectangle of
 * their panel or card. The expected seconds depend on the number of frames run, so the two must be
 * changed together.
 */
using System.Numerics;
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Login;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Xunit.Abstractions;

namespace Tivorra.Window.Tests;

/// <summary>
/// The looks of a dropped connection in a match, in the real window: the "reconnecting…" mark with its countdown on
/// the seat panel of a player whose seat the server holds, and the connection-lost dialog counting down its own
/// reconnection. Their texts stay inside the panel and the dialog at every common window size.
/// </summary>
[Collection(InProcessWindow.Name)]
public class RejoinLooksTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_reconnecting_mark_and_the_counting_dialog_fit_their_panels(int width, int height)
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        using var server = new LoopbackServer();
        var world = GameWindowWorld.Create(platform, log, server.Address, seed: 3);
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true });
        host.Open();
        var run = OfflineMatch.Start(world, new OfflineMatchRequest(MyGameMode.Classic, 4));
        for (int i = 0; i < 600 && world.Scenes.Current != GameScenes.GameScene; i++) host.Frame();
        Assert.Equal(GameScenes.GameScene, world.Scenes.Current);
        for (int i = 0; i < 60; i++) host.Frame();
        var dir = Directory.CreateTempSubdirectory("tivorra-rejoin-looks-").FullName;

        PlayerAvatarController panel;
        using (world.Enter())
        {
            var gui = GameGUIController.Find(world)!;
            // The seat after the player's own, wrapping round at the end: with four seats, index 3
            // leads to index 0. It is therefore another player's panel that gets the mark.
            var seated = gui.playerObjects[(gui.myIndex + 1) % gui.playerObjects.Count];
            gui.OnPlayerHeld(new HeldPlayer(new RoomPlayer(2, seated.id, seated.id, false), 42));
            panel = seated.AvatarObject!.GetComponent<PlayerAvatarController>()!;
        }
        for (int i = 0; i < 90; i++) host.Frame(); // a second and a half of the countdown
        Assert.True(panel.IsReconnecting);
        // 42 s less the 1.5 s that have passed is 40.5 s, shown as 41: a second that has begun
        // still counts in full.
        Assert.Equal("41", panel.reconnecting!.Countdown!.Text);
        var markFile = Path.Combine(dir, $"reconnecting-{width}x{height}.png");
        platform.CaptureScreen(markFile);
        host.Frame();
        AssertInside(host, ReconnectingMark.Text, panel.MainObject!.WorldRect);
        AssertInside(host, "41", panel.MainObject.WorldRect);

        ConnectionLostController dialog;
        using (world.Enter())
        {
            dialog = ConnectionLostController.Create(world, ConnectionLostDialog.Wire);
            dialog.showReconnecting(57, () => { });
        }
        for (int i = 0; i < 30; i++) host.Frame();
        // Thirty frames are half a second, so 56.5 s remain and the dialog still says 57.
        Assert.Equal(57, dialog.SecondsLeft);
        var dialogFile = Path.Combine(dir, $"reconnecting-dialog-{width}x{height}.png");
        platform.CaptureScreen(dialogFile);
        host.Frame();
        var card = world.Scenes.PersistentRoot.Child(ConnectionLostController.ObjectName)!.Child(ConnectionLostDialog.ObjectName)!;
        AssertInside(host, "57 s left", card.Child("Card")!.WorldRect);
        output.WriteLine(markFile);
        output.WriteLine(dialogFile);
        // Keeps the match object reachable up to here, so the garbage collector cannot take it
        // while frames are still running.
        GC.KeepAlive(run);
    }

    /// <summary>Every drawn line holding <paramref name="text"/> lies inside <paramref name="design"/> (design units).</summary>
    private static void AssertInside(RaylibHost host, string text, Rect design)
    {
        // Panel rectangles are in design units and drawn texts in window pixels, so the
        // rectangle's two corners are converted before comparing.
        var viewport = RaylibHost.CurrentViewport();
        var topLeft = Vector2.Transform(new Vector2(design.X, design.Y), viewport.DesignToPixels);
        var bottomRight = Vector2.Transform(new Vector2(design.X + design.W, design.Y + design.H), viewport.DesignToPixels);
        // Texts of up to three characters must match whole, as "41" could also turn up inside some
        // other number on the screen; longer ones may be part of a line.
        var lines = host.Renderer.DrawnTexts.Where(t => t.Text == text || (text.Length > 3 && t.Text.Contains(text, StringComparison.Ordinal))).ToList();
        // Without a match the loop below would check nothing and the test would pass.
        Assert.NotEmpty(lines);
        foreach (var t in lines)
        {
            var r = t.Pixels;
            Assert.True(r.X >= topLeft.X - 0.5f && r.Y >= topLeft.Y - 0.5f && r.X + r.W <= bottomRight.X + 0.5f && r.Y + r.H <= bottomRight.Y + 0.5f,
                $"\"{t.Text}\" at {r} is not inside {topLeft}-{bottomRight}");
        }
    }
}
