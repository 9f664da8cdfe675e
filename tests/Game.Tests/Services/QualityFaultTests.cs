/*
 * Feeds the quality manager and the hub zero, NaN, negative and empty inputs and checks that what
 * comes out is finite and usable. Manager tests build a QualityFixture on a chosen screen, write
 * the stored record directly and then evaluate; hub tests run frames through a HubFixture. Frame
 * times go to the manager in milliseconds but to the fixture's Frame in seconds.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Services;

/// <summary>Inputs that used to give infinities, NaN or the worst choice.</summary>
public class QualityFaultTests
{
    [Theory]
    [InlineData(0, 0, 0f, 0.0)]
    [InlineData(1080, 0, 400f, 60.0)]
    [InlineData(1080, 1920, 0f, 60.0)]
    [InlineData(1080, 1920, 400f, 0.0)]
    [InlineData(1080, 1920, float.NaN, double.NaN)]
    public void Screen_values_of_zero_fall_back_to_the_desktop_figures_and_every_result_stays_finite(int w, int h, float dpi, double hz)
    {
        using var f = new QualityFixture(new ScreenValues(w, h, dpi, hz));
        var a = f.Manager.Apply(250, 1, false);
        // Scale must stay above 0 and at most 1, since a zero screen size or density would
        // otherwise end up as a divisor or an empty target.
        Assert.True(a.Width > 0 && a.Height > 0 && float.IsFinite(a.EffectiveDpi) && a.Scale is > 0f and <= 1f);
        Assert.True(double.IsFinite(f.Manager.MaxFps) && f.Manager.MaxFps > 0);
        f.Manager.TryChangeResolution(20.0, downOnly: false);
        Assert.True(float.IsFinite(f.Data.urpDpi) && f.Data.urpDpi > 0);
        Assert.True(float.IsFinite(f.Data.dFpsPerReso));
    }

    [Fact]
    public void A_display_without_a_refresh_rate_leaves_the_hub_a_finite_frame_spike()
    {
        using var f = new HubFixture(refreshRate: 0);
        Assert.Equal(60, f.Hub.TargetFrameRate);
        f.Hub.OnLevelStart(null, false, false, false);
        f.Frame(0.05);
        Assert.True(float.IsFinite(f.Hub.CalcFrameSpike()));
    }

    [Fact]
    public void A_negative_predicted_frame_rate_counts_as_zero_so_the_dearer_option_is_not_chosen()
    {
        using var f = new QualityFixture(new ScreenValues(1080, 1920, 400, 60));
        f.Data.urpDpi = 300;
        f.Data.prevMsaa = 1;
        f.Data.prevUrpDpi = 300;
        f.Data.prevFps = 10;
        // A steep learned slope: one step up (+30 dpi) predicts 10 − 1 × 30 fps.
        f.Data.dFpsPerReso = -2;
        // A draw this close to 1 lands on the dearest option if that has any share at all. The
        // frame time of 100 ms is 10 fps, equal to the stored prevFps. With the prediction floored
        // at 0 the step up has no weight, so the cumulative share of the other two is already 1.
        f.Draw = 0.999;
        f.Manager.TryChangeResolution(100.0, downOnly: false);
        var e = f.Manager.LastEvaluation!.Value;
        Assert.Equal(0, e.FpsHigh);
        Assert.Equal(1.0, e.PLowOrCurrent, 12);
        Assert.NotEqual('H', e.Chosen);
    }

    [Fact]
    public void The_first_evaluation_learns_no_slope_from_a_record_that_was_never_evaluated()
    {
        using var f = new QualityFixture(new ScreenValues(1080, 1920, 400, 60));
        f.Data.urpDpi = 250;
        // A real sample count is at least 1, so 0 marks a record no evaluation has filled. Its
        // other previous values are no measurement, so the slope must stay 0; the evaluation then
        // stores its own sample count for the next one to compare with.
        Assert.Equal(0, f.Data.prevMsaa);
        f.Manager.TryChangeResolution(1000.0 / 30, downOnly: false);
        Assert.Equal(0f, f.Data.dFpsPerReso);
        Assert.Equal(1, f.Data.prevMsaa);
    }

    [Theory]
    [InlineData(-0.01f, 2.5f)]
    [InlineData(-0.01f, 4.5f)]
    [InlineData(0.02f, 0.5f)]
    public void The_spike_term_of_a_fast_frame_under_a_fractional_power_is_a_number(float excess, float power)
    {
        // A negative base under a fractional power is NaN, as in Pow(-0.01, 2.5), so the term
        // works on the absolute value: 0.01 to the power 2.5 is 0.00001.
        float p = SystemService.SpikeTerm(excess, power);
        Assert.Equal(MathF.Pow(MathF.Abs(excess), power), p, 6);
    }

    [Fact]
    public void A_level_of_fast_frames_under_a_fractional_spike_power_reports_a_finite_spike()
    {
        using var f = new HubFixture();
        f.Hub.spikePowK = 2.5f;
        f.Hub.OnLevelStart(null, false, false, false);
        // Frames of 1/120 s are half as long as the 60 Hz target allows, so the level is made up
        // of frames with a negative excess.
        for (int i = 0; i < 10; i++) f.Frame(1.0 / 120);
        float spike = f.Hub.CalcFrameSpike();
        Assert.True(float.IsFinite(spike) && spike > 0, spike.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_empty_asset_list_is_replaced_by_the_shipped_assets_instead_of_throwing()
    {
        // The list is emptied before the manager is built. The manager refills the settings object
        // itself, which is why the count is read from f.Settings; a longer side of 960 then picks
        // the 1024 map at index 1.
        using var f = new QualityFixture(new ScreenValues(540, 960, 96, 60), configure: s => s.urpAssets = []);
        var a = f.Manager.Apply(96, 1, false);
        Assert.Equal(1, a.AssetIndex);
        Assert.Equal(1024, f.Target.ShadowMapSize);
        Assert.Equal(SystemService.ResolutionSettings.DefaultAssets().Count, f.Settings.urpAssets.Count);
    }
}
