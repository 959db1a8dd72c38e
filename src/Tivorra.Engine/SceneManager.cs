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
    private readonly List<Anchor> _anchors = new();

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

    /// <summary>
    /// The canvas in design units: 1280x720 for a 16:9 window, taller for a narrower window (1280x960 at 4:3),
    /// wider for a wider one. The window sets it every frame; headless worlds keep the design size unless told.
    /// </summary>
    public Vec2 Canvas => Root.Size;

    /// <summary>How much the canvas exceeds the design size (what anchored objects share out).</summary>
    public Vec2 Growth => Root.Size - Screen.DesignSize;

    public void SetCanvas(Vec2 size)
    {
        size = new Vec2(Math.Max(Screen.DesignWidth, size.X), Math.Max(Screen.DesignHeight, size.Y));
        if (size == Root.Size) return;
        Root.Size = size;
        SceneRoot.Size = size;
        PersistentRoot.Size = size;
    }

    internal void RegisterAnchor(Anchor a) => _anchors.Add(a);
    internal void UnregisterAnchor(Anchor a) => _anchors.Remove(a);

    /// <summary>How much larger than designed <paramref name="o"/> is for the current canvas (see <see cref="Anchor"/>).</summary>
    internal Vec2 GrowthOf(ScreenObject o)
    {
        if (o.GetComponent<Anchor>() is { } a) return o.Parent is { } p ? (a.Max - a.Min) * GrowthOf(p) : Vec2.Zero;
        return o == Root || o == SceneRoot || o == PersistentRoot ? Growth : Vec2.Zero;
    }

    /// <summary>Places the anchored objects for the current canvas.</summary>
    internal void ApplyAnchors()
    {
        CentreUnanchored(SceneRoot);
        CentreUnanchored(PersistentRoot);
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (a.CentresChildren && !a.GameObject.Destroyed) CentreUnanchored(a.GameObject);
        }
        for (int i = 0; i < _anchors.Count; i++)
            if (!_anchors[i].GameObject.Destroyed) _anchors[i].Apply();
    }

    private static void CentreUnanchored(ScreenObject layer)
    {
        var kids = layer.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<Anchor>() is null) kids[i].AddComponent<Anchor>();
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
