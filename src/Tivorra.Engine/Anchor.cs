namespace Tivorra.Engine;

/// <summary>
/// Keeps an object's place when the canvas is larger than the 1280x720 it was designed for (windows of
/// another shape than 16:9). Screens are built at the design size; where a parent has grown by some extent,
/// the object's left edge moves by <see cref="Min"/>.X of the growth and its right edge by <see cref="Max"/>.X
/// (and the same for the top and bottom edges with the Y parts). So (0,0)-(0,0) stays at the top-left,
/// (1,1)-(1,1) follows the bottom-right corner, (0.5,0.5) stays centred and (0,0)-(1,1) stretches with the parent.
/// <para>
/// A parent has grown when it is one of the scene roots (by the canvas' extent beyond the design size) or when it
/// is anchored itself (by what its anchor stretched it). Children of the scene roots, and of an anchor that
/// <see cref="CentresChildren"/>, that have no anchor of their own are kept centred. The anchor moves and resizes
/// by differences, so code that moves an anchored object keeps its move.
/// </para>
/// </summary>
public sealed class Anchor : Component
{
    private Vec2 _moved, _grown;

    /// <summary>The share of the parent's growth that moves the left and top edges.</summary>
    public Vec2 Min { get; set; } = Vec2.Half;
    /// <summary>The share of the parent's growth that moves the right and bottom edges.</summary>
    public Vec2 Max { get; set; } = Vec2.Half;
    /// <summary>Children without an anchor of their own are kept centred in this object (a full-screen layer).</summary>
    public bool CentresChildren { get; set; }

    /// <summary>How much larger than designed the anchor makes its object for the current canvas.</summary>
    public Vec2 Growth => World.Scenes.GrowthOf(GameObject);

    protected internal override void Awake() => World.Scenes.RegisterAnchor(this);
    protected internal override void OnDestroy() => World.Scenes.UnregisterAnchor(this);

    internal void Apply()
    {
        var o = GameObject;
        var parent = o.Parent;
        if (parent is null) return;
        var g = World.Scenes.GrowthOf(parent);
        var grown = (Max - Min) * g;
        // The pivot point moves with the top-left edge and its share of the growth.
        var moved = Min * g + o.Pivot * grown;
        if (moved == _moved && grown == _grown) return;
        o.Position += moved - _moved;
        o.Size += grown - _grown;
        _moved = moved;
        _grown = grown;
    }
}

/// <summary>Placing objects with an <see cref="Anchor"/>.</summary>
public static class Anchors
{
    /// <summary>Anchors the object: each edge moves by its share of the parent's growth (see <see cref="Anchor"/>).</summary>
    public static ScreenObject Anchored(this ScreenObject o, Vec2 min, Vec2 max)
    {
        var a = o.GetOrAddComponent<Anchor>();
        a.Min = min;
        a.Max = max;
        return o;
    }

    /// <summary>Moves the object with one point of the parent: (0,0) top-left, (0.5,1) the middle of the bottom edge.</summary>
    public static ScreenObject Anchored(this ScreenObject o, Vec2 at) => o.Anchored(at, at);

    /// <summary>Stretches the object with its parent; its children without an anchor stay centred in it.</summary>
    public static ScreenObject Stretched(this ScreenObject o)
    {
        o.Anchored(Vec2.Zero, Vec2.One).GetComponent<Anchor>()!.CentresChildren = true;
        return o;
    }

    /// <summary>A full-screen layer: a child the size of the design canvas that stretches with the window.</summary>
    public static ScreenObject CreateLayer(this ScreenObject parent, string name)
        => parent.CreateChild(name, Vec2.Zero, Screen.DesignSize, Vec2.Zero).Stretched();

    /// <summary>Stretches the object with its parent across (x) or down (y), kept centred the other way.</summary>
    public static ScreenObject StretchedDown(this ScreenObject o) => o.Anchored(new Vec2(0.5f, 0), new Vec2(0.5f, 1));
}
