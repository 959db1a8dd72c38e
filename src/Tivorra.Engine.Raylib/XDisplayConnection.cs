using System.Runtime.InteropServices;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// A client connection to the X server that DISPLAY names, where the window goes through one (Linux without
/// Wayland). The window library does not survive an X server that refuses it, so the window opens with one of these
/// held: a display that cannot be opened is told as <see cref="WindowUnavailableException"/>, and an X server whose last
/// client has just left (it then resets, refusing new clients for a moment) gets no moment to reset in between.
/// </summary>
internal sealed partial class XDisplayConnection : IDisposable
{
    private const string X11 = "libX11.so.6";

    private nint _display;

    private XDisplayConnection(nint display) => _display = display;

    /// <summary>True where windows are drawn through an X server.</summary>
    public static bool Applies => OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                  && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Connects to the display. Where the X client library is not installed nothing is opened and the window
    /// library finds its own way.</summary>
    /// <exception cref="WindowUnavailableException">The X server did not take the connection.</exception>
    public static XDisplayConnection Open()
    {
        nint display;
        try { display = XOpenDisplay(null); }
        catch (DllNotFoundException) { return new XDisplayConnection(0); }
        if (display == 0)
            throw new WindowUnavailableException($"The display {Environment.GetEnvironmentVariable("DISPLAY")} could not be opened.");
        return new XDisplayConnection(display);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
