using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>Colours the window itself adds around the game's screens.</summary>
public sealed record RenderStyle
{
    /// <summary>The bars beside or above the letterboxed canvas.</summary>
    public Color Bars { get; init; } = new(10, 6, 16);
    /// <summary>The canvas before the scene draws on it.</summary>
    public Color Canvas { get; init; } = new(20, 12, 30);
    /// <summary>The ring around the element that has the keyboard focus.</summary>
    public Color FocusRing { get; init; } = new(255, 243, 166);
}

/// <summary>The textures a <see cref="SceneRenderer"/> holds: pictures and font atlases, counts and bytes of texels.</summary>
public readonly record struct RendererMemory(int Pictures, long PictureBytes, int FontFaces, long FontAtlasBytes);

/// <summary>
/// Draws a world's object tree into the window: parents before children, later siblings on top, with
/// each object's placement from <see cref="ScreenObject.WorldMatrix"/>, its opacity, clipping, and the
/// looks of buttons (hover, pressed, focus, disabled).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float PressedScale = 0.97f;
    private const float DisabledAlpha = 0.5f;

    private readonly Canvas _canvas = new();
    private readonly ClipStack _clip = new();
    private readonly FontCache _fonts;
    private readonly TextureCache _textures = new();
    private readonly ShapePainter _shapes;
    private readonly ImagePainter _images;
    private readonly TextPainter _text;
    private World? _world;
    private Matrix3x2 _designToPixels;
    private Vector2 _canvasSize = new(Screen.DesignWidth, Screen.DesignHeight);
    private Rect _window;

    public SceneRenderer(RenderStyle? style = null, string? fontFolder = null)
    {
        Style = style ?? new RenderStyle();
        _fonts = new FontCache(fontFolder ?? FontCache.DefaultFolder);
        _shapes = new ShapePainter(_canvas);
        _images = new ImagePainter(_canvas, _textures);
        _text = new TextPainter(_canvas, _fonts, _clip);
    }

    public RenderStyle Style { get; }
    /// <summary>True when the pointer was over a tappable element in the last drawn frame.</summary>
    public bool PointerOverButton { get; private set; }
    /// <summary>Objects whose components were drawn in the last frame.</summary>
    public int DrawnObjects { get; private set; }
    /// <summary>The lines of text of the last frame, with their size and box in window pixels.</summary>
    public IReadOnlyList<DrawnText> DrawnTexts => _text.Drawn;
    /// <summary>What the renderer holds in textures: pictures and font atlases, counts and bytes of texels.</summary>
    public RendererMemory Memory => new(_textures.Count, _textures.Bytes, _fonts.LoadedFaces, _fonts.AtlasBytes);
    /// <summary>Milliseconds the last frame spent walking the tree and emitting shapes (without the GPU's share of flushes).</summary>
    public double LastWalkMs { get; private set; }

    /// <summary>
    /// Draws the world; call between BeginDrawing and EndDrawing. <paramref name="veil"/> is the opacity of the
    /// canvas colour laid over the whole screen (the fade of a scene that has just loaded).
    /// </summary>
    public void Draw(World world, Viewport viewport, float veil = 0)
    {
        _world = world;
        _canvas.BeginFrame();
        _canvas.DeviceScale = Math.Max(1f, GetWindowScaleDPI().X);
        _fonts.BeginFrame();
        _text.BeginFrame();
        _textures.BeginFrame();
        PointerOverButton = false;
        DrawnObjects = 0;
        _designToPixels = viewport.DesignToPixels;
        _text.ViewScale = _canvas.DeviceScale * _designToPixels.M11;

        ClearBackground(Canvas.ToRaylib(Style.Bars));
        _window = new Rect(0, 0, viewport.WindowWidth, viewport.WindowHeight);
        _canvasSize = new Vector2(viewport.Canvas.X, viewport.Canvas.Y);
        // Shapes are emitted in whichever winding their outline has; none of them has a back to hide.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _clip.Reset(viewport.CanvasPixels);
        _canvas.Transform = _designToPixels;
        var full = _canvasSize;
        _canvas.TexturedRect(0, Vector2.Zero, full, Vector2.Zero, Vector2.Zero, Canvas.ToRaylib(Style.Canvas));

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        using (world.Enter())
        {
            world.ApplyLayouts();
            Node(world.Scenes.Root, 1f, Matrix3x2.Identity, 0);
        }
        LastWalkMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (veil > 0.002f)
        {
            _canvas.Transform = _designToPixels;
            _canvas.TexturedRect(0, Vector2.Zero, full, Vector2.Zero, Vector2.Zero, Canvas.ToRaylib(Style.Canvas, Math.Min(1, veil)));
        }
        _clip.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // A focusable button with neither face nor picture (a text link) shows hover and press on its text
    // instead: textShade carries its state shade to its own label and those of its direct children.
    private const float TextShadeGain = 2.5f;

    private void Node(ScreenObject o, float parentAlpha, Matrix3x2 extra, float textShade)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        float alpha = parentAlpha * o.Alpha;
        var button = o.GetComponent<Button>();
        if (button is { Interactable: false, DimWhenDisabled: true }) alpha *= DisabledAlpha;
        if (alpha <= 0.002f) return;

        float childShade = 0;
        if (button is { Interactable: true, Enabled: true })
        {
            if (button.Hovered) PointerOverButton = true;
            if (button.Pressed && button.Hovered)
            {
                var c = o.WorldCenter;
                extra = Matrix3x2.CreateScale(PressedScale, new Vector2(c.X, c.Y)) * extra;
            }
            if (button.Focusable && o.GetComponent<Panel>() is null && o.GetComponent<Image>() is null && button.StateShade != 0)
                childShade = textShade = Math.Clamp(button.StateShade * TextShadeGain, -0.4f, 0.4f);
        }

        var fills = o.GetComponent<FillsWindow>();
        var own = extra;
        if (fills is not null)
        {
            own = extra * Cover(o);
            if (fills.WithChildren) extra = own;
            _clip.PushUnclipped(_window);
        }
        _canvas.Transform = o.WorldMatrix * own * _designToPixels;
        var size = new Vector2(o.Size.X, o.Size.Y);
        if (size.X > 0 && size.Y > 0 && _clip.Overlaps(_canvas.PixelBounds(Vector2.Zero, size)))
            DrawComponents(o, button, size, alpha, textShade);
        if (fills is not null && !fills.WithChildren) _clip.Pop();

        if (o.Children.Count == 0) { if (fills is { WithChildren: true }) _clip.Pop(); return; }
        bool clips = o.ClipChildren;
        if (clips) _clip.Push(_canvas.PixelBounds(Vector2.Zero, size));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Node(children[i], alpha, extra, childShade);
        if (clips) _clip.Pop();
        if (fills is { WithChildren: true }) _clip.Pop();
    }

    // What stretches a background about its centre, keeping its shape, until it covers the whole canvas.
    private Matrix3x2 Cover(ScreenObject o)
    {
        var r = o.WorldRect;
        if (r.W <= 0 || r.H <= 0) return Matrix3x2.Identity;
        var c = r.Center;
        float sx = MathF.Max(c.X, _canvasSize.X - c.X) / (r.W / 2), sy = MathF.Max(c.Y, _canvasSize.Y - c.Y) / (r.H / 2);
        float cover = MathF.Max(1, MathF.Max(sx, sy));
        return cover <= 1.0001f ? Matrix3x2.Identity : Matrix3x2.CreateScale(cover, new Vector2(c.X, c.Y));
    }

    private void DrawComponents(ScreenObject o, Button? button, Vector2 size, float alpha, float textShade)
    {
        DrawnObjects++;
        float shade = button?.StateShade ?? 0;
        var panel = o.GetComponent<Panel>();
        if (panel is not null) _shapes.Panel(panel, size, alpha, shade, face: button is { Focusable: true });
        var image = o.GetComponent<Image>();
        if (image is not null) _images.Image(image, size, alpha, shade);

        var label = o.GetComponent<Label>();
        var input = o.GetComponent<TextInput>();
        // A text field's label only lends it its font and colour.
        if (input is not null) _text.Input(input, label, size, alpha, _world!.Time.RealNow);
        else if (label is not null) _text.Label(label, size, alpha, textShade);

        if (button is { Focused: true, Interactable: true })
        {
            float radius = panel is null ? 8 : panel.CornerRadius;
            _shapes.FocusRing(size, radius, panel?.Ellipse ?? false, 3f, 3f, Canvas.ToRaylib(Style.FocusRing, Math.Min(1, alpha * 1.2f)));
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }
}
