using Tivorra.Engine;

namespace Tivorra.Window.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Options stays null when CommandLine does not call its runner, as with bad arguments or
    /// --help. A null therefore shows that no game would have started.
    /// </summary>
    private static (int Code, ClientOptions? Options, string Out, string Err) Parse(params string[] args)
    {
        ClientOptions? seen = null;
        var cli = new CommandLine(o => { seen = o; return 0; });
        var output = new StringWriter();
        var error = new StringWriter();
        int code = cli.Invoke(args, output, error);
        return (code, seen, output.ToString(), error.ToString());
    }

    [Fact]
    public void Without_options_the_game_opens_the_window_on_the_players_data_folder()
    {
        var r = Parse();
        Assert.Equal(0, r.Code);
        var o = r.Options!;
        Assert.Equal(Path.GetFullPath(DataFolders.Default), o.DataDir);
        Assert.EndsWith("tivorra", o.DataDir);
        Assert.False(o.Headless);
        Assert.Null(o.CaptureFile);
        // Null stands for an option that was not given, which a number could not express without
        // being mistaken for a value.
        Assert.Null(o.Frames);
        Assert.Equal(1f, o.Speed);
        Assert.Null(o.Seed);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void Every_option_reaches_the_client()
    {
        // The numbers differ from the defaults checked above, so an option that gets lost shows
        // up. Relative paths are expected back as full paths.
        var r = Parse("--data-dir", "d", "--capture", "shot.png", "--frames", "12", "--speed", "4.5", "--seed", "42", "--log", "l.txt", "--width", "1920", "--height", "1080");
        Assert.Equal(0, r.Code);
        var o = r.Options!;
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.CaptureFile);
        Assert.Equal(12, o.Frames);
        Assert.Equal(4.5f, o.Speed);
        Assert.Equal(42, o.Seed);
        Assert.Equal(Path.GetFullPath("l.txt"), o.LogFile);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
    }

    [Theory]
    [InlineData(null, true, true, false)]
    [InlineData("fill", true, true, false)]
    [InlineData("no-videos", true, false, false)]
    [InlineData("no-fill", false, false, false)]
    [InlineData("show-fails", true, true, true)]
    public void The_ads_option_sets_how_the_local_adverts_behave(string? mode, bool interstitialsFill, bool videosFill, bool showFails)
    {
        // A null mode leaves the option out and expects the same settings as "fill", which makes
        // that the default. "no-fill" turns off both kinds of advert, "no-videos" just the videos.
        var r = mode is null ? Parse() : Parse("--ads", mode);
        Assert.Equal(0, r.Code);
        var settings = r.Options!.Ads.Settings();
        Assert.Equal((interstitialsFill, videosFill, showFails), (settings.InterstitialsFill, settings.VideosFill, settings.ShowFails));
    }

    [Fact]
    public void A_capture_without_a_frame_count_draws_sixty_frames()
    {
        Assert.Equal(CommandLine.DefaultCaptureFrames, Parse("--capture", "x.png").Options!.Frames);
        // The default count belongs to --capture. A headless run without --frames keeps null.
        Assert.Null(Parse("--headless").Options!.Frames);
    }

    /// <summary>
    /// The cases fail in different ways: an unknown name, a value of the wrong type or out of
    /// range, a name without its value, a stray word, and options that are valid alone but not
    /// together, such as --headless with --capture.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "-2")]
    [InlineData("--speed", "fast")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--width", "20")]
    [InlineData("--height", "99999")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--capture", "x.png")]
    [InlineData("stray-argument")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--quick", "Classic:TwoPlayer:700")]   // not a table stake
    [InlineData("--offline", "Classic", "--stake", "700")]
    [InlineData("--offline", "Master", "--players", "4", "--stake", "0")]
    public void An_unknown_option_or_a_bad_value_prints_the_usage_and_exits_2(params string[] args)
    {
        var r = Parse(args);
        Assert.Equal(CommandLine.UsageError, r.Code);
        Assert.Null(r.Options);
        // After an error the usage goes to the error writer, whereas --help prints to the normal
        // output.
        Assert.Contains("Usage:", r.Err);
        Assert.Contains("--data-dir", r.Err);
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var r = Parse("--help");
        Assert.Equal(0, r.Code);
        Assert.Null(r.Options);
        foreach (var name in new[] { "--data-dir", "--headless", "--capture", "--frames", "--speed", "--seed", "--log", "--width", "--height" })
            Assert.Contains(name, r.Out);
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_keeps_the_preferences_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tivorra-cli-").FullName;
        var log = Path.Combine(dir, "run.log");
        var cli = new CommandLine(o => ClientRunner.Run(o));
        int code = cli.Invoke(new[] { "--headless", "--frames", "30", "--data-dir", dir, "--log", log, "--seed", "5" }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        // The lock file is still there after the run has ended, which shows that the run used the
        // folder given by --data-dir.
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
    }

    [Fact]
    public void The_game_s_services_are_registered_before_the_first_scene_is_built()
    {
        var dir = Directory.CreateTempSubdirectory("tivorra-services-").FullName;
        // The start value is a text and not null, so a null at the end proves both that the
        // callback ran and that no scene was current at that moment.
        string? sceneAtRegistration = "unset";
        bool scenesKnown = false;
        // The callback has to come after the scenes are registered, since LoginSplash must be
        // known, and before the first one is loaded.
        int code = ClientRunner.Run(new ClientOptions { DataDir = dir, Headless = true, Frames = 2, LogFile = Path.Combine(dir, "log.txt") },
            (world, options) => { sceneAtRegistration = world.Scenes.Current; scenesKnown = world.Scenes.IsRegistered("LoginSplash"); Assert.Equal(dir, options.DataDir); });
        Assert.Equal(0, code);
        Assert.Null(sceneAtRegistration);
        Assert.True(scenesKnown);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("tivorra-lock-").FullName;
        // The lock is held by this same process until the test ends, so it has to refuse a second
        // holder within one process too.
        using var held = DataFolderLock.Acquire(dir);
        // Told to the player, not to this process's own error output (where a test host's crash report would quote it).
        var told = new StringWriter();
        // One frame is enough: should the lock let the run through, it ends by itself and the exit
        // code gives it away.
        int code = ClientRunner.Run(new ClientOptions { DataDir = dir, Headless = true, Frames = 1, LogFile = Path.Combine(dir, "log.txt") }, errors: told);
        Assert.Equal(ClientRunner.Failure, code);
        Assert.Equal($"Another Tivorra is already using the data folder {dir}", told.ToString().Trim());
    }
}
