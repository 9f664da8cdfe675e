using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Levels;

/// <summary>A body that is a point: teleports move its node, velocity is whatever the test sets.</summary>
sealed class PointBody(Node node) : IPartBody
{
    /// <summary>
    /// Forces, torques and ResetVelocity are empty here, so the value a test sets stays until the
    /// test sets another.
    /// </summary>
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    /// <summary>
    /// Read from the node on each call, so a teleport shows at once without a physics step.
    /// </summary>
    public Vector3 MassCenter => node.Position;
    public float Mass { get; set; } = 10;
    public Vector3 InertiaTensor => Vector3.One;
    public float SleepThreshold { get; set; }
    public float MaxAngularVelocity { get; set; }
    public Vector3 AnchorPosition => Vector3.Zero;
    public bool IsRoot => true;
    public void AddForce(Vector3 force) { }
    public void AddTorque(Vector3 torque) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position) { }
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity;
    public void WakeUp() { }
    public void Sleep() { }
    public void ResetPhysicsBranch() { }
    public void ResetVelocity() { }
    public void TeleportRoot(Vector3 position, Quaternion pose) => node.SetPositionAndRotation(position, pose);
}

/// <summary>A man reduced to one point part: enough for the level's bookkeeping without running physics.</summary>
public sealed class PointMan : Man
{
    [NonSerialized] public ManPart? hips;
    [NonSerialized] public IReadOnlyList<Material>? startMaterials;
    /// <summary>
    /// NaN until the level sets a tilt, so comparing it with an expected number fails if the level
    /// never did.
    /// </summary>
    [NonSerialized] public float tilt = float.NaN;
    [NonSerialized] public int fixedUpdates;
    [NonSerialized] public float lastGoalHeight;

    public override ManPart? CenterPart => hips;
    /// <summary>
    /// Before ManualStart there are no hips, and the man's own node stands in for them.
    /// </summary>
    public override Vector3 CenterPosition => hips?.Node.Position ?? Node.Position;
    public override Vector3 CenterVelocity => hips?.Velocity ?? Vector3.Zero;
    public override Vector3 LastMoveForward => Vector3.UnitZ;

    public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        this.level = level;
        startMaterials = materials;
        Alive = true;
        // Reuses a template's "Hips" child and its ManPart where present, and otherwise creates
        // them, so a template holding only a PointMan works too.
        var node = Node.Find("Hips") ?? new Node("Hips", Node);
        hips = node.GetComponent<ManPart>() ?? node.AddComponent<ManPart>();
        hips.Physics = new PointBody(node);
        // Has to come after the body is attached, since the body is what supplies the part's mass
        // center.
        UpdateMassCenter();
    }

    /// <summary>
    /// Needs ManualStart to have run; before that there are no hips and this throws.
    /// </summary>
    public void SetVelocity(Vector3 v) => hips!.Physics!.Velocity = v;

    /// <summary>
    /// Lets a test declare the goal reached without moving the man there or running a collision.
    /// </summary>
    public void MarkGoaled() => Goaled = true;

    public override void SetTiltMultiplier(float value) => tilt = value;

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        // Only counts the call and keeps the goal height. The man does not move, so a test's
        // position and velocity survive the step.
        fixedUpdates++;
        lastGoalHeight = goalHeightForDeathCheck;
        UpdateMassCenter();
    }

    public override void ManualUpdate(float deltaTime, Node? cameraTransform) { }
    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider) { }
    public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal) { }
    public override IEnumerable<ManPart> EnumerateParts() { if (hips != null) yield return hips; }
}

/// <summary>Records what the level asks the sound manager and the vibrator to do.</summary>
sealed class RecordingSound : Orvane.ISoundManager, Orvane.HyperCasual.IVibrator
{
    /// <summary>
    /// Entries are in call order and hold the values the level passed after its own attenuation,
    /// which is what the sound tests check.
    /// </summary>
    public readonly List<(string name, float volume, float pitch)> Played = [];
    public int Weak, Strong;
    public float MasterVolume { get; set; }
    public float SilenceThresholdDb => -80f;
    public void ManualStart() { }
    public void ManualUpdate(float deltaTime) { }
    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0)
    {
        Played.Add((name, volume, pitch));
        // The index of the new entry serves as the handle, so handles are distinct and start at 0.
        return Played.Count - 1;
    }
    public void StopAllSe() { }
    public void FadeMasterVolume(float targetVolume, float duration) { }
    public void VibrateWeak() => Weak++;
    public void VibrateStrong() => Strong++;
}

/// <summary>A straight course 60 m long along +z on a real static road, with a goal at its end; disposing stops its workers.</summary>
sealed class LevelFixture : IDisposable
{
    public readonly SceneManager Scenes = new();
    public readonly Level Level;
    public readonly Template ManTemplate;
    public readonly Template EnemyTemplate;
    public readonly RecordingSound Sound = new();
    /// <summary>
    /// Random numbers a test has scripted for the level, used first in, first out.
    /// </summary>
    readonly Queue<float> draws = new();

    public LevelFixture(bool withGoal = true)
    {
        ManTemplate = new Template("test/man", MakeManTemplate());
        var enemyRoot = Scenes.Templates.CreateNode("Enemy");
        enemyRoot.AddComponent<Enemy>();
        EnemyTemplate = new Template("test/enemy", enemyRoot);

        var root = Scenes.Main.CreateNode("Level");
        Level = root.AddComponent<Level>();
        var terrainNode = new Node("Terrain", root);
        var terrain = terrainNode.AddComponent<RouteTerrain>();
        terrain.xMeshGridCount = 8;
        // A fixed seed keeps the generated road the same from run to run.
        terrain.uniformSource = new Random(2).NextSingle;
        // Four points 20 m apart give the 60 m length that the progress test divides by.
        foreach (var z in new[] { 0f, 20f, 40f, 60f })
        {
            var p = new Node("P", terrainNode) { Position = new Vector3(0, 0, z) }.AddComponent<RouteTerrainPoint>();
            p.sectorAngle = 60;
            p.width = 20;
            // No bumps, so the road's centre line lies at height 0 and tests can expect exact
            // heights.
            p.bumpFactor = 0;
        }
        Level.terrain = terrain;
        new Node("Player", root).AddComponent<Player>();
        if (withGoal)
        {
            // The box is 0.4 m high around y = 0.2, so it stands on the road and its top is at 0.4
            // m. It spans z = 53 to 57.
            var g = new Node("Goal", root) { Position = new Vector3(0, 0.2f, 55) };
            g.AddComponent<Goal>();
            // Ground makes the goal count in ground height queries unless the caller asks to skip
            // the goal.
            g.AddComponent<Ground>();
            g.AddComponent<BoxCollider>().Size = new Vector3(6, 0.4f, 4);
        }
        // The queue is read at the moment of each draw, so values queued after Start still take
        // effect. Once it is empty, each draw gives 0.5.
        Level.uniformSource = () => draws.Count > 0 ? draws.Dequeue() : 0.5f;
    }

    Node MakeManTemplate()
    {
        var root = Scenes.Templates.CreateNode("Man");
        root.AddComponent<PointMan>();
        // The hips sit at the man's origin, so the man's center and his root start at the same
        // point.
        new Node("Hips", root).AddComponent<ManPart>();
        return root;
    }

    /// <summary>
    /// Call this before the level step that is to use the values, since a draw made earlier has
    /// already taken 0.5.
    /// </summary>
    public void Draws(params float[] values)
    {
        foreach (var v in values) draws.Enqueue(v);
    }

    /// <summary>
    /// Returns the fixture so that creation and start fit in one expression. Changes to Level such
    /// as noEnemy, terrain or processorCountOverride must be made before this call.
    /// </summary>
    public LevelFixture Start(int deathConditionVersion = 8, int enemyVersion = 12, int soundVersion = 34, bool enemy = false, int vibrationVersion = 0)
    {
        // One RecordingSound serves as both sound manager and vibrator, so a test finds sounds and
        // vibrations in the same place. The rival uses the same man template as the player.
        Level.ManualStart(new LevelStartArgs
        {
            Sound = Sound,
            Vibrator = Sound,
            ManPrefab = ManTemplate,
            EnemyPrefab = enemy ? EnemyTemplate : null,
            EnemyManPrefab = enemy ? ManTemplate : null,
            DeathConditionVersion = deathConditionVersion,
            EnemyVersion = enemyVersion,
            SoundVersion = soundVersion,
            VibrationVersion = vibrationVersion,
        });
        return this;
    }

    /// <summary>
    /// Also runs after a test has ended the processor itself or after a start that failed, so
    /// EndAsyncModelProcessor has to accept both.
    /// </summary>
    public void Dispose() => Level.EndAsyncModelProcessor();

    /// <summary>
    /// Valid only once Start has run, because the level makes the man from the template.
    /// </summary>
    public PointMan PlayerMan => (PointMan)Level.Player!.Man!;
    /// <summary>
    /// Null while there is no rival, which is the case until the first ManualUpdate after Start.
    /// </summary>
    public PointMan? EnemyMan => Level.Enemy?.Man as PointMan;
}
