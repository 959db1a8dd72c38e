using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>Nested clipping rectangles in window pixels, applied with Raylib's scissor test.</summary>
internal sealed class ClipStack
{
    private readonly Stack<Rect> _stack = new();

    public Rect Current => _stack.Count > 0 ? _stack.Peek() : new Rect(0, 0, float.MaxValue, float.MaxValue);

    public void Reset(Rect root)
    {
        _stack.Clear();
        _stack.Push(root);
        Apply(root);
    }

    public void Push(Rect r)
    {
        var c = Intersect(Current, r);
        _stack.Push(c);
        Apply(c);
    }

    /// <summary>Clips to <paramref name="r"/> alone, whatever encloses it (a background that covers the whole window).</summary>
    public void PushUnclipped(Rect r)
    {
        _stack.Push(r);
        Apply(r);
    }

    public void Pop()
    {
        if (_stack.Count > 1) _stack.Pop();
        Apply(Current);
    }

    public void End()
    {
        _stack.Clear();
        EndScissorMode();
    }

    public bool Overlaps(Rect r)
    {
        var c = Current;
        return r.X < c.X + c.W && c.X < r.X + r.W && r.Y < c.Y + c.H && c.Y < r.Y + r.H;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float x2 = Math.Min(a.X + a.W, b.X + b.W), y2 = Math.Min(a.Y + a.H, b.Y + b.H);
        return new Rect(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
    }

    private static void Apply(Rect r)
    {
        // Whole pixels that cover the rectangle; the scissor call flushes what was batched before it.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.X + r.W) - x, h = (int)MathF.Ceiling(r.Y + r.H) - y;
        BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }
}
