using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>
/// A tiny additive synthesiser: tones with harmonics, pitch glides and exponential decay, bells with inharmonic
/// partials, and band-passed noise; mixed into one mono buffer and finished into 16-bit PCM.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;
    private readonly float[] _mix;

    public Synth(float seconds) => _mix = new float[(int)(seconds * Rate)];

    public float Seconds => _mix.Length / (float)Rate;

    /// <summary>
    /// A tone starting at <paramref name="start"/> seconds. The pitch glides from <paramref name="freq"/> to
    /// <paramref name="freqEnd"/>; the level rises over <paramref name="attack"/> and decays with time constant
    /// <paramref name="decay"/>. <paramref name="harmonics"/> are (multiple, level) pairs added to the fundamental.
    /// </summary>
    public Synth Tone(float start, float length, float freq, float amp, float attack = 0.005f, float decay = 0.1f,
        float? freqEnd = null, (float Mult, float Amp)[]? harmonics = null, float vibrato = 0)
    {
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        float f1 = freqEnd ?? freq;
        // Partials above the highest frequency the rate can carry would fold back as off-key whistles.
        const float limit = Rate * 0.45f;
        float top = MathF.Max(freq, f1);
        if (top >= limit) return this;
        harmonics = harmonics?.Where(h => top * h.Mult < limit).ToArray();
        double phase = 0;
        for (int i = 0; i < n && i0 + i < _mix.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq + (f1 - freq) * (i / (float)n);
            if (vibrato > 0) f *= 1 + 0.006f * MathF.Sin(2 * MathF.PI * vibrato * t);
            phase += 2 * Math.PI * f / Rate;
            float v = MathF.Sin((float)phase);
            if (harmonics is not null)
                foreach (var (m, a) in harmonics) v += a * MathF.Sin((float)(phase * m));
            _mix[i0 + i] += v * amp * Envelope(t, length, attack, decay);
        }
        return this;
    }

    /// <summary>A struck bell or chime: partials at non-integer ratios, the higher ones dying sooner.</summary>
    public Synth Bell(float start, float freq, float amp, float decay = 0.35f, float length = 0)
    {
        if (length <= 0) length = decay * 5;
        var partials = new (float Ratio, float Amp, float Decay)[] { (1, 1, 1), (2.0f, 0.35f, 0.6f), (2.76f, 0.25f, 0.45f), (5.4f, 0.12f, 0.25f), (8.93f, 0.05f, 0.15f) };
        foreach (var (r, a, d) in partials)
            Tone(start, length, freq * r, amp * a, attack: 0.002f, decay: decay * d);
        return this;
    }

    /// <summary>Noise through a band-pass whose centre glides from <paramref name="centre"/> to <paramref name="centreEnd"/>.</summary>
    public Synth Noise(float start, float length, float amp, float centre, float centreEnd, float q = 1.2f,
        float attack = 0.002f, float decay = 0.05f, int seed = 1, Func<float, float>? shape = null)
    {
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        var rng = new Random(seed);
        float low = 0, band = 0, low2 = 0, band2 = 0;
        for (int i = 0; i < n && i0 + i < _mix.Length; i++)
        {
            float t = i / (float)Rate;
            float fc = centre + (centreEnd - centre) * (i / (float)n);
            // Two state-variable filters (Chamberlin) in a row: a band-pass that falls off steeply on both sides.
            float f = 2 * MathF.Sin(MathF.PI * MathF.Min(fc, Rate / 6f) / Rate);
            float x = (float)(rng.NextDouble() * 2 - 1);
            low += f * band;
            band += f * (x - low - band / q);
            low2 += f * band2;
            band2 += f * (band - low2 - band2 / q);
            float env = shape?.Invoke(t / length) ?? Envelope(t, length, attack, decay);
            _mix[i0 + i] += band2 * amp * env;
        }
        return this;
    }

    private static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0 ? MathF.Min(1, t / attack) : 1;
        float d = MathF.Exp(-t / MathF.Max(decay, 1e-4f));
        // A short release at the very end so no tone stops with a click.
        float tail = MathF.Min(1, (length - t) / 0.004f);
        return a * d * MathF.Max(tail, 0);
    }

    /// <summary>Normalises to <paramref name="peak"/> of full scale, softens the ends and converts to 16-bit PCM.</summary>
    public Sound Finish(string name, float peak = 0.7f)
    {
        float max = 0;
        foreach (var v in _mix) max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0 ? peak / max : 0;
        var samples = new short[_mix.Length];
        int fade = Math.Min(_mix.Length / 4, Rate / 200);
        for (int i = 0; i < _mix.Length; i++)
        {
            float g = gain;
            if (i < fade) g *= i / (float)fade;
            if (i >= _mix.Length - fade) g *= (_mix.Length - 1 - i) / (float)fade;
            // A gentle soft clip keeps stacked partials round.
            float v = MathF.Tanh(_mix[i] * g * 1.2f) / MathF.Tanh(1.2f);
            samples[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767);
        }
        return new Sound(name, Rate, samples);
    }
}
