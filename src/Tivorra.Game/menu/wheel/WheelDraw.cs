using Tivorra.Engine;

namespace Tivorra.Game.Menu.Wheel;

/// <summary>The wheel's arithmetic: where each sector stops, the weighted draw and the spin's easing.</summary>
public static class WheelDraw
{
    /// <summary>Degrees the wheel stops at for sector <paramref name="index"/> of <paramref name="count"/>: (360 div count) × (index + 1).</summary>
    public static int SectorAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>The number drawn for a total weight of <paramref name="sum"/>: uniform from 1 to sum − 1 (sum itself never comes).</summary>
    public static int DrawNumber(int sum, IRandomSource random) => random.Range(1, sum);

    /// <summary>
    /// The sector a drawn number <paramref name="r"/> picks: the first whose running total of weights reaches
    /// r; -1 when none does (the wheel then stops on sector 0).
    /// </summary>
    public static int Pick(IReadOnlyList<int> weights, int r)
    {
        long total = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            total += weights[i];
            if (total >= r) return i;
        }
        return -1;
    }

    /// <summary>The smooth start and stop of a spin: t³ (t (6t − 15) + 10).</summary>
    public static float Eased(float t) => t * t * t * (t * (6 * t - 15) + 10);
}
