/*
 * Maps each target pixel back to a source rectangle and averages the pixels there, weighted by
 * overlap. It works on premultiplied canvases, so transparent pixels add no colour to the edges,
 * and ToPicture converts back.
 */
using System.Numerics;
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>Makes a smaller copy of a picture by averaging the source pixels under each target pixel.</summary>
public static class Scaler
{
    public static Picture Downscale(Picture src, int width, int height)
    {
        var from = Canvas.From(src);
        var to = new Canvas(width, height);
        float sx = src.Width / (float)width, sy = src.Height / (float)height;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // With 5 source pixels across 2 targets, sx is 2.5: the first target weights
                // pixels 0, 1 and 2 by 1, 1 and 0.5, and the second takes the other half of pixel
                // 2.
                float fx0 = x * sx, fx1 = (x + 1) * sx, fy0 = y * sy, fy1 = (y + 1) * sy;
                var sum = Vector4.Zero; float area = 0;
                for (int yy = (int)fy0; yy < Math.Min(src.Height, (int)MathF.Ceiling(fy1)); yy++)
                {
                    float wy = MathF.Min(fy1, yy + 1) - MathF.Max(fy0, yy);
                    for (int xx = (int)fx0; xx < Math.Min(src.Width, (int)MathF.Ceiling(fx1)); xx++)
                    {
                        float wgt = wy * (MathF.Min(fx1, xx + 1) - MathF.Max(fx0, xx));
                        sum += from.Px[yy * src.Width + xx] * wgt; area += wgt;
                    }
                }
                to.Px[y * width + x] = area > 0 ? sum / area : Vector4.Zero;
            }
        return to.ToPicture(src.Name + $"-{width}x{height}");
    }
}
