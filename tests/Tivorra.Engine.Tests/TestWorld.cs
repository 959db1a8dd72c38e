using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

/// <summary>A fresh world on virtual time with its log kept in memory.</summary>
internal sealed class TestWorld
{
    public TestWorld(float frameSeconds = 0.1f)
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions { Log = Log, Clock = new ManualClock(new DateTime(2024, 1, 1).Ticks), Random = new SeededRandom(7) });
        Host = new HeadlessHost(World, frameSeconds);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }

    /// <summary>An object in the current scene carrying a new component.</summary>
    public T Add<T>(string name = "probe") where T : Component, new()
        => World.Scenes.SceneRoot.CreateChild(name, Vec2.Zero, new Vec2(10, 10)).AddComponent<T>();

    public World.Scope Enter() => World.Enter();
}

/// <summary>A behaviour that writes what happens to it, with methods to schedule by name.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Events = new();
    public Action<Probe>? OnUpdate;
    public int Updates;

    public override void Start() => Events.Add("start");
    public override void Update() { Updates++; OnUpdate?.Invoke(this); }

    public void Ping() => Events.Add($"ping@{World.Time.Now:0.00}");
    public void Pong() => Events.Add($"pong@{World.Time.Now:0.00}");
    private void Hidden() => Events.Add("hidden");
    public System.Collections.IEnumerator Routine()
    {
        Events.Add("routine-a");
        yield return new WaitForSeconds(0.5f);
        Events.Add($"routine-b@{World.Time.Now:0.00}");
    }
}
