using System.Diagnostics;

namespace Tivorra.Engine;

/// <summary>What the device offers beyond drawing: vibration, web addresses, capture, size, quitting.</summary>
public interface IPlatform
{
    void Vibrate();
    /// <summary>Hands a web address to the desktop's opener. Only http, https and mailto addresses are opened.</summary>
    bool OpenUrl(string url);
    /// <summary>Puts a text on the desktop's clipboard; false when there is none.</summary>
    bool CopyText(string text);
    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    void CaptureScreen(string path);
    /// <summary>The window's size in pixels.</summary>
    Vec2 ScreenSize { get; }
    /// <summary>The part of the design canvas free of notches and system bars.</summary>
    Rect SafeArea { get; }
    /// <summary>True while the window is minimised (the desktop's "background").</summary>
    bool IsInBackground { get; }
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>A headless device: nothing vibrates or opens, captures are refused, the size is the design size.</summary>
public class NullPlatform : IPlatform
{
    public virtual void Vibrate() => Debug.Log("Vibrate");
    public virtual bool OpenUrl(string url)
    {
        Debug.Log("OpenURL: " + url);
        return WebAddress.IsOpenable(url);
    }
    /// <summary>The text last copied (a headless device keeps its own clipboard).</summary>
    public string? Clipboard { get; private set; }
    public virtual bool CopyText(string text) { Clipboard = text; return true; }
    public virtual void CaptureScreen(string path) => Debug.Log("Screen capture is not available headless: " + path);
    public virtual Vec2 ScreenSize => Screen.DesignSize;
    public virtual Rect SafeArea => new(0, 0, Screen.DesignWidth, Screen.DesignHeight);
    public virtual bool IsInBackground { get; set; }
    public bool QuitRequested { get; private set; }
    public virtual void Quit() => QuitRequested = true;
}

/// <summary>Opening web addresses safely: the address is passed as one argument, never through a shell.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    /// <summary>Starts the desktop's opener with the address as its only argument.</summary>
    public static bool OpenWithDesktop(string url)
    {
        if (!IsOpenable(url)) { Debug.Log("Refused to open address: " + url); return false; }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Debug.Log("Could not open address: " + e.Message);
            return false;
        }
    }
}
