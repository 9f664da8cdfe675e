/*
 * Drives RoutineRunner frame by frame and checks when IEnumerator routines resume, end or get
 * stopped. Rig joins a GameTime, a runner and a log: its Frames method begins a frame and ticks
 * the runner, and the routines write entries through Mark, which adds the frame number. The
 * expected logs therefore check order and timing together. A routine started before any frame logs
 * its first part as frame 0, because Start runs it at once up to its first yield.
 */
using System.Collections;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Time;

namespace Ragsprint.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>Frames of 0.1 s; returns the frame numbers at which the routine logged.</summary>
    sealed class Rig
    {
        public readonly GameTime Time = new();
        public readonly RoutineRunner Runner;
        public readonly List<string> Log = [];
        /// <summary>
        /// The runner and Mark use the same GameTime, so the frame numbers in the log are those the
        /// runner saw.
        /// </summary>
        public Rig() => Runner = new RoutineRunner(Time);

        public void Frames(int n, double dt = 0.1)
        {
            for (int i = 0; i < n; i++)
            {
                // The clock has to advance before the tick; otherwise waits would be judged by the
                // previous frame's time.
                Time.BeginFrame(dt, 8);
                Runner.Tick();
            }
        }

        public void Mark(string what) => Log.Add($"{what}@{Time.FrameCount}");
    }

    static IEnumerator Frames(Rig r)
    {
        r.Mark("a");
        yield return null;
        r.Mark("b");
        yield return null;
        r.Mark("c");
    }

    [Fact]
    public void Yielding_null_waits_one_frame_and_the_start_runs_at_once()
    {
        var r = new Rig();
        r.Time.BeginFrame(0.1, 8);
        var routine = r.Runner.Start(Frames(r));
        Assert.Equal(["a@1"], r.Log);
        // A second look at the routine within the frame it started in must not move it on.
        r.Runner.Tick();
        Assert.Equal(["a@1"], r.Log); // started this frame: resumes next frame
        r.Frames(3);
        Assert.Equal(["a@1", "b@2", "c@3"], r.Log);
        Assert.True(routine.IsDone);
        Assert.Equal(0, r.Runner.Count);
    }

    static IEnumerator Seconds(Rig r, object wait)
    {
        r.Mark("before");
        yield return wait;
        r.Mark("after");
    }

    /// <summary>
    /// Each row holds a factory, so the wait object is created inside the test. At scale 1 a wait
    /// of 0.35 s is over at frame 4 (0.4 s); at scale 0.5 a frame counts 0.05 s, which takes 7
    /// frames. Real-time waits ignore the scale and end at frame 4 even when it is 0.
    /// </summary>
    public static TheoryData<Func<object>, float, string> Waits => new()
    {
        // wait, time scale, when it resumes (frames of 0.1 s)
        { () => new WaitSeconds(0.35f), 1f, "after@4" },
        { () => new WaitSeconds(0.35f), 0.5f, "after@7" },
        { () => new WaitSeconds(0f), 1f, "after@1" },
        { () => new WaitSecondsRealtime(0.35f), 0.5f, "after@4" },
        { () => new WaitSecondsRealtime(0.35f), 0f, "after@4" },
    };

    [Theory, MemberData(nameof(Waits))]
    public void Waiting_seconds_follows_the_right_clock(Func<object> wait, float scale, string expected)
    {
        var r = new Rig();
        r.Time.TimeScale = scale;
        r.Runner.Start(Seconds(r, wait()));
        r.Frames(10);
        Assert.Equal(["before@0", expected], r.Log);
    }

    [Fact]
    public void A_real_time_wait_counts_a_long_frame_in_full()
    {
        var r = new Rig();
        r.Runner.Start(Seconds(r, new WaitSecondsRealtime(1.5f)));
        r.Runner.Start(Seconds(r, new WaitSeconds(1.5f)));
        r.Frames(1, dt: 2.0); // a hitch: scaled time only advances by the capped frame
        // Three entries mean that just one of the two waits has ended, though both asked for 1.5 s
        // and the frame lasted 2 s.
        Assert.Equal(["before@0", "before@0", "after@1"], r.Log);
    }

    static IEnumerator Outer(Rig r)
    {
        r.Mark("outer");
        // Yielding an enumerator starts it straight away, so "inner" is logged at frame 0 too.
        // When it ends in frame 1, the outer routine goes on in the same tick without losing a
        // frame.
        yield return Inner(r);
        r.Mark("outer-after");
    }

    static IEnumerator Inner(Rig r)
    {
        r.Mark("inner");
        yield return null;
        r.Mark("inner-end");
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_first()
    {
        var r = new Rig();
        r.Runner.Start(Outer(r));
        r.Frames(2);
        Assert.Equal(["outer@0", "inner@0", "inner-end@1", "outer-after@1"], r.Log);
    }

    sealed class Op : IAsyncOperation { public bool IsDone { get; set; } }

    [Fact]
    public void Waiting_on_an_operation_or_a_condition_resumes_the_frame_after_it_holds()
    {
        var r = new Rig();
        var op = new Op();
        bool flag = false;
        r.Runner.Start(Seconds(r, op));
        r.Runner.Start(Seconds(r, new WaitUntil(() => flag)));
        r.Frames(3);
        Assert.Equal(["before@0", "before@0"], r.Log);
        // Set between ticks, after frame 3, so the runner first sees it at frame 4. The flag set
        // after frame 4 is seen at frame 5 in the same way.
        op.IsDone = true;
        r.Frames(1);
        flag = true;
        r.Frames(1);
        Assert.Equal(["before@0", "before@0", "after@4", "after@5"], r.Log);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var r = new Rig();
        // A wait of 0.25 s is over at frame 3 (0.3 s). The returned routine then serves as the
        // wait object of the second one.
        var first = r.Runner.Start(Seconds(r, new WaitSeconds(0.25f)));
        r.Runner.Start(Seconds(r, first));
        r.Frames(5);
        // the waiter is checked after the first finished, in the same pass
        Assert.Equal(["before@0", "before@0", "after@3", "after@3"], r.Log);
    }

    static IEnumerator Throws(Rig r)
    {
        r.Mark("x");
        yield return null;
        // Placed after a yield, so the exception comes up inside Tick, while another routine is
        // still waiting for its turn.
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_and_others_go_on()
    {
        var r = new Rig();
        // Must exist before the routine throws in order to catch the logged exception.
        using var log = new LogCapture();
        var bad = r.Runner.Start(Throws(r));
        r.Runner.Start(Frames(r));
        r.Frames(3);
        Assert.False(bad.IsRunning);
        Assert.True(log.Contains(LogLevel.Exception, "routine broke"));
        Assert.Contains("c@2", r.Log);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_an_owner_destroyed_ends_its_routines()
    {
        var r = new Rig();
        var stopped = r.Runner.Start(Frames(r));
        // Start has already logged "a", so stopping here can only keep back "b" and "c".
        r.Runner.Stop(stopped);
        var scenes = new SceneManager();
        var owner = scenes.CreateNode("owner").AddComponent<Owner>();
        var owned = r.Runner.Start(Seconds(r, new WaitSeconds(0.2f)), owner);
        owner.Node.Destroy();
        // Destroy alone leaves the node pending; the flush completes it. The owned routine must
        // then end without logging "after", although its 0.2 s pass within the five frames.
        scenes.FlushDestroyed();
        r.Frames(5);
        Assert.True(stopped.IsDone);
        Assert.True(owned.IsDone);
        Assert.Equal(["a@0", "before@0"], r.Log);
    }

    sealed class Owner : Component;

    /// <summary>
    /// Each level yields a fresh copy of itself and never null, so no frame boundary is reached and
    /// the nesting would go on inside a single Start call.
    /// </summary>
    static IEnumerator Forever()
    {
        while (true) yield return Forever();
    }

    [Fact]
    public void Runaway_nesting_is_stopped_with_an_error()
    {
        var r = new Rig();
        using var log = new LogCapture();
        var routine = r.Runner.Start(Forever());
        // No tick has run, so the routine must have been ended within Start itself.
        Assert.True(routine.IsDone);
        Assert.True(log.Contains(LogLevel.Error, "nested deeper"));
    }
}
