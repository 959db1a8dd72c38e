namespace Tivorra.Engine;

/// <summary>What a world is built from; the host (window, headless runner, test) chooses.</summary>
public sealed record WorldOptions
{
    public ILogSink? Log { get; init; }
    public IClock? Clock { get; init; }
    public IRandomSource? Random { get; init; }
    public IPreferences? Preferences { get; init; }
    public IPlatform? Platform { get; init; }
    public IAudioOut? AudioOut { get; init; }
    /// <summary>The player's data folder (preferences, local stores, logs).</summary>
    public string? DataDir { get; init; }
    public string Name { get; init; } = "client";
}

/// <summary>
/// One client: its scenes and screen objects, clock, scheduler, input, audio, preferences and
/// the process-wide objects of the game. A world runs on one main thread at a time; several
/// worlds may live in one process (one per test client).
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    /// <summary>The world of the calling main thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is current on this thread.");
    public static World? CurrentOrNull => _current;

    private readonly Dictionary<Type, object> _singletons = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _starting = new();
    private readonly List<ILateLayout> _layouts = new();

    public string Name { get; }
    public ILogSink Log { get; }
    public IClock Clock { get; }
    public IRandomSource Random { get; set; }
    public IPreferences Prefs { get; }
    public IPlatform Platform { get; }
    public string DataDir { get; }
    public Time Time { get; } = new();
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputRouter Input { get; }
    public AudioMixer Audio { get; }
    public MainThreadQueue MainThread { get; } = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Log = options.Log ?? new TextLogSink(Console.Error);
        Clock = options.Clock ?? new SystemClock();
        Random = options.Random ?? new SeededRandom();
        DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "tivorra-" + Guid.NewGuid().ToString("N"));
        Prefs = options.Preferences ?? new MemoryPreferences();
        Platform = options.Platform ?? new NullPlatform();
        Audio = new AudioMixer(options.AudioOut ?? new SilentAudioOut());
        Scheduler = new Scheduler(Time);
        Scenes = new SceneManager(this);
        Input = new InputRouter(this);
    }

    /// <summary>Makes this world current on the calling thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    /// <summary>The world's one instance of <typeparamref name="T"/>, created on first access.</summary>
    public T Single<T>(Func<T> create) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create();
        _singletons[typeof(T)] = made;
        return made;
    }

    /// <summary>Registers (or replaces) the world's instance of <typeparamref name="T"/>.</summary>
    public void Set<T>(T value) where T : class => _singletons[typeof(T)] = value;
    public T? TryGet<T>() where T : class => _singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not registered in world '{Name}'.");

    /// <summary>Finds an active or inactive object by name in the current scene or among the persistent objects.</summary>
    public ScreenObject? Find(string name) => Scenes.SceneRoot.Find(name) ?? Scenes.PersistentRoot.Find(name);

    internal void Register(Behaviour b) { _starting.Add(b); }
    // A destroyed behaviour leaves the update list between updates, never in the middle of the loop
    // (removing it there would make the next behaviour miss its update).
    internal void Unregister(Behaviour b) { _starting.Remove(b); _behavioursRemoved = true; }
    private bool _behavioursRemoved;

    private void PruneBehaviours()
    {
        if (!_behavioursRemoved) return;
        _behavioursRemoved = false;
        _behaviours.RemoveAll(b => b.Destroyed);
    }
    internal void RegisterLayout(ILateLayout l) => _layouts.Add(l);
    internal void UnregisterLayout(ILateLayout l) => _layouts.Remove(l);

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time (already multiplied by any host speed).</summary>
    public void Frame(double seconds, InputFrame? input = null)
    {
        using var _ = Enter();
        Time.BeginFrame(seconds);
        MainThread.Drain(this);
        Input.Process(input ?? InputFrame.Empty);
        StartPending();
        PruneBehaviours();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Enabled && !b.Destroyed && b.GameObject.ActiveInHierarchy)
            {
                try { b.Update(); }
                catch (Exception e) { Log.Write($"Update of {b.GetType().Name} on {b.GameObject.Name} failed: {e}"); }
            }
        }
        PruneBehaviours();
        Scheduler.RunFrame(this);
        StartPending();
        ApplyLayouts();
        Scheduler.RunEndOfFrame(this);
        Scenes.ApplyPendingLoad();
        Time.EndFrame();
    }

    /// <summary>Lays out containers; hosts call it before drawing and the frame calls it at its end.</summary>
    public void ApplyLayouts()
    {
        Scenes.ApplyAnchors();
        for (int i = 0; i < _layouts.Count; i++)
            if (_layouts[i] is Component c && c.GameObject.ActiveInHierarchy) _layouts[i].ApplyLayout();
    }

    private void StartPending()
    {
        while (_starting.Count > 0)
        {
            var batch = _starting.ToArray();
            _starting.Clear();
            foreach (var b in batch)
            {
                if (b.Destroyed) continue;
                _behaviours.Add(b);
                try { b.Start(); }
                catch (Exception e) { Log.Write($"Start of {b.GetType().Name} on {b.GameObject.Name} failed: {e}"); }
            }
        }
    }

    /// <summary>Seconds until the next timed step is due, or null when nothing is scheduled.</summary>
    public double? NextTimedStepIn() => Scheduler.NextDueIn();
}

/// <summary>Frame timing of a world, in seconds.</summary>
public sealed class Time
{
    /// <summary>Scaled time since the world started.</summary>
    public double Now { get; internal set; }
    /// <summary>Unscaled time since the world started.</summary>
    public double RealNow { get; internal set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Multiplies every scaled wait, tween and delta; 1 by default.</summary>
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    internal double FrameEndScaled { get; private set; }
    internal double FrameEndReal { get; private set; }
    /// <summary>True between the start and the end of a frame.</summary>
    internal bool InFrame { get; private set; }
    /// <summary>The first frame that counts as "the next frame" for work that starts waiting now.</summary>
    internal long NextFrame => InFrame ? FrameCount + 1 : FrameCount;

    internal void BeginFrame(double seconds)
    {
        InFrame = true;
        UnscaledDeltaTime = (float)seconds;
        DeltaTime = (float)(seconds * TimeScale);
        FrameEndScaled = Now + seconds * TimeScale;
        FrameEndReal = RealNow + seconds;
    }

    internal void EndFrame()
    {
        Now = FrameEndScaled;
        RealNow = FrameEndReal;
        FrameCount++;
        InFrame = false;
    }
}
