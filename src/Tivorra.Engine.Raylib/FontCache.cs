namespace Tivorra.Engine.Raylib;

/// <summary>
/// The bundled typeface (regular and bold) rasterised at the pixel sizes the screen asks for, so that
/// text is drawn one texel per pixel at any window size. Faces unused for a while are released.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Text is measured for layout at this size and scaled linearly to the size asked for.</summary>
    public const int MeasureSize = 64;
    private const int MaxFaces = 32;

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly Dictionary<(bool Bold, int Size), FontFace> _faces = new();
    private GlyphAdvances? _measureRegular, _measureBold;
    private long _frame;

    public FontCache(string fontFolder)
    {
        _regular = File.ReadAllBytes(Path.Combine(fontFolder, "NotoSans-Regular.ttf"));
        _bold = File.ReadAllBytes(Path.Combine(fontFolder, "NotoSans-Bold.ttf"));
    }

    /// <summary>The folder the fonts are copied to beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public int LoadedFaces => _faces.Count;

    /// <summary>What the loaded faces' atlases hold, in bytes of texels.</summary>
    public long AtlasBytes => _faces.Values.Sum(f => f.AtlasBytes);

    /// <summary>Releases faces unused for a few seconds once there are many; called before a frame is drawn.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_faces.Count <= MaxFaces) return;
        foreach (var (key, face) in _faces.OrderBy(kv => kv.Value.LastUsed).ToList())
        {
            if (_faces.Count <= MaxFaces || face.LastUsed >= _frame - 120) break;
            face.Dispose();
            _faces.Remove(key);
        }
    }

    /// <summary>A face for text of <paramref name="pixels"/> pixels: exact below 64, in steps above.</summary>
    public FontFace Get(bool bold, float pixels)
    {
        var face = Face(bold, Quantise(pixels));
        face.LastUsed = _frame;
        return face;
    }

    /// <summary>Width of a line in design units at a font size in design units.</summary>
    public float Measure(string text, float size, bool bold) => Advances(bold).Width(text) * size / MeasureSize;

    private GlyphAdvances Advances(bool bold) => bold
        ? _measureBold ??= GlyphAdvances.Load(_bold, MeasureSize, bold: true)
        : _measureRegular ??= GlyphAdvances.Load(_regular, MeasureSize, bold: false);

    internal static int Quantise(float pixels)
    {
        float p = Math.Clamp(pixels, 6, 256);
        if (p <= 64) return (int)MathF.Round(p);
        if (p <= 128) return (int)MathF.Round(p / 4) * 4;
        return (int)MathF.Round(p / 8) * 8;
    }

    private FontFace Face(bool bold, int size)
    {
        if (!_faces.TryGetValue((bold, size), out var face))
        {
            face = FontFace.Load(bold ? _bold : _regular, size, bold);
            _faces[(bold, size)] = face;
        }
        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Dispose();
        _faces.Clear();
    }
}
