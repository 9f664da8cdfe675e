/*
 * Covers how the resolution manager turns a density, a sample count and a cascade flag into render
 * settings, and how it moves between such options. QualityFixture gives each test its own
 * preference file, record and render target, plus a fixed random draw. Tests either call Apply and
 * read the target back, ask for one step up or down, or run an evaluation and look at
 * LastEvaluation. The record holds the automatic choice, which fixed levels and the player's own
 * multisampling leave in place.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Services;

/// <summary>A manager on a private record, a render target to read back and a fixed draw.</summary>
sealed class QualityFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("ragsprint-quality-").FullName;
    public readonly SystemSaveStore Store;
    public readonly PreferenceStore Prefs;
    public readonly RenderQuality Target = new();
    public readonly SystemService.ResolutionSettings Settings = new();
    /// <summary>
    /// The manager gets a lambda that reads this field at each draw, so a test may set it after the
    /// fixture is built.
    /// </summary>
    public double Draw = 0.5;
    public ResolutionManager Manager;

    public QualityFixture(ScreenValues screen, QualityLevel level = QualityLevel.Auto, Action<SystemService.ResolutionSettings>? configure = null)
    {
        Prefs = new PreferenceStore(Path.Combine(Dir, "prefs.json"));
        Store = new SystemSaveStore(Prefs);
        // Runs before the manager is constructed, so the manager sees the changed settings from
        // the start.
        configure?.Invoke(Settings);
        Manager = new ResolutionManager(Settings, Store, screen, Target, () => Draw, level);
    }

    public SystemService.SaveData Data => Store.Data;

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed; the directory is
        // then left behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class ResolutionManagerTests
{
    static readonly ScreenValues Phone = new(1080, 2340, 400, 60);

    [Theory]
    [InlineData(250f, 676, 1464, 0.625f)]
    [InlineData(150f, 480, 1040, 0.44444445f)]
    [InlineData(800f, 1080, 2340, 1f)]
    public void The_output_size_follows_the_density_with_the_shorter_side_held_at_480_and_sizes_rounded_up_to_4(float dpi, int width, int height, float scale)
    {
        // The scale is dpi / 400. For 250 that is 0.625, giving 675 × 1462.5, rounded up to 676 ×
        // 1464. For 150 the shorter side would be 405, so the scale rises to 480 / 1080 and the
        // size to 480 × 1040. For 800 it is capped at 1.
        using var f = new QualityFixture(Phone);
        var a = f.Manager.Apply(dpi, 1, false);
        Assert.Equal((width, height, scale), (a.Width, a.Height, a.Scale));
        Assert.Equal(scale, f.Target.RenderScale);
        Assert.Equal(400f * scale, a.EffectiveDpi);
    }

    [Fact]
    public void The_asset_is_the_smallest_shadow_map_above_the_longer_side_else_the_largest_found_by_the_fallback()
    {
        using var f = new QualityFixture(Phone);
        // 250 dpi: 1463 pixels long, so the 2048 map.
        Assert.Equal(2, f.Manager.Apply(250, 1, false).AssetIndex);
        Assert.Equal(2048, f.Target.ShadowMapSize);
        // Above the physical density the unclamped side (4680) picks: none is larger, the fallback reports -1.
        var a = f.Manager.Apply(800, 1, false);
        // An index of -1 does not mean that no asset is active: the fallback has still set
        // ActiveAsset, so the index must not be used to look one up in the list.
        Assert.Equal(-1, a.AssetIndex);
        Assert.Equal("High", f.Manager.ActiveAsset!.name);
        Assert.Equal(2048, f.Target.ShadowMapSize);
        // 150 dpi: 1040 long, just above 1024.
        Assert.Equal(2, f.Manager.Apply(150, 1, false).AssetIndex);
        using var window = new QualityFixture(new ScreenValues(540, 960, 96, 60));
        // A density equal to the screen's keeps the full 960 pixels, which fit under 1024.
        Assert.Equal(1, window.Manager.Apply(96, 1, false).AssetIndex);
        Assert.Equal(1024, window.Target.ShadowMapSize);
        // A window whose longer side is 480 (the shorter held at 480 too) fits the 512 map.
        using var small = new QualityFixture(new ScreenValues(480, 480, 96, 60));
        Assert.Equal(0, small.Manager.Apply(96, 1, false).AssetIndex);
        Assert.Equal(512, small.Target.ShadowMapSize);
    }

    [Fact]
    public void An_msaa_of_3_is_applied_as_1_and_cascades_take_the_longer_shadow_distance()
    {
        using var f = new QualityFixture(Phone);
        f.Manager.Apply(250, 3, false);
        // The sample count is corrected on both the target and the active asset. Without cascades
        // the shadow distance is 64; with them it becomes 256.
        Assert.Equal((1, 1, 64f), (f.Target.Msaa, f.Manager.ActiveAsset!.msaaSampleCount, f.Target.ShadowDistance));
        f.Manager.Apply(250, 4, true);
        Assert.Equal((4, 2, 256f), (f.Target.Msaa, f.Manager.ActiveAsset!.shadowCascadeCount, f.Target.ShadowDistance));
        // The override reaches the target at once, without another Apply, and wins over the 256
        // set by cascades.
        f.Manager.SetShadowDistanceOverride(40);
        Assert.Equal(40f, f.Target.ShadowDistance);
    }

    [Theory]
    [InlineData(250f, 4, true, 250f, 4, false)]
    [InlineData(250f, 4, false, 250f, 2, false)]
    [InlineData(250f, 2, false, 250f, 1, false)]
    [InlineData(250f, 1, false, 227.27272f, 1, false)]
    public void One_step_down_drops_cascades_then_halves_msaa_then_divides_the_density_by_1_1(float dpi, int msaa, bool cascade, float toDpi, int toMsaa, bool toCascade)
    {
        // One step changes a single setting, in the order of the rows. Density falls only when
        // cascades are off and the sample count is 1: 250 / 1.1 = 227.27.
        using var f = new QualityFixture(Phone);
        Assert.Equal((toDpi, toMsaa, toCascade), f.Manager.DownResolution(dpi, msaa, cascade));
    }

    [Theory]
    [InlineData(250f, 1, false, false, 275f, 1, false)]
    [InlineData(390f, 1, false, false, 400f, 1, false)]
    [InlineData(400f, 1, false, false, 400f, 2, false)]
    [InlineData(400f, 2, false, false, 400f, 4, false)]
    [InlineData(400f, 4, false, true, 400f, 4, true)]
    [InlineData(400f, 4, false, false, 400f, 4, false)]
    public void One_step_up_raises_the_density_to_the_screens_then_doubles_msaa_then_allows_cascades(
        float dpi, int msaa, bool cascade, bool cascadesAllowed, float toDpi, int toMsaa, bool toCascade)
    {
        // The reverse order of a step down. 250 × 1.1 = 275, while 390 × 1.1 = 429 is capped at
        // the screen's 400. Samples double once the density is at that cap, up to 4, then cascades
        // follow if allowed. The last row has nowhere to go and returns its input, which callers
        // can read as no step up.
        using var f = new QualityFixture(Phone, configure: s => s.shadowCascadeEnabled = cascadesAllowed);
        Assert.Equal((toDpi, toMsaa, toCascade), f.Manager.UpResolution(dpi, msaa, cascade));
    }

    [Fact]
    public void Scores_weigh_the_density_msaa_and_cascades_and_the_frame_rate_against_the_refresh_rate()
    {
        using var f = new QualityFixture(Phone);
        // 4 samples count as a factor of 4^0.125, about 1.19, and cascades as 1.05, so 250 dpi
        // scores about 312.
        Assert.Equal(250f * MathF.Pow(4, 0.125f) * 1.05f, f.Manager.CalcDpiScore(250, 4, true));
        // Half the 60 Hz refresh rate at full density scores 0.5, so the frame rate counts in
        // proportion. Full rate at half density scores 0.5^0.25, about 0.84, so density weighs far
        // less.
        Assert.Equal(0.5, f.Manager.CalcResoScore(30, 400), 12);
        Assert.Equal(Math.Pow(0.5, 0.25), f.Manager.CalcResoScore(60, 200), 6);
    }

    [Fact]
    public void At_full_density_and_4x_without_cascades_the_evaluation_runs_down_only()
    {
        using var f = new QualityFixture(Phone);
        f.Data.urpDpi = 400;
        f.Data.msaa = 4;
        // The caller allows a step up, but none is left from this option, so it gets no share and
        // the lower and current options together take the whole range.
        f.Manager.TryChangeResolution(1000.0 / 60, downOnly: false);
        var e = f.Manager.LastEvaluation!.Value;
        Assert.Equal(1.0, e.PLowOrCurrent, 12);
    }

    [Theory]
    [InlineData(false, 1.0 / 3, 2.0 / 3)]
    [InlineData(true, 0.5, 1.0)]
    public void When_every_weight_underflows_the_options_are_drawn_evenly(bool downOnly, double pLow, double pLowOrCurrent)
    {
        using var f = new QualityFixture(Phone);
        f.Data.urpDpi = 250;
        // 1e7 ms is 0.0001 fps, which drives the weights to zero, and dividing by their sum would
        // give NaN. Three options then get a third each; with downOnly the two that remain get
        // half each.
        f.Manager.TryChangeResolution(1e7, downOnly);
        var e = f.Manager.LastEvaluation!.Value;
        Assert.Equal((pLow, pLowOrCurrent), (e.PLow, e.PLowOrCurrent));
    }

    [Fact]
    public void A_changed_option_is_applied_saved_and_logged_and_the_same_option_changes_nothing()
    {
        using var f = new QualityFixture(Phone);
        f.Data.urpDpi = 250;
        // The option equals the current one, so nothing is written and the key is still absent.
        f.Manager.TryApplyResolution(250, 1, false, 30);
        Assert.False(f.Prefs.HasKey(SystemSaveStore.Key));
        var lines = new List<string>();
        // The log is shared by the whole process, so other messages are filtered out, and the
        // handler is removed in the finally block.
        void OnLog(Ragsprint.Engine.Core.LogEntry e) { if (e.Message.StartsWith("TryApplyResolution", StringComparison.Ordinal)) lines.Add(e.Message); }
        Ragsprint.Engine.Core.Log.Subscribe(OnLog);
        // The record and the log hold the density actually reached: 150 is raised to 400 × 480 /
        // 1080 = 177.78 by the 480 floor. The frame rate is rounded to two places.
        try { f.Manager.TryApplyResolution(150, 2, false, 29.456); }
        finally { Ragsprint.Engine.Core.Log.Unsubscribe(OnLog); }
        Assert.Contains("TryApplyResolution: fps=29.46 dpi: 250 -> 177.77779 aa: 1 -> 2 shadow: False -> False", lines);
        Assert.Equal((177.77779f, 2), (f.Data.urpDpi, f.Data.msaa));
        Assert.True(f.Prefs.HasKey(SystemSaveStore.Key));
    }

    [Fact]
    public void Switching_to_a_fixed_level_and_back_to_automatic_applies_each_at_once()
    {
        using var f = new QualityFixture(new ScreenValues(1080, 1920, 96, 60));
        f.Data.urpDpi = 90;
        f.Data.msaa = 2;
        f.Manager.ApplyResolution(90, 2, false);
        // Going to High changes the target but not the record, so the return to Auto can restore
        // 90 / 96 and 2 samples from it.
        f.Manager.SetLevel(QualityLevel.High);
        Assert.Equal((1f, 4, 4), (f.Target.RenderScale, f.Target.Msaa, f.Manager.MsaaSamples));
        f.Manager.SetLevel(QualityLevel.Auto);
        Assert.Equal((90f / 96f, 2, 2), (f.Target.RenderScale, f.Target.Msaa, f.Manager.MsaaSamples));
        Assert.Equal(90f, f.Data.urpDpi, 3);
    }

    [Fact]
    public void A_fixed_level_applies_its_own_values_keeps_the_record_and_never_evaluates()
    {
        using var f = new QualityFixture(new ScreenValues(1080, 1920, 96, 60), QualityLevel.Low);
        f.Data.urpDpi = 80;
        // Under a fixed level the call hands back the density it was given and applies the level's
        // own scale and samples instead. The 4 passed in reaches neither the target nor the
        // record.
        Assert.Equal(80f, f.Manager.ApplyResolution(80, 4, false));
        Assert.Equal((0.5f, 1), (f.Target.RenderScale, f.Target.Msaa));
        f.Manager.TryChangeResolution(100, downOnly: false);
        Assert.Null(f.Manager.LastEvaluation);
        Assert.Equal((80f, 1), (f.Data.urpDpi, f.Data.msaa));
    }

    [Fact]
    public void The_players_multisampling_holds_over_every_later_choice_until_handed_back()
    {
        using var f = new QualityFixture(new ScreenValues(1080, 1920, 96, 60));
        f.Manager.ApplyResolution(96, 2, false);
        f.Manager.SetMsaa(1);
        Assert.Equal(1, f.Target.Msaa);
        f.Manager.TryApplyResolution(96, 4, false, 60);
        // The automatic choice of 4 is still stored while the player's 1 stays on the target, so
        // it is there when the override ends.
        Assert.Equal((1, 4), (f.Target.Msaa, f.Data.msaa));
        f.Manager.SetLevel(QualityLevel.High);
        Assert.Equal(1, f.Target.Msaa);
        foreach (int handedBack in new[] { 0, 3 })
        {
            // Sets a valid override first so that there is something to clear. Both 0 and the
            // unsupported 3 reset the setting to 0, and the target then shows High's own 4
            // samples.
            f.Manager.SetMsaa(4);
            f.Manager.SetMsaa(handedBack);
            Assert.Equal((0, 4), (f.Manager.MsaaSetting, f.Target.Msaa));
        }
    }
}
