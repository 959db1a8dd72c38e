namespace Tivorra.Engine;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text drawn inside its object's rectangle; shrinks to fit when asked.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Makes the font smaller, down to <see cref="MinFontSize"/>, until the text fits its box.</summary>
    public bool AutoShrink { get; set; } = true;
    public float MinFontSize { get; set; } = 10;
    /// <summary>A soft drop shadow under the text.</summary>
    public bool Shadow { get; set; }
    public float LineSpacing { get; set; } = 1.15f;
}

public enum FillMethod { None, Radial360, Horizontal, Vertical }

/// <summary>A sprite drawn over its object's rectangle, tinted, optionally filled partly (ring clocks).</summary>
public sealed class Image : Component
{
    public Picture? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>0..1, the part shown when <see cref="Fill"/> is set; radial fill starts at the top and runs clockwise.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>When false, taps pass through this image.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A vector shape: a rounded rectangle (or ellipse) with fill, border, gradient and soft shadow.</summary>
public sealed class Panel : Component
{
    public Color Fill { get; set; } = Color.White;
    /// <summary>When set, the fill fades from <see cref="Fill"/> at the top to this colour at the bottom.</summary>
    public Color? FillBottom { get; set; }
    public float CornerRadius { get; set; } = 12;
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
    public bool Ellipse { get; set; }
    public float ShadowSize { get; set; }
    public Vec2 ShadowOffset { get; set; } = new(0, 4);
    public Color ShadowColor { get; set; } = new(0, 0, 0, 90);
}

/// <summary>A tappable element. Hover and pressed states change its look through <see cref="Tint"/>.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();
    /// <summary>A button that is not tappable ignores clicks and is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;
    public bool Focusable { get; set; } = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    public bool Focused => World.Input.Focused == this;
    /// <summary>Drawn dimmed when not interactable (set false for buttons that look the same either way).</summary>
    public bool DimWhenDisabled { get; set; } = true;
    /// <summary>A sound played through the mixer on every click.</summary>
    public Sound? ClickSound { get; set; }
    public string? Hint { get; set; }

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the click handlers as a tap would (the input router, keyboard shortcuts).</summary>
    public void Click()
    {
        if (!Interactable || !Enabled) return;
        World.Audio.Play(ClickSound, 0.6f);
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { World.Log.Write($"Click on {GameObject.Name} failed: {e}"); }
        }
    }

    /// <summary>How much lighter (hover) or darker (pressed) the element is drawn.</summary>
    public float StateShade => !Interactable ? 0 : Pressed ? -0.12f : Hovered || Focused ? 0.1f : 0;
}

/// <summary>An on/off switch; toggles in the same group exclude each other.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    public string? Group { get; set; }
    public event Action<bool>? ValueChanged;
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (value && Group is not null)
                foreach (var other in World.Scenes.Root.Descendants().Select(d => d.GetComponent<Toggle>()))
                    if (other is not null && other != this && other.Group == Group) other.IsOn = false;
            ValueChanged?.Invoke(value);
        }
    }
    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void Awake()
    {
        var button = GameObject.GetOrAddComponent<Button>();
        button.AddListener(() => { if (Group is not null && IsOn) return; IsOn = !IsOn; });
    }
}

/// <summary>A one-line text field: typing, paste, backspace, Tab to leave, Enter to submit.</summary>
public sealed class TextInput : Component
{
    private string _text = "";
    public string Text { get => _text; set { _text = Sanitize(value); Caret = _text.Length; } }
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 64;
    public bool Password { get; set; }
    public int Caret { get; private set; }
    public bool Focused => World.Input.FocusedInput == this;
    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    protected internal override void Awake()
    {
        var button = GameObject.GetOrAddComponent<Button>();
        button.AddListener(() => World.Input.Focus(this));
    }

    public string Shown => Password ? new string('•', _text.Length) : _text;

    private string Sanitize(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length > MaxLength ? clean[..MaxLength] : clean;
    }

    internal void Type(string chars)
    {
        var add = new string(chars.Where(c => !char.IsControl(c)).ToArray());
        if (add.Length == 0) return;
        var room = MaxLength - _text.Length;
        if (room <= 0) return;
        if (add.Length > room) add = add[..room];
        _text = _text.Insert(Caret, add);
        Caret += add.Length;
        Changed?.Invoke(_text);
    }

    internal void Backspace()
    {
        if (Caret == 0) return;
        _text = _text.Remove(Caret - 1, 1);
        Caret--;
        Changed?.Invoke(_text);
    }

    internal void Delete()
    {
        if (Caret >= _text.Length) return;
        _text = _text.Remove(Caret, 1);
        Changed?.Invoke(_text);
    }

    internal void MoveCaret(int by) => Caret = Math.Clamp(Caret + by, 0, _text.Length);
    internal void CaretHome() => Caret = 0;
    internal void CaretEnd() => Caret = _text.Length;
    internal void Submit() => Submitted?.Invoke(_text);
}
