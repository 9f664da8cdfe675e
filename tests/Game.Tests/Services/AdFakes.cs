/*
 * Lets a test drive the ad service by hand, with a scripted SDK below it and a real services hub
 * around it. The test sets which units are ready, lets the service make its calls, and then raises
 * the SDK's events itself, because showing or loading an advertisement raises none. The fixture
 * joins service and hub, advances time frame by frame, and exposes the log and the recorded
 * analytics events for checking.
 */
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Services;

/// <summary>A mediation SDK whose every answer the test sets, and which records what it was asked.</summary>
sealed class ScriptedSdk : IMediationSdk
{
    /// <summary>
    /// A plain switch that starts out true and is not touched by Initialize, so a test can hold the
    /// SDK in the uninitialised state for as long as it likes.
    /// </summary>
    public bool Initialized = true;
    public bool ThrowOnInitialize;
    public string? Country = "US";
    public readonly HashSet<string> ReadyUnits = new(StringComparer.Ordinal);
    public readonly List<string> Calls = [];

    public void Initialize()
    {
        // Throws before recording, so a failed start leaves no "init" among the calls.
        if (ThrowOnInitialize) throw new InvalidOperationException("no SDK");
        Calls.Add("init");
    }
    public bool IsInitialized => Initialized;
    public string? CountryCode => Country;
    /// <summary>
    /// Records the request and nothing more; the unit becomes ready when the test adds its id to
    /// ReadyUnits.
    /// </summary>
    public void LoadInterstitial(string adUnitId) => Calls.Add("load interstitial");
    public bool IsInterstitialReady(string adUnitId) => ReadyUnits.Contains(adUnitId);
    // A shown advertisement is used up, as with real SDKs.
    public void ShowInterstitial(string adUnitId, string? placement)
    {
        Calls.Add("show interstitial");
        ReadyUnits.Remove(adUnitId);
    }
    public void LoadRewardedAd(string adUnitId) => Calls.Add("load rewarded");
    public bool IsRewardedAdReady(string adUnitId) => ReadyUnits.Contains(adUnitId);
    public void ShowRewardedAd(string adUnitId)
    {
        Calls.Add("show rewarded");
        ReadyUnits.Remove(adUnitId);
    }
    public void CreateBanner(string adUnitId) => Calls.Add("create banner");
    public void SetBannerBackgroundColor(string adUnitId, ColorF color) { }
    public void ShowBanner(string adUnitId) => Calls.Add("show banner");
    public void HideBanner(string adUnitId) => Calls.Add("hide banner");
    public void ShowMediationDebugger() { }
    public void ShowCreativeDebugger() { }
    public void AbandonFullScreenAd() => Calls.Add("abandon");

    public event Action<AdInfo>? BannerRevenuePaid;
    public event Action<AdInfo>? BannerClicked;
    public event Action<AdInfo>? BannerLoaded;
    public event Action<AdInfo>? InterstitialDisplayFailed;
    public event Action<AdInfo>? InterstitialHidden;
    public event Action<AdInfo>? InterstitialRevenuePaid;
    public event Action<string>? InterstitialLoadFailed;
    public event Action<AdInfo>? InterstitialClicked;
    public event Action<AdInfo>? RewardedDisplayFailed;
    public event Action<AdInfo>? RewardedHidden;
    public event Action<AdInfo>? RewardedRevenuePaid;
    public event Action<AdInfo>? RewardReceived;
    public event Action<string>? RewardedLoadFailed;
    public event Action<AdInfo>? RewardedClicked;

    /// <summary>
    /// Each event carries the same made-up unit, whichever id the service used, and a revenue of 0
    /// unless a Pay method supplies one.
    /// </summary>
    static AdInfo Info(double revenue = 0) => new("unit", "Scripted", "", revenue);
    public void FailInterstitialLoad() => InterstitialLoadFailed?.Invoke("unit");
    public void FailRewardedLoad() => RewardedLoadFailed?.Invoke("unit");
    public void HideInterstitial() => InterstitialHidden?.Invoke(Info());
    public void HideRewarded() => RewardedHidden?.Invoke(Info());
    public void FailInterstitialDisplay() => InterstitialDisplayFailed?.Invoke(Info());
    public void FailRewardedDisplay() => RewardedDisplayFailed?.Invoke(Info());
    public void Reward() => RewardReceived?.Invoke(Info());
    public void ClickInterstitial() => InterstitialClicked?.Invoke(Info());
    public void ClickRewarded() => RewardedClicked?.Invoke(Info());
    public void ClickBanner() => BannerClicked?.Invoke(Info());
    public void LoadBanner() => BannerLoaded?.Invoke(Info());
    public void PayInterstitial(double revenue) => InterstitialRevenuePaid?.Invoke(Info(revenue));
    public void PayRewarded(double revenue) => RewardedRevenuePaid?.Invoke(Info(revenue));
    public void PayBanner(double revenue) => BannerRevenuePaid?.Invoke(Info(revenue));
}

/// <summary>Keys given by the test.</summary>
sealed class TestKeys(string? interstitial = "inter", string? rewarded = "reward", string? banner = null) : AdKeys
{
    public override string? MaxInterstitialAdUnitId => interstitial;
    public override string? MaxRewardedAdUnitId => rewarded;
    public override string? MaxBannerAdUnitId => banner;
}

/// <summary>The ad service over an SDK, inside a started services hub that records the analytics events.</summary>
sealed class AdFixture : IDisposable
{
    public readonly HubFixture Hub;
    public readonly AdService Ads;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture also sees what the
    /// service and the hub log while they are being built.
    /// </summary>
    readonly LogCapture log = new();

    public AdFixture(IMediationSdk sdk, AdKeys? keys = null, IReviewService? review = null, Action<AdService>? configure = null)
    {
        // The service needs a clock that belongs to the hub, and the hub needs the service. The
        // holder breaks the circle: the delta time reads as 0 until the hub exists and its time is
        // filled in.
        GameTimeHolder holder = new();
        Ads = new AdService(sdk, keys ?? new TestKeys(), () => holder.Time?.UnscaledDeltaTime ?? 0, review);
        // Runs before the hub is built, so settings and subscriptions are in place when the hub
        // receives the service.
        configure?.Invoke(Ads);
        Hub = new HubFixture(ads: Ads);
        holder.Time = Hub.Time;
        // One frame passes before the test gets control, so its own steps begin on a running hub.
        Frame();
    }

    sealed class GameTimeHolder
    {
        public Ragsprint.Engine.Time.GameTime? Time;
    }

    public IEnumerable<string> Logs => log.Entries.Select(e => e.Message);

    public void Frame(double seconds = 1.0 / 60) => Hub.Frame(seconds);

    public void Frames(double seconds, double step = 0.25)
    {
        // Runs whole steps and rounds up: 1 second is 4 frames of 0.25, and 0.6 seconds takes 3.
        // The small tolerance absorbs rounding; ten steps of 0.1 add up to slightly less than 1
        // and would otherwise cause an eleventh frame.
        for (double t = 0; t < seconds - 1e-9; t += step) Frame(step);
    }

    public IEnumerable<string> EventNames => Hub.Backend.Names;

    /// <summary>
    /// Single throws unless a click event has exactly one parameter, so an extra parameter fails
    /// the test instead of going unnoticed.
    /// </summary>
    public IEnumerable<string> Clicks => Hub.Backend.Events.Where(e => e.Name == "ov_ad_click").Select(e => e.Parameters.Single().StringValue);

    public Ragsprint.Engine.Routines.Routine Start(System.Collections.IEnumerator routine) => Hub.Routines.Start(routine);

    public void Dispose()
    {
        log.Dispose();
        Hub.Dispose();
    }
}

/// <summary>
/// The advertisement tests log many distinct lines in bursts; alone, they cannot push another test's repeated line
/// out of the log's repeat memory.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdLogCollection
{
    /// <summary>
    /// Test classes join the collection by this name, so they should refer to the constant and not
    /// repeat the text.
    /// </summary>
    public const string Name = "advertisement logs";
}
