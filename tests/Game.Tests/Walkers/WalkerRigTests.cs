using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Walkers;

/// <summary>The shipped walker men on the trial ground, through the real physics.</summary>
[Collection("Physics")]
public class WalkerRigTests
{
    static ManTrial Start(string man, float seconds = 4, bool hold = true)
    {
        var scenes = new SceneManager();
        var trial = new ManTrial(new TrialOptions { Man = man, Seconds = seconds, Hold = hold }, new AssetStore { Scenes = scenes }, scenes);
        Assert.True(trial.Setup(), man);
        return trial;
    }

    static Walker WalkerOf(ManTrial t) => ((ManDefaultCtrl50)t.Man!).walker!;
    static Walker2 Walker2Of(ManTrial t) => ((ManDefaultCtrl50a)t.Man!).walker!;

    static void AssertBodyFinite(ManTrial t)
    {
        foreach (var part in t.Man!.EnumerateParts())
            Assert.True(part.Node.Position.IsFinite() && part.Velocity.IsFinite(), $"{part.Name} at {part.Node.Position}, {part.Velocity}");
    }

    static List<LogEntry> Capture(out Action<LogEntry> listener)
    {
        var logged = new List<LogEntry>();
        int thread = Environment.CurrentManagedThreadId;
        listener = e => { if (Environment.CurrentManagedThreadId == thread) lock (logged) logged.Add(e); };
        Log.Subscribe(listener);
        return logged;
    }

    /// <summary>
    /// The leg torques are divided by the blend factor; a zero floor once gave 0/0 torques, which the physics refused
    /// with an error every step.
    /// </summary>
    [Theory]
    [InlineData("Strider")]
    [InlineData("Marcher")]
    public void A_zero_blend_floor_gives_no_refused_torques_and_a_finite_body(string man)
    {
        var t = Start(man, 2);
        if (t.Man is ManDefaultCtrl50) foreach (var s in WalkerOf(t).settingsList) s.footPidLerp = 0;
        else Walker2Of(t).settings.footPidLerp = 0;
        var logged = Capture(out var listener);
        try
        {
            while (!t.Done) t.FixedStep();
        }
        finally
        {
            Log.Unsubscribe(listener);
        }
        Assert.DoesNotContain(logged, e => e.Level is LogLevel.Exception or LogLevel.Error);
        AssertBodyFinite(t);
        Assert.True(t.Man!.Alive);
    }

    /// <summary>The legs land before the man's first step: the first walker's contacts read a settings entry that was not chosen yet.</summary>
    [Fact]
    public void Contacts_before_the_first_step_feed_the_ground_sense()
    {
        var t = Start("Strider");
        var walker = WalkerOf(t);
        var logged = Capture(out var listener);
        try
        {
            for (int i = 0; i < 120; i++) t.Scene!.Physics.Step(t.DeltaTime);
        }
        finally
        {
            Log.Unsubscribe(listener);
        }
        Assert.DoesNotContain(logged, e => e.Level is LogLevel.Exception or LogLevel.Error);
        Assert.Same(walker.settingsList[0], walker.CurrentSettings);
        Assert.True(walker.LandNormalL.Y > 0.5f || walker.LandNormalR.Y > 0.5f, $"normals {walker.LandNormalL} {walker.LandNormalR}");
        // Fed by the contacts: the hips' height over the touching point, no longer the leg length it started from.
        float h = walker.SmoothedLegOriginHeight;
        Assert.True(float.IsFinite(h) && h > 0.3f && h < 1.2f && h != walker.UpperLegLength + walker.LowerLegLength, $"height {h}");
    }

    /// <summary>A table without entries, or an entry without gains, cannot drive the legs: said once, then the walker stands idle.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broken_settings_table_is_reported_once_and_the_walker_idles(bool empty)
    {
        var t = Start("Strider", 1);
        var walker = WalkerOf(t);
        if (empty) walker.settingsList = [];
        else walker.settingsList[1].lowerLegPid = null;
        Log.ForgetRepeats();
        var logged = Capture(out var listener);
        try
        {
            while (!t.Done) t.FixedStep();
        }
        finally
        {
            Log.Unsubscribe(listener);
        }
        Assert.Single(logged, e => e.Level == LogLevel.Error && e.Message.Contains("settings table", StringComparison.Ordinal));
        Assert.True(t.Man!.Alive);
        AssertBodyFinite(t);
    }

    [Fact]
    public void Without_tension_the_first_walker_does_not_slide_its_pivot()
    {
        var t = Start("Strider");
        var walker = WalkerOf(t);
        for (int i = 0; i < 240; i++)
        {
            walker.ManualFixedUpdate(t.DeltaTime, 18, Vector3.UnitZ, 0, 4);
            t.Scene!.Physics.Step(t.DeltaTime);
        }
        Assert.Equal(Vector3.Zero, walker.LandDelta);
        AssertBodyFinite(t);
    }

    /// <summary>Off the ground nothing is below the hips: the ground normal fades towards zero and nothing goes NaN.</summary>
    [Fact]
    public void With_nothing_below_the_second_walkers_ground_normal_fades()
    {
        var t = Start("Marcher", 1);
        t.Man!.Warp(new Vector3(ManTrial.GroundHalfWidth * 3, 50, 0), Quaternion.Identity);
        var walker = Walker2Of(t);
        while (!t.Done) t.FixedStep();
        Assert.True(walker.LandNormal.Length() < 0.05f, $"normal {walker.LandNormal}");
        AssertBodyFinite(t);
    }

    /// <summary>Standing on the ground: one hit below, a unit normal pointing up; the push runs only while slow.</summary>
    [Fact]
    public void On_flat_ground_the_second_walker_senses_up_and_pushes_only_from_rest()
    {
        var t = Start("Marcher", 3);
        var walker = Walker2Of(t);
        float firstPush = 0;
        for (int i = 0; i < 120; i++)
        {
            t.FixedStep();
            firstPush = MathF.Max(firstPush, walker.LastAuxForce.Z);
        }
        Assert.True(firstPush > 0, "no push while starting");
        while (!t.Done) t.FixedStep();
        Assert.Equal(Vector3.Zero, walker.LastAuxForce);
        Assert.Equal(1, walker.LandNormal.Y, 2);
        Assert.True(walker.SmoothedSpeed > 2, $"speed {walker.SmoothedSpeed}");
    }
}
