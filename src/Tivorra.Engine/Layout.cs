namespace Tivorra.Engine;

/// <summary>Arranges the active children in a row (or column) with spacing and padding.</summary>
public class LinearLayout : Component, ILateLayout
{
    public bool Vertical { get; set; }
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; }
    /// <summary>Centres the run of children in the container instead of starting at its edge.</summary>
    public bool CenterContent { get; set; }
    /// <summary>Grows the container along the run to fit its children (scroll view contents).</summary>
    public bool FitContent { get; set; }

    protected internal override void Awake() => World.RegisterLayout(this);

    public void ApplyLayout()
    {
        var kids = GameObject.Children.Where(c => c.ActiveSelf).ToList();
        float total = kids.Sum(k => Vertical ? k.Size.Y * k.Scale.Y : k.Size.X * k.Scale.X) + Spacing * Math.Max(0, kids.Count - 1);
        var size = GameObject.Size;
        if (FitContent)
        {
            size = Vertical ? size with { Y = total + 2 * Padding } : size with { X = total + 2 * Padding };
            GameObject.Size = size;
        }
        float at = CenterContent ? ((Vertical ? size.Y : size.X) - total) / 2 : Padding;
        foreach (var k in kids)
        {
            var extent = Vertical ? k.Size.Y * k.Scale.Y : k.Size.X * k.Scale.X;
            k.Position = Vertical
                ? new Vec2(size.X / 2 + (k.Pivot.X - 0.5f) * k.Size.X * k.Scale.X, at + k.Pivot.Y * extent)
                : new Vec2(at + k.Pivot.X * extent, size.Y / 2 + (k.Pivot.Y - 0.5f) * k.Size.Y * k.Scale.Y);
            at += extent + Spacing;
        }
    }
}

public sealed class HorizontalLayout : LinearLayout { public HorizontalLayout() { Vertical = false; } }
public sealed class VerticalLayout : LinearLayout { public VerticalLayout() { Vertical = true; } }

/// <summary>Arranges the active children in a grid of equal cells, row by row.</summary>
public sealed class GridLayout : Component, ILateLayout
{
    public Vec2 CellSize { get; set; } = new(100, 100);
    public Vec2 Spacing { get; set; } = new(8, 8);
    public int Columns { get; set; } = 4;
    public float Padding { get; set; }
    public bool FitContent { get; set; }
    public bool CenterContent { get; set; } = true;

    protected internal override void Awake() => World.RegisterLayout(this);

    public void ApplyLayout()
    {
        var kids = GameObject.Children.Where(c => c.ActiveSelf).ToList();
        int cols = Math.Max(1, Columns);
        int rows = (kids.Count + cols - 1) / cols;
        float gridW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float height = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + 2 * Padding;
        if (FitContent) GameObject.Size = GameObject.Size with { Y = height };
        float x0 = CenterContent ? (GameObject.Size.X - gridW) / 2 : Padding;
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            var k = kids[i];
            k.Size = CellSize;
            k.Position = new Vec2(x0 + c * (CellSize.X + Spacing.X) + k.Pivot.X * CellSize.X,
                                  Padding + r * (CellSize.Y + Spacing.Y) + k.Pivot.Y * CellSize.Y);
        }
    }
}

/// <summary>
/// A clipped viewport over its first child (the content). The wheel or a drag scrolls it; the
/// content's top-left is kept between the viewport's top and the content's last line.
/// </summary>
public sealed class ScrollView : Component, ILateLayout
{
    public bool Vertical { get; set; } = true;
    public float Offset { get; private set; }
    public float WheelStep { get; set; } = 60;

    protected internal override void Awake()
    {
        GameObject.ClipChildren = true;
        World.RegisterLayout(this);
    }

    public ScreenObject? Content => GameObject.Children.Count > 0 ? GameObject.Children[0] : null;

    public float MaxOffset
    {
        get
        {
            var c = Content;
            if (c is null) return 0;
            return Math.Max(0, Vertical ? c.Size.Y - GameObject.Size.Y : c.Size.X - GameObject.Size.X);
        }
    }

    public void ScrollBy(float delta) => Offset = Math.Clamp(Offset + delta, 0, MaxOffset);
    public void ScrollTo(float offset) => Offset = Math.Clamp(offset, 0, MaxOffset);

    public void ApplyLayout()
    {
        var c = Content;
        if (c is null) return;
        Offset = Math.Clamp(Offset, 0, MaxOffset);
        c.Pivot = Vec2.Zero;
        c.Position = Vertical ? new Vec2(0, -Offset) : new Vec2(-Offset, 0);
    }

    /// <summary>Scrolls so that the descendant is fully in view (keyboard focus moving through a list).</summary>
    public void Reveal(ScreenObject descendant)
    {
        var view = GameObject.WorldRect;
        var r = descendant.WorldRect;
        if (Vertical)
        {
            if (r.Y < view.Y) ScrollBy(r.Y - view.Y);
            else if (r.Y + r.H > view.Y + view.H) ScrollBy(r.Y + r.H - (view.Y + view.H));
        }
        else
        {
            if (r.X < view.X) ScrollBy(r.X - view.X);
            else if (r.X + r.W > view.X + view.W) ScrollBy(r.X + r.W - (view.X + view.W));
        }
    }
}
