/*
 * Runs every advertisement through one small state machine per unit identifier: idle, loading,
 * ready, shown. Initialize must come first and Update must then run its countdown out, because
 * load requests made earlier are dropped, not queued. After that the load and banner-creation
 * calls go through StartLoad, Update counts the load down, and Show or ShowBanner puts a ready
 * unit on screen. Full-screen formats share the single Current slot, while banners keep their own
 * flag and can be up at the same time. Events are raised synchronously from inside these calls,
 * after the state has changed, so handlers may call straight back in.
 */
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;

namespace Orvane.HyperCasual;

/// <summary>
/// The desktop's mediation SDK: it serves the game's own "house" advertisements. Loads take a simulated while
/// and sometimes fail, drawn from a seeded generator so a run repeats; every impression earns a fixed eCPM.
/// The game draws <see cref="Current"/> and the player (or the bot) closes it. Stepped once per frame by
/// <see cref="Update"/> with the unscaled frame time.
/// </summary>
public sealed class LocalMediationSdk : IMediationSdk
{
    public const string InterstitialUnit = "house-interstitial";
    public const string RewardedUnit = "house-rewarded";
    public const string Network = "House";

    /// <summary>
    /// These fields are read at the moment of use: a change affects the next initialization, load
    /// or showing, not a countdown already running.
    /// </summary>
    public float initializeSeconds = 0.25f;
    public float minLoadSeconds = 0.5f;
    public float maxLoadSeconds = 2f;
    public float loadFailureChance = 0.1f;
    public float interstitialSeconds = 4f;
    public float rewardedSeconds = 5f;

    readonly Random32 random;
    readonly double revenuePerImpression;
    readonly string? countryCode;
    readonly Func<IReadOnlyList<HouseCreative>> creatives;
    readonly Dictionary<string, Unit> units = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative means no countdown is running; Unit.LoadLeft follows the same convention.
    /// </summary>
    float initializeLeft = -1;

    /// <summary>
    /// Holds the same units as the dictionary, in order of first request. Update walks this list
    /// because a handler may add a unit midway, which would break an enumeration of the dictionary.
    /// </summary>
    readonly List<Unit> unitList = [];

    /// <summary>
    /// Rewarded and Banner are only ever switched on; a unit with neither counts as an
    /// interstitial. FailsLoad is decided when the load starts and acted on when it ends.
    /// </summary>
    sealed class Unit(string id)
    {
        public readonly string Id = id;
        public float LoadLeft = -1;
        public bool FailsLoad, Ready, Rewarded, Banner, BannerShown;
    }

    /// <param name="ecpm">revenue per thousand impressions</param>
    /// <param name="creatives">what the advertisements may show; asked at each showing</param>
    public LocalMediationSdk(int seed, double ecpm, string? countryCode, Func<IReadOnlyList<HouseCreative>> creatives)
    {
        random = new Random32(seed);
        // An eCPM of 5 gives 0.005 per impression; a negative one counts as zero.
        revenuePerImpression = Math.Max(0, ecpm) / 1000;
        this.countryCode = countryCode;
        this.creatives = creatives;
    }

    public bool IsInitialized { get; private set; }
    public string? CountryCode => IsInitialized ? countryCode : null;

    /// <summary>The full-screen advertisement on screen, if any.</summary>
    public HouseAd? Current { get; private set; }

    /// <summary>The banner unit that is on screen, if any.</summary>
    public string? ShownBanner => unitList.Find(u => u.BannerShown)?.Id;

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

    public void Initialize()
    {
        // Repeated calls neither restart the countdown nor undo a finished one. Even a wait of
        // zero needs an Update with a positive dt, since only a value below zero counts as done.
        if (!IsInitialized && initializeLeft < 0) initializeLeft = initializeSeconds;
    }

    public void Update(float dt)
    {
        if (initializeLeft >= 0)
        {
            initializeLeft -= dt;
            if (initializeLeft < 0) IsInitialized = true;
        }
        // By index: an event handler may ask for another unit meanwhile.
        for (int i = 0; i < unitList.Count; i++)
        {
            var unit = unitList[i];
            if (unit.LoadLeft < 0) continue;
            unit.LoadLeft -= dt;
            // LoadLeft is already negative when the handlers run, so a failure handler can request
            // the same unit again at once. A unit added by a handler is reached later in this same
            // pass and already loses this frame's dt.
            if (unit.LoadLeft >= 0) continue;
            if (unit.FailsLoad) LoadFailed(unit);
            else Loaded(unit);
        }
        if (Current is { } ad && ad.Advance(dt) && ad.Format == HouseAdFormat.Rewarded) RewardReceived?.Invoke(Info(ad.AdUnitId, null));
    }

    void Loaded(Unit unit)
    {
        unit.Ready = true;
        if (unit.Banner) BannerLoaded?.Invoke(Info(unit.Id, null));
    }

    void LoadFailed(Unit unit)
    {
        // Rewarded is tested first, so a unit requested as both rewarded and banner reports its
        // failure as rewarded.
        if (unit.Rewarded) RewardedLoadFailed?.Invoke(unit.Id);
        else if (!unit.Banner) InterstitialLoadFailed?.Invoke(unit.Id);
        // A banner that failed tries again, as mediation SDKs refresh banners on their own.
        else StartLoad(unit.Id, banner: true);
    }

    void StartLoad(string id, bool rewarded = false, bool banner = false)
    {
        if (!IsInitialized) return;
        if (!units.TryGetValue(id, out var unit))
        {
            units[id] = unit = new Unit(id);
            unitList.Add(unit);
        }
        unit.Rewarded |= rewarded;
        unit.Banner |= banner;
        // A repeated request for a loading or ready unit draws no random numbers and raises no
        // event, though the flags above still take effect.
        if (unit.Ready || unit.LoadLeft >= 0) return;
        unit.LoadLeft = random.Range(minLoadSeconds, maxLoadSeconds);
        // Each load takes two draws, duration then outcome; adding, removing or reordering draws
        // changes every later result for the same seed.
        unit.FailsLoad = random.Value < loadFailureChance;
    }

    bool IsReady(string id) => units.TryGetValue(id, out var u) && u.Ready;

    public void LoadInterstitial(string adUnitId) => StartLoad(adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
    public void LoadRewardedAd(string adUnitId) => StartLoad(adUnitId, rewarded: true);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement) =>
        Show(adUnitId, placement, HouseAdFormat.Interstitial, interstitialSeconds, InterstitialDisplayFailed, InterstitialRevenuePaid);

    public void ShowRewardedAd(string adUnitId) =>
        Show(adUnitId, null, HouseAdFormat.Rewarded, rewardedSeconds, RewardedDisplayFailed, RewardedRevenuePaid);

    void Show(string id, string? placement, HouseAdFormat format, float seconds, Action<AdInfo>? failed, Action<AdInfo>? revenue)
    {
        var info = Info(id, placement);
        // The creative is picked last, so a showing refused for the first two reasons uses up no
        // random draw. With no creatives the showing fails too, but the unit stays ready.
        if (Current != null || !IsReady(id) || PickCreative() is not { } creative)
        {
            failed?.Invoke(info);
            return;
        }
        // Ready is cleared and Current set before revenue is reported, so a revenue handler can
        // already start loading the next advertisement.
        units[id].Ready = false;
        Current = new HouseAd(format, creative, seconds, id);
        Log.Info("House advertisement: " + format + " \"" + creative.Title + "\"");
        revenue?.Invoke(info with { Revenue = revenuePerImpression });
    }

    HouseCreative? PickCreative()
    {
        var list = creatives();
        return list.Count == 0 ? null : list[random.Range(0, list.Count)];
    }

    static AdInfo Info(string id, string? placement) => new(id, Network, placement ?? "", 0);

    /// <summary>The player closes the advertisement on screen (an interstitial only once its countdown ran out).</summary>
    public bool Close()
    {
        if (Current is not { CanClose: true } ad) return false;
        ad.Closed = true;
        // The slot is emptied before the hidden event, so its handler can show another
        // advertisement immediately.
        Current = null;
        var info = Info(ad.AdUnitId, null);
        if (ad.Format == HouseAdFormat.Rewarded) RewardedHidden?.Invoke(info);
        else InterstitialHidden?.Invoke(info);
        return true;
    }

    /// <summary>The player clicks the advertisement itself.</summary>
    public void Click()
    {
        if (Current is not { } ad) return;
        var info = Info(ad.AdUnitId, null);
        if (ad.Format == HouseAdFormat.Rewarded) RewardedClicked?.Invoke(info);
        else InterstitialClicked?.Invoke(info);
    }

    /// <summary>
    /// Clears the slot whether or not the advertisement could be closed yet, and raises no hidden
    /// event; the unit needs a fresh load before it can show again.
    /// </summary>
    public void AbandonFullScreenAd()
    {
        if (Current is { } ad) ad.Closed = true;
        Current = null;
    }

    public void CreateBanner(string adUnitId) => StartLoad(adUnitId, banner: true);

    public void SetBannerBackgroundColor(string adUnitId, ColorF color) { }

    public void ShowBanner(string adUnitId)
    {
        // A request before the banner is ready is not remembered, so the caller must ask again
        // after BannerLoaded. Ready is not used up here: hiding and showing again needs no new
        // load, and pays revenue again.
        if (!units.TryGetValue(adUnitId, out var u) || !u.Ready || u.BannerShown) return;
        u.BannerShown = true;
        BannerRevenuePaid?.Invoke(Info(adUnitId, null) with { Revenue = revenuePerImpression });
    }

    public void HideBanner(string adUnitId)
    {
        if (units.TryGetValue(adUnitId, out var u)) u.BannerShown = false;
    }

    public void ClickBanner()
    {
        if (ShownBanner is { } id) BannerClicked?.Invoke(Info(id, null));
    }

    // Unit identifiers are keys: the debugger names formats only.
    public void ShowMediationDebugger() =>
        Log.Info("House mediation: " + (IsInitialized ? "started" : "not started") + "; "
            + string.Join(", ", unitList.Select(u => (u.Banner ? "banner" : u.Rewarded ? "rewarded" : "interstitial")
                + (u.Ready ? " ready" : u.LoadLeft >= 0 ? " loading" : " idle"))));

    public void ShowCreativeDebugger() =>
        Log.Info("House creatives: " + string.Join(", ", creatives().Select(c => c.Title)));
}
