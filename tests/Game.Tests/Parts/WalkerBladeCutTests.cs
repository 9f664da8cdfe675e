/*
 * Runs a walker-driven man into a blade on a real level and follows one cut from contact to loose
 * piece. Fixed steps bring the thigh to the blade, which leaves only a pending cut; the next frame
 * pass completes it and fills CutParts. The checks therefore come in two rounds, one on each side
 * of that pass, before the level runs on.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;
using Ragsprint.Flow;
using Ragsprint.Men;

namespace Ragsprint.Game.Tests.Parts;

/// <summary>The walker-driven men as the player on a real level, running into a course blade.</summary>
[Collection("Physics")]
public class WalkerBladeCutTests
{
    [Theory]
    [InlineData("Strider")]
    [InlineData("Marcher")]
    public void Into_a_blade_at_thigh_height_he_loses_the_thigh_on_a_worker_and_dies_by_another_blade(string manName)
    {
        using var c = new RunnerCourse(1, manName);
        c.Frames(90);
        var man = c.Body;
        Assert.True(man.Alive && man.CenterVelocity.Z > 2, $"{manName} is not running: {man.CenterVelocity}");
        var thigh = man.thighL!;
        var t = thigh.MassCenter;
        var blade = c.PlaceBlade(new Vector3(t.X, t.Y, t.Z + 1.5f), Vec.Right, new Vector3(0.1f, 0.1f, 0.05f));
        float mass = thigh.Mass;

        bool reached = false;
        for (int i = 0; i < 480 && !reached; i++)
        {
            c.FixedStep();
            reached = thigh.PendingCut != null;
            // A frame pass follows every fourth step, but not once a cut is pending, because it
            // would complete the cut before the in-between state is checked. The loop allows 2 s;
            // at over 2 m/s the 1.5 m gap takes less than 0.75 s.
            if (!reached && i % 4 == 3) c.FramePass();
        }
        Assert.True(reached, $"the thigh never reached the blade; thigh at {thigh.MassCenter}");
        // Asked for inside the physics callback; the model is cut on a worker meanwhile.
        Assert.Null(thigh.CutParts);
        Assert.False(man.Alive);
        Assert.Equal(Man.CauseOfDeath.OtherBlade, man.DeathCause);
        Assert.Equal([Man.BreakClip, Man.ScreamClip], c.SoundEvents);
        Assert.Equal("OtherBlade", new LevelAdapter(c.Level).Player!.Cause);
        var plane = thigh.PendingCut!.worldPlane;
        // The cut plane has to contain the blade's edge: its normal is perpendicular to the edge,
        // and the edge's centre satisfies the plane equation.
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeVector), 4);
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeCenter) + plane.D, 4);

        c.FramePass();
        var piece = Assert.Single(thigh.CutParts!)!;
        Assert.True(piece.Exists() && piece.IsRoot(), "the piece roots a chain of its own");
        Assert.Equal(mass, thigh.Mass + piece.Mass, 4);
        Assert.True(c.Level.End, "the level sees the dead player and ends");

        // It flies on as a body of its own, and the walker carries on without the lost leg.
        var p0 = piece.MassCenter;
        for (int i = 0; i < 8; i++) c.FixedStep();
        Assert.True(piece.Velocity.IsFinite() && piece.Velocity.Length() > 0.1f, $"piece velocity {piece.Velocity}");
        Assert.True(Vector3.Distance(p0, piece.MassCenter) > 0.005f, $"piece stayed at {p0}");
        c.Frames(30);
        foreach (var part in man.EnumerateParts())
            Assert.True(part.Node.Position.IsFinite() && part.Velocity.IsFinite(), $"{part.Name} {part.Node.Position}");
        Assert.Empty(c.Exceptions());
    }
}
