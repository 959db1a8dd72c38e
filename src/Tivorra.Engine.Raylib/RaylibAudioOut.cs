/*
 * Plays sounds through Raylib's audio device and keeps the clips it has uploaded for reuse. The
 * constructor settles once whether a device is usable; without one, Play and Dispose return at
 * once. Play finds or uploads the clip, stamps it as the latest used, then starts a voice of it. A
 * full cache gives up the clip played longest ago, and Dispose unloads the clips before it closes
 * the device.
 */
using Raylib_cs;
using RlSound = Raylib_cs.Sound;
using static Raylib_cs.Raylib;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Plays the game's clips through the sound device. Each clip is uploaded once (with a few voices so
/// that quick repeats overlap); where the machine has no sound device it stays silent after one log line.
/// </summary>
public sealed unsafe class RaylibAudioOut : IAudioOut, IDisposable
{
    private const int VoicesPerClip = 4;
    private const int MaxClips = 48;

    private sealed class Clip
    {
        public RlSound Main;
        public readonly List<RlSound> Aliases = new();
        public long LastUsed;
    }

    /// <summary>
    /// Keys compare by reference, so two Sound objects with equal samples are uploaded separately.
    /// </summary>
    private readonly Dictionary<Sound, Clip> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly ILogSink _log;
    /// <summary>
    /// Counts plays and serves as the clock for LastUsed, so the lowest stamp marks the clip to
    /// evict.
    /// </summary>
    private long _plays;

    public RaylibAudioOut(ILogSink log)
    {
        _log = log;
        if (!LooksLikeSoundDevice())
        {
            _log.Write("Audio: no sound device found; sound is off");
            return;
        }
        InitAudioDevice();
        Available = IsAudioDeviceReady();
        if (!Available) _log.Write("Audio: the sound device could not be opened; sound is off");
    }

    public bool Available { get; }

    public void Play(Sound sound, float volume, float pitch)
    {
        if (!Available || sound.Samples.Length == 0) return;
        var clip = Get(sound);
        clip.LastUsed = ++_plays;
        var voice = FreeVoice(clip);
        SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        SetSoundPitch(voice, Math.Clamp(pitch, 0.25f, 4f));
        PlaySound(voice);
    }

    private Clip Get(Sound sound)
    {
        if (_clips.TryGetValue(sound, out var clip)) return clip;
        // Evicting before the new clip is added keeps the count within MaxClips and means the
        // newcomer, whose stamp is still 0, can't be chosen.
        if (_clips.Count >= MaxClips) Evict();
        clip = new Clip();
        // Pinned only during the upload: LoadSoundFromWave copies the samples into its own buffer.
        fixed (short* samples = sound.Samples)
        {
            var wave = new Wave { SampleCount = (uint)sound.Samples.Length, SampleRate = (uint)sound.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
            clip.Main = LoadSoundFromWave(wave);
        }
        _clips[sound] = clip;
        return clip;
    }

    private static RlSound FreeVoice(Clip clip)
    {
        if (!IsSoundPlaying(clip.Main)) return clip.Main;
        foreach (var alias in clip.Aliases) if (!IsSoundPlaying(alias)) return alias;
        // Main is itself a voice, so three aliases make up the four. An alias shares Main's
        // samples but has its own playback state, volume and pitch.
        if (clip.Aliases.Count < VoicesPerClip - 1)
        {
            var alias = LoadSoundAlias(clip.Main);
            clip.Aliases.Add(alias);
            return alias;
        }
        return clip.Main; // all voices busy: restart the oldest
    }

    private void Evict()
    {
        var oldest = _clips.MinBy(kv => kv.Value.LastUsed);
        Unload(oldest.Value);
        _clips.Remove(oldest.Key);
    }

    private static void Unload(Clip clip)
    {
        // Aliases play from Main's samples, so they must be stopped and released before
        // UnloadSound frees that data.
        foreach (var a in clip.Aliases) { StopSound(a); UnloadSoundAlias(a); }
        StopSound(clip.Main);
        UnloadSound(clip.Main);
    }

    /// <summary>On Linux, a sound card or a sound server socket; elsewhere the device is simply tried.</summary>
    private static bool LooksLikeSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // The folder may hold only control or timer nodes, so a pcm entry is required as the sign
        // of a card.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(p => Path.GetFileName(p).StartsWith("pcm"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
               && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Dispose()
    {
        // Without a device Play returns before uploading, so there are no clips to release.
        if (!Available) return;
        foreach (var c in _clips.Values) Unload(c);
        _clips.Clear();
        CloseAudioDevice();
    }
}
