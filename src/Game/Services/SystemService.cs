using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Time;

namespace Orvane.HyperCasual;

/// <summary>What the services hub is built from. Everything but the store and the clock has a desktop default.</summary>
public sealed class SystemServiceOptions
{
    public required SystemSaveStore Store { get; init; }
    public required GameTime Time { get; init; }
    public required RoutineRunner Routines { get; init; }
    public ISoundManager Sound { get; init; } = new SilentSoundManager();
    public IAdService Ads { get; init; } = new NullAdService();
    public IQualityManager Quality { get; init; } = new UnchangedQuality();
    public IDebugTools Debug { get; init; } = new HiddenDebugTools();
    public Vibrator Vibrator { get; init; } = Vibrator.Instance;

    /// <summary>The analytics back end; null writes JSON lines into <see cref="DataDirectory"/>.</summary>
    public IFirebaseWrapper? AnalyticsBackend { get; init; }
    public IAdjustWrapper Attribution { get; init; } = new NullAdjustWrapper();

    /// <summary>Folder of the local analytics file; null is the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Integer in [min, max); the A/B draw uses it.</summary>
    public Func<int, int, int> RandomRange { get; init; } = (min, max) => System.Random.Shared.Next(min, max);

    public double RefreshRate { get; init; } = 60;
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public float ScreenDpi { get; init; }

    /// <summary>Text resources by path (the build number); null when there is none.</summary>
    public Func<string, string?> ReadText { get; init; } = _ => null;

    /// <summary>Folders whose creation time dates the install, earliest wins.</summary>
    public IReadOnlyList<string> InstallDirectories { get; init; } = [];

    /// <summary>The engine's low-memory notification; null when the platform has none.</summary>
    public LowMemorySignal? LowMemory { get; init; }

    /// <summary>Releases assets nothing refers to any more (on low memory).</summary>
    public Action? UnloadUnusedAssets { get; init; }

    /// <summary>False reports only exceptions logged on the thread that started the hub (tests run side by side).</summary>
    public bool ReportLogsFromAllThreads { get; init; } = true;
}

/// <summary>
/// The services hub: the records, the A/B draw, analytics, level figures, interstitial timing,
/// haptics and exception reporting. Driven by the game controller; never throws into it.
/// </summary>
public partial class SystemService : IVibrator, IDisposable
{
    public const string BuildVersionPath = "Orvane/buildVersion";
    const float PausedSpikeSum = -3.4028235e38f;

    public int reviewRequestTimeInSeconds = 1200;
    public float spikePowK = 4;
    public float resolutionUpdateTimeThreshold;

    readonly SystemServiceOptions options;
    readonly SystemSaveStore store;
    readonly GameTime time;
    readonly IAdService ads;
    readonly IQualityManager quality;
    readonly IDebugTools debug;
    readonly IAdjustWrapper adjust;
    readonly System.Collections.Concurrent.ConcurrentQueue<LogEntry> otherThreadExceptions = new();
    IReadOnlyList<AbTestEntry?>? lastSetAbTestEntries;
    Analytics? analytics;
    bool started;
    bool subscribed;
    bool reporting;
    bool attributionSent;
    int mainThreadId;

    float levelTime;
    int levelFrames;
    float levelSpikePowKSum;
    float interstitialTimer;

    public SystemService(SystemServiceOptions options)
    {
        this.options = options;
        store = options.Store;
        time = options.Time;
        ads = options.Ads;
        quality = options.Quality;
        resolutionUpdateTimeThreshold = quality.UpdateTimeThreshold;
        debug = options.Debug;
        adjust = options.Attribution;
        SoundManager = options.Sound;
        Vibrator = options.Vibrator;
    }

    public ISoundManager SoundManager { get; }
    public Analytics Analytics => analytics ?? throw new InvalidOperationException("SystemService.ManualStart has not run");
    public Vibrator Vibrator { get; }
    public SystemSaveStore Store => store;

    /// <summary>The live services record (read anew each time: a reset replaces it).</summary>
    public SaveData Data => store.Data;

    public int TargetFrameRate { get; private set; } = 60;
    public int PhysicalWidth { get; private set; }
    public int PhysicalHeight { get; private set; }
    public float PhysicalDpi { get; private set; }
    public bool LastInterstitialShown { get; private set; }
    public int BuildVersion { get; private set; }
    public string LastError { get; private set; } = "";
    public Action? OnPrevLevelButton { get; set; }
    public Action? OnNextLevelButton { get; set; }
    public bool LastRewardedReceived => ads.LastRewardedReceived;
    public bool RewardedReady => ads.RewardedLoadTimer > 1e10;
    public bool InterstitialReady => ads.InterstitialLoadTimer > 1e10;
    public bool AdPlaying => ads.AdPlaying;
    public float InterstitialTimer => interstitialTimer;
    public float LevelTime => levelTime;
    public int LevelFrames => levelFrames;
    public float ScreenDpi => Data.urpDpi;
    public int MsaaSamples => quality.MsaaSamples;
    public bool ShadowCascaded => quality.ShadowCascaded;

    /// <summary>True while something on the hub's own canvas is visible.</summary>
    public bool CanvasVisible { get; private set; }

    public bool LevelMoveButtonsVisible { get; private set; }

    public void ManualStart(IReadOnlyList<AbTestEntry?>? abTestEntries, Action? onTestGroupAssign, ICpiTestKit? cpiTestKitToUseOrvaneEventServer)
    {
        if (started)
        {
            Log.Error("SystemService.ManualStart: already started; ignored");
            return;
        }
        started = true;
        mainThreadId = Environment.CurrentManagedThreadId;
        lastSetAbTestEntries = abTestEntries;
        analytics = new Analytics(cpiTestKitToUseOrvaneEventServer);

        // A display that reports no refresh rate would make the spike measure divide by zero.
        TargetFrameRate = Math.Max(1, (int)(ScreenRefreshRate(options.RefreshRate) + 0.5));
        Log.Info("SystemService.ManualStart: refreshRate=" + TargetFrameRate);

        var screen = new Ragsprint.Engine.Platform.ScreenValues(options.ScreenWidth, options.ScreenHeight, options.ScreenDpi, options.RefreshRate).Sanitized();
        PhysicalWidth = screen.Width;
        PhysicalHeight = screen.Height;
        PhysicalDpi = screen.Dpi;
        debug.Attach(this);

        if (!store.Load())
            analytics.AddEvent("ov_first_open", [new Analytics.Param("install_time", GetInstallTimestamp(options.InstallDirectories))]);

        float dpi = quality.ApplyResolution(Data.urpDpi, Data.msaa, Data.shadowCascadeEnabled);
        if (dpi != Data.urpDpi)
        {
            Data.urpDpi = dpi;
            Save();
        }

        if (!Data.testGroupAssigned)
        {
            InitializeAbTests();
            onTestGroupAssign?.Invoke();
        }

        Log.Subscribe(OnLogReceived);
        options.LowMemory?.Subscribe(OnLowMemory);
        subscribed = true;
        LevelMoveButtonsVisible = false;

        SoundManager.ManualStart();
        options.Routines.Start(CoStart());
    }

    System.Collections.IEnumerator CoStart()
    {
        yield return ads.CoStart(this, Analytics);
        adjust.ManualStart();
        // In China the analytics SDK is unavailable: a dummy back end that is never ready.
        var sdk = options.AnalyticsBackend ?? new LocalAnalyticsBackend(options.DataDirectory);
        Func<string>? check = sdk is LocalAnalyticsBackend local ? local.CheckDependencies : null;
        IFirebaseWrapper firebase = new FirebaseWrapper(ads.IsInChina, sdk, check);
        Analytics.Start(firebase, adjust);
        var values = Data.testGroupValues;
        Analytics.SetUserProperty(values.Select((v, i) => new KeyValuePair<string, string>("test_group_" + i, v)));
        string? text = SafeReadText(BuildVersionPath);
        if (text != null) BuildVersion = int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int b) ? b : 0;
    }

    string? SafeReadText(string path)
    {
        try { return options.ReadText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("SystemService: cannot read " + path + ": " + ex.Message);
            return null;
        }
    }

    public void ManualUpdate(float dt)
    {
        DrainOtherThreadExceptions();
        store.Tick();
        float unscaled = time.UnscaledDeltaTime;
        float p = SpikeTerm(unscaled - 1f / TargetFrameRate, spikePowK);
        float frame = Math.Min(unscaled, time.MaximumDeltaTime);
        SoundManager.ManualUpdate(frame);
        if (!ads.AdPlaying)
        {
            Data.totalPlayTime += frame;
            float t = resolutionUpdateTimeThreshold;
            if (levelTime < t && t <= levelTime + frame && levelFrames > 0)
                quality.TryChangeResolution(levelTime * 1000f / levelFrames, downOnly: true);
            levelTime += frame;
            levelFrames += 1;
            interstitialTimer += frame;
            levelSpikePowKSum += p;
        }
        ads.ManualUpdate();
        Analytics.TrySend();
        Analytics.CpiTestKit?.ManualUpdate(unscaled);
        debug.ManualUpdate();
        CanvasVisible = ads.AnyVisible || debug.AnyVisible || LevelMoveButtonsVisible;
        TrySendAttribution();
    }

    /// <summary>
    /// A frame's excess time raised to the spike power. A power that is not a whole number is taken of the size of
    /// the excess: a negative base would give NaN and spoil the level's whole figure.
    /// </summary>
    public static float SpikeTerm(float excess, float power)
    {
        float p = MathF.Pow(excess, power);
        return float.IsNaN(p) && !float.IsNaN(excess) ? MathF.Pow(MathF.Abs(excess), power) : p;
    }

    static double ScreenRefreshRate(double hz) => double.IsFinite(hz) && hz >= 1 ? hz : Ragsprint.Engine.Platform.ScreenValues.FallbackRefreshRate;

    void TrySendAttribution()
    {
        if (attributionSent || adjust.Attribution is not { } a) return;
        attributionSent = true;
        Analytics.AddEvent("ov_attribution",
        [
            new Analytics.Param("attr_ad_id", a.AdId), new Analytics.Param("attr_network", a.Network),
            new Analytics.Param("attr_ad_group", a.AdGroup), new Analytics.Param("attr_campaign", a.Campaign),
            new Analytics.Param("attr_creative", a.Creative), new Analytics.Param("attr_click_label", a.ClickLabel),
            new Analytics.Param("attr_tracker_name", a.TrackerName), new Analytics.Param("attr_tracker_token", a.TrackerToken),
            new Analytics.Param("attr_cost_type", a.CostType), new Analytics.Param("attr_cost_amount", a.CostAmount ?? 0.0),
            new Analytics.Param("attr_cost_currency", a.CostCurrency), new Analytics.Param("attr_fb_install_referrer", a.FbInstallReferrer),
        ]);
        Log.Info(a.ToString());
    }

    /// <summary>The application went to the background: the level's frame spike can no longer be trusted.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) levelSpikePowKSum = PausedSpikeSum;
        Paused = paused;
    }

    /// <summary>True while the application is in the background.</summary>
    public bool Paused { get; private set; }

    public void Dispose()
    {
        if (store.SavePending) store.Save();
        if (subscribed)
        {
            Log.Unsubscribe(OnLogReceived);
            options.LowMemory?.Unsubscribe(OnLowMemory);
        }
        subscribed = false;
        GC.SuppressFinalize(this);
    }
}
