/*
 * Checks the helpers that reset, snapshot, restore and cut chains of articulated links. Nearly all
 * tests start from Crumpled, which drops a ragdoll on the road so that its joints sit away from
 * rest, then call one helper and compare joint coordinates or velocities with those read before.
 * The tests step a physics world, so they belong to the collection that runs one at a time.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Game.Tests.Physics;

[Collection("Physics")]
public class ArticulationBodyUtilityTests
{
    const float Dt = 1f / 240f;

    /// <summary>
    /// Builds the doll tilted by 35° just above the road and steps 240 times at 1/240 s, one
    /// simulated second, so that it lands and folds. The scene is returned as well for tests that
    /// need to step further.
    /// </summary>
    static (Scene scene, TestRagdoll doll) Crumpled()
    {
        var scene = new SceneManager().Main;
        RoadGrid.Add(scene);
        var doll = TestRagdoll.Build(scene, new Vector3(0f, 0.3f, 0f), Quat.AngleAxis(35f, Vec.Right));
        for (int i = 0; i < 240; i++) scene.Physics.Step(Dt);
        return (scene, doll);
    }

    /// <summary>
    /// Largest magnitude among the joint's coordinates, so one bound covers joints with one or
    /// several degrees of freedom. With DofCount 0 it returns 0, and such a link passes any "less
    /// than" check.
    /// </summary>
    static float MaxAbs(ArticulationReducedSpace r)
    {
        float m = 0f;
        for (int i = 0; i < r.DofCount; i++) m = MathF.Max(m, MathF.Abs(r[i]));
        return m;
    }

    [Fact]
    public void ResetBranch_on_the_root_puts_every_joint_back_at_its_rest_angle()
    {
        var (_, doll) = Crumpled();
        // Without a joint clearly off its rest angle beforehand, the checks after the reset could
        // pass even if the reset did nothing.
        Assert.Contains(doll.Links, l => MaxAbs(l.JointPosition) > 0.05f);

        ArticulationBodyUtility.ResetBranch(doll.Hips);

        foreach (var l in doll.Links)
        {
            Assert.True(MaxAbs(l.JointPosition) < 1e-4f, $"{l.Node.Name} at {l.JointPosition}");
            Assert.True(MaxAbs(l.JointVelocity) < 1e-4f, $"{l.Node.Name} spins {l.JointVelocity}");
        }
    }

    [Fact]
    public void ResetBranch_on_a_limb_leaves_the_rest_of_the_man_alone()
    {
        var (_, doll) = Crumpled();
        var thigh = doll.Links.Single(l => l.Node.Name == "ThighR");
        var spine = doll.Links.Single(l => l.Node.Name == "Spine");
        var spineBefore = spine.JointPosition;

        ArticulationBodyUtility.ResetBranch(thigh);

        Assert.True(MaxAbs(thigh.JointPosition) < 1e-4f);
        // The shin shows that the reset reaches down the branch, while the spine, outside it, must
        // match exactly, without tolerance.
        Assert.True(MaxAbs(doll.Links.Single(l => l.Node.Name == "ShinR").JointPosition) < 1e-4f);
        Assert.Equal(spineBefore, spine.JointPosition);
    }

    [Fact]
    public void ResetVelocityBranch_stops_the_branch_and_the_body_itself()
    {
        var (scene, doll) = Crumpled();
        foreach (var l in doll.Links) l.AngularVelocity = new Vector3(0.5f, -0.3f, 1f);
        doll.Hips.Velocity = new Vector3(1f, 2f, 3f);

        ArticulationBodyUtility.ResetVelocityBranch(doll.Hips);

        Assert.Equal(Vector3.Zero, doll.Hips.Velocity);
        Assert.Equal(Vector3.Zero, doll.Hips.AngularVelocity);
        foreach (var l in doll.Links)
        {
            // Both views of the motion are needed: a link at rest relative to its parent has zero
            // joint velocity yet still travels if the hips do.
            Assert.True(MaxAbs(l.JointVelocity) < 1e-5f, l.Node.Name);
            Assert.True(l.Velocity.Length() < 1e-5f && l.AngularVelocity.Length() < 1e-5f, $"{l.Node.Name} still moves");
        }
    }

    [Fact]
    public void ResetBranch_of_a_plain_rigid_body_does_nothing()
    {
        var scene = new SceneManager().Main;
        var node = scene.CreateNode("Crate");
        node.AddComponent<BoxCollider>();
        var body = node.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(1f, 0f, 0f);
        ArticulationBodyUtility.ResetBranch(body);
        // The world is never stepped here, so the velocity can be compared exactly.
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);
    }

    [Fact]
    public void State_round_trips_through_a_snapshot()
    {
        var (scene, doll) = Crumpled();
        var state = ArticulationBodyUtility.GetState(doll.Hips);
        Assert.Equal(doll.Links.Count, state.nodes.Count);
        // The root's own placement is held as six values, as many as a free body has degrees of
        // freedom; the shin below has a single one.
        Assert.Equal(6, state.rootJointPositions.Count);
        var shin = state.nodes.Single(n => n.gameObjectName == "ShinL");
        Assert.Single(shin.positions);

        var before = doll.Links.Select(l => l.JointPosition).ToList();
        // Moves the joints away from the snapshot first; otherwise the comparison would hold even
        // if SetState wrote nothing.
        ArticulationBodyUtility.ResetBranch(doll.Hips);
        using var log = new LogCapture();
        ArticulationBodyUtility.SetState(doll.Hips, state);

        Assert.Empty(log.Messages(LogLevel.Warning));
        for (int i = 0; i < doll.Links.Count; i++)
            for (int k = 0; k < before[i].DofCount; k++)
                Assert.Equal(before[i][k], doll.Links[i].JointPosition[k], 3);
    }

    [Fact]
    public void Snapshot_of_a_chain_that_lost_a_branch_warns_about_what_it_could_not_fill()
    {
        var (scene, doll) = Crumpled();
        var state = ArticulationBodyUtility.GetState(doll.Hips);
        // A node state whose coordinate count no longer matches is skipped with a warning.
        var head = state.nodes.Single(n => n.gameObjectName == "Head");
        head.positions.RemoveAt(0);
        // A branch that is gone leaves its coordinates unfilled.
        state.nodes.RemoveAll(n => n.gameObjectName is "ThighL" or "ShinL");

        using var log = new LogCapture();
        ArticulationBodyUtility.SetState(doll.Hips, state);

        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains("dofCount Mismatch! : Head", warnings);
        var positions = new List<float>();
        int total = doll.Hips.GetJointPositions(positions);
        // The unfilled coordinates are 3 for Head, 3 for ThighL and 1 for ShinL. Head counts in
        // full although only one value was removed, because a mismatched node is skipped whole.
        // The message therefore reports 7 fewer than the total.
        Assert.Contains($"all dof value not filled. {total - 3 - 3 - 1}/{total}", warnings);
    }

    [Fact]
    public void Cut_makes_the_branch_a_chain_of_its_own_and_keeps_its_motion()
    {
        var (scene, doll) = Crumpled();
        var arm = doll.Links.Single(l => l.Node.Name == "UpperArmL");
        var forearm = doll.Links.Single(l => l.Node.Name == "ForearmL");
        arm.AngularVelocity = new Vector3(0f, 2f, 0f);
        // Read back from the link, so the check compares with the spin it really had before the
        // cut.
        var spin = arm.AngularVelocity;
        var elbow = forearm.JointPosition;

        ArticulationBodyUtility.Cut(doll.Hips, arm, doll.Root);
        // Checked before the next step, since stepping may change the spin by itself. The elbow is
        // checked after a step and so gets a small tolerance.
        Assert.True(Vector3.Distance(spin, arm.AngularVelocity) < 1e-5f, $"{arm.AngularVelocity}");
        scene.Physics.Step(Dt);

        Assert.True(arm.IsRoot);
        Assert.Same(arm, forearm.Root);
        Assert.InRange(forearm.JointPosition[0], elbow[0] - 0.01f, elbow[0] + 0.01f);
    }
}
