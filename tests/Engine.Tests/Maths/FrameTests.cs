/*
 * Pins down the conventions of the Quat and Vec helpers: which way a positive turn goes, the axes
 * LookRotation builds, the order of Euler angles and the sign of angles between vectors. Rotations
 * are mostly judged by what they do to known directions or by the angle between them, because
 * different quaternions or Euler angles can describe the same turn. Degenerate input, such as
 * opposite directions, a zero vector or the gimbal poles, has its own cases.
 */
using System.Numerics;
using CsCheck;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Engine.Tests.Maths;

public class FrameTests
{
    public static TheoryData<Vector3, float, Vector3, Vector3> Turns => new()
    {
        // axis, degrees, input, expected: a positive turn about +y takes +z towards +x.
        { Vec.Up, 90, Vec.Forward, Vec.Right },
        { Vec.Up, 90, Vec.Right, Vec.Back },
        { Vec.Up, -90, Vec.Forward, Vec.Left },
        { Vec.Right, 90, Vec.Up, Vec.Forward },
        { Vec.Forward, 90, Vec.Right, Vec.Up },
        { Vec.Up, 180, Vec.Forward, Vec.Back },
    };

    [Theory, MemberData(nameof(Turns))]
    public void Positive_turns_follow_the_frame(Vector3 axis, float degrees, Vector3 input, Vector3 expected)
    {
        Approx.Equal(expected, Quat.AngleAxis(degrees, axis).Rotate(input));
    }

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { Vec.Forward, Vec.Up },
        { Vec.Right, Vec.Up },
        { new Vector3(1, 1, 1), Vec.Up },
        { Vec.Back, Vec.Up },
        { new Vector3(0.2f, -3, 1), new Vector3(0, 1, 1) },
    };

    [Theory, MemberData(nameof(Looks))]
    public void LookRotation_builds_the_documented_basis(Vector3 forward, Vector3 up)
    {
        var q = Quat.LookRotation(forward, up);
        var f = Vector3.Normalize(forward);
        // The cross product of up and forward gives right, and that of forward and right gives an
        // up at right angles to both. The up passed in may therefore be tilted, as in the last
        // case.
        var x = Vector3.Normalize(Vector3.Cross(up, f));
        var y = Vector3.Cross(f, x);
        Approx.Equal(f, q.Rotate(Vec.Forward));
        Approx.Equal(x, q.Rotate(Vec.Right));
        Approx.Equal(y, q.Rotate(Vec.Up));
    }

    [Fact]
    public void LookRotation_along_x_is_a_quarter_turn_about_y()
    {
        Approx.SameRotation(Quat.AngleAxis(90, Vec.Up), Quat.LookRotation(Vec.Right, Vec.Up));
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 0)]
    public void LookRotation_with_forward_along_up_or_zero_is_still_a_rotation(float x, float y, float z)
    {
        // When forward is zero or parallel to up, their cross product is zero and the basis above
        // cannot be built. The result must still be a finite unit quaternion.
        var q = Quat.LookRotation(new Vector3(x, y, z), Vec.Up);
        Assert.True(q.IsFinite());
        Assert.Equal(1f, q.Length(), 4);
        // A zero forward names no direction, so only the two vertical cases can check where
        // forward ends up.
        if (x != 0 || y != 0 || z != 0) Approx.Equal(Vector3.Normalize(new Vector3(x, y, z)), q.Rotate(Vec.Forward));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var (x, y, z) = (30f, 50f, 70f);
        // In a quaternion product the rightmost factor acts first, so this reads z, then x, then
        // y.
        var expected = Quat.AngleAxis(y, Vec.Up) * Quat.AngleAxis(x, Vec.Right) * Quat.AngleAxis(z, Vec.Forward);
        Approx.SameRotation(expected, Quat.Euler(x, y, z));
        // Order matters: applying z last gives a different rotation.
        var wrong = Quat.AngleAxis(z, Vec.Forward) * Quat.AngleAxis(x, Vec.Right) * Quat.AngleAxis(y, Vec.Up);
        Assert.True(Quat.Angle(expected, wrong) > 1f);
    }

    [Fact]
    public void ToEuler_round_trips_any_rotation()
    {
        Gen.Float[-720f, 720f].Select(Gen.Float[-720f, 720f], Gen.Float[-720f, 720f]).Sample(t =>
        {
            var q = Quat.Euler(t.Item1, t.Item2, t.Item3);
            var e = Quat.ToEuler(q);
            Assert.InRange(e.X, 0f, 360f);
            // The angles themselves are not compared, since many triples describe one rotation;
            // converting back must only give the same turn.
            Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{t} -> {e}");
        });
    }

    /// <summary>
    /// With x at 90 or -90 degrees, y and z turn about the same line, so they cannot be told apart.
    /// Rows just off the pole check the passage between the two situations.
    /// </summary>
    [Theory]
    [InlineData(90, 10, 0)]
    [InlineData(-90, 33, 0)]
    [InlineData(90, 0, 45)]
    [InlineData(-89.99995f, 413.83112f, 455.14655f)]
    [InlineData(89.9f, 200f, -30f)]
    public void ToEuler_handles_the_gimbal_poles(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        Assert.True(Quat.Angle(q, Quat.Euler(Quat.ToEuler(q))) < 0.1f);
    }

    /// <summary>
    /// Three of the pairs are exact opposites. Their cross product is zero and many axes would do,
    /// so a turn axis has to be chosen some other way.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vec.Forward, Vec.Right },
        { Vec.Up, new Vector3(1, 2, 3) },
        { Vec.Forward, Vec.Back },
        { Vec.Right, Vec.Left },
        { Vec.Up, Vec.Down },
        { new Vector3(1, 1, 0), new Vector3(2, 2, 0) },
    };

    [Theory, MemberData(nameof(FromTo))]
    public void FromToRotation_maps_one_direction_onto_the_other(Vector3 from, Vector3 to)
    {
        var q = Quat.FromToRotation(from, to);
        Approx.Equal(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)));
        // The turn must also be the shortest one, with no extra twist about the target; for
        // opposite directions that is 180 degrees.
        Assert.Equal(Vec.Angle(from, to), Quat.Angle(Quaternion.Identity, q), 2);
    }

    /// <summary>
    /// Turning +x to +y about +z is +90, and turning it to -y is -90. Equal and opposite directions
    /// give 0 and 180.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1, 90)]
    [InlineData(1, 0, 0, 0, -1, 0, 0, 0, 1, -90)]
    [InlineData(1, 0, 0, 1, 0, 0, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, -1, 0, 0, 0, 1, 0, 180)]
    public void SignedAngle_takes_its_sign_from_the_axis(float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        Assert.Equal(expected, Vec.SignedAngle(new(fx, fy, fz), new(tx, ty, tz), new(ax, ay, az)), 3);
    }

    [Fact]
    public void Normalising_a_tiny_vector_gives_zero()
    {
        // A length of 1e-6 counts as zero, while 2e-5 is still scaled up to a unit vector, so the
        // cut-off lies between them.
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0, 0).Normalized());
        Approx.Equal(Vec.Right, new Vector3(2e-5f, 0, 0).Normalized());
    }

    [Fact]
    public void ToAngleAxis_recovers_the_turn()
    {
        // The axis goes in with length 2 and must come back with length 1, and its length must not
        // affect the 120 degrees.
        Quat.ToAngleAxis(Quat.AngleAxis(120, new Vector3(0, 0, 2)), out var deg, out var axis);
        Assert.Equal(120f, deg, 3);
        Approx.Equal(Vec.Forward, axis);
    }
}
