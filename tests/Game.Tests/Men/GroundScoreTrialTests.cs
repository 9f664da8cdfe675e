/*
 * Runs the three ground-score men through simulated physics and checks what comes out: speed,
 * uprightness, turning, collapse and jumping. Run leaves a whole trial to TrialCommand and returns
 * its result. Started and Hold instead step a trial by hand, so that one test can press, release
 * and press again on the same man. The limits are ranges rather than exact values, since they
 * describe behaviour and not a formula.
 */
using System.Numerics;

namespace Ragsprint.Game.Tests.Men;

/// <summary>The shipped ground-score men through the real physics, headless.</summary>
[Collection("Physics")]
public class GroundScoreTrialTests
{
    public static TheoryData<string, Type> Men => new()
    {
        { "Stomper", typeof(ManDefaultCtrl2) },
        { "Springer", typeof(ManDefaultCtrl5) },
        { "Bruiser", typeof(ManDefaultCtrl7) },
    };

    static TrialResult Run(string man, float seconds, float dragRight = 0, int seed = 1)
    {
        // The seed defaults to 1, so repeated runs of a test start from the same random state.
        var r = TrialCommand.RunTrial(new TrialOptions { Man = man, Seconds = seconds, Seed = seed, DragRight = dragRight }, null, out _);
        Assert.NotNull(r);
        return r!;
    }

    /// <summary>A trial stepped by hand, so the finger can be lifted and pressed again.</summary>
    static ManTrial Started(string man)
    {
        var scenes = new Engine.Scenes.SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = man, Seconds = TrialOptions.MaxSeconds }, new Engine.Assets.AssetStore { Scenes = scenes }, scenes);
        // Setup has to succeed before the trial's Man and Scene are used, and Hold relies on both
        // being present.
        Assert.True(trial.Setup());
        return trial;
    }

    /// <summary>Steps with the finger as given and returns the lowest and highest hips over the stretch.</summary>
    static (float low, float high) Hold(ManTrial trial, bool down, float seconds)
    {
        var man = trial.Man!;
        // The extremes start reversed so that the first step replaces both. A stretch shorter than
        // one step runs no loop and would return these start values.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < (int)(seconds / trial.DeltaTime); i++)
        {
            // The man applies his forces first and the world then moves by the same time step, so
            // the height read below is the result of this step's control.
            man.ManualFixedUpdate(trial.DeltaTime, down, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);
            trial.Scene!.Physics.Step(trial.DeltaTime);
            float y = man.CenterPosition.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        return (low, high);
    }

    [Theory]
    [MemberData(nameof(Men))]
    public void Each_man_loads_as_his_own_controller_and_runs_forward_upright(string man, Type controller)
    {
        var trial = Started(man);
        Assert.IsType(controller, trial.Man);
        // The trial above serves to check the controller type; the run that is measured is a
        // separate one with its own scene.
        var r = Run(man, 8);
        Assert.True(r.Alive, r.ToString());
        Assert.True(r.Upright >= 0.95f, r.ToString());
        Assert.InRange(r.AvgSpeed, 3f, 8f);
        // The same 2 m bounds the turning test from the other side: undragged he stays within it,
        // dragged he has to leave it.
        Assert.True(MathF.Abs(r.Lateral) <= 2, r.ToString());
    }

    [Theory]
    [InlineData("Stomper", 0.2f)]
    [InlineData("Stomper", -0.2f)]
    [InlineData("Springer", 0.2f)]
    [InlineData("Springer", -0.2f)]
    [InlineData("Bruiser", 0.2f)]
    [InlineData("Bruiser", -0.2f)]
    public void Sideways_drag_turns_him_that_way(string man, float dragRight)
    {
        var r = Run(man, 8, dragRight);
        Assert.True(r.Alive, r.ToString());
        // Multiplying by the sign folds both directions into one check: a drag of -0.2 needs a
        // lateral below -2.
        Assert.True(r.Lateral * MathF.Sign(dragRight) > 2, r.ToString());
    }

    [Theory]
    [MemberData(nameof(Men))]
    public void Released_he_goes_limp_and_stays_finite(string man, Type controller)
    {
        // The test shares its rows with the loading test and has no use for the type, so the
        // parameter is discarded.
        _ = controller;
        var trial = Started(man);
        Hold(trial, false, 4);
        var m = (ManGroundScore)trial.Man!;
        // An exact zero is expected: four seconds are well past the time the muscles take to
        // relax, and the factor stops at its lower limit.
        Assert.Equal(0f, m.ForceFactor);
        Assert.True(m.CenterPosition.Y < 0.5f, $"hips at {m.CenterPosition}");
        foreach (var part in m.EnumerateParts())
            Assert.True(float.IsFinite(part.Node.Position.Length()) && part.Velocity.Length() < 1, $"{part.Name} at {part.Node.Position}, {part.Velocity}");
    }

    [Theory]
    [InlineData("Springer", true)]
    [InlineData("Stomper", false)]
    public void A_press_after_a_crouch_makes_the_springer_jump(string man, bool jumps)
    {
        var trial = Started(man);
        // The three stretches follow one another on the same man. The first gives his highest
        // running hips, the second his lowest point while released, and the third the peak after
        // the new press.
        var (_, running) = Hold(trial, true, 3);
        var (crouch, _) = Hold(trial, false, 0.5f);
        var (_, peak) = Hold(trial, true, 0.8f);
        // The springer crouches well below his running height, then his hips rise far above it.
        Assert.Equal(jumps, crouch < running - 0.25f);
        Assert.Equal(jumps, peak > running + 0.4f);
        Assert.True(trial.Man!.Alive);
        Hold(trial, true, 3);
        // An up axis with a y above 0.7 means the centre part leans less than about 46 degrees, so
        // he has landed without toppling.
        Assert.True(trial.Man.CenterPart!.Node.Up.Y > 0.7f, "he lands and runs on");
    }
}
