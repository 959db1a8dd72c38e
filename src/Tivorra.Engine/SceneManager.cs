namespace Tivorra.Engine;

/// <summary>
/// Scenes by name. A scene is built by a registered builder under <see cref="SceneRoot"/>; loading another
/// scene destroys every object of the current one except those moved to <see cref="PersistentRoot"/>.
/// A load requested during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<ScreenObject>> _builders = new();
    private string? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        Root = new ScreenObject(world, "Root") { Pivot = Vec2.Zero, Size = new Vec2(Screen.DesignWidth, Screen.DesignHeight) };
        SceneRoot = Root.CreateChild("Scene", Vec2.Zero, Root.Size, Vec2.Zero);
        PersistentRoot = Root.CreateChild("DontDestroyOnLoad", Vec2.Zero, Root.Size, Vec2.Zero);
    }

    /// <summary>The top of the tree: the scene first, the persistent objects drawn over it.</summary>
    public ScreenObject Root { get; }
    public ScreenObject SceneRoot { get; private set; }
    public ScreenObject PersistentRoot { get; }
    public string? Current { get; private set; }
    public string? Pending => _pending;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<ScreenObject> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it is built at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        _pending = name;
    }

    /// <summary>Builds a scene at once (hosts use it for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        _pending = name;
        using var _ = _world.Enter();
        ApplyPendingLoad();
    }

    /// <summary>Keeps the object alive across scene loads.</summary>
    public void DontDestroyOnLoad(ScreenObject o) => o.SetParent(PersistentRoot);

    internal void ApplyPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        SceneRoot.Destroy();
        SceneRoot = new ScreenObject(_world, "Scene") { Pivot = Vec2.Zero, Size = Root.Size };
        SceneRoot.SetParent(Root);
        SceneRoot.SetAsFirstSibling();
        Current = name;
        _builders[name](SceneRoot);
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>The design canvas and the window it is shown in.</summary>
public static class Screen
{
    public const float DesignWidth = 1280;
    public const float DesignHeight = 720;
    public static Vec2 DesignSize => new(DesignWidth, DesignHeight);
}
