using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public class SceneFadeTests
{
    [Fact]
    public void Each_scene_load_starts_a_fade_that_clears_on_the_unscaled_clock_and_leaves_the_game_running()
    {
        var t = new TestWorld(0.05f);
        var w = t.World;
        w.Scenes.Register("A", _ => { });
        w.Scenes.Register("B", _ => { });
        var fade = new SceneFade(w);
        Assert.Equal(0, fade.VeilAlpha);

        w.Scenes.LoadSceneNow("A");
        Assert.Equal(1, fade.VeilAlpha);
        // The game's clock slowed to a stop does not hold the fade.
        w.Time.TimeScale = 0;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { t.Host.Step(); seen.Add(fade.VeilAlpha); }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second < p.First || p.Second == 0), string.Join(", ", seen));
        Assert.InRange(seen[0], 0.3f, 0.99f);
        Assert.Equal(0, seen[4]); // 0.25 s after the load
        w.Time.TimeScale = 1;

        // A load asked for during a frame fades from the end of that frame.
        w.Scenes.LoadScene("B");
        t.Host.Step();
        Assert.Equal(1, fade.VeilAlpha);
        Assert.Equal("B", w.Scenes.Current);
    }
}
