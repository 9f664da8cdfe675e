/*
 * Checks the formulas of the pivot men and the forces of their wheels. PivotGaitTests calls static
 * functions with plain numbers, many of them chosen so that a range, length or normal component is
 * zero and a plain division would give NaN. TyreTests hangs a Tyre on a leg with a fake body and
 * looks at its spin and at the force it passes on. Drive handles the contact with the ground,
 * while ManualFixedUpdate handles drive, drag and angle.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

/// <summary>The pivot men's own arithmetic: lean factor, lamp, finger, pivot choice, the point below the mass centre.</summary>
public class PivotGaitTests
{
    /// <summary>
    /// The factor is a ratio of sines and not of angles: sin 7.5° / sin 15° = 0.1305 / 0.2588 =
    /// 0.5043. In floats sin 180° is tiny but not exactly 0, so the last row also needs a near-zero
    /// divisor to count as no range.
    /// </summary>
    [Theory]
    [InlineData(15f, 15f, 1f)]      // full lean: the asset's gains
    [InlineData(0f, 15f, 0f)]       // no lean: no drive
    [InlineData(7.5f, 15f, 0.5043f)]
    [InlineData(0f, 0f, 0f)]        // no lean range: no drive, not NaN
    [InlineData(10f, 180f, 0f)]     // a largest lean whose sine vanishes likewise
    public void The_lean_factor_is_one_at_full_lean_and_finite_without_a_range(float leanDeg, float maxDeg, float expected)
    {
        float w = ManPivotCtrl.CalcLeanFactor(leanDeg * ManPivotCtrl.Deg2Rad, maxDeg);
        Assert.True(float.IsFinite(w));
        Assert.Equal(expected, w, 3);
    }

    static readonly ColorF Dim = new(1, 0.7f, 0, 1), Full = new(0.2f, 1, 0.4f, 1);

    /// <summary>
    /// The fill is the share of the range from base to largest lean, held between 0 and 1: 14.99 /
    /// 15 = 0.9993. The colour does not blend; a nearly full lamp still shows the dim one.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(7.5f, 0.5f, false)]
    [InlineData(14.99f, 0.9993f, false)]
    [InlineData(15f, 1f, true)]
    [InlineData(40f, 1f, true)]
    public void The_lamp_fills_with_the_lean_and_shows_its_full_colour_only_at_the_largest(float lean, float fill, bool full)
    {
        ManDefaultCtrl11.CalcLamp(lean, 0, 15, Dim, Full, out float d, out var shown);
        Assert.Equal(fill, d, 3);
        Assert.Equal(full ? Full : Dim, shown);
    }

    [Fact]
    public void A_lamp_without_a_lean_range_stays_empty()
    {
        // Lean, base and largest lean are equal, so the share would be 0 / 0. The colour is left
        // unchecked.
        ManDefaultCtrl11.CalcLamp(10, 10, 10, Dim, Full, out float d, out _);
        Assert.Equal(0, d);
    }

    [Fact]
    public void Through_tangents_a_huge_drag_leans_just_under_ninety_and_steers_within_ninety()
    {
        var s = new ManDefaultCtrl11.Settings { tangentTiltControl = true };
        // An arctangent approaches 90 degrees without passing it, which keeps a huge drag within
        // bounds. A drag to the right gives a negative steering angle.
        ManDefaultCtrl11.ReadFinger(s, 1e4f, 1e4f, out float lean, out float steer);
        Assert.InRange(lean, 89f, 90f);
        Assert.InRange(steer, -90f, -89f);
        ManDefaultCtrl11.ReadFinger(s, 0, 0, out lean, out steer);
        // Without a drag the lean is the configured base tilt and not zero.
        Assert.Equal(s.baseTiltXAngle, lean, 4);
        Assert.Equal(0, steer);
    }

    /// <summary>
    /// Depth over length tells how upright a leg is. In the first row the left has 1 and the right
    /// 0.5 / 1.03 = 0.49, a lead of 0.51 that beats 0.3. In the two level rows the gap is about
    /// 0.0015, so the earlier pivot decides.
    /// </summary>
    [Theory]
    // Left foot straight below its hip, right one far ahead: left leads by more than the threshold.
    [InlineData(false, 0.9f, 0f, 0.5f, 0.9f, 0.3f, true)]
    // Nearly level legs stay with the pivot they had.
    [InlineData(false, 0.9f, 0.05f, 0.9f, 0f, 0.3f, false)]
    [InlineData(true, 0.9f, 0.05f, 0.9f, 0f, 0.3f, true)]
    // Right clearly more vertical.
    [InlineData(true, 0.3f, 0.6f, 0.9f, 0f, 0.3f, false)]
    public void The_pivot_switches_only_past_the_hysteresis(bool wasL, float yL, float zL, float yR, float zR, float threshold, bool isL) =>
        Assert.Equal(isL, ManDefaultCtrl11.ChoosePivot(wasL, yL, zL, 0, yR, zR, 0, threshold));

    /// <summary>
    /// The right foot has no length at all, which as a plain ratio is NaN. Comparisons with NaN are
    /// false and would leave the pivot on the right, so expecting the left shows that the case is
    /// handled.
    /// </summary>
    [Fact]
    public void A_foot_level_with_the_hip_under_the_mass_centre_does_not_poison_the_choice() =>
        Assert.True(ManDefaultCtrl11.ChoosePivot(false, 0.9f, 0, 0, 0, 0, 0, 0.3f));

    [Fact]
    public void The_point_below_the_mass_centre_lies_on_the_plane_of_the_lower_foot()
    {
        var n = Vector3.Normalize(new Vector3(0, 1, 0.2f));
        var pL = new Vector3(0, 0, 0);
        var pR = new Vector3(0, 0.3f, 0.5f);
        var m = new Vector3(0.1f, 1, 0.3f);
        Assert.True(ManDefaultCtrl25.CalcPointBelow(n, pL, pR, m, out var q));
        Assert.Equal(m.X, q.X);
        Assert.Equal(m.Z, q.Z);
        // The left foot is the lower one along n, with a dot product of 0. The point keeps the
        // mass centre's x and z, so its height must be -0.2 · 0.3 = -0.06.
        Assert.Equal(Vector3.Dot(pL, n), Vector3.Dot(q, n), 4);
    }

    [Theory]
    [InlineData(1, 0, 0)]   // a wall's normal
    [InlineData(0, 0, 0)]   // no contact at all
    public void Without_an_upward_normal_there_is_no_point_below(float x, float y, float z)
    {
        // The height is found by dividing by the normal's y, which is 0 in both rows. The method
        // reports failure and still has to leave a finite point in q.
        Assert.False(ManDefaultCtrl25.CalcPointBelow(new Vector3(x, y, z), Vector3.Zero, Vector3.One, new Vector3(0, 1, 0), out var q));
        Assert.True(q.IsFinite());
    }

    /// <summary>
    /// Tension, acceleration and the lean's share of its range are multiplied: 0.5 · 2 · 22.5/45 =
    /// 0.5. The share is linear here, unlike the sines of the lean factor.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f, 1f)]    // full lean and tension: +1 rad/s² on the right wheel
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 2f, 22.5f, 0.5f)]
    public void The_wheels_spin_up_with_tension_and_lean(float tension, float accel, float lean, float expected) =>
        Assert.Equal(expected, ManDefaultCtrl25.CalcWheelAccel(tension, accel, lean, 0, 45), 4);

    [Fact]
    public void A_man_with_no_lean_range_does_not_spin_his_wheels() =>
        Assert.Equal(0, ManDefaultCtrl25.CalcWheelAccel(1, 1, 10, 10, 10));

    [Fact]
    public void The_hands_reach_their_full_lean_place_at_the_largest_lean()
    {
        var atBase = new Vector3(0.5f, -0.1f, 0.2f);
        var atMax = new Vector3(0.4f, 0.7f, 0.1f);
        // The arguments are lean, base lean and largest lean, then the two places. Both ends must
        // be met exactly, and with base and largest equal the base place is used.
        Assert.Equal(atMax, ManCtrlBase.CalcForearmOffset(45, 18, 45, atBase, atMax));
        Assert.Equal(atBase, ManCtrlBase.CalcForearmOffset(18, 18, 45, atBase, atMax));
        Assert.Equal(atBase, ManCtrlBase.CalcForearmOffset(30, 45, 45, atBase, atMax));
    }
}

/// <summary>A wheel on a leg that only records the forces it is given.</summary>
public class TyreTests
{
    const float Dt = 0.01f;

    /// <summary>A right wheel (axle along +x) of radius 0.1 at the origin on a leg moving at <paramref name="legVelocity"/>.</summary>
    static (Tyre tyre, ManPart leg, FakeBody body) Rig(Vector3 legVelocity)
    {
        var scenes = new SceneManager();
        var legNode = scenes.Main.CreateNode("LowerLeg");
        var leg = legNode.AddComponent<ManPart>();
        var body = new FakeBody { Velocity = legVelocity };
        leg.Physics = body;
        // Turning by -90 degrees about z takes the wheel's up axis to +x. That axis is the axle,
        // so a positive spin rolls the wheel forward along +z.
        var wheelNode = new Node("Tyre", legNode) { LocalRotation = Quat.Euler(0, 0, -90) };
        // The spin turns this child node, so the wheel node keeps the direction of the axle while
        // the wheel rotates.
        var spin = new Node("Rotation", wheelNode);
        var tyre = wheelNode.AddComponent<Tyre>();
        tyre.radius = 0.1f;
        tyre.friction = 10;
        tyre.rotationRoot = spin;
        return (tyre, leg, body);
    }

    [Fact]
    public void The_axle_of_a_right_wheel_points_right() =>
        Assert.Equal(1, Rig(Vector3.Zero).tyre.Node.Up.X, 4);

    [Fact]
    public void Undriven_it_keeps_spinning_and_loses_a_share_drag_times_dt()
    {
        var (tyre, _, _) = Rig(Vector3.Zero);
        tyre.angularVelocity = 10;
        tyre.angularDrag = 2;
        tyre.ManualFixedUpdate(Dt, 0);
        Assert.Equal(10 * (1 - 2 * Dt), tyre.angularVelocity, 5);
        // The drag is applied before the angle moves on: 10 becomes 9.8, and the angle grows by
        // 9.8 · 0.01 = 0.098 rather than 0.1.
        Assert.Equal(tyre.angularVelocity * Dt, tyre.angle, 5);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vec.Up, tyre.angle), tyre.rotationRoot!.LocalRotation);
    }

    [Fact]
    public void Driven_from_rest_it_gains_the_acceleration_times_dt()
    {
        var (tyre, _, _) = Rig(Vector3.Zero);
        tyre.ManualFixedUpdate(Dt, 1);
        // From rest the drag has nothing to take away, so the gain is exactly 1 · 0.01.
        Assert.Equal(Dt, tyre.angularVelocity, 6);
    }

    [Fact]
    public void Rolling_with_the_ground_it_feels_no_force()
    {
        // Forward at 2 m/s on a wheel of 0.1: rolling is 20 rad/s about the right axle.
        var (tyre, leg, body) = Rig(new Vector3(0, 0, 2));
        // At 2 / 0.1 = 20 rad/s the rim at the contact moves back as fast as the leg moves
        // forward. There is no slip, so neither the leg nor the spin may change.
        tyre.angularVelocity = 20;
        var f = tyre.Drive(leg, new Vector3(0, -0.1f, 0), Dt);
        Assert.True(f.Length() < 1e-4f, f.ToString());
        Assert.Equal(20, tyre.angularVelocity, 4);
        Assert.True(body.Force.Length() < 1e-4f);
    }

    [Fact]
    public void A_wheel_spinning_faster_than_the_ground_pushes_the_leg_forward_and_slows()
    {
        var (tyre, leg, body) = Rig(Vector3.Zero);
        tyre.angularVelocity = 30;
        // With the leg at rest the rim slides backwards over the ground at 30 · 0.1 = 3 m/s.
        // Friction opposes that slip, which pushes the leg forward and takes speed from the wheel.
        tyre.Drive(leg, new Vector3(0, -0.1f, 0), Dt);
        Assert.True(body.Force.Z > 0, body.Force.ToString());
        Assert.True(tyre.angularVelocity < 30);
    }
}
