/*
 * Checks PhysicCameraController on its own, without a level or camera modes. The nested Rig wires
 * a body, a sphere collider and a camera to a controller. FitByMove computes a goal pose from a
 * view direction, four margins and a set of points; ManualFixedUpdate drives the body towards that
 * goal, a physics step moves it, and ManualUpdate brings the camera along, while Converge jumps
 * there directly. The second class tests how nearby colliders push the rig away.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using EngineCamera = Ragsprint.Engine.Rendering.Camera;

namespace Ragsprint.Game.Tests.Cameras;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("Physics")]
public class CameraRigTests
{
    sealed class Rig
    {
        public readonly SceneManager Scenes = new();
        public readonly PhysicCameraController Controller;
        public readonly EngineCamera Camera;
        public readonly Rigidbody Body;
        public readonly SphereCollider Collider;

        public Rig(Vector3 at = default)
        {
            var node = Scenes.Main.CreateNode("Rig");
            node.Position = at;
            Body = node.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            Collider = node.AddComponent<SphereCollider>();
            Collider.Radius = 0.3f;
            var camNode = Scenes.Main.CreateNode("Camera");
            camNode.Position = at;
            Camera = camNode.AddComponent<EngineCamera>();
            Camera.FieldOfView = 60;
            // The portrait aspect makes the view narrower than it is high, so the width often
            // limits a fit.
            Camera.Aspect = 9f / 16f;
            Controller = node.AddComponent<PhysicCameraController>();
            Controller.rigidbody = Body;
            Controller.camera = Camera;
            Controller.controlTransform = camNode;
            Controller.collider = Collider;
            Controller.ManualStart();
        }

        /// <summary>Viewport coordinates of a point seen from the rig's goal pose.</summary>
        public Vector3 SeenFromGoal(Vector3 p)
        {
            // The camera is placed on the goal directly, bypassing the body and the physics, so
            // the fit can be judged by itself. The camera node stays there afterwards.
            Camera.Node.SetPositionAndRotation(Controller.PositionGoal, Controller.RotationGoal);
            return Camera.WorldToViewportPoint(p);
        }
    }

    /// <summary>
    /// The directions cover a slightly lowered view, a view along x and a steep look down, each
    /// with points at different depths, so that the extremes on the screen need not be the extremes
    /// in space.
    /// </summary>
    public static TheoryData<Vector3, Vector3[]> FitCases => new()
    {
        { new Vector3(0, -0.3f, 1), [new(0, 0, 10), new(2, 1, 12), new(-3, -1, 8), new(1, 3, 15)] },
        { new Vector3(1, 0, 0), [new(5, 0, 0), new(5, 2, 1), new(7, -1, -2)] },
        { new Vector3(0.3f, -0.8f, 0.5f), [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0.5f, 1, 0.5f)] },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void FitByMove_puts_every_point_inside_the_margins_and_the_extremes_on_them(Vector3 forward, Vector3[] points)
    {
        var rig = new Rig(new Vector3(0, 5, -20));
        // The second margin is the lower one: 0.2 leaves the height from 0.2 to 0.9, while the
        // width runs from 0.1 to 0.9.
        rig.Controller.FitByMove(forward, 0.1f, 0.2f, 0.1f, 0.1f, points);
        var seen = points.Select(rig.SeenFromGoal).ToArray();
        const float eps = 1e-3f;
        Assert.All(seen, v =>
        {
            Assert.True(v.Z > 0);
            Assert.InRange(v.X, 0.1f - eps, 0.9f + eps);
            Assert.InRange(v.Y, 0.2f - eps, 0.9f + eps);
        });
        // The tighter of the two directions is filled: its limiting points sit on their margins.
        bool horizontal = MathF.Abs(seen.Min(v => v.X) - 0.1f) < eps && MathF.Abs(seen.Max(v => v.X) - 0.9f) < eps;
        bool vertical = MathF.Abs(seen.Min(v => v.Y) - 0.2f) < eps && MathF.Abs(seen.Max(v => v.Y) - 0.9f) < eps;
        Assert.True(horizontal || vertical);
        // The fit may only move the camera: the goal's rotation must keep looking along the
        // requested direction.
        Assert.Equal(Vector3.Normalize(forward), rig.Controller.RotationGoal.Rotate(Vec.Forward), new Course.Near(1e-4f));
    }

    [Fact]
    public void FitByMove_moves_forward_when_the_points_are_well_inside()
    {
        // From 100 m away the points, all within half a metre of the axis, fill a tiny part of the
        // picture, so the goal has to come closer.
        var rig = new Rig(new Vector3(0, 0, -100));
        rig.Controller.FitByMove(Vec.Forward, 0.1f, 0.2f, 0.1f, 0.1f, [new(0, 0, 0), new(0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0)]);
        Assert.True(rig.Controller.PositionGoal.Z > -100);
    }

    /// <summary>
    /// A vertical or zero direction has a zero cross product with world up, so no sideways axis can
    /// be derived from it. A valid fit comes first to give a goal that can be kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_view_straight_up_or_down_keeps_the_previous_goal(float x, float y, float z)
    {
        var rig = new Rig();
        rig.Controller.FitByMove(Vec.Forward, 0.1f, 0.2f, 0.1f, 0.1f, [new(0, 0, 10), new(1, 1, 12)]);
        var position = rig.Controller.PositionGoal;
        var rotation = rig.Controller.RotationGoal;
        rig.Controller.FitByMove(new Vector3(x, y, z), 0.1f, 0.2f, 0.1f, 0.1f, [new(0, 0, 10), new(1, 1, 12)]);
        Assert.Equal(position, rig.Controller.PositionGoal);
        Assert.Equal(rotation, rig.Controller.RotationGoal);
        Assert.True(rotation.IsFinite());
    }

    [Fact]
    public void The_collider_goes_off_above_the_disable_threshold_and_back_on_below_the_enable_one()
    {
        var rig = new Rig();
        // With a first gain of 1 and the rest 0 the controller's output equals the distance to the
        // goal, so the errors below appear unchanged in the log. ManualStart is called again after
        // the settings change.
        rig.Controller.positionPid = new PidSettings(1, 0, 0, 0);
        rig.Controller.ManualStart();
        using var log = new LogCapture();

        // The fitted goal is overwritten through reflection to get an exact error along x. The
        // private field is looked up by its name, so renaming positionGoal makes this helper
        // throw.
        void PushWith(float error)
        {
            rig.Controller.FitByMove(Vec.Forward, 0.1f, 0.2f, 0.1f, 0.1f, [rig.Body.Node.Position + new Vector3(0, 0, 10)]);
            typeof(PhysicCameraController).GetField("positionGoal", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(rig.Controller, rig.Body.Node.Position + new Vector3(error, 0, 0));
            rig.Controller.ManualFixedUpdate(1 / 60f);
        }

        PushWith(600);
        Assert.False(rig.Collider.Enabled);
        Assert.Contains("Disable collider 600", log.Messages(LogLevel.Info));
        // 300 lies between the two thresholds, so the collider stays off. This gap keeps it from
        // flickering when the error hovers around a single limit.
        PushWith(300);
        Assert.False(rig.Collider.Enabled);
        PushWith(200);
        Assert.True(rig.Collider.Enabled);
        Assert.Contains("Re-Enabled collider 200", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Contacts_slide_the_camera_along_the_surface_and_fade()
    {
        var rig = new Rig();
        // A normal of length 2 is stored with length 1, so its size does not matter.
        rig.Controller.AddContactNormal(new Vector3(0, 2, 0));
        Assert.True(rig.Controller.Colliding);
        Assert.True(rig.Controller.NearCollision);
        Assert.Equal(Vec.Up, rig.Controller.ContactNormal);
        // The step ends the contact, but its normal only fades: 1 - 0.25 = 0.75 remains after a
        // quarter of a second.
        rig.Controller.ManualFixedUpdate(0.25f);
        Assert.False(rig.Controller.Colliding);
        Assert.Equal(0.75f, rig.Controller.ContactNormal.Y, 5);
    }

    [Fact]
    public void Converge_puts_body_and_camera_at_the_goal_at_rest()
    {
        var rig = new Rig();
        rig.Controller.FitByMove(new Vector3(0, -0.5f, 1), 0.1f, 0.2f, 0.1f, 0.1f, [new(0, 0, 10), new(2, 1, 12)]);
        // The body is given a speed first, so the last assertion shows that Converge stops it
        // instead of letting it drift off the goal.
        rig.Body.Velocity = new Vector3(3, 0, 0);
        rig.Controller.Converge();
        Assert.Equal(rig.Controller.PositionGoal, rig.Body.Node.Position);
        Assert.Equal(rig.Controller.PositionGoal, rig.Camera.Node.Position);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }

    [Fact]
    public void The_rig_follows_its_goal_through_the_physics_step()
    {
        var rig = new Rig();
        rig.Controller.positionPid = new PidSettings(40, 0, 12, 0);
        rig.Controller.rotationPid = new PidSettings(40, 0, 12, 0);
        rig.Controller.ManualStart();
        rig.Controller.FitByMove(Vec.Forward, 0.1f, 0.2f, 0.1f, 0.1f, [new(0, 0, 30), new(1, 1, 31)]);
        var goal = rig.Controller.PositionGoal;
        // 600 steps of 1/120 s give the rig 5 s to settle. The controller acts before each physics
        // step, which then moves the body, and ManualUpdate passes the final pose to the camera.
        for (int i = 0; i < 600; i++)
        {
            rig.Controller.ManualFixedUpdate(1 / 120f);
            rig.Scenes.Main.Physics.Step(1 / 120f);
        }
        rig.Controller.ManualUpdate();
        Assert.True(Vector3.Distance(goal, rig.Camera.Node.Position) < 0.05f);
    }
}

public class CameraProximityTests
{
    [Fact]
    public void Scenery_near_the_camera_pushes_it_away_harder_the_closer_it_is_and_a_road_pushes_it_up()
    {
        var scenes = new SceneManager();
        var rigNode = scenes.Main.CreateNode("Rig");
        var body = rigNode.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var rig = rigNode.AddComponent<PhysicCameraController>();
        rig.rigidbody = body;
        rig.proximityAvoidance = 2f;
        rig.ManualStart();
        // This call supplies the step length of 0.5 s that the pushes below are scaled with.
        rig.ManualFixedUpdate(0.5f);

        var near = scenes.Main.CreateNode("Rock");
        near.Position = new Vector3(2, 0, 0);
        // A sphere of radius 1 centred 2 m away leaves exactly 1 m to its surface, so the push is
        // 2 × 0.5 ÷ 1 = 1. At half a metre it would be four times as strong.
        var rock = near.AddComponent<SphereCollider>();
        rock.Radius = 1f;
        rig.AddProximity(rock);
        // 1 m from the rock's surface: pushed along −x by avoidance × step ÷ 1².
        Assert.Equal(new Vector3(-1f, 0, 0), rig.ProximityNormal, new Course.Near(1e-3f));
        Assert.True(rig.NearCollision);

        var road = scenes.Main.CreateNode("Road").AddComponent<TriangleMeshCollider>();
        // The road's push is added to the rock's, which is why x stays at -1. A mesh collider
        // pushes straight up by 2 × 0.5 = 1.
        rig.AddProximity(road);
        Assert.Equal(new Vector3(-1f, 1f, 0), rig.ProximityNormal, new Course.Near(1e-3f));
    }
}
