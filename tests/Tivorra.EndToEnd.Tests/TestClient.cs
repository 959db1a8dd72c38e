using Tivorra.Engine;
using Tivorra.Online;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// One headless game client as `tivorra --headless` runs it: its own world on its own thread, composed by the
/// executable's own code against the test server (HTTP backend, SignalR room and chat services), stepped on a
/// virtual clock that follows the wall clock times <see cref="Speed"/>.
/// </summary>
public sealed class TestClient : IDisposable
{
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<int> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly StringWriter _output = new(), _error = new();
    private ClientComposition? _client;
    private OnlineComposition? _online;
    private HeadlessPacer? _pacer;
    private float _speed;

    public TestClient(string name, Uri server, ClientOptions options, float speed, string? keyDir = null)
    {
        Name = name;
        Options = options;
        _speed = speed;
        KeyDir = keyDir ?? options.DataDir;
        _thread = new Thread(() => Run(server)) { IsBackground = true, Name = "client " + name };
    }

    /// <summary>A client with a fresh data folder.</summary>
    public static TestClient Make(string name, Uri server, float speed, Func<ClientOptions, ClientOptions>? setUp = null, string? dataDir = null)
    {
        var options = new ClientOptions { DataDir = dataDir ?? TempFolders.Make("client-" + name), Headless = true, Speed = speed, Seed = name.GetHashCode() };
        return new TestClient(name, server, setUp?.Invoke(options) ?? options, speed) { KeepData = dataDir is not null };
    }

    /// <summary>The data folder stays when the client is disposed (a second start on the same device).</summary>
    public bool KeepData { get; init; }

    public string Name { get; }
    public ClientOptions Options { get; }
    public string KeyDir { get; }
    public MemoryLogSink Log { get; } = new();
    /// <summary>The headless device; <see cref="NullPlatform.IsInBackground"/> stands for a minimised window.</summary>
    public NullPlatform Platform { get; } = new();
    public World World => _client?.World ?? throw new InvalidOperationException("The client has not started.");
    public Task<int> Exited => _exited.Task;
    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_error) return _error.ToString(); } }

    /// <summary>Virtual seconds per real second.</summary>
    public float Speed
    {
        get => _speed;
        set { _speed = value; if (_pacer is not null) _pacer.Speed = value; }
    }

    public async Task StartAsync()
    {
        _thread.Start();
        await _started.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private void Run(Uri server)
    {
        try
        {
            var platform = Platform;
            // From the wall clock, as the headless runner's: the server's times (the free spin) are on it.
            var clock = new ManualClock(DateTime.Now.Ticks);
            _client = ClientComposition.Create(Options, Log, platform, new SilentAudioOut(), clock,
                (w, o) => _online = OnlineComposition.Register(w, server, o, KeyDir, TextWriter.Synchronized(_output), TextWriter.Synchronized(_error)));
            _client.Start();
            var host = new HeadlessHost(_client.World, 1f / 60f);
            _pacer = new HeadlessPacer(host, _speed);
            _started.SetResult();
            _pacer.Run(() => platform.QuitRequested, ct: _stop.Token);
            _exited.TrySetResult(OnlineComposition.ExitCodeOf(_client.World));
        }
        catch (Exception e)
        {
            Log.Write("Client thread failed: " + e);
            _started.TrySetException(e);
            _exited.TrySetException(e);
        }
    }

    /// <summary>Reads the world on its main thread, between frames.</summary>
    public Task<T> Read<T>(Func<World, T> read)
    {
        // Once the client's thread has ended, nothing else touches the world.
        if (Exited.IsCompleted || !_thread.IsAlive) return Task.FromResult(RunEntered(read));
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        World.MainThread.Post(() =>
        {
            try { done.SetResult(read(World)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    private T RunEntered<T>(Func<World, T> read)
    {
        using var _ = World.Enter();
        return read(World);
    }

    public Task Do(Action<World> act) => Read(w => { act(w); return true; });

    /// <summary>Waits until the condition holds on the client's main thread.</summary>
    public async Task Until(Func<World, bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!await Read(condition))
        {
            if (Exited.IsCompleted) throw new Xunit.Sdk.XunitException($"{Name} exited ({Exited.Result}) before: {what}\n{Errors}\n{LogTail()}");
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException($"{Name}: timed out waiting for {what}\n{LogTail()}");
            await Task.Delay(10);
        }
    }

    /// <summary>Waits for the run to end and gives its exit code.</summary>
    public async Task<int> ExitCodeWithin(double seconds)
    {
        try { return await Exited.WaitAsync(TimeSpan.FromSeconds(seconds)); }
        catch (TimeoutException)
        {
            string state;
            try { state = await Read(Describe); } catch (Exception e) { state = "(state unreadable: " + e.Message + ")"; }
            throw new Xunit.Sdk.XunitException($"{Name} did not finish within {seconds} s: {state}\n{LogTail()}");
        }
    }

    /// <summary>Ends the client as a crash would: no more frames, its connections closed under it.</summary>
    public void Kill()
    {
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(10));
        _online?.Dispose();
        _online = null;
    }

    private static string Describe(World w)
    {
        var gui = Tivorra.Game.Match.GameGUIController.Find(w);
        if (gui is null) return "scene " + w.Scenes.Current;
        var autoplay = w.Scenes.PersistentRoot.Child(Tivorra.Game.Match.Autoplay.ObjectName)?.GetComponent<Tivorra.Game.Match.Autoplay>();
        return $"scene {w.Scenes.Current}, turns {gui.Turns}, current {gui.currentPlayerIndex}, me {gui.myIndex}, active {gui.ActivePlayersInRoom}, " +
               $"finished [{string.Join(",", gui.playersFinished.Select(p => p.id))}], iFinished {gui.iFinished}, window {gui.FinishWindowActive}, left {gui.Left}, " +
               $"autoplay target {autoplay?.NextTarget()?.Name ?? "none"}, taps {autoplay?.Taps}, leave {Leave(w, gui)}";
    }

    private static string Leave(World w, Tivorra.Game.Match.GameGUIController gui)
    {
        var leave = gui.GameFinishWindow?.GetComponent<Tivorra.Game.Match.GameFinishWindowController>()?.LeaveButton;
        if (leave is null) return "none";
        var hit = w.Input.HitTest(leave.WorldCenter)?.GameObject;
        var path = new List<string>();
        for (var o = hit; o is not null; o = o.Parent) path.Add(o.Name);
        return $"{leave.Name} active {leave.ActiveInHierarchy} interactable {leave.GetComponent<Button>()?.Interactable}, on top: {string.Join("<", path)}";
    }

    public string LogTail(int lines = 60) => string.Join("\n", Log.Lines.TakeLast(lines));

    /// <summary>Where each client's log is left after its test, for a look when a test failed.</summary>
    public static string LogFolder => Path.Combine(Path.GetTempPath(), "tivorra-e2e", "logs");

    public void Dispose()
    {
        try
        {
            Directory.CreateDirectory(LogFolder);
            File.WriteAllLines(Path.Combine(LogFolder, Name + ".log"), Log.Lines);
        }
        catch (IOException) { }
        _stop.Cancel();
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(10));
        _online?.Dispose();
        _client?.Dispose();
        if (!KeepData) TempFolders.Delete(Options.DataDir);
    }
}
