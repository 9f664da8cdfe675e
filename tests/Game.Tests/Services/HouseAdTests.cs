/*
 * Runs the ad service against the local mediation SDK, with simulated time in place of waiting.
 * House joins the SDK to an AdFixture, and its Frames method steps the game and then the SDK, so
 * coroutines, loads and countdowns advance together. Tests start a hub coroutine, step until a
 * card is up, close it through the SDK and check what the hub recorded. ScriptedReview supplies
 * store review answers, and the last test drives the SDK alone to compare seeded runs.
 */
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Services;

/// <summary>The ad service over the desktop's house mediation, stepped as the game steps it.</summary>
[Collection(Ragsprint.Game.Tests.Services.AdLogCollection.Name)]
public class HouseAdTests
{
    static readonly HouseCreative[] Creatives = [new("Stomper", "Run as Stomper", ColorF.White, false)];

    sealed class House : IDisposable
    {
        /// <summary>
        /// A failure chance of 0 makes loads dependable, and a single creative makes the title on
        /// the card known in advance.
        /// </summary>
        public readonly LocalMediationSdk Sdk = new(7, ecpm: 2.5, "DE", () => Creatives) { loadFailureChance = 0 };
        public readonly AdFixture F;

        public House(IReviewService? review = null)
        {
            var keys = new AdKeysCpiTest(new ServiceSettings());
            F = new AdFixture(Sdk, keys, review);
            Frames(1);
        }

        /// <summary>
        /// Steps a quarter second at a time, so 0.5 gives two steps, and a length between steps is
        /// rounded up: 0.6 gives three. The small tolerance prevents an extra step from rounding
        /// error.
        /// </summary>
        public void Frames(double seconds)
        {
            for (double t = 0; t < seconds - 1e-9; t += 0.25)
            {
                F.Frame(0.25);
                Sdk.Update(0.25f);
            }
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A rewarded card may be closed at once, so closing alone proves nothing: the reward depends
    /// on rewardedSeconds having passed. The second showing stops a second short of that and must
    /// leave the hub without a reward.
    /// </summary>
    [Fact]
    public void A_rewarded_advertisement_grants_its_reward_only_when_watched_to_the_end()
    {
        using var h = new House();
        h.F.Ads.LoadRewarded();
        h.Frames(4);
        Assert.True(h.F.Ads.RewardedReady);

        // Watched to the end, then closed: rewarded, and no new load until the game asks for one.
        var show = h.F.Start(h.F.Hub.Hub.CoShowRewarded());
        h.Frames(0.5);
        var ad = Assert.IsType<HouseAd>(h.Sdk.Current);
        Assert.Equal((HouseAdFormat.Rewarded, "Stomper"), (ad.Format, ad.Creative.Title));
        Assert.True(ad.CanClose);
        h.Frames(h.Sdk.rewardedSeconds);
        Assert.True(h.F.Ads.LastRewardedReceived);
        Assert.True(h.Sdk.Close());
        h.Frames(1);
        Assert.False(show.IsRunning);
        Assert.True(h.F.Hub.Hub.LastRewardedReceived);
        Assert.True(h.F.Ads.RewardedLoadTimer < -1e10);

        // Closed early: nothing, and it loads again at once.
        h.F.Ads.LoadRewarded();
        h.Frames(4);
        show = h.F.Start(h.F.Hub.Hub.CoShowRewarded());
        h.Frames(h.Sdk.rewardedSeconds - 1);
        Assert.True(h.Sdk.Close());
        h.Frames(0.5);
        Assert.False(show.IsRunning);
        Assert.False(h.F.Hub.Hub.LastRewardedReceived);
        Assert.True(h.F.Ads.IsRewardedQueued);
        Assert.Contains("ov_revenue", h.F.EventNames);
    }

    /// <summary>
    /// The 61 seconds carry the game past the 60 passed to the hub call. Close is refused while the
    /// countdown runs and accepted once SecondsLeft is 0.
    /// </summary>
    [Fact]
    public void An_interstitial_card_counts_down_before_it_may_be_closed_and_then_pays_the_hub()
    {
        using var h = new House();
        h.Frames(61);
        Assert.True(h.F.Ads.InterstitialReady);
        var attempt = h.F.Start(h.F.Hub.Hub.CoTryShowInterstitial(60, null));
        h.Frames(0.5);
        var ad = Assert.IsType<HouseAd>(h.Sdk.Current);
        Assert.Equal((false, h.Sdk.interstitialSeconds - 0), (ad.CanClose, (float)ad.SecondsLeft));
        Assert.False(h.Sdk.Close());
        // Two clicks on one card must be reported as a single click.
        h.Sdk.Click();
        h.Sdk.Click();
        h.Frames(h.Sdk.interstitialSeconds);
        Assert.Equal(0, ad.SecondsLeft);
        Assert.True(h.Sdk.Close());
        h.Frames(1);
        Assert.False(attempt.IsRunning);
        Assert.True(h.F.Hub.Hub.LastInterstitialShown);
        Assert.Equal(["interstitial"], h.F.Clicks);
        var revenue = h.F.Hub.Last("ov_revenue");
        // The eCPM is earnings per thousand showings, so 2.5 gives 2.5 / 1000 = 0.0025 for one.
        Assert.Equal(0.0025, revenue.Parameters[1].FloatValue, 9);
    }

    /// <summary>
    /// With 1300 on the play time, the first attempt ends with a review and no card. The second
    /// shows a card and leaves the request count at 1.
    /// </summary>
    [Fact]
    public void Past_the_review_time_the_store_review_runs_once_in_place_of_the_card()
    {
        var review = new ScriptedReview(ReviewErrorCode.NoError, ReviewErrorCode.NoError);
        using var h = new House(review);
        h.F.Hub.Hub.Data.totalPlayTime = 1300;
        h.Frames(61);
        var attempt = h.F.Start(h.F.Hub.Hub.CoTryShowInterstitial(60, null));
        h.Frames(1);
        Assert.False(attempt.IsRunning);
        Assert.Null(h.Sdk.Current);
        Assert.Equal(1, review.Requests);
        Assert.Contains("ov_store_review", h.F.EventNames);

        h.F.Start(h.F.Hub.Hub.CoTryShowInterstitial(60, null));
        h.Frames(0.5);
        Assert.NotNull(h.Sdk.Current);
        Assert.Equal(1, review.Requests);
    }

    [Fact]
    public void The_same_seed_gives_the_same_load_times_failures_and_cards()
    {
        // Records failures, frames waited and card titles for twelve loads, so equal lists mean
        // equal random choices. A failure chance of 0.5 and two creatives give the seed something
        // to decide.
        static List<string> Trace(int seed)
        {
            var sdk = new LocalMediationSdk(seed, 1, null, () => [.. Creatives, new("Course 1", "", ColorF.White, true)]) { loadFailureChance = 0.5f };
            var trace = new List<string>();
            sdk.InterstitialLoadFailed += _ => trace.Add("fail");
            sdk.Initialize();
            sdk.Update(1);
            for (int i = 0; i < 12; i++)
            {
                sdk.LoadInterstitial("u");
                int frames = 0;
                // Waits at most 300 frames of 1/60 s, or five seconds, for a load.
                while (!sdk.IsInterstitialReady("u") && frames < 300 && trace.Count(t => t == "fail") <= i)
                {
                    sdk.Update(1 / 60f);
                    frames++;
                }
                trace.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!sdk.IsInterstitialReady("u")) continue;
                sdk.ShowInterstitial("u", null);
                trace.Add(sdk.Current!.Creative.Title);
                // Takes the card down so that the next round can load and show another.
                sdk.AbandonFullScreenAd();
            }
            return trace;
        }
        var first = Trace(3);
        Assert.Equal(first, Trace(3));
        Assert.Contains("fail", first);
        Assert.NotEqual(first, Trace(4));
    }
}

/// <summary>An app store review service answering with the codes given.</summary>
sealed class ScriptedReview(ReviewErrorCode request, ReviewErrorCode launch, int framesEach = 2) : IReviewService
{
    public int Requests;

    sealed class Pending(ReviewErrorCode error, int frames) : IReviewOperation
    {
        int left = frames;
        /// <summary>
        /// Reading this counts down, so poll it once per frame: with two frames it answers false,
        /// false, then true.
        /// </summary>
        public bool IsDone => left-- <= 0;
        public ReviewErrorCode Error => error;
    }

    public IReviewOperation RequestReviewFlow()
    {
        Requests++;
        return new Pending(request, framesEach);
    }

    /// <summary>
    /// Answers with the launch code whatever the request returned, and does not add to Requests.
    /// </summary>
    public IReviewOperation LaunchReviewFlow(IReviewOperation requested) => new Pending(launch, framesEach);
}
