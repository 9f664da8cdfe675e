/*
 * Plays one course from load to verdict and gathers the numbers its result reports. Start builds
 * the input handler, the optional camera rig and the fixed step, then loads the course; any
 * failure there sets LoadFailed and Done together. After that FixedUpdate advances and counts the
 * physics steps, while Update moves the level and camera and decides when the run is over. Run
 * time is the step count divided by PhysicsFps, so a slow machine does not change it; the
 * Stopwatch readings only measure cost. Result reads the live level, so it must be called while
 * that level still exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Autoplay;

/// <summary>
/// One course played by the bot from start to end, as a game the loop drives: the level, the camera rig and the
/// finger, stepped through the game's own fixed step. A window host shows it with the camera following.
/// </summary>
public sealed class AutoplayRun : IGame
{
    // The values a fresh install draws, and the shipped level table's.
    public int DeathConditionVersion { get; init; } = 8;
    public int LevelCompleteVersion { get; init; } = 8;
    public int EnemyVersion { get; init; } = 12;
    public int SoundVersion { get; init; } = 34;
    /// <summary>
    /// Sets the step length and also turns the step count back into seconds, so both follow one
    /// value: 240 steps are one second.
    /// </summary>
    public int PhysicsFps { get; init; } = 240;
    public float EnemySpeedControlFactor { get; init; } = 0.05f;
    public float PoseUpdateInterval { get; init; } = 0.1f;
    /// <summary>A rival that holds and never steers is a poor follower of the road; courses may have none.</summary>
    public string EnemyTemplatePath { get; init; } = "Enemies/Enemy12.json";
    /// <summary>Without the camera rig the run steps only the level and the world.</summary>
    public bool WithCamera { get; init; } = true;
    /// <summary>Load the course a second time before playing, as a retry would, and time that load.</summary>
    public bool TimeReload { get; init; } = true;
    /// <summary>Without the bot nothing touches the screen.</summary>
    public bool WithBot { get; init; } = true;

    readonly AutoplayOptions options;
    /// <summary>
    /// Assigned first in Start; loading and stepping rely on it.
    /// </summary>
    EngineContext ctx = null!;
    FullScreenInputHandler? handler;
    CameraRig? cameraRig;
    FixedStep? fixedStep;
    Level? level;
    LevelAdapter? run;
    /// <summary>
    /// Kept in fields because LoadLevel may run twice from the same templates. The enemy's stays
    /// null when its file does not exist.
    /// </summary>
    Template? manPrefab, enemyPrefab;
    /// <summary>
    /// Stopwatch ticks of each StepLevel call since the last load. The 65536 slots exceed the 57600
    /// steps of the default 240 second limit at 240 steps a second.
    /// </summary>
    readonly List<long> stepTicks = new(1 << 16);
    /// <summary>
    /// The only source of SimSeconds; each successful load sets it back to 0.
    /// </summary>
    int steps;
    float maxProgress;

    public AutoplayRun(AutoplayOptions options) => this.options = options;

    public AutoplayOptions Options => options;
    public Level? Level => level;
    public Camera? Camera => cameraRig?.MainCamera;
    public FixedStep? FixedStep => fixedStep;
    public bool Done { get; private set; }
    public bool LoadFailed { get; private set; }
    public double LoadMilliseconds { get; private set; }
    public double ReloadMilliseconds { get; private set; }
    public float SimSeconds => steps / (float)PhysicsFps;

    public void Start(EngineContext ctx)
    {
        this.ctx = ctx;
        ctx.Time.FixedDeltaTime = 1f / PhysicsFps;
        // Seeded before anything is loaded, so the same seed starts each run from the same random
        // state.
        ctx.Random.Reseed(options.Seed);
        Man.RegisterComponents(ctx.Assets.Components);
        var scene = ctx.Scenes.Main;

        handler = scene.CreateNode("Input").AddComponent<FullScreenInputHandler>();
        handler.Attach(ctx.Events);
        if (WithCamera)
        {
            cameraRig = new CameraRig(scene);
            cameraRig.ManualStart();
        }
        // The fixed step takes a camera in either case; without a rig it gets NoGameCamera.
        fixedStep = new FixedStep(ctx, handler, (IGameCamera?)cameraRig ?? new NoGameCamera())
        {
            Follower = WithBot ? new AutoplayFinger() : null,
        };
        var light = scene.CreateNode("Light");
        light.AddComponent<DirectionalLight>();
        light.LocalRotation = Quat.Euler(45, -60, 0);

        manPrefab = Man.LoadPrefab(options.Man, [options.Man], ctx.Assets);
        // A missing enemy file is no failure: the course is then started with a null enemy prefab.
        if (ctx.Assets.Exists(EnemyTemplatePath)) enemyPrefab = ctx.Assets.LoadTemplate(EnemyTemplatePath);
        // Without a man or a course there is nothing to step, so Done is set as well and the
        // loop's owner stops at once. The course error is logged only when the man was found.
        if (manPrefab == null || !ctx.Assets.Exists(options.LevelPath))
        {
            if (manPrefab != null) Log.Error("autoplay: no course at " + options.LevelPath);
            LoadFailed = Done = true;
            return;
        }
        LoadMilliseconds = TimedLoad();
        if (TimeReload)
        {
            // The game loads the level again on every retry: time that second load, and play on it.
            UnloadLevel();
            ReloadMilliseconds = TimedLoad();
        }
        // Judges the load that ran last. LoadLevel reports failure by leaving the level null or
        // its StartFailed set.
        if (level == null || level.StartFailed) LoadFailed = Done = true;
    }

    double TimedLoad()
    {
        long t0 = Stopwatch.GetTimestamp();
        LoadLevel();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    void LoadLevel()
    {
        // A template that cannot be loaded leaves the level null, which Start counts as a failed
        // load.
        var template = ctx.Assets.LoadTemplate(options.LevelPath);
        if (template == null) return;
        var node = LevelTable.InstantiateLevel(template, ctx.Scenes.Active, null);
        level = node.GetComponent<Level>();
        if (level == null)
        {
            Log.Error("autoplay: " + options.LevelPath + " has no Level on its root");
            // The instantiated node is useless without its Level, so it is removed again and the
            // level field stays null.
            node.Destroy();
            return;
        }
        // Each call makes a new generator from the same seed, so the reloaded course draws the
        // same sequence as the first load.
        run = new LevelAdapter(level) { ManRandom = () => new System.Random(options.Seed) };
        run.ManualStart(new LevelStartArgs
        {
            ManPrefab = manPrefab,
            EnemyPrefab = level.noEnemy ? null : enemyPrefab,
            EnemyManPrefab = level.noEnemy ? null : manPrefab,
            PoseUpdateInterval = PoseUpdateInterval,
            DeathConditionVersion = DeathConditionVersion,
            LevelCompleteVersion = LevelCompleteVersion,
            EnemyVersion = EnemyVersion,
            SoundVersion = SoundVersion,
        });
        if (level.StartFailed) return;
        var settings = ctx.Scenes.Main.RenderSettings();
        settings.FogDensity = level.FogDensity;
        settings.Fog = level.FogDensity > 0f;
        // Camera and pointers start afresh: the camera jumps to its target instead of gliding
        // there from the old course, and no earlier press stays down.
        cameraRig?.Snap(run);
        handler?.ResetDownPointers();
        steps = 0;
        maxProgress = 0;
        stepTicks.Clear();
    }

    /// <summary>
    /// The level's asynchronous work is ended before its node goes away, and the flush comes last
    /// so that the destroyed nodes are dealt with before the next load begins.
    /// </summary>
    void UnloadLevel()
    {
        if (level == null) return;
        level.EndAsyncModelProcessor();
        level.Node.SetActive(false);
        level.Node.Destroy();
        level = null;
        run = null;
        ctx.Scenes.FlushDestroyed();
    }

    /// <summary>
    /// Input is read even when the run is done or no level is loaded; only the level step is
    /// skipped. The timing covers StepLevel alone.
    /// </summary>
    public void FixedUpdate()
    {
        if (fixedStep == null) return;
        fixedStep.ReadInput();
        if (Done || run == null) return;
        long t0 = Stopwatch.GetTimestamp();
        fixedStep.StepLevel(ctx.Time.FixedDeltaTime, run, EnemySpeedControlFactor);
        stepTicks.Add(Stopwatch.GetTimestamp() - t0);
        steps++;
        maxProgress = MathF.Max(maxProgress, run.Level.Progress);
    }

    readonly List<long> frameTicks = new(1 << 14);
    /// <summary>
    /// Timestamp of the previous Update; 0 means there was none, so the first call records no gap.
    /// </summary>
    long lastFrame;

    /// <summary>Median frames per second of the frame passes so far (wall clock); 0 before two frames.</summary>
    public double MedianFps()
    {
        if (frameTicks.Count == 0) return 0;
        var copy = frameTicks.ToArray();
        Array.Sort(copy);
        // With an even count this is the upper of the two middle values: of 4 gaps, the third
        // smallest. A single long hitch hardly moves it.
        long median = copy[copy.Length / 2];
        return median > 0 ? Stopwatch.Frequency / (double)median : 0;
    }

    public void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastFrame != 0 && !Done) frameTicks.Add(now - lastFrame);
        lastFrame = now;
        if (level == null || Done) return;
        level.ManualUpdate(ctx.Time.FrameDeltaTime, Camera);
        cameraRig?.ManualUpdate();
        // Latches the time of the first failed end, because the steps go on counting during the
        // second in which the failure is shown. A death at step 2400 gives 10 s; the run finishes
        // at about 11 s and still reports 10.
        if (level.End && !level.Cleared && !deathSeen)
        {
            deathSeen = true;
            deathAt = SimSeconds;
        }
        // A failed run is shown a little while before the line is printed; a cleared one ends at once.
        if (level.End && (level.Cleared || SimSeconds - deathAt >= 1f)) Finish();
        else if (SimSeconds >= options.TimeLimit) Finish();
    }

    bool deathSeen;
    float deathAt;
    /// <summary>
    /// Negative means not finished, and Result then falls back to the current time. Zero could not
    /// say this, being a possible end time.
    /// </summary>
    float endSeconds = -1;

    /// <summary>
    /// The first call fixes the end time; later ones change nothing.
    /// </summary>
    void Finish()
    {
        if (Done) return;
        endSeconds = deathSeen ? deathAt : SimSeconds;
        Done = true;
    }

    public void LateUpdate() => handler?.ManualLateUpdate();

    public double MedianStepMicros()
    {
        if (stepTicks.Count == 0) return 0;
        var copy = stepTicks.ToArray();
        Array.Sort(copy);
        // Ticks to microseconds: at 10 million ticks a second, 2500 ticks are 250.
        return copy[copy.Length / 2] * 1e6 / Stopwatch.Frequency;
    }

    public AutoplayResult Result()
    {
        var p = level?.Player;
        bool cleared = level is { Cleared: true };
        string cause = RunCause.None;
        // The order ranks the causes: a failed load first, then death, then the time limit. A man
        // who dies just before the limit is therefore reported by his death, and a cleared course
        // keeps no cause however long it took.
        if (LoadFailed) cause = RunCause.MissingAsset;
        else if (!cleared && p is { Man: not null, Alive: false }) cause = p.Man.DeathCauseName;
        else if (!cleared && SimSeconds >= options.TimeLimit) cause = RunCause.TimeLimit;
        string rival = "none";
        // Compares positions along the road, not distances in space. A tie counts as behind, and a
        // course without a rival keeps "none".
        if (level?.Enemy is { } e && e.Man != null && p != null && level.terrain != null)
        {
            float se = level.terrain.GetParameterizedPosition(e.CenterPosition);
            float sp = level.terrain.GetParameterizedPosition(p.CenterPosition);
            rival = se > sp ? "ahead" : "behind";
        }
        float time = endSeconds >= 0 ? endSeconds : SimSeconds;
        // A cleared course always reports 1, even if its progress stood at 0.97; an uncleared one
        // keeps its own value, or 0 without a level.
        float progress = cleared ? MathF.Max(1f, level!.Progress) : level?.Progress ?? 0f;
        return new AutoplayResult(options.Course, options.Man, cleared, cause, time, Math.Clamp(progress, 0f, 1f), rival,
            MedianStepMicros(), LoadMilliseconds, ReloadMilliseconds);
    }
}

/// <summary>What an autoplay run reports, as one line.</summary>
public sealed record AutoplayResult(string Course, string Man, bool Cleared, string Cause, float Time, float Progress, string Rival,
    double StepMicros, double LoadMs, double ReloadMs)
{
    public string ToLine(double? fps = null)
    {
        // The invariant culture keeps a point as decimal sign on every system, so the line can be
        // parsed anywhere.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"course={Course} man={Man} result={(Cleared ? "cleared" : "failed")} cause={Cause} time={Time:F2} progress={Progress:F3} rival={Rival} step_us={StepMicros:F1} load_ms={LoadMs:F1} reload_ms={ReloadMs:F1}");
        return fps is { } f ? line + string.Create(CultureInfo.InvariantCulture, $" fps={f:F1}") : line;
    }

    /// <summary>
    /// Replaces the property list that a record would otherwise print.
    /// </summary>
    public override string ToString() => ToLine();
}
