/*
 * Drives AdService frame by frame against a scripted SDK whose load, display, click and revenue
 * callbacks the tests fire by hand. AdFixture joins the service to a hub and collects logs, event
 * names and clicks, while sdk.Calls records the requests the service made. Show coroutines and
 * load timers move on only when Frame or Frames runs, so a test needs a frame after starting a
 * show, or after an SDK callback, before it reads whether the show ended. Most tests begin with
 * Started, which brings the service to Ready.
 */
using Orvane.HyperCasual;

namespace Ragsprint.Game.Tests.Services;

[Collection(Ragsprint.Game.Tests.Services.AdLogCollection.Name)]
public class AdServiceTests
{
    /// <summary>
    /// Runs a tenth of a second of 60 Hz frames so that start-up can finish. Ready means only that
    /// start-up is over, not that the SDK works: an SDK that throws on initialising gets through
    /// here too.
    /// </summary>
    static AdFixture Started(ScriptedSdk sdk, Orvane.AdKeys? keys = null, Action<AdService>? configure = null)
    {
        var f = new AdFixture(sdk, keys, configure: configure);
        f.Frames(0.1, 1.0 / 60);
        Assert.True(f.Ads.Ready);
        return f;
    }

    /// <summary>Loads and polls until the interstitial is loaded.</summary>
    static void LoadInterstitial(AdFixture f, ScriptedSdk sdk)
    {
        // Marks the unit as loaded in the scripted SDK. The service learns of it by polling, so
        // frames have to pass before InterstitialReady turns true.
        sdk.ReadyUnits.Add("inter");
        f.Frames(1.5);
        Assert.True(f.Ads.InterstitialReady);
    }

    [Fact]
    public void Consecutive_load_failures_wait_twice_as_long_each_time_up_to_64_seconds_and_a_load_resets_the_count()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk);
        var waits = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            // No frame runs between failures, so the timer still holds the full wait. The nth
            // failure gives 2 to the power n seconds, capped at 64: the third gives 8, the sixth
            // 64, and the seventh stays at 64 instead of 128.
            sdk.FailInterstitialLoad();
            waits.Add(f.Ads.InterstitialLoadTimer);
        }
        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64], waits);
        Assert.Contains("Interstitial Load Failed: 3 t=8", f.Logs);

        // After the wait the load goes out again; once the SDK has one, the next failure waits 2 seconds again.
        sdk.Calls.Clear();
        // Half a second more than the longest wait. The exact list below also shows that the load
        // is requested once and not again on later frames.
        f.Frames(64.5);
        Assert.Equal(["load interstitial"], sdk.Calls);
        LoadInterstitial(f, sdk);
        Assert.Equal(0, f.Ads.InterstitialLoadFailCount);
        sdk.FailInterstitialLoad();
        Assert.Equal(2, f.Ads.InterstitialLoadTimer);
    }

    [Fact]
    public void LoadRewarded_cuts_a_back_off_short_and_a_rewarded_load_holds_the_interstitial_countdown()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk);
        f.Ads.LoadRewarded();
        f.Frame();
        // Five failures in a row give 2 to the power 5, so 32 seconds.
        for (int i = 0; i < 5; i++) sdk.FailRewardedLoad();
        Assert.Equal(32, f.Ads.RewardedLoadTimer);
        f.Ads.LoadRewarded();
        // Cleared after the request, so the load seen below must have been sent by the frame and
        // not by LoadRewarded itself.
        sdk.Calls.Clear();
        f.Frame();
        Assert.Equal(["load rewarded"], sdk.Calls);
        Assert.True(f.Ads.IsRewardedLoading);

        // The interstitial waits 4 s after two failures, but not while the rewarded load is out.
        sdk.FailInterstitialLoad();
        sdk.FailInterstitialLoad();
        // Three seconds pass and the timer still reads 4, so the countdown is frozen rather than
        // merely slow.
        f.Frames(3);
        Assert.Equal(4, f.Ads.InterstitialLoadTimer);
        sdk.ReadyUnits.Add("reward");
        // Enough time for a poll to see the rewarded unit as ready, which ends the hold. The 4
        // seconds that follow then use up the interstitial's wait.
        f.Frames(1.25);
        Assert.True(f.Ads.RewardedReady);
        f.Frames(4);
        Assert.Contains("load interstitial", sdk.Calls);

        // Loaded or loading, a request changes nothing.
        f.Ads.LoadRewarded();
        Assert.True(f.Ads.RewardedReady);
    }

    [Fact]
    public void A_load_the_SDK_never_answers_counts_as_a_failure_so_the_other_format_is_not_held_for_ever()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk, configure: a => a.loadTimeout = 10);
        f.Ads.LoadRewarded();
        // At 9.5 seconds the load is still out; the next half second reaches the 10 second limit
        // and turns it into the first failure.
        f.Frames(9.5);
        Assert.True(f.Ads.IsRewardedLoading);
        f.Frames(0.5);
        Assert.Equal(1, f.Ads.RewardedLoadFailCount);
        // A first failure waits 2 seconds, but frames after the timeout may already have counted
        // some of that down, hence a range.
        Assert.InRange(f.Ads.RewardedLoadTimer, 1.5, 2);
        Assert.Contains("AdService: no answer to the rewarded load within 10 s", f.Logs);
    }

    [Fact]
    public void A_rewarded_request_without_a_rewarded_unit_stays_idle_and_holds_nothing_up()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk, new TestKeys(rewarded: null));
        // Starts a 2 second wait, so the interstitial load can go out within the 2.5 seconds below
        // only if the rewarded request does not hold it.
        sdk.FailInterstitialLoad();
        f.Hub.Hub.LoadRewarded();
        f.Frames(2.5);
        // No countdown of a few seconds could reach a value this low, so the format is idle and
        // not waiting for a retry.
        Assert.True(f.Ads.RewardedLoadTimer < -1e10);
        Assert.DoesNotContain("load rewarded", sdk.Calls);
        Assert.Contains("load interstitial", sdk.Calls);
    }

    [Fact]
    public void An_SDK_that_never_starts_is_given_up_after_the_timeout_and_the_hub_goes_on_without_advertisements()
    {
        var sdk = new ScriptedSdk { Initialized = false };
        // With a 5 second limit, the 4 seconds below fall short of it and the 2 after them pass
        // it.
        using var f = new AdFixture(sdk, configure: a => a.sdkStartTimeout = 5);
        f.Frames(4);
        Assert.False(f.Ads.Ready);
        Assert.DoesNotContain("ov_first_open", f.EventNames); // the analytics back ends wait for the ad service
        f.Frames(2);
        Assert.True(f.Ads.Ready);
        Assert.Contains("ov_first_open", f.EventNames);
        Assert.Contains(f.Logs, l => l.StartsWith("AdService: the advertisement SDK did not start within 5 s", StringComparison.Ordinal));
        f.Frames(10);
        Assert.DoesNotContain("load interstitial", sdk.Calls);
        // The show has to end by itself even with no SDK, or a caller waiting on the coroutine
        // would hang.
        var show = f.Start(f.Ads.CoShowInterstitial(null));
        f.Frame();
        Assert.False(show.IsRunning);
        Assert.False(f.Ads.LastAdShown);
    }

    [Fact]
    public void An_SDK_that_throws_at_start_is_logged_and_leaves_every_format_off()
    {
        var sdk = new ScriptedSdk { ThrowOnInitialize = true };
        // Started asserts Ready, so this line also checks that the exception does not hold up
        // start-up.
        using var f = Started(sdk);
        Assert.Contains(f.Logs, l => l.Contains("no SDK", StringComparison.Ordinal));
        f.Frames(3);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void A_closed_interstitial_is_shown_once_reloaded_at_once_and_reports_one_click_per_advertisement()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk);
        LoadInterstitial(f, sdk);
        var show = f.Start(f.Ads.CoShowInterstitial("after_level"));
        f.Frame();
        Assert.True(f.Ads.Playing);
        // Two clicks on one advertisement give one report. The second advertisement further down
        // counts afresh, which makes two reports in all.
        sdk.ClickInterstitial();
        sdk.ClickInterstitial();
        sdk.PayInterstitial(0.0025);
        sdk.HideInterstitial();
        // The hide callback sets the timer itself, before any frame runs, so the reload does not
        // wait for the show coroutine to finish.
        Assert.Equal(AdService.LoadNowValue, f.Ads.InterstitialLoadTimer);
        f.Frame();
        Assert.False(show.IsRunning);
        Assert.True(f.Ads.LastAdShown);
        Assert.Equal(["interstitial"], f.Clicks);
        var revenue = f.Hub.Last("ov_revenue");
        Assert.Equal(("interstitial", 0.0025), (revenue.Parameters[0].StringValue, revenue.Parameters[1].FloatValue));

        LoadInterstitial(f, sdk);
        f.Start(f.Ads.CoShowInterstitial(null));
        f.Frame();
        sdk.ClickInterstitial();
        sdk.HideInterstitial();
        Assert.Equal(["interstitial", "interstitial"], f.Clicks);
    }

    [Fact]
    public void Banner_clicks_count_once_per_impression_and_a_revenue_of_zero_reports_nothing()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk, new TestKeys(banner: "banner"));
        Assert.Contains("create banner", sdk.Calls);
        // The second load is a refresh of a banner already on screen, so it must not lead to
        // another show call.
        sdk.LoadBanner();
        sdk.LoadBanner();
        Assert.Single(sdk.Calls, "show banner");
        sdk.ClickBanner();
        sdk.ClickBanner();
        // A revenue callback marks a new impression even when the amount is zero. It lets the next
        // click count again, so three clicks give two reports, while the zero itself sends no
        // revenue event.
        sdk.PayBanner(0);
        sdk.ClickBanner();
        Assert.Equal(["banner", "banner"], f.Clicks);
        Assert.DoesNotContain("ov_revenue", f.EventNames);
    }

    [Fact]
    public void Show_requests_that_find_nothing_loaded_return_at_once_and_only_the_interstitial_says_so()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk);
        var inter = f.Start(f.Ads.CoShowInterstitial(null));
        var reward = f.Start(f.Ads.CoShowRewarded());
        f.Frame();
        Assert.False(inter.IsRunning || reward.IsRunning);
        Assert.Single(f.EventNames, "ov_interstitial_not_ready");
        Assert.DoesNotContain("show interstitial", sdk.Calls);
    }

    [Fact]
    public void A_display_failure_reports_an_error_pays_nothing_and_reloads()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk);
        LoadInterstitial(f, sdk);
        var show = f.Start(f.Ads.CoShowInterstitial(null));
        f.Frame();
        sdk.FailInterstitialDisplay();
        // A display failure reloads at once, unlike a load failure, which backs off.
        Assert.Equal(AdService.LoadNowValue, f.Ads.InterstitialLoadTimer);
        f.Frame();
        Assert.False(show.IsRunning);
        Assert.False(f.Ads.LastAdShown);
        Assert.Equal("AddService.InterstitialDisplayFailed", f.Hub.Last("ov_error").Parameters.Single().StringValue);
    }

    [Fact]
    public void The_emergency_button_shows_after_the_wait_and_counts_the_advertisement_as_not_seen()
    {
        var sdk = new ScriptedSdk();
        using var f = Started(sdk);
        LoadInterstitial(f, sdk);
        // One second more than the 60 passed to CoTryShowInterstitial, so the interval does not
        // stop the attempt.
        f.Frames(61);
        var attempt = f.Start(f.Hub.Hub.CoTryShowInterstitial(60, null));
        // The button is still hidden at 4.5 seconds and visible at 5.5, so its delay lies between
        // the two.
        f.Frames(4.5);
        Assert.True(f.Ads.Playing);
        Assert.False(f.Ads.AnyVisible);
        f.Frames(1);
        Assert.True(f.Ads.AnyVisible);
        Assert.True(f.Hub.Hub.CanvasVisible);

        f.Ads.OnEmergencyNextButton();
        f.Frames(1);
        Assert.False(attempt.IsRunning);
        Assert.Contains("abandon", sdk.Calls);
        Assert.False(f.Ads.LastAdShown);
        Assert.False(f.Hub.Hub.LastInterstitialShown); // so the game pays no bonus
        Assert.False(f.Ads.AnyVisible);
        Assert.False(f.Ads.InterstitialReady); // the stuck one is not shown again: a fresh load goes out
        // An abandoned advertisement does not restart the interval, so the timer keeps its 60
        // seconds or more.
        Assert.True(f.Hub.Hub.InterstitialTimer >= 60);
    }

    /// <summary>
    /// Letter case is ignored, and the two-letter code, the three-letter code and the English name
    /// all count. HK does not, and neither does a missing code.
    /// </summary>
    [Theory]
    [InlineData("cn", true)]
    [InlineData("CHN", true)]
    [InlineData("China", true)]
    [InlineData("HK", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void China_is_told_from_the_SDK_country_code(string? code, bool china)
    {
        Assert.Equal(china, AdService.IsChina(code));
        using var f = Started(new ScriptedSdk { Country = code });
        Assert.Equal(china, f.Ads.IsInChina);
    }
}
