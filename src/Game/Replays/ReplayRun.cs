using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Replays;

/// <summary>
/// Plays a replay as a game the loop drives: the recorded course, man and start values, then in every frame the
/// recorded fixed steps (the finger comes from the file, not the screen) and the recorded frame pass. At the end of
/// the events the final poses are hashed for the comparison with the recorded hash.
/// </summary>
public sealed class ReplayRun(Replay replay) : IGame
{
    EngineContext ctx = null!;
    CameraRig? rig;
    ViewCamera? view;
    FixedStep? fixedStep;
    LevelAdapter? run;
    ReplayedLevelRun? replayed;
    ReplayEventReader? reader;

    public Replay Replay => replay;

    /// <summary>Shows the instant replay of a blade or crash death, as the game does; it never changes the run.</summary>
    public DeathReplay DeathReplay { get; } = new();
    public bool Done { get; private set; }

    /// <summary>Why the replay could not be played (a missing course or man, damaged events); null while it plays.</summary>
    public string? Error { get; private set; }
    public ulong Hash { get; private set; }
    public int StepsPlayed { get; private set; }
    public Camera? Camera => rig?.MainCamera ?? view?.Camera;
    public Level? Level => run?.Level;

    ulong? finalHash;

    /// <summary>Sees every frame after it was played (the instant replay and tests look here).</summary>
    public Action<ReplayRun>? AfterFrame { get; set; }

    public void Start(EngineContext context)
    {
        ctx = context;
        ctx.Time.FixedDeltaTime = replay.FixedDeltaTime;
        Man.RegisterComponents(ctx.Assets.Components);
        var scene = ctx.Scenes.Main;
        var mainNode = scene.CreateNode("Main");
        var handler = mainNode.AddComponent<FullScreenInputHandler>();
        handler.Attach(ctx.Events);
        var light = scene.CreateNode("MainLight");
        light.AddComponent<DirectionalLight>();
        light.LocalRotation = replay.Ab(ReplayAb.Light, 0) > 30 ? Quat.Euler(45, -60, 0) : Quat.Euler(50, -30, 0);
        if (replay.WithCamera)
        {
            rig = new CameraRig(scene, modes =>
            {
                modes.TableCameraVersion = replay.Ab(ReplayAb.TableCamera, 0);
                modes.ViewRadiusMultiplier = replay.ViewRadiusMultiplier;
                modes.ViewAngleXModifier = replay.ViewAngleXModifier;
                modes.AbCameraVersion = replay.Ab(ReplayAb.Camera, 0);
            });
            rig.ManualStart();
        }
        else view = new ViewCamera(scene);
        fixedStep = new FixedStep(ctx, handler, (IGameCamera?)rig ?? new NoGameCamera());

        var man = LoadTemplate(replay.Man, "man");
        var enemy = replay.Enemy.Length > 0 ? LoadTemplate(replay.Enemy, "rival") : null;
        var enemyMan = replay.EnemyMan.Length > 0 ? LoadTemplate(replay.EnemyMan, "rival's man") : null;
        var course = LoadTemplate(replay.Course, "course");
        if (Error != null || course == null) return;
        var node = LevelTable.InstantiateLevel(course, mainNode)!;
        if (node.GetComponent<Level>() is not { } level)
        {
            Fail($"the course {replay.Course} has no level on its root");
            return;
        }
        run = new LevelAdapter(level) { ManRandom = () => new System.Random(replay.ManSeed) };
        ctx.Random.State = replay.RandomState;
        run.ManualStart(new LevelStartArgs
        {
            ManPrefab = man,
            ManColor = replay.ManColor,
            EnemyPrefab = enemy,
            EnemyManPrefab = enemyMan,
            PoseUpdateInterval = replay.PoseUpdateInterval,
            DeathConditionVersion = replay.Ab(ReplayAb.DeathCondition, 8),
            LevelCompleteVersion = replay.Ab(ReplayAb.LevelComplete, 8),
            EnemyVersion = replay.Ab(ReplayAb.Enemy, 12),
            SoundVersion = replay.Ab(ReplayAb.Sound, 34),
            VibrationVersion = replay.Ab(ReplayAb.Vibration, 0),
        });
        if (level.StartFailed)
        {
            Fail($"the course {replay.Course} could not be started");
            return;
        }
        var fog = scene.RenderSettings();
        fog.FogDensity = level.FogDensity;
        fog.Fog = level.FogDensity > 0;
        rig?.Snap(run);
        if (view != null) CameraRigBuilder.ApplyCourseView(view.Camera, run.Course!, fog);
        Follow(0, true);
        replayed = new ReplayedLevelRun(run);
        reader = new ReplayEventReader(replay.Events);
    }

    /// <summary>Asset paths come from a file: only plain relative paths of assets that exist are loaded.</summary>
    Template? LoadTemplate(string path, string what)
    {
        if (Error != null) return null;
        if (!AssetPaths.IsSafeRelative(path) || !path.EndsWith(".json", StringComparison.Ordinal))
        {
            Fail($"the {what} path '{AssetPaths.Printable(path)}' is not an asset path");
            return null;
        }
        if (!ctx.Assets.Exists(path))
        {
            Fail($"this build has no {what} {path}");
            return null;
        }
        var t = ctx.Assets.LoadTemplate(path);
        if (t == null) Fail($"the {what} {path} could not be loaded");
        return t;
    }

    void Fail(string message)
    {
        Error ??= message;
        Done = true;
    }

    /// <summary>The loop's own steps are not used: each frame plays the steps the recording had in that frame.</summary>
    public void FixedUpdate() { }

    public void Update()
    {
        DeathReplay.Restore();
        if (Done || reader == null || replayed == null || fixedStep == null || run == null) return;
        while (reader.Next() is { } e)
        {
            switch (e)
            {
                case ReplayEventKind.SameFinger:
                case ReplayEventKind.NewFinger:
                    replayed.Finger = reader.Finger;
                    fixedStep.ReadInput();
                    fixedStep.StepLevel(replay.FixedDeltaTime, replayed, replay.EnemySpeedControlFactor);
                    StepsPlayed++;
                    break;
                case ReplayEventKind.ChangeMan:
                    var man = reader.ManPath.Length > 0 ? LoadTemplate(reader.ManPath, "man") : null;
                    if (Error != null) return;
                    run.ChangeMan(man, reader.ManColor);
                    break;
                case ReplayEventKind.Frame:
                    run.ManualUpdate(reader.FrameDeltaTime, replay.WithCamera ? rig?.MainCamera : null);
                    rig?.ManualUpdate();
                    Follow(reader.FrameDeltaTime, false);
                    DeathReplay.Record(run, StepsPlayed * (double)replay.FixedDeltaTime, DeathReplay.DefaultWait, ctx.Scenes.Main);
                    // The recording took its hash in this frame, before the frame's destructions (a culled piece,
                    // a replaced rival) left the world: so is this one.
                    if (reader.AtEnd) finalHash = PoseHash.Of(ctx.Scenes.Main.Physics);
                    AfterFrame?.Invoke(this);
                    return;
            }
        }
        DeathReplay.Stop();
        if (reader.Error != null)
        {
            Fail("its events are damaged: " + reader.Error);
            return;
        }
        Hash = finalHash ?? PoseHash.Of(ctx.Scenes.Main.Physics);
        Done = true;
        AfterFrame?.Invoke(this);
    }

    public void LateUpdate()
    {
        if (!Done) DeathReplay.Apply(run, ctx.Time.UnscaledDeltaTime, DeathReplay.Pressed(ctx.Input), Camera);
    }

    void Follow(float deltaTime, bool snap)
    {
        if (view != null && run?.Level.Player is { } p) view.Follow(p.CenterPosition, run.Level.RoadPose, deltaTime, snap);
    }

    /// <summary>The level as the fixed step drives it, with the finger taken from the recording.</summary>
    sealed class ReplayedLevelRun(ILevelRun inner) : LevelRunDecorator(inner)
    {
        public FingerInput Finger;

        public override void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor) =>
            base.ManualFixedUpdate(deltaTime, Finger, enemySpeedControlFactor);
    }
}
