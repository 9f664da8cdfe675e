/*
 * Stands in for the services around the hub, so tests can run it without a device, a store or a
 * network. The fakes record what they are given, and HubFixture wires them to a real SystemService
 * over a private preference file. A test builds the fixture, which starts the hub unless told
 * otherwise, advances time with Frame or RunToEnd and then reads the recorded lists and counters.
 * Disposing the fixture closes the hub and deletes the directory unless KeepDir is set.
 */
using System.Collections;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Storage;
using Ragsprint.Engine.Time;

namespace Ragsprint.Game.Tests.Services;

/// <summary>An analytics back end that keeps what it was sent.</summary>
sealed class RecordingBackend : IFirebaseWrapper
{
    public bool Initializing { get; set; }
    public bool Ready { get; set; } = true;
    public readonly List<Analytics.Event> Events = [];
    public readonly List<Analytics.UserProperty> Properties = [];
    public Action<Analytics.Event>? OnSend;
    public void SendEvent(Analytics.Event e)
    {
        Events.Add(e);
        // Called after the event is stored but still inside the send, so a test can react in the
        // middle of it, for example by logging another exception.
        OnSend?.Invoke(e);
    }
    public void SendUserProperty(Analytics.UserProperty property) => Properties.Add(property);
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

sealed class RecordingCpiKit : ICpiTestKit
{
    public readonly List<string> Sent = [];
    public void OnLevelStart() => Sent.Add("level_start");
    public void OnLevelEnd(bool justLooped)
    {
        Sent.Add("level_end");
        // A level that looped sends two keys, the end first and then the loop.
        if (justLooped) Sent.Add("level_loop");
    }
    public void SendEvent(string key) => Sent.Add(key);
}

/// <summary>Haptics that record each pulse and can be told to fail.</summary>
sealed class RecordingHaptics(bool hasVibrator = true) : IHapticsDevice
{
    public bool HasVibrator => hasVibrator;
    public readonly List<int> Pulses = [];
    public Exception? Fail;
    public void Vibrate(int milliseconds)
    {
        // Throws before recording, so a failed pulse does not show up in Pulses.
        if (Fail != null) throw Fail;
        Pulses.Add(milliseconds);
    }
}

/// <summary>Advertisements that show (or not) at once, and count the attempts.</summary>
sealed class ScriptedAds : IAdService
{
    public bool Shows = true;
    public int Interstitials, Reviews;
    public double RewardedLoadTimer { get; set; } = 1;
    public double InterstitialLoadTimer => Shows ? 2e10 : 1;
    public bool IsInChina => false;
    public bool AdPlaying { get; set; }
    public bool AnyVisible => false;
    public bool LastAdShown { get; private set; }
    public bool LastRewardedReceived => false;
    public IEnumerator CoStart(SystemService hub, Analytics analytics) { yield break; }
    public void ManualUpdate() { }
    /// <summary>
    /// As an iterator this does nothing until it is run: the attempt is counted and LastAdShown set
    /// on the first step, so creating the routine without ticking it counts nothing.
    /// </summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        Interstitials++;
        LastAdShown = Shows;
        yield break;
    }
    public IEnumerator CoShowRewarded() { yield break; }
    public IEnumerator CoRequestStoreReview()
    {
        Reviews++;
        yield break;
    }
}

/// <summary>A preference store that counts its flushes (each save flushes once).</summary>
sealed class CountingPrefs(PreferenceStore inner) : Save.PrefsDecorator(inner)
{
    public int Flushes;
    public override bool Flush()
    {
        // Counted before the inner store is called, so a flush that fails still counts.
        Flushes++;
        return Inner.Flush();
    }
}

/// <summary>A services hub on a private preference file, a recording back end and a frame clock of its own.</summary>
sealed class HubFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("ragsprint-hub-").FullName;
    public readonly CountingPrefs Prefs;
    public readonly GameTime Time = new();
    public readonly RoutineRunner Routines;
    public readonly RecordingBackend Backend = new();
    public readonly RecordingHaptics Haptics;
    public readonly ScriptedAds Ads = new();
    public readonly SystemService Hub;
    /// <summary>
    /// The vibrator's clock. Frame does not move it; a test has to add to it by hand.
    /// </summary>
    public TimeSpan Clock;

    public HubFixture(bool hasVibrator = true, Func<int, int, int>? random = null, bool start = true, string? dir = null, IAdService? ads = null,
        IDebugTools? debug = null, LowMemorySignal? lowMemory = null, Action? unloadUnusedAssets = null, IAdjustWrapper? attribution = null,
        Func<SystemSaveStore, IQualityManager>? quality = null, double refreshRate = 60)
    {
        // Passing the directory of an earlier fixture opens the same preferences again, as a later
        // start of the game would.
        if (dir != null) Dir = dir;
        Prefs = new CountingPrefs(new PreferenceStore(Path.Combine(Dir, "prefs.json")));
        Routines = new RoutineRunner(Time);
        Haptics = new RecordingHaptics(hasVibrator);
        // The hub and a quality manager built by the factory share this one store, so both work on
        // the same record.
        var store = new SystemSaveStore(Prefs);
        Hub = new SystemService(new SystemServiceOptions
        {
            Store = store,
            Quality = quality?.Invoke(store) ?? new UnchangedQuality(),
            RefreshRate = refreshRate,
            Time = Time,
            Routines = Routines,
            Ads = ads ?? Ads,
            AnalyticsBackend = Backend,
            Vibrator = new Vibrator(Haptics, () => Clock),
            RandomRange = random ?? ((min, _) => min),
            ReportLogsFromAllThreads = false,
            Debug = debug ?? new HiddenDebugTools(),
            LowMemory = lowMemory,
            Attribution = attribution ?? new NullAdjustWrapper(),
            UnloadUnusedAssets = unloadUnusedAssets,
        });
        // With start set to false a test can prepare data before calling Start itself; Entries
        // stays empty until then.
        if (start) Start();
    }

    public AbTestEntry?[] Entries { get; private set; } = [];

    public void Start(AbTests? tests = null)
    {
        Entries = (tests ?? new AbTests()).CreateEntries();
        Hub.ManualStart(Entries, null, null);
    }

    /// <summary>One frame of <paramref name="seconds"/>, the hub's update and the routines.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        // Time moves first so that the hub's update and then the routines see the new frame.
        Time.BeginFrame(seconds, 0);
        Hub.ManualUpdate((float)seconds);
        Routines.Tick();
    }

    public void RunToEnd(IEnumerator routine)
    {
        var r = Routines.Start(routine);
        // The limit of 1000 frames, about 16.7 s of game time, makes a stuck routine fail the
        // assertion below instead of hanging. These frames also advance the hub's own timers.
        for (int i = 0; i < 1000 && r.IsRunning; i++) Frame();
        Assert.False(r.IsRunning);
    }

    public Analytics.Event Last(string name) => Backend.Events.Last(e => e.Name == name);

    public bool KeepDir;

    public void Dispose()
    {
        // The hub goes first because closing it can write a pending save into the directory
        // deleted below.
        Hub.Dispose();
        if (KeepDir) return;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
