namespace Tivorra.Engine;

/// <summary>
/// The short fade from dark that a window shows each time a scene loads. It only reads the world's unscaled
/// clock, so nothing in the game waits for it and headless runs are unaffected.
/// </summary>
public sealed class SceneFade
{
    public const float DefaultSeconds = 0.25f;

    private readonly World _world;
    private double _loadedAt = double.NegativeInfinity;

    public SceneFade(World world, float seconds = DefaultSeconds)
    {
        _world = world;
        Seconds = seconds;
        world.Scenes.SceneLoaded += _ => _loadedAt = world.Time.RealNow;
    }

    /// <summary>How long the fade lasts.</summary>
    public float Seconds { get; }

    /// <summary>The opacity of the dark veil over the screen now: 1 as a scene loads, easing to 0 after <see cref="Seconds"/>.</summary>
    public float VeilAlpha
    {
        get
        {
            if (Seconds <= 0) return 0;
            double t = (_world.Time.RealNow - _loadedAt) / Seconds;
            if (t >= 1) return 0;
            return 1 - Ease.QuadOut((float)Math.Max(0, t));
        }
    }
}
