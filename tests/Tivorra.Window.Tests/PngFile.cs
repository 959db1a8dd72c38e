/*
 * Copies the decoded image into a managed array, so lookups and colour counts no longer need
 * Raylib's memory, which is released in the constructor.
 */
using Raylib_cs;

namespace Tivorra.Window.Tests;

/// <summary>A PNG file's pixels, read with Raylib's image loader (no window needed).</summary>
internal sealed unsafe class PngFile
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    public PngFile(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new Xunit.Sdk.XunitException($"{path} is not a readable PNG");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Width = image.Width;
        Height = image.Height;
        _rgba = new byte[Width * Height * 4];
        new ReadOnlySpan<byte>(image.Data, _rgba.Length).CopyTo(_rgba);
        Raylib.UnloadImage(image);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Four bytes a pixel, row after row: in an image 10 wide, (3, 2) starts at byte 92.
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Alpha is left out, so pixels differing only in it count as one colour.
        for (int i = 0; i < _rgba.Length; i += 4) seen.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return seen.Count;
    }
}
