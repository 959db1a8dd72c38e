/*
 * Checks scene loading and the per-frame treatment of behaviours against a world on virtual time.
 * Time moves only when a test calls Step or RunFor on the host, so each test sets up objects and
 * hooks, drives some frames, then reads the counters and events that the probes recorded. xUnit
 * builds a new class instance for each test, so neither the world nor the registered scenes carry
 * over from one test to the next.
 */
using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public class SceneTests
{
    private readonly TestWorld _t = new(0.1f);

    public SceneTests()
    {
        _t.World.Scenes.Register("A", root => root.CreateChild("inA", Vec2.Zero, new Vec2(10, 10)).AddComponent<Probe>());
        _t.World.Scenes.Register("B", root => root.CreateChild("inB", Vec2.Zero, new Vec2(10, 10)));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_keeps_the_persistent_objects()
    {
        var w = _t.World;
        w.Scenes.LoadSceneNow("A");
        var keep = w.Scenes.SceneRoot.CreateChild("keep", Vec2.Zero, new Vec2(5, 5));
        var keeper = keep.AddComponent<Probe>();
        w.Scenes.DontDestroyOnLoad(keep);
        var inA = w.Find("inA")!;
        var probeA = inA.GetComponent<Probe>()!;
        // Both probes get the same invoke, due at 0.5 s. The load happens in the second frame,
        // near 0.2 s, so only the probe that outlives scene A can still record its ping.
        probeA.Invoke(nameof(Probe.Ping), 0.5f);
        keeper.Invoke(nameof(Probe.Ping), 0.5f);

        string? sceneDuringFrame = null;
        // Current is read straight after LoadScene, inside the same update. It must still say "A",
        // which shows that the request waits instead of tearing the scene down under the running
        // behaviours.
        keeper.OnUpdate = p => { if (p.Updates == 2) { w.Scenes.LoadScene("B"); sceneDuringFrame = w.Scenes.Current; } };
        var loaded = new List<string>();
        w.Scenes.SceneLoaded += loaded.Add;
        _t.Host.RunFor(1);

        Assert.Equal("A", sceneDuringFrame);
        Assert.Equal("B", w.Scenes.Current);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.True(inA.Destroyed);
        Assert.Null(w.Find("inA"));
        Assert.NotNull(w.Find("inB"));
        Assert.Same(keep, w.Find("keep"));
        Assert.True(keeper.Updates > 5);
        Assert.Contains("ping@0.50", keeper.Events);
        Assert.DoesNotContain(probeA.Events, e => e.StartsWith("ping"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused()
        => Assert.Throws<ArgumentException>(() => _t.World.Scenes.LoadScene("Nowhere"));
}

public class BehaviourTests
{
    private readonly TestWorld _t = new(0.1f);

    [Fact]
    public void A_behaviour_that_destroys_another_during_the_updates_does_not_make_a_third_miss_its_update()
    {
        var first = _t.Add<Probe>("first");
        var second = _t.Add<Probe>("second");
        var third = _t.Add<Probe>("third");
        // The first probe has already updated when it is destroyed, hence its final count of 1. If
        // its removal shifted the list being walked, the third would slide into the second's place
        // and be passed over.
        second.OnUpdate = _ => first.GameObject.Destroy();
        _t.Host.Step();
        Assert.Equal(1, third.Updates);
        _t.Host.Step();
        Assert.Equal(2, third.Updates);
        Assert.Equal(1, first.Updates);
    }

    [Fact]
    public void A_behaviour_that_destroys_itself_in_its_update_does_not_skip_the_next_one()
    {
        var a = _t.Add<Probe>("a");
        var b = _t.Add<Probe>("b");
        a.OnUpdate = p => p.GameObject.Destroy();
        _t.Host.Step();
        Assert.Equal(1, b.Updates);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_inactive_objects_are_not_updated()
    {
        var p = _t.Add<Probe>();
        _t.Host.Step();
        // Of the three frames only the middle one finds the object inactive, which gives two
        // updates. Reactivating it must not add a second "start".
        p.GameObject.SetActive(false);
        _t.Host.Step();
        p.GameObject.SetActive(true);
        _t.Host.Step();
        Assert.Equal(new[] { "start" }, p.Events);
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        var bad = _t.Add<Probe>("bad");
        var good = _t.Add<Probe>("good");
        bad.OnUpdate = _ => throw new InvalidOperationException("broken");
        _t.Host.Step();
        Assert.Equal(1, good.Updates);
        Assert.Contains(_t.Log.Lines, l => l.Contains("broken"));
    }

    [Fact]
    public void Work_posted_to_the_main_thread_from_another_thread_runs_in_the_next_frame_on_the_frame_thread()
    {
        // The two starting values differ, so the last assertion cannot pass unless the posted
        // action really ran.
        int frameThread = -1, ranOn = -2;
        var w = _t.World;
        var t = new Thread(() => w.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        // Join guarantees that the action is queued before the check for -2, which then proves
        // that Post did not run it on the posting thread.
        t.Start(); t.Join();
        frameThread = Environment.CurrentManagedThreadId;
        Assert.Equal(-2, ranOn);
        _t.Host.Step();
        Assert.Equal(frameThread, ranOn);
    }
}
