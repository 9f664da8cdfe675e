/*
 * Checks how a Rigidbody turns forces, torques, settings and node movement into motion, and how it
 * refuses or recovers from bad values. Most tests build a scene, change the body, step the world
 * and compare with a closed-form result. Forces act in the next step, so they are checked after
 * one, while settings and refused values can be read back at once. Floating supplies a body
 * without gravity or angular drag, which leaves the tested input as the cause of the motion.
 * DivergingBodyTests goes past the public setters to force a broken solver state.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class RigidBodyTests
{
    /// <summary>
    /// Has to be a const, because attribute arguments such as those of InlineData below must be
    /// constants.
    /// </summary>
    const float Dt = PhysicsTestScene.Dt;

    /// <summary>
    /// Turns gravity and angular drag off, so that speeds stay as they are between steps and can be
    /// compared closely or even exactly.
    /// </summary>
    static (PhysicsTestScene s, Rigidbody body) Floating(float mass = 2f, float radius = 0.5f)
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = Vector3.Zero;
        var body = s.Ball(new Vector3(0f, 5f, 0f), radius, mass);
        body.AngularDrag = 0f;
        return (s, body);
    }

    /// <summary>
    /// For 10 on a mass of 2: Force is scaled by time and mass (10 / 240 / 2 ≈ 0.0208),
    /// Acceleration by time only (≈ 0.0417), Impulse by mass only (5), and VelocityChange by
    /// neither (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_added_before_a_step_changes_velocity_in_that_step(ForceMode mode, float expectedSpeed)
    {
        var (s, body) = Floating(mass: 2f);
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        s.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
        s.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 5); // spent, not applied again
    }

    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.Acceleration)]
    public void Torque_uses_the_inertia_and_acts_in_the_same_step(ForceMode mode)
    {
        var (s, body) = Floating(mass: 2f, radius: 0.5f);
        // A solid sphere has 2/5 · m · r², here 0.4 · 2 · 0.25 = 0.2. The 0.3 impulse thus gives
        // 1.5 rad/s and the force 1.5 · Dt, while the acceleration mode ignores the inertia.
        float inertia = 0.4f * 2f * 0.25f;
        body.AddTorque(new Vector3(0f, 0.3f, 0f), mode);
        s.Step();
        float expected = mode switch
        {
            ForceMode.Force => 0.3f / inertia * Dt,
            ForceMode.Impulse => 0.3f / inertia,
            _ => 0.3f * Dt,
        };
        Assert.Equal(expected, body.AngularVelocity.Y, 4);
        Assert.Equal(inertia, body.InertiaTensor.Y, 4);
    }

    [Fact]
    public void Relative_torque_is_turned_by_the_node()
    {
        var (s, body) = Floating();
        body.Node.Rotation = Quat.AngleAxis(90f, Vec.Forward);
        body.AddRelativeTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        s.Step();
        // Taken from the same rotation and not written out as an axis, so the test does not rest
        // on which way a positive angle turns.
        var expected = Quat.AngleAxis(90f, Vec.Forward).Rotate(Vec.Up);
        Assert.True(Vector3.Distance(expected, body.AngularVelocity) < 1e-4f, $"{body.AngularVelocity}");
    }

    [Fact]
    public void Force_at_a_point_off_the_centre_pushes_and_spins()
    {
        var (s, body) = Floating(mass: 2f, radius: 0.5f);
        // Raises the cap well above the 20 rad/s expected below, so that it can't cut the result
        // short.
        body.MaxAngularVelocity = 100f;
        body.AddForceAtPosition(new Vector3(0f, 0f, 4f), body.WorldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        s.Step();
        Assert.Equal(2f, body.Velocity.Z, 4);
        // r × F = (1,0,0) × (0,0,4) = (0,−4,0); ω = L / I
        Assert.Equal(-4f / (0.4f * 2f * 0.25f), body.AngularVelocity.Y, 3);
        var p = body.WorldCenterOfMass + new Vector3(0f, 0f, 1f);
        // A point on the body moves at v + ω × r. With ω = (0, -20, 0) and r = (0, 0, 1) the spin
        // adds (-20, 0, 0) to the body's own (0, 0, 2).
        var expected = body.Velocity + Vector3.Cross(body.AngularVelocity, p - body.WorldCenterOfMass);
        Assert.Equal(expected, body.GetPointVelocity(p));
    }

    /// <summary>
    /// The names select a case in the switch below. "force at position" falls to its default, where
    /// the force is good and the position is the bad value.
    /// </summary>
    public static TheoryData<string, float> BadValues => new()
    {
        { "force", float.NaN }, { "force", float.PositiveInfinity },
        { "torque", float.NaN }, { "velocity", float.NegativeInfinity },
        { "angular velocity", float.NaN }, { "force at position", float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Non_finite_input_is_refused_with_an_error_and_the_body_keeps_its_state(string what, float bad)
    {
        var (s, body) = Floating();
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        // Steps once before the state is recorded, so the values compared later are ones the world
        // has already carried through a step.
        s.Step();
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var bad3 = new Vector3(bad, 0f, 0f);
        using var log = new LogCapture();
        switch (what)
        {
            case "force": body.AddForce(bad3); break;
            case "torque": body.AddTorque(bad3); break;
            case "velocity": body.Velocity = bad3; break;
            case "angular velocity": body.AngularVelocity = bad3; break;
            default: body.AddForceAtPosition(Vector3.One, bad3); break;
        }
        // A bad force that was queued instead of refused would show only once a step applied it.
        // Exact equality holds afterwards because Floating has nothing that slows or pulls the
        // body.
        s.Step();
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("not finite"));
        Assert.Equal(v, body.Velocity);
        Assert.Equal(w, body.AngularVelocity);
        Assert.True(body.Node.Position.IsFinite());
    }

    [Fact]
    public void Angular_speed_is_capped_and_angular_drag_is_per_second()
    {
        var (s, body) = Floating();
        body.MaxAngularVelocity = 5f;
        body.AngularVelocity = new Vector3(0f, 0f, 50f);
        // Read with no step in between: the setter itself must apply the cap, shortening 50 to 5.
        Assert.Equal(5f, body.AngularVelocity.Length(), 4);

        body.AngularDrag = 0.5f;
        s.Step(240);
        // Each step multiplies the spin by 1 - 0.5 · Dt, so after 240 steps about 3.03 of the 5 is
        // left. Taking the whole 0.5 off in every step would leave practically nothing.
        float expected = 5f * MathF.Pow(1f - 0.5f * Dt, 240);
        Assert.Equal(expected, body.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void Body_origin_stays_at_the_node_and_the_centre_of_mass_follows_the_colliders()
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = Vector3.Zero;
        var node = s.Scene.CreateNode("Lopsided");
        node.Position = new Vector3(1f, 2f, 3f);
        // The collider sits on a child node, yet it must count towards the Rigidbody on the
        // parent, with its offset expressed in the parent's space.
        var child = new Ragsprint.Engine.Scenes.Node("Weight", node) { LocalPosition = new Vector3(0.5f, 0f, 0f) };
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = node.AddComponent<Rigidbody>();
        body.Mass = 3f;
        body.AngularDrag = 0f;

        Assert.Equal(new Vector3(0.5f, 0f, 0f), body.CenterOfMass);
        Assert.Equal(new Vector3(1.5f, 2f, 3f), body.WorldCenterOfMass);
        // 0.4 · 3 · 0.25² = 0.075, taken about the centre of mass. The sphere is centred there, so
        // its offset of 0.5 from the node adds nothing.
        float sphereInertia = 0.4f * 3f * 0.25f * 0.25f;
        Assert.Equal(sphereInertia, body.InertiaTensor.X, 4);

        // Spinning about the centre of mass swings the node origin around it.
        body.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        // π rad/s for one second is half a turn, which carries the node's origin from x = 1 to x =
        // 2 around the centre at x = 1.5.
        s.Step(240);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 2f, 3f), body.WorldCenterOfMass) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), node.Position) < 1e-2f, $"{node.Position}");
    }

    [Fact]
    public void Explicit_inertia_and_centre_of_mass_override_the_colliders()
    {
        var (s, body) = Floating(mass: 2f);
        body.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        body.InertiaTensor = new Vector3(1f, 2f, 3f);
        // The step shows that simulating does not recompute the two values from the collider.
        s.Step();
        Assert.True(Vector3.Distance(new Vector3(0f, 0.1f, 0f), body.CenterOfMass) < 1e-5f);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.InertiaTensor);
        body.AddTorque(new Vector3(0f, 0f, 3f), ForceMode.Impulse);
        s.Step();
        // An impulse of 3 over the explicit Z inertia of 3 gives 1 rad/s. With the sphere's own
        // 0.2 it would be 15.
        Assert.Equal(1f, body.AngularVelocity.Z, 4);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_forces_and_follows_its_node()
    {
        var s = new PhysicsTestScene();
        var body = s.Ball(new Vector3(0f, 3f, 0f));
        body.IsKinematic = true;
        body.AddForce(new Vector3(100f, 0f, 0f));
        s.Step(10);
        Assert.Equal(new Vector3(0f, 3f, 0f), body.Node.Position);
        body.Node.Position = new Vector3(2f, 3f, 0f);
        s.Step();
        // Moving the node is what moves a kinematic body. One step is enough for the body to catch
        // up.
        Assert.Equal(new Vector3(2f, 3f, 0f), body.WorldCenterOfMass);

        // A tenth of a second after the switch back it must have started to fall, so being
        // kinematic leaves no lasting hold on it.
        body.IsKinematic = false;
        s.Step(24);
        Assert.True(body.Node.Position.Y < 3f);
    }

    [Fact]
    public void Kinematic_body_moved_by_code_sweeps_and_pushes_what_it_meets()
    {
        var s = new PhysicsTestScene();
        s.Ground();
        var ball = s.Ball(new Vector3(1f, 0.5f, 0f), 0.5f);
        var paddleNode = s.Scene.CreateNode("Paddle");
        paddleNode.Position = new Vector3(-1f, 0.5f, 0f);
        paddleNode.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 2f);
        var paddle = paddleNode.AddComponent<Rigidbody>();
        paddle.IsKinematic = true;
        s.Step(60);

        // The paddle's front face starts at x = -0.9 and the ball's near side is at 0.5. At 3 · Dt
        // = 0.0125 per step the gap of 1.4 takes 112 steps, so the push happens in the last few of
        // the 120.
        for (int i = 0; i < 120; i++)
        {
            paddleNode.Position += new Vector3(3f * Dt, 0f, 0f);
            s.Step();
        }
        Assert.Equal(-1f + 3f * 120 * Dt, paddleNode.Position.X, 4);
        Assert.Equal(Vector3.Zero, paddle.Velocity); // the sweep velocity is only for the step
        Assert.True(ball.Velocity.X > 2.5f, $"ball {ball.Velocity}");
        // Touching, the centres are 0.1 + 0.5 = 0.6 apart. The limit of 0.55 allows a little
        // overlap but not a ball that the paddle has passed into.
        Assert.True(ball.Node.Position.X > paddleNode.Position.X + 0.55f);
    }

    [Fact]
    public void Sleeping_body_stays_put_until_woken()
    {
        var s = new PhysicsTestScene();
        var body = s.Ball(new Vector3(0f, 3f, 0f));
        s.Step();
        body.Sleep();
        Assert.True(body.IsSleeping);
        var before = body.Node.Position;
        // A tenth of a second of gravity would show clearly, so an unchanged position means the
        // sleeping body was left out of the step.
        s.Step(24);
        Assert.Equal(before, body.Node.Position);
        body.WakeUp();
        Assert.False(body.IsSleeping);
        s.Step(24);
        Assert.True(body.Node.Position.Y < before.Y);
    }

    [Fact]
    public void Body_at_rest_on_the_ground_falls_asleep_and_a_force_wakes_it()
    {
        var s = new PhysicsTestScene();
        s.Ground();
        var body = s.Ball(new Vector3(0f, 0.5f, 0f));
        // The ball starts in contact with the ground, and three seconds give it time to fall
        // asleep by itself, with no call to Sleep.
        s.Step(240 * 3);
        Assert.True(body.IsSleeping);
        body.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Impulse);
        s.Step();
        Assert.False(body.IsSleeping);
        Assert.True(body.Velocity.Z > 1f);
    }

    [Fact]
    public void Body_configured_before_it_is_attached_keeps_its_settings_and_refuses_motion()
    {
        // Settings can be given before the body belongs to a scene and must outlast attaching.
        // Motion needs a world, so the velocity and the force below log one error each and change
        // nothing.
        var body = new Rigidbody { Mass = 4f, IsKinematic = true, CollisionGroup = 3, MaxAngularVelocity = 20f };
        using var log = new LogCapture();
        body.Velocity = Vector3.One;
        body.AddForceAtPosition(Vector3.One, Vector3.Zero);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        Assert.Equal(Vector3.Zero, body.Velocity);

        var s = new PhysicsTestScene();
        var node = s.Scene.CreateNode("Late");
        node.AddComponent<SphereCollider>();
        node.AddComponent(body);
        s.Step(10);
        Assert.Equal(4f, body.Mass);
        Assert.True(body.IsKinematic);
        // Gravity over ten steps would have moved the node, so this also shows that IsKinematic
        // was in effect from the start.
        Assert.Equal(Vector3.Zero, node.Position);
    }

    [Fact]
    public void Falling_body_follows_gravity()
    {
        var s = new PhysicsTestScene();
        var body = s.Ball(new Vector3(0f, 10f, 0f));
        s.Step(240);
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // The closed form gives 5.095. Integrating in steps can miss it by about 9.81 · Dt / 2 ≈
        // 0.02, so only one decimal is compared.
        Assert.Equal(10f - 0.5f * 9.81f, body.Node.Position.Y, 1);
    }

    [Fact]
    public void The_largest_sleep_threshold_keeps_a_body_from_waking_on_its_own_instead_of_throwing()
    {
        // Opened before the scene is built, so an exception logged at any point of the test
        // reaches the last check.
        using var log = new LogCapture();
        var (s, body) = Floating();
        s.Step();
        body.SleepThreshold = float.MaxValue;
        body.Sleep();
        s.Step(10);
        Assert.Equal(float.MaxValue, body.SleepThreshold);
        Assert.True(body.IsSleeping);
        Assert.Empty(log.Messages(LogLevel.Exception));
    }
}

/// <summary>
/// Writes non-finite velocities straight into the underlying Jitter body, because the Rigidbody
/// setter refuses them, and checks how the world recovers during the step.
/// </summary>
[Collection("Physics")]
public class DivergingBodyTests
{
    [Fact]
    public void A_body_that_diverges_step_after_step_is_put_back_then_frozen_where_it_stood()
    {
        var s = new PhysicsTestScene();
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        // Ten good steps give the world a finite pose to put the ball back to.
        s.Step(10);
        using var log = new LogCapture();
        var poses = new List<Vector3>();
        // Runs two steps past the limit, to see that a frozen body stays finite and causes no
        // further messages.
        for (int i = 0; i < PhysicsWorld.MaxDivergingSteps + 2; i++)
        {
            // The trap: whatever it is put back to, the solver sends it to infinity again, as long as it is pushed at all.
            if (!ball.IsKinematic) ball.jb.Velocity = new Jitter2.LinearMath.JVector(float.PositiveInfinity, 0f, 0f);
            s.World.Step(PhysicsTestScene.Dt);
            poses.Add(ball.Node.Position);
        }
        Assert.All(poses, p => Assert.True(p.IsFinite()));
        Assert.True(ball.IsKinematic, "the body is frozen");
        var errors = log.Messages(LogLevel.Error).ToList();
        // Every divergence below the limit logs the put-back message. The one that reaches it logs
        // "keeps diverging" instead and makes the body kinematic, hence one fewer here and exactly
        // one below.
        Assert.Equal(PhysicsWorld.MaxDivergingSteps - 1, log.Times(LogLevel.Error, "Rigidbody on 'Ball': the simulation diverged; the body is put back at its last pose and stopped"));
        Assert.Single(errors, m => m.Contains("keeps diverging", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_divergence_only_puts_the_body_back_and_it_falls_on()
    {
        var s = new PhysicsTestScene();
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        s.Step(10);
        ball.jb.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        s.World.Step(PhysicsTestScene.Dt);
        // Taken right after the recovery, so the later drop shows that the ball was neither frozen
        // nor left stopped.
        float y = ball.Node.Position.Y;
        s.Step(60);
        Assert.False(ball.IsKinematic);
        Assert.True(ball.Node.Position.Y < y, "it still falls");
    }
}
