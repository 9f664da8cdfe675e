/*
 * Pins the arithmetic of the scalar and vector PID controllers with small hand-computed cases. The
 * error is the second argument of Update minus the first. An output uses the integral as it stood
 * before the call; the trapezoid of that step is added afterwards and shows in the next output.
 * Previous error, integral and a started flag carry over between calls, so the order of the
 * updates is part of the expected numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orvane;

namespace Ragsprint.Game.Tests.Pid;

public class PidControllerTests
{
    [Fact]
    public void First_updates_have_no_derivative_kick_then_integrate()
    {
        var pid = new PidController1(new PidSettings(1, 1, 1, 0));
        // A derivative taken against a previous error of 0 would add (1 - 0) / 0.02 = 50 here. The
        // trapezoid (0 + 1) / 2 * 0.02 = 0.01 reaches the second output, and the next one, a full
        // 0.02, makes the third 1.03.
        Assert.Equal(1f, pid.Update(0, 1, 0.02f, 1, 0));
        Assert.Equal(0.01f, pid.ErrorSum);
        Assert.Equal(1.01f, pid.Update(0, 1, 0.02f, 1, 0));
        Assert.Equal(1.03f, pid.Update(0, 1, 0.02f, 1, 0));
    }

    [Fact]
    public void The_derivative_acts_from_the_second_update()
    {
        var pid = new PidController1(new PidSettings(0, 0, 2, 0));
        Assert.Equal(0f, pid.Update(0, 5, 0.1f));
        // The error goes from 5 to 3, so the output is 2 * -2 / 0.1 = -40.
        Assert.Equal(2f * (3f - 5f) / 0.1f, pid.Update(0, 3, 0.1f), 1e-4f);
    }

    [Theory]
    [InlineData(50f, 0.02f)]  // decay·dt = 1: the old integral is dropped
    [InlineData(500f, 0.02f)] // above 1 is the same
    public void A_full_leak_keeps_only_the_latest_trapezoid(float decay, float dt)
    {
        var pid = new PidController1(new PidSettings(0, 1, 0, decay));
        for (int i = 0; i < 5; i++) pid.Update(0, 2, dt);
        // The leak factor 1 - decay * dt stops at 0. Without that limit 500 * 0.02 = 10 would give
        // -9 and turn the old sum negative. Whatever the number of updates, 0.04 is left.
        Assert.Equal((2f + 2f) * 0.5f * dt, pid.ErrorSum);
    }

    [Fact]
    public void A_negative_decay_is_no_leak()
    {
        var leaky = new PidController1(new PidSettings(1, 1, 1, -3));
        var plain = new PidController1(new PidSettings(1, 1, 1, 0));
        // Taken as a leak, -3 would scale the integral by 1 + 3 * 0.02 = 1.06 at each step and
        // make it grow. The error changes with i so that the derivative takes part too.
        for (int i = 0; i < 10; i++)
            Assert.Equal(plain.Update(0.1f * i, 1, 0.02f), leaky.Update(0.1f * i, 1, 0.02f));
        Assert.Equal(plain.ErrorSum, leaky.ErrorSum);
    }

    [Fact]
    public void A_partial_leak_scales_the_old_integral()
    {
        var pid = new PidController1(new PidSettings(0, 1, 0, 10));
        pid.Restore(new PidState<float>(1f, 4f));
        pid.Update(0, 1, 0.05f);
        // The leak factor is 1 - 10 * 0.05 = 0.5, so the sum is 4 * 0.5 + 0.05 = 2.05. The new
        // trapezoid is added after the leak and is not scaled by it.
        Assert.Equal(4f * 0.5f + (1f + 1f) * 0.5f * 0.05f, pid.ErrorSum, 1e-6f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 1f)]   // ki = 0: no anti-windup
    [InlineData(2f, 1f, 1f)]     // output fully applied: no correction
    [InlineData(2f, 0.5f, 0f)]   // no tracking time: off
    [InlineData(2f, 0.5f, -1f)]
    public void Back_calculation_leaves_the_integral_alone_when_off(float ki, float outputCoeff, float tt)
    {
        // The correction divides by ki * tt, so a zero in either must switch it off before the
        // division. With a coefficient of 1 the factor 1 - outputCoeff is already 0.
        var with = new PidController1(new PidSettings(1, ki, 0.5f, 0));
        var without = new PidController1(new PidSettings(1, ki, 0.5f, 0));
        for (int i = 0; i < 4; i++)
        {
            with.Update(0, 3, 0.02f, outputCoeff, tt);
            without.Update(0, 3, 0.02f, 1, 0);
        }
        Assert.Equal(without.ErrorSum, with.ErrorSum);
    }

    [Fact]
    public void Back_calculation_unwinds_by_the_unapplied_output()
    {
        var pid = new PidController1(new PidSettings(2, 4, 0, 0));
        float u = pid.Update(0, 3, 0.1f, 0.25f, 0.5f);
        Assert.Equal(6f, u);
        float trapezoid = 3f * 0.5f * 0.1f;
        // Three quarters of the output 6 was not applied: 0.75 * 6 * 0.1 / (4 * 0.5) = 0.225 is
        // taken from the trapezoid 0.15, which leaves -0.075.
        Assert.Equal(trapezoid - (1f - 0.25f) * 6f * 0.1f / (4f * 0.5f), pid.ErrorSum, 1e-6f);
    }

    [Fact]
    public void Zero_step_skips_the_derivative_and_the_integral_growth()
    {
        var pid = new PidController1(new PidSettings(1, 1, 1, 5));
        pid.Update(0, 1, 0.02f);
        float sum = pid.ErrorSum;
        // The derivative would be 3 / 0 here. The leak factor 1 - 5 * 0 is 1, so the sum stays
        // 0.01, yet the previous error still moves on to 4.
        float u = pid.Update(0, 4, 0f);
        Assert.Equal(4f + sum, u);
        Assert.Equal(sum, pid.ErrorSum);
        Assert.Equal(4f, pid.PrevError);
    }

    [Fact]
    public void Reset_clears_memory_and_switches_the_derivative_off()
    {
        var pid = new PidController1(new PidSettings(1, 1, 10, 0));
        pid.Update(0, 1, 0.02f);
        pid.Update(0, 2, 0.02f);
        pid.Reset();
        Assert.Equal(new PidState<float>(0, 0), pid.State);
        // An active derivative would add 10 * (3 - 0) / 0.02 = 1500, so an output of 3 shows that
        // this counts as a first update again.
        Assert.Equal(3f, pid.Update(0, 3, 0.02f));
    }

    /// <summary>
    /// PidState carries the two numbers only. A controller restored before its first update still
    /// skips the derivative once, while a running one uses the restored error at once: (1 - 5) /
    /// 0.1 = -40.
    /// </summary>
    [Fact]
    public void Restore_sets_memory_but_not_the_started_flag()
    {
        var settings = new PidSettings(0, 0, 1, 0);
        var fresh = new PidController1(settings);
        fresh.Reset();
        fresh.Restore(new PidState<float>(5f, 2f));
        Assert.Equal(5f, fresh.PrevError);
        Assert.Equal(2f, fresh.ErrorSum);
        Assert.Equal(0f, fresh.Update(0, 1, 0.1f)); // still no derivative

        var running = new PidController1(settings);
        running.Update(0, 1, 0.1f);
        running.Restore(new PidState<float>(5f, 2f));
        Assert.Equal((1f - 5f) / 0.1f, running.Update(0, 1, 0.1f), 1e-4f);
    }

    [Fact]
    public void Gain_records_are_shared_and_replaceable()
    {
        var shared = new PidSettings(1, 0, 0, 0);
        var left = new PidController1(shared);
        var right = new PidController1(shared);
        // Both controllers refer to this one object and read the gains at each update. SetSettings
        // later swaps the reference in one of them and leaves the other alone.
        shared.kp = 3;
        Assert.Equal(3f, left.Update(0, 1, 0.02f));
        Assert.Equal(3f, right.Update(0, 1, 0.02f));
        right.SetSettings(new PidSettings(5, 0, 0, 0));
        Assert.Equal(5f, right.Update(0, 1, 0.02f));
        Assert.Equal(3f, left.Update(0, 1, 0.02f));
    }

    public static TheoryData<float, float, float, float, float, float> VectorCases => new()
    {
        // kp, ki, kd, decay, outputCoeff, tt
        { 1, 1, 1, 0, 1, 0 },
        { 3.5f, 0.7f, 0.2f, 4, 1, 0 },
        { 2, 5, 0.1f, 0, 0.3f, 0.2f },
        { 0.4f, 2, 3, -1, 0.8f, 1 },
    };

    [Theory, MemberData(nameof(VectorCases))]
    public void The_vector_controller_is_the_scalar_rule_per_component(float kp, float ki, float kd, float decay, float outputCoeff, float tt)
    {
        var s = new PidSettings(kp, ki, kd, decay);
        var v = new PidController3(s);
        var xs = new[] { new PidController1(s), new PidController1(s), new PidController1(s) };
        var rng = new Random(5);
        for (int i = 0; i < 20; i++)
        {
            var x = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            var r = new Vector3((float)rng.NextDouble(), 2, -1);
            // Steps 3, 10 and 17 have no length, so the zero-step rule is compared for vectors as
            // well.
            float dt = i % 7 == 3 ? 0 : 1f / 240f;
            Vector3 u = v.Update(x, r, dt, outputCoeff, tt);
            // There is no tolerance: a different order of float operations in the vector code
            // could round differently and fail here.
            Assert.Equal(xs[0].Update(x.X, r.X, dt, outputCoeff, tt), u.X);
            Assert.Equal(xs[1].Update(x.Y, r.Y, dt, outputCoeff, tt), u.Y);
            Assert.Equal(xs[2].Update(x.Z, r.Z, dt, outputCoeff, tt), u.Z);
        }
        Assert.Equal(new Vector3(xs[0].ErrorSum, xs[1].ErrorSum, xs[2].ErrorSum), v.ErrorSum);
        v.Reset();
        Assert.Equal(new PidState<Vector3>(Vector3.Zero, Vector3.Zero), v.State);
    }

    [Fact]
    public void State_text_is_culture_independent()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1,5, which shows any use of the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("prevE=1.5 eSum=-0.25", new PidState<float>(1.5f, -0.25f).ToString());
            Assert.Equal("prevE=<1.5, 0, 2> eSum=<0, 0, 0>", new PidState<Vector3>(new Vector3(1.5f, 0, 2), Vector3.Zero).ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Settings_read_from_json_by_field_name_and_copy()
    {
        var s = JsonSerializer.Deserialize<PidSettings>("""{"kp":1.5,"ki":2,"kd":0.25,"eSumDecay":4}""")!;
        Assert.Equal((1.5f, 2f, 0.25f, 4f), (s.kp, s.ki, s.kd, s.eSumDecay));
        // The whole text is compared, so renaming, reordering or adding a serialized member breaks
        // this line.
        Assert.Equal("""{"kp":1.5,"ki":2,"kd":0.25,"eSumDecay":4}""", JsonSerializer.Serialize(s));

        // The copy has its own values; a later change to the source reaches it only through
        // CopyFrom.
        var copy = new PidSettings(s);
        s.kp = 9;
        Assert.Equal(1.5f, copy.kp);
        copy.CopyFrom(s);
        Assert.Equal(9f, copy.kp);
    }
}
