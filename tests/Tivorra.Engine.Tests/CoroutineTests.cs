/*
 * Pins down when the engine's scheduler resumes a coroutine, and what stopping it, destroying its
 * owner or throwing inside it does. A test starts a routine on a world that steps by 0.1 s and
 * then drives the host by frames or by seconds. Many routines write to a log whose entries carry
 * the frame number, so comparing the log checks order and timing together. xUnit builds a new
 * instance per test, so world and log start afresh.
 */
using System.Collections;
using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public class CoroutineTests
{
    private readonly TestWorld _t = new(0.1f);
    private readonly List<string> _log = new();
    /// <summary>
    /// Frames count from 0, so with 0.1 s steps frame n covers the time from n/10 to (n+1)/10 s;
    /// the expected numbers below follow from that.
    /// </summary>
    private void Note(string what) => _log.Add($"{what}#{_t.World.Time.FrameCount}");

    [Fact]
    public void WaitForSeconds_resumes_at_the_scaled_time()
    {
        double? at = null;
        _t.World.Scheduler.Start(Wait());
        IEnumerator Wait() { yield return new WaitForSeconds(1.25f); at = _t.World.Time.Now; }
        _t.Host.RunFor(1.2);
        Assert.Null(at);
        _t.Host.RunFor(0.2);
        // The due time falls inside a frame, between 1.2 and 1.3 s, yet the resumed routine reads
        // 1.25 from the clock, not the frame's end.
        Assert.Equal(1.25, at!.Value, 6);
    }

    [Fact]
    public void WaitForSecondsRealtime_ignores_the_time_scale()
    {
        _t.World.Time.TimeScale = 0.25f;
        double? real = null, scaled = null;
        _t.World.Scheduler.Start(Wait());
        IEnumerator Wait() { yield return new WaitForSecondsRealtime(2f); real = _t.World.Time.RealNow; scaled = _t.World.Time.Now; }
        _t.Host.RunFor(3);
        Assert.Equal(2.0, real!.Value, 6);
        Assert.Equal(0.5, scaled!.Value, 6);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_scaled_waits()
    {
        _t.World.Time.TimeScale = 0;
        bool done = false;
        _t.World.Scheduler.Start(Wait());
        IEnumerator Wait() { yield return new WaitForSeconds(0.5f); done = true; }
        _t.Host.RunFor(5);
        Assert.False(done);
        _t.World.Time.TimeScale = 1;
        _t.Host.RunFor(0.6);
        Assert.True(done);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public Func<IEnumerator>? Make;
        public override void Update()
        {
            if (Make is null) return;
            // Cleared before the start so that later updates do not start the routine again.
            var m = Make; Make = null;
            StartCoroutine(m());
        }
    }

    [Fact]
    public void Yielding_null_in_a_coroutine_started_by_an_update_resumes_in_the_next_frame()
    {
        var b = _t.Add<StartsInUpdate>();
        b.Make = Frames;
        IEnumerator Frames() { Note("a"); yield return null; Note("b"); yield return null; Note("c"); }
        for (int i = 0; i < 5; i++) _t.Host.Step();
        Assert.Equal(new[] { "a#0", "b#1", "c#2" }, _log);
    }

    [Fact]
    public void Yielding_null_outside_a_frame_resumes_in_the_first_frame()
    {
        _t.World.Scheduler.Start(Frames());
        IEnumerator Frames() { Note("a"); yield return null; Note("b"); }
        // The counter still reads 0 during the first step, so b gets #0 here, while a routine
        // started inside frame 0 has to wait for frame 1.
        _t.Host.Step();
        Assert.Equal(new[] { "a#0", "b#0" }, _log);
    }

    private sealed class Order : Behaviour
    {
        public List<string>? Log;
        public override void Update() => Log!.Add("update#" + World.Time.FrameCount);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_updates_of_the_same_frame()
    {
        var o = _t.Add<Order>();
        o.Log = _log;
        var b = _t.Add<StartsInUpdate>("starter");
        b.Make = End;
        IEnumerator End() { yield return WaitForEndOfFrame.Instance; Note("end"); yield return WaitForEndOfFrame.Instance; Note("end"); }
        _t.Host.Step(); _t.Host.Step();
        Assert.Equal(new[] { "update#0", "end#0", "update#1", "end#1" }, _log);
    }

    [Fact]
    public void WaitUntil_resumes_in_the_first_frame_the_condition_holds()
    {
        int counter = 0;
        _t.World.Scheduler.After(0.35, () => counter = 1);
        _t.World.Scheduler.Start(Until());
        IEnumerator Until() { yield return new WaitUntil(() => counter == 1); Note("open"); }
        for (int i = 0; i < 6; i++) _t.Host.Step();
        // The timer at 0.35 s goes off within frame 3, and the waiting routine sees the changed
        // counter in frame 4.
        Assert.Equal(new[] { "open#4" }, _log);
    }

    [Fact]
    public void Nested_routines_and_awaited_coroutines_run_to_their_end_before_the_parent_goes_on()
    {
        var s = _t.World.Scheduler;
        s.Start(Parent());
        IEnumerator Parent()
        {
            Note("p1");
            yield return Child("inline");
            Note("p2");
            yield return s.Start(Child("started"));
            Note("p3");
        }
        IEnumerator Child(string name)
        {
            Note(name + "-1");
            yield return new WaitForSeconds(0.2f);
            Note(name + "-2");
        }
        _t.Host.RunFor(1);
        // The inline child waits from 0 to 0.2 s, the end of frame 1, and the parent goes on in
        // that same frame; the started one then waits from 0.2 to 0.4 s, the end of frame 3.
        Assert.Equal(new[] { "p1#0", "inline-1#0", "inline-2#1", "p2#1", "started-1#1", "started-2#3", "p3#3" }, _log);
    }

    [Fact]
    public void A_stopped_coroutine_never_resumes()
    {
        var c = _t.World.Scheduler.Start(Long());
        IEnumerator Long() { yield return new WaitForSeconds(0.3f); Note("late"); }
        _t.Host.Step();
        c.Stop();
        _t.Host.RunFor(1);
        Assert.Empty(_log);
        Assert.True(c.Finished);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_coroutines_and_releases_those_awaiting_them()
    {
        var p = _t.Add<Probe>();
        var child = p.StartCoroutine(Forever());
        IEnumerator Forever() { while (true) { yield return new WaitForSeconds(0.1f); Note("tick"); } }
        // Started on the scheduler, not on the probe, so the awaiter outlives the probe and can
        // log its release.
        _t.World.Scheduler.Start(Awaiter());
        IEnumerator Awaiter() { yield return child; Note("released"); }

        _t.Host.RunFor(0.25);
        p.GameObject.Destroy();
        _t.Host.RunFor(1);

        Assert.True(child.Finished);
        // Ticks at 0.1 and 0.2 s come before the owner is destroyed at 0.25 s; one at 0.3 s would
        // make three.
        Assert.Equal(2, _log.Count(l => l.StartsWith("tick")));
        Assert.Single(_log, l => l.StartsWith("released"));
    }

    [Fact]
    public void A_failing_coroutine_is_logged_and_ends()
    {
        var c = _t.World.Scheduler.Start(Fails());
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("boom"); }
        // The exception is thrown inside this step and must not escape from it, or the test would
        // end here.
        _t.Host.Step();
        Assert.True(c.Finished);
        Assert.Contains(_t.Log.Lines, l => l.Contains("boom"));
    }
}
