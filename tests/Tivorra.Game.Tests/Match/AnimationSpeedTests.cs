/*
 * Plays one seeded two-seat offline match at normal and again at fastest speed and compares the
 * two runs. Play builds a fresh world for each run, so they share no state and differ only in the
 * stored speed preference. It returns the outcome as one string, the virtual seconds used and the
 * pawns' hop time.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>The animation speed of the settings: the pawns are drawn faster, the match itself plays out the same.</summary>
public sealed class AnimationSpeedTests
{
    private static (string Result, double Seconds, float Hop) Play(AnimationSpeed speed)
    {
        using var w = new MatchWorld(21);
        w.World.Prefs.SetInt(AccessibilitySettings.AnimationSpeedKey, (int)speed);
        var output = new StringWriter();
        float hop = 0;
        double start = w.Host.VirtualSeconds;
        var run = OfflineMatch.Start(w.World, new OfflineMatchRequest(MyGameMode.Classic, 2, Autoplay: true));
        // The limit of 4 * 3600 virtual seconds ends the loop if the match never finishes, so the
        // assert on Done fails instead of the test hanging.
        while (!run.Done && w.Host.VirtualSeconds - start < 4 * 3600)
        {
            w.Host.JumpToNextStep(0.25);
            if (w.World.Scenes.SceneRoot.Descendants().Select(o => o.GetComponent<LudoPawnController>()).FirstOrDefault(p => p is not null) is { } pawn)
                hop = pawn.singlePathSpeed;
        }
        Assert.True(run.Done);
        double seconds = w.Host.VirtualSeconds - start;
        var r = run.Result!;
        // What the rules decided: the local player's place, the number of turns and the prize.
        return ($"place {r.Place} of {r.Places.Count}, turns {r.Turns}, prize {r.Prize}, coins {r.CoinsAfter}", seconds, hop);
    }

    [Fact]
    public void Fastest_draws_the_moves_in_half_the_time_and_the_match_ends_the_same()
    {
        var normal = Play(AnimationSpeed.Normal);
        var fastest = Play(AnimationSpeed.Fastest);

        Assert.Equal(normal.Result, fastest.Result);
        Assert.Equal(normal.Hop / 2, fastest.Hop, 4);
        // Only the single hop is held to exactly half; the whole match just has to be shorter.
        Assert.True(fastest.Seconds < normal.Seconds, $"fastest took {fastest.Seconds:0} s, normal {normal.Seconds:0} s");
    }
}
