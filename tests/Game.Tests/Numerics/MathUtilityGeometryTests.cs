/*
 * Covers the geometric helpers of MathUtility: sphere visibility, closest approach of a thrown
 * body to a moving one, walking along a parabola, and the side of an edge. Most cases are tables
 * with results that can be worked by hand. The closest-approach solver is also run on random
 * throws and compared with a dense time scan, using CalcProjectileSqDistance as the reference. The
 * visibility tests go from camera-local points to a scene node and then to a Camera component.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Numerics;

public class MathUtilityGeometryTests
{
    // Camera: 90° vertical field of view, aspect 2, clip planes 1 … 100, looking along +z from the origin.
    public static TheoryData<Vector3, float, bool> VisibilityCases => new()
    {
        { new Vector3(0, 0, 10), 0.5f, true },
        { new Vector3(0, 0, 0.4f), 0.5f, false },   // in front of near − radius
        { new Vector3(0, 0, 0.6f), 0.5f, true },
        { new Vector3(0, 0, 100.4f), 0.5f, true },
        { new Vector3(0, 0, 100.6f), 0.5f, false }, // beyond far + radius
        { new Vector3(0, 0, -10), 0.5f, false },
        { new Vector3(0, 10.4f, 10), 0.5f, true },  // top edge at y = z
        { new Vector3(0, 10.6f, 10), 0.5f, false },
        { new Vector3(0, -10.6f, 10), 0.5f, false },
        { new Vector3(20.4f, 0, 10), 0.5f, true },  // side edge at x = 2z
        { new Vector3(-20.6f, 0, 10), 0.5f, false },
        { new Vector3(20.6f, 0, 10), 0.5f, false },
    };

    /// <summary>
    /// The radius widens the limits along the axes. At z = 10 the top limit is 10 + 0.5, so y =
    /// 10.4 passes and 10.6 fails; sideways it is 20 + 0.5. In depth the range runs from 1 − 0.5 to
    /// 100 + 0.5.
    /// </summary>
    [Theory, MemberData(nameof(VisibilityCases))]
    public void Visible_tests_a_sphere_against_the_frustum(Vector3 local, float radius, bool expected) =>
        Assert.Equal(expected, MathUtility.Visible(local, 90f, 2f, 1f, 100f, radius));

    [Fact]
    public void Visible_takes_the_centre_into_the_camera_frame()
    {
        var scenes = new SceneManager();
        var camera = scenes.CreateNode("camera");
        camera.Position = new Vector3(5, 0, 0);
        camera.Rotation = Quat.AngleAxis(90f, Vec.Up); // now looking along +x
        Assert.True(MathUtility.Visible(camera, 60f, 1f, 0.3f, 50f, new Vector3(15, 0, 0), 0.1f));
        // This point is 10 units to the camera's side and has no depth in its frame, though it
        // would lie straight ahead without the rotation.
        Assert.False(MathUtility.Visible(camera, 60f, 1f, 0.3f, 50f, new Vector3(5, 0, 10), 0.1f));

        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 60f;
        lens.Aspect = 1f;
        lens.FarClipPlane = 50f;
        Assert.True(MathUtility.Visible(lens, new Vector3(15, 0, 0), 0.1f));
        // The point is 55 units ahead of the camera at x = 5, beyond the far plane at 50 plus the
        // radius.
        Assert.False(MathUtility.Visible(lens, new Vector3(60, 0, 0), 0.1f));
    }

    /// <summary>
    /// In the first case the gap is (10 − t, 1), so the squared distance is lowest at t = 10, with
    /// 1 left over. In the last it is (−10 − t, 1), lowest at t = −10, so time 0 gives 100 + 1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, float, float> ClosestApproaches => new()
    {
        // p0, v0, a0, p1, v1 → t, squared distance
        { Vector3.Zero, Vector3.UnitX, Vector3.Zero, new Vector3(10, 1, 0), Vector3.Zero, 10f, 1f },
        // equal velocities, no acceleration: no root, the distance now
        { Vector3.Zero, Vector3.UnitX, Vector3.Zero, new Vector3(3, 4, 0), Vector3.UnitX, 0f, 25f },
        // receding: the stationary point lies in the past, so the answer is now
        { Vector3.Zero, Vector3.UnitX, Vector3.Zero, new Vector3(-10, 1, 0), Vector3.Zero, 0f, 101f },
    };

    [Theory, MemberData(nameof(ClosestApproaches))]
    public void CalcClosestProjectileSqDistance_examples(Vector3 p0, Vector3 v0, Vector3 a0, Vector3 p1, Vector3 v1, float t, float sq)
    {
        float result = MathUtility.CalcClosestProjectileSqDistance(out float tOut, p0, v0, a0, p1, v1);
        Assert.Equal(t, tOut, 1e-4f);
        Assert.Equal(sq, result, 1e-3f);
    }

    /// <summary>
    /// With gravity the squared distance is a quartic in t and its slope a cubic, so there can be
    /// several stationary times. The scan shows whether the best of them, or t = 0, was chosen.
    /// </summary>
    [Fact]
    public void CalcClosestProjectileSqDistance_finds_the_smallest_future_distance()
    {
        // Thrown balls under gravity against a moving target; compare with a fine scan over t >= 0.
        var rng = new Random(11);
        var g = new Vector3(0, -9.81f, 0);
        for (int n = 0; n < 300; n++)
        {
            Vector3 p0 = R(rng, 5), v0 = R(rng, 15), p1 = R(rng, 30), v1 = R(rng, 5);
            float result = MathUtility.CalcClosestProjectileSqDistance(out float t, p0, v0, g, p1, v1);
            Assert.True(t >= 0f, $"case {n}: t = {t}");
            // The distance must belong to the time returned with it. The tolerance grows with the
            // result, because large squared distances carry larger float errors.
            Assert.Equal(MathUtility.CalcProjectileSqDistance(p0, v0, g, p1, v1, t), result, Math.Max(1e-3f, result * 1e-5f));
            float scan = float.MaxValue;
            // Steps of 0.0005 up to t = 20. The comparison below is one-sided, since the true
            // minimum may fall between steps or after the scan ends.
            for (int i = 0; i <= 40000; i++)
                scan = MathF.Min(scan, MathUtility.CalcProjectileSqDistance(p0, v0, g, p1, v1, i * 0.0005f));
            Assert.True(result <= scan * 1.001f + 1e-2f, $"case {n}: {result} at t = {t}, scan found {scan}");
        }
    }

    static Vector3 R(Random rng, float s) =>
        new((float)(rng.NextDouble() * 2 - 1) * s, (float)(rng.NextDouble() * 2 - 1) * s, (float)(rng.NextDouble() * 2 - 1) * s);

    [Fact]
    public void CalcProjectileSqDistance_follows_both_bodies()
    {
        var p0 = new Vector3(0, 10, 0);
        var v0 = new Vector3(2, 0, 0);
        // Acceleration enters with a factor of one half: the height at t = 2 is 10 − ½·2·2² = 6.
        // Without the half it would be 2 and the result 9.
        var a0 = new Vector3(0, -2, 0);
        var p1 = new Vector3(1, 0, 0);
        var v1 = new Vector3(0, 1, 0);
        // at t = 2: body 0 at (4, 6, 0), body 1 at (1, 2, 0)
        Assert.Equal(25f, MathUtility.CalcProjectileSqDistance(p0, v0, a0, p1, v1, 2f), 1e-4f);
    }

    /// <summary>
    /// With a2 = 0 the curve is the x axis, so x equals the distance. On the parabola a distance of
    /// 1.4789 reaches only x = 1, and the sign of d picks the direction.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f, 0.1f, -5f)]
    [InlineData(0f, 5f, 0.1f, 5f)]
    [InlineData(0f, 0f, 0.1f, 0f)]
    [InlineData(1f, 1.4789429f, 0.002f, 1f)] // arc length of y = x² from 0 to 1
    [InlineData(1f, -1.4789429f, 0.002f, -1f)]
    public void CalcPointXOnQuadArc_walks_the_arc(float a2, float d, float dx, float expected) =>
        Assert.Equal(expected, MathUtility.CalcPointXOnQuadArc(a2, d, dx), 1e-3f);

    /// <summary>
    /// A distance of 200 in steps of 0.1 needs about 2000 steps and throws, while 5 needs about 50
    /// and succeeds. Infinite or NaN input could never arrive, so the cap turns an endless loop
    /// into an exception.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 0.1f)]
    [InlineData(1f, 5f, 1e-6f)]
    [InlineData(0f, float.NaN, 0.1f)]
    [InlineData(0f, float.PositiveInfinity, 0.1f)]
    [InlineData(0f, 1f, float.NaN)]
    public void CalcPointXOnQuadArc_gives_up_after_its_step_cap(float a2, float d, float dx)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => MathUtility.CalcPointXOnQuadArc(a2, d, dx));
        Assert.Equal("Infinite Loop", ex.Message);
    }

    /// <summary>
    /// Z × X = Y, so the inner side of this edge is y ≥ 0. Points on the line count as in front,
    /// and x = 3 or −2 shows that the edge is treated as an unbounded line.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, true)]
    [InlineData(0.5f, -1f, false)]
    [InlineData(3f, 0f, true)]
    [InlineData(-2f, 0.001f, true)]
    [InlineData(-2f, -0.001f, false)]
    public void IsInFrontOfEdge_is_true_on_the_inner_side_of_a_counter_clockwise_face(float x, float y, bool expected) =>
        Assert.Equal(expected, MathUtility.IsInFrontOfEdge(new Vector3(x, y, 0), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ));
}
