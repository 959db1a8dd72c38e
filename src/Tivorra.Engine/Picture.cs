namespace Tivorra.Engine;

/// <summary>
/// A sprite: straight (non-premultiplied) RGBA pixels, row by row from the top.
/// Drawing backends upload it once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Bumped by whoever changes <see cref="Rgba"/> after creation.</summary>
    public int Version { get; private set; }

    public Picture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name; Width = width; Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match", nameof(rgba));
    }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
    }
}

/// <summary>A sound clip: mono 16-bit PCM samples.</summary>
public sealed class Sound
{
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public Sound(string name, int sampleRate, short[] samples) { Name = name; SampleRate = sampleRate; Samples = samples; }
    public float Seconds => Samples.Length / (float)SampleRate;
}
