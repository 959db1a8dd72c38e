using System.Numerics;
using System.Runtime.CompilerServices;
using RlColor = Raylib_cs.Color;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Draws labels and text fields. Layout (wrap, shrink, ellipsis) is worked out in design units and
/// kept per label until its text or box changes; glyphs are drawn one texel per window pixel.
/// </summary>
/// <summary>One line of text as it was drawn: its size and its box in window pixels.</summary>
public readonly record struct DrawnText(string Text, float FontPixels, Rect Pixels);

internal sealed class TextPainter(Canvas canvas, FontCache fonts, ClipStack clip)
{
    private sealed class Cached
    {
        public TextRequest Request;
        public bool Bold;
        public TextBlock Block = null!;
    }

    private readonly ConditionalWeakTable<Label, Cached> _layouts = new();

    /// <summary>Window pixels per design unit of the whole view (the window's scale, without any object's own).</summary>
    public float ViewScale { get; set; } = 1;

    /// <summary>
    /// The smallest text, in window pixels, that stays comfortable to read: in a small window a label drawn
    /// smaller grows towards it as far as its box allows.
    /// </summary>
    public const float ReadablePixels = 12.5f;
    /// <summary>The size no text is ever drawn under, in window pixels: a label too long for its box at this size ends with an ellipsis.</summary>
    public const float FloorPixels = 12f;
    private const float MostGrowth = 1.6f;

    /// <summary>The texts drawn since <see cref="BeginFrame"/>: what they say, their size and where they went, in window pixels.</summary>
    public List<DrawnText> Drawn { get; } = new();

    public void BeginFrame() => Drawn.Clear();

    // Window pixels per unit of the object being drawn, in steps of 1/64 so that a label keeps its layout while
    // its object barely changes size.
    private float ObjectScale => MathF.Max(1f / 64, MathF.Round(canvas.PixelsPerUnit / Math.Max(1e-3f, canvas.DeviceScale) * 64) / 64);

    public TextBlock Layout(Label label, Vector2 box)
    {
        float fontSize = label.FontSize, minSize = label.MinFontSize;
        float scale = ObjectScale;
        float readable = ReadablePixels / Math.Max(0.01f, ViewScale);
        if (label.AutoShrink && fontSize < readable)
        {
            minSize = Math.Min(minSize, fontSize);
            fontSize = Math.Min(readable, fontSize * MostGrowth);
        }
        float floor = FloorPixels / scale;
        fontSize = Math.Max(fontSize, floor);
        minSize = Math.Max(minSize, floor);
        var request = new TextRequest(label.Text ?? "", fontSize, minSize, label.Wrap, label.AutoShrink, label.LineSpacing, box.X, box.Y);
        var cached = _layouts.GetOrCreateValue(label);
        if (cached.Block is null || cached.Request != request || cached.Bold != label.Bold)
        {
            bool bold = label.Bold;
            cached.Block = TextLayout.Fit(request, (text, size) => fonts.Measure(text, size, bold));
            cached.Request = request;
            cached.Bold = bold;
        }
        return cached.Block;
    }

    public void Label(Label label, Vector2 size, float alpha, float shade = 0)
    {
        if (string.IsNullOrEmpty(label.Text) || size.X <= 0) return;
        var color = Canvas.ToRaylib(shade == 0 ? label.Color : label.Color.Shade(shade), alpha);
        if (color.A == 0) return;
        var block = Layout(label, size);
        float y = label.VAlign switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => size.Y - block.Height,
            _ => (size.Y - block.Height) / 2,
        };
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.42f));
        float drop = Math.Max(1.5f / canvas.PixelsPerUnit, block.FontSize * 0.055f);
        foreach (var line in block.Lines)
        {
            float w = LineWidth(line, block.FontSize, label.Bold);
            float x = label.Align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => size.X - w,
                _ => (size.X - w) / 2,
            };
            if (label.Shadow) Line(line, new Vector2(x, y + drop), block.FontSize, label.Bold, shadow);
            Line(line, new Vector2(x, y), block.FontSize, label.Bold, color);
            if (color.A > 8)
                Drawn.Add(new DrawnText(line, block.FontSize * canvas.PixelsPerUnit / Math.Max(1e-3f, canvas.DeviceScale),
                    canvas.PixelBounds(new Vector2(x, y), new Vector2(x + w, y + block.FontSize))));
            y += block.LineHeight;
        }
    }

    /// <summary>A text field: its text or dots, the placeholder when empty, a blinking caret while focused.</summary>
    public void Input(TextInput input, Label? style, Vector2 size, float alpha, double seconds)
    {
        float fontSize = style?.FontSize ?? Math.Min(26, size.Y * 0.45f);
        bool bold = style?.Bold ?? false;
        var color = Canvas.ToRaylib(style?.Color ?? Color.White, alpha);
        float pad = Math.Max(10, size.Y * 0.3f);
        float inner = size.X - 2 * pad;
        float top = (size.Y - fontSize) / 2;
        bool focused = input.Focused;
        var shown = input.Shown;

        float caretX = LineWidth(shown[..Math.Min(input.Caret, shown.Length)], fontSize, bold);
        float scroll = Math.Max(0, caretX - inner + 2);
        var rect = canvas.PixelBounds(new Vector2(pad - 1, 0), new Vector2(size.X - pad + 1, size.Y));
        clip.Push(rect);
        if (shown.Length == 0)
        {
            var hint = new RlColor(color.R, color.G, color.B, (byte)(color.A * (focused ? 0.35f : 0.55f)));
            if (input.Placeholder.Length > 0) Line(input.Placeholder, new Vector2(pad, top), fontSize, false, hint);
        }
        else Line(shown, new Vector2(pad - scroll, top), fontSize, bold, color);
        clip.Pop();

        if (focused && seconds % 1.0 < 0.6)
        {
            float x = pad - scroll + caretX;
            float w = Math.Max(2f, 1.5f / canvas.PixelsPerUnit);
            canvas.Begin(1);
            var a = new Vector2(x, top + fontSize * 0.12f); var b = new Vector2(x + w, top + fontSize * 0.88f);
            canvas.Quad(a, color, new Vector2(b.X, a.Y), color, b, color, new Vector2(a.X, b.Y), color);
            canvas.End();
        }
    }

    /// <summary>Width of a line in local units as it is drawn at the current scale.</summary>
    public float LineWidth(string text, float fontSize, bool bold)
    {
        float ppu = Math.Max(canvas.PixelsPerUnit, 1e-3f);
        var face = fonts.Get(bold, fontSize * ppu);
        return face.Width(text) * GlyphScale(face, fontSize * ppu) / ppu;
    }

    private static float GlyphScale(FontFace face, float pixels) => face.PixelSize <= 64 ? 1f : pixels / face.PixelSize;

    /// <summary>Draws one line with its line box's top-left at <paramref name="origin"/> (local units), one texel per device pixel.</summary>
    private void Line(string text, Vector2 origin, float fontSize, bool bold, RlColor color)
    {
        float ppu = Math.Max(canvas.PixelsPerUnit, 1e-3f);
        float pixels = fontSize * ppu;
        var face = fonts.Get(bold, pixels);
        float k = GlyphScale(face, pixels);
        var m = canvas.Transform;
        // Unrotated text starts on a whole pixel so that glyphs land texel for pixel.
        if (MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f)
        {
            float ds = canvas.DeviceScale;
            var p = Vector2.Transform(origin, m) * ds;
            var snapped = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) / ds;
            if (Matrix3x2.Invert(m, out var inv)) origin = Vector2.Transform(snapped, inv);
        }
        canvas.Transform = Matrix3x2.CreateScale(1 / ppu) * Matrix3x2.CreateTranslation(origin) * m;

        int glyphs = 0;
        foreach (var _ in text.EnumerateRunes()) glyphs++;
        canvas.Begin(glyphs, face.Texture);
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = face.Glyph(rune.Value);
            if (rune.Value != ' ' && g.Size.X > 0)
            {
                var min = new Vector2(x, 0) + g.Offset * k;
                var max = min + g.Size * k;
                canvas.TexturedQuad(min, g.UvMin, new Vector2(max.X, min.Y), new Vector2(g.UvMax.X, g.UvMin.Y),
                    max, g.UvMax, new Vector2(min.X, max.Y), new Vector2(g.UvMin.X, g.UvMax.Y), color);
            }
            x += g.Advance * k;
        }
        canvas.End();
        canvas.Transform = m;
    }
}
