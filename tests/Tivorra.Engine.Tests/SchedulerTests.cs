/*
 * Checks timed steps, invokes by name, coroutines and the host's ways of advancing virtual time.
 * Tests schedule work on the world's scheduler or on a probe, then move time with plain frames,
 * RunFor, JumpToNextStep or RunUntil. A callback is expected to see the clock at its own due time,
 * not at the end of the frame that ran it, and many assertions rest on that. Scaled time and real
 * time are tracked separately, so a test that sets TimeScale has to say which one it measures.
 */
using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public class SchedulerTests
{
    [Fact]
    public void A_timed_step_runs_once_at_its_due_time_with_the_clock_set_to_it()
    {
        var t = new TestWorld(0.25f);
        var seen = new List<double>();
        t.World.Scheduler.After(0.6, () => seen.Add(t.World.Time.Now));

        // Two frames of 0.25 s reach 0.5 s, short of 0.6. The third ends at 0.75 s, yet the
        // callback must read 0.6. Rounding to six places absorbs floating-point error in the sum.
        t.Host.Step(); t.Host.Step();
        Assert.Empty(seen);
        t.Host.Step();
        Assert.Equal(new[] { 0.6 }, seen.Select(x => Math.Round(x, 6)));
        t.Host.RunFor(2);
        Assert.Single(seen);
    }

    [Fact]
    public void Invoke_by_name_calls_the_method_after_the_delay_and_CancelInvoke_by_name_cancels_only_that_name()
    {
        var t = new TestWorld();
        var p = t.Add<Probe>();
        p.Invoke(nameof(Probe.Ping), 1f);
        p.Invoke(nameof(Probe.Pong), 1f);
        // Hidden is private, so its name has to be a literal; the expected "hidden" event shows
        // that the lookup by name also finds private methods. Being due at 0.5 s, it comes before
        // the pong at 1.00.
        p.Invoke("Hidden", 0.5f);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));

        p.CancelInvoke(nameof(Probe.Ping));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        Assert.True(p.IsInvoking(nameof(Probe.Pong)));
        t.Host.RunFor(2);

        Assert.Equal(new[] { "start", "hidden", "pong@1.00" }, p.Events);
        Assert.False(p.IsInvoking(nameof(Probe.Pong)));
    }

    [Fact]
    public void CancelInvoke_without_a_name_cancels_every_invoke_of_that_behaviour_only()
    {
        var t = new TestWorld();
        var a = t.Add<Probe>("a");
        var b = t.Add<Probe>("b");
        a.Invoke(nameof(Probe.Ping), 1f);
        a.Invoke(nameof(Probe.Pong), 1f);
        b.Invoke(nameof(Probe.Ping), 1f);
        a.CancelInvoke();
        t.Host.RunFor(2);
        // The prefix "p" covers both ping and pong but not "start", which the probe still records.
        Assert.DoesNotContain(a.Events, e => e.StartsWith("p"));
        Assert.Contains("ping@1.00", b.Events);
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_logged_and_nothing_runs()
    {
        var t = new TestWorld();
        var p = t.Add<Probe>();
        p.Invoke("NoSuchMethod", 0.1f);
        t.Host.RunFor(1);
        Assert.Contains(t.Log.Lines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Invoke_of_a_method_returning_a_routine_runs_it_as_a_coroutine()
    {
        var t = new TestWorld();
        var p = t.Add<Probe>();
        // The invoke fires at 1.0 s and the routine then waits 0.5 s, so its second half is
        // stamped 1.50. Merely calling the method would create an enumerator without running its
        // body, and not even "routine-a" would appear.
        p.Invoke(nameof(Probe.Routine), 1f);
        t.Host.RunFor(2);
        Assert.Equal(new[] { "start", "routine-a", "routine-b@1.50" }, p.Events);
    }

    [Fact]
    public void A_destroyed_behaviour_runs_none_of_its_pending_invokes()
    {
        var t = new TestWorld();
        var p = t.Add<Probe>();
        p.Invoke(nameof(Probe.Ping), 0.5f);
        // One frame reaches 0.1 s, so the invoke is still pending when its owner is destroyed.
        t.Host.Step();
        p.GameObject.Destroy();
        t.Host.RunFor(1);
        Assert.DoesNotContain(p.Events, e => e.StartsWith("ping"));
    }

    /// <summary>
    /// One scaled second takes 1 / scale real seconds: 0.5 at scale 2, and 2.0 at scale 0.5. The
    /// run of 3 s is long enough for the slower case, and the frames are short at 0.01 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void The_time_scale_stretches_scaled_waits_but_not_real_time_ones(float scale, double realSecondsForOneScaled)
    {
        var t = new TestWorld(0.01f);
        t.World.Time.TimeScale = scale;
        double? scaledAt = null, realAt = null;
        t.World.Scheduler.After(1, () => scaledAt = t.World.Time.RealNow);
        t.World.Scheduler.After(1, () => realAt = t.World.Time.RealNow, realtime: true);
        t.Host.RunFor(3);
        Assert.Equal(realSecondsForOneScaled, scaledAt!.Value, 2);
        Assert.Equal(1.0, realAt!.Value, 2);
    }

    /// <summary>A little program of steps, coroutines and real-time steps that writes what ran when.</summary>
    private static List<string> RunProgram(Action<HeadlessHost> drive)
    {
        var t = new TestWorld();
        var w = t.World;
        var log = new List<string>();
        // Each entry holds the scaled and the real time, so comparing two logs checks order and
        // both clocks at once.
        void Note(string what) => log.Add($"{what}@{w.Time.Now:0.000}/{w.Time.RealNow:0.000}");
        w.Time.TimeScale = 0.5f;
        // At half speed this runs at 0.3 scaled, 0.6 real. The step it adds from inside the
        // callback is due at 0.5 scaled, the same moment as "tie-first" and the coroutine's second
        // wait, so the program also exercises ties.
        w.Scheduler.After(0.3, () => { Note("a"); w.Scheduler.After(0.2, () => Note("a+0.2")); });
        w.Scheduler.After(0.4, () => Note("b"));
        w.Scheduler.After(0.7, () => Note("real"), realtime: true);
        w.Scheduler.After(0.5, () => Note("tie-first"));
        w.Scheduler.After(1.02, () => Note("real-late"), realtime: true);
        w.Scheduler.Start(Steps());
        System.Collections.IEnumerator Steps()
        {
            // Three waits of 0.25 scaled seconds take 1.5 real seconds. The real-time wait after
            // them adds 0.2, so the last entry falls at 1.7, well inside the 3 s that the callers
            // drive.
            for (int i = 0; i < 3; i++) { yield return new WaitForSeconds(0.25f); Note("co" + i); }
            yield return new WaitForSecondsRealtime(0.2f);
            Note("co-real");
        }
        drive(t.Host);
        return log;
    }

    [Fact]
    public void One_long_virtual_frame_runs_the_same_events_in_the_same_order_at_the_same_times_as_many_short_frames()
    {
        var shortFrames = RunProgram(h => { for (int i = 0; i < 300; i++) h.Step(0.01); });
        var oneFrame = RunProgram(h => h.Step(3.0));
        // Six entries come from scheduled steps, counting the nested one, and four from the
        // coroutine. Checking the count first stops two equally incomplete logs from passing as
        // equal.
        Assert.Equal(10, shortFrames.Count);
        Assert.Equal(shortFrames, oneFrame);
    }

    [Fact]
    public void JumpToNextStep_ends_each_frame_exactly_at_the_next_due_step()
    {
        var t = new TestWorld(0.1f);
        var at = new List<double>();
        t.World.Scheduler.After(2.5, () => at.Add(t.Host.VirtualSeconds));
        t.World.Scheduler.After(7.25, () => at.Add(t.Host.VirtualSeconds));

        // The jump replaces the host's usual 0.1 s frame with one of 2.5 s, and the next with one
        // of 4.75 s. That is why the frame count ends at 2, with no timed step left.
        t.Host.JumpToNextStep();
        Assert.Equal(2.5, t.Host.VirtualSeconds, 6);
        t.Host.JumpToNextStep();
        Assert.Equal(new[] { 2.5, 7.25 }, at.Select(x => Math.Round(x, 6)));
        Assert.Null(t.World.NextTimedStepIn());
        Assert.Equal(2, t.World.Time.FrameCount);
    }

    [Fact]
    public void JumpToNextStep_takes_a_plain_frame_while_something_waits_frame_by_frame()
    {
        var t = new TestWorld(0.1f);
        bool open = false;
        // This step gives the host something to jump to. The first call must still advance only
        // 0.1 s, because the open condition has to be polled frame by frame.
        t.World.Scheduler.After(5, () => { });
        t.World.Scheduler.Start(WaitOpen());
        System.Collections.IEnumerator WaitOpen() { yield return new WaitUntil(() => open); }
        t.Host.JumpToNextStep();
        Assert.Equal(0.1, t.Host.VirtualSeconds, 6);
        open = true;
        // One call lets the waiting coroutine see the open condition and finish; only the next is
        // free to jump to the step at 5 s.
        t.Host.JumpToNextStep();
        t.Host.JumpToNextStep();
        Assert.Equal(5.0, t.Host.VirtualSeconds, 6);
    }

    [Fact]
    public void RunUntil_with_jumps_reaches_a_distant_step_in_few_frames_and_gives_up_at_its_limit()
    {
        var t = new TestWorld(1f / 60);
        bool done = false;
        t.World.Scheduler.After(3600, () => done = true);
        // The step is an hour away, so the host has to stop at its 100 s limit and return false
        // instead of jumping past it. The second call then covers the remaining 3500 s. In plain
        // frames of 1/60 s the whole hour would take 216,000 frames, against the fewer than 10
        // allowed here.
        Assert.False(t.Host.RunUntil(() => done, maxSeconds: 100, jump: true));
        Assert.Equal(100, t.Host.VirtualSeconds, 3);
        Assert.True(t.Host.RunUntil(() => done, maxSeconds: 4000, jump: true));
        Assert.True(t.World.Time.FrameCount < 10);
    }

    [Fact]
    public void The_headless_host_moves_a_manual_device_clock_with_virtual_time()
    {
        var t = new TestWorld();
        // The cast relies on TestWorld building its world with a ManualClock. The comparison is in
        // ticks, with one millisecond of tolerance for rounding across the frames.
        var clock = (ManualClock)t.World.Clock;
        long before = clock.Ticks;
        t.Host.RunFor(2);
        Assert.Equal(TimeSpan.FromSeconds(2).Ticks, clock.Ticks - before, TimeSpan.FromMilliseconds(1).Ticks);
    }
}
