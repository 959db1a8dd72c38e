/*
 * Run opens the game window, times the first frame, then alternates blocks of empty frames and
 * full client frames through Measure, which appends one wall-clock sample per frame. The lists
 * grow across rounds and are reduced only at the end, by Median and Percentile, to a readable
 * report and one JSON line. The first frame must be drawn before the warm-up, and the warm-up must
 * finish before sampling begins.
 */
using System.Diagnostics;
using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Engine.Raylib;

namespace Tivorra.Bench;

/// <summary>
/// Frame time of the start screen ("LoginSplash", drawn in the real window) beside an empty Raylib frame
/// measured in the same run and window, the time from process start to the first drawn frame, and the
/// resident memory afterwards. Needs a display (run under xvfb-run on servers).
/// Options: --frames N (per measured block, default 300), --rounds N (alternating blocks, default 5).
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 300);
        int rounds = IntOption(args, "--rounds", 5);
        // Counting from the process start, not from this method, includes runtime start-up; UTC
        // matches the UtcNow it is subtracted from.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();

        var dataDir = Directory.CreateTempSubdirectory("tivorra-bench-frame-").FullName;
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        var options = new ClientOptions { DataDir = dataDir, Seed = 1 };
        using var client = ClientComposition.Create(options, log, platform, new SilentAudioOut(), new SystemClock());
        using var host = new RaylibHost(client.World, platform, new WindowOptions { Uncapped = true, FixedStep = true }, ClientRunner.Style);
        try { host.Open(); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("frame bench: " + e.Message);
            return 1;
        }

        client.Start();
        host.Frame();
        double firstFrameMs = (DateTime.UtcNow - started).TotalMilliseconds;
        Console.WriteLine($"frame bench: {Environment.ProcessorCount} cores, {rounds} rounds of {frames} frames each, window {RaylibHost.CurrentViewport().WindowWidth}x{RaylibHost.CurrentViewport().WindowHeight}");
        Console.WriteLine($"  start to first frame:          {firstFrameMs,9:0.0} ms");

        for (int i = 0; i < 60; i++) { host.Frame(); host.EmptyFrame(); } // warm-up: fonts, textures, JIT
        var empty = new List<double>();
        var splash = new List<double>();
        var update = new List<double>();
        var draw = new List<double>();
        var walk = new List<double>();
        // Alternating the blocks spreads slow drift, such as a changing clock speed, over both
        // sides of the ratio. The defaults give 5 x 300 = 1500 samples per list.
        for (int r = 0; r < rounds; r++)
        {
            Measure(frames, host.EmptyFrame, empty);
            // The host's times are read straight after Frame, so they belong to the frame just
            // drawn.
            Measure(frames, () => { host.Frame(); update.Add(host.LastFrameTimes.UpdateMs); draw.Add(host.LastFrameTimes.DrawMs); walk.Add(host.Renderer.LastWalkMs); }, splash);
        }
        double emptyMs = Median(empty), splashMs = Median(splash);
        double ratio = splashMs / emptyMs;
        // Collecting first keeps most of the run's garbage out of the managed heap figure.
        GC.Collect();
        double residentMb = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        double managedMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);

        Console.WriteLine($"  baseline: empty Raylib frame   {emptyMs,9:0.000} ms (median)");
        Console.WriteLine($"  LoginSplash frame              {splashMs,9:0.000} ms (median), p95 {Percentile(splash, 0.95):0.000} ms");
        Console.WriteLine($"  ratio LoginSplash / empty      {ratio,9:0.00}x");
        Console.WriteLine($"    the world's frame            {Median(update),9:0.000} ms");
        Console.WriteLine($"    walking the tree, emitting   {Median(walk),9:0.000} ms (CPU)");
        // The parts come from subtracting medians: with splash 2.0, draw 1.5, update 0.2 and walk
        // 0.6, drawing is 0.9 and presenting 0.3. Medians of different lists need not add up, so a
        // small part can even come out negative.
        Console.WriteLine($"    drawing until presented      {Median(draw) - Median(walk),9:0.000} ms (flushes to the GPU), presenting {Median(splash) - Median(draw) - Median(update):0.000} ms");
        Console.WriteLine($"  objects drawn per frame        {host.Renderer.DrawnObjects,9}");
        Console.WriteLine($"  resident memory                {residentMb,9:0.0} MB (managed heap {managedMb:0.0} MB)");
        // Here draw_ms still contains the tree walk, unlike the drawing line printed above.
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "frame",
            frames_per_block = frames,
            rounds,
            empty_frame_ms = Math.Round(emptyMs, 4),
            splash_frame_ms = Math.Round(splashMs, 4),
            splash_p95_ms = Math.Round(Percentile(splash, 0.95), 4),
            ratio = Math.Round(ratio, 3),
            world_frame_ms = Math.Round(Median(update), 4),
            tree_walk_ms = Math.Round(Median(walk), 4),
            draw_ms = Math.Round(Median(draw), 4),
            start_to_first_frame_ms = Math.Round(firstFrameMs, 1),
            resident_mb = Math.Round(residentMb, 1),
            managed_mb = Math.Round(managedMb, 1),
            drawn_objects = host.Renderer.DrawnObjects,
        }));
        return 0;
    }

    private static void Measure(int frames, Action frame, List<double> into)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            // Elapsed is read before Add runs, so growing this list is not timed.
            into.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    private static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        // Nearest rank without interpolation: for 1500 samples, p 0.95 gives 0.95 x 1499 =
        // 1424.05, so index 1424. The list must not be empty, which holds because frames and
        // rounds are at least 1.
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing, unparsable, zero or negative value yields the fallback silently; the first
        // occurrence of the name counts.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
