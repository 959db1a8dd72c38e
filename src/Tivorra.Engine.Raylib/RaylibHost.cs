using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>How the window opens and runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tivorra";
    /// <summary>The window's initial size in screen pixels.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Multiplies the time of every frame.</summary>
    public float Speed { get; init; } = 1f;
    /// <summary>Stops after this many frames (null: until the window closes or the game quits).</summary>
    public int? Frames { get; init; }
    /// <summary>Writes the last frame to this PNG file before stopping (with <see cref="Frames"/>).</summary>
    public string? CaptureFile { get; init; }
    /// <summary>Every frame counts exactly 1/60 s, whatever the clock says (captures look the same on every machine).</summary>
    public bool FixedStep { get; init; }
    /// <summary>No frame-rate cap and no vsync (frame-time measurements).</summary>
    public bool Uncapped { get; init; }
}

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs a world in a resizable desktop window: each frame reads the input, runs the world's frame and
/// draws its tree over the whole window, at up to 60 frames a second.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int TargetFps = 60;
    private const double MaxFrameSeconds = 0.25;

    private readonly World _world;
    private readonly RaylibPlatform _platform;
    private readonly RenderStyle _style;
    private SceneRenderer? _renderer;
    private readonly SceneFade _fade;
    private readonly Stopwatch _clock = new();
    private double _lastFrame;
    private bool _pointerCursor;

    public RaylibHost(World world, RaylibPlatform platform, WindowOptions options, RenderStyle? style = null)
    {
        _world = world;
        _platform = platform;
        Options = options;
        _style = style ?? new RenderStyle();
        _fade = new SceneFade(world);
    }

    public WindowOptions Options { get; }
    public long FramesDrawn { get; private set; }
    /// <summary>Where the last frame's time went: the world's frame, drawing (building the batch) and presenting it.</summary>
    public (double UpdateMs, double DrawMs, double PresentMs) LastFrameTimes { get; private set; }
    public bool IsOpen { get; private set; }
    public SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when the machine has no display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("No display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless).");

        // Held until the window has its own connection (see XDisplayConnection).
        using var display = XDisplayConnection.Applies ? XDisplayConnection.Open() : null;
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!Options.Uncapped) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(Math.Max(160, Options.Width), Math.Max(90, Options.Height), Options.Title);
        if (!IsWindowReady()) throw new WindowUnavailableException("The window could not be opened (no OpenGL display available).");
        IsOpen = true;
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetTargetFPS(Options.Uncapped ? 0 : TargetFps);
        _renderer = new SceneRenderer(_style);
        _clock.Start();
        _lastFrame = 0;
    }

    /// <summary>True while the window is open and neither the player nor the game asked to stop.</summary>
    public bool ShouldContinue =>
        IsOpen && !WindowShouldClose() && !_platform.QuitRequested && (Options.Frames is not { } n || FramesDrawn < n);

    /// <summary>Runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        Open();
        while (ShouldContinue) Frame();
    }

    /// <summary>One frame: input, the world's frame, drawing, and a pending capture.</summary>
    public void Frame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = Options.FixedStep ? 1.0 / TargetFps : Math.Min(now - _lastFrame, MaxFrameSeconds);
        _lastFrame = now;

        var viewport = CurrentViewport();
        _world.Scenes.SetCanvas(viewport.Canvas);
        var input = RaylibInput.Read(viewport);
        _world.Frame(dt * Options.Speed, input);
        double updated = _clock.Elapsed.TotalSeconds;

        bool last = Options.Frames is { } n && FramesDrawn + 1 >= n;
        if (last && Options.CaptureFile is { } file) _platform.CaptureScreen(file);

        // A capture shows the screen itself, never the fade of a scene that has just loaded.
        var capture = _platform.TakeCaptureRequest();
        BeginDrawing();
        Renderer.Draw(_world, viewport, capture is null ? _fade.VeilAlpha : 0);
        if (capture is not null) WriteCapture(capture);
        double drawn = _clock.Elapsed.TotalSeconds;
        EndDrawing();
        double presented = _clock.Elapsed.TotalSeconds;
        LastFrameTimes = ((updated - now) * 1000, (drawn - updated) * 1000, (presented - drawn) * 1000);
        FramesDrawn++;
        UpdateCursor();
    }

    /// <summary>Draws one frame of a plain canvas without running the world (the baseline of frame benchmarks).</summary>
    public void EmptyFrame()
    {
        BeginDrawing();
        ClearBackground(Canvas.ToRaylib(_style.Bars));
        EndDrawing();
    }

    public static Viewport CurrentViewport() => Viewport.For(GetScreenWidth(), GetScreenHeight());

    private void WriteCapture(string path)
    {
        try
        {
            ScreenCapture.Write(path);
            _world.Log.Write($"Screen captured to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Write($"Screen capture to {path} failed: {e.Message}");
        }
    }

    private void UpdateCursor()
    {
        bool pointer = Renderer.PointerOverButton;
        if (pointer == _pointerCursor) return;
        _pointerCursor = pointer;
        SetMouseCursor(pointer ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        _renderer?.Dispose();
        _renderer = null;
        CloseWindow();
        IsOpen = false;
    }
}
