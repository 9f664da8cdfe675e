/*
 * Steps walker men by hand, with no physics world behind them. Create builds a node and a fake
 * body for each named part, puts the parts into the controller's fields by reflection and calls
 * ManualStart; Step then feeds in touch, drag, road and goal values. The tests read the outcome
 * from the man's state, from the force on a fake body, from the cuts a part recorded and from the
 * clips the level recorded.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

/// <summary>The walker-driven controllers on fake bodies: the lean, the arms, the fall, contacts and holding (blades: <see cref="BladeCallbackTests"/>).</summary>
public class WalkerManTests
{
    /// <summary>
    /// At 240 steps a second, 60 steps are a quarter of a second and 120 are half a second.
    /// </summary>
    const float Dt = 1f / 240f;
    /// <summary>
    /// Each name serves both as the node's name and as the name of the controller field, so it must
    /// match a public field exactly.
    /// </summary>
    static readonly string[] AllParts = ["hips", "head", "thighL", "thighR", "lowerLegL", "lowerLegR", "upperArmL", "upperArmR", "forearmL", "forearmR"];

    /// <summary>A part that takes every cut without cutting, remembering the plane and whether it was pushed.</summary>
    sealed class AcceptingPart : ManPart
    {
        public readonly List<(Plane plane, bool noPush)> Cuts = [];
        public override bool Cut(Plane worldPlane, bool noSeparatingForce)
        {
            Cuts.Add((worldPlane, noSeparatingForce));
            // Reports success so that the controller carries on as after a real cut, though no
            // geometry changes.
            return true;
        }
    }

    static T Create<T>(RecordingLevel? level, params string[] parts) where T : ManWalkerCtrl, new()
    {
        var scenes = new SceneManager();
        var root = scenes.Main.CreateNode("Man");
        var man = root.AddComponent<T>();
        foreach (var name in parts)
        {
            var part = new Node(name, root).AddComponent<AcceptingPart>();
            part.Physics = new FakeBody { MassCenter = new Vector3(0, 1, 0), Velocity = new Vector3(0, 0, 4) };
            // GetField finds public fields only. A name without one gives null, and the call then
            // throws.
            typeof(T).GetField(name)!.SetValue(man, part);
        }
        // Runs last, when the parts and their bodies are in place. Parts not named stay null in
        // the controller.
        man.ManualStart(level, null, null);
        return man;
    }

    static ManDefaultCtrl50 Create(RecordingLevel? level = null) => Create<ManDefaultCtrl50>(level, AllParts);

    /// <summary>
    /// The default goalY is so low that the hips cannot be beneath it, which rules out death by
    /// falling in tests that don't set a goal.
    /// </summary>
    static void Step(ManWalkerCtrl man, bool down, float deltaUp = 0, float deltaRight = 0, float roadY = 0, float goalY = float.MinValue, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
            man.ManualFixedUpdate(Dt, down, deltaRight, deltaUp, Quaternion.Identity, new Vector3(0, roadY, 0), goalY);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]     // multiplier 0: the minimum whatever the drag
    [InlineData(2f, 1f, 43f)]    // above 1 counts as 1
    [InlineData(1f, 0f, 18f)]    // the base lean
    [InlineData(1f, 10f, 45f)]   // a full drag is clamped to the largest lean
    [InlineData(0.5f, 0f, 9f)]
    public void The_lean_follows_the_drag_scaled_by_the_tilt_multiplier(float multiplier, float deltaUp, float lean)
    {
        var man = Create();
        man.SetTiltMultiplier(multiplier);
        Step(man, true, deltaUp);
        // The rows fit 18 + 25 × drag, scaled by the multiplier and held between 1 and 45. A drag
        // of 1 gives 43, a drag of 10 would give 268 and stops at 45, and a multiplier of 0.5
        // without drag gives 9.
        Assert.Equal(lean, man.LastHipsAngleGoal, 4);
        // The property returns the value as it was set, 2 included; the limit of 1 shows only in
        // the lean.
        Assert.Equal(multiplier, man.TiltMultiplier);
    }

    [Fact]
    public void At_full_lean_the_hands_reach_their_full_lean_place_and_below_base_they_go_past_the_base_place()
    {
        var man = Create();
        var s = man.settings;
        Assert.Equal(s.forearmOffsetYDrag, man.CalcForearmOffset(s.tiltXAngleMax));
        Assert.Equal(s.forearmOffset, man.CalcForearmOffset(s.baseTiltXAngle));
        // An angle below the base lean carries on past the base offset instead of stopping there.
        var below = man.CalcForearmOffset(0);
        Assert.True(below.Y < s.forearmOffset.Y, $"below the base lean {below}");
    }

    [Fact]
    public void Holding_tenses_in_half_a_second_and_releasing_relaxes_in_half_a_second()
    {
        var man = Create();
        Step(man, true, steps: 60);
        // 60 steps are 0.25 s, half of the half second that full force takes.
        Assert.Equal(0.5f, man.ForceFactor, 3);
        Step(man, true, steps: 60);
        Assert.Equal(1f, man.ForceFactor, 3);
        Step(man, false, steps: 120);
        Assert.Equal(0f, man.ForceFactor, 3);
    }

    [Theory]
    [InlineData(-10.5f, 0f, true)]      // below the road's reach and the goal
    [InlineData(-10.5f, -20f, false)]   // the goal lies lower still: alive
    [InlineData(-9.5f, 0f, false)]
    public void Falling_far_below_the_road_and_the_goal_kills(float hipsY, float goalY, bool dies)
    {
        var man = Create();
        // The rows put the fatal depth between 9.5 and 10.5 below a road at height 0. The hips
        // must also be below the goal, so a goal at -20 keeps him alive at -10.5.
        man.hips!.Node.Position = new Vector3(0, hipsY, 0);
        Step(man, true, goalY: goalY);
        Assert.Equal(!dies, man.Alive);
        if (dies) Assert.Equal(Man.CauseOfDeath.Fall, man.DeathCause);
    }

    /// <summary>
    /// Looks the field up on the runtime type, so it works for any controller. The cast holds
    /// because Create makes only AcceptingPart parts.
    /// </summary>
    static AcceptingPart Part(Man man, string name) => (AcceptingPart)man.GetType().GetField(name)!.GetValue(man)!;

    /// <summary>
    /// The columns are part, whether the man is the player's, expected death and expected
    /// vibration. A null vibration means no break clip is expected, whereas ManVibration.None means
    /// the clip plays without a buzz.
    /// </summary>
    public static TheoryData<string, bool, Man.CauseOfDeath?, ManVibration?> GroundCases => new()
    {
        { "lowerLegL", true, null, null },                        // legs take blows freely
        { "thighR", true, Man.CauseOfDeath.Crash, null },
        { "hips", false, Man.CauseOfDeath.Crash, null },
        { "forearmR", true, null, ManVibration.Weak },            // the player's broken arm buzzes weakly
        { "head", false, null, ManVibration.None },
    };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void A_hard_ground_hit_cuts_and_a_cut_core_is_a_crash(string partName, bool mine, Man.CauseOfDeath? death, ManVibration? breakVibration)
    {
        var level = new RecordingLevel(34, mine);
        var man = Create(level);
        var part = Part(man, partName);
        part.cutDamageThreshold = 1;
        man.OnHitGround(part, new Vector3(0, 5, 0), new Vector3(0, 0, 1), Vector3.UnitY);
        Assert.Equal(partName.StartsWith("lowerLeg", StringComparison.Ordinal) ? 0 : 1, part.Cuts.Count);
        Assert.Equal(death, man.DeathCause);
        // Rows with a vibration expect exactly one clip, and rows with neither vibration nor death
        // expect silence. For a crash the played clips are left unchecked.
        if (breakVibration != null)
        {
            var played = Assert.Single(level.Played);
            Assert.Equal((Man.BreakClip, breakVibration.Value), (played.name, played.vibration));
        }
        else if (death == null) Assert.Empty(level.Played);
    }

    [Fact]
    public void A_landing_lower_leg_steps_and_nothing_else_does()
    {
        var level = new RecordingLevel(34);
        var man = Create(level);
        var contact = new PartContact(Vector3.Zero, Vector3.UnitY, new Vector3(0, -3, 0));
        man.OnLand(Part(man, "thighL"), contact, true, false);
        man.OnLand(Part(man, "lowerLegR"), contact, false, true);
        // Neither call may sound: the first has the wrong part, the second has the right part but
        // false as its first flag.
        Assert.Empty(level.Played);
        man.OnLand(Part(man, "lowerLegR"), contact, true, true);
        // Only the start of the name is compared, so the clip may carry a suffix.
        Assert.StartsWith(Man.ShoeStepClip, Assert.Single(level.Played).name, StringComparison.Ordinal);
        Assert.False(man.OnceLanded);
    }

    [Fact]
    public void Fixing_pulls_the_hips_back_to_where_they_were_even_when_released()
    {
        var man = Create();
        var hips = ManFixture.Body(man.hips);
        // Only the first gain is set, so the pull is simply 100 times the distance from the fix
        // point.
        man.Fix(new PidSettings(100, 0, 0, 0));
        Assert.True(man.IsFixed);
        Assert.Equal(hips.MassCenter, man.FixPoint);
        hips.MassCenter += new Vector3(0, 0, 1);
        // Clears what has built up so far, so that the check sees the force of the one step below.
        hips.Force = Vector3.Zero;
        Step(man, false);
        // One metre of displacement times 100 gives about -100 along z; the limit of -90 leaves
        // room for other forces.
        Assert.True(hips.Force.Z < -90, $"hips force {hips.Force}");
    }

    [Fact]
    public void The_second_walkers_man_logs_his_lean_as_it_changes()
    {
        var man = Create<ManDefaultCtrl50a>(null, AllParts);
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // Log is shared by the whole process and other tests may write to it at the same time, so
        // only entries from this thread are kept.
        Action<LogEntry> listen = e => { if (Environment.CurrentManagedThreadId == thread && e.Level == LogLevel.Info) lines.Add(e.Message); };
        Log.Subscribe(listen);
        try
        {
            Step(man, true, 0.4f, steps: 3);
            Step(man, false, steps: 3);
        }
        finally
        {
            // Must happen even when a step throws, or the listener would go on receiving other
            // tests' entries.
            Log.Unsubscribe(listen);
        }
        // A drag of 0.4 leans him 18 + 25 × 0.4 = 28, and releasing returns him to 18. Three steps
        // at each lean give one line, so only changes are logged.
        Assert.Equal(["28", "18"], lines);
    }

    [Fact]
    public void Missing_parts_are_skipped()
    {
        var man = Create<ManDefaultCtrl50>(null, "hips", "thighL");
        Step(man, true, steps: 10);
        Assert.True(man.Alive);
        // The missing parts are left out of the enumeration rather than returned as null.
        Assert.Equal(["hips", "thighL"], man.EnumerateParts().Select(p => p.Name));
    }
}
