/*
 * Runs the man named Runner through real physics and checks that he runs, turns, falls when
 * released, survives a warp and repeats himself for a given seed. Tests that need just the outcome
 * go through TrialCommand.RunTrial, mostly by way of Run, and read a TrialResult. Those that look
 * at the body set up a ManTrial themselves, because they need the man during or after the
 * stepping.
 */
namespace Ragsprint.Game.Tests.Men;

/// <summary>The shipped runner through the real physics, headless.</summary>
[Collection("Physics")]
public class RunnerTrialTests
{
    static TrialResult Run(bool hold, float seconds, int seed = 1, float dragRight = 0)
    {
        // A null result means that no trial was run, so it is ruled out here before a test reads
        // from it.
        var r = TrialCommand.RunTrial(new TrialOptions { Man = "Runner", Seconds = seconds, Hold = hold, Seed = seed, DragRight = dragRight }, null, out _);
        Assert.NotNull(r);
        return r!;
    }

    [Fact]
    public void Held_runner_runs_forward_upright()
    {
        var r = Run(true, 6);
        Assert.True(r.Alive);
        Assert.True(r.Upright >= 0.95f, r.ToString());
        // 10 in 6 s is a mean of about 1.7 per second, while the sideways drift stays under 1.5.
        Assert.True(r.Distance > 10, r.ToString());
        Assert.True(MathF.Abs(r.Lateral) < 1.5f, r.ToString());
    }

    [Fact]
    public void Released_runner_goes_limp_and_falls()
    {
        var scenes = new Engine.Scenes.SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = "Runner", Seconds = 4, Hold = false }, new Engine.Assets.AssetStore { Scenes = scenes }, scenes);
        Assert.True(trial.Setup());
        while (!trial.Done) trial.FixedStep();
        var man = (ManDefault)trial.Man!;
        Assert.Equal(0f, man.ForceFactor);
        // Hips this low mean that he lies on the ground and is not still standing.
        Assert.True(man.hips!.Node.Position.Y < 0.45f, $"hips at {man.hips.Node.Position}");
        // The length of the position is finite only if x, y and z are, so one check catches a NaN
        // or an infinity in any of them. A speed under 1 shows that the part has come to rest or
        // nearly so.
        foreach (var part in man.EnumerateParts())
            Assert.True(float.IsFinite(part.Node.Position.Length()) && part.Velocity.Length() < 1, $"{part.Name} at {part.Node.Position}, {part.Velocity}");
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(-0.2f)]
    public void Sideways_drag_turns_the_runner_that_way(float dragRight)
    {
        var r = Run(true, 8, 1, dragRight);
        // The sign makes the distance positive when he turns the way he was dragged, whichever
        // side that is.
        Assert.True(r.Lateral * MathF.Sign(dragRight) > 2, r.ToString());
    }

    [Fact]
    public void Warp_carries_the_whole_body_and_puts_joints_at_rest()
    {
        var scenes = new Engine.Scenes.SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = "Runner", Seconds = 3 }, new Engine.Assets.AssetStore { Scenes = scenes }, scenes);
        Assert.True(trial.Setup());
        // He runs first, so his joints are bent and moving when he is warped. Right after Setup
        // the rest pose would prove little.
        for (int i = 0; i < 240; i++) trial.FixedStep();
        var man = (ManDefault)trial.Man!;
        var target = new System.Numerics.Vector3(10, 2, 30);
        man.Warp(target, System.Numerics.Quaternion.Identity);
        // The target is where the hips go; the other parts are placed relative to them.
        Assert.True(System.Numerics.Vector3.Distance(target, man.hips!.Node.Position) < 1e-4f, $"hips {man.hips.Node.Position}");
        foreach (var link in man.Node.GetComponentsInChildren<Engine.Physics.ArticulationBody>())
        {
            // The two halves of a joint must still meet within 1e-3, or the warp has pulled the
            // body apart. Every joint coordinate is back at zero.
            Assert.True(link.AnchorSeparation < 1e-3f, $"{link.Name} {link.AnchorSeparation}");
            for (int d = 0; d < link.DofCount; d++) Assert.Equal(0, link.JointPosition[d], 3);
        }
        // The mass centre must be refreshed by the warp itself, since no step has run since. A
        // stale one would still be near the place he left.
        Assert.True(System.Numerics.Vector3.Distance(man.MassCenter, target) < 1, $"mass centre {man.MassCenter}");
        while (!trial.Done) trial.FixedStep();
        Assert.True(man.Alive);
        // Being further along z than the target shows that he runs on after the warp instead of
        // stopping or falling back.
        Assert.True(man.hips.Node.Position.Z > target.Z, $"hips {man.hips.Node.Position}");
    }

    /// <summary>Fast leg whips once opened the knees by up to 2 cm; every joint must stay closed within a few millimetres.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Joints_stay_on_their_anchors_while_running(int seed)
    {
        var r = TrialCommand.RunTrial(new TrialOptions { Man = "Runner", Seconds = 6, Seed = seed }, null, out _, out var joints);
        Assert.NotNull(r);
        Assert.True(r!.Alive && r.Distance > 10, r.ToString());
        // The largest gap catches a single fast whip of a leg, and the median catches joints that
        // are slack all the time.
        Assert.True(joints.MaxMm < 5, joints.ToString());
        Assert.True(joints.MedianMm < 2.5f, joints.ToString());
    }

    [Fact]
    public void Same_seed_runs_the_same()
    {
        var a = Run(true, 2, 7);
        var b = Run(true, 2, 7);
        // An exact match is required, so anything random outside the seed would fail here.
        Assert.Equal(a.Distance, b.Distance);
        Assert.Equal(a.Lateral, b.Lateral);
    }
}
