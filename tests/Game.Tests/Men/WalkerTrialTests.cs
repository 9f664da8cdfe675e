/*
 * Runs complete men through timed trials and holds the outcome to broad limits: alive, upright, at
 * a plausible speed, and straight or turning as steered. Most tests go through Run, which returns
 * only the trial's summary. The release test steps a ManTrial itself because it needs the man's
 * parts after the last step. Sharing the "Physics" collection keeps xUnit from running these tests
 * in parallel with others in it.
 */
namespace Ragsprint.Game.Tests.Men;

/// <summary>The shipped walker and pivot men on the trial ground through the real physics, headless.</summary>
[Collection("Physics")]
public class WalkerTrialTests
{
    static TrialResult Run(string man, int seed, float seconds = 20, bool hold = true, float dragRight = 0)
    {
        var r = TrialCommand.RunTrial(new TrialOptions { Man = man, Seconds = seconds, Hold = hold, Seed = seed, DragRight = dragRight }, null, out _);
        Assert.NotNull(r);
        return r!;
    }

    public static TheoryData<string, int> MenAndSeeds()
    {
        // Four men with five seeds each give 20 cases.
        var data = new TheoryData<string, int>();
        foreach (var man in new[] { "Strider", "Marcher", "Pivot", "Wheeler" })
            for (int seed = 1; seed <= 5; seed++) data.Add(man, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(MenAndSeeds))]
    public void Held_he_runs_upright_and_straight_at_a_runners_pace(string man, int seed)
    {
        var r = Run(man, seed);
        Assert.True(r.Alive, r.ToString());
        Assert.True(r.Upright >= 0.95f, r.ToString());
        Assert.InRange(r.AvgSpeed, 3f, 8f);
        Assert.True(MathF.Abs(r.Lateral) <= 2, r.ToString());
    }

    [Theory]
    [InlineData("Strider", 0.2f)]
    [InlineData("Strider", -0.2f)]
    [InlineData("Marcher", 0.2f)]
    [InlineData("Marcher", -0.2f)]
    [InlineData("Pivot", 0.2f)]
    [InlineData("Pivot", -0.2f)]
    [InlineData("Wheeler", 0.2f)]
    [InlineData("Wheeler", -0.2f)]
    public void Sideways_drag_turns_him_that_way(string man, float dragRight)
    {
        var r = Run(man, 1, 8, dragRight: dragRight);
        // Multiplying by the sign lets one limit serve both directions: a drag of -0.2 needs a
        // Lateral below -3.
        Assert.True(r.Alive && r.Lateral * MathF.Sign(dragRight) > 3, r.ToString());
    }

    [Theory]
    [InlineData("Strider")]
    [InlineData("Marcher")]
    public void Released_he_goes_limp_and_falls(string man)
    {
        var scenes = new Engine.Scenes.SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = man, Seconds = 4, Hold = false }, new Engine.Assets.AssetStore { Scenes = scenes }, scenes);
        // Setup has to succeed before the first FixedStep; the loop then runs until the trial
        // reports that it is done.
        Assert.True(trial.Setup());
        while (!trial.Done) trial.FixedStep();
        var m = (ManWalkerCtrl)trial.Man!;
        Assert.Equal(0f, m.ForceFactor);
        // Down on the ground: the hips well below standing height and tipped past 45 degrees.
        Assert.True(m.hips!.Node.Position.Y < 0.6f && m.hips.Node.Up.Y < 0.7f, $"hips at {m.hips.Node.Position}, up {m.hips.Node.Up}");
        // Finite positions and speeds below 1 show that the ragdoll has come to rest rather than
        // blown apart.
        foreach (var part in m.EnumerateParts())
            Assert.True(float.IsFinite(part.Node.Position.Length()) && part.Velocity.Length() < 1, $"{part.Name} at {part.Node.Position}, {part.Velocity}");
    }

    [Theory]
    [InlineData("Strider")]
    [InlineData("Marcher")]
    [InlineData("Pivot")]
    [InlineData("Wheeler")]
    public void Joints_stay_on_their_anchors_and_the_same_seed_runs_the_same(string man)
    {
        var a = TrialCommand.RunTrial(new TrialOptions { Man = man, Seconds = 6, Seed = 3 }, null, out _, out var joints);
        // Run passes Hold and DragRight explicitly while the first trial leaves them at their
        // defaults, so the comparison needs those defaults to agree.
        var b = Run(man, 3, 6);
        Assert.NotNull(a);
        Assert.True(joints.MaxMm < 5, joints.ToString());
        // Compared without tolerance: the same seed must repeat the run to the last bit.
        Assert.Equal(a!.Distance, b.Distance);
        Assert.Equal(a.Lateral, b.Lateral);
    }
}
