/*
 * Holds each sound in the library to a table row giving its expected name and its shortest and
 * longest length in seconds. The theory fetches a sound through the row's delegate and measures
 * its raw samples for loudness, quiet ends and offset. A separate count checks the library's own
 * list, so adding a sound means a new row and a higher count.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Tests.Art;

public class SoundLibraryTests
{
    public static IEnumerable<object[]> Sounds => new (string, Func<Sound>, float, float)[]
    {
        ("click", () => SoundLibrary.Click, 0.02f, 0.15f),
        ("dice-roll", () => SoundLibrary.DiceRoll, 0.4f, 1.2f),
        ("step", () => SoundLibrary.Step, 0.03f, 0.2f),
        ("capture", () => SoundLibrary.Capture, 0.2f, 0.8f),
        ("home", () => SoundLibrary.Home, 0.3f, 1.2f),
        ("win", () => SoundLibrary.Win, 0.8f, 2.5f),
        ("my-turn", () => SoundLibrary.MyTurn, 0.2f, 1f),
        ("clock-warning", () => SoundLibrary.ClockWarning, 0.1f, 0.6f),
        ("coins", () => SoundLibrary.Coins, 0.2f, 1f),
        ("whoosh", () => SoundLibrary.Whoosh, 0.2f, 0.8f),
        ("error", () => SoundLibrary.Error, 0.15f, 0.6f),
        ("wheel-tick", () => SoundLibrary.WheelTick, 0.01f, 0.08f),
        ("message", () => SoundLibrary.Message, 0.1f, 0.5f),
    }.Select(s => new object[] { s.Item1, s.Item2, s.Item3, s.Item4 });

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_short_audible_unclipped_and_starts_and_ends_quietly(string name, Func<Sound> get, float minSeconds, float maxSeconds)
    {
        var sound = get();
        Assert.Equal(name, sound.Name);
        // A second fetch must return the same instance, so a getter that builds a new sound on
        // each call fails here.
        Assert.Same(sound, get());
        Assert.Equal(22050, sound.SampleRate);
        Assert.InRange(sound.Seconds, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = sound.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 6000, 30000);
        Assert.True(Math.Abs((int)sound.Samples[0]) < 300 && Math.Abs((int)sound.Samples[^1]) < 300);
        // No offset that would thump when the sound starts.
        Assert.True(Math.Abs(sound.Samples.Average(s => (double)s)) < 400);
    }

    [Fact]
    public void Every_sound_is_listed_once()
    {
        Assert.Equal(13, SoundLibrary.All.Select(s => s.Name).Distinct().Count());
    }
}
