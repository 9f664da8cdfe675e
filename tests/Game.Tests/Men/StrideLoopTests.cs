/*
 * Pins the maths of the stride loop, a capsule-shaped path on which a foot's place is given by a
 * cycle value. CalcPointOnCapsule turns a cycle into y and z, CalcCycle turns the point back into
 * a cycle, and the tests run the two against each other. The remaining tests cover the wrapping of
 * cycles, the speed multipliers that keep the two legs apart and the orientation the body aims
 * for. In the loop's frame y grows downwards and z forwards, so cycle 0 is the lowest point.
 */
namespace Ragsprint.Game.Tests.Men;

public class StrideLoopTests
{
    /// <summary>
    /// ZLength spans the loop from tip to tip with the round ends included: the key points lie at z
    /// = ±0.45, while y stays within R of YCenter.
    /// </summary>
    const float R = 0.1f, ZLength = 0.9f, YCenter = 0.8f;

    public static TheoryData<float, float, float> KeyPoints => new()
    {
        { 0f, R + YCenter, 0f },                 // bottom middle
        { 0.25f, YCenter, -ZLength / 2 },        // rearmost
        { -0.25f, YCenter, ZLength / 2 },        // foremost
        { -0.5f, YCenter - R, 0f },              // top middle
    };

    [Theory]
    [MemberData(nameof(KeyPoints))]
    public void Key_points_of_the_loop(float cycle, float y, float z)
    {
        ManDefault.CalcPointOnCapsule(out float py, out float pz, cycle, R, ZLength, YCenter);
        Assert.Equal(y, py, 5);
        Assert.Equal(z, pz, 5);
    }

    [Theory]
    [MemberData(nameof(KeyPoints))]
    public void Phase_of_a_key_point_comes_back(float cycle, float y, float z)
    {
        // This overload takes y measured from the loop's centre, so YCenter has to be subtracted
        // first.
        float c = ManDefault.CalcCycle(y - YCenter, z, R, ZLength);
        // ±0.5 are the same point of the loop.
        Assert.Equal(0, ManDefault.NormalizeCycle(c - cycle) % 1f, 4);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.17f)]
    [InlineData(0.31f)]
    [InlineData(0.45f)]
    [InlineData(-0.08f)]
    [InlineData(-0.2f)]
    [InlineData(-0.33f)]
    [InlineData(-0.47f)]
    public void Phase_round_trips_all_round_the_loop(float cycle)
    {
        ManDefault.CalcPointOnCapsule(out float y, out float z, cycle, R, ZLength, YCenter);
        // The inputs stay clear of ±0.5, where one point has two cycle values, so the result can
        // be compared directly.
        Assert.Equal(cycle, ManDefault.CalcCycle(y - YCenter, z, R, ZLength), 4);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(90f, 0.3f)]
    [InlineData(180f, 0.3f)]
    [InlineData(-135f, 0.3f)]
    [InlineData(90f, 0.2f)]
    [InlineData(180f, -0.35f)]
    public void Phase_of_a_foot_does_not_depend_on_which_way_the_man_faces(float yaw, float cycle)
    {
        // The rear arc is measured in the hips' own plane, so a man running along x reads his feet as one along z.
        var scenes = new Engine.Scenes.SceneManager();
        var thigh = scenes.Main.CreateNode("Thigh").AddComponent<ManPart>();
        thigh.Physics = new FakeBody();
        // Away from the origin, so the cycle comes out right only if the foot is measured from the
        // thigh.
        thigh.Node.Position = new System.Numerics.Vector3(3, 1, -2);
        var hipsZ = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, 0, 1), Engine.Maths.Quat.AngleAxis(yaw, Engine.Maths.Vec.Up));
        var hipsY = new System.Numerics.Vector3(0, -1, 0);
        ManDefault.CalcPointOnCapsule(out float y, out float z, cycle, R, ZLength, YCenter);
        var foot = scenes.Main.CreateNode("Foot");
        // Builds the foot from the hips' own down and forward directions. At a yaw of 90 the
        // stroke runs along world x, where reading world z would show no stroke at all.
        foot.Position = thigh.Node.Position + hipsY * y + hipsZ * z;
        Assert.Equal(cycle, ManDefault.CalcCycle(thigh, foot, hipsY, hipsZ, R, ZLength, YCenter), 4);
    }

    [Fact]
    public void Foot_moves_backwards_along_the_bottom_as_the_phase_grows()
    {
        ManDefault.CalcPointOnCapsule(out _, out float z0, 0.01f, R, ZLength, YCenter);
        ManDefault.CalcPointOnCapsule(out _, out float z1, 0.05f, R, ZLength, YCenter);
        Assert.True(z1 < z0);
    }

    [Theory]
    [InlineData(-0.7f, 0.3f)]
    [InlineData(0.6f, -0.4f)]
    [InlineData(0.2f, 0.2f)]
    public void NormalizeCycle_wraps_once(float c, float expected) =>
        Assert.Equal(expected, ManDefault.NormalizeCycle(c), 5);

    // g = 1/cycleDelay − 1 = 7 with the default delay.
    [Theory]
    [InlineData(0.05f, true, true, false, -7f, 7f)]   // both down, R just ahead: L waits, R hurries
    [InlineData(-0.05f, true, true, false, 7f, -7f)]
    [InlineData(0.3f, true, true, false, 1f, 1f)]     // far enough apart
    [InlineData(0.3f, true, false, false, 1f, 7f)]    // left planted: right swings fast
    [InlineData(-0.05f, true, false, false, 1f, -7f)]
    [InlineData(0.3f, false, true, false, 7f, 1f)]
    [InlineData(0.05f, false, true, false, -7f, 1f)]
    [InlineData(0.3f, false, false, true, 0f, 0f)]    // in the air, mid stroke: no push
    [InlineData(0.3f, false, false, false, 1f, 1f)]
    [InlineData(0.05f, false, false, false, -7f, 1f)]
    public void Scheduler_keeps_the_legs_apart(float diff, bool landedL, bool landedR, bool midStroke, float mL, float mR)
    {
        // With a delay of 0.125, a gap of 0.05 is too small and 0.3 is enough. A leg that must
        // wait gets -7, one that must hurry gets 7, and 1 is normal speed.
        ManDefault.CalcSpeedMultipliers(diff, 0.125f, landedL, landedR, midStroke, out float l, out float r);
        Assert.Equal(mL, l, 4);
        Assert.Equal(mR, r, 4);
    }

    [Fact]
    public void Dragging_right_turns_the_goal_right()
    {
        var straight = ManDefault.CalcGoalOrientation(new(0, 0, 1), new(1, 0, 0), 15, 0);
        // A negative turn goes towards +x. Turning by 20 degrees gives an x of about 0.33, so the
        // 0.2 limit leaves some room.
        var right = ManDefault.CalcGoalOrientation(new(0, 0, 1), new(1, 0, 0), 15, -20);
        var left = ManDefault.CalcGoalOrientation(new(0, 0, 1), new(1, 0, 0), 15, 20);
        static float X(System.Numerics.Quaternion q) => System.Numerics.Vector3.Transform(new(0, 0, 1), q).X;
        Assert.Equal(0, X(straight), 5);
        Assert.True(X(right) > 0.2f);
        Assert.True(X(left) < -0.2f);
    }

    [Fact]
    public void Lean_tips_the_goal_forward()
    {
        var q = ManDefault.CalcGoalOrientation(new(0, 0, 1), new(1, 0, 0), 15, 0);
        var up = System.Numerics.Vector3.Transform(new(0, 1, 0), q);
        // Tipping up by 15 degrees gives it a z of sin 15° ≈ 0.259, just over the limit.
        Assert.True(up.Z > 0.25f, $"up {up}");
    }
}
