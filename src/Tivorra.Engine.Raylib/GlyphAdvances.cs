using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// How far each glyph of <see cref="GlyphSet"/> advances the pen at one pixel size: all that measuring text for
/// layout needs, without the atlas and texture of a drawn face.
/// </summary>
internal sealed unsafe class GlyphAdvances
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallback;

    private GlyphAdvances(byte[] ttf, int pixelSize, bool bold)
    {
        var codepoints = GlyphSet.Codepoints;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, ttf.Length, pixelSize, cps, codepoints.Length, Raylib_cs.FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("The font file could not be read.");
        try
        {
            FontFace.DrawMissingSymbols(glyphs, codepoints.Length, pixelSize, bold);
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            }
        }
        finally { UnloadFontData(glyphs, codepoints.Length); }
        _fallback = _advance.GetValueOrDefault('?');
    }

    public static GlyphAdvances Load(byte[] ttf, int pixelSize, bool bold) => new(ttf, pixelSize, bold);

    /// <summary>Width of a line of text in pixels of this size.</summary>
    public float Width(string text)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += _advance.TryGetValue(rune.Value, out var a) ? a : _fallback;
        return w;
    }
}
