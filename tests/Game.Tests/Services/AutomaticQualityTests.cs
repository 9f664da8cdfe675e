using Orvane.HyperCasual;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Services;

/// <summary>The hub and its quality manager under a fake clock whose frame time follows the quality drawn.</summary>
public class AutomaticQualityTests
{
    static readonly ScreenValues Screen = new(1080, 1920, 96, 60);

    [Fact]
    public void The_spike_figure_is_the_fourth_root_of_the_mean_fourth_power_of_the_frames_excess_time()
    {
        using var f = new HubFixture();
        f.Hub.OnLevelStart(null, false, false, false);
        f.Frame(1.0 / 60);
        f.Frame(1.0 / 60 + 0.1);
        Assert.Equal(MathF.Pow(MathF.Pow(0.1f, 4) / 2, 0.25f), f.Hub.CalcFrameSpike(), 4);
    }

    [Fact]
    public void Automatic_quality_lowers_the_resolution_under_slow_frames_and_raises_it_back_when_the_load_goes()
    {
        RenderQuality? target = null;
        ResolutionManager? manager = null;
        using var f = new HubFixture(quality: store =>
        {
            target = new RenderQuality();
            manager = new ResolutionManager(new SystemService.ResolutionSettings(), store, Screen, target, () => 0.5);
            return manager;
        });
        Assert.Equal(1f, target!.RenderScale);

        // Slowed: the frame costs 80 ms at full size, in proportion to the pixels drawn, more with multisampling.
        double FrameSeconds(double fullMs) =>
            Math.Max(1.0 / 60, fullMs / 1000 * target.RenderScale * target.RenderScale * (1 + 0.25 * (target.Msaa - 1)));

        float lowest = PlayLevels(f, 12, () => FrameSeconds(80), target);
        Assert.True(lowest < 0.75f, "lowest scale under load: " + lowest);
        Assert.True(target.RenderScale < 1f);

        PlayLevels(f, 30, () => FrameSeconds(5), target);
        Assert.Equal(1f, target.RenderScale);
        Assert.Equal(96f, f.Hub.Data.urpDpi, 3);
    }

    /// <summary>Plays levels of 9 s of frames; returns the lowest render scale seen.</summary>
    static float PlayLevels(HubFixture f, int levels, Func<double> frame, RenderQuality target)
    {
        float lowest = target.RenderScale;
        for (int level = 0; level < levels; level++)
        {
            f.Hub.OnLevelStart(null, false, false, false);
            for (double t = 0; t < 9;)
            {
                double dt = frame();
                f.Frame(dt);
                t += dt;
                lowest = Math.Min(lowest, target.RenderScale);
            }
        }
        return lowest;
    }
}
