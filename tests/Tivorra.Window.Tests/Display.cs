using Tivorra.Engine.Raylib;

namespace Tivorra.Window.Tests;

/// <summary>
/// The guard of every test that opens the real window: without a display it is skipped with a message, except
/// on CI (CI=true), where a missing display is a failure.
/// </summary>
internal static class Display
{
    private static readonly Lock Gate = new();
    private static XDisplayConnection? _held;

    public static void Require()
    {
        bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display)
        {
            Hold();
            return;
        }
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("No display: DISPLAY is not set. On CI the window tests must run under xvfb-run.");
        Skip.If(true, "No display (DISPLAY is not set): run the tests under xvfb-run to open the game window.");
    }

    /// <summary>
    /// Holds one connection to the X server for as long as the tests run. An X server resets when its last client
    /// leaves and refuses new ones meanwhile: a window opened just after another one closed (in this process or in a
    /// game it started) would fail to open on a loaded machine. With a client always there, it never resets.
    /// </summary>
    private static void Hold()
    {
        lock (Gate) _held ??= XDisplayConnection.Applies ? XDisplayConnection.Open() : null;
    }
}

/// <summary>The tests that open the game window inside the test process: one window at a time, never side by side.</summary>
[CollectionDefinition(InProcessWindow.Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";
}
