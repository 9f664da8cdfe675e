/*
 * Changes or supplies convex meshes while bodies are live and checks that the simulation takes
 * them up cleanly. A new hull moves the centre of mass, so joint anchors and node positions have
 * to be kept in place around it; three tests swap or refill a mesh on a jointed body and then
 * track the worst anchor gap over many steps. The others feed unusable point sets, which must be
 * logged and ignored, and add a new body to a running world. Hull points come from MeshShapes, and
 * each test has its own PhysicsTestScene.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class MeshColliderTests
{
    static Mesh MeshOf(Vector3[] points, string name = "piece") => new() { Name = name, Positions = points };

    [Fact]
    public void Replacing_a_convex_mesh_mid_run_keeps_the_body_in_place_and_the_joint_attached()
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        var man = s.Scene.CreateNode("Man");
        var upper = new Node("Upper", man) { LocalPosition = new Vector3(0f, 1.5f, 0f) };
        upper.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 0.2f);
        var root = upper.AddComponent<ArticulationBody>();
        root.IsKinematic = true;
        var lower = new Node("Lower", upper) { LocalPosition = new Vector3(0f, -0.45f, 0f) };
        var mc = lower.AddComponent<MeshCollider>();
        mc.SharedMesh = MeshOf(MeshShapes.Cube(new Vector3(0.1f, 0.25f, 0.1f)));
        var link = lower.AddComponent<ArticulationBody>();
        link.JointType = ArticulationJointType.SphericalJoint;
        // The lower node is 0.45 below the upper one and its anchor 0.25 above its own origin, so
        // the joint lies at -0.2, on the bottom face of the 0.4 tall box.
        link.AnchorPosition = new Vector3(0f, 0.25f, 0f);
        link.Mass = 3f;
        link.Velocity = new Vector3(0.5f, 0f, 0.2f);
        s.Step(120); // swinging

        var nodeBefore = lower.Position;
        var comBefore = link.WorldCenterOfMass;
        // Cut away the bottom half: the new hull sits higher in the node frame.
        mc.SharedMesh = MeshOf(MeshShapes.Cube(new Vector3(0.1f, 0.125f, 0.1f), new Vector3(0f, 0.125f, 0f)));
        link.Mass = 1.5f;
        // Applies the pending collider change without advancing time, so the node position can be
        // compared exactly. After a real step the swing alone would have moved it.
        s.World.EnsureBuilt();
        Assert.Equal(nodeBefore, lower.Position);
        Assert.True(link.WorldCenterOfMass != comBefore);
        // The new box spans y 0 to 0.25 in the node's frame, which puts its centre of mass at
        // 0.125.
        Assert.True(Vector3.Distance(lower.TransformPoint(new Vector3(0f, 0.125f, 0f)), link.WorldCenterOfMass) < 1e-4f);

        float worst = 0f;
        for (int i = 0; i < 240 * 3; i++)
        {
            s.World.Step(PhysicsTestScene.Dt);
            // Keeps the largest gap of the whole run, because a joint may jump apart right after
            // the swap and be pulled together again before the end.
            worst = MathF.Max(worst, link.AnchorSeparation);
        }
        Assert.True(worst < 0.002f, $"joint separated by {worst * 1000f} mm");
        Assert.True(link.Velocity.Length() < 1f && link.Node.Position.IsFinite());
    }

    [Fact]
    public void Replacing_the_parent_link_mesh_keeps_the_child_joint_attached()
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = new Vector3(0f, -9.81f, 0f);
        var upper = s.Scene.CreateNode("Upper");
        upper.Position = new Vector3(0f, 3f, 0f);
        var mc = upper.AddComponent<MeshCollider>();
        mc.SharedMesh = MeshOf(MeshShapes.Cube(new Vector3(0.1f, 0.3f, 0.1f)));
        var root = upper.AddComponent<ArticulationBody>();
        root.IsKinematic = true;
        var lower = new Node("Lower", upper) { LocalPosition = new Vector3(0f, -0.6f, 0f) };
        lower.AddComponent<SphereCollider>().Radius = 0.2f;
        var link = lower.AddComponent<ArticulationBody>();
        link.JointType = ArticulationJointType.SphericalJoint;
        // Puts the joint at -0.6 + 0.3 = -0.3 in the upper node's frame, on the lower face of the
        // original hull.
        link.AnchorPosition = new Vector3(0f, 0.3f, 0f);
        link.Velocity = new Vector3(1f, 0f, 0f);
        s.Step(60);

        // The parent loses its top: its centre of mass drops well below the joint.
        mc.SharedMesh = MeshOf(MeshShapes.Cube(new Vector3(0.1f, 0.15f, 0.1f), new Vector3(0f, -0.15f, 0f)));
        float worst = 0f;
        for (int i = 0; i < 480; i++)
        {
            s.World.Step(PhysicsTestScene.Dt);
            worst = MathF.Max(worst, link.AnchorSeparation);
        }
        Assert.True(worst < 0.002f, $"joint separated by {worst * 1000f} mm");
    }

    [Fact]
    public void Refilling_the_same_mesh_in_place_is_noticed_and_a_rigid_joint_stays_attached()
    {
        var s = new PhysicsTestScene();
        var anchor = s.Scene.CreateNode("Anchor");
        anchor.Position = new Vector3(0f, 3f, 0f);
        anchor.AddComponent<SphereCollider>().Radius = 0.1f;
        var fixedBody = anchor.AddComponent<Rigidbody>();
        fixedBody.IsKinematic = true;

        var piece = s.Scene.CreateNode("Piece");
        piece.Position = new Vector3(0.5f, 3f, 0f);
        var mesh = MeshOf(MeshShapes.Cube(new Vector3(0.3f, 0.1f, 0.1f)));
        piece.AddComponent<MeshCollider>().SharedMesh = mesh;
        var body = piece.AddComponent<Rigidbody>();
        var joint = piece.AddComponent<Joint>();
        joint.ConnectedBody = fixedBody;
        joint.Kind = JointKind.Ball;
        // The piece starts 0.5 along x from the fixed body, so this anchor falls on that body's
        // origin.
        joint.Anchor = new Vector3(-0.5f, 0f, 0f);
        s.Step(120);
        var before = body.CenterOfMass;

        // The collider is not assigned again; only the points inside the mesh it already holds are
        // replaced, and the next step has to notice. The hull shrinks from x -0.3..0.3 to -0.3..0,
        // so the centre of mass moves to -0.15.
        mesh.Positions = MeshShapes.Cube(new Vector3(0.15f, 0.1f, 0.1f), new Vector3(-0.15f, 0f, 0f));
        s.Step();
        Assert.True(Vector3.Distance(new Vector3(-0.15f, 0f, 0f), body.CenterOfMass) < 1e-3f, $"{body.CenterOfMass} was {before}");
        float worst = 0f;
        for (int i = 0; i < 480; i++)
        {
            s.World.Step(PhysicsTestScene.Dt);
            worst = MathF.Max(worst, joint.AnchorSeparation);
        }
        Assert.True(worst < 0.002f, $"joint separated by {worst * 1000f} mm");

        // Destroying the joint frees the piece.
        joint.Destroy();
        // Completes the pending destruction before the next steps, so that the joint is gone when
        // they run.
        s.Manager.FlushDestroyed();
        s.Step(240);
        // While attached, the node stays 0.5 from a joint at height 3 and cannot get below 2.5. A
        // height under 2 therefore shows that it is falling freely.
        Assert.True(piece.Position.Y < 2f);
    }

    /// <summary>
    /// Each label doubles as the mesh name, and the test looks for it in the logged error. The sets
    /// fail in different ways: too few points, no volume, values that are not finite, or a size too
    /// small to use.
    /// </summary>
    public static TheoryData<string, Vector3[]> BadMeshes => new()
    {
        { "3 points", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] },
        { "flat", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new(1, 0, 1), new(0.5f, 0, 0.2f)] },
        { "on a line", [Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX] },
        { "coincident", [Vector3.One, Vector3.One, Vector3.One, Vector3.One] },
        { "not finite", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(float.NaN, 0, 1)] },
        { "empty", [] },
        // In proportion it has volume; in absolute terms it is below what the physics engine accepts.
        { "too small", MeshShapes.Cube(new Vector3(5e-5f, 5e-5f, 5e-5f)) },
        // A sliver a blade cut off a knee: it passes the relative volume check, yet the physics engine refuses its mass properties.
        {
            "sliver",
            [
                new(0.05f, -0.16121759f, -2.1855695E-09f), new(0.05f, -0.16200002f, -2.1855695E-09f),
                new(0.048727173f, -0.16200002f, -0.0030728758f), new(0.049983766f, -0.16200002f, 3.9198996E-05f),
                new(0.049933743f, -0.16283414f, -2.1826734E-09f), new(0.049933743f, -0.16283414f, -2.1826734E-09f),
                new(0.049983766f, -0.16200002f, 3.9198996E-05f), new(0.05f, -0.16121759f, -2.1855695E-09f),
                new(0.048727173f, -0.16200002f, -0.0030728758f),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_meshes_log_a_clear_error_and_the_body_carries_on_without_them(string what, Vector3[] points)
    {
        var s = new PhysicsTestScene();
        var body = s.Ball(new Vector3(0f, 5f, 0f));
        var mc = body.Node.AddComponent<MeshCollider>();
        using var log = new LogCapture();
        mc.SharedMesh = MeshOf(points, what);
        s.Step(10);
        // Exactly one error across ten steps, so a rejected mesh must not be tried and reported
        // again on every step.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("MeshCollider on 'Ball'", error);
        Assert.Contains(what, error);
        Assert.True(body.Node.Position.Y < 5f, "the body still simulates");
        // The sphere must still work as a collider: the point on it nearest to a spot 2 above the
        // centre is 0.5 up, its radius.
        Assert.Equal(0.5f, body.Node.GetComponent<SphereCollider>()!.ClosestPoint(body.Node.Position + new Vector3(0f, 2f, 0f)).Y - body.Node.Position.Y, 2);
    }

    [Fact]
    public void Fresh_body_with_a_convex_piece_and_velocity_can_join_at_run_time()
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        s.Step(10);
        var piece = s.Scene.CreateNode("Cut piece");
        piece.Position = new Vector3(0f, 1f, 0f);
        piece.AddComponent<MeshCollider>().SharedMesh = MeshOf(MeshShapes.Octahedron(0.2f));
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        // Set before the world has stepped with this body, so the velocity must survive its
        // creation. One step then moves it about 2/240 ≈ 0.008 along x.
        body.Velocity = new Vector3(2f, 1f, 0f);
        s.Step();
        Assert.True(piece.Position.X > 0f);
        s.Step(480);
        // An octahedron of radius 0.2 lying on a face has its centre 0.2/√3 ≈ 0.115 above the
        // surface, which is inside this range.
        Assert.InRange(piece.Position.Y, 0.1f, 0.3f);
    }
}
