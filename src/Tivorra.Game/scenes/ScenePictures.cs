using Tivorra.Engine;

namespace Tivorra.Game.Scenes;

/// <summary>Pictures the screens' backgrounds are made of: a soft round glow and a faint lattice of board squares.</summary>
public static class ScenePictures
{
    private static readonly Lazy<Picture> glow = new(() => Glow(128));
    private static readonly Lazy<Picture> lattice = new(() => Lattice(1280, 720, 64));

    /// <summary>White light fading smoothly to nothing at the edge; tint it.</summary>
    public static Picture SoftGlow => glow.Value;

    /// <summary>Thin diagonal squares over the whole canvas, stronger towards the edges.</summary>
    public static Picture BoardLattice => lattice.Value;

    internal static Picture Glow(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float t = Math.Clamp(1 - d, 0, 1);
                float a = t * t * (3 - 2 * t);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        return new Picture("soft-glow", size, size, px);
    }

    internal static Picture Lattice(int width, int height, float cell)
    {
        var px = new byte[width * height * 4];
        float cx = width / 2f, cy = height / 2f;
        float inv = 1 / MathF.Sqrt(2);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Squares turned by 45 degrees: distance to the nearest cell edge, in pixels.
                float u = (x + y) * inv / cell, v = (y - x + width) * inv / cell;
                float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
                float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv)) * cell;
                float line = Math.Clamp(1.6f - edge, 0, 1);
                // A small dot in the middle of every square.
                float dot = Math.Clamp(3.2f - MathF.Sqrt((fu - 0.5f) * (fu - 0.5f) + (fv - 0.5f) * (fv - 0.5f)) * cell, 0, 1);
                float dx = (x - cx) / cx, dy = (y - cy) / cy;
                float vignette = Math.Clamp(0.35f + 0.65f * MathF.Sqrt(dx * dx * 0.8f + dy * dy), 0, 1);
                float a = MathF.Max(line * 0.55f, dot * 0.8f) * vignette;
                int i = (y * width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Picture("board-lattice", width, height, px);
    }
}
