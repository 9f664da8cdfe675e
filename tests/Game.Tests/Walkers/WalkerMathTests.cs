using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Game.Tests.Walkers;

public class WalkerMathTests
{
    [Theory]
    [InlineData(30, 0)]   // a tie goes to the earlier entry
    [InlineData(31, 1)]
    [InlineData(-5, 0)]
    [InlineData(90, 1)]
    public void The_entry_nearest_the_lean_is_chosen(float lean, int expected)
    {
        var list = new[] { new Walker.Settings { hipsAngle = 20 }, new Walker.Settings { hipsAngle = 40 } };
        Assert.Equal(expected, Walker.FindSettingsIndex(list, lean));
        Assert.Equal(-1, Walker.FindSettingsIndex([], lean));
    }

    [Theory]
    [InlineData(false, 5f, 5f, 0f, false)]  // equal scores, no threshold: the pivot stays
    [InlineData(true, 5f, 5f, 0f, true)]
    [InlineData(false, 5f, 7f, 1f, true)]   // the right foot is worse by more than the threshold
    [InlineData(false, 5f, 7f, 3f, false)]
    [InlineData(true, 9f, 5f, 3f, false)]
    public void The_pivot_switches_only_past_the_threshold(bool prevLeft, float scoreL, float scoreR, float threshold, bool left) =>
        Assert.Equal(left, WalkerBase.PivotIsLeft(prevLeft, scoreL, scoreR, threshold));

    [Fact]
    public void The_second_walkers_threshold_starts_high_and_turns_negative_after_about_058_seconds()
    {
        var s = new Walker2.Settings();
        Assert.Equal(99900, WalkerBase.CalcPivotThreshold(0, s.pivotSwitchA, s.pivotSwitchB, s.pivotSwitchC, s.pivotSwitchD), 1);
        float t0 = MathF.Log(1000) / 12;
        Assert.True(WalkerBase.CalcPivotThreshold(t0 - 0.01f, s.pivotSwitchA, s.pivotSwitchB, s.pivotSwitchC, s.pivotSwitchD) > 0);
        Assert.True(WalkerBase.CalcPivotThreshold(t0 + 0.01f, s.pivotSwitchA, s.pivotSwitchB, s.pivotSwitchC, s.pivotSwitchD) < 0);
        Assert.True(WalkerBase.CalcPivotThreshold(1, s.pivotSwitchA, s.pivotSwitchB, s.pivotSwitchC, s.pivotSwitchD) < -5000);
    }

    [Fact]
    public void A_foot_one_step_short_of_its_pivot_and_moving_with_it_scores_zero()
    {
        const float dt = 1f / 240;
        var w = new Vector3(0, 0, 3);
        Assert.Equal(0, WalkerBase.CalcPivotScore(w * dt, Vector3.Zero, w, w, dt), 1);
        Assert.True(WalkerBase.CalcPivotScore(w * dt + new Vector3(0, 0, 0.1f), Vector3.Zero, w, w, dt) > 1000);
    }

    public static TheoryData<Vector3, float, float> LegCases => new()
    {
        { new Vector3(0, -1, 0), 0, 0 },                                     // straight down, fully stretched
        { new Vector3(0, -MathF.Sqrt(0.5f), 0), -MathF.PI / 4, MathF.PI / 2 }, // knee at a right angle, thigh forward
        { new Vector3(0, -0.5f, 0.5f), -MathF.PI / 2, MathF.PI / 2 },        // foot ahead: the hip swings further forward
        { new Vector3(0, -0.5f, -0.5f), 0, MathF.PI / 2 },                   // foot behind: the thigh hangs, the shin points back
    };

    /// <summary>Legs of 0.5 + 0.5 from the origin, hips upright: negative hip angles swing forward, positive knees bend back.</summary>
    [Theory]
    [MemberData(nameof(LegCases))]
    public void Two_link_angles(Vector3 goal, float upper, float lower)
    {
        WalkerBase.CalcLegAngles(out float u, out float l, Quaternion.Identity, Vector3.Zero, true, goal, 0.5f, 0.5f);
        Assert.Equal(upper, u, 3);
        Assert.Equal(lower, l, 3);
        WalkerBase.CalcLegAngles(out float um, out float lm, Quaternion.Identity, Vector3.Zero, false, goal, 0.5f, 0.5f);
        Assert.Equal(-lower, lm, 3);
        Assert.True(float.IsFinite(um));
    }

    [Fact]
    public void A_goal_at_the_hip_folds_the_knee_without_NaN()
    {
        WalkerBase.CalcLegAngles(out float u, out float l, Quaternion.Identity, Vector3.Zero, true, Vector3.Zero, 0.5f, 0.5f);
        Assert.True(float.IsFinite(u), $"hip {u}");
        Assert.Equal(MathF.PI, l, 3);
    }

    [Theory]
    [InlineData(4, 2, 4)]      // faster than the push's speed: the speed itself
    [InlineData(1, 2, 2)]
    [InlineData(-1, 2, 1)]     // moving against the lean: both count
    [InlineData(-1, -2, -2)]   // backwards with a backward lean: the more negative
    [InlineData(0, 2, 0)]      // at rest leaning forward: nothing to compare yet
    [InlineData(0, 0, 0)]
    public void The_push_compares_with_the_right_speed(float r, float p, float v) =>
        Assert.Equal(v, Walker2.CalcPushDenominator(r, p), 5);

    /// <summary>At rest the denominator is 0; the ratio once came out as 0/0 = NaN.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(3, 4, 0.75f)]
    [InlineData(-3, 4, 0)]
    [InlineData(5, 5, 1)]
    public void The_speed_ratio_is_finite_when_the_push_speed_is_zero(float r, float v, float ratio) =>
        Assert.Equal(ratio, Walker2.CalcSpeedRatio(r, v), 5);

    [Fact]
    public void Leaning_forward_puts_the_swing_foot_ahead_and_lifted_and_the_pivot_foot_below()
    {
        var s = new Walker.Settings();
        var lean = Quat.AngleAxis(20, Vec.Right);
        var up = lean.Rotate(Vec.Up);
        var m = lean.Rotate(Vec.Forward);
        m = new Vector3(m.X, 0, m.Z).Normalized();
        var originL = new Vector3(-0.1f, 1, 0);
        var originR = new Vector3(0.1f, 1, 0);
        Walker.CalcFootGoals(s, true, originL, originR, up, m, 0.8f, 3, Vector3.Zero, out var goalL, out var goalR);
        Assert.Equal(originL - up * 0.8f, goalL);
        Assert.True(goalR.Z > originR.Z, $"swing goal {goalR}");
        Assert.True(goalR.Y > goalL.Y, $"swing goal {goalR} is not above the pivot goal {goalL}");
    }

    /// <summary>The pivot leg of the second walker turns back about the hips' side axis as its rotation grows.</summary>
    [Fact]
    public void The_second_walkers_pivot_goal_swings_back_with_its_rotation()
    {
        var s = new Walker2.Settings();
        var origin = new Vector3(0.1f, 1, 0);
        Walker2.CalcFootGoals(s, false, -origin, origin, Vec.Up, Vec.Forward, Vec.Right, 0.8f, 0, 0, out _, out var still);
        Walker2.CalcFootGoals(s, false, -origin, origin, Vec.Up, Vec.Forward, Vec.Right, 0.8f, 0, 0.3f, out _, out var turned);
        Assert.Equal(origin - Vec.Up * 0.8f, still);
        Assert.True(turned.Z < -0.2f, $"pivot goal {turned}");
        Assert.Equal(0.8f, Vector3.Distance(origin, turned), 4);
    }

    /// <summary>The lift rises from footUpMin at rest to footUpMax at speed (the formula's reading).</summary>
    [Fact]
    public void The_second_walkers_swing_foot_lifts_more_at_speed()
    {
        var s = new Walker2.Settings { footUpMin = 0.3f, footUpMax = 0.8f };
        var origin = new Vector3(0.1f, 1, 0);
        Walker2.CalcFootGoals(s, true, -origin, origin, Vec.Up, Vec.Forward, Vec.Right, 1, 0, 0, out _, out var rest);
        Walker2.CalcFootGoals(s, true, -origin, origin, Vec.Up, Vec.Forward, Vec.Right, 1, 50, 0, out _, out var fast);
        Assert.Equal(origin.Y - 0.7f, rest.Y, 4);
        Assert.Equal(origin.Y - 0.2f, fast.Y, 4);
    }

    [Fact]
    public void A_zero_blend_floor_gives_a_zero_blend_factor_at_nominal_height()
    {
        var s = new Walker.Settings { footPidLerp = 0 };
        Assert.Equal(0, Walker.CalcBlendFactor(s, 0.8f, 0.86f));
        var d = new Walker.Settings();
        float nominal = d.defaultHeightRatio * MathF.Cos(d.hipsAngle * MathF.PI / 180) * 0.86f;
        Assert.Equal(d.footPidLerp, Walker.CalcBlendFactor(d, nominal, 0.86f), 4);
        Assert.Equal(1, Walker.CalcBlendFactor(d, 0, 0.86f), 4);
    }
}
