using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>The desktop window as the game's device: size, minimised state, web addresses, capture and quitting.</summary>
public sealed class RaylibPlatform(ILogSink log) : IPlatform
{
    private string? _capturePath;

    public void Vibrate() => log.Write("Vibrate: this device cannot vibrate");

    public bool OpenUrl(string url) => WebAddress.OpenWithDesktop(url);

    public bool CopyText(string text)
    {
        if (!IsWindowReady()) return false;
        SetClipboardText(text);
        return true;
    }

    /// <summary>Asks the window to write the next frame it draws to a PNG file.</summary>
    public void CaptureScreen(string path) => _capturePath = path;

    /// <summary>Takes the pending capture request, if any (the host writes it after drawing).</summary>
    internal string? TakeCaptureRequest()
    {
        var p = _capturePath;
        _capturePath = null;
        return p;
    }

    public Vec2 ScreenSize => IsWindowReady() ? new Vec2(GetScreenWidth(), GetScreenHeight()) : Screen.DesignSize;
    public Rect SafeArea => new(0, 0, Screen.DesignWidth, Screen.DesignHeight);
    public bool IsInBackground => IsWindowReady() && IsWindowMinimized();
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
