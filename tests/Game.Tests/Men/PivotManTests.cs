/*
 * Steps the men named Pivot and Wheeler through a headless ManTrial and checks their lamp, foot
 * goals, leg gains, landings and wheels. A test builds its own trial with Start, usually advances
 * it with Run, and casts trial.Man to the controller type whose state it reads. Landings are
 * mostly fed by hand through OnLand, so a test need not wait for the physics to produce one at the
 * right moment. Setup has to succeed before trial.Man is read or a step is taken, which is why
 * Start asserts it.
 */
using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

/// <summary>The shipped pivot men, Pivot and Wheeler, stepped headless on the trial ground.</summary>
[Collection("Physics")]
public class PivotManTests
{
    /// <summary>
    /// A call makes its own scene manager and asset store, so two trials in one test share neither.
    /// Drag and hold are fixed here for the whole trial.
    /// </summary>
    static ManTrial Start(string man, float dragUp = 0, bool hold = true, float seconds = 10)
    {
        var scenes = new SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = man, Seconds = seconds, Hold = hold, DragUp = dragUp }, new AssetStore { Scenes = scenes }, scenes);
        Assert.True(trial.Setup());
        return trial;
    }

    /// <summary>
    /// The step count is cut down to a whole number, so the run can end up to one step short of the
    /// time asked for. It also stops early once the trial is done.
    /// </summary>
    static void Run(ManTrial trial, float seconds)
    {
        int steps = (int)(seconds / trial.DeltaTime);
        for (int i = 0; i < steps && !trial.Done; i++) trial.FixedStep();
    }

    /// <summary>
    /// The contact sits at the part's own position with an upward normal, as flat ground would
    /// give.
    /// </summary>
    static PartContact Ground(ManPart part) => new(part.Node.Position, Vector3.UnitY, new Vector3(0, -2, 0));

    public enum Lamp { Full, AtBase, Out }

    [Theory]
    [InlineData(5f, true, Lamp.Full)]      // a long drag up: the largest lean
    [InlineData(0f, true, Lamp.AtBase)]    // no drag: the base lean
    [InlineData(5f, false, Lamp.Out)]      // released: the lamp goes out
    public void The_lamp_bar_grows_with_the_lean_and_lights_fully_only_at_the_largest(float dragUp, bool hold, Lamp expected)
    {
        var trial = Start("Pivot", dragUp, hold);
        Run(trial, 1);
        var man = (ManDefaultCtrl11)trial.Man!;
        var s = man.settings;
        var lamp = man.lampRenderer!.Node;
        // At the base lean the share is where that lean lies between the smallest and the largest.
        // With a minimum of 10, a maximum of 30 and a base of 15, for example, it would be 5 / 20
        // = 0.25.
        float share = expected switch
        {
            Lamp.Full => 1,
            Lamp.AtBase => (s.baseTiltXAngle - s.tiltXAngleMin) / (s.tiltXAngleMax - s.tiltXAngleMin),
            _ => 0,
        };
        // Keeps the middle case honest: if the asset's base lean sat at either end of the range,
        // AtBase could not be told from Out or Full.
        Assert.InRange(share, expected == Lamp.AtBase ? 0.1f : 0, expected == Lamp.AtBase ? 0.9f : 1);
        float h = share * s.lampFullScale;
        Assert.Equal(h, lamp.LocalScale.Y, 3);
        Assert.Equal(h, lamp.LocalPosition.Y, 3);
        var color = man.LampMaterial!.GetColor(Engine.Rendering.MaterialProperty.EmissionColor);
        // The colour does not blend with the lean. A partly filled bar keeps the same lampColor as
        // an empty one, and the bright colour comes at the full lean.
        Assert.Equal(expected == Lamp.Full ? man.lampMaxColor : man.lampColor, color);
        // His own copy: another Pivot's lamp does not change with his.
        var other = Start("Pivot");
        Assert.NotSame(man.LampMaterial, ((ManDefaultCtrl11)other.Man!).LampMaterial);
    }

    [Fact]
    public void A_rival_with_no_tilt_leans_the_least_and_shows_an_empty_dim_lamp()
    {
        var trial = Start("Pivot", 5);
        var man = (ManDefaultCtrl11)trial.Man!;
        // The trial still drags up by 5, which fills the lamp in the test above, so the multiplier
        // alone must hold the lean at its minimum.
        man.SetTiltMultiplier(0);
        Run(trial, 0.5f);
        Assert.Equal(man.settings.tiltXAngleMin, man.LastLean);
        Assert.Equal(0, man.lampRenderer!.Node.LocalScale.Y);
        Assert.Equal(man.lampColor, man.LampMaterial!.GetColor(Engine.Rendering.MaterialProperty.EmissionColor));
    }

    [Fact]
    public void The_first_step_snaps_the_foot_goals_to_their_targets_within_reach()
    {
        var trial = Start("Pivot");
        var man = (ManDefaultCtrl11)trial.Man!;
        Assert.Equal((0f, 0f, 0f, 0f), man.FootGoals);
        // One step is enough on purpose. Goals that crept from zero towards their targets would
        // still be shorter than the minimum leg length, and the range check below would fail.
        trial.FixedStep();
        var (ly, lz, ry, rz) = man.FootGoals;
        float l = man.ThighLength + man.ShinLength;
        // The root of y² + z² is the distance from the hip joint to the foot goal. It must lie
        // between the two ratios of the full leg length, with 1e-4 left for rounding.
        foreach (var (y, z) in new[] { (ly, lz), (ry, rz) })
            Assert.InRange(MathF.Sqrt(y * y + z * z), l * man.settings.minLegLengthRatio - 1e-4f, l * man.settings.maxLegLengthRatio + 1e-4f);
        Assert.NotEqual(0, ly);
        Assert.NotEqual(0, ry);
    }

    [Theory]
    [InlineData("Pivot")]
    [InlineData("Wheeler")]
    public void At_full_lean_the_legs_run_with_the_assets_gains(string name)
    {
        var trial = Start(name, 5);
        Run(trial, 0.5f);
        var man = (ManPivotCtrl)trial.Man!;
        // The cast gives both branches the shared type PivotGaitSettings, so the same asserts read
        // either man's gains.
        var s = name == "Pivot" ? (PivotGaitSettings)((ManDefaultCtrl11)man).settings : ((ManDefaultCtrl25)man).settings;
        Assert.Equal(s.thighPid.kp, man.ThighGains.kp, 1);
        Assert.Equal(s.shinPid.kp, man.ShinGains.kp, 1);
        Assert.Equal(s.thighPid.kd, man.ThighGains.kd);
    }

    [Theory]
    [InlineData("Pivot")]
    [InlineData("Wheeler")]
    public void A_lower_leg_landing_restarts_the_time_since_the_last_landing(string name)
    {
        var trial = Start(name);
        Run(trial, 0.5f);
        var man = (ManPivotCtrl)trial.Man!;
        for (int i = 0; i < 20; i++) trial.FixedStep();
        var leg = man.lowerLegL!;
        // The third argument is false for a contact that goes on and true for a new landing. A leg
        // that merely stays on the ground must leave the timer running.
        man.OnLand(leg, Ground(leg), false, false);
        Assert.True(man.TimeSinceLastLand > 0);
        man.OnLand(leg, Ground(leg), true, false);
        Assert.Equal(0, man.TimeSinceLastLand);
        Assert.True(man.OnceLanded);
    }

    [Fact]
    public void A_wheel_landing_sounds_sand_and_a_bare_leg_a_step()
    {
        var trial = Start("Wheeler");
        var played = new List<string>();
        // Subscribed after Start and with no step taken afterwards, so the list holds just the
        // sounds of the two calls below.
        trial.Level.Played += (name, _, _) => played.Add(name);
        var man = (ManDefaultCtrl25)trial.Man!;
        var leg = man.lowerLegR!;
        // Leg, contact and landing flag are the same in both calls. The last argument, true for
        // the wheel, is what picks the clip.
        man.OnLand(leg, Ground(leg), true, true);
        man.OnLand(leg, Ground(leg), true, false);
        Assert.Equal(2, played.Count);
        Assert.StartsWith(Man.SandStepClip, played[0]);
        Assert.StartsWith(Man.ShoeStepClip, played[1]);
    }

    [Fact]
    public void A_wheel_is_rubbed_against_the_ground_once_a_step_however_many_contacts_it_reports()
    {
        var trial = Start("Wheeler");
        Run(trial, 0.2f);
        var man = (ManDefaultCtrl25)trial.Man!;
        var leg = man.lowerLegR!;
        var tyre = man.tyreR!;
        // The spin is set by hand well above rolling speed, so the ground's grip has to slow it.
        tyre.angularVelocity = 60;
        // The lowest point of the tyre, one radius below its centre.
        var contact = new PartContact(tyre.Node.Position - new Vector3(0, tyre.radius, 0), Vector3.UnitY, Vector3.Zero);
        man.OnLand(leg, contact, false, true);
        float afterOne = tyre.angularVelocity;
        Assert.True(afterOne < 60, "the ground's grip slows a wheel spinning faster than it rolls");
        // A second contact within the same step must change nothing, hence the exact comparison.
        // Otherwise the grip would grow with the number of contacts reported.
        man.OnLand(leg, contact, false, true);
        Assert.Equal(afterOne, tyre.angularVelocity);
        trial.FixedStep();
        // Read again after the step, because the step itself can change the spin. The last check
        // then sees the effect of the new contact alone, which counts again now that a step has
        // passed.
        float afterStep = tyre.angularVelocity;
        man.OnLand(leg, contact, false, true);
        Assert.NotEqual(afterStep, tyre.angularVelocity);
    }

    [Fact]
    public void Held_and_leaning_his_wheels_spin_in_opposite_senses_fast_enough_to_see()
    {
        var trial = Start("Wheeler");
        Run(trial, 4);
        var man = (ManDefaultCtrl25)trial.Man!;
        // Mirrored axles: both roll forwards while their numbers have opposite signs.
        Assert.True(man.tyreR!.angularVelocity > 5, $"{man.tyreR.angularVelocity}");
        Assert.True(man.tyreL!.angularVelocity < -5, $"{man.tyreL.angularVelocity}");
        // The tyres' up axes point to +X and −X. A spin of 5 about +X and one of −5 about −X are
        // the same turn in the world, which is why the signs above differ.
        Assert.Equal(1, man.tyreR.Node.Up.X, 1);
        Assert.Equal(-1, man.tyreL.Node.Up.X, 1);
    }

    [Fact]
    public void A_thigh_on_the_ground_puts_both_feet_under_the_mass_centre_for_that_step()
    {
        var trial = Start("Pivot");
        var man = (ManDefaultCtrl11)trial.Man!;
        man.settings.footGoalUpdateSpeed = 1e6f; // goals jump to their targets, so the step's targets can be read
        Run(trial, 0.5f);
        var (_, lzBefore, _, rzBefore) = man.FootGoals;
        // The hips' forward direction is flattened and normalised, so a tilted pelvis does not
        // shorten the distances measured along it.
        var hipsZ = Vector3.Normalize(man.hips!.Node.Forward with { Y = 0 });
        // How far the mass centre lies ahead of the thigh's joint. A foot goal with this z is
        // under the mass centre.
        float cL = Vector3.Dot(man.MassCenter - man.thighL!.AnchorWorld, hipsZ);
        float cR = Vector3.Dot(man.MassCenter - man.thighR!.AnchorWorld, hipsZ);
        // Without this check the test could pass when the landing had no effect. It fails if both
        // feet were already within 2 cm of the place.
        Assert.False(MathF.Abs(lzBefore - cL) < 0.02f && MathF.Abs(rzBefore - cR) < 0.02f, "the feet were under the mass centre already");
        man.OnLand(man.thighL, Ground(man.thighL), true, false);
        // The controller is stepped directly, not through the trial, so the bodies do not move
        // between measuring cL and cR and reading the goals.
        man.ManualFixedUpdate(trial.DeltaTime, true, 0, 0, Quaternion.Identity, man.CenterPosition, float.MinValue);
        var (_, lz, _, rz) = man.FootGoals;
        // Within a centimetre: the step refreshes the mass centre before it aims.
        Assert.InRange(lz, cL - 0.01f, cL + 0.01f);
        Assert.InRange(rz, cR - 0.01f, cR + 0.01f);
    }
}
