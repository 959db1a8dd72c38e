using Tivorra.Game.Ui;
using Tivorra.Game.Online;
using System.Diagnostics;
using Tivorra.Game.Scenes;

namespace Tivorra.Window.Tests;

/// <summary>
/// Opens the real game window (under Xvfb on servers), draws the start screen and checks the capture.
/// Without a display these tests are skipped with a message, except on CI (CI=true), where that is a failure.
/// </summary>
public class WindowCaptureTests
{
    /// <summary>Runs the built `tivorra` with the arguments and returns its exit code and output.</summary>
    private static (int Code, string Output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tivorra.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(true); Assert.Fail("The game did not exit within 90 seconds."); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string DataDir(string? loggedType)
    {
        var dir = Directory.CreateTempSubdirectory("tivorra-window-").FullName;
        if (loggedType is not null)
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $$$"""{"strings":{"{{{StartScriptController.LoggedTypeKey}}}":"{{{loggedType}}}"}}""");
        return dir;
    }

    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData("Guest", false)]
    public void The_window_draws_the_start_screen_and_captures_it(string? loggedType, bool loginShown)
    {
        Display.Require();
        var dir = DataDir(loggedType);
        var png = Path.Combine(dir, "capture.png");
        var (code, output) = RunGame("--capture", png, "--frames", "20", "--data-dir", dir);
        Assert.True(code == 0, $"tivorra exited with {code}: {output}");

        var image = new PngFile(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 2000, "The capture looks blank.");

        // The guest button's warm face is there only on the login screen.
        var (r, g, b) = image.At(860, 318);
        bool warm = r > 200 && g > 130 && b < 110;
        Assert.Equal(loginShown, warm);
    }

    [SkippableFact]
    public void A_window_of_another_shape_is_covered_by_the_background_to_its_edges()
    {
        Display.Require();
        var dir = DataDir(null);
        var png = Path.Combine(dir, "small.png");
        var (code, output) = RunGame("--capture", png, "--frames", "10", "--width", "800", "--height", "600", "--data-dir", dir);
        Assert.True(code == 0, $"tivorra exited with {code}: {output}");

        var image = new PngFile(png);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // 800x600 holds the screen's controls at 800x450; the background goes on above and below them, with
        // no bar of the window's own colour.
        var bars = (Theme.WindowBars.R, Theme.WindowBars.G, Theme.WindowBars.B);
        foreach (var (x, y) in new[] { (400, 20), (400, 580), (5, 5), (795, 595) }) Assert.NotEqual(bars, image.At(x, y));
        Assert.True(image.DistinctColours() > 2000, "The capture looks blank.");
    }
}
