/*
 * Runs the jointed ragdoll that TestRagdoll builds over a road mesh and checks that the simulation
 * stays stable, can be reset and repeats exactly. The long runs step the world by hand and keep
 * the worst joint separation or speed seen at any step, since a brief blow-up could be gone by the
 * end. The remaining checks read the links' final state. A second is 240 steps throughout.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class RagdollTests
{
    [Fact]
    public void Ragdoll_held_by_pd_torques_stands_for_30_seconds()
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        var doll = TestRagdoll.Build(s.Scene, Vector3.Zero);
        float worst = 0f;
        for (int i = 0; i < 240 * 30; i++)
        {
            // The holding torques depend on the pose of the moment, so they are worked out afresh
            // before each step.
            doll.ApplyHold();
            s.World.Step(PhysicsTestScene.Dt);
            // MathF.Max passes NaN on, so one bad value during the run stays in the result and
            // fails the limit below.
            worst = MathF.Max(worst, doll.MaxAnchorSeparation());
        }
        Assert.True(doll.AllFinite());
        Assert.True(worst < 0.002f, $"largest joint separation {worst * 1000f} mm");
        Assert.True(doll.MaxSpeed() < 0.05f, $"speed {doll.MaxSpeed()}");
        Assert.True(doll.MaxAngularSpeed() < 0.1f, $"spin {doll.MaxAngularSpeed()}");
        // A collapsed doll lying still would pass the speed checks. The height of the head shows
        // that it is really standing.
        Assert.InRange(doll.Links.Single(l => l.Node.Name == "Head").Node.Position.Y, 1.55f, 1.75f);
        Assert.All(doll.Links, l => Assert.False(l.IsSleeping, $"{l.Node.Name} fell asleep while being driven"));
    }

    [Fact]
    public void Limp_ragdoll_falls_and_comes_to_rest_without_exploding()
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        // Tilted by 10 degrees and dropped from half a metre, with ApplyHold never called, so
        // nothing keeps it upright.
        var doll = TestRagdoll.Build(s.Scene, new Vector3(0f, 0.5f, 0f), Quat.AngleAxis(10f, Vec.Right), angularDrag: TestRagdoll.LimpAngularDrag);
        float fastest = 0f, worst = 0f;
        for (int i = 0; i < 240 * 12; i++)
        {
            s.World.Step(PhysicsTestScene.Dt);
            fastest = MathF.Max(fastest, doll.MaxSpeed());
            worst = MathF.Max(worst, doll.MaxAnchorSeparation());
        }
        Assert.True(doll.AllFinite());
        // A free fall of about 2.2 m, roughly the height of the raised head, ends near sqrt(2 ·
        // 9.81 · 2.2) ≈ 6.6 m/s. A peak above 8 therefore means that the solver added energy.
        Assert.True(fastest < 8f, $"peak speed {fastest}");
        Assert.True(worst < 0.02f, $"joint separation {worst * 1000f} mm");
        Assert.True(doll.MaxSpeed() < 0.05f, $"still moving at {doll.MaxSpeed()}");
        // The lower bound catches links that sank through the road, the upper one a doll that is
        // still propped up.
        Assert.All(doll.Links, l => Assert.InRange(l.Node.Position.Y, -0.01f, 0.6f));
    }

    [Fact]
    public void Resetting_every_joint_of_the_branch_puts_it_back_at_rest()
    {
        var s = new PhysicsTestScene();
        RoadGrid.Add(s.Scene);
        var doll = TestRagdoll.Build(s.Scene, new Vector3(0f, 0.3f, 0f), Quat.AngleAxis(30f, Vec.Right));
        s.Step(240 * 2); // crumpled on the road
        // Makes sure that some joint really is bent. Without this the reset below could pass by
        // doing nothing.
        Assert.Contains(doll.Links, l => l.DofCount > 0 && MaxAbs(l.JointPosition) > 0.05f);

        // Each link gets zeros for its own number of degrees of freedom. No step follows, so the
        // checks below see what the setters did by themselves.
        foreach (var link in doll.Hips.Node.GetComponentsInChildren<ArticulationBody>())
        {
            link.JointPosition = ArticulationReducedSpace.Zero(link.DofCount);
            link.JointVelocity = ArticulationReducedSpace.Zero(link.DofCount);
        }

        foreach (var l in doll.Links)
        {
            Assert.True(MaxAbs(l.JointPosition) < 1e-4f, $"{l.Node.Name} at {l.JointPosition}");
            Assert.True(MaxAbs(l.JointVelocity) < 1e-4f, $"{l.Node.Name} moving {l.JointVelocity}");
            Assert.True(l.AnchorSeparation < 1e-4f, $"{l.Node.Name} separated {l.AnchorSeparation}");
        }
        // The bodies went with their nodes.
        foreach (var l in doll.Links)
            Assert.True(Vector3.Distance(l.Node.TransformPoint(l.CenterOfMass), l.WorldCenterOfMass) < 1e-4f);
    }

    /// <summary>
    /// Gives 0 for a link without degrees of freedom, so such links pass the rest checks. NaN
    /// carries through to the result, and then any comparison with a limit is false.
    /// </summary>
    static float MaxAbs(ArticulationReducedSpace r)
    {
        float m = 0f;
        for (int i = 0; i < r.DofCount; i++) m = MathF.Max(m, MathF.Abs(r[i]));
        return m;
    }

    [Fact]
    public void Same_inputs_from_the_same_state_give_bit_identical_poses()
    {
        // Builds a new scene and doll each time, and being static it can't capture anything from
        // the test, so the two runs share no locals. The inputs depend on the step index alone:
        // held for 240 steps, then limp for 240, with a varying push on one link throughout.
        static List<(Vector3, Quaternion)> Run()
        {
            var s = new PhysicsTestScene();
            RoadGrid.Add(s.Scene, wave: 0.05f);
            var doll = TestRagdoll.Build(s.Scene, new Vector3(0f, 0.2f, 0f), Quat.AngleAxis(20f, Vec.Forward));
            for (int i = 0; i < 480; i++)
            {
                if (i < 240) doll.ApplyHold();
                doll.Links[5].AddForce(new Vector3(MathF.Sin(i * 0.1f) * 30f, 0f, 10f));
                s.World.Step(PhysicsTestScene.Dt);
            }
            return doll.Links.Select(l => (l.Node.Position, l.Node.Rotation)).ToList();
        }
        var a = Run();
        var b = Run();
        // Compares positions and rotations with no tolerance, so the smallest drift between the
        // runs fails.
        Assert.Equal(a, b);
    }
}
