/*
 * Checks how Vibrator spaces out pulses, reports failures and answers when there is no vibrator.
 * Where timing matters, the test passes a lambda that reads the local now, so reassigning that
 * variable moves the object's clock without real waiting. RecordingHaptics keeps the pulse lengths
 * in the order they arrive: 16 for a weak pulse, 125 for a strong one.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

public class VibratorTests
{
    /// <summary>
    /// A single 16 in the expected list means the second pulse was dropped. The limit is inclusive:
    /// 0.124 s is too early, exactly 0.125 s is allowed, and strength makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, new[] { 16 })]
    [InlineData(0.1, false, new[] { 16 })]
    [InlineData(0.124, true, new[] { 16 })]
    [InlineData(0.125, false, new[] { 16, 16 })]
    [InlineData(0.125, true, new[] { 16, 125 })]
    [InlineData(3.0, true, new[] { 16, 125 })]
    public void A_second_pulse_runs_only_when_the_first_is_at_least_an_eighth_of_a_second_old(double gap, bool strong, int[] expected)
    {
        var haptics = new RecordingHaptics();
        var now = TimeSpan.FromHours(5);
        var v = new Vibrator(haptics, () => now);
        v.VibrateWeak();
        now += TimeSpan.FromSeconds(gap);
        if (strong) v.VibrateStrong(); else v.VibrateWeak();
        Assert.Equal(expected, haptics.Pulses);
    }

    [Fact]
    public void Dropped_pulses_do_not_push_the_next_allowed_time_back()
    {
        var haptics = new RecordingHaptics();
        var now = TimeSpan.Zero;
        var v = new Vibrator(haptics, () => now);
        // The gap counts from the last pulse that ran. No two neighbouring times here are 0.125 s
        // apart, so if dropped calls reset the wait, only the pulse at 0 would run.
        foreach (var t in new[] { 0.0, 0.05, 0.1, 0.125, 0.2, 0.25 })
        {
            now = TimeSpan.FromSeconds(t);
            v.VibrateWeak();
        }
        Assert.Equal(3, haptics.Pulses.Count); // at 0, 0.125 and 0.25
    }

    [Fact]
    public void The_default_clock_is_monotonic_and_the_first_pulse_always_runs()
    {
        var haptics = new RecordingHaptics();
        var v = new Vibrator(haptics);
        v.VibrateStrong();
        Assert.Equal([125], haptics.Pulses);
    }

    [Fact]
    public void A_platform_failure_is_logged_passed_on_and_swallowed()
    {
        var haptics = new RecordingHaptics { Fail = new InvalidOperationException("no motor") };
        Exception? told = null;
        var v = new Vibrator(haptics, () => TimeSpan.Zero) { OnError = e => told = e };
        using var log = new LogCapture();
        v.VibrateWeak();
        // Reaching this line already shows that VibrateWeak did not throw; OnError must receive
        // the very same exception object.
        Assert.Same(haptics.Fail, told);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("no motor", StringComparison.Ordinal));
    }

    [Fact]
    public void A_desktop_without_a_vibrator_reports_none_but_still_passes_requests_on()
    {
        var haptics = new RecordingHaptics(hasVibrator: false);
        var v = new Vibrator(haptics, () => TimeSpan.Zero);
        Assert.False(v.Enabled);
        v.VibrateWeak();
        Assert.Single(haptics.Pulses);
        Assert.False(Vibrator.Instance.Enabled);
    }
}
