namespace Tivorra.Engine;

public enum Key
{
    None, Tab, Enter, Space, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
}

/// <summary>What the host saw of the player in one frame, in design units.</summary>
public sealed record InputFrame
{
    public static readonly InputFrame Empty = new();
    public Vec2? Pointer { get; init; }
    public bool PointerPressed { get; init; }
    public bool PointerReleased { get; init; }
    public float Wheel { get; init; }
    /// <summary>Characters typed or pasted this frame.</summary>
    public string Text { get; init; } = "";
    public IReadOnlyList<Key> KeysPressed { get; init; } = Array.Empty<Key>();
    public bool Shift { get; init; }
}

/// <summary>
/// Routes input to screen objects: a click goes to the topmost tappable object under the pointer,
/// text to the focused input, Tab and arrows move the focus, Enter and Space activate it, Escape is back.
/// Scripted input (autoplay, tests) goes through <see cref="Tap(Vec2)"/>, the same path as a click.
/// </summary>
public sealed class InputRouter
{
    private readonly World _world;
    private Button? _pressed;
    private Button? _hovered;
    private readonly List<InputFrame> _scripted = new();

    internal InputRouter(World world) => _world = world;

    public Button? Focused { get; private set; }
    public TextInput? FocusedInput => Focused?.GameObject.GetComponent<TextInput>();
    public Vec2? Pointer { get; private set; }
    /// <summary>True when the player's last press was a key, false after a click (screens word their hints after it).</summary>
    public bool LastInputWasKeyboard { get; private set; }

    /// <summary>Raised when the back key (Escape) is pressed and no input consumed it.</summary>
    public event Action? BackPressed;
    /// <summary>Raised for every key pressed that no focused element consumed (match shortcuts).</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>Queues a click at a design-space point for the next frame.</summary>
    public void Tap(Vec2 designPoint)
    {
        _scripted.Add(new InputFrame { Pointer = designPoint, PointerPressed = true });
        _scripted.Add(new InputFrame { Pointer = designPoint, PointerReleased = true });
    }

    /// <summary>Queues a click on the centre of an object.</summary>
    public void Tap(ScreenObject target) => Tap(target.WorldCenter);

    /// <summary>Queues typed text or keys for the next frames.</summary>
    public void Type(string text) => _scripted.Add(new InputFrame { Text = text });
    public void Press(Key key, bool shift = false) => _scripted.Add(new InputFrame { KeysPressed = new[] { key }, Shift = shift });

    public void Focus(TextInput input) => Focused = input.GameObject.GetComponent<Button>();
    public void Focus(Button? button) => Focused = button;
    public void ClearFocus() => Focused = null;

    internal void Process(InputFrame frame)
    {
        if (_scripted.Count > 0 && frame == InputFrame.Empty)
        {
            frame = _scripted[0];
            _scripted.RemoveAt(0);
        }
        if (Focused is { } f && (f.Destroyed || !f.GameObject.ActiveInHierarchy)) Focused = null;

        if (frame.Pointer is { } p)
        {
            Pointer = p;
            var hit = HitTest(p);
            if (_hovered != hit) { if (_hovered is not null) _hovered.Hovered = false; _hovered = hit; if (hit is not null) hit.Hovered = true; }
            if (frame.PointerPressed)
            {
                LastInputWasKeyboard = false;
                _pressed = hit;
                if (hit is not null) hit.Pressed = true;
                if (hit?.GameObject.GetComponent<TextInput>() is null) Focused = null;
            }
            if (frame.Wheel != 0) ScrollAt(p, frame.Wheel);
            if (frame.PointerReleased)
            {
                var pressed = _pressed;
                _pressed = null;
                if (pressed is not null) pressed.Pressed = false;
                if (pressed is not null && pressed == hit) pressed.Click();
            }
        }

        if (frame.KeysPressed.Count > 0) LastInputWasKeyboard = true;
        if (frame.KeysPressed.Count > 0 || frame.Text.Length > 0) KeepFocusOnTop();
        var input = FocusedInput;
        if (input is not null && frame.Text.Length > 0) input.Type(frame.Text);

        foreach (var key in frame.KeysPressed) HandleKey(key, frame.Shift);
    }

    private void HandleKey(Key key, bool shift)
    {
        var input = FocusedInput;
        if (input is not null)
        {
            switch (key)
            {
                case Key.Backspace: input.Backspace(); return;
                case Key.Delete: input.Delete(); return;
                case Key.Left: input.MoveCaret(-1); return;
                case Key.Right: input.MoveCaret(1); return;
                case Key.Home: input.CaretHome(); return;
                case Key.End: input.CaretEnd(); return;
                case Key.Enter: input.Submit(); return;
                case Key.Space: return; // typed as text
            }
        }
        switch (key)
        {
            case Key.Tab: MoveFocus(shift ? -1 : 1); return;
            case Key.Down or Key.Right when Focused is not null: MoveFocus(1); return;
            case Key.Up or Key.Left when Focused is not null: MoveFocus(-1); return;
            case Key.Enter or Key.Space when Focused is not null && Focused.Interactable:
                Focused.Click();
                return;
            case Key.Escape:
                if (Focused is not null && input is not null) { Focused = null; return; }
                BackPressed?.Invoke();
                return;
        }
        KeyPressed?.Invoke(key);
    }

    /// <summary>
    /// The tappable elements that can take focus, in drawing order, of the topmost layer only: with a modal
    /// dialog open, the elements of the last one drawn (the one on top), never those of a dialog under it.
    /// </summary>
    public List<Button> FocusOrder()
    {
        var all = new List<(Button B, int Layer)>();
        int layers = 0;
        Collect(_world.Scenes.Root, all, 0, ref layers, clip: null);
        // Layers are numbered in drawing order, so the highest number is the one drawn over all others.
        return all.Where(x => x.Layer == layers).Select(x => x.B).ToList();
    }

    private static void Collect(ScreenObject o, List<(Button, int)> into, int layer, ref int layers, Rect? clip)
    {
        if (!o.ActiveSelf || o.Destroyed || o.GetComponent<InputInert>() is not null) return;
        if (o.GetComponent<ModalLayer>() is { Enabled: true }) layer = ++layers;
        var b = o.GetComponent<Button>();
        if (b is { Interactable: true, Enabled: true, Focusable: true } && (clip is null || Overlaps(clip.Value, o.WorldRect))) into.Add((b, layer));
        var childClip = o.ClipChildren ? Intersect(clip, o.WorldRect) : clip;
        foreach (var c in o.Children) Collect(c, into, layer, ref layers, childClip);
    }

    /// <summary>Drops the focus when a dialog has opened over the focused element, so no key reaches what lies beneath.</summary>
    private void KeepFocusOnTop()
    {
        if (Focused is not null && !FocusOrder().Contains(Focused)) Focused = null;
    }

    private void MoveFocus(int by)
    {
        var order = FocusOrder();
        if (order.Count == 0) { Focused = null; return; }
        int at = Focused is null ? (by > 0 ? -1 : 0) : order.IndexOf(Focused);
        int next = ((at + by) % order.Count + order.Count) % order.Count;
        Focused = order[next];
        RevealInScroll(Focused.GameObject);
    }

    private static void RevealInScroll(ScreenObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } sv) { sv.Reveal(o); return; }
    }

    /// <summary>The topmost interactable button under a design-space point, honouring clipping and modal layers.</summary>
    public Button? HitTest(Vec2 p)
    {
        Button? best = null;
        bool blocked = false;
        Walk(_world.Scenes.Root, p, null, ref best, ref blocked);
        return best;
    }

    private static void Walk(ScreenObject o, Vec2 p, Rect? clip, ref Button? best, ref bool blocked)
    {
        if (!o.ActiveSelf || o.Destroyed || o.GetComponent<InputInert>() is not null) return;
        bool inside = (clip is null || clip.Value.Contains(p)) && o.Size.X > 0 && o.ContainsPoint(p);
        // Later siblings draw on top: anything hit later replaces what was hit before.
        if (o.GetComponent<ModalLayer>() is { Enabled: true }) { best = null; }
        if (inside)
        {
            var b = o.GetComponent<Button>();
            if (b is { Enabled: true }) best = b.Interactable ? b : null;
            else if (o.GetComponent<Image>() is { RaycastTarget: true } || o.GetComponent<Panel>() is not null) { if (o.GetComponent<Button>() is null && o.GetComponent<BlocksTaps>() is not null) best = null; }
        }
        var childClip = o.ClipChildren ? Intersect(clip, o.WorldRect) : clip;
        foreach (var c in o.Children) Walk(c, p, childClip, ref best, ref blocked);
    }

    private void ScrollAt(Vec2 p, float wheel)
    {
        ScrollView? found = null;
        foreach (var o in _world.Scenes.Root.Descendants())
            if (o.ActiveInHierarchy && o.GetComponent<ScrollView>() is { } sv && o.ContainsPoint(p)) found = sv;
        found?.ScrollBy(-wheel * found.WheelStep);
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is null) return b;
        var r = a.Value;
        float x = Math.Max(r.X, b.X), y = Math.Max(r.Y, b.Y);
        float x2 = Math.Min(r.X + r.W, b.X + b.W), y2 = Math.Min(r.Y + r.H, b.Y + b.H);
        return new Rect(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}

/// <summary>Marks a dialog layer: while it is active, clicks and focus stay on it and what lies under it is not hit.</summary>
public sealed class ModalLayer : Component { }

/// <summary>Marks a panel or picture that swallows taps so that buttons under it are not hit.</summary>
public sealed class BlocksTaps : Component { }

/// <summary>Marks an object drawn but out of play (a dialog fading away): it and its children are neither hit nor focused.</summary>
public sealed class InputInert : Component { }

/// <summary>
/// Marks a background drawn over the whole window, whatever its shape: it is stretched (keeping its aspect) until
/// it covers the window, beyond the canvas; with <see cref="WithChildren"/> its children are stretched with it.
/// Taps and layout still see it at its place on the canvas.
/// </summary>
public sealed class FillsWindow : Component
{
    public bool WithChildren { get; set; }
}
