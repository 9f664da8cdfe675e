using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Flow;

/// <summary>How the game is put together; every part has a desktop default.</summary>
public sealed class MainOptions
{
    /// <summary>Folder of the save data and the analytics file; null is the user's data folder.</summary>
    public string? DataDirectory { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public ILevelLoader? LevelLoader { get; init; }

    /// <summary>How the asset loader finds the level on an instantiated course (when <see cref="LevelLoader"/> is null).</summary>
    public Func<Node, ILevelRun?>? LevelOf { get; init; }
    /// <summary>Builds the camera rig; called at start-up, before the services start.</summary>
    public Func<Main, IGameCamera>? Camera { get; init; }
    public GameWidgets? Widgets { get; init; }
    public ISoundManager? Sound { get; init; }
    public IAdService? Ads { get; init; }
    public IFirebaseWrapper? AnalyticsBackend { get; init; }
    public ICpiTestKit? CpiTestKit { get; init; }
    public IAdjustWrapper? Attribution { get; init; }
    public Vibrator? Vibrator { get; init; }

    /// <summary>Level tables by name; null reads "LevelTables/&lt;name&gt;" from the asset store.</summary>
    public Func<string, LevelTable?>? LoadTable { get; init; }

    public bool ReportLogsFromAllThreads { get; init; } = true;

    /// <summary>Called at start-up once the engine is known, before anything else (the screen's widgets are built here).</summary>
    public Action<Main>? Setup { get; init; }

    /// <summary>False keeps the shop and the offer closed (the headless bot, which never answers an overlay).</summary>
    public bool Overlays { get; init; } = true;

    /// <summary>Shows or hides the game's screen widgets (hidden while an overlay shows its own).</summary>
    public Action<bool>? ShowHud { get; init; }

    /// <summary>The hub's debug tools (menu, frame-rate view, level-move buttons); null keeps them hidden.</summary>
    public Func<Main, IDebugTools>? DebugTools { get; init; }

    /// <summary>Receives the safe area's offsets from the canvas edges (left, right, bottom, top), in canvas units.</summary>
    public Action<float, float, float, float>? ApplySafeArea { get; init; }

    /// <summary>The width of the canvas the safe-area panel lives on, in canvas units, for a screen size; null is the screen's.</summary>
    public Func<Vector2, float>? CanvasWidth { get; init; }

    /// <summary>Runs after every fixed step of a running level (the autoplay finger moves here).</summary>
    public IFixedStepFollower? AfterFixedStep { get; init; }

    /// <summary>A quality level to hold (and store as the player's setting); null reads the stored setting.</summary>
    public QualityLevel? Quality { get; init; }

    /// <summary>Asks for the next level after this many seconds of each; 0 never.</summary>
    public float NextLevelEvery { get; init; }

    /// <summary>Takes the player's key and pad bindings (the window's input); null leaves the process's bindings alone.</summary>
    public Action<IReadOnlyList<Engine.Input.FingerBinding>>? UseBindings { get; init; }
}

/// <summary>
/// The game controller: starts the services and the level table, then plays level after level in
/// <see cref="CoLevel"/>, paying money, advancing or replaying, and saving after every run.
/// </summary>
public sealed partial class Main : IGame
{
    public const float InterstitialInterval = 60;
    public const string LevelIndexKey = "levelIndex";

    public float poseUpdateInterval = 0.1f;
    public float deathWait = 0.5f;

    readonly MainOptions options;
    EngineContext ctx = null!;
    Node node = null!;
    FullScreenInputHandler inputHandler = null!;
    IGameCamera cameraController = null!;
    FixedStep fixedStep = null!;
    ILevelLoader loader = null!;
    DirectionalLight? mainLight;
    Routine? coLevelCoroutine;
    IOverlayScene? overlayScene;
    readonly HashSet<string> offeredManNames = new(StringComparer.Ordinal);
    float defaultFogDensity;
    bool firstFrame = true;
    bool started;

    public Main(MainOptions? options = null)
    {
        this.options = options ?? new MainOptions();
        Widgets = this.options.Widgets ?? new GameWidgets();
    }

    public GameWidgets Widgets { get; }
    public SystemService SystemService { get; private set; } = null!;
    public AbTests AbTests { get; } = new();
    public LevelTable? LevelTable { get; private set; }
    public SaveData SaveData { get; private set; } = new();
    public ILevelRun? Level { get; private set; }
    public int CurrentLevelIndex { get; private set; }
    public int? LevelMoveRequest { get; set; }

    SaveWarning? saveWarning;
    public FullScreenInputHandler InputHandler => inputHandler;
    public EngineContext Context => ctx;
    public Node Node => node;
    public IGameCamera CameraController => cameraController;
    public FixedStep FixedStep => fixedStep;
    public bool RunInProgress => coLevelCoroutine != null;

    /// <summary>Finished runs, oldest first (the headless command prints them).</summary>
    public event Action<RunRecord>? RunEnded;

    /// <summary>The first component of kind T on the node or its nearest ancestor that has one.</summary>
    public static T? GetOwner<T>(Node? node) where T : class => node?.GetComponentInParent<T>();

    public void Start(EngineContext ctx)
    {
        if (started) return;
        started = true;
        this.ctx = ctx;
        options.Setup?.Invoke(this);
        var scene = ctx.Scenes.Main;
        node = scene.CreateNode("Main");
        inputHandler = node.AddComponent<FullScreenInputHandler>();
        inputHandler.Attach(ctx.Events);
        var lightNode = scene.CreateNode("MainLight");
        mainLight = lightNode.AddComponent<DirectionalLight>();
        lightNode.LocalRotation = Quat.Euler(50, -30, 0);
        cameraController = options.Camera?.Invoke(this) ?? new NoGameCamera();
        fixedStep = new FixedStep(ctx, inputHandler, cameraController)
        {
            AfterLevel = (dt, level) => Widgets.SpeedMeter.ManualFixedUpdate(dt, level.Player?.CenterVelocity.Length() ?? 0),
            Follower = options.AfterFixedStep,
        };
        loader = options.LevelLoader ?? new AssetLevelLoader(ctx.Assets) { LevelOf = options.LevelOf ?? AssetLevelLoader.DefaultLevelOf };

        FitSafeArea();

        var prefs = options.Preferences ?? (options.DataDirectory != null
            ? new PreferenceStore(Path.Combine(options.DataDirectory, PreferenceStore.DefaultFileName))
            : PreferenceStore.Shared);
        var store = new SystemSaveStore(prefs);
        var screen = ScreenOf(ctx);
        SystemService = new SystemService(new SystemServiceOptions
        {
            Store = store,
            Quality = CreateQuality(store, prefs, screen),
            RefreshRate = screen.RefreshRate,
            Time = ctx.Time,
            Routines = ctx.Routines,
            Sound = options.Sound ?? new SoundManager(ctx.Platform.Audio, ctx.Assets),
            Ads = options.Ads ?? new NullAdService(),
            Vibrator = options.Vibrator ?? Vibrator.Instance,
            AnalyticsBackend = options.AnalyticsBackend,
            Attribution = options.Attribution ?? new NullAdjustWrapper(),
            DataDirectory = options.DataDirectory,
            RandomRange = (min, max) => ctx.Random.Range(min, max),
            ScreenWidth = screen.Width,
            ScreenHeight = screen.Height,
            ScreenDpi = screen.Dpi,
            ReadText = path => ctx.Assets.Exists(path + ".txt") ? ctx.Assets.ReadText(path + ".txt") : null,
            InstallDirectories = [AppContext.BaseDirectory, Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)) ?? ""],
            ReportLogsFromAllThreads = options.ReportLogsFromAllThreads,
            Debug = options.DebugTools?.Invoke(this) ?? new HiddenDebugTools(),
            LowMemory = ctx.LowMemory,
            UnloadUnusedAssets = () => ctx.Assets.UnloadUnusedAsync(),
        });
        SystemService.ManualStart(AbTests.CreateEntries(), null, options.CpiTestKit);

        SystemService.OnPrevLevelButton = () => LevelMoveRequest = -1;
        SystemService.OnNextLevelButton = () => LevelMoveRequest = 1;

        AbTests.FetchAssigned(SystemService.GetAbTestValueList());
        if (AbTests.BaseVolume > 0) SystemService.SoundManager.MasterVolume = AbTests.BaseVolume;
        StartOptions(prefs);

        var loadTable = options.LoadTable ?? (name => LevelTable.Load(name, ctx.Assets));
        LevelTable = LevelTable.LoadOrDefault(AbTests.LevelTableName, AbTests.GetDefaultLevelTableName(), loadTable);
        var table = LevelTable;

        if (table != null) ApplyPhysicsFps(table.PhysicsFps);
        if (table is { ShadowDistanceOverride: > 0 }) SystemService.SetShadowDistanceOverride(table.ShadowDistanceOverride);

        SaveData = SystemService.LoadUserData();
        bool changed = false;
        if (table != null) changed |= UnlockFreeItems(table);

        var w = Widgets;
        w.SpeedMeter.ManualStart(table?.SpeedMeterVersion ?? 0);
        if (!SaveData.IsUnlockedItem(SaveData.Item.SpeedMeter)) w.SpeedMeter.Hide();
        if (AbTests.LightVersion > 30) lightNode.LocalRotation = Quat.Euler(45, -60, 0);
        w.MoneyView.ManualStart();
        w.RetryButton.ManualStart(table?.RetryVersion ?? 0);
        w.SettingsButton.ManualStart(AbTests.SettingsIconVersion);

        if (table != null && string.IsNullOrEmpty(SaveData.usingMan) && table.Men.Count > 0)
        {
            SaveData.UnlockMan(table.Men[0].Name);
            changed = true;
        }

        // Old versions stored the index elsewhere; the higher of the two wins.
        int legacy = SystemService.Store.ReadLegacyLevelIndex();
        if (SaveData.levelIndex < legacy)
        {
            SaveData.levelIndex = legacy;
            changed = true;
        }
        CurrentLevelIndex = SaveData.levelIndex;

        bool unveiled = table != null && TryUnveilAndUnlock();
        if (unveiled || changed) SystemService.SaveUserData(SaveData);

        cameraController.ManualStart();
        w.DebugText.Hide();
        offeredManNames.Clear();
        defaultFogDensity = scene.RenderSettings().FogDensity;
        w.CtaButton.Hide();
        saveWarning = new SaveWarning(w.SaveWarning);
    }

    /// <summary>Sets the fixed step to 1/fps when fps is within 60–480; anything else is logged and the step kept.</summary>
    public bool ApplyPhysicsFps(int fps)
    {
        if (fps is < 60 or > 480)
        {
            Log.Exception("Invalid physicsFps: " + fps);
            return false;
        }
        ctx.Time.FixedDeltaTime = 1f / fps;
        return true;
    }

    bool UnlockFreeItems(LevelTable table)
    {
        bool changed = false;
        if (!SaveData.IsUnlockedItem(SaveData.Item.LevelSelection) && table.LevelSelectionPrice == 0)
        {
            SaveData.UnlockItem(SaveData.Item.LevelSelection);
            Log.Info("Unlock Level Selection for free.");
            changed = true;
        }
        if (!SaveData.IsUnlockedItem(SaveData.Item.SpeedMeter) && table.SpeedMeterPrice == 0)
        {
            SaveData.UnlockItem(SaveData.Item.SpeedMeter);
            Log.Info("Unlock SpeedMeter for free.");
            changed = true;
        }
        return changed;
    }

    /// <summary>Offsets of the safe-area panel (left, right, bottom, top) for a safe rectangle (x, y, width, height).</summary>
    public static (float Left, float Right, float Bottom, float Top) AdjustSafeArea(Vector4 safe, float screenWidth, float screenHeight, float canvasWidth)
    {
        float s = screenWidth > 0 ? canvasWidth / screenWidth : 1;
        float left = safe.X * s, right = (screenWidth - (safe.Z + safe.X)) * s;
        float bottom = safe.Y * s, top = (screenHeight - (safe.W + safe.Y)) * s;
        Log.Info($"SafeArea: (x:{safe.X:F2}, y:{safe.Y:F2}, width:{safe.Z:F2}, height:{safe.W:F2}) l: {left} r: {right} b: {bottom} t: {top}");
        return (left, right, bottom, top);
    }

    Vector2 safeAreaScreen;

    /// <summary>Fits the widgets' panel to the window's safe area; again whenever the window changes size.</summary>
    void FitSafeArea()
    {
        var screen = ctx.ScreenSize;
        safeAreaScreen = screen;
        var safe = ctx.Platform.Window.SafeArea;
        var (l, r, b, t) = AdjustSafeArea(safe, screen.X, screen.Y, options.CanvasWidth?.Invoke(screen) ?? screen.X);
        options.ApplySafeArea?.Invoke(l, r, b, t);
    }

    /// <summary>The window lost the focus or was minimised (the loop has stopped the game's time), or came back.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (started) SystemService.OnApplicationPause(paused);
    }

    public void FixedUpdate()
    {
        if (!started || OptionsOpen) return;
        float dt = ctx.Time.FixedDeltaTime;
        fixedStep.ReadInput();
        if (overlayScene is { HasContents: true } overlay)
        {
            overlay.ManualFixedUpdate(dt);
            return;
        }
        var level = Level;
        if (level == null || !level.Node.ActiveInHierarchy || LevelTable == null) return;
        fixedStep.StepLevel(dt, level, LevelTable.EnemySpeedControlFactor);
    }

    public void Update()
    {
        if (!started) return;
        float dt = ctx.Time.FrameDeltaTime;
        if (ctx.ScreenSize != safeAreaScreen) FitSafeArea();
        SystemService.ManualUpdate(dt);
        UpdateRoads();
        LevelChanges.OnFrame(ctx.Time.UnscaledDeltaTime);
        MoveOnWhenDue();
        SystemService.UpdateInputStateOnDebugMenu(inputHandler);
        saveWarning?.Update(SystemService.Store, ctx.Time.UnscaledTime);
        if (coLevelCoroutine is { IsRunning: false })
        {
            // The run stopped on an error (logged where it happened); a new run starts rather than the game stalling.
            Log.Error("Main: the level run stopped before its end; starting a new run");
            coLevelCoroutine = null;
        }
        if (coLevelCoroutine == null && LevelTable != null) coLevelCoroutine = ctx.Routines.Start(CoLevel());
        if (UpdateOptions()) return;
        if (overlayScene is { HasContents: true } overlay)
        {
            overlay.ManualUpdate(dt, SystemService.RewardedReady, inputHandler, SystemService, SaveData, LevelTable!);
            return;
        }
        var level = Level;
        if (level == null || !level.Node.ActiveInHierarchy) return;
        var w = Widgets;
        w.MoneyView.ManualUpdate(dt);
        w.RetryButton.ManualUpdate(dt, inputHandler.AnyDown(), level.Player);
        w.SpeedMeter.ManualUpdate(dt, w.RetryButton.Visible);
        level.ManualUpdate(dt, cameraController.MainCamera);
        cameraController.ManualUpdate();
    }

    public void LateUpdate()
    {
        if (started) inputHandler.ManualLateUpdate();
    }

    public static void OnClickDebugButton() => Log.Warning("OnClickDebugButton");

    public static void JumpToStore() => Log.Warning("JumpToStore called.");

    void TryVibrateWeak()
    {
        if (AbTests.VibrationVersion > 23) SystemService.VibrateWeak();
    }
}

/// <summary>How one run ended, for the log and the headless command.</summary>
public sealed record RunRecord(int LevelIndex, string Course, string Result, string Cause, double MoneyAfter, double SimSeconds);
