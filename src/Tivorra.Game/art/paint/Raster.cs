using System.Runtime.CompilerServices;
namespace Tivorra.Game.Art;

/// <summary>
/// Turns a shape's signed distance into per-pixel coverage over a region. Works in 8 x 8 tiles: a tile whose
/// centre lies well outside (or inside) the outline is skipped (or filled) without visiting its pixels.
/// </summary>
internal static class Raster
{
    private const int Tile = 8;
    // 1.5 times the distance from a tile's centre to its farthest pixel centre: room for approximate distances.
    private static readonly float Slack = 1.5f * (Tile - 1) * 0.5f * MathF.Sqrt(2f);

    /// <summary>Coverage (0..1) of the region's pixels, row by row; <paramref name="clip"/> multiplies in with a crisp edge.</summary>
    public static float[] Coverage(Shape shape, float feather, int x0, int y0, int w, int h, Shape? clip)
    {
        var cov = new float[w * h];
        float inv = 1f / feather, half = feather / 2;
        int tilesX = (w + Tile - 1) / Tile, tilesY = (h + Tile - 1) / Tile;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void TileRow(int ty)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                int px0 = tx * Tile, py0 = ty * Tile, px1 = Math.Min(w, px0 + Tile), py1 = Math.Min(h, py0 + Tile);
                float cx = x0 + (px0 + px1) * 0.5f, cy = y0 + (py0 + py1) * 0.5f;
                float dc = shape.Distance(cx, cy);
                if (dc - Slack >= half) continue;
                bool inside = dc + Slack <= -half;
                bool clipInside = true;
                if (clip is not null)
                {
                    float dl = clip.Distance(cx, cy);
                    if (dl - Slack >= 0.5f) continue;
                    clipInside = dl + Slack <= -0.5f;
                }
                for (int py = py0; py < py1; py++)
                {
                    float sy = y0 + py + 0.5f;
                    int row = py * w;
                    for (int px = px0; px < px1; px++)
                    {
                        float sx = x0 + px + 0.5f;
                        float c = inside ? 1f : Math.Clamp(0.5f - shape.Distance(sx, sy) * inv, 0f, 1f);
                        if (c <= 0) continue;
                        if (!clipInside) c *= Math.Clamp(0.5f - clip!.Distance(sx, sy), 0f, 1f);
                        cov[row + px] = c;
                    }
                }
            }
        }
        if (w * h < 20_000) for (int ty = 0; ty < tilesY; ty++) TileRow(ty);
        else Parallel.For(0, tilesY, TileRow);
        return cov;
    }
}
