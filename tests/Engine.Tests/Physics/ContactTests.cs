/*
 * Checks what bodies feel and report when their colliders meet: enter, stay and exit events,
 * triggers, continuous collision, collision groups, disabled colliders and misbehaving handlers.
 * Each test builds its own world through PhysicsTestScene, puts a ContactProbe on the nodes of
 * interest and steps at 1/240 s. The probe's ordered event list is then compared with what the
 * motion should have caused. Tests about pushing compare positions or speeds instead, with gravity
 * switched off where it would hide the effect. MeshShapes at the end supplies the point sets for
 * convex hulls.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class ContactTests
{
    static float AngleToUp(Vector3 n) => Vec.Angle(n, Vec.Up);

    public static TheoryData<string> Shapes => new() { "sphere", "box", "capsule-lying", "convex" };

    /// <summary>
    /// Builds one of the named shapes as a 2 kg body. A name without a case of its own falls to the
    /// default branch and becomes a convex octahedron.
    /// </summary>
    static Node Body(PhysicsTestScene s, string shape, Vector3 at)
    {
        var node = s.Scene.CreateNode(shape);
        node.Position = at;
        switch (shape)
        {
            case "sphere": node.AddComponent<SphereCollider>().Radius = 0.3f; break;
            case "box": node.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.5f); break;
            case "capsule-lying":
                var c = node.AddComponent<CapsuleCollider>();
                c.Radius = 0.2f; c.Height = 1f; c.Direction = 0;
                break;
            default:
                var mesh = new Engine.Rendering.Mesh { Positions = MeshShapes.Octahedron(0.4f) };
                node.AddComponent<MeshCollider>().SharedMesh = mesh;
                break;
        }
        node.AddComponent<Rigidbody>().Mass = 2f;
        return node;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Body_resting_on_the_road_reports_enter_once_then_stay_with_an_upward_normal(string shape)
    {
        var s = new PhysicsTestScene();
        var road = RoadGrid.Add(s.Scene);
        var roadProbe = road.Node.AddComponent<ContactProbe>();
        var node = Body(s, shape, new Vector3(0.3f, 0.8f, 0.4f));
        var probe = node.AddComponent<ContactProbe>();

        // Two seconds. The fall uses up part of them, so the test asks only for more than one
        // second's worth of stay events.
        s.Step(240 * 2);

        Assert.Equal(1, probe.Count("enter"));
        Assert.True(probe.Count("stay") > 240, $"{probe.Count("stay")} stays");
        Assert.Equal(0, probe.Count("exit"));
        var first = probe.Events.FindIndex(e => e.kind == "enter");
        Assert.All(probe.Events.Skip(first + 1), e => Assert.Equal("stay", e.kind));
        // Once settled, every report points from the road into the body.
        foreach (var e in probe.Events.TakeLast(120))
        {
            Assert.Same(road, e.other);
            Assert.True(AngleToUp(e.normal) < 1f, $"normal {e.normal} is {AngleToUp(e.normal)}° off +y");
        }
        // The road sees the mirror image.
        Assert.Equal(1, roadProbe.Count("enter"));
        // A normal points from the other collider into the body that reports it. For the road that
        // is downwards, so it is negated before measuring against up.
        Assert.True(AngleToUp(-roadProbe.Events[^1].normal) < 1f);
    }

    [Fact]
    public void Landing_reports_the_impact_speed_and_lifting_off_reports_exit()
    {
        var s = new PhysicsTestScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 2.5f, 0f), 0.5f);
        var probe = ball.Node.AddComponent<ContactProbe>();
        s.Step(240);
        // Single also fails if a bounce produces a second enter.
        var enter = probe.Events.Single(e => e.kind == "enter");
        // The centre starts at 2.5 and the radius is 0.5, so the ball falls 2 m before touching
        // the ground at y 0. That gives √(2 · 9.81 · 2) ≈ 6.26 m/s, reached after about 0.64 s of
        // the 1 s simulated. The 10% margin covers stepping error.
        float expected = MathF.Sqrt(2f * 9.81f * 2f);
        Assert.InRange(enter.relativeVelocity.Length(), expected * 0.9f, expected * 1.1f);
        Assert.True(enter.relativeVelocity.Y < 0f, "the ball moves down relative to the ground");

        ball.Velocity = new Vector3(0f, 8f, 0f);
        // 20 steps at about 8 m/s lift the ball some 0.6 m, clear of the ground and too early for
        // it to have come back.
        s.Step(20);
        Assert.Equal(1, probe.Count("exit"));
    }

    [Fact]
    public void Trigger_swept_through_the_ragdoll_reports_one_enter_per_touched_collider_and_no_push()
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = Vector3.Zero;
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        var blade = s.Scene.CreateNode("Blade");
        blade.Position = new Vector3(-2f, 0.8f, 0f);
        var trigger = blade.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.2f, 0.4f, 1f);
        trigger.IsTrigger = true;
        var kinematic = blade.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        var bladeProbe = blade.AddComponent<ContactProbe>();
        // Keyed by collider so that what the blade reports can be matched with the probe on the
        // part it touched. Each link needs a collider here, as a null key would throw.
        var partProbes = doll.Links.ToDictionary(l => l.Node.GetComponent<Collider>()!, l => l.Node.AddComponent<ContactProbe>());

        for (int i = 0; i < 240; i++)
        {
            // Carries the blade from x -2 to 2 in 240 equal moves. It must end beyond the doll,
            // otherwise the exit events counted below would be missing.
            blade.Position += new Vector3(4f / 240f, 0f, 0f);
            s.Step();
        }

        var entered = bladeProbe.Events.Where(e => e.kind == "trigger-enter").Select(e => e.other).ToList();
        Assert.Equal(entered.Count, entered.Distinct().Count());
        // The box spans y 0.6..1.0: both thighs, both forearms and the hips.
        var expected = new[] { "Hips", "ThighL", "ThighR", "ForearmL", "ForearmR" };
        Assert.Equal(expected.OrderBy(n => n), entered.Select(c => c.Node.Name).OrderBy(n => n));
        foreach (var (collider, probe) in partProbes)
        {
            int enters = probe.Count("trigger-enter");
            // Both sides must agree: a part hears one enter if the blade listed it and none if
            // not, with an exit for each enter. The ordinary collision enter stays at zero because
            // a trigger only reports.
            Assert.Equal(entered.Contains(collider) ? 1 : 0, enters);
            Assert.Equal(enters, probe.Count("trigger-exit"));
            Assert.Equal(0, probe.Count("enter"));
        }
        Assert.True(doll.MaxSpeed() < 1e-3f, $"trigger pushed the ragdoll: {doll.MaxSpeed()}");
    }

    /// <summary>
    /// At 120 m/s the pellet moves 0.5 m per step, five times its own 0.1 m diameter, so testing
    /// only the end positions can miss the surface. The second column states whether it is expected
    /// to end up below the road.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Continuous_collision_keeps_a_fast_small_body_from_passing_through_the_road(bool continuous, bool passesThrough)
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        var pellet = s.Ball(new Vector3(0.3f, 2f, 0.3f), 0.05f, 0.1f, "Pellet");
        pellet.ContinuousCollision = continuous;
        pellet.Velocity = new Vector3(0f, -120f, 0f);
        s.Step(24);
        Assert.Equal(passesThrough, pellet.Node.Position.Y < -0.5f);
    }

    [Fact]
    public void Bodies_in_one_collision_group_pass_through_each_other_until_retagged()
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = Vector3.Zero;
        var a = s.Ball(new Vector3(0f, 0f, 0f), 0.5f, name: "A");
        var b = s.Ball(new Vector3(0.6f, 0f, 0f), 0.5f, name: "B");
        // The centres are 0.6 apart and the radii add up to 1, so the balls overlap by 0.4 from
        // the start. Any contact response would give them speed, which is why the velocities must
        // be exactly zero.
        a.CollisionGroup = b.CollisionGroup = 7;
        s.Step(30);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);

        b.CollisionGroup = 8;
        s.Step(60);
        float gap = b.Node.Position.X - a.Node.Position.X;
        // The balls just touch at a gap of 1, and 0.95 leaves room for a little remaining overlap.
        Assert.True(gap > 0.95f, $"re-tagged bodies push apart: gap {gap}");
    }

    [Fact]
    public void Disabled_collider_lets_bodies_fall_through_and_reenabling_restores_it()
    {
        var s = new PhysicsTestScene();
        var ground = s.Ground();
        ground.Enabled = false;
        var ball = s.Ball(new Vector3(0f, 1f, 0f));
        s.Step(120);
        Assert.True(ball.Node.Position.Y < 0f);

        ground.Enabled = true;
        // The first ball has already sunk past the surface, so a new one dropped elsewhere tests
        // the restored ground. Its centre should rest one radius, 0.5, above y 0.
        var other = s.Ball(new Vector3(5f, 1f, 0f), name: "Other");
        s.Step(240);
        Assert.InRange(other.Node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Handler_that_throws_is_logged_and_others_still_hear()
    {
        var s = new PhysicsTestScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 0.6f, 0f));
        ball.Node.AddComponent<ThrowingHandler>();
        var probe = ball.Node.AddComponent<ContactProbe>();
        using var log = new Ragsprint.Engine.Core.LogCapture();
        s.Step(60);
        // The exception must be contained per handler: the probe on the same node still gets its
        // one enter, and the step runs to its end.
        Assert.Equal(1, probe.Count("enter"));
        Assert.NotEmpty(log.Messages(Ragsprint.Engine.Core.LogLevel.Exception));
    }

    [Fact]
    public void Stepping_from_inside_a_callback_is_refused_and_dispatch_carries_on()
    {
        var s = new PhysicsTestScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 0.6f, 0f));
        ball.Node.AddComponent<SteppingHandler>();
        var probe = ball.Node.AddComponent<ContactProbe>();
        using var log = new Ragsprint.Engine.Core.LogCapture();
        s.Step(60);
        Assert.Equal(1, probe.Count("enter"));
        Assert.Contains(log.Messages(Ragsprint.Engine.Core.LogLevel.Error), m => m.Contains("inside a step or a contact callback"));
    }

    sealed class SteppingHandler : Component, ICollisionHandler
    {
        /// <summary>
        /// Steps the very world that is delivering this callback. The call is expected to log an
        /// error and return, not to throw or simulate.
        /// </summary>
        public void OnCollisionEnter(Collision c) => Scene.Physics.Step(1f / 240f);
        public void OnCollisionStay(Collision c) { }
    }

    sealed class ThrowingHandler : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
        public void OnCollisionStay(Collision c) { }
    }
}

internal static class MeshShapes
{
    /// <summary>
    /// Corner points only, at distance r along each axis. No triangles are given, since these
    /// points serve as input for a convex hull.
    /// </summary>
    public static Vector3[] Octahedron(float r) =>
        [new(r, 0, 0), new(-r, 0, 0), new(0, r, 0), new(0, -r, 0), new(0, 0, r), new(0, 0, -r)];

    /// <summary>
    /// Returns the eight corners of a box given by half extents and centre. A half height of 0.125
    /// with a y offset of 0.125 spans y 0 to 0.25, which is how the tests cut a piece off one end.
    /// </summary>
    public static Vector3[] Cube(Vector3 half, Vector3 offset = default)
    {
        var list = new List<Vector3>();
        foreach (var x in new[] { -1f, 1f })
            foreach (var y in new[] { -1f, 1f })
                foreach (var z in new[] { -1f, 1f })
                    list.Add(offset + new Vector3(x * half.X, y * half.Y, z * half.Z));
        return list.ToArray();
    }
}
