/*
 * Blurs a channel in place, running three rounds of a horizontal pass into a scratch buffer and a
 * vertical pass back, so the result ends in data. Both passes keep a sliding sum, making the cost
 * per pixel independent of the radius.
 */
using System.Runtime.CompilerServices;
namespace Tivorra.Game.Art;

/// <summary>A Gaussian blur of one channel, approximated by three box blurs per axis (transparent outside).</summary>
internal static class Blur
{
    public static void Gaussian(float[] data, int width, int height, float sigma)
    {
        // At 0.3 all three radii already come out as 0, so nothing is lost by stopping here.
        if (sigma < 0.3f) return;
        var tmp = new float[data.Length];
        foreach (int r in BoxRadii(sigma))
        {
            Horizontal(data, tmp, width, height, r);
            Vertical(tmp, data, width, height, r);
        }
    }

    /// <summary>
    /// Bodies may run in parallel and in any order, so each must write only its own row or column.
    /// </summary>
    private static void For(int from, int to, int work, Action<int> body)
    {
        if (work < 50_000) { for (int i = from; i < to; i++) body(i); return; }
        Parallel.For(from, to, body);
    }

    /// <summary>The radii of three boxes whose repeated average matches a Gaussian of the given sigma.</summary>
    private static IEnumerable<int> BoxRadii(float sigma)
    {
        const int n = 3;
        double ideal = Math.Sqrt(12 * sigma * sigma / n + 1);
        int wl = (int)Math.Floor(ideal);
        if (wl % 2 == 0) wl--;
        int wu = wl + 2;
        // Counts the narrower boxes. Sigma 2 gives wl 3, wu 5 and 1.5, rounded to 2, so the radii
        // are 1, 1, 2.
        int m = (int)Math.Round((12 * sigma * sigma - n * wl * wl - 4 * n * wl - 3 * n) / (-4.0 * wl - 4));
        for (int i = 0; i < n; i++) yield return ((i < m ? wl : wu) - 1) / 2;
    }

    private static void Horizontal(float[] src, float[] dst, int w, int h, int r)
    {
        // Dividing by the full width even at the borders fades them: 3, 3, 3 with r 1 becomes 2,
        // 3, 2.
        float inv = 1f / (2 * r + 1);
        For(0, h, w * h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            int row = y * w;
            float sum = 0;
            for (int x = 0; x <= r && x < w; x++) sum += src[row + x];
            for (int x = 0; x < w; x++)
            {
                dst[row + x] = sum * inv;
                int add = x + r + 1, sub = x - r;
                if (add < w) sum += src[row + add];
                if (sub >= 0) sum -= src[row + sub];
            }
        });
    }

    /// <summary>
    /// src and dst must differ, as the sum later subtracts values from rows already written.
    /// </summary>
    private static void Vertical(float[] src, float[] dst, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        For(0, w, w * h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int x) =>
        {
            float sum = 0;
            for (int y = 0; y <= r && y < h; y++) sum += src[y * w + x];
            for (int y = 0; y < h; y++)
            {
                dst[y * w + x] = sum * inv;
                int add = y + r + 1, sub = y - r;
                if (add < h) sum += src[add * w + x];
                if (sub >= 0) sum -= src[sub * w + x];
            }
        });
    }
}
