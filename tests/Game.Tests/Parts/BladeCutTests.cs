using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Flow;
using Ragsprint.Men;
using Ragsprint.Parts;

namespace Ragsprint.Game.Tests.Parts;

/// <summary>The shipped runner on a real level meets blades and the ground hard.</summary>
[Collection("Physics")]
public class BladeCutTests
{
    /// <summary>Fixed steps one at a time until <paramref name="until"/> holds; false when it never did.</summary>
    static bool StepUntil(RunnerCourse c, Func<bool> until, int maxSteps)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            c.FixedStep();
            if (until()) return true;
            if (i % 4 == 3) c.FramePass();
        }
        return false;
    }

    /// <summary>The walker men sway more from side to side than the runner: their blade is a little wider along the edge.</summary>
    [Theory]
    [InlineData("Runner", 0.02f)]
    [InlineData("Strider", 0.1f)]
    [InlineData("Marcher", 0.1f)]
    public void A_man_into_a_blade_at_thigh_height_loses_the_thigh_on_a_worker_and_dies_by_another_blade(string manName, float edgeLength)
    {
        using var c = new RunnerCourse(1, manName);
        c.Frames(90);
        var man = c.Body;
        // Up to a second more for a start that stumbles on the road's relief.
        for (int i = 0; i < 60 && !(man.CenterVelocity.Z > 2); i++) c.Frames(1);
        Assert.True(man.Alive && man.CenterVelocity.Z > 2, $"{manName} is not running: {man.CenterVelocity}");
        var thigh = man.thighL!;
        var lowerLeg = man.lowerLegL!;
        var t = thigh.MassCenter;
        var blade = c.PlaceBlade(new Vector3(t.X, t.Y, t.Z + 1.5f), Vec.Right, new Vector3(0.1f, edgeLength, 0.05f));
        float mass = thigh.Mass;

        Assert.True(StepUntil(c, () => thigh.PendingCut != null, 480), $"the thigh never reached the blade; thigh at {thigh.MassCenter}");
        // The cut is asked for inside the physics callback; the model is cut on a worker meanwhile.
        Assert.Null(thigh.CutParts);
        Assert.False(man.Alive);
        Assert.Equal(Man.CauseOfDeath.OtherBlade, man.DeathCause);
        Assert.Equal([Man.BreakClip, Man.ScreamClip], c.SoundEvents);
        Assert.Equal("OtherBlade", new LevelAdapter(c.Level).Player!.Cause);
        var plane = thigh.PendingCut!.worldPlane;
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeVector), 4);
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeCenter) + plane.D, 4);

        c.FramePass();
        var piece = Assert.Single(thigh.CutParts!)!;
        Assert.True(piece.Exists());
        Assert.Same(man.Node, piece.Node.Parent);
        Assert.Equal(1, piece.CutLevel);
        Assert.True(piece.IsRoot(), "the piece roots a chain of its own");
        Assert.False(thigh.IsRoot());
        Assert.Equal(mass, thigh.Mass + piece.Mass, 4);
        Assert.True(thigh.Mass > piece.Mass * 0.2f && piece.Mass > thigh.Mass * 0.2f, $"masses {thigh.Mass} / {piece.Mass}");
        // The knee went with the piece: the man's own lower leg is gone, the piece carries its copy.
        Assert.False(lowerLeg.Exists());
        Assert.Null(man.EnumerateParts().FirstOrDefault(p => p.Name == "LowerLegL"));
        Assert.Contains(piece.Node.GetComponentsInChildren<ManPart>(), p => p != piece && p.Name == "LowerLegL");
        Assert.True(c.Level.End, "the level sees the dead player and ends");

        // Both halves drawn with their cap sub-mesh, capped with the cut-face material, colliding as what is left.
        foreach (var half in new[] { thigh, piece })
        {
            var mesh = half.meshFilter!.Mesh!;
            Assert.Equal(2, mesh.SubmeshCount);
            Assert.NotEmpty(mesh.GetTriangles(1));
            var materials = half.meshRenderer!.SharedMaterials;
            Assert.Equal(2, materials.Count);
            Assert.Same(half.cutFaceMaterial, materials[^1]);
            Assert.Equal(manName + "Cut", materials[^1].Name);
            Assert.Same(mesh, half.collider!.SharedMesh);
            Assert.True(half.Model!.IsClosed);
        }
        Assert.NotSame(thigh.meshFilter!.Mesh, piece.meshFilter!.Mesh);

        // It flies on as a body of its own.
        var p0 = piece.MassCenter;
        for (int i = 0; i < 8; i++) c.FixedStep();
        Assert.True(piece.Velocity.IsFinite() && piece.Velocity.Length() > 0.1f, $"piece velocity {piece.Velocity}");
        Assert.True(Vector3.Distance(p0, piece.MassCenter) > 0.005f, $"piece stayed at {p0}");
        // The body carries on without the lost leg: nothing left behind goes NaN.
        c.Frames(30);
        foreach (var part in man.EnumerateParts())
            Assert.True(part.Node.Position.IsFinite() && part.Velocity.IsFinite(), $"{part.Name} {part.Node.Position}");
        Assert.Empty(c.Exceptions());
    }

    [Fact]
    public void Runner_thrown_hard_at_the_ground_loses_a_part_by_damage_and_dies_of_a_crash()
    {
        using var c = new RunnerCourse(3);
        c.Frames(60);
        var man = c.Man;
        var parts = man.EnumerateParts().ToList();
        // On his side, so the hips and thighs take the blow rather than the legs.
        man.Warp(man.CenterPosition + new Vector3(0, 1.5f, 0), Quat.AngleAxis(90, Vec.Forward));
        foreach (var p in parts) p.Physics!.Velocity = new Vector3(0, -25, 0);

        Assert.True(StepUntil(c, () => !man.Alive, 240), "the man survived the throw");
        Assert.Equal(Man.CauseOfDeath.Crash, man.DeathCause);
        Assert.True(man.Crashed);
        Assert.Contains(Man.CrashClip, c.SoundEvents);
        Assert.DoesNotContain(Man.ScreamClip, c.SoundEvents);
        c.Frames(2);
        // The fatal cut was the hips' or a thigh's; whatever else broke played the break sound.
        var core = new[] { man.hips, man.thighL, man.thighR };
        Assert.Contains(core, p => p?.CutParts is { Count: > 0 });
        int brokenLimbs = parts.Count(p => p.CutParts is { Count: > 0 }) - core.Count(p => p?.CutParts is { Count: > 0 });
        Assert.True(c.SoundEvents.Count(n => n == Man.BreakClip) >= brokenLimbs, string.Join(",", c.SoundEvents));
        Assert.Empty(c.Exceptions());
    }
}
