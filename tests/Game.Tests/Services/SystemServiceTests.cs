/*
 * Exercises the services hub as a whole: its start, interstitial timing, level events, exception
 * reports, vibration and save reset. Each test builds a HubFixture, calls the hub as the game
 * would, passes time with Frame and then reads the fakes. Results therefore depend on call order:
 * a level event reports the frames since the last level start, and the interstitial timer carries
 * on from level to level. Tests of exception reports go through the process-wide log, which the
 * hub listens to.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

public class SystemServiceTests
{
    /// <summary>
    /// Single makes the test fail when the parameter is missing or sent twice, and not just when
    /// its value is wrong.
    /// </summary>
    static double Float(Analytics.Event e, string name) => e.Parameters.Single(p => p.Name == name).FloatValue;

    [Fact]
    public void A_first_start_sends_first_open_draws_six_slots_saves_and_reports_them_as_user_properties()
    {
        using var f = new HubFixture();
        Assert.Equal("ov_first_open", f.Backend.Events[0].Name);
        var install = f.Backend.Events[0].Parameters.Single();
        Assert.Equal(("install_time", Analytics.ValueType.Int), (install.Name, install.ValueType));
        // The fixture's default random returns the lower bound, so these are the first choices of
        // the six slots, in slot order.
        Assert.Equal(["LevelTable_52", "Light_31", "BaseVolume_6", "Vibration_0", "Sound_34", "Enemy_11"], f.Hub.Data.testGroupValues);
        Assert.True(f.Hub.Data.testGroupAssigned);
        Assert.True(f.Prefs.HasKey(SystemSaveStore.Key));
        var props = Assert.Single(f.Backend.Properties).Pairs;
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "test_group_" + i), props.Select(p => p.Key));
        Assert.Equal("Enemy_11", props[5].Value);
    }

    [Fact]
    public void A_later_start_keeps_the_stored_draw_and_sends_no_first_open()
    {
        // This fixture draws the last choice of each slot and the second one the first, so a
        // redraw would show up as a different list. KeepDir leaves the directory alone; the second
        // fixture is disposed first and deletes it.
        using var first = new HubFixture(random: (_, max) => max - 1) { KeepDir = true };
        var drawn = first.Hub.Data.testGroupValues.ToList();
        using var second = new HubFixture(random: (min, _) => min, dir: first.Dir);
        Assert.Equal(drawn, second.Hub.Data.testGroupValues);
        Assert.Equal("LevelTable_54", drawn[0]);
        Assert.DoesNotContain("ov_first_open", second.Backend.Names);
    }

    [Theory]
    [InlineData(60, 2, 58, true)]
    [InlineData(60, 0, 58, false)]
    [InlineData(60, 2, 57.5, false)]
    [InlineData(0, 0, 0, true)]
    public void WillShowInterstitial_compares_the_interval_with_the_timer_plus_the_extra_time(float interval, float extra, double timer, bool expected)
    {
        using var f = new HubFixture();
        // Steps of 0.25 add up exactly in binary, so 58 + 2 reaches 60 and counts as due, while
        // 57.5 + 2 = 59.5 does not. The small margin keeps the loop from taking an extra step.
        for (double t = 0; t < timer - 1e-9; t += 0.25) f.Frame(0.25);
        Assert.Equal(expected, f.Hub.WillShowInterstitial(interval, extra));
    }

    [Fact]
    public void The_interstitial_timer_runs_across_levels_stops_while_an_ad_plays_and_resets_only_when_one_is_shown()
    {
        using var f = new HubFixture();
        f.Ads.Shows = false;
        // 250 × 0.25 s is past the interval of 60 but is not reset by the level start that
        // follows. The frame during which an ad plays adds nothing, so 62.5 remains.
        for (int i = 0; i < 250; i++) f.Frame(0.25); // 62.5 s
        f.Hub.OnLevelStart(null, true, false, false);
        f.Ads.AdPlaying = true;
        f.Frame(0.25);
        f.Ads.AdPlaying = false;
        Assert.Equal(62.5f, f.Hub.InterstitialTimer, 3);

        // The attempt is due and is made, but no ad appears, so the timer keeps its value and the
        // next attempt is due straight away.
        f.RunToEnd(f.Hub.CoTryShowInterstitial(60, null));
        Assert.False(f.Hub.LastInterstitialShown);
        Assert.Equal(1, f.Ads.Interstitials);
        Assert.True(f.Hub.InterstitialTimer >= 62.5f);

        f.Ads.Shows = true;
        f.RunToEnd(f.Hub.CoTryShowInterstitial(60, null));
        Assert.True(f.Hub.LastInterstitialShown);
        Assert.True(f.Hub.InterstitialTimer < 1);

        // The timer has just been reset, so the ad service is not asked, and LastInterstitialShown
        // drops back to false instead of keeping the earlier result.
        f.RunToEnd(f.Hub.CoTryShowInterstitial(60, null)); // not due yet
        Assert.False(f.Hub.LastInterstitialShown);
        Assert.Equal(2, f.Ads.Interstitials);
    }

    [Fact]
    public void Past_the_review_time_one_attempt_asks_for_the_review_instead_and_later_ones_show_ads()
    {
        using var f = new HubFixture();
        // Play time is set past the review threshold, and the frames below make an interstitial
        // due as well, so both compete for the same attempt.
        f.Hub.Data.totalPlayTime = 1300;
        for (int i = 0; i < 250; i++) f.Frame(0.25);
        f.RunToEnd(f.Hub.CoTryShowInterstitial(60, null));
        Assert.Equal((1, 0), (f.Ads.Reviews, f.Ads.Interstitials));
        Assert.False(f.Hub.LastInterstitialShown);
        Assert.Contains("ov_store_review", f.Backend.Names);
        // Due again at once, because the review did not reset the interstitial timer. The request
        // is not repeated, so this time an ad is shown.
        f.RunToEnd(f.Hub.CoTryShowInterstitial(60, null));
        Assert.Equal((1, 1), (f.Ads.Reviews, f.Ads.Interstitials));
        Assert.True(f.Hub.LastInterstitialShown);
    }

    [Fact]
    public void Level_events_carry_their_figures_in_order_and_a_level_end_has_five_or_six_parameters()
    {
        using var f = new HubFixture();
        f.Hub.OnLevelStart("Course01", true, false, false);
        Assert.Equal(["level_name", "total_play_time"], f.Last("LevelStart").Parameters.Select(p => p.Name));
        for (int i = 0; i < 8; i++) f.Frame(0.25);
        // Without a level name the parameter is left out, not sent empty, which makes five; the
        // named call below has six. Eight frames of 0.25 s give the level time of 2.
        f.Hub.OnLevelEnd(null, true);
        f.Hub.OnLevelEnd("Course01", true);
        var ends = f.Backend.Events.Where(e => e.Name == "LevelEnd").ToList();
        Assert.Equal(["level_time", "avg_frame_time", "total_play_time", "frame_spike", "success"], ends[0].Parameters.Select(p => p.Name));
        Assert.Equal(6, ends[1].Parameters.Count);
        Assert.Equal(2.0, Float(ends[0], "level_time"), 5);
        Assert.Equal(0.25, Float(ends[0], "avg_frame_time"), 5);
        Assert.Equal(1L, ends[0].Parameters[^1].IntValue);
        foreach (var name in new[] { "ov_past_level_end", "ov_level_fail", "ov_past_level_fail" })
        {
            // These three events have methods of their own and share the four figures, without the
            // success flag that LevelEnd adds.
            if (name == "ov_past_level_end") f.Hub.OnPastLevelEnd(true);
            else if (name == "ov_level_fail") f.Hub.OnLevelFail(true);
            else f.Hub.OnPastLevelFail(true);
            Assert.Equal(["level_time", "avg_frame_time", "total_play_time", "frame_spike"], f.Last(name).Parameters.Select(p => p.Name));
        }
    }

    [Fact]
    public void A_level_that_ends_before_any_frame_reports_an_average_frame_time_of_zero_not_nan()
    {
        using var f = new HubFixture();
        // This frame comes before the level start and must not count towards the level, which then
        // has no frames: its average would be 0 / 0.
        f.Frame();
        f.Hub.OnLevelStart(null, true, false, false);
        f.Hub.OnLevelFail(true);
        f.Hub.OnLevelEnd(null, true);
        Assert.Equal(0.0, Float(f.Last("ov_level_fail"), "avg_frame_time"));
        Assert.Equal(0.0, Float(f.Last("LevelEnd"), "avg_frame_time"));
        Assert.Equal(0.0, Float(f.Last("LevelEnd"), "frame_spike"));
    }

    [Fact]
    public void A_pause_during_the_level_reports_a_frame_spike_of_minus_one_until_the_next_level_start()
    {
        using var f = new HubFixture();
        f.Hub.OnLevelStart(null, true, false, false);
        f.Frame();
        // The time spent paused would look like one huge frame, so the spike is reported as -1 for
        // the rest of this level. The next level start clears that.
        f.Hub.OnApplicationPause(true);
        f.Frame();
        f.Hub.OnLevelEnd(null, true);
        Assert.Equal(-1.0, Float(f.Last("LevelEnd"), "frame_spike"));
        f.Hub.OnLevelStart(null, true, false, false);
        f.Frame(0.1);
        Assert.True(f.Hub.CalcFrameSpike() >= 0);
    }

    [Fact]
    public void A_logged_exception_is_reported_with_its_trace_in_at_most_eight_pieces()
    {
        using var f = new HubFixture();
        using var log = new LogCapture();
        var trace = string.Join("\n", Enumerable.Range(1, 10).Select(i => "  at Frame" + i)) + "\n\n";
        Log.Write(LogLevel.Exception, "boom", trace);
        var e = f.Last("ov_exception");
        Assert.Equal(["message", "trace1", "trace2", "trace3", "trace4", "trace5", "trace6", "trace7", "trace8"], e.Parameters.Select(p => p.Name));
        Assert.Equal("boom", e.Parameters[0].StringValue);
        Assert.Equal("  at Frame8\n  at Frame9\n  at Frame10", e.Parameters[8].StringValue);
        var said = Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Send Error to Firebase: boom\n", StringComparison.Ordinal));
        Assert.Contains("\ttrace1:   at Frame1\n", said, StringComparison.Ordinal);
        Log.Error("later error");
        // LastError follows plain errors too, not just exceptions.
        Assert.Equal("later error", f.Hub.LastError);
    }

    [Fact]
    public void An_exception_logged_every_frame_is_reported_once_and_its_summary_is_not_reported_again()
    {
        using var f = new HubFixture();
        using var log = new LogCapture();
        // Identical messages in a row are folded by the log: the first goes through and is
        // reported, the other 999 end up in one summary entry, which must not cause a second
        // event.
        for (int i = 0; i < 1000; i++) Log.Exception("every frame");
        Log.ForgetRepeats(); // writes the held count now instead of within a second
        Assert.Single(f.Backend.Events, e => e.Name == "ov_exception");
        Assert.Contains(log.Entries, e => e.Message == "every frame" && e.Repeats == 999);
    }

    [Fact]
    public void An_exception_logged_while_one_is_reported_is_logged_but_not_reported_again()
    {
        using var f = new HubFixture();
        f.Backend.OnSend = e =>
        {
            // Logging from inside the send would start another report and so recurse without end
            // if the hub did not hold back reports while one is running. The log still keeps the
            // message.
            if (e.Name == "ov_exception") Log.Exception("the back end failed while sending");
        };
        using var log = new LogCapture();
        Log.Exception("first");
        Assert.Single(f.Backend.Events, e => e.Name == "ov_exception");
        Assert.Contains("the back end failed while sending", log.Messages(LogLevel.Exception));
        f.Backend.OnSend = null;
        // The hold must be lifted once the first report is done, or this second exception would be
        // lost to analytics.
        Log.Exception("second"); // reporting works again afterwards
        Assert.Equal(2, f.Backend.Events.Count(e => e.Name == "ov_exception"));
    }

    [Fact]
    public void Vibration_goes_through_the_players_setting_and_setting_it_to_its_value_writes_nothing()
    {
        using var f = new HubFixture();
        f.Hub.VibrateWeak();
        Assert.Single(f.Haptics.Pulses);
        int flushes = f.Prefs.Flushes;
        // Vibration is already on, so there is no change and no flush; switching it off below is a
        // change and flushes once.
        f.Hub.SetEnableVibration(true);
        Assert.Equal(flushes, f.Prefs.Flushes);
        f.Hub.SetEnableVibration(false);
        Assert.Equal(flushes + 1, f.Prefs.Flushes);
        // The clock moves on a second so that the time since the last pulse cannot be the reason
        // for the missing one; the setting is.
        f.Clock += TimeSpan.FromSeconds(1);
        f.Hub.VibrateStrong();
        Assert.Single(f.Haptics.Pulses);
    }

    [Fact]
    public void A_reset_redraws_the_groups_and_later_saves_write_nothing()
    {
        using var f = new HubFixture();
        var data = f.Hub.LoadUserData();
        data.levelIndex = 5;
        Assert.True(f.Hub.SaveUserData(data));
        // After the reset the hub refuses further saves, so data the caller still holds, such as
        // levelIndex 5, cannot bring the erased progress back. The groups are drawn anew in memory
        // all the same.
        Assert.True(f.Hub.ResetSaveData());
        Assert.Equal(6, f.Hub.Data.testGroupValues.Count);
        Assert.False(f.Hub.HasUserData);
        Assert.False(f.Hub.SaveUserData(data));
    }
}
