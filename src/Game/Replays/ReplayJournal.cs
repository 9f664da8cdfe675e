using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;

namespace Ragsprint.Replays;

/// <summary>
/// Records every run of the game into the replay store: the level's start, each fixed step's finger, each frame
/// pass, and at the run's end the hash of the final poses. A run cut short (a crash, the window closed) can still
/// be written, unfinished, so a bug report carries a way to reproduce it.
/// </summary>
public sealed class ReplayJournal(ReplayStore store)
{
    /// <summary>The journal of the game running in this process, for the crash log.</summary>
    public static ReplayJournal? Current { get; set; }

    readonly ReplayEventWriter events = new();
    readonly Lock gate = new();
    Main? main;
    Replay? header;
    RecordingLevelRun? recording;

    public ReplayStore Store => store;

    /// <summary>The game's version as built, to tell a replay from another build.</summary>
    public static string ThisBuild { get; } =
        typeof(ReplayJournal).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute a, ..]
            ? a.InformationalVersion
            : typeof(ReplayJournal).Assembly.GetName().Version?.ToString() ?? "";
    public bool Recording => header != null;

    /// <summary>Called with each replay written, and its path (null when it could not be written).</summary>
    public event Action<Replay, string?>? Written;

    public void Attach(Main game)
    {
        main = game;
        game.RunEnded += OnRunEnded;
    }

    public ILevelRun? Wrap(ILevelRun? run, Func<int> manSeed) => run == null ? null : new RecordingLevelRun(run, this, manSeed);

    internal void Begin(RecordingLevelRun run, LevelStartArgs args)
    {
        if (main == null) return;
        lock (gate)
        {
            if (header != null) SaveLocked(false, "", "", 0);
            var ctx = main.Context;
            var table = main.LevelTable;
            var ab = main.AbTests;
            var r = new Replay
            {
                GameBuild = ThisBuild,
                LevelTable = ab.LevelTableName,
                LevelIndex = main.CurrentLevelIndex,
                Course = (table?.GetLevelPath(main.CurrentLevelIndex) ?? "") + LevelTable.TextExtension,
                Man = args.ManPrefab?.Path ?? "",
                ManColor = args.ManColor,
                Enemy = args.EnemyPrefab?.Path ?? "",
                EnemyMan = args.EnemyManPrefab?.Path ?? "",
                FixedDeltaTime = ctx.Time.FixedDeltaTime,
                EnemySpeedControlFactor = table?.EnemySpeedControlFactor ?? 0,
                PoseUpdateInterval = args.PoseUpdateInterval,
                RandomState = ctx.Random.State,
                WithCamera = main.CameraController.MainCamera != null,
                ScreenWidth = (int)ctx.ScreenSize.X,
                ScreenHeight = (int)ctx.ScreenSize.Y,
                ViewRadiusMultiplier = table?.ViewRadiusMultiplier ?? 1f,
                ViewAngleXModifier = table?.ViewAngleXModifier ?? 0f,
            };
            r.AbValues.AddRange(
            [
                (ReplayAb.DeathCondition, args.DeathConditionVersion), (ReplayAb.LevelComplete, args.LevelCompleteVersion),
                (ReplayAb.Enemy, args.EnemyVersion), (ReplayAb.Sound, args.SoundVersion), (ReplayAb.Vibration, args.VibrationVersion),
                (ReplayAb.Camera, ab.CameraVersion), (ReplayAb.TableCamera, table?.CameraVersion ?? 0), (ReplayAb.Light, ab.LightVersion),
            ]);
            header = r;
            recording = run;
            events.Clear();
        }
    }

    /// <summary>The man's seed is drawn while the level starts.</summary>
    internal void Started(RecordingLevelRun run, int manSeed)
    {
        if (ReferenceEquals(run, recording) && header != null) header.ManSeed = manSeed;
    }

    internal void Step(RecordingLevelRun run, FingerInput finger)
    {
        if (ReferenceEquals(run, recording)) events.Step(finger);
    }

    internal void Frame(RecordingLevelRun run, float deltaTime)
    {
        if (ReferenceEquals(run, recording)) events.Frame(deltaTime);
    }

    internal void ChangeMan(RecordingLevelRun run, string manPath, Vector3? color)
    {
        if (ReferenceEquals(run, recording)) events.ChangeMan(manPath, color);
    }

    void OnRunEnded(RunRecord record)
    {
        if (main == null || header == null) return;
        lock (gate) SaveLocked(true, record.Result, record.Cause, PoseHash.Of(main.Context.Scenes.Main.Physics));
    }

    /// <summary>Writes the run still being recorded, unfinished; its path, or null when there is none.</summary>
    public string? SaveUnfinished()
    {
        lock (gate) return header == null ? null : SaveLocked(false, "", "", 0);
    }

    string? SaveLocked(bool finished, string result, string cause, ulong hash)
    {
        var r = header!;
        header = null;
        recording = null;
        r.Finished = finished;
        r.Result = result;
        r.Cause = cause;
        r.FinalHash = hash;
        r.Events = events.ToArray();
        r.Steps = events.Steps;
        r.Frames = events.Frames;
        var path = store.Save(r, DateTime.UtcNow);
        Written?.Invoke(r, path);
        return path;
    }
}

/// <summary>The names the start values are stored under.</summary>
public static class ReplayAb
{
    public const string DeathCondition = "DeathConditionVersion";
    public const string LevelComplete = "LevelCompleteVersion";
    public const string Enemy = "EnemyVersion";
    public const string Sound = "SoundVersion";
    public const string Vibration = "VibrationVersion";
    public const string Camera = "CameraVersion";
    public const string TableCamera = "cameraVersion";
    public const string Light = "LightVersion";
}
