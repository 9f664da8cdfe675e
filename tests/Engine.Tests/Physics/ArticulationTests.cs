/*
 * Exercises reduced-coordinate joint chains, mostly on the ragdoll that TestRagdoll builds under a
 * fresh PhysicsTestScene. One group of tests checks bookkeeping and direct writes: coordinate
 * counts, start indices, joint positions, joint velocities and refused input, read back without a
 * step in between. Another changes a chain as a whole, by teleporting, splitting or deactivating
 * it, and then steps the world to see that the links stay joined. AnchorSeparation is the common
 * yardstick, being the gap that opens when a joint comes apart. A second class drives a single rod
 * against its swing limits.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class ArticulationTests
{
    [Fact]
    public void Chain_follows_the_node_tree_with_dof_counts_and_start_indices()
    {
        var s = new PhysicsTestScene();
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        var byName = doll.Links.ToDictionary(l => l.Node.Name);

        Assert.True(doll.Hips.IsRoot);
        Assert.Equal(0, doll.Hips.DofCount);
        Assert.Equal(0, doll.Hips.DofStartIndex);
        Assert.Same(byName["Chest"], byName["Head"].ParentLink);
        Assert.Same(doll.Hips, byName["ShinL"].Root);
        Assert.Equal(3, byName["Spine"].DofCount);
        Assert.Equal(1, byName["ShinR"].DofCount);

        // Depth-first order; coordinates packed after the root's 6.
        var ordered = doll.Links.OrderBy(l => l.Index).ToList();
        // Each link starts where the previous one's coordinates end, so a 3-coordinate link
        // starting at 6 puts the next at 9. After the loop the sum is the length of the whole
        // chain, root included, and GetJointPositions must return the same number.
        int expectedStart = 6;
        foreach (var l in ordered.Skip(1))
        {
            Assert.Equal(expectedStart, l.DofStartIndex);
            expectedStart += l.DofCount;
        }
        var positions = new List<float>();
        Assert.Equal(expectedStart, doll.Hips.GetJointPositions(positions));
        var starts = new List<int>();
        doll.Hips.GetDofStartIndices(starts);
        // One entry per link in index order, with the root's 0 first, so the unskipped list is
        // compared here.
        Assert.Equal(ordered.Select(l => l.DofStartIndex), starts);
    }

    /// <summary>
    /// Each array must be as long as the named link's DofCount, one value for a hinge and three for
    /// a ball joint, because a wrong count is refused instead of applied.
    /// </summary>
    public static TheoryData<string, float[]> Poses => new()
    {
        { "ShinL", [0.7f] },
        { "ForearmR", [-0.9f] },
        { "Spine", [0.2f, 0.1f, -0.15f] },
        { "ThighR", [-0.3f, 0.5f, 0.2f] },
        { "Head", [0f, 0f, 0.4f] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Joint_position_set_then_read_round_trips_and_carries_the_links_below(string name, float[] coordinates)
    {
        var s = new PhysicsTestScene();
        var doll = TestRagdoll.Build(s.Scene, new Vector3(1f, 2f, 3f), Quat.AngleAxis(40f, Vec.Up));
        var link = doll.Links.Single(l => l.Node.Name == name);
        var below = doll.Links.Where(l => l != link && l.Node.Position != default && IsBelow(l, link)).ToList();
        // Taken before the joint moves. A link further down should turn with this one, so its
        // rotation seen from this link's frame must come out the same afterwards.
        var relativeBefore = below.Select(b => Quaternion.Inverse(link.Node.Rotation) * b.Node.Rotation).ToList();

        var value = ArticulationReducedSpace.Zero(coordinates.Length);
        for (int i = 0; i < coordinates.Length; i++) value[i] = coordinates[i];
        link.JointPosition = value;

        // Read back with no step in between, so the setter itself has to pose this link and the
        // links below it.
        var read = link.JointPosition;
        for (int i = 0; i < coordinates.Length; i++) Assert.Equal(coordinates[i], read[i], 4);
        Assert.True(link.AnchorSeparation < 1e-5f);
        for (int k = 0; k < below.Count; k++)
        {
            var rel = Quaternion.Inverse(link.Node.Rotation) * below[k].Node.Rotation;
            Assert.True(Quat.Angle(rel, relativeBefore[k]) < 0.01f, $"{below[k].Node.Name} did not ride along");
            Assert.True(below[k].AnchorSeparation < 1e-5f);
        }
    }

    /// <summary>
    /// Climbs the ParentLink chain until it meets the ancestor or runs out at the root. The climb
    /// starts at the parent, so a link does not count as below itself.
    /// </summary>
    static bool IsBelow(ArticulationBody l, ArticulationBody ancestor)
    {
        for (var p = l.ParentLink; p != null; p = p.ParentLink)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Joint_velocity_set_then_read_round_trips()
    {
        var s = new PhysicsTestScene();
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        var thigh = doll.Links.Single(l => l.Node.Name == "ThighL");
        thigh.JointVelocity = new ArticulationReducedSpace(0.5f, -1f, 2f);
        var v = thigh.JointVelocity;
        Assert.Equal(0.5f, v[0], 4);
        Assert.Equal(-1f, v[1], 4);
        Assert.Equal(2f, v[2], 4);
        // The shin keeps moving with the thigh: zero relative spin.
        var shin = doll.Links.Single(l => l.Node.Name == "ShinL");
        // Joint velocity is relative to the parent link. Setting the thigh must therefore also
        // give the shin the thigh's world spin, or the knee would read as turning.
        Assert.Equal(0f, shin.JointVelocity[0], 4);
        Assert.Equal(thigh.AngularVelocity, shin.AngularVelocity);
    }

    [Fact]
    public void Wrong_coordinate_count_is_refused_with_an_error()
    {
        var s = new PhysicsTestScene();
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        var shin = doll.Links.Single(l => l.Node.Name == "ShinL");
        var before = shin.Node.Rotation;
        using var log = new LogCapture();
        // The shin has one coordinate, so three values are the wrong count. The next line has the
        // right count but a value that is not finite. Both are to be logged and dropped, which
        // makes the two errors counted below and leaves the rotation exactly as it was.
        shin.JointPosition = new ArticulationReducedSpace(0.1f, 0.2f, 0.3f);
        shin.JointVelocity = new ArticulationReducedSpace(float.NaN);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        Assert.Equal(before, shin.Node.Rotation);
    }

    [Fact]
    public void Teleport_root_carries_the_whole_chain()
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        s.Step(10);
        // Stored in the hips' frame after ten steps, since the doll may have moved and bent by
        // then. Turning each offset by the new root rotation and adding the target gives the place
        // where that link must land.
        var offsets = doll.Links.Select(l => Quaternion.Inverse(doll.Hips.Node.Rotation).Rotate(l.Node.Position - doll.Hips.Node.Position)).ToList();

        var target = new Vector3(5f, 3f, 20f);
        var turn = Quat.AngleAxis(90f, Vec.Up);
        doll.Hips.TeleportRoot(target, turn);

        Assert.Equal(target, doll.Hips.Node.Position);
        for (int i = 0; i < doll.Links.Count; i++)
        {
            var expected = target + turn.Rotate(offsets[i]);
            Assert.True(Vector3.Distance(expected, doll.Links[i].Node.Position) < 1e-4f, doll.Links[i].Node.Name);
            // The body's centre of mass has to move together with the node, before any step runs.
            // A node moved alone would still pass the distance check above.
            Assert.True(Vector3.Distance(doll.Links[i].Node.TransformPoint(doll.Links[i].CenterOfMass), doll.Links[i].WorldCenterOfMass) < 1e-4f);
        }
        // A step lets the solver act on the new pose. Joint data left behind at the old place
        // would show up as an anchor gap above 2 mm.
        s.Step();
        Assert.True(doll.MaxAnchorSeparation() < 0.002f);
    }

    [Fact]
    public void Branch_moved_out_of_the_chain_becomes_a_chain_of_its_own_and_collides_with_it()
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = Vector3.Zero;
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        var thigh = doll.Links.Single(l => l.Node.Name == "ThighL");
        var shin = doll.Links.Single(l => l.Node.Name == "ShinL");
        Assert.Equal(doll.Hips.CollisionGroup, thigh.CollisionGroup); // both default

        thigh.Node.SetParent(doll.Root, worldPositionStays: true);
        // The test reads the new chain layout only after this step. The thigh gives up its three
        // joint coordinates on becoming a root, while the shin keeps its one.
        s.Step();

        Assert.True(thigh.IsRoot);
        Assert.Same(thigh, shin.Root);
        Assert.Equal(0, thigh.DofCount);
        Assert.Equal(1, shin.DofCount);
        Assert.Equal(2, s.World.Bodies.OfType<ArticulationBody>().Count(l => l.Root == thigh));

        // The piece now collides with the man: pushed into the other thigh, it touches it.
        var otherThigh = doll.Links.Single(l => l.Node.Name == "ThighR");
        var probe = otherThigh.Node.AddComponent<ContactProbe>();
        thigh.Velocity = new Vector3(1f, 0f, 0f);
        s.Step(30);
        // The collision groups were equal before the split and have not been touched, so it is the
        // separate chain that makes the two thighs collide.
        Assert.Contains(probe.Events, e => e.kind == "enter" && e.other == thigh.Node.GetComponent<Collider>());

        // And, free of the hips, it can leave.
        thigh.Velocity = new Vector3(-3f, 0f, 0f);
        // 60 steps are 0.25 s, so 3 units per second would carry the thigh about 0.75 if nothing
        // slowed it, enough to pass the -0.5 mark.
        s.Step(60);
        Assert.True(thigh.Node.Position.X < -0.5f, $"{thigh.Node.Position}");
        Assert.True(shin.AnchorSeparation < 0.002f);
    }

    [Fact]
    public void Deactivated_chain_stops_and_resumes_when_reactivated()
    {
        var s = new PhysicsTestScene();
        var doll = TestRagdoll.Build(s.Scene, new Vector3(0f, 5f, 0f));
        s.Step(10);
        doll.Root.SetActive(false);
        s.Step(60);
        var frozen = doll.Hips.Node.Position;
        s.Step(60);
        // Compared exactly: over these 60 inactive steps even a tiny drift under gravity would
        // fail.
        Assert.Equal(frozen, doll.Hips.Node.Position);
        doll.Root.SetActive(true);
        s.Step(60);
        Assert.True(doll.Hips.Node.Position.Y < frozen.Y);
        Assert.True(doll.MaxAnchorSeparation() < 0.002f);
    }
}

[Collection("Physics")]
public class SwingLimitTests
{
    /// <summary>A hanging rod on a ball joint, pushed hard about one axis until it rests on its swing limit.</summary>
    static float SwingReached(float swingY, float swingZ, Vector3 torqueAxis)
    {
        var s = new PhysicsTestScene();
        s.World.Gravity = Vector3.Zero;
        var top = s.Scene.CreateNode("Top");
        top.AddComponent<SphereCollider>().Radius = 0.05f;
        top.AddComponent<ArticulationBody>().IsKinematic = true;
        var rod = new Node("Rod", top) { LocalPosition = new Vector3(0.5f, 0f, 0f) };
        var box = rod.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.1f, 0.1f);
        var link = rod.AddComponent<ArticulationBody>();
        link.JointType = ArticulationJointType.SphericalJoint;
        link.AnchorPosition = new Vector3(-0.5f, 0f, 0f);
        link.SwingYLimit = swingY;
        link.SwingZLimit = swingZ;
        link.AngularDrag = 5f;
        for (int i = 0; i < 480; i++)
        {
            link.AddTorque(torqueAxis * 2f);
            s.World.Step(PhysicsTestScene.Dt);
        }
        return Vec.Angle(Vector3.UnitX, rod.Rotation.Rotate(Vector3.UnitX));
    }

    /// <summary>
    /// The columns are the Y limit, the Z limit, the torque axis (y, z) and the angle expected.
    /// Each limit belongs to turning about its own axis: with 20 and 60, a push about z stops near
    /// 60 and a push about y near 20. The limit is slightly soft under load, hence the 3 degree
    /// margin.
    /// </summary>
    [Theory]
    [InlineData(20f, 60f, 0f, 1f, 60f)]  // about z: tilts towards y
    [InlineData(20f, 60f, 1f, 0f, 20f)]  // about y: tilts towards z
    [InlineData(45f, 45f, 1f, 0f, 45f)]  // round cone
    [InlineData(180f, 30f, 0f, 1f, 30f)] // one side free, the other limited
    public void Swing_stops_at_the_limit_for_its_axis(float swingY, float swingZ, float aboutY, float aboutZ, float expected)
    {
        float reached = SwingReached(swingY, swingZ, new Vector3(0f, aboutY, aboutZ));
        Assert.InRange(reached, expected - 3f, expected + 3f);
    }
}
