/*
 * Checks how GameTime turns frame lengths into fixed steps and how it keeps scaled and unscaled
 * time. Each BeginFrame takes a frame length in seconds and a cap, and returns the number of fixed
 * steps to run.
 */
using Ragsprint.Engine.Time;

namespace Ragsprint.Engine.Tests.Loop;

public class GameTimeTests
{
    [Theory]
    // fixed step, frame length, frames, cap, expected steps in total
    [InlineData(0.02f, 1.0 / 60, 60, 8, 50)]
    [InlineData(1f / 60, 1.0 / 60, 120, 8, 120)]
    [InlineData(1f / 240, 1.0 / 60, 60, 8, 240)]
    [InlineData(0.02f, 0.5, 4, 8, 32)] // frames capped to 1/3 s: 16 steps due each, cap 8
    [InlineData(0.02f, 0.1, 10, 3, 30)]
    [InlineData(0.02f, 0, 10, 8, 0)]
    public void The_accumulator_runs_the_due_steps_up_to_the_cap(float step, double frame, int frames, int cap, int expected)
    {
        var t = new GameTime { FixedDeltaTime = step };
        long total = 0;
        // Time left over from one frame must carry into the next: 60 frames of 1/60 s make one
        // second, which is 50 steps of 0.02 s, though no single frame holds a whole step.
        for (int i = 0; i < frames; i++) total += t.BeginFrame(frame, cap);
        Assert.Equal(expected, total);
    }

    [Fact]
    public void Dropped_steps_are_forgotten_rather_than_owed()
    {
        // The maximum is raised to 1 s so that the 0.5 s frame is not shortened. It owes 50 steps,
        // runs 4 and drops 46; the next frame then owes just its own one.
        var t = new GameTime { FixedDeltaTime = 0.01f, MaximumDeltaTime = 1f };
        Assert.Equal(4, t.BeginFrame(0.5, 4));
        Assert.Equal(46, t.DroppedFixedSteps);
        Assert.Equal(1, t.BeginFrame(0.01, 4));
    }

    [Fact]
    public void Time_scale_slows_scaled_time_but_not_unscaled_time()
    {
        var t = new GameTime { TimeScale = 0.5f, FixedDeltaTime = 0.1f };
        var steps = 0;
        // Ten frames of 0.1 s at half speed give 0.5 s of scaled time, hence 5 steps of 0.1 s.
        for (int i = 0; i < 10; i++) steps += t.BeginFrame(0.1, 8);
        Assert.Equal(0.5, t.FrameTime, 5);
        Assert.Equal(1.0, t.UnscaledTime, 5);
        Assert.Equal(0.05f, t.DeltaTime, 5);
        Assert.Equal(5, steps);
        Assert.Equal(10, t.FrameCount);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    public void A_nonsense_frame_length_counts_as_zero(double dt)
    {
        var t = new GameTime();
        Assert.Equal(0, t.BeginFrame(dt, 8));
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(1, t.FrameCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_must_be_positive(float step)
    {
        var t = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.FixedDeltaTime = step);
        // The refused value must leave the old step in place, here the default.
        Assert.Equal(0.02f, t.FixedDeltaTime);
    }
}
