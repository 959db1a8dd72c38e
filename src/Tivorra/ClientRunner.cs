using Tivorra.Game.Ui;
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes;
using Tivorra.Online;

namespace Tivorra;

/// <summary>Runs the game client in a window or headless, as the options say, and turns the outcome into an exit code.</summary>
public static class ClientRunner
{
    public const int Failure = 1;

    /// <summary>
    /// Runs the client; <paramref name="services"/> registers the game's services (backend, rooms, chat, an
    /// embedded server) in its world before the first scene. Why it could not run (another Tivorra holds the data
    /// folder, no display) goes to <paramref name="errors"/> (the standard error by default).
    /// </summary>
    public static int Run(ClientOptions options, Action<World, ClientOptions>? services = null, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        using var log = options.LogFile is { } file ? new TextLogSink(file) : new TextLogSink(errors);
        try
        {
            return options.Headless ? RunHeadless(options, log, services) : RunWindow(options, log, services, errors);
        }
        catch (DataFolderInUseException e)
        {
            errors.WriteLine(e.Message);
            return Failure;
        }
    }

    private static int RunWindow(ClientOptions options, ILogSink log, Action<World, ClientOptions>? services, TextWriter errors)
    {
        var platform = new RaylibPlatform(log);
        using var audio = new RaylibAudioOut(log);
        using var client = ClientComposition.Create(options, log, platform, audio, new SystemClock(), services);
        using var host = new RaylibHost(client.World, platform, WindowOptionsFor(options), Style);
        try { host.Open(); }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return Failure;
        }
        client.Start();
        using var quit = QuitOnInterrupt(platform.Quit);
        host.Run();
        if (options.CaptureFile is { } capture && !File.Exists(capture))
        {
            errors.WriteLine($"No capture was written to {capture}.");
            return Failure;
        }
        return OnlineComposition.ExitCodeOf(client.World);
    }

    private static int RunHeadless(ClientOptions options, ILogSink log, Action<World, ClientOptions>? services)
    {
        var platform = new NullPlatform();
        var clock = new ManualClock(DateTime.Now.Ticks);
        using var client = ClientComposition.Create(options, log, platform, new SilentAudioOut(), clock, services);
        using var quit = QuitOnInterrupt(platform.Quit);
        client.Start();
        // Online the virtual clock follows the wall clock (times the speed), so that it keeps pace with the room.
        var host = new HeadlessHost(client.World, 1f / RaylibHost.TargetFps);
        new HeadlessPacer(host, options.Speed).Run(() => platform.QuitRequested, options.Frames);
        return OnlineComposition.ExitCodeOf(client.World);
    }

    /// <summary>The window's settings for these options.</summary>
    public static WindowOptions WindowOptionsFor(ClientOptions options) => new()
    {
        Width = options.Width,
        Height = options.Height,
        Speed = options.Speed,
        Frames = options.Frames,
        CaptureFile = options.CaptureFile,
        // A capture counts every frame as 1/60 s so that it shows the same moment on every machine.
        FixedStep = options.CaptureFile is not null,
    };

    /// <summary>The window's own colours, in the game's palette.</summary>
    public static RenderStyle Style => new() { Bars = Theme.WindowBars, Canvas = Theme.BackdropBottom, FocusRing = Palette.Highlight };

    private static IDisposable QuitOnInterrupt(Action quit)
    {
        ConsoleCancelEventHandler handler = (_, e) => { e.Cancel = true; quit(); };
        Console.CancelKeyPress += handler;
        return new Unsubscribe(() => Console.CancelKeyPress -= handler);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable { public void Dispose() => undo(); }
}
