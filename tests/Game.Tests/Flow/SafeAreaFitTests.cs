/*
 * Records the left, right, bottom and top margins the game passes on for a given safe area.
 */
using System.Numerics;

namespace Ragsprint.Game.Tests.Flow;

public class SafeAreaFitTests
{
    [Fact]
    public void The_game_fits_the_panel_to_the_windows_safe_area_at_start_and_again_when_the_window_changes_size()
    {
        var fits = new List<(float L, float R, float B, float T)>();
        using var f = new FlowFixture { ApplySafeArea = (l, r, b, t) => fits.Add((l, r, b, t)) };
        f.Platform.SafeAreaOverride = new Vector4(10, 40, 520, 860);
        f.Start();
        f.Frames(3);
        // Widths add up as 10 + 520 + 10 = 540, heights as 40 + 860 + 60 = 960. Three frames give
        // one fit.
        Assert.Equal([(10f, 10f, 40f, 60f)], fits);

        f.Platform.Width = 1080;
        f.Platform.Height = 1920;
        f.Platform.SafeAreaOverride = null;
        f.Frames(2);
        Assert.Equal((0f, 0f, 0f, 0f), fits[^1]);
        Assert.Equal(2, fits.Count);
    }
}
