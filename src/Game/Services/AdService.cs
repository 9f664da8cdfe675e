/*
 * Drives advertisement loading from the frame loop and keeps the state that the show coroutines
 * use. CoStart starts the SDK, subscribes to its callbacks and sets ready; until then ManualUpdate
 * does nothing. ManualUpdate counts down a waiting timer, requests the load when it runs out,
 * polls for readiness at an interval and gives up on loads that stay unanswered. Failures reported
 * by the SDK, being offline and timeouts all end in LoadFailed, which sets the next wait. The
 * formats take turns: the interstitial countdown stands still while the rewarded one is waiting or
 * loading.
 */
using System.Collections;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;

namespace Orvane.HyperCasual;

/// <summary>
/// Interstitial, rewarded and banner advertisements over a mediation SDK. Each full-screen format has one load
/// timer: above 1e10 loaded, in (0, 1e10) seconds until the next load, in (−1e10, 0] loading, below that idle.
/// Readiness is polled; failed loads back off 2, 4 … 64 seconds.
/// </summary>
public sealed partial class AdService : IAdService
{
    /// <summary>
    /// Both extremes lie far outside ±1e10, so one comparison tells the state. Only values in (0,
    /// 1e10) are counted down, so frame time never wears these away.
    /// </summary>
    public const double LoadedValue = 3.4028235e38;
    public const double IdleValue = -3.4028235e38;
    /// <summary>
    /// Small but positive, so the timer counts as waiting and runs out on the next countdown step
    /// of a millisecond or more. Zero would mean a load is already under way, and no request would
    /// be sent.
    /// </summary>
    public const double LoadNowValue = 0.001;
    const double Threshold = 1e10;

    public float emergencyNextButtonWaitTime = 5;
    public float checkLoadStateInterval = 1;

    /// <summary>Seconds the SDK may take to start before advertisements are given up for this session.</summary>
    public float sdkStartTimeout = 15;

    /// <summary>Seconds a load may stay unanswered before it counts as failed (else the other format waits for ever).</summary>
    public float loadTimeout = 30;

    readonly IMediationSdk sdk;
    readonly AdKeys adKeys;
    readonly Func<float> frameTime;
    readonly IReviewService review;
    /// <summary>
    /// Null until CoStart hands it over, which is why its uses go through a null check.
    /// </summary>
    Analytics? analytics;
    bool ready;
    int interstitialLoadFailCount, rewardedLoadFailCount;
    double interstitialLoadTimer = IdleValue, rewardedLoadTimer = IdleValue;
    /// <summary>
    /// Time spent in the loading state, compared with loadTimeout; back to 0 whenever the format is
    /// not loading.
    /// </summary>
    float interstitialLoadingSeconds, rewardedLoadingSeconds;
    float loadStateCheckTimer;
    bool bannerDisableRequested, currentBannerClicked, currentFullScreenAdClicked;

    /// <param name="frameTime">the engine's unscaled frame time</param>
    public AdService(IMediationSdk sdk, AdKeys adKeys, Func<float> frameTime, IReviewService? review = null)
    {
        this.sdk = sdk;
        this.adKeys = adKeys;
        this.frameTime = frameTime;
        this.review = review ?? new NoStoreReview();
    }

    /// <summary>The device can reach the internet; without it every load counts as a failure.</summary>
    public Func<bool> InternetReachable { get; init; } = () => true;

    /// <summary>Restores the audio output after an advertisement that took it over; none when nothing can.</summary>
    public Action? ResetAudioDevice { get; init; }

    public bool Playing { get; private set; }
    public bool AdPlaying => Playing;
    public bool LastAdShown { get; private set; }
    public bool LastRewardedReceived { get; private set; }
    public bool IsInChina { get; private set; }
    public bool Ready => ready;

    /// <summary>The emergency "next" button is on screen.</summary>
    public bool AnyVisible { get; private set; }

    /// <summary>
    /// Writing this changes the format's state directly, since the timer is the state: LoadNowValue
    /// queues a load, IdleValue stops the format.
    /// </summary>
    public double RewardedLoadTimer { get => rewardedLoadTimer; set => rewardedLoadTimer = value; }
    public double InterstitialLoadTimer => interstitialLoadTimer;
    public int InterstitialLoadFailCount => interstitialLoadFailCount;
    public int RewardedLoadFailCount => rewardedLoadFailCount;

    public bool RewardedReady => rewardedLoadTimer > Threshold;
    public bool InterstitialReady => interstitialLoadTimer > Threshold;
    public bool IsRewardedQueued => Queued(rewardedLoadTimer);
    public bool IsInterstitialQueued => Queued(interstitialLoadTimer);
    public bool IsRewardedLoading => Loading(rewardedLoadTimer);
    public bool IsInterstitialLoading => Loading(interstitialLoadTimer);

    /// <summary>
    /// Waiting or loading, that is, neither loaded nor idle. A timer of 2 is queued and waiting; a
    /// timer of 0 is queued and loading.
    /// </summary>
    static bool Queued(double t) => t > -Threshold && t < Threshold;
    static bool Loading(double t) => t > -Threshold && t <= 0;
    static bool Waiting(double t) => t > 0 && t < Threshold;
    static bool IsIdle(double t) => t <= -Threshold;

    string? InterstitialUnit => adKeys.MaxInterstitialAdUnitId;
    string? RewardedUnit => adKeys.MaxRewardedAdUnitId;
    string? BannerUnit => adKeys.MaxBannerAdUnitId;

    public IEnumerator CoStart(SystemService hub, Analytics analytics)
    {
        this.analytics = analytics;
        loadStateCheckTimer = checkLoadStateInterval;
        // Rewarded loading stays idle after the start until LoadRewarded or the timer's setter
        // asks for it; the interstitial queues itself in SetupMaxSdkCallbacks.
        rewardedLoadTimer = IdleValue;
        AnyVisible = false;
        yield return CoInitializeSdk();
        // Also reached when the SDK threw on start or timed out, because CoInitializeSdk then just
        // ends early. Ready means the start is over, not that advertisements are available.
        ready = true;
    }

    IEnumerator CoInitializeSdk()
    {
        if (!Try(sdk.Initialize)) yield break;
        float waited = 0;
        while (!sdk.IsInitialized)
        {
            if (waited >= sdkStartTimeout)
            {
                Log.Warning("AdService: the advertisement SDK did not start within " + sdkStartTimeout + " s; no advertisements this session");
                yield break;
            }
            yield return null;
            waited += frameTime();
        }
        // The country is read only once the callbacks are in place; if subscribing throws,
        // IsInChina keeps its false.
        if (Try(SetupMaxSdkCallbacks)) Try(ProcessMaxSdkConfiguration);
    }

    /// <summary>
    /// Keeps an SDK exception from breaking the start coroutine: it is logged and becomes false,
    /// and the caller decides whether to go on. Running out of memory still passes through.
    /// </summary>
    static bool Try(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex);
            return false;
        }
    }

    void SetupMaxSdkCallbacks()
    {
        if (BannerUnit is { Length: > 0 } banner)
        {
            // The handlers are attached before CreateBanner, so a load event raised during
            // creation is not missed.
            sdk.BannerRevenuePaid += info => OnRevenuePaid("banner", info);
            sdk.BannerClicked += _ => OnBannerClicked();
            sdk.BannerLoaded += OnFirstBannerLoaded;
            sdk.CreateBanner(banner);
            sdk.SetBannerBackgroundColor(banner, new ColorF(0.75f, 0.75f, 0.75f, 0.75f));
        }
        if (InterstitialUnit is { Length: > 0 })
        {
            sdk.InterstitialDisplayFailed += _ => OnInterstitialDisplayFailed();
            sdk.InterstitialHidden += _ => OnInterstitialHidden();
            sdk.InterstitialRevenuePaid += info => OnRevenuePaid("interstitial", info);
            sdk.InterstitialLoadFailed += _ => OnInterstitialLoadFailed();
            sdk.InterstitialClicked += _ => OnFullScreenClicked("interstitial");
            // Queues the first interstitial; without this the timer would stay idle and
            // ManualUpdate would never request one.
            interstitialLoadTimer = LoadNowValue;
        }
        if (RewardedUnit is { Length: > 0 })
        {
            sdk.RewardedDisplayFailed += _ => OnRewardedDisplayFailed();
            sdk.RewardedHidden += _ => OnRewardedHidden();
            sdk.RewardedRevenuePaid += info => OnRevenuePaid("rewarded", info);
            sdk.RewardReceived += _ => LastRewardedReceived = true;
            sdk.RewardedLoadFailed += _ => OnRewardedLoadFailed();
            sdk.RewardedClicked += _ => OnFullScreenClicked("rewarded");
        }
    }

    void ProcessMaxSdkConfiguration() => IsInChina = IsChina(sdk.CountryCode);

    /// <summary>The country code names China ("CN", "CHN" or "CHINA" in any case).</summary>
    public static bool IsChina(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode)) return false;
        // Invariant casing matters: under Turkish rules the "i" of "china" would become a dotted
        // capital and "CHINA" would not match.
        var c = countryCode.ToUpperInvariant();
        return c.Contains("CN", StringComparison.Ordinal) || c.Contains("CHN", StringComparison.Ordinal) || c.Contains("CHINA", StringComparison.Ordinal);
    }

    void OnFirstBannerLoaded(AdInfo info)
    {
        if (BannerUnit is { Length: > 0 } banner) sdk.ShowBanner(banner);
        // Shows the banner for its first load only; otherwise a later refresh would bring back a
        // banner hidden in the meantime.
        sdk.BannerLoaded -= OnFirstBannerLoaded;
    }

    public void ManualUpdate()
    {
        if (!ready) return;
        float dt = frameTime();
        // Rewarded goes first. With rewarded at 4 s of back-off and the interstitial at 2 s, the
        // interstitial keeps its 2 s until the rewarded load has been requested and has either
        // succeeded or gone idle.
        if (Waiting(rewardedLoadTimer))
        {
            rewardedLoadTimer -= dt;
            if (rewardedLoadTimer <= 0) LoadRewardedInternal();
        }
        else if (!Loading(rewardedLoadTimer) && Waiting(interstitialLoadTimer))
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0) LoadInterstitialInternal();
        }

        loadStateCheckTimer -= dt;
        // Success is found by polling, not by a callback, so a finished load is noticed up to
        // checkLoadStateInterval late.
        if (loadStateCheckTimer <= 0)
        {
            if (Loading(rewardedLoadTimer)) RewardedReadyInternal();
            if (Loading(interstitialLoadTimer)) InterstitialReadyInternal();
            loadStateCheckTimer = checkLoadStateInterval;
        }
        CheckLoadTimeouts(dt);

        // The request is served once and then cleared. Made before the service is ready, it waits
        // for the first update after that.
        if (bannerDisableRequested && BannerUnit is { Length: > 0 } banner)
        {
            sdk.HideBanner(banner);
            bannerDisableRequested = false;
        }
    }

    void CheckLoadTimeouts(float dt)
    {
        // Runs after the poll, so a load found ready in this update has left the loading state and
        // its time drops to 0 instead of timing out.
        rewardedLoadingSeconds = Loading(rewardedLoadTimer) ? rewardedLoadingSeconds + dt : 0;
        interstitialLoadingSeconds = Loading(interstitialLoadTimer) ? interstitialLoadingSeconds + dt : 0;
        if (rewardedLoadingSeconds >= loadTimeout)
        {
            Log.Warning("AdService: no answer to the rewarded load within " + loadTimeout + " s");
            OnRewardedLoadFailed();
        }
        if (interstitialLoadingSeconds >= loadTimeout)
        {
            Log.Warning("AdService: no answer to the interstitial load within " + loadTimeout + " s");
            OnInterstitialLoadFailed();
        }
    }

    void LoadRewardedInternal()
    {
        // A false result has two causes. Without a unit the timer is already idle and nothing more
        // happens; offline it is still at or just below 0, so the failure path must move it to a
        // new wait or it would pass for a load in progress.
        if (StartLoad(RewardedUnit, sdk.LoadRewardedAd, ref rewardedLoadTimer, ref rewardedLoadFailCount, ref rewardedLoadingSeconds)) Log.Info("LoadRewarded");
        else if (!IsIdle(rewardedLoadTimer)) OnRewardedLoadFailed();
    }

    void LoadInterstitialInternal()
    {
        if (!StartLoad(InterstitialUnit, sdk.LoadInterstitial, ref interstitialLoadTimer, ref interstitialLoadFailCount, ref interstitialLoadingSeconds)
            && !IsIdle(interstitialLoadTimer))
            OnInterstitialLoadFailed();
    }

    /// <summary>Asks the SDK for a load; false when offline (the fail count restarts, so the retry comes after 2 s).</summary>
    bool StartLoad(string? unit, Action<string> load, ref double timer, ref int failCount, ref float loadingSeconds)
    {
        // A format without a unit is off: a load request for it must not hold the other format's countdown.
        if (unit is not { Length: > 0 })
        {
            timer = IdleValue;
            return false;
        }
        if (!InternetReachable())
        {
            failCount = 0;
            return false;
        }
        load(unit);
        // Zero marks the load as under way: the countdown stops, while polling and the timeout
        // take over.
        timer = 0;
        loadingSeconds = 0;
        return true;
    }

    bool RewardedReadyInternal() => Poll(RewardedUnit, sdk.IsRewardedAdReady, ref rewardedLoadTimer, ref rewardedLoadFailCount);

    bool InterstitialReadyInternal() => Poll(InterstitialUnit, sdk.IsInterstitialReady, ref interstitialLoadTimer, ref interstitialLoadFailCount);

    static bool Poll(string? unit, Func<string, bool> isReady, ref double timer, ref int failCount)
    {
        // An unready advertisement leaves timer and fail count alone, so the load simply goes on;
        // only success clears the back-off.
        if (unit is not { Length: > 0 } || !isReady(unit)) return false;
        failCount = 0;
        timer = LoadedValue;
        return true;
    }

    /// <summary>Seconds to wait after the given number of consecutive failures: 2, 4, 8 … capped at 64.</summary>
    public static double BackOffSeconds(int failCount) => Math.Pow(2, Math.Min(failCount, 6));

    void OnRewardedLoadFailed() => LoadFailed("Rewarded", ref rewardedLoadTimer, ref rewardedLoadFailCount, ref rewardedLoadingSeconds);

    void OnInterstitialLoadFailed() => LoadFailed("Interstitial", ref interstitialLoadTimer, ref interstitialLoadFailCount, ref interstitialLoadingSeconds);

    static void LoadFailed(string format, ref double timer, ref int failCount, ref float loadingSeconds)
    {
        // Counted before the wait is worked out: the first failure makes the count 1 and waits 2
        // s, the third waits 8 s, and from the sixth on it is 64 s.
        failCount++;
        timer = BackOffSeconds(failCount);
        loadingSeconds = 0;
        Log.Info(format + " Load Failed: " + failCount + " t=" + timer);
    }

    /// <summary>Asks for a rewarded load on the next update, cutting a back-off short; nothing while loaded or loading.</summary>
    public void LoadRewarded()
    {
        if (RewardedReady || IsRewardedLoading) return;
        // The fail count is kept, so cutting a wait short does not restart the back-off: after
        // three failures, another one waits 16 s.
        rewardedLoadTimer = LoadNowValue;
    }

    /// <summary>
    /// Only notes the wish; ManualUpdate makes the SDK call.
    /// </summary>
    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => sdk.ShowMediationDebugger();

    public void ShowCreativeDebugger() => sdk.ShowCreativeDebugger();

    public IEnumerator CoRequestStoreReview() => StoreReview.CoRequestReview(review);
}
