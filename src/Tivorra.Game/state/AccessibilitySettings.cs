using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>How fast the own screen draws pawn hops, pawn entries and the hand-over between turns.</summary>
public enum AnimationSpeed { Normal = 0, Fast = 1, Fastest = 2 }

/// <summary>
/// The player's accessibility choices, kept in the preferences store: the colour-blind shapes on the seat
/// colours (on unless switched off), the animation speed and reduced motion (no fades, flying coins or pulsing).
/// </summary>
public static class AccessibilitySettings
{
    /// <summary>1 when the shapes beside the seat colours are switched off; absent or 0 = shown.</summary>
    public const string ShapesOffKey = "ColourShapesOff";
    /// <summary>0 normal, 1 fast, 2 fastest.</summary>
    public const string AnimationSpeedKey = "AnimationSpeed";
    /// <summary>1 when motion is reduced.</summary>
    public const string ReduceMotionKey = "ReduceMotion";

    public static bool ShapesShown(World world) => world.Prefs.GetInt(ShapesOffKey) != 1;

    public static AnimationSpeed Speed(World world) => world.Prefs.GetInt(AnimationSpeedKey) switch
    {
        1 => AnimationSpeed.Fast,
        2 => AnimationSpeed.Fastest,
        _ => AnimationSpeed.Normal,
    };

    /// <summary>What the own drawing's hop, entry and hand-over times are divided by.</summary>
    public static float SpeedDivisor(AnimationSpeed speed) => speed switch
    {
        AnimationSpeed.Fast => 1.5f,
        AnimationSpeed.Fastest => 2f,
        _ => 1f,
    };

    public static bool ReduceMotion(World world) => world.Prefs.GetInt(ReduceMotionKey) == 1;
}
