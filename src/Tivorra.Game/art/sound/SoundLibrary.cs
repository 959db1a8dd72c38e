using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>
/// The game's sounds, synthesised on first use (22050 Hz mono) and then kept; shared by every world.
/// Short, soft-edged and tuned to one key (C major) so that sounds that overlap stay pleasant.
/// </summary>
public static class SoundLibrary
{
    private static Lazy<Sound> Once(Func<Sound> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    // Notes used below (Hz).
    private const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, A5 = 880f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f, C7 = 2093f;

    private static readonly Lazy<Sound> click = Once(() => new Synth(0.07f)
        .Tone(0, 0.07f, 1500, 0.55f, attack: 0.001f, decay: 0.012f, freqEnd: 1100)
        .Noise(0, 0.03f, 0.35f, 3200, 2600, decay: 0.006f)
        .Finish("click", 0.55f));

    private static readonly Lazy<Sound> diceRoll = Once(() =>
    {
        var s = new Synth(0.75f);
        var rng = new Random(42);
        float t = 0.0f;
        for (int i = 0; t < 0.62f; i++)
        {
            float wood = 650 + (float)rng.NextDouble() * 500;
            float amp = 0.5f + (float)rng.NextDouble() * 0.5f;
            s.Noise(t, 0.03f, amp * 0.5f, 1800 + (float)rng.NextDouble() * 1200, 1500, q: 3f, decay: 0.006f, seed: i + 7);
            s.Tone(t, 0.06f, wood, amp * 0.45f, attack: 0.001f, decay: 0.014f, freqEnd: wood * 0.9f, harmonics: new[] { (2.3f, 0.3f) });
            // The clacks come quicker, then slow down as the dice settles.
            t += 0.03f + (float)rng.NextDouble() * 0.035f + t * t * 0.25f;
        }
        s.Tone(t, 0.1f, 420, 0.5f, attack: 0.001f, decay: 0.03f, freqEnd: 360, harmonics: new[] { (2.1f, 0.25f) });
        return s.Finish("dice-roll", 0.6f);
    });

    private static readonly Lazy<Sound> step = Once(() => new Synth(0.1f)
        .Tone(0, 0.1f, 560, 0.7f, attack: 0.002f, decay: 0.025f, freqEnd: 400, harmonics: new[] { (2f, 0.2f) })
        .Noise(0, 0.02f, 0.2f, 2500, 2000, decay: 0.004f)
        .Finish("step", 0.5f));

    private static readonly Lazy<Sound> capture = Once(() => new Synth(0.5f)
        .Tone(0, 0.36f, 760, 0.6f, attack: 0.004f, decay: 0.16f, freqEnd: 170, harmonics: new[] { (2f, 0.3f), (3f, 0.12f) })
        .Tone(0.02f, 0.3f, 95, 0.7f, attack: 0.003f, decay: 0.08f, freqEnd: 60)
        .Noise(0.0f, 0.2f, 0.35f, 1200, 300, decay: 0.06f, seed: 3)
        .Finish("capture", 0.65f));

    private static readonly Lazy<Sound> home = Once(() => new Synth(0.8f)
        .Bell(0.00f, C6, 0.5f, 0.16f)
        .Bell(0.08f, E6, 0.5f, 0.16f)
        .Bell(0.16f, G6, 0.55f, 0.22f)
        .Bell(0.26f, C7, 0.35f, 0.25f)
        .Finish("home", 0.6f));

    private static readonly Lazy<Sound> win = Once(() =>
    {
        var s = new Synth(1.9f);
        var brass = new[] { (2f, 0.45f), (3f, 0.25f), (4f, 0.1f) };
        float[] run = { C5, E5, G5 };
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.13f, 0.16f, run[i], 0.45f, attack: 0.012f, decay: 0.2f, harmonics: brass);
        // The held chord, with a little vibrato.
        foreach (var f in new[] { C5, E5, G5, C6 })
            s.Tone(0.4f, 1.45f, f, 0.32f, attack: 0.03f, decay: 0.7f, harmonics: brass, vibrato: 5.5f);
        foreach (var (t, f) in new[] { (0.45f, C7), (0.6f, G6), (0.75f, E6 * 2), (0.9f, C7) })
            s.Bell(t, f, 0.12f, 0.12f);
        return s.Finish("win", 0.7f);
    });

    private static readonly Lazy<Sound> myTurn = Once(() => new Synth(0.7f)
        .Bell(0.0f, G5, 0.55f, 0.2f)
        .Bell(0.13f, C6, 0.6f, 0.28f)
        .Finish("my-turn", 0.6f));

    private static readonly Lazy<Sound> clockWarning = Once(() =>
    {
        var s = new Synth(0.36f);
        foreach (var t in new[] { 0f, 0.17f })
            s.Tone(t, 0.11f, A5, 0.6f, attack: 0.004f, decay: 0.06f, harmonics: new[] { (2f, 0.25f), (3f, 0.1f) });
        return s.Finish("clock-warning", 0.55f);
    });

    private static readonly Lazy<Sound> coins = Once(() =>
    {
        var s = new Synth(0.7f);
        var hits = new[] { (0f, 2400f), (0.06f, 3000f), (0.12f, 2650f), (0.2f, 3300f), (0.3f, 2800f) };
        foreach (var (t, f) in hits)
        {
            s.Tone(t, 0.3f, f, 0.4f, attack: 0.001f, decay: 0.06f, harmonics: new[] { (1.5f, 0.35f), (2.42f, 0.2f) });
            s.Noise(t, 0.02f, 0.15f, 6000, 5000, decay: 0.004f, seed: (int)f);
        }
        return s.Finish("coins", 0.55f);
    });

    private static readonly Lazy<Sound> whoosh = Once(() => new Synth(0.45f)
        .Noise(0, 0.45f, 1f, 350, 2200, q: 1.6f, seed: 5, shape: x => MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f)) * MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f)))
        .Finish("whoosh", 0.5f));

    private static readonly Lazy<Sound> error = Once(() =>
    {
        var s = new Synth(0.38f);
        var soft = new[] { (3f, 0.18f), (5f, 0.06f) };
        s.Tone(0, 0.15f, 330, 0.55f, attack: 0.006f, decay: 0.12f, harmonics: soft);
        s.Tone(0.16f, 0.2f, 247, 0.55f, attack: 0.006f, decay: 0.14f, harmonics: soft);
        return s.Finish("error", 0.42f);
    });

    private static readonly Lazy<Sound> wheelTick = Once(() => new Synth(0.035f)
        .Noise(0, 0.02f, 0.5f, 4800, 4200, q: 2f, decay: 0.003f, seed: 11)
        .Tone(0, 0.035f, 2600, 0.4f, attack: 0.0005f, decay: 0.005f)
        .Finish("wheel-tick", 0.45f));

    private static readonly Lazy<Sound> message = Once(() => new Synth(0.26f)
        .Tone(0, 0.1f, 620, 0.55f, attack: 0.004f, decay: 0.05f, freqEnd: 1150)
        .Tone(0.085f, 0.16f, 930, 0.5f, attack: 0.004f, decay: 0.06f, freqEnd: 1650)
        .Finish("message", 0.5f));

    /// <summary>A soft tap for buttons.</summary>
    public static Sound Click => click.Value;
    /// <summary>Dice rattling and settling, about 0.7 s.</summary>
    public static Sound DiceRoll => diceRoll.Value;
    /// <summary>A pawn stepping onto the next square.</summary>
    public static Sound Step => step.Value;
    /// <summary>A pawn sent back to its yard.</summary>
    public static Sound Capture => capture.Value;
    /// <summary>A pawn arriving home: a rising chime.</summary>
    public static Sound Home => home.Value;
    /// <summary>The local player finishing first: a short fanfare.</summary>
    public static Sound Win => win.Value;
    /// <summary>It is the local player's turn to roll.</summary>
    public static Sound MyTurn => myTurn.Value;
    /// <summary>The turn clock is about to run out.</summary>
    public static Sound ClockWarning => clockWarning.Value;
    /// <summary>Coins paid in.</summary>
    public static Sound Coins => coins.Value;
    /// <summary>A panel sliding in or out.</summary>
    public static Sound Whoosh => whoosh.Value;
    /// <summary>Something could not be done (not enough coins, a failed request).</summary>
    public static Sound Error => error.Value;
    /// <summary>One peg of the fortune wheel passing the pointer.</summary>
    public static Sound WheelTick => wheelTick.Value;
    /// <summary>A chat message or emoji arriving.</summary>
    public static Sound Message => message.Value;

    /// <summary>Every sound with its name, for previews and tests.</summary>
    public static IReadOnlyList<Sound> All => new[] { Click, DiceRoll, Step, Capture, Home, Win, MyTurn, ClockWarning, Coins, Whoosh, Error, WheelTick, Message };
}
