using Tivorra.Engine;
using Tivorra.Game.Scenes;

namespace Tivorra.Window.Tests;

/// <summary>A client world with the game's scenes, on virtual time, with its log in memory.</summary>
internal sealed class SceneFixture
{
    public SceneFixture(Action<IPreferences>? prefs = null)
    {
        Log = new MemoryLogSink();
        var preferences = new MemoryPreferences();
        prefs?.Invoke(preferences);
        World = new World(new WorldOptions { Log = Log, Clock = new ManualClock(new DateTime(2025, 1, 1).Ticks), Random = new SeededRandom(3), Preferences = preferences });
        SceneBuilders.Register(World.Scenes);
        Host = new HeadlessHost(World, 1f / 60);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }

    public SceneFixture Load(string scene, int frames = 1)
    {
        World.Scenes.LoadSceneNow(scene);
        for (int i = 0; i < frames; i++) Host.Step();
        return this;
    }

    public ScreenObject Get(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException($"No object named {name}");

    /// <summary>Taps an object's centre the way a player's click goes, and lets two frames pass (press, release).</summary>
    public void Tap(string name)
    {
        World.Input.Tap(Get(name));
        Host.Step();
        Host.Step();
    }
}
