/*
 * Checks the emergency retry button, which offers a way out when the finger is held down but the
 * runner stays put. Frames are simulated by calling ManualUpdate with a time step, the hold state
 * and a stand-still player whose velocity the test sets. Speed and hold time are smoothed, so
 * showing and hiding lag behind the input, and the expected values follow from exponential
 * build-up.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;


public class RetryButtonTests
{
    static RetryButton Make(int version)
    {
        var root = WidgetFixtures.Root();
        var view = UiParts.Rect(root, "Retry", new Vector2(0.5f), Vector2.Zero, new Vector2(100));
        var retry = new RetryButton { viewRoot = view, button = view.AddComponent<UiButton>() };
        retry.ManualStart(version);
        return retry;
    }

    /// <summary>
    /// Feeds equal frames until the given time has passed. Smoothed values live in the button, so
    /// consecutive calls continue one another.
    /// </summary>
    static void Hold(RetryButton retry, StillPlayer player, float seconds, bool down = true, float dt = 1 / 60f)
    {
        for (float t = 0; t < seconds; t += dt) retry.ManualUpdate(dt, down, player);
    }

    /// <summary>
    /// The build-up formula passes 3 at t = 6 · ln 2, about 4.2 s: a hold of 5 s reaches 3.4 and
    /// shows the button, one of 3.5 s reaches only 2.7.
    /// </summary>
    [Theory]
    // version, held, speed (m/s), seconds, shown
    [InlineData(28, true, 0f, 5f, true)]     // a long, still hold
    [InlineData(28, true, 0.3f, 5f, true)]   // creeping counts as still
    [InlineData(28, true, 0f, 3.5f, false)]  // hold time still below 3 (it builds up as 6·(1 − e^(−t/6)))
    [InlineData(28, true, 0.6f, 8f, false)]  // the man moves
    [InlineData(28, false, 0f, 8f, false)]   // no finger down
    [InlineData(27, true, 0f, 30f, false)]   // older versions never show it
    public void Shows_after_a_long_still_hold(int version, bool down, float speed, float seconds, bool shown)
    {
        var retry = Make(version);
        Hold(retry, new StillPlayer { CenterVelocity = new Vector3(0, 0, speed) }, seconds, down);
        Assert.Equal(shown, retry.Visible);
        Assert.Equal(shown, retry.viewRoot!.ActiveSelf);
    }

    [Fact]
    public void Showing_logs_the_measures_it_used()
    {
        using var log = new LogCapture();
        var retry = Make(28);
        Hold(retry, new StillPlayer(), 6f);
        // The hold goes on for almost two seconds after the button appears, and Single makes sure
        // that those frames do not log again.
        var line = Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("ShowEmergencyRetry: ", StringComparison.Ordinal));
        // One frame adds at most 1/60, so the hold time at the moment of showing is barely over 3.
        Assert.Matches(@"^ShowEmergencyRetry: s=0 dt=3\.0\d*$", line);
    }

    [Fact]
    public void Hides_once_the_man_runs_again_and_starts_over()
    {
        var retry = Make(28);
        var player = new StillPlayer();
        Hold(retry, player, 6f);
        Assert.True(retry.Visible);

        player.CenterVelocity = new Vector3(0, 0, 1.5f);
        Hold(retry, player, 1f);
        Assert.True(retry.Visible);      // s still about 1.5 · (1 − e^(−1/6))
        // After a second at 20 the smoothed speed is about 20 · 0.15 = 3, far above the 0.23 of
        // the step before, and the button goes.
        player.CenterVelocity = new Vector3(0, 0, 20f);
        Hold(retry, player, 1f);
        Assert.False(retry.Visible);
        Assert.InRange(retry.DownTime, 0f, 1f); // the hold counts again from the hide
    }

    [Fact]
    public void A_click_while_shown_is_kept_until_reset()
    {
        var retry = Make(28);
        retry.button!.Click();
        Assert.False(retry.Clicked); // hidden buttons take no clicks
        // Show is called directly, which skips the long hold, as only the keeping of the click
        // matters here.
        retry.Show();
        retry.button.Click();
        Assert.True(retry.Clicked);
        retry.ResetClick();
        Assert.False(retry.Clicked);
    }
}
