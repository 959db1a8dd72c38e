/*
 * Starts an offline match for four, captures the window and finds out by brightness alone which
 * shape stands in each yard. The crop of a yard and the pictures from ArtLibrary both pass through
 * Normalised, which turns them into masks of one size. Overlap then scores each pair, and the best
 * score names the shape seen. The capture has to wait until the game scene is current, because the
 * yards are looked up in it by name.
 */
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Window.Tests;

/// <summary>
/// The board seen without colour: a capture of the match turned to grey still tells the four seats apart,
/// by the shape in each yard.
/// </summary>
[Collection(InProcessWindow.Name)]
public class GrayscaleShapesTests
{
    /// <summary>
    /// Samples along each side of a mask. Masks are Grid * Grid long, and Overlap relies on both of
    /// its arguments having the same length.
    /// </summary>
    private const int Grid = 16;

    [SkippableFact]
    public void In_a_grey_capture_each_yard_shows_its_own_seat_shape()
    {
        Display.Require();
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        var prefs = new MemoryPreferences();
        var world = new World(new WorldOptions { Log = log, Platform = platform, Preferences = prefs, Clock = new ManualClock(new DateTime(2025, 1, 1).Ticks), Random = new SeededRandom(5) });
        SceneBuilders.Register(world.Scenes);
        using var server = new LoopbackServer();
        world.Set<IBackend>(new Tivorra.Client.HttpBackend(server.Address, world.MainThread));
        using var host = new RaylibHost(world, platform, new WindowOptions { Width = 1280, Height = 720, FixedStep = true });
        host.Open();
        OfflineMatch.Start(world, new OfflineMatchRequest(MyGameMode.Classic, 4));
        // The wait for the scene is capped at 600 frames, so a match that does not start makes the
        // test fail and not hang. Thirty more frames let the scene settle.
        for (int i = 0; i < 600 && world.Scenes.Current != GameScenes.GameScene; i++) host.Frame();
        for (int i = 0; i < 30; i++) host.Frame();
        var file = Path.Combine(Directory.CreateTempSubdirectory("tivorra-grey-").FullName, "match.png");
        platform.CaptureScreen(file);
        host.Frame();
        var png = new PngFile(file);
        var viewport = RaylibHost.CurrentViewport();

        var templates = Enumerable.Range(0, 4).Select(i => TemplateOf(ArtLibrary.ShapeMark(i))).ToArray();
        var seen = new int[4];
        for (int k = 0; k < 4; k++)
        {
            var mark = world.Find("Yard" + k)!;
            var r = mark.WorldRect;
            var a = viewport.ToPixels(new Vec2(r.X, r.Y));
            var b = viewport.ToPixels(new Vec2(r.X + r.W, r.Y + r.H));
            var mask = GreyMask(png, (int)a.X, (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y));
            // MaxBy keeps the first of equal scores, so a crop without any dark part scores 0
            // everywhere and reads as shape 0.
            seen[k] = Enumerable.Range(0, 4).MaxBy(t => Overlap(mask, templates[t]));
            Assert.True((int)ArtLibrary.ShapeOf(k) == seen[k],
                $"yard {k} reads as shape {seen[k]}: " + string.Join(", ", Enumerable.Range(0, 4).Select(t => Overlap(mask, templates[t]).ToString("0.00"))));
        }
        // The loop has compared each yard with ShapeOf. This line adds that ShapeOf itself gives
        // four different shapes.
        Assert.Equal(4, seen.Distinct().Count());

        // With the shapes switched off the yards are plain again.
        prefs.SetInt(AccessibilitySettings.ShapesOffKey, 1);
        // The world holds this same prefs object, so the change takes effect in the running match.
        // The layer must still be found afterwards, at zero alpha.
        for (int i = 0; i < 30; i++) host.Frame();
        Assert.Equal(0f, world.Find(ColourShapeMarks.BoardLayerName)!.Alpha);
    }

    // The dark parts of a grey crop (luminance only), sampled on a small grid over their own bounds, so that
    // neither where the mark sits in the crop nor its size matters, only its shape.
    private static bool[] GreyMask(PngFile png, int x0, int y0, int w, int h)
        => Normalised(w, h, (x, y) => Grey(png.At(x0 + x, y0 + y)) < 170);

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255. Pure yellow gives about 226
    /// and is light against the limit of 170, pure red gives about 76 and is dark.
    /// </summary>
    private static float Grey((byte R, byte G, byte B) c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// The template comes from opacity and not from brightness, so the colours of the picture play
    /// no part.
    /// </summary>
    private static bool[] TemplateOf(Picture p) => Normalised(p.Width, p.Height, (x, y) => p.GetPixel(x, y).A > 128);

    private static bool[] Normalised(int w, int h, Func<int, int, bool> inside)
    {
        // The bounds start inside out, so the first hit sets all four. If maxX is still -1
        // afterwards, nothing was inside and the mask stays empty.
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (inside(x, y)) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        var mask = new bool[Grid * Grid];
        if (maxX < 0) return mask;
        float bw = maxX - minX + 1, bh = maxY - minY + 1;
        // Samples the middle of each grid cell. With bounds from 10 to 41, bw is 32: column 0
        // reads x = 11 and column 15 reads x = 41, so no sample leaves the bounds.
        for (int gy = 0; gy < Grid; gy++)
            for (int gx = 0; gx < Grid; gx++)
                mask[gy * Grid + gx] = inside(minX + (int)((gx + 0.5f) * bw / Grid), minY + (int)((gy + 0.5f) * bh / Grid));
        return mask;
    }

    /// <summary>
    /// Cells set in both masks divided by cells set in either, from 0 to 1: 60 shared out of 80
    /// gives 0.75. Two empty masks give 0, which avoids dividing by zero.
    /// </summary>
    private static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++) { if (a[i] && b[i]) both++; if (a[i] || b[i]) either++; }
        return either == 0 ? 0 : (double)both / either;
    }
}
