using Tivorra.Engine;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>White shapes of the match screen for tinting: the clock ring, a disc and a rounded square.</summary>
public static class GamePictures
{
    private static readonly Lazy<Picture> ring = new(() => Ring(256, 0.085f, "clock-ring"));
    private static readonly Lazy<Picture> disc = new(() => Ring(256, 1f, "disc"));
    private static readonly Lazy<Picture> roundSquare = new(() => RoundSquare(192, 0.24f, "round-square"));

    /// <summary>A ring whose width is 8.5% of its diameter (the turn clock).</summary>
    public static Picture ClockRing => ring.Value;
    /// <summary>A filled circle.</summary>
    public static Picture Disc => disc.Value;
    /// <summary>A square with corners rounded by 24% of its side (the dice background).</summary>
    public static Picture RoundSquare192 => roundSquare.Value;

    /// <summary>A white ring of <paramref name="size"/> pixels; <paramref name="width"/> is the ring's width as a share of the diameter (1: a disc).</summary>
    internal static Picture Ring(int size, float width, string name)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f, outer = size / 2f - 1f, inner = width >= 1 ? -1 : outer - width * size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(outer - d + 0.5f, 0, 1) * Math.Clamp(d - inner + 0.5f, 0, 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Picture(name, size, size, px);
    }

    internal static Picture RoundSquare(int size, float radiusShare, string name)
    {
        var px = new byte[size * size * 4];
        float r = size * radiusShare, half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float qx = MathF.Abs(x + 0.5f - half) - (half - r), qy = MathF.Abs(y + 0.5f - half) - (half - r);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
                float a = Math.Clamp(0.5f - outside, 0, 1);
                // A soft light from the top: the upper half is a touch brighter once tinted.
                byte shade = (byte)(235 + 20 * (1 - y / (float)size));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = shade;
                px[i + 3] = (byte)(a * 255);
            }
        return new Picture(name, size, size, px);
    }
}
