namespace Tivorra.Engine;

/// <summary>The device's sound output.</summary>
public interface IAudioOut
{
    void Play(Sound sound, float volume, float pitch);
    bool Available { get; }
}

public sealed class SilentAudioOut : IAudioOut
{
    public int Played { get; private set; }
    public Sound? Last { get; private set; }
    public void Play(Sound sound, float volume, float pitch) { Played++; Last = sound; }
    public bool Available => false;
}

/// <summary>The world's audio: a master volume over every source.</summary>
public sealed class AudioMixer(IAudioOut output)
{
    public IAudioOut Output { get; } = output;
    /// <summary>0 silences everything at once; 1 is full volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    public void Play(Sound? sound, float volume = 1f, float pitch = 1f)
    {
        if (sound is null || MasterVolume <= 0 || volume <= 0) return;
        Output.Play(sound, Math.Clamp(volume * MasterVolume, 0, 1), pitch);
    }
}

/// <summary>Plays a clip on demand through the world's mixer.</summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }

    public void Play()
    {
        if (Mute || !Enabled || Destroyed) return;
        World.Audio.Play(Clip, Volume, Pitch);
    }

    public void PlayOneShot(Sound clip, float volume = 1f) => World.Audio.Play(clip, volume * Volume, Pitch);
}
