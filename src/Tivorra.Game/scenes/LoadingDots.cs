/*
 * Animates a row of four dots from the world's real-time clock: Create builds the row once, and
 * Update recomputes each dot's scale and opacity from the time alone, so no animation state is
 * kept between frames.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Scenes;

/// <summary>Four dots in the player colours that swell one after another while something loads.</summary>
public sealed class LoadingDots : Behaviour
{
    public const float Period = 1.2f;
    private readonly List<ScreenObject> _dots = new();

    public static LoadingDots Create(ScreenObject parent, Vec2 centre)
    {
        var row = parent.CreateChild("LoadingDots", centre, new Vec2(172, 44));
        Color[] colours = { Art.Palette.Yellow, Art.Palette.Green, Art.Palette.Red, Art.Palette.Blue };
        var dots = row.AddComponent<LoadingDots>();
        for (int i = 0; i < 4; i++)
        {
            var p = UiKit.Panel(row, "Dot" + i, new Vec2(22 + i * 42.5f, 22), new Vec2(24, 24), colours[i].Shade(0.15f), fillBottom: colours[i].Shade(-0.1f));
            p.Ellipse = true;
            dots._dots.Add(p.GameObject);
        }
        dots.Apply(0);
        return dots;
    }

    public override void Update() => Apply((float)World.Time.RealNow);

    private void Apply(float seconds)
    {
        for (int i = 0; i < _dots.Count; i++)
        {
            // Each dot runs 0.16 of a period, about 0.19 s, behind the one before it. The second
            // remainder keeps the phase in 0 to 1 when the first is negative: at 0 seconds dot 1
            // gets -0.16, which becomes 0.84, past the 0.4 pulse window, so it rests at scale 0.7.
            float phase = ((seconds / Period - i * 0.16f) % 1 + 1) % 1;
            float pulse = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0;
            float s = 0.7f + 0.55f * pulse;
            _dots[i].Scale = new Vec2(s, s);
            _dots[i].Alpha = 0.55f + 0.45f * pulse;
        }
    }
}
