/*
 * Checks tweens of plain values and of object position and scale, and the easing curves behind
 * them. A tween is started, the host advances virtual time, and the test reads the values or
 * callbacks that resulted. Tween.Value has no target object, so those tests create it inside the
 * scope returned by Enter; the tweens given an object are created without one. The easing tests
 * call the curves directly and need no frames.
 */
using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public class TweenTests
{
    private readonly TestWorld _t = new(0.1f);

    [Fact]
    public void A_value_tween_calls_back_every_frame_with_eased_progress_and_once_at_its_end()
    {
        var values = new List<float>();
        var updates = new List<float>();
        int ends = 0;
        Tween tween;
        using (_t.Enter())
            tween = Tween.Value(0, 10, 1f, values.Add, Ease.QuadIn).OnUpdate(updates.Add).OnComplete(() => ends++);

        // Five frames of 0.1 s bring the tween halfway. QuadIn gives 0.5 * 0.5 = 0.25, so OnUpdate
        // receives the eased progress, not the elapsed share, and the value is 2.5.
        _t.Host.Step(); _t.Host.Step(); _t.Host.Step(); _t.Host.Step(); _t.Host.Step();
        Assert.Equal(0.25f, updates[^1], 3);
        Assert.Equal(2.5f, values[^1], 3);
        Assert.Equal(0, ends);

        _t.Host.RunFor(2);
        Assert.Equal(1, ends);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1f, updates[^1]);
        Assert.True(tween.Completed);
        Assert.False(tween.Alive);
        // Five updates came before the check and five after it. The remaining frames of the 2 s
        // run must add none, since the tween has ended.
        Assert.Equal(10, updates.Count);
    }

    [Fact]
    public void A_killed_tween_stays_where_it_was_and_never_ends()
    {
        // Starting at -1, outside the tween's range, makes the final range check fail if no frame
        // ever wrote a value.
        float value = -1;
        bool ended = false;
        Tween tween;
        using (_t.Enter()) tween = Tween.Value(0, 1, 1f, v => value = v).OnComplete(() => ended = true);
        _t.Host.RunFor(0.3);
        tween.Kill();
        float at = value;
        _t.Host.RunFor(2);
        Assert.Equal(at, value);
        Assert.False(ended);
        Assert.InRange(at, 0.29f, 0.31f);
    }

    [Fact]
    public void Move_and_scale_tweens_reach_their_targets_exactly_even_when_one_frame_jumps_over_the_end()
    {
        var o = _t.World.Scenes.SceneRoot.CreateChild("o", new Vec2(0, 0), new Vec2(10, 10));
        Tween.Move(o, new Vec2(100, 50), 0.5f, Ease.CubicOut);
        Tween.Scale(o, new Vec2(2, 3), 0.75f, Ease.BackOut);
        _t.Host.Step(0.2);
        Assert.NotEqual(new Vec2(100, 50), o.Position);
        // This single frame passes both ends, at 0.5 s and 0.75 s. The comparisons have no
        // tolerance, so the final write must be the target itself and not a curve's result, even
        // for BackOut, which overshoots on its way.
        _t.Host.Step(5);
        Assert.Equal(new Vec2(100, 50), o.Position);
        Assert.Equal(new Vec2(2, 3), o.Scale);
    }

    [Fact]
    public void Move_between_two_points_starts_from_the_given_point()
    {
        var o = _t.World.Scenes.SceneRoot.CreateChild("o", new Vec2(500, 500), new Vec2(10, 10));
        // The object stands at 500, far from the given start. Halfway must be 5; a tween that
        // started from the object's own place would be at 255.
        Tween.Move(o, new Vec2(0, 0), new Vec2(10, 0), 1f);
        _t.Host.Step(0.5);
        Assert.Equal(5f, o.Position.X, 3);
        Assert.Equal(0f, o.Position.Y);
    }

    [Fact]
    public void A_tween_follows_the_time_scale()
    {
        _t.World.Time.TimeScale = 0.5f;
        bool ended = false;
        using (_t.Enter()) Tween.Value(0, 1, 1f, _ => { }).OnComplete(() => ended = true);
        // At half speed a tween of 1 s needs 2 s of host time. After 1.9 s it has covered 0.95,
        // and 0.2 s later 1.05, so the two checks bracket its end.
        _t.Host.RunFor(1.9);
        Assert.False(ended);
        _t.Host.RunFor(0.2);
        Assert.True(ended);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens()
    {
        var o = _t.World.Scenes.SceneRoot.CreateChild("o", Vec2.Zero, new Vec2(10, 10));
        bool ended = false;
        Tween.Move(o, new Vec2(100, 0), 1f).OnComplete(() => ended = true);
        // One frame lets the tween get going before its target goes away, so the test covers a
        // running tween rather than one that has yet to move.
        _t.Host.Step();
        o.Destroy();
        _t.Host.RunFor(2);
        Assert.False(ended);
    }

    public static IEnumerable<object[]> Easings() =>
        new[] { "Linear", "QuadIn", "QuadOut", "QuadInOut", "CubicIn", "CubicOut", "CubicInOut", "QuartOut", "SineInOut", "BackOut", "ElasticOut", "BounceOut" }
            .Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Easings))]
    public void Every_easing_starts_at_zero_and_ends_at_one(string name)
    {
        var ease = Ease.ByName(name);
        Assert.Equal(0f, ease(0), 4);
        Assert.Equal(1f, ease(1), 4);
    }

    /// <summary>
    /// The samples follow from the formulas, for example CubicOut at 0.5 is 1 - 0.5 cubed = 0.875.
    /// QuadInOut is sampled at 0.25, because at 0.5 it equals Linear. The last row fixes the rule
    /// for an unknown name: progress comes back unchanged and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.5f, 0.5f)]
    [InlineData("QuadIn", 0.5f, 0.25f)]
    [InlineData("QuadOut", 0.5f, 0.75f)]
    [InlineData("CubicIn", 0.5f, 0.125f)]
    [InlineData("CubicOut", 0.5f, 0.875f)]
    [InlineData("QuadInOut", 0.25f, 0.125f)]
    [InlineData("SineInOut", 0.5f, 0.5f)]
    [InlineData("NoSuchEasing", 0.3f, 0.3f)]
    public void Easings_have_their_textbook_midpoints(string name, float t, float expected)
        => Assert.Equal(expected, Ease.ByName(name)(t), 4);
}
