using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Random;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>
/// One playable course in the scene: terrain, goal, the player's holder and whatever stands on the road. Started once,
/// then driven every fixed step and frame by the game; it keeps the player's place on the road, decides falls, spawns
/// the rival and plays positional sound for everything on the course.
/// </summary>
public sealed partial class Level : Component, IManLevel, ICourseView
{
    public float startZOffset = 8;
    public float startYOffset = 2;
    public float fogDensity;
    public float cameraAngleXOffset;
    public float cameraDistanceScale = 1;
    public bool noEnemy;
    public RouteTerrain? terrain;

    [NonSerialized] Goal? goal;
    [NonSerialized] Enemy? enemy;
    [NonSerialized] Template? enemyPrefab, enemyManPrefab;
    [NonSerialized] int deathConditionVersion, levelCompleteVersion, enemyVersion, soundVersion, vibrationVersion;
    [NonSerialized] float enemyDeathTimer;
    [NonSerialized] ISoundManager? soundManager;
    [NonSerialized] IVibrator? vibrator;
    [NonSerialized] readonly List<DynamicObstacle> obstacles = [];
    [NonSerialized] readonly List<DynamicObstacleGenerator> obstacleGenerators = [];
    [NonSerialized] readonly List<CannonPillar> cannonPillars = [];
    [NonSerialized] readonly List<Spinner> spinners = [];
    [NonSerialized] Vector3 lastCameraPosition;
    [NonSerialized] AsyncModelProcessor? asyncModelProcessor;
    [NonSerialized] float poseUpdateTimer, poseUpdateInterval = 0.1f;
    [NonSerialized] Rng? random;
    int rivalSeed, rivalsStarted;

    public bool End { get; private set; }
    public bool Cleared { get; private set; }
    /// <summary>The start failed (a road that could not be built); the level never runs.</summary>
    public bool StartFailed { get; private set; }
    public Player? Player { get; private set; }
    public float Progress { get; private set; }
    public Quaternion RoadPose { get; private set; } = Quaternion.Identity;
    public Vector3 RoadCenter { get; private set; }
    public float RoadWidth { get; private set; }
    public int SoundVersion => soundVersion;
    public float FogDensity => fogDensity;
    public float CameraAngleXOffset => cameraAngleXOffset;
    public float CameraDistanceScale => cameraDistanceScale;
    public bool NoEnemy => noEnemy;
    public AsyncModelProcessor? AsyncModelProcessor => asyncModelProcessor;
    public Goal? Goal => goal;
    public Enemy? Enemy => enemy;
    public int DeathConditionVersion => deathConditionVersion;
    public int EnemyVersion => enemyVersion;
    public Vector3 LastCameraPosition => lastCameraPosition;
    ITerrain? ICourseView.Terrain => terrain;
    IPlayer? ICourseView.Runner => Player;

    /// <summary>Draws in [0, 1] for rival placement; the engine's shared generator unless set.</summary>
    [NonSerialized] public Func<float>? uniformSource;

    /// <summary>Processor count used for the worker threads; the machine's unless set.</summary>
    [NonSerialized] public int? processorCountOverride;

    PhysicsWorld World => Scene.Physics;

    public void ManualStart(LevelStartArgs args)
    {
        soundManager = args.Sound;
        vibrator = args.Vibrator;
        deathConditionVersion = args.DeathConditionVersion;
        levelCompleteVersion = args.LevelCompleteVersion;
        enemyPrefab = args.EnemyPrefab;
        enemyManPrefab = args.EnemyManPrefab;
        enemyVersion = args.EnemyVersion;
        soundVersion = args.SoundVersion;
        vibrationVersion = args.VibrationVersion;
        poseUpdateInterval = args.PoseUpdateInterval;
        // A source of the level's own, seeded from the shared one as the level starts: what the rest of the game draws
        // while the level plays (a sound's pitch, a menu) then cannot change where a ball flies or a rival lands.
        int levelSeed = Scene.Manager.Context?.Random is { } shared ? shared.Range(0, int.MaxValue) : 0;
        random = Scene.Manager.Context != null ? new Rng(levelSeed) : null;
        rivalSeed = levelSeed ^ 0x5bd1e995;
        rivalsStarted = 0;

        // The road first: its collision shapes must be older than every shape of the level, as they are when the road
        // is reused from an earlier run of this course, or contacts with it resolve in another order and a replay of a
        // retried run would not play out as it was recorded.
        if (terrain == null)
        {
            Log.Exception("Level '" + Node.Name + "' has no terrain; it cannot run");
            StartFailed = true;
        }
        else
        {
            try
            {
                terrain.ManualStart(false);
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e.Message);
                StartFailed = true;
            }
        }

        Player = Node.GetComponentInChildren<Player>();
        Player?.ManualStart(this, args.ManPrefab, args.ManColor);

        goal = Node.GetComponentInChildren<Goal>();
        goal?.ManualStart();

        if (StartFailed || terrain == null) return;

        AdjustPlayerPosition(terrain.GetStartDirection());

        StartObstacles();

        StartAsyncModelProcessor();
    }

    void StartAsyncModelProcessor()
    {
        asyncModelProcessor?.Dispose();
        asyncModelProcessor = new AsyncModelProcessor(WorkerThreadCount(processorCountOverride ?? Environment.ProcessorCount));
    }

    /// <summary>Processor count ÷ 3 worker threads when that is at least 2, else 1.</summary>
    public static int WorkerThreadCount(int processorCount) => AsyncModelProcessor.DefaultThreadCount(processorCount);

    public void ManualStop() => EndAsyncModelProcessor();

    public void EndAsyncModelProcessor()
    {
        asyncModelProcessor?.Dispose();
        asyncModelProcessor = null;
    }

    protected override void OnDestroyed() => EndAsyncModelProcessor();

    public void ChangeMan(Template? manPrefab, Vector3? manColor) => Player?.ChangeMan(this, manPrefab, manColor);

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    public bool IsMine(Man man) => Player?.Man != null && ReferenceEquals(Player.Man, man);

    void AdjustPlayerPosition(Vector3 forward)
    {
        if (Player == null || terrain == null) return;
        var c = terrain.GetRoadCenter(startZOffset);
        if (!TryGetGroundY(World, c + new Vector3(0, 100, 0), out float y, true))
        {
            // A reused road switched back on is there but not yet visible to casts; its centre line is its surface.
            if (!terrain.ColliderPendingStep) return;
            y = c.Y;
        }
        Player.Warp(new Vector3(c.X, y + startYOffset, c.Z), FlatFacing(forward, Player.Man));
        UpdateRoadPose(Player.CenterPosition);
    }

    /// <summary>Facing along <paramref name="forward"/> flattened; the man's current facing when that is (nearly) vertical.</summary>
    static Quaternion FlatFacing(Vector3 forward, Man? man)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.Length() <= 1e-5f) return man?.CenterPart?.Node.Rotation ?? Quaternion.Identity;
        return Quat.LookRotation(flat.Normalized(), Vec.Up);
    }

    public void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor)
    {
        if (Player != null && !StartFailed)
        {
            float h = CheckPositionalDeath(Player);
            Player.ManualFixedUpdate(deltaTime, finger, RoadPose, RoadCenter, h);
            if (enemy.Exists())
            {
                // Every rival gets its own fall test: with the player's value alone a rival that left the road was never tested.
                float he = CheckPositionalDeath(enemy!);
                enemy!.ManualFixedUpdate(deltaTime, RoadPose, RoadCenter, he, Player, enemySpeedControlFactor);
            }
            poseUpdateTimer -= deltaTime;
            if (poseUpdateTimer <= 0)
            {
                poseUpdateTimer += poseUpdateInterval;
                UpdateRoadPose(Player.CenterPosition);
            }
        }
        if (!StartFailed) FixedUpdateObstacles(deltaTime);
    }

    public void ManualUpdate(float deltaTime, Camera? camera)
    {
        if (camera != null) lastCameraPosition = camera.Node.Position;
        if (Player != null && !StartFailed)
        {
            Player.ManualUpdate(deltaTime, camera?.Node);
            if (!End)
            {
                if (Player.Goaled)
                {
                    End = true;
                    Cleared = true;
                    goal?.OnGoal(levelCompleteVersion);
                }
                else if (!Player.Alive)
                {
                    End = true;
                }
            }
            TrySpornEnemy(deltaTime);
            if (enemy.Exists()) enemy!.ManualUpdate(deltaTime, camera?.Node);
        }
        goal?.ManualUpdate(deltaTime);
        if (!StartFailed) UpdateObstacles(deltaTime, camera);
    }

    void UpdateRoadPose(Vector3 playerPos)
    {
        if (terrain == null) return;
        float s = terrain.GetParameterizedPosition(playerPos);
        RoadCenter = terrain.GetRoadCenter(s);
        RoadPose = terrain.CalcInterpolatedPose(playerPos, s);
        Progress = terrain.GetProgress(s);
        RoadWidth = terrain.GetRoadWidth(s);
    }

    /// <summary>The height value handed to a man; runs the fall test for death versions 5, 7 and 8.</summary>
    public float CheckPositionalDeath(IPlayer person)
    {
        switch (deathConditionVersion)
        {
            case 5: CheckPositionalDeath(person, -2f, 1f); return float.MinValue;
            case 7: CheckPositionalDeath(person, -10f, 2f); return float.MinValue;
            case 8: CheckPositionalDeath(person, -15f, 4f); return float.MinValue;
            default: return goal != null ? goal.Node.Position.Y : float.MinValue;
        }
    }

    /// <summary>A living person below the road and falling dies unless a sphere cast along its fall finds ground.</summary>
    public void CheckPositionalDeath(IPlayer person, float deathRelativeHeight, float sphereCastRadius)
    {
        if (!person.Alive) return;
        var m = person.MassCenter;
        var v = person.CenterVelocity;
        if (!(m.Y < RoadCenter.Y + deathRelativeHeight) || !(v.Y < 0)) return;
        var hits = CastHits;
        World.SphereCastAll(m, sphereCastRadius, v.Normalized(), hits);
        foreach (var hit in hits)
            if (hit.Collider != null && hit.Node.GetComponentInParent<IGround>() != null) return;
        person.Die(Man.CauseOfDeath.Fall);
    }

    // The fall test and the camera cast every step: one reused list per thread.
    [ThreadStatic] static List<RaycastHit>? castHits;
    static List<RaycastHit> CastHits => castHits ??= new List<RaycastHit>(16);

    /// <summary>The nearest ground straight below <paramref name="p"/>; the first hit wins ties.</summary>
    public static bool TryGetGroundY(PhysicsWorld world, Vector3 p, out float yOut, bool excludeGoal)
    {
        var hits = CastHits;
        world.RaycastAll(p, Vec.Down, hits);
        float best = float.PositiveInfinity;
        yOut = float.MinValue;
        bool found = false;
        foreach (var hit in hits)
        {
            if (hit.Collider == null) continue;
            var node = hit.Node;
            if (node.GetComponentInParent<IGround>() == null) continue;
            if (excludeGoal && node.GetComponentInParent<IGoal>() != null) continue;
            if (hit.Distance < best)
            {
                best = hit.Distance;
                yOut = hit.Point.Y;
                found = true;
            }
        }
        return found;
    }

    public bool TryGetGroundY(Vector3 p, out float yOut, bool excludeGoal) => TryGetGroundY(World, p, out yOut, excludeGoal);

    float Uniform() => uniformSource?.Invoke() ?? random?.Value ?? Random.Shared.NextSingle();
}
