using Tivorra.Engine;

namespace Tivorra.Game.Match;

/// <summary>
/// A sound that keeps going until it is stopped: its clip is played again every <see cref="Interval"/>
/// seconds, at most for <see cref="MaxSeconds"/> (the clock's warning tick).
/// </summary>
public sealed class TickingSound : Behaviour
{
    public Sound? Clip;
    public float Volume = 1f;
    public float Interval = 1f;
    public float MaxSeconds = 5f;

    private int _ticksLeft;

    public bool IsPlaying { get; private set; }
    /// <summary>How often the sound was started.</summary>
    public int Starts { get; private set; }

    public void Play()
    {
        Stop();
        IsPlaying = true;
        Starts++;
        _ticksLeft = Math.Max(1, (int)MathF.Round(MaxSeconds / Math.Max(0.05f, Interval)));
        Tick();
    }

    public void Stop()
    {
        IsPlaying = false;
        CancelInvoke(nameof(Tick));
    }

    private void Tick()
    {
        if (!IsPlaying) return;
        World.Audio.Play(Clip, Volume);
        if (--_ticksLeft <= 0) { IsPlaying = false; return; }
        Invoke(nameof(Tick), Interval);
    }
}
