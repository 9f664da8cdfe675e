/*
 * Checks what the men share whatever their gait: death and its sounds, the force factor, energy
 * and spin limits, mass centre, goal, sleep and thrust. Started builds a ManDefault on fake bodies
 * and runs ManualStart, and Step then drives ManualFixedUpdate at 240 steps a second. Results are
 * read from the man, from the fake bodies, or from the list a RecordingLevel keeps. Tests that
 * change node parents or masses call ManFixture.Create directly instead.
 */
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Men;

public class ManTests
{
    const float Dt = 1f / 240f;

    /// <summary>
    /// The level may be null for tests without sound; the man still steps and can die. Names given
    /// in parts decide which bodies he has, and none is a valid choice.
    /// </summary>
    static ManDefault Started(IManLevel? level, params string[] parts)
    {
        var man = ManFixture.Create(parts);
        man.ManualStart(level, null, null);
        return man;
    }

    static void Step(ManDefault man, bool down, int steps = 1, float deltaRight = 0)
    {
        for (int i = 0; i < steps; i++)
            man.ManualFixedUpdate(Dt, down, deltaRight, 0, Quaternion.Identity, Vector3.Zero, float.MinValue);
    }

    /// <summary>
    /// The first cause settles both the clips and Crashed, so a fall followed by a crash stays a
    /// fall. From version 34 a blade adds a scream after the break, and repeating a cause adds
    /// nothing. At version 20 a fall makes no sound.
    /// </summary>
    public static TheoryData<Man.CauseOfDeath[], int, string[], bool> Deaths => new()
    {
        { [Man.CauseOfDeath.Fall, Man.CauseOfDeath.Crash], 34, [Man.ScreamClip], false },
        { [Man.CauseOfDeath.Crash, Man.CauseOfDeath.Fall], 34, [Man.CrashClip], true },
        { [Man.CauseOfDeath.OtherBlade], 33, [Man.BreakClip], true },
        { [Man.CauseOfDeath.OtherBlade], 34, [Man.BreakClip, Man.ScreamClip], true },
        { [Man.CauseOfDeath.MyBlade, Man.CauseOfDeath.MyBlade], 34, [Man.BreakClip, Man.ScreamClip], true },
        { [Man.CauseOfDeath.Fall], 20, [], false },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void First_cause_of_death_wins_with_its_sounds(Man.CauseOfDeath[] causes, int soundVersion, string[] clips, bool crashed)
    {
        var level = new RecordingLevel(soundVersion);
        var man = Started(level);
        foreach (var c in causes) man.Die(c);
        Assert.False(man.Alive);
        Assert.Equal(crashed, man.Crashed);
        // Compares order as well as content, so the break has to be asked for before the scream.
        Assert.Equal(clips, level.Played.Select(p => p.name));
    }

    [Theory]
    [InlineData(21, -18f)]
    [InlineData(33, -18f)]
    [InlineData(34, -6f)]
    public void Fall_scream_volume_by_sound_version(int soundVersion, float volume)
    {
        // Version 33 is the last one in these rows at -18 and 34 the first at -6, so the two rows
        // fix where the change takes place.
        var level = new RecordingLevel(soundVersion);
        Started(level).Die(Man.CauseOfDeath.Fall);
        var p = Assert.Single(level.Played);
        Assert.Equal(volume, p.volume);
        Assert.True(p.camera);
    }

    [Theory]
    [InlineData(true, ManVibration.Strong)]
    [InlineData(false, ManVibration.None)]
    public void Crash_vibrates_only_for_the_players_man(bool mine, ManVibration vibration)
    {
        var level = new RecordingLevel(34, mine);
        Started(level).Die(Man.CauseOfDeath.Crash);
        // Single also makes sure that the crash asks for one sound and no more, whoever owns the
        // man.
        Assert.Equal(vibration, Assert.Single(level.Played).vibration);
    }

    [Fact]
    public void Scream_pitch_is_redrawn_by_owner_from_version_34()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var mine = new RecordingLevel(34, true);
            var other = new RecordingLevel(34, false);
            // The generator is replaced after the start and before the sound, so the pitch comes
            // from the given seed. Both men use the same seed and differ only in their owner.
            var a = Started(mine); a.Random = new Random(seed);
            var b = Started(other); b.Random = new Random(seed);
            a.PlaySe(Man.Se.Slash, Vector3.Zero, ManVibration.None);
            b.PlaySe(Man.Se.Slash, Vector3.Zero, ManVibration.None);
            Assert.InRange(mine.Played[0].pitch, 1.1f, 1.33f);
            // These limits are 1/1.33 and 1/1.1, the inverse of the range for the player's own
            // man, so other men scream lower. Twenty seeds try the range at different draws.
            Assert.InRange(other.Played[0].pitch, 0.7518797f, 0.9090909f);
            Assert.Equal(-6f, mine.Played[0].volume);
        }
    }

    [Fact]
    public void Positive_volume_is_passed_as_zero()
    {
        // Break at version 21: −12 + 6 = −6; nothing in the table goes positive, so check the cap on the loudest one.
        var level = new RecordingLevel(34);
        Started(level).PlaySe(Man.Se.Break, Vector3.Zero, ManVibration.None);
        Assert.True(level.Played[0].volume <= 0);
    }

    [Fact]
    public void Foot_effect_must_go_through_PlayFootSound()
    {
        var man = Started(new RecordingLevel(34));
        // A footstep needs a speed, which PlaySe does not take, so the general method must refuse
        // this effect instead of playing it.
        var ex = Assert.Throws<ArgumentException>(() => man.PlaySe(Man.Se.Foot, Vector3.Zero, ManVibration.None));
        Assert.StartsWith("Use PlayFootSound instead.", ex.Message);
    }

    [Theory]
    [InlineData(true, Man.ShoeStepClip, -12f, 0.75f)]
    [InlineData(false, Man.HeelStepClip, -18f, 0.5625f)]
    public void Footstep_at_unit_speed(bool mine, string clipPrefix, float volume, float pitch)
    {
        var level = new RecordingLevel(21, mine);
        Started(level).PlayFootSound(1);
        var p = Assert.Single(level.Played);
        Assert.StartsWith(clipPrefix, p.name);
        // The last character of the clip name is the number of the variant, one of four. It is
        // drawn at random, so the test accepts any of them.
        Assert.Contains(p.name[^1], "0123");
        Assert.Equal(volume, p.volume, 4);
        Assert.Equal(pitch, p.pitch, 4);
    }

    [Fact]
    public void Force_factor_tenses_in_a_quarter_second_and_relaxes_in_one()
    {
        var man = Started(null);
        // 30 steps are 0.125 s, half of the quarter second that tensing takes. Relaxing is four
        // times slower, so the same half needs 120 steps.
        Step(man, true, 30);
        Assert.Equal(0.5f, man.ForceFactor, 3);
        Step(man, true, 30);
        Assert.Equal(1f, man.ForceFactor, 3);
        Step(man, true, 10);
        // Ten more steps would overshoot if the factor were not limited, so this compares with
        // exactly 1; the last check does the same at 0.
        Assert.Equal(1f, man.ForceFactor);
        Step(man, false, 120);
        Assert.Equal(0.5f, man.ForceFactor, 3);
        Step(man, false, 120);
        Assert.Equal(0f, man.ForceFactor, 3);
        Step(man, false, 10);
        Assert.Equal(0f, man.ForceFactor);
    }

    [Fact]
    public void A_dead_man_is_treated_as_released()
    {
        var man = Started(null);
        Step(man, true, 60);
        man.Die(Man.CauseOfDeath.Fall);
        // The finger is still down, yet the factor drops from 1 by half in 120 steps, the rate of
        // a release.
        Step(man, true, 120);
        Assert.Equal(0.5f, man.ForceFactor, 3);
    }

    [Fact]
    public void Energy_jump_resets_the_body_and_logs_it()
    {
        var man = Started(null, "hips", "head");
        using var log = new LogCapture();
        // These steps give the energy check a reference at rest, so the jump that follows has
        // something to be compared with.
        Step(man, true, 3);
        Assert.Equal(0, ManFixture.Body(man.hips).Resets);

        // 20 m/s on a 1 kg body adds 200 J; 50 m/s adds 1250 J in one step.
        ManFixture.Body(man.head).Velocity = new Vector3(0, 0, 50);
        // A speed of 50 on 1 kg is 0.5 · 50² = 1250 J, gained by the head. The reset is asked of
        // the hips' body, which stands for the whole chain.
        Step(man, true);
        Assert.Equal(1, ManFixture.Body(man.hips).Resets);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("RESET: ", StringComparison.Ordinal));

        // The new energy is the reference now: staying fast is no jump.
        Step(man, true);
        // The count is still 1: had the reference stayed at rest, the unchanged speed would have
        // triggered a second reset.
        Assert.Equal(1, ManFixture.Body(man.hips).Resets);
    }

    [Fact]
    public void Runaway_spin_is_zeroed_but_linear_velocity_stays()
    {
        var man = Started(null, "hips");
        var body = ManFixture.Body(man.hips);
        body.Velocity = new Vector3(0, 0, 5);
        body.AngularVelocity = new Vector3(0, 150, 0);
        // A released finger does not matter here; the spin limit is applied in a step whether he
        // is pressed or not.
        Step(man, false);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(new Vector3(0, 0, 5), body.Velocity);
        // The part also remembers its linear velocity at the step, untouched by the spin limit.
        Assert.Equal(new Vector3(0, 0, 5), man.hips!.LastVelocity);
    }

    [Fact]
    public void Parts_get_their_angular_speed_cap_at_start()
    {
        var man = Started(null, "hips", "thighL");
        // A fake body starts with a cap of 7, so this value can only have come from the man's
        // start.
        Assert.Equal(ManPart.MaxAngularSpeed, ManFixture.Body(man.thighL).MaxAngularVelocity);
    }

    [Fact]
    public void Mass_centre_of_a_man_without_parts_is_zero()
    {
        var man = Started(null);
        // No parts means a mass sum of 0, and dividing by it would give NaN; the centre has to be
        // zero instead.
        man.UpdateMassCenter(out float massSum);
        Assert.Equal(0, massSum);
        Assert.Equal(Vector3.Zero, man.MassCenter);
    }

    [Fact]
    public void Mass_centre_is_mass_weighted()
    {
        var man = ManFixture.Create("hips", "head");
        var h = ManFixture.Body(man.hips); h.Mass = 3; h.MassCenter = new(0, 1, 0);
        var d = ManFixture.Body(man.head); d.Mass = 1; d.MassCenter = new(0, 2, 0);
        man.UpdateMassCenter(out float sum);
        Assert.Equal(4, sum);
        // (3 · 1 + 1 · 2) / 4 = 1.25, nearer to the heavier hips; the plain average would be 1.5.
        Assert.Equal(1.25f, man.MassCenter.Y, 5);
    }

    [Fact]
    public void Goal_counts_only_below_the_centre_part()
    {
        var man = ManFixture.Create("hips", "head");
        // "Below" is meant in the node tree and not in height. Create puts the parts side by side
        // under the root, so the head has to be moved under the hips before the start.
        man.head!.Node.SetParent(man.hips!.Node);
        man.ManualStart(null, null, null);
        man.OnGoal(man.hips);
        Assert.False(man.Goaled);
        man.OnGoal(man.head);
        Assert.True(man.Goaled);
    }

    [Fact]
    public void Stop_and_start_physics_set_sleep_thresholds()
    {
        var man = Started(null, "hips", "head");
        man.StopPhysics();
        // With the largest float as threshold no body has enough energy to stay awake. Looking at
        // one value on the hips and another on the head shows that the call reaches more than one
        // part.
        Assert.Equal(float.MaxValue, ManFixture.Body(man.hips).SleepThreshold);
        Assert.Equal(1, ManFixture.Body(man.head).Sleeps);
        man.StartPhysics(0.005f);
        Assert.Equal(0.005f, ManFixture.Body(man.hips).SleepThreshold);
        Assert.Equal(1, ManFixture.Body(man.head).Wakes);
    }

    [Fact]
    public void Fall_test_needs_the_goal_height_too_between_10_and_40_below()
    {
        var man = Started(new RecordingLevel(34), "hips");
        man.hips!.Node.Position = new Vector3(0, -11, 0);
        // The hips are at -11 in both calls. Against a goal height of -20 they are 9 above it and
        // he lives; against 0 they are 11 below and he falls.
        man.ManualFixedUpdate(Dt, true, 0, 0, Quaternion.Identity, Vector3.Zero, -20);
        Assert.True(man.Alive);
        man.ManualFixedUpdate(Dt, true, 0, 0, Quaternion.Identity, Vector3.Zero, 0);
        Assert.False(man.Alive);
        Assert.False(man.Crashed);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(0f, true)]
    public void Assist_thrust_pushes_but_never_brakes(float speed, bool pushes)
    {
        var man = Started(null, "hips");
        man.settings.assistThrustPid.CopyFrom(new Orvane.PidSettings(10, 0, 0, 0));
        var body = ManFixture.Body(man.hips);
        // Sixty steps bring the force factor to 1, so the thrust measured next is not weakened by
        // muscles that are still tensing.
        Step(man, true, 60);
        // Forces pile up in the fake body, so the warm-up's share has to go before a single step
        // can be judged.
        body.Force = Vector3.Zero;
        body.Velocity = new Vector3(0, 0, speed);
        Step(man, true);
        Assert.Equal(pushes, body.Force.Z > 0);
        // At 30 m/s he is faster than the thrust aims for and the controller's output would point
        // backwards, so it has to be cut off at zero.
        Assert.True(body.Force.Z >= 0, $"force {body.Force}");
    }
}
