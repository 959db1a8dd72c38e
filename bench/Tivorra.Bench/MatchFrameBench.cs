using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Bench;

/// <summary>
/// The frame time of "GameScene" in the middle of a four-player match against bots, against an empty window
/// frame measured in the same run, and the process's resident memory. Frames are measured twice: as played
/// (the window's 60 frames a second cap, the figure the target is for) and uncapped (the raw cost of a frame,
/// for comparing changes), each in three rounds that alternate empty and match frames, the medians compared.
/// The resident memory is the process's (with the software renderer's own under Xvfb), beside the managed
/// heap's committed bytes, the pages the process does not share, and where it grew: the runtime, the game server
/// the game starts in its own process, the empty window with its GL driver, and the match (with the texels of
/// its pictures and font atlases). Needs a display (xvfb-run works).
/// Arguments: [frames] [width] [height]; prints the figures and a last line of JSON, and returns 0, or 1 without a display.
/// </summary>
public static class MatchFrameBench
{
    public const double RatioTarget = 1.2;
    public const double MemoryTargetMb = 200;
    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1280;
        int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 720;
        double runtimeMb = ResidentMb(), runtimeManagedMb = ManagedMb();
        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-bench-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLogSink();
        var platform = new RaylibPlatform(log);
        var world = new World(new WorldOptions
        {
            Name = "bench", Log = log, Clock = new ManualClock(DateTime.Now.Ticks), Random = new SeededRandom(42),
            Platform = platform, DataDir = dataDir,
        });
        SceneBuilders.Register(world.Scenes);
        world.Scenes.Register(GameScenes.GameScene, GameSceneBuilder.Build);
        // The match's stake and prize go to the game server, as in the game: one in this process.
        using var server = new EmbeddedBenchServer(Path.Combine(dataDir, "server"));
        double serverMb = ResidentMb(), serverManagedMb = ManagedMb();
        using var backend = new Tivorra.Client.HttpBackend(server.Address, world.MainThread);
        world.Set<IBackend>(backend);

        using var host = new RaylibHost(world, platform, new WindowOptions { Width = width, Height = height, FixedStep = true, Uncapped = true });
        try { host.Open(); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        // What the open, empty window costs already (the runtime, the window and its GL driver).
        double windowMb = ResidentMb(), windowManagedMb = ManagedMb();

        // Play into the middle of a match on virtual time, then draw it frame by frame.
        var run = OfflineMatch.Start(world, new OfflineMatchRequest(MyGameMode.Classic, 4, Autoplay: true));
        var headless = new HeadlessHost(world, 1f / 60f);
        GameGUIController? gui = null;
        while ((gui = GameGUIController.Find(world)) is null || gui.Turns < 60)
        {
            if (run.Done || headless.VirtualSeconds > 3600) { Console.Error.WriteLine("The match ended before its middle."); return 1; }
            // Virtual time waits for the server's answers, as the headless client does.
            if (backend.InFlight > 0) { Thread.Yield(); headless.Step(0); continue; }
            headless.JumpToNextStep(OfflineMatch.MaxHeadlessFrame);
        }

        for (int i = 0; i < 60; i++) { host.EmptyFrame(); host.Frame(); } // warm-up: textures, fonts, JIT
        var raw = Compare(host, frames);
        Raylib_cs.Raylib.SetTargetFPS(RaylibHost.TargetFps);
        var played = Compare(host, Math.Min(frames, 240));
        double residentMb = ResidentMb();
        double? privateMb = PrivateMb();
        double? rendererMb = RendererLibrariesMb();
        double managedMb = ManagedMb();
        var textures = host.Renderer.Memory;

        Console.WriteLine(Line("As played (60 fps cap)", played, verdict: true));
        Console.WriteLine(Line("Raw cost (no cap)", raw, verdict: false));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Resident memory: {residentMb:0.0} MB (target < {MemoryTargetMb}) {(residentMb < MemoryTargetMb ? "ok" : "MISSED")}, of which the managed heap {managedMb:0.0} MB; the empty window alone {windowMb:0.0} MB; " +
            $"{host.Renderer.DrawnObjects} objects drawn, turn {gui.Turns}, {width}x{height}, {frames} frames, medians of {Rounds} rounds"));
        if (privateMb is { } own)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of the resident memory {own:0.0} MB is the process's own; the rest are pages of shared libraries (the software renderer's LLVM, the runtime's assemblies) that other processes map too"));
        if (rendererMb is { } renderer)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of the resident memory {renderer:0.0} MB are the GL driver's libraries (under Xvfb Mesa's software renderer with its LLVM); without them {residentMb - renderer:0.0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  where it is (resident, of which managed): the runtime {runtimeMb:0.0} ({runtimeManagedMb:0.0}) MB, the game server in the process +{serverMb - runtimeMb:0.0} (+{serverManagedMb - runtimeManagedMb:0.0}) MB, " +
            $"the empty window and its GL driver +{windowMb - serverMb:0.0} (+{windowManagedMb - serverManagedMb:0.0}) MB, the match +{residentMb - windowMb:0.0} (+{managedMb - windowManagedMb:0.0}) MB; " +
            $"textures: {textures.Pictures} pictures {Mb(textures.PictureBytes):0.0} MB and {textures.FontFaces} font atlases {Mb(textures.FontAtlasBytes):0.0} MB of texels"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            width, height, frames, rounds = Rounds,
            frameMs = Math.Round(played.Match, 3),
            emptyFrameMs = Math.Round(played.Empty, 3),
            ratio = Math.Round(played.Ratio, 3),
            rawFrameMs = Math.Round(raw.Match, 3),
            rawEmptyFrameMs = Math.Round(raw.Empty, 3),
            rawRatio = Math.Round(raw.Ratio, 3),
            residentMb = Math.Round(residentMb, 1),
            managedHeapMb = Math.Round(managedMb, 1),
            emptyWindowResidentMb = Math.Round(windowMb, 1),
            privateMb = privateMb is { } p ? Math.Round(p, 1) : (double?)null,
            rendererLibrariesMb = rendererMb is { } g ? Math.Round(g, 1) : (double?)null,
            runtimeResidentMb = Math.Round(runtimeMb, 1),
            serverResidentMb = Math.Round(serverMb - runtimeMb, 1),
            pictureTextures = textures.Pictures,
            pictureTextureMb = Math.Round(Mb(textures.PictureBytes), 1),
            fontAtlases = textures.FontFaces,
            fontAtlasMb = Math.Round(Mb(textures.FontAtlasBytes), 1),
            ratioTarget = RatioTarget,
            memoryTargetMb = MemoryTargetMb,
        }));
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>The resident pages no other process shares (Linux only; null elsewhere).</summary>
    private static double? PrivateMb()
    {
        const string rollup = "/proc/self/smaps_rollup";
        if (!File.Exists(rollup)) return null;
        long kb = 0;
        foreach (var line in File.ReadLines(rollup))
            if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return kb / 1024.0;
    }

    /// <summary>
    /// The resident pages of the GL driver's libraries (Mesa's drivers and the LLVM they compile shaders with), which
    /// a machine with a graphics card replaces by its own driver (Linux only; null elsewhere).
    /// </summary>
    private static double? RendererLibrariesMb()
    {
        const string maps = "/proc/self/smaps";
        if (!File.Exists(maps)) return null;
        long kb = 0;
        bool renderer = false;
        foreach (var line in File.ReadLines(maps))
        {
            int space = line.IndexOf(' ');
            if (space > 0 && line.AsSpan(0, space).Contains('-') && !line.EndsWith(" kB", StringComparison.Ordinal))
            {
                var file = Path.GetFileName(line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(5) ?? "");
                renderer = file.StartsWith("libLLVM", StringComparison.Ordinal) || file.EndsWith("_dri.so", StringComparison.Ordinal)
                           || file.StartsWith("libgallium", StringComparison.Ordinal);
            }
            else if (renderer && line.StartsWith("Rss:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return kb / 1024.0;
    }

    /// <summary>The managed heap's committed memory.</summary>
    private static double ManagedMb() => Mb(GC.GetGCMemoryInfo().TotalCommittedBytes);

    private readonly record struct Comparison(double Empty, double Match)
    {
        public double Ratio => Match / Math.Max(Empty, 1e-6);
    }

    // Rounds of empty frames then match frames, in the same window; the medians of each are compared.
    private static Comparison Compare(RaylibHost host, int frames)
    {
        var empty = new double[Rounds];
        var match = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            empty[r] = Measure(frames, host.EmptyFrame);
            match[r] = Measure(frames, host.Frame);
        }
        return new Comparison(Median(empty), Median(match));
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Line(string what, Comparison c, bool verdict)
    {
        var line = FormattableString.Invariant($"{what}: GameScene frame {c.Match:0.000} ms, empty frame {c.Empty:0.000} ms, ratio {c.Ratio:0.00}");
        return verdict ? line + FormattableString.Invariant($" (target <= {RatioTarget}) {(c.Ratio <= RatioTarget ? "ok" : "MISSED")}") : line;
    }

    private static double Measure(int frames, Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>The game server on a loopback port with its SQLite file, for the length of one benchmark.</summary>
internal sealed class EmbeddedBenchServer : IDisposable
{
    private readonly Tivorra.Server.RunningServer _server;

    public EmbeddedBenchServer(string dataDir) => _server = Tivorra.Server.ServerHost.StartAsync(new Tivorra.Server.ServerSettings
    {
        Urls = "http://127.0.0.1:0",
        DataDir = dataDir,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    }).GetAwaiter().GetResult();

    public Uri Address => _server.BaseAddress;
    public void Dispose() => _server.StopAsync().GetAwaiter().GetResult();
}

