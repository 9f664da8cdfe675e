/*
 * Checks how the ground-score men choose a grounded leg, place their feet and drive their joints,
 * with fake bodies in place of simulated ones. The first tests feed plain numbers to the static
 * formulas for score, foot targets and reach. The others build a man with Standing, adjust his
 * settings, call ManualStart, report contacts through OnLand and advance him with Step, then read
 * his state or the forces his bodies have gathered. Settings go in before ManualStart and landings
 * after it. Nothing integrates the forces, so the pose stays put while factors, timers and gains
 * change.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

public class GroundScoreTests
{
    const float Dt = 1f / 240f;
    static readonly ManGroundScore.GaitSettings Defaults = new();

    /// <summary>A ground-score man standing on two straight fake legs: hips 0.9 m up, thighs and shins 0.4 m each.</summary>
    static T Standing<T>(params string[] extra) where T : ManGroundScore, new()
    {
        var scenes = new SceneManager();
        var root = scenes.Main.CreateNode("Man");
        var man = root.AddComponent<T>();
        void Part(string name, Vector3 at)
        {
            // The nodes are direct children of the root, so each position is given in the man's
            // own frame and one part does not carry another along.
            var node = new Node(name, root) { Position = at };
            var part = node.AddComponent<ManPart>();
            part.Physics = new FakeBody { MassCenter = at };
            // The part name doubles as the name of a public field on the man. A misspelt name
            // makes GetField return null and the helper throws here rather than leaving a part
            // out.
            typeof(T).GetField(name)!.SetValue(man, part);
        }
        Part("hips", new(0, 0.9f, 0));
        foreach (var (side, x) in new[] { ("L", -0.1f), ("R", 0.1f) })
        {
            Part("thigh" + side, new(x, 0.9f, 0));
            Part("lowerLeg" + side, new(x, 0.5f, 0));
            // The feet are bare nodes without a body. At 0.1 m they sit 0.8 m below the hips,
            // which is thigh plus shin, so both legs start straight.
            typeof(T).GetField("foot" + side)!.SetValue(man, new Node("Foot" + side, root) { Position = new(x, 0.1f, 0) });
        }
        foreach (var name in extra) Part(name, new(0, 1.5f, 0));
        return man;
    }

    static void Step(Man man, bool down, int steps = 1)
    {
        // The last argument is the goal height. With float.MinValue the hips cannot be below it,
        // so a long run does not end in a fall.
        for (int i = 0; i < steps; i++)
            man.ManualFixedUpdate(Dt, down, 0, 0, Quaternion.Identity, Vector3.Zero, float.MinValue);
    }

    static void Land(Man man, ManPart part) => man.OnLand(part, new PartContact(Vector3.Zero, Vec.Up, Vector3.Zero), false, true);

    /// <summary>
    /// The part without contact is the depth over the length of the line from the foot to the point
    /// under the centre: 0.6 / sqrt(0.6² + 0.8²) = 0.6 in the fourth row. Full contact adds 0.5,
    /// and moving off at 2 takes 0.2 of that away. In the last two rows the length is zero, so the
    /// direction part must count as 0 and leave just the contact bonus.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> ScoreCases => new()
    {
        // y (depth), z, centre offset, land factor, speed along the normal → score goal
        { 0.8f, 0, 0, 0, 0, 1 },            // straight under the centre of mass
        { 0.8f, 0, 0, 1, 0, 1.5f },         // ... and touching
        { 0.8f, 0, 0, 1, 2, 1.3f },         // touching while moving off along the normal
        { 0.6f, -0.8f, 0, 0, 0, 0.6f },     // far behind the centre of mass
        { 0, 0.3f, 0.3f, 0, 0, 0 },         // level with the hip and right under the centre: no direction, no NaN
        { 0, 0.3f, 0.3f, 1, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void Ground_score_rewards_a_foot_under_the_centre_in_contact(float y, float z, float c, float land, float speed, float expected) =>
        Assert.Equal(expected, ManGroundScore.CalcGroundScoreGoal(y, z, c, land, speed, Defaults), 4);

    /// <summary>
    /// The tens digit of the branch tells the grounded leg (1 left, 2 right) and the units digit
    /// whether it touches (0) or not (1). A touching foot is moved back from where it is, 0.1 -
    /// 0.02; otherwise it aims 0.1 behind the centre. The hovering foot aims at 0.3, plus half the
    /// push while the other one touches. The last row shows that a land factor of 0.998 no longer
    /// counts as touching.
    /// </summary>
    public static TheoryData<bool, float, float, int, FootTarget, FootTarget> TargetCases => new()
    {
        // left grounded, land L, land R → branch, left target, right target (depth 0.8, hover 0.4, push 0.02)
        { true, 1, 0, 10, new(0.8f, 0.1f - 0.02f), new(0.4f, 0.3f + 0.01f) },
        { true, 0.5f, 1, 11, new(0.8f, 0.2f - 0.1f), new(0.4f, 0.3f) },
        { false, 0, 1, 20, new(0.4f, 0.3f + 0.01f), new(0.8f, -0.1f - 0.02f) },
        { false, 1, 0.998f, 21, new(0.4f, 0.3f), new(0.8f, 0.3f - 0.1f) },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void The_grounded_foot_pushes_back_while_touching_and_reaches_behind_the_centre_when_not(
        bool leftGrounded, float landL, float landR, int branch, FootTarget left, FootTarget right)
    {
        int b = ManGroundScore.ChooseFootTargets(leftGrounded, landL, landR, zL: 0.1f, zR: -0.1f, cL: 0.2f, cR: 0.3f,
            stanceDepth: 0.8f, hoverDepth: 0.4f, push: 0.02f, Defaults, out var l, out var r);
        Assert.Equal(branch, b);
        Assert.Equal(left.Y, l.Y, 5); Assert.Equal(left.Z, l.Z, 5);
        Assert.Equal(right.Y, r.Y, 5); Assert.Equal(right.Z, r.Z, 5);
    }

    /// <summary>
    /// Clamping scales the target along its own direction: (0.06, 0.08) is 0.1 long and is
    /// multiplied by 5, while (0.6, 0.8) is 1 long and is multiplied by 0.95. A zero target has no
    /// direction to scale, hence its own rule.
    /// </summary>
    public static TheoryData<FootTarget, FootTarget> ReachCases => new()
    {
        { new(0.3f, 0.4f), new(0.3f, 0.4f) },        // 0.5 long: inside
        { new(0.06f, 0.08f), new(0.3f, 0.4f) },      // too short: stretched to half the leg
        { new(0.6f, 0.8f), new(0.57f, 0.76f) },      // too long: shortened to 0.95
        { new(0, 0), new(0.5f, 0) },                 // no length at all: straight down, not NaN
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void Foot_targets_stay_within_the_leg_s_reach(FootTarget target, FootTarget expected)
    {
        var t = ManGroundScore.ClampReach(target, 0.5f, 0.95f);
        Assert.Equal(expected.Y, t.Y, 5);
        Assert.Equal(expected.Z, t.Z, 5);
    }

    [Fact]
    public void Equal_scores_ground_the_right_leg_and_a_landing_hands_it_to_the_left()
    {
        var man = Standing<ManDefaultCtrl2>();
        man.ManualStart(null, null, null);
        Step(man, true);
        // The legs differ just in the sign of x and neither has landed, so the scores tie exactly.
        // The tie goes to the right leg, and without contact that is branch 21.
        Assert.Equal(man.GroundScores.left, man.GroundScores.right);
        Assert.Equal(21, man.LastCase);
        Assert.False(man.LastGroundedIsL);

        Land(man, man.lowerLegL!);
        Step(man, true);
        // Branch 10 means grounded and touching, so the step after a landing must still read the
        // land factor as full before its fade matters.
        Assert.Equal(10, man.LastCase);
        Assert.True(man.LastGroundedIsL);
        // The timer restarts in the step that changes the leg and gains its first Dt in the
        // following one.
        Assert.Equal(0, man.TimeSinceGroundedChanged);
        Land(man, man.lowerLegL!);
        Step(man, true);
        Assert.Equal(Dt, man.TimeSinceGroundedChanged, 6);
    }

    [Fact]
    public void Land_factors_fade_by_the_decay_each_step()
    {
        var man = Standing<ManDefaultCtrl7>();
        man.ManualStart(null, null, null);
        Land(man, man.lowerLegR!);
        Step(man, true, 3);
        // The fade is a product per step and already applies in the first step after the landing:
        // (1 - 8/240)³ is about 0.903.
        Assert.Equal(MathF.Pow(1 - 8 * Dt, 3), man.LandFactors.right, 5);
        Assert.Equal(0, man.LandFactors.left);
    }

    [Fact]
    public void A_press_with_a_foot_down_boosts_the_springer_s_leg_gains_which_fade_back()
    {
        var man = Standing<ManDefaultCtrl5>();
        man.settings.thighPid = new(1000, 10, 20, 0);
        man.settings.shinPid = new(400, 4, 10, 0);
        man.ManualStart(null, null, null);
        Land(man, man.lowerLegL!);
        Step(man, true);
        // The press doubles kp and ki but leaves kd alone. The values are compared exactly, so the
        // step of the press itself must not fade the boost yet.
        Assert.Equal((2000f, 20f, 20f), (man.CurrentThighPidSettings.kp, man.CurrentThighPidSettings.ki, man.CurrentThighPidSettings.kd));
        Assert.Equal((800f, 8f, 10f), (man.CurrentShinPidSettings.kp, man.CurrentShinPidSettings.ki, man.CurrentShinPidSettings.kd));

        Step(man, true, 60);
        Assert.InRange(man.CurrentThighPidSettings.kp, 1300, 1400);   // a quarter second: e^-1 of the boost left
        // After 300 steps, 1.25 s, about e^-5 of the extra 1000 is left, roughly 7, which is why
        // the upper limit is 1010.
        Step(man, true, 240);
        Assert.InRange(man.CurrentThighPidSettings.kp, 1000, 1010);
    }

    [Fact]
    public void A_press_with_both_feet_in_the_air_gives_the_springer_no_boost()
    {
        var man = Standing<ManDefaultCtrl5>();
        man.settings.thighPid = new(1000, 10, 20, 0);
        man.ManualStart(null, null, null);
        // No landing has been reported, so both land factors are zero and the same press must
        // leave kp at exactly its configured value.
        Step(man, true);
        Assert.Equal(1000, man.CurrentThighPidSettings.kp);
    }

    /// <summary>
    /// The rows hold factories instead of men, so a test gets a fresh man with untouched forces and
    /// state.
    /// </summary>
    public static TheoryData<Func<ManGroundScore>, bool> Thrusts => new()
    {
        { () => WithThrust(Standing<ManDefaultCtrl2>()), true },
        { () => WithThrust(Standing<ManDefaultCtrl5>()), true },
        { () => Standing<ManDefaultCtrl7>(), false },
    };

    /// <summary>
    /// Each controller has a settings field of its own, so this switch is what gives the helpers
    /// one common type. A new controller needs an arm here or the helpers throw.
    /// </summary>
    static ManGroundScore.GaitSettings SettingsOf(ManGroundScore man) => man switch
    {
        ManDefaultCtrl2 m => m.settings,
        ManDefaultCtrl5 m => m.settings,
        ManDefaultCtrl7 m => m.settings,
        _ => throw new ArgumentException(man.GetType().Name),
    };

    /// <summary>
    /// Works just for men whose settings derive from AssistedGaitSettings; for others the cast
    /// throws. That is why the last row of Thrusts builds its man without it.
    /// </summary>
    static ManGroundScore WithThrust(ManGroundScore man)
    {
        ((ManGroundScore.AssistedGaitSettings)SettingsOf(man)).assistThrustPid = new(60, 0, 0, 0);
        return man;
    }

    static ManGroundScore WithLegGains(ManGroundScore man)
    {
        // With ki at 0 the leg torque has no built-up sum in it, so a change of target shows
        // directly in the torque of that step.
        SettingsOf(man).thighPid = new(1000, 0, 20, 0);
        SettingsOf(man).shinPid = new(400, 0, 10, 0);
        return man;
    }

    [Theory]
    [MemberData(nameof(Thrusts))]
    public void Only_the_assisted_men_are_pushed_along_the_road(Func<ManGroundScore> make, bool pushed)
    {
        var man = make();
        man.ManualStart(null, null, null);
        Step(man, true, 30);
        // The fake body sums its forces over the 30 steps and its velocity stays zero, so a thrust
        // towards the road speed shows up as a positive total along z.
        Assert.Equal(pushed, ManFixture.Body(man.hips).Force.Z > 0);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 30)]
    public void The_assist_line_is_logged_only_when_asked_for(bool logged, int lines)
    {
        var man = (ManDefaultCtrl2)WithThrust(Standing<ManDefaultCtrl2>());
        man.logAssistThrust = logged;
        man.ManualStart(null, null, null);
        // The capture opens after ManualStart, so the count covers the steps alone: one line per
        // step, 30 in all.
        using var log = new LogCapture();
        Step(man, true, 30);
        Assert.Equal(lines, log.Messages(LogLevel.Info).Count(m => m.StartsWith("Assist: ", StringComparison.Ordinal) && m.Contains(" ps=", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thigh_on_the_ground_pulls_the_feet_in_only_for_the_men_that_stand_up_on_it(bool pullsIn)
    {
        Func<ManGroundScore> make = pullsIn ? () => WithLegGains(Standing<ManDefaultCtrl7>()) : () => WithLegGains(Standing<ManDefaultCtrl2>());
        // Two men built and stepped alike differ only in the thigh contact reported below, so a
        // difference in torque must come from that contact.
        var (calm, fallen) = (make(), make());
        foreach (var m in new[] { calm, fallen })
        {
            m.ManualStart(null, null, null);
            Step(m, true, 60);
        }
        fallen.OnLand(fallen.thighL!, new PartContact(Vector3.Zero, Vec.Up, Vector3.Zero), true, false);
        // Torque on a fake body is a running total. Taking it before the last step and subtracting
        // it afterwards leaves the torque of that single step.
        var before = (ManFixture.Body(calm.lowerLegL).Torque, ManFixture.Body(fallen.lowerLegL).Torque);
        Step(calm, true);
        Step(fallen, true);
        var calmTurn = ManFixture.Body(calm.lowerLegL).Torque - before.Item1;
        var fallenTurn = ManFixture.Body(fallen.lowerLegL).Torque - before.Item2;
        // The hovering left foot is pulled from half depth to full depth under the centre: its knee straightens.
        Assert.Equal(pullsIn, Vector3.Distance(calmTurn, fallenTurn) > 1e-3f);
    }
}
