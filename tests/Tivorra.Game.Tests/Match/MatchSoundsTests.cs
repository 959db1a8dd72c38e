/*
 * Listens to a match through a recording audio output and checks which sounds play, when and how
 * loud. The World helper ties the recorder to a MatchWorld and its virtual clock, so times are in
 * virtual seconds and do not depend on the speed of the machine. One test lets a whole match play
 * itself and looks for each kind of sound; the other lets the local turn run out and switches the
 * master volume off and on.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>The match's sounds at their moments, through the master volume.</summary>
public class MatchSoundsTests
{
    /// <summary>Keeps every sound played, with its volume and the virtual time.</summary>
    private sealed class RecordingAudioOut : IAudioOut
    {
        public readonly List<(Sound Sound, float Volume, double At)> Played = new();
        /// <summary>
        /// Answers 0 until World sets it: the output has to exist before the MatchWorld whose clock
        /// it reads.
        /// </summary>
        public Func<double> Now = () => 0;
        public bool Available => true;
        public void Play(Sound sound, float volume, float pitch) => Played.Add((sound, volume, Now()));
        /// <summary>
        /// Compares by reference, so the very object held by SoundLibrary must have been played.
        /// </summary>
        public bool Heard(Sound s) => Played.Any(p => ReferenceEquals(p.Sound, s));
    }

    private static (MatchWorld W, RecordingAudioOut Out) World(int seed)
    {
        var output = new RecordingAudioOut();
        var w = new MatchWorld(seed, audio: output);
        output.Now = () => w.Host.VirtualSeconds;
        return (w, output);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 4, 31)]
    [InlineData(MyGameMode.Classic, 2, 32)]
    public void A_whole_match_sounds_the_dice_the_steps_captures_home_the_turn_and_the_taps(MyGameMode mode, int players, int seed)
    {
        var (w, output) = World(seed);
        using var _ = w;
        Assert.Equal(0, OfflineMatch.RunHeadless(w.World, new OfflineMatchRequest(mode, players, Autoplay: true), TextWriter.Null, TextWriter.Null, w.Host));
        var result = OfflineMatch.ResultOf(w.World)!;

        foreach (var (name, sound) in new[] { ("dice", SoundLibrary.DiceRoll), ("step", SoundLibrary.Step), ("capture", SoundLibrary.Capture),
                     ("home", SoundLibrary.Home), ("turn", SoundLibrary.MyTurn), ("tap", SoundLibrary.Click) })
            Assert.True(output.Heard(sound), $"no {name} sound in the match");
        // Checked in both directions: the win sound is heard if the local player came first and
        // must be missing otherwise.
        Assert.Equal(result.Place == 1, output.Heard(SoundLibrary.Win));
        Assert.All(output.Played, p => Assert.InRange(p.Volume, 0.01f, 1f));
    }

    [Fact]
    public void The_clock_warns_while_the_player_lets_the_turn_run_and_silence_means_no_sound_at_all()
    {
        var (w, output) = World(41);
        using var _ = w;
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 2);
        Assert.True(w.RunUntil(() => gui.PlayersDices[0]?.GetComponent<Button>() is { Interactable: true }, 120));
        double turnStart = w.Host.VirtualSeconds;
        // Remembers how many sounds came before, so that the searches below skip warnings from
        // earlier turns.
        int before = output.Played.Count;

        Assert.True(w.RunUntil(() => output.Played.Skip(before).Any(p => ReferenceEquals(p.Sound, SoundLibrary.ClockWarning)), gui.PlayersTimers.Length * 60));
        var warned = output.Played.Skip(before).First(p => ReferenceEquals(p.Sound, SoundLibrary.ClockWarning)).At;
        // The warning may come neither right at the start of the turn nor after the player's time
        // is over.
        Assert.InRange(warned - turnStart, 1, w.GM.playerTime);

        // The sound switch off: master volume 0 silences every source at once, the warning tick too.
        w.World.Audio.MasterVolume = 0;
        int muted = output.Played.Count;
        w.Host.RunFor(30);
        // The count must stand still: at volume 0 the output is not called at all, rather than
        // called with volume 0.
        Assert.Equal(muted, output.Played.Count);
        w.World.Audio.MasterVolume = 0.5f;
        w.Host.RunFor(30);
        Assert.NotEqual(muted, output.Played.Count);
        // The entries from index muted on were played after the volume came back, so none may
        // exceed 0.5.
        Assert.All(output.Played.Skip(muted), p => Assert.InRange(p.Volume, 0.01f, 0.5f));
    }
}
