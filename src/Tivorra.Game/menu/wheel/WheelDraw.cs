namespace Tivorra.Game.Menu.Wheel;

/// <summary>The wheel's arithmetic: where each sector stops and the spin's easing (the server draws the sector).</summary>
public static class WheelDraw
{
    /// <summary>Degrees the wheel stops at for sector <paramref name="index"/> of <paramref name="count"/>: (360 div count) × (index + 1).</summary>
    public static int SectorAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>The smooth start and stop of a spin: t³ (t (6t − 15) + 10).</summary>
    public static float Eased(float t) => t * t * t * (t * (6 * t - 15) + 10);
}
