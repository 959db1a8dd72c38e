using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>One typeface rasterised at one pixel size into a texture atlas, with its glyph measures.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Font _font;
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    private readonly GlyphQuad[] _glyphs;

    /// <summary>Where a glyph sits in the atlas and on the line, in pixels of this size.</summary>
    internal readonly record struct GlyphQuad(Vector2 Offset, Vector2 Size, Vector2 UvMin, Vector2 UvMax, float Advance);

    private FontFace(Font font, int pixelSize, bool bold)
    {
        _font = font;
        PixelSize = pixelSize;
        Bold = bold;
        _glyphs = new GlyphQuad[font.GlyphCount];
        float tw = font.Texture.Width, th = font.Texture.Height;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _index[g.Value] = i;
            var src = new Vector2(r.X - pad, r.Y - pad);
            var size = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad);
            float advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            _glyphs[i] = new GlyphQuad(new Vector2(g.OffsetX - pad, g.OffsetY - pad), size,
                new Vector2(src.X / tw, src.Y / th), new Vector2((src.X + size.X) / tw, (src.Y + size.Y) / th), advance);
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public int PixelSize { get; }
    public bool Bold { get; }
    public uint Texture => _font.Texture.Id;
    /// <summary>The atlas's texels in bytes (gray and alpha, two bytes a texel).</summary>
    public long AtlasBytes => TextureCache.TexelBytes(_font.Texture.Width, _font.Texture.Height, 2, _font.Texture.Mipmaps);
    /// <summary>The frame this face was last drawn or measured in (the cache evicts the longest unused).</summary>
    public long LastUsed { get; set; }

    public GlyphQuad Glyph(int codepoint) => _glyphs[_index.TryGetValue(codepoint, out var i) ? i : _fallback];

    /// <summary>Width of a line of text in pixels of this size.</summary>
    public float Width(string text)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Glyph(rune.Value).Advance;
        return w;
    }

    /// <summary>Rasterises the font file at a pixel size with every glyph of <see cref="GlyphSet"/>.</summary>
    public static FontFace Load(byte[] ttf, int pixelSize, bool bold)
    {
        var codepoints = GlyphSet.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, ttf.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("The font file could not be read.");

        DrawMissingSymbols(glyphs, codepoints.Length, pixelSize, bold);

        const int padding = 4;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, padding, 0);
        var texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        // The glyph pictures are in the atlas now; only their measures are still read.
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image.Data = null;
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = padding,
            Texture = texture, Recs = recs, Glyphs = glyphs,
        };
        return new FontFace(font, pixelSize, bold);
    }

    /// <summary>Fills the glyphs the typeface lacks (<see cref="GlyphSet.Drawn"/>) with the symbols painted here.</summary>
    internal static void DrawMissingSymbols(GlyphInfo* glyphs, int count, int pixelSize, bool bold)
    {
        int h = -1, x = -1;
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Value == 'H') h = i;
            if (glyphs[i].Value == 'x') x = i;
        }
        if (h < 0 || x < 0) return;
        var gh = glyphs[h];
        float baseline = gh.OffsetY + gh.Image.Height;
        var metrics = new SymbolGlyphs.Metrics(pixelSize, baseline, gh.Image.Height, baseline - glyphs[x].OffsetY, bold);
        for (int i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i];
            if (g.AdvanceX != 0 || Array.IndexOf(GlyphSet.Drawn, g.Value) < 0) continue;
            var painted = SymbolGlyphs.Paint(g.Value, metrics);
            if (painted is not { } p) continue;
            // The atlas builder and UnloadFont free glyph pictures with Raylib's allocator.
            var pixels = (byte*)MemAlloc((uint)p.Mask.Length);
            p.Mask.AsSpan().CopyTo(new Span<byte>(pixels, p.Mask.Length));
            UnloadImage(g.Image);
            g.Image = new RlImage { Data = pixels, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            g.OffsetX = 0;
            g.OffsetY = 0;
            g.AdvanceX = p.Advance;
        }
    }

    public void Dispose() => UnloadFont(_font);
}
