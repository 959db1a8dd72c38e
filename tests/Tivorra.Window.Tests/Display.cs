namespace Tivorra.Window.Tests;

/// <summary>
/// The guard of every test that opens the real window: without a display it is skipped with a message, except
/// on CI (CI=true), where a missing display is a failure.
/// </summary>
internal static class Display
{
    public static void Require()
    {
        bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display) return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("No display: DISPLAY is not set. On CI the window tests must run under xvfb-run.");
        Skip.If(true, "No display (DISPLAY is not set): run the tests under xvfb-run to open the game window.");
    }
}

/// <summary>The tests that open the game window inside the test process: one window at a time, never side by side.</summary>
[CollectionDefinition(InProcessWindow.Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";
}
