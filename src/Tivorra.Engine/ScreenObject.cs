using System.Numerics;

namespace Tivorra.Engine;

/// <summary>
/// A node of a scene's object tree: a rectangle placed in its parent (position of its pivot point
/// relative to the parent's top-left corner), scale, rotation, children in drawing order and components.
/// </summary>
public sealed class ScreenObject
{
    private readonly List<ScreenObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public ScreenObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }
    public ScreenObject? Parent { get; private set; }
    public IReadOnlyList<ScreenObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool Destroyed { get; private set; }

    /// <summary>Position of the pivot point in the parent's space (design units from the parent's top-left).</summary>
    public Vec2 Position { get; set; }
    public Vec2 Size { get; set; }
    /// <summary>The point of the rectangle that <see cref="Position"/> places: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vec2 Pivot { get; set; } = Vec2.Half;
    public Vec2 Scale { get; set; } = Vec2.One;
    /// <summary>Rotation about the pivot, in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }
    /// <summary>Opacity multiplied into this object and its children.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Children outside this object's rectangle are not drawn and not hit.</summary>
    public bool ClipChildren { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !Destroyed && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active) => _activeSelf = active;

    // ---- tree ----

    /// <summary>Makes a child object; <paramref name="size"/> and <paramref name="position"/> in design units.</summary>
    public ScreenObject CreateChild(string name, Vec2 position = default, Vec2 size = default, Vec2? pivot = null)
    {
        var child = new ScreenObject(World, name) { Position = position, Size = size, Pivot = pivot ?? Vec2.Half };
        child.SetParent(this);
        return child;
    }

    public void SetParent(ScreenObject? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Moves the object under <paramref name="parent"/> at <paramref name="index"/> of its drawing stack.</summary>
    public void SetParent(ScreenObject parent, int index)
    {
        SetParent(parent);
        parent._children.Remove(this);
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
    }

    /// <summary>Moves the object to the top of its parent's drawing stack.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by name, breadth first (this object included).</summary>
    public ScreenObject? Find(string name)
    {
        if (Name == name) return this;
        var queue = new Queue<ScreenObject>(_children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name == name) return o;
            foreach (var c in o._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public ScreenObject? FindPath(string path)
    {
        ScreenObject? at = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            at = at._children.FirstOrDefault(c => c.Name == part);
            if (at is null) return null;
        }
        return at;
    }

    public ScreenObject? Child(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>Every descendant, in drawing order (parents before children).</summary>
    public IEnumerable<ScreenObject> Descendants()
    {
        foreach (var c in _children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Removes the object, its children and their components now; their timed work is cancelled.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        foreach (var c in _children.ToArray()) c.Destroy();
        foreach (var comp in _components.ToArray()) comp.DestroyComponent();
        Destroyed = true;
        World.Scheduler.CancelAllOf(this);
        Parent?._children.Remove(this);
        Parent = null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        c.Awake();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>() where T : class
        => GetComponent<T>() ?? Descendants().Select(d => d.GetComponent<T>()).FirstOrDefault(x => x is not null);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- geometry ----

    /// <summary>Local-to-design-space transform (design units, y down).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = Matrix3x2.CreateTranslation(-Pivot.X * Size.X, -Pivot.Y * Size.Y)
                        * Matrix3x2.CreateScale(Scale.X, Scale.Y)
                        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(Position.X, Position.Y);
            return Parent is null ? local : local * Parent.WorldMatrix;
        }
    }

    /// <summary>Turns a point of this object's rectangle (0,0 = its top-left) into design space.</summary>
    public Vec2 LocalToWorld(Vec2 p)
    {
        var v = Vector2.Transform(new Vector2(p.X, p.Y), WorldMatrix);
        return new Vec2(v.X, v.Y);
    }

    public Vec2 WorldToLocal(Vec2 p)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        var v = Vector2.Transform(new Vector2(p.X, p.Y), inv);
        return new Vec2(v.X, v.Y);
    }

    /// <summary>The design-space centre of the rectangle.</summary>
    public Vec2 WorldCenter => LocalToWorld(new Vec2(Size.X / 2, Size.Y / 2));

    /// <summary>The axis-aligned design-space bounds of the rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            var m = WorldMatrix;
            Span<Vector2> pts = stackalloc Vector2[4]
            {
                Vector2.Transform(Vector2.Zero, m), Vector2.Transform(new Vector2(Size.X, 0), m),
                Vector2.Transform(new Vector2(0, Size.Y), m), Vector2.Transform(new Vector2(Size.X, Size.Y), m),
            };
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var p in pts) { minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y); maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y); }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when the design-space point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsPoint(Vec2 designPoint)
    {
        var local = WorldToLocal(designPoint);
        return local.X >= 0 && local.Y >= 0 && local.X < Size.X && local.Y < Size.Y;
    }

    /// <summary>The opacity this object is drawn with (its own times its parents').</summary>
    public float EffectiveAlpha => Parent is null ? Alpha : Alpha * Parent.EffectiveAlpha;

    public override string ToString() => Name;
}
