/*
 * Lets the flow tests run the real game controller, Main, without real courses, ads, analytics or
 * haptics. A test makes a FlowFixture, sets its public fields, may call Seed to store an earlier
 * run's record, and then calls Start, which passes everything to Main and starts the loop.
 * FakeLoader then supplies FakeLevels that end after a planned number of updates, and each
 * finished run is added to Runs. Tests move time on with Frames or UntilRuns and read the recorded
 * lists afterwards. Dispose deletes the fixture's private save folder.
 */
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Storage;
using Ragsprint.Game.Tests.Services;

namespace Ragsprint.Game.Tests.Flow;

/// <summary>How a fake level plays out: it ends after some frames, cleared or not.</summary>
sealed record LevelPlan(int Frames = 5, bool Cleared = true, bool Crashed = false);

/// <summary>
/// Cause is worked out from the flags: a living player gives "none" even if Crashed is set, a dead
/// one gives "Crash" or "Fall".
/// </summary>
sealed class FakePlayer : IRunPlayer
{
    public bool Alive { get; set; } = true;
    public bool Crashed { get; set; }
    public bool Goaled { get; set; }
    public Vector3 CenterVelocity { get; set; } = new(0, 0, 3);
    public string Cause => Alive ? "none" : Crashed ? "Crash" : "Fall";
}

/// <summary>
/// Plays no course: it counts ManualUpdate calls and takes its outcome from Plan, which the loader
/// sets before the level is started.
/// </summary>
sealed class FakeLevel : Component, ILevelRun
{
    public LevelPlan Plan = new();
    public int Index;
    public LevelStartArgs? Args;
    public int Updates;
    public readonly FakePlayer FakePlayerInstance = new();
    public bool End { get; private set; }
    public bool Cleared { get; private set; }
    public bool NoEnemy { get; set; }
    public float FogDensity => 0.02f;
    public IRunPlayer? Player => FakePlayerInstance;
    public Exception? ThrowOnStart;
    public void ManualStart(LevelStartArgs args)
    {
        // The arguments are kept before the planned exception is thrown, so a test can inspect
        // them after a failed start too.
        Args = args;
        if (ThrowOnStart != null) throw ThrowOnStart;
    }
    public ICourseView? Course => null;
    public void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor) { }
    public void ManualUpdate(float deltaTime, Camera? camera)
    {
        // The count is raised before it is compared. With Frames = 5 the first four updates return
        // and the fifth ends the level; 0 or 1 ends it on the first. Once End is set the count
        // stands still.
        if (End || ++Updates < Plan.Frames) return;
        End = true;
        Cleared = Plan.Cleared;
        // The player's state follows the plan so that Cause agrees with the result: cleared gives
        // "none", not cleared gives "Crash" or "Fall" depending on Crashed.
        FakePlayerInstance.Alive = Plan.Cleared;
        FakePlayerInstance.Goaled = Plan.Cleared;
        FakePlayerInstance.Crashed = Plan.Crashed;
    }
    public int ManChanges;
    public void ChangeMan(Template? manPrefab, Vector3? manColor) => ManChanges++;
    public void EndAsyncModelProcessor() { }
}

/// <summary>Makes fake levels named "Course&lt;wrapped index&gt;"; indices in <see cref="Missing"/> have no level.</summary>
sealed class FakeLoader : ILevelLoader
{
    /// <summary>
    /// Plans and Missing receive the level index as the game asked for it, before it is wrapped to
    /// the table's length.
    /// </summary>
    public Func<int, LevelPlan> Plans = _ => new LevelPlan();
    public Func<int, bool> Missing = _ => false;
    public bool NoEnemy;
    /// <summary>
    /// Unlike Plans, this receives the number of the load, counted from 1 and including loads of
    /// missing levels. It can therefore fail the first try of a level and let a second try of the
    /// same index succeed.
    /// </summary>
    public Func<int, Exception?> StartFailures = _ => null;
    public readonly List<int> Loads = [];
    public readonly List<int> Enemies = [];
    public readonly List<string?> Men = [];
    public readonly List<FakeLevel> Levels = [];

    public ILevelRun? LoadLevel(Ragsprint.Flow.LevelTable table, int index, Node parent)
    {
        // Recorded before the Missing check, so Loads also shows requests that gave no level,
        // while Levels holds only those that were made.
        Loads.Add(index);
        if (Missing(index)) return null;
        // The node's name uses the wrapped index: with three courses, an index that wraps to 1
        // gives "Course1", while Index on the level keeps the unwrapped number.
        var node = new Node("Course" + table.NormalizeLevelIndex(index), parent);
        var level = node.AddComponent<FakeLevel>();
        level.Plan = Plans(index);
        level.Index = index;
        level.NoEnemy = NoEnemy;
        level.ThrowOnStart = StartFailures(Loads.Count);
        Levels.Add(level);
        return level;
    }

    public ILevelRun? FindPlacedLevel(Node parent) => null;
    /// <summary>Which men have a controller of their own (all, unless a test says otherwise).</summary>
    public Func<string, bool> HasManAsset = _ => true;
    public bool HasMan(string name) => HasManAsset(name);

    /// <summary>
    /// Notes which man was asked for and returns no template, so the game has to run without a
    /// model.
    /// </summary>
    public Template? LoadMan(Ragsprint.Flow.LevelTable table, string? name)
    {
        Men.Add(name);
        return null;
    }
    public Template? LoadEnemy(int version)
    {
        Enemies.Add(version);
        return null;
    }
}

/// <summary>The game controller in a headless loop with fake levels, a private save folder and recording services.</summary>
sealed class FlowFixture : IDisposable
{
    /// <summary>
    /// A folder of its own for each fixture, so tests running side by side do not share saves.
    /// </summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("ragsprint-flow-").FullName;
    public readonly PreferenceStore Prefs;
    public readonly FakeLoader Loader = new();
    public readonly RecordingBackend Backend = new();
    public readonly RecordingCpiKit Kit = new();
    /// <summary>
    /// Ads do not show unless a test turns them on, so the flow is not held up by them.
    /// </summary>
    public readonly ScriptedAds Ads = new() { Shows = false };
    public readonly RecordingHaptics Haptics = new();
    public readonly List<RunRecord> Runs = [];
    /// <summary>
    /// Main and Loop stay null until Start has run.
    /// </summary>
    public Main Main = null!;
    public GameLoop Loop = null!;
    /// <summary>
    /// Read when the game loads its table, not when Start is called, so a change made before a
    /// later load takes effect.
    /// </summary>
    public string TableJson;
    public GameWidgets? Widgets;
    public Func<Main, IGameCamera>? Camera;
    public Action<string>? TableLoaded;
    public Orvane.ISoundManager? Sound;
    public bool Overlays = true;
    public Action<float, float, float, float>? ApplySafeArea;
    /// <summary>Another assets folder (the repository's when null).</summary>
    public string? AssetRoot;

    /// <summary>A small table (three courses, a free man and one for 1000); <paramref name="extra"/> holds JSON members that replace its own.</summary>
    public static string Table(string extra = "", int levels = 3)
    {
        var table = new System.Text.Json.Nodes.JsonObject
        {
            ["rootPath"] = "Main",
            ["levelNames"] = new System.Text.Json.Nodes.JsonArray(Enumerable.Range(0, levels).Select(i => (System.Text.Json.Nodes.JsonNode?)("Course" + i)).ToArray()),
            ["men"] = System.Text.Json.Nodes.JsonNode.Parse("[{\"name\":\"Runner\",\"price\":0},{\"name\":\"Sprinter\",\"price\":1000}]"),
            ["levelCompleteWait"] = 0.1,
            ["baseValue"] = 100,
            ["inflationRatio"] = 0.1,
        };
        // Members of the extra text overwrite those above, so "\"baseValue\":5" replaces 100. The
        // value is cloned because a JsonNode that already has a parent cannot be put into another
        // object.
        if (extra.Length > 0)
            foreach (var (k, v) in System.Text.Json.Nodes.JsonNode.Parse("{" + extra + "}")!.AsObject().ToList())
                table[k] = v?.DeepClone();
        return table.ToJsonString();
    }

    public FlowFixture(string? tableJson = null)
    {
        TableJson = tableJson ?? Table();
        Prefs = new PreferenceStore(Path.Combine(Dir, "prefs.json"));
    }

    /// <summary>Stores a services record as an earlier run left it: the A/B texts and the game record.</summary>
    public void Seed(string[] abTexts, SaveData? game = null)
    {
        // Writes through the same PreferenceStore that Start gives to Main, so it belongs before
        // Start. Loading first keeps whatever else is already in the record.
        var store = new SystemSaveStore(Prefs);
        store.Load();
        store.Data.testGroupValues = [.. abTexts];
        // Marks the texts as already assigned, so they stand as the result of an earlier draw.
        store.Data.testGroupAssigned = true;
        if (game != null) store.SaveUserData(game);
        else store.Save();
    }

    /// <summary>
    /// The order of the texts is the slot order, 0 to 5, since values are looked up by position.
    /// </summary>
    public static string[] AbTexts(int enemy = 11, string table = "52", string vibration = "0") =>
        ["LevelTable_" + table, "Light_31", "BaseVolume_6", "Vibration_" + vibration, "Sound_34", "Enemy_" + enemy];

    /// <summary>
    /// The fixture's fields are copied into the options here, so Widgets, Camera, Sound and the
    /// like must be set first. The callback gets Main after it is built but before the loop starts
    /// it, which is the place to subscribe to its events.
    /// </summary>
    public FlowFixture Start(Action<Main>? before = null)
    {
        Main = new Main(new MainOptions
        {
            Preferences = Prefs,
            DataDirectory = Dir,
            LevelLoader = Loader,
            Ads = Ads,
            AnalyticsBackend = Backend,
            CpiTestKit = Kit,
            Vibrator = new Vibrator(Haptics, () => TimeSpan.Zero),
            LoadTable = name =>
            {
                // Reports every table name asked for, including those for which the next line
                // finds no JSON; only 52 and 54 have any.
                TableLoaded?.Invoke(name);
                return Ragsprint.Flow.LevelTable.Load(name, path => path is "LevelTables/52" or "LevelTables/54" ? TableJson : null);
            },
            Widgets = Widgets,
            Camera = Camera,
            Sound = Sound,
            Overlays = Overlays,
            ApplySafeArea = ApplySafeArea,
            ReportLogsFromAllThreads = false,
        });
        // Subscribed before the loop starts, so no run can end unrecorded.
        Main.RunEnded += Runs.Add;
        before?.Invoke(Main);
        // A frame of 1/60 s is shorter than a fixed step of 0.02 s, so tests must not count on one
        // fixed step per frame.
        Loop = new GameLoop(Platform, Main, new LoopOptions { FixedDeltaTime = 0.02f, SimulatedDeltaTime = 1.0 / 60.0, AssetRoot = AssetRoot });
        Loop.EnsureStarted();
        return this;
    }

    public NullPlatform Platform { get; } = new();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(1.0 / 60);
    }

    /// <summary>Runs frames until <paramref name="runs"/> runs have ended.</summary>
    public void UntilRuns(int runs, int maxFrames = 5000)
    {
        // The frame limit turns a flow that is stuck into a failed assertion instead of an endless
        // loop; 5000 frames are about 83 simulated seconds.
        for (int i = 0; i < maxFrames && Runs.Count < runs; i++) Loop.RunFrame(1.0 / 60);
        Assert.True(Runs.Count >= runs, $"only {Runs.Count} of {runs} runs ended");
    }

    /// <summary>
    /// The level made last, which may already have ended. It throws if none has been made yet, and
    /// a missing level does not change it.
    /// </summary>
    public FakeLevel CurrentLevel => Loader.Levels[^1];

    public IEnumerable<string> EventNames => Backend.Names;

    public void Dispose()
    {
        // Main is null if the test never called Start. The services are disposed before their
        // folder is deleted, and a file still in use only leaves the folder behind.
        Main?.SystemService?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Keeps every effect asked for.</summary>
sealed class RecordingSound : Orvane.ISoundManager
{
    public readonly List<(string Name, float Volume, float Pitch)> Played = [];
    public float MasterVolume { get; set; }
    public float SilenceThresholdDb => -80;
    public void ManualStart() { }
    public void ManualUpdate(float deltaTime) { }
    /// <summary>
    /// Records name, volume and pitch only; loop, stopSame and delay are dropped, and the returned
    /// handle is 0 for every sound.
    /// </summary>
    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0)
    {
        Played.Add((name, volume, pitch));
        return 0;
    }
    public void StopAllSe() { }
    /// <summary>
    /// Jumps to the target at once, so a test can check the volume without running frames for the
    /// fade.
    /// </summary>
    public void FadeMasterVolume(float targetVolume, float duration) => MasterVolume = targetVolume;
}
