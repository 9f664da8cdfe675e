/*
 * Checks the rotation PID controller, whose error is a rotation vector: the axis scaled by the
 * angle in radians, pointing from the current orientation to the target. Most tests leave a single
 * gain non-zero, so the output of Update shows one term alone. No physics world is involved;
 * orientations are passed in directly.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Game.Tests.Pid;

public class PidControllerRotationTests
{
    /// <summary>
    /// Past 180° the error turns the other way: 270° becomes -90°, and 181° becomes -179° where
    /// 179° stays positive. The last row has an axis that is not unit length, yet the error's
    /// length is still π/3, about 0.74 each on x and y.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> Rotations => new()
    {
        // a rotation of the target by `degrees` about `axis` from the identity → expected error
        { 270f, Vec.Up, new Vector3(0, -MathF.PI / 2, 0) },
        { 90f, Vec.Up, new Vector3(0, MathF.PI / 2, 0) },
        { -90f, Vec.Right, new Vector3(-MathF.PI / 2, 0, 0) },
        { 179f, Vec.Forward, new Vector3(0, 0, 179f * MathF.PI / 180f) },
        { 181f, Vec.Forward, new Vector3(0, 0, -179f * MathF.PI / 180f) },
        { 60f, new Vector3(1, 1, 0), Vector3.Normalize(new Vector3(1, 1, 0)) * (MathF.PI / 3) },
    };

    [Theory, MemberData(nameof(Rotations))]
    public void Error_is_the_shorter_rotation_vector(float degrees, Vector3 axis, Vector3 expected)
    {
        // With a proportional gain of 1 and the others 0, the output equals the error itself.
        var pid = new PidControllerRotation(new PidSettings(1, 0, 0, 0));
        Vector3 u = pid.Update(Quaternion.Identity, Quat.AngleAxis(degrees, axis), 0.02f);
        Assert.Equal(expected.X, u.X, 2e-6f);
        Assert.Equal(expected.Y, u.Y, 2e-6f);
        Assert.Equal(expected.Z, u.Z, 2e-6f);
    }

    [Fact]
    public void Equal_orientations_give_zero_error()
    {
        Assert.Equal(Vector3.Zero, PidControllerRotation.CalcError(Quaternion.Identity, Quaternion.Identity, Quaternion.Identity));
        // q·q⁻¹ is the identity only to rounding, and arccos near 1 magnifies that to well under 0.1°.
        var q = Quat.Euler(10, 20, 30);
        Assert.True(PidControllerRotation.CalcError(q, q, Quaternion.Identity).Length() < 1e-3f);
    }

    [Fact]
    public void The_target_is_the_reference_times_the_rest_orientation()
    {
        var rest = Quat.Euler(0, 35, 0);
        var r = Quat.Euler(15, 0, 5);
        var pid = new PidControllerRotation(new PidSettings(2, 0, 0, 0), rest);
        Vector3 atTarget = pid.Update(r * rest, r, 0.02f);
        Assert.True(atTarget.Length() < 1e-3f, $"{atTarget}");

        // 20° short of the target about world y: the torque turns it on about +y.
        var x = Quat.AngleAxis(-20f, Vec.Up) * r * rest;
        // The -20° turn is multiplied on the left, so it is about the world's y axis whatever r
        // and rest are. The gain of 2 gives 2 × 0.349, about 0.698.
        Vector3 u = pid.Update(x, r, 0.02f);
        Assert.Equal(0f, u.X, 1e-4f);
        Assert.Equal(2f * 20f * MathF.PI / 180f, u.Y, 1e-4f);
        Assert.Equal(0f, u.Z, 1e-4f);
    }

    [Fact]
    public void Rotation_controller_uses_the_shared_rule_and_reset()
    {
        // Only the gain on the error's change is set. The first update has no earlier error to
        // compare with, and the second sees the same error, so both give zero.
        var pid = new PidControllerRotation(new PidSettings(0, 0, 1, 0));
        var r = Quat.AngleAxis(90f, Vec.Up);
        Assert.Equal(Vector3.Zero, pid.Update(Quaternion.Identity, r, 0.5f));
        Assert.Equal(Vector3.Zero, pid.Update(Quaternion.Identity, r, 0.5f));
        pid.Reset();
        pid.Restore(new PidState<Vector3>(Vector3.Zero, Vector3.One));
        Assert.Equal(Vector3.One, pid.ErrorSum);
        Assert.Equal(Vector3.Zero, pid.Update(Quaternion.Identity, r, 0.5f)); // restored, but not started
    }
}
