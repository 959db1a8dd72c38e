using System.Diagnostics;
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;
using Tivorra.Online;

namespace Tivorra.Social.Tests;

/// <summary>
/// One game client as the executable composes it (its scenes, the HTTP backend, the SignalR room and chat
/// services, the server's social stand-in and the persistent start-scene objects), run on the test's thread
/// against the real server. While it waits for the server its virtual clock follows the wall clock times
/// <see cref="Speed"/>, as a headless client's does. The player acts through taps and typing.
/// </summary>
internal sealed class GameClient : IDisposable
{
    public const float Speed = 6f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly ClientComposition _client;
    private readonly OnlineComposition _online;
    private readonly World.Scope _scope;
    private readonly HeadlessPacer _pacer;

    /// <param name="dataDir">The device's data folder; a second client on the same folder is the same device started again.</param>
    /// <param name="loggedType">How the device remembers the player signed in last ("LoggedTypeNew"), when it should.</param>
    public GameClient(Uri server, string dataDir, string? loggedType = null)
    {
        OnlineComposition? online = null;
        var options = new ClientOptions { DataDir = dataDir, Headless = true, Seed = 11 };
        _client = ClientComposition.Create(options, Log, new NullPlatform(), new SilentAudioOut(),
            new ManualClock(new DateTime(2026, 1, 5, 18, 0, 0).Ticks),
            (w, o) => online = OnlineComposition.Register(w, server, o, keyDir: dataDir));
        _online = online!;
        // A returning device: the cookies notice has been seen and the privacy question answered.
        World.Prefs.SetInt("CookiesDialog", 1);
        World.Prefs.SetInt("GPDR_DIALOG", 1);
        World.Prefs.SetInt("GDPR_Dialog_Key", 1);
        if (loggedType is not null) World.Prefs.SetString(PlayFabManager.LoggedTypeNewKey, loggedType);
        _scope = World.Enter();
        _client.Start();
        Host = new HeadlessHost(World, 1f / 60);
        _pacer = new HeadlessPacer(Host, Speed);
        // The first frame starts the scene's controllers, before anything is drawn.
        Host.Step();
    }

    public MemoryLogSink Log { get; } = new();
    public World World => _client.World;
    public HeadlessHost Host { get; }
    public GameManager GM => GameManager.For(World);
    public string PlayerId => PlayFabManager.Find(World)?.PlayFabId ?? "";

    /// <summary>True once the menu scene has started (its controller has run its start) with a signed-in player.</summary>
    public bool InMenu => World.Scenes.Current == GameScenes.MenuScene
        && GM.controllers.TryGetValue(typeof(InitMenuScript), out var menu) && menu is InitMenuScript { Destroyed: false };

    /// <summary>Runs frames until the condition holds; fails with the log's end when it does not in time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        _pacer.Run(() => condition() || clock.Elapsed > Patience);
        if (!condition())
            throw new Xunit.Sdk.XunitException($"timed out waiting for {what}\n" + string.Join("\n", Log.Lines.TakeLast(40)));
    }

    public ScreenObject Get(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException($"No object named {name}");
    public string TextOf(string name) => Get(name).GetComponent<Label>()!.Text;
    public bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

    /// <summary>A click on the object's centre, as the player's pointer makes it.</summary>
    public void Tap(ScreenObject target)
    {
        Assert.True(target.ActiveInHierarchy, $"{target.Name} is not on the screen");
        World.Input.Tap(target);
        Host.Step();
        Host.Step();
    }

    public void Tap(string name) => Tap(Get(name));

    public void Type(string text)
    {
        World.Input.Type(text);
        Host.Step();
    }

    /// <summary>The log lines that begin a backend sign-in.</summary>
    public IReadOnlyList<string> SignInsBegun => Log.Lines.Where(l => l.StartsWith(PlayFabManager.SignInStartedLog)).ToList();

    public void Dispose()
    {
        _scope.Dispose();
        _online.Dispose();
        _client.Dispose();
    }
}
