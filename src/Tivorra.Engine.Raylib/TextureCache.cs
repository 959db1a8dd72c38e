using Raylib_cs;
using RlImage = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Pictures uploaded as textures, one per picture, uploaded again when its <see cref="Picture.Version"/>
/// changes. Textures of pictures no longer drawn are released after a while.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long KeepFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>What the uploaded textures hold, in bytes of RGBA texels (with their mipmaps).</summary>
    public long Bytes => _entries.Values.Sum(e => TexelBytes(e.Texture.Width, e.Texture.Height, 4, e.Texture.Mipmaps));

    internal static long TexelBytes(int width, int height, int bytesPerTexel, int mipmaps)
    {
        long bytes = 0;
        for (int level = 0; level < Math.Max(1, mipmaps); level++)
            bytes += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level) * bytesPerTexel;
        return bytes;
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (picture, e) in _entries.Where(kv => kv.Value.LastUsed < _frame - KeepFrames).ToList())
        {
            UnloadTexture(e.Texture);
            _entries.Remove(picture);
        }
    }

    public Texture2D Get(Picture picture)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            e = new Entry { Texture = Upload(picture), Version = picture.Version };
            _entries[picture] = e;
        }
        else if (e.Version != picture.Version)
        {
            fixed (byte* p = picture.Rgba) UpdateTexture(e.Texture, p);
            if (e.Texture.Mipmaps > 1 || WantsMipmaps(picture)) GenTextureMipmaps(ref e.Texture);
            e.Version = picture.Version;
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    private static Texture2D Upload(Picture picture)
    {
        Texture2D texture;
        fixed (byte* p = picture.Rgba)
        {
            var image = new RlImage { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        // Mipmaps keep pictures smooth when drawn much smaller than their pixels (avatars in lists).
        if (WantsMipmaps(picture))
        {
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    // Screen-sized pictures (backgrounds) are drawn at about their own size and need none.
    private static bool WantsMipmaps(Picture p) => Math.Min(p.Width, p.Height) >= 64 && Math.Max(p.Width, p.Height) <= 1024;

    public void Dispose()
    {
        foreach (var e in _entries.Values) UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
