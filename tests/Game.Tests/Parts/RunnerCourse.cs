using System.Numerics;
using Orvane;
using Ragsprint.Course;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Game.Tests.Flow;
using Ragsprint.Levels;
using Ragsprint.Men;
using Ragsprint.Obstacles;
using Ragsprint.Parts;

namespace Ragsprint.Game.Tests.Parts;

/// <summary>
/// A shipped man (the runner unless told) as the player's man on a real level: a straight road 300 m along +z, the finger held,
/// fixed steps at 240 Hz, frames at 60 Hz with the frame pass, end-of-frame destruction and a camera behind the man.
/// </summary>
sealed class RunnerCourse : IDisposable
{
    public const float FixedDt = 1f / 240, FrameDt = 1f / 60;

    public readonly SceneManager Scenes = new();
    public readonly Level Level;
    public readonly RecordingSound Sound = new();

    /// <summary>Every sound played but footsteps, in order.</summary>
    public List<string> SoundEvents => Sound.Played.Select(p => p.Name)
        .Where(n => !n.StartsWith(Ragsprint.Men.Man.ShoeStepClip, StringComparison.Ordinal) && !n.StartsWith(Ragsprint.Men.Man.HeelStepClip, StringComparison.Ordinal))
        .ToList();
    public readonly Template Runner;
    public readonly Camera Camera;
    public readonly List<LogEntry> Logged = [];
    readonly FullScreenInputHandler input;
    readonly Action<LogEntry> listen;
    /// <summary>When set, the camera stays where the test put it.</summary>
    public bool HoldCamera { get; set; }

    public RunnerCourse(int seed = 1, string man = "Runner")
    {
        // Only this course's own messages: other tests log from their threads meanwhile.
        int thread = Environment.CurrentManagedThreadId;
        listen = e => { if (Environment.CurrentManagedThreadId == thread) lock (Logged) Logged.Add(e); };
        Log.Subscribe(listen);
        var assets = new AssetStore { Scenes = Scenes };
        Runner = Ragsprint.Men.Man.LoadPrefab(man, [man], assets) ?? throw new InvalidOperationException("no " + man + " asset");

        var root = Scenes.Main.CreateNode("Level");
        Level = root.AddComponent<Level>();
        var terrainNode = new Node("Terrain", root);
        var terrain = terrainNode.AddComponent<RouteTerrain>();
        terrain.xMeshGridCount = 8;
        terrain.uniformSource = new Random(seed).NextSingle;
        for (float z = 0; z <= 300; z += 50)
        {
            var p = new Node("P", terrainNode) { Position = new Vector3(0, 0, z) }.AddComponent<RouteTerrainPoint>();
            p.sectorAngle = 60;
            p.width = 20;
            p.bumpFactor = 0;
        }
        Level.terrain = terrain;
        new Node("Player", root).AddComponent<Player>();

        var cam = Scenes.Main.CreateNode("Camera");
        Camera = cam.AddComponent<Camera>();
        input = Scenes.Main.CreateNode("Input").AddComponent<FullScreenInputHandler>();
        input.OnPointerDown(new PointerEventData { PointerId = 0, Position = new Vector2(100, 100) });

        Level.ManualStart(new LevelStartArgs { Sound = Sound, ManPrefab = Runner });
        Body.Random = new Random(seed);
        FollowMan();
    }

    public ManDefault Man => (ManDefault)Level.Player!.Man!;
    /// <summary>The player's man, whatever his controller.</summary>
    public HumanoidMan Body => (HumanoidMan)Level.Player!.Man!;
    public PhysicsWorld World => Scenes.Main.Physics;

    /// <summary>Behind and above the man, looking along the road.</summary>
    void FollowMan()
    {
        if (HoldCamera) return;
        var c = Level.Player!.CenterPosition;
        Camera.Node.SetPositionAndRotation(new Vector3(0, c.Y + 2, c.Z - 5), Quaternion.Identity);
    }

    /// <summary>One fixed step: input, level, world.</summary>
    public void FixedStep(Action? afterStep = null)
    {
        input.ManualUpdate();
        Level.ManualFixedUpdate(FixedDt, input.Finger, 0.05f);
        World.Step(FixedDt);
        afterStep?.Invoke();
    }

    /// <summary>A frame: the fixed steps due, the frame pass, then the destructions of the frame.</summary>
    public void Frame(Action? afterStep = null)
    {
        for (int i = 0; i < 4; i++) FixedStep(afterStep);
        FramePass();
    }

    /// <summary>The frame pass alone: pending cuts complete and pieces are culled here.</summary>
    public void FramePass()
    {
        FollowMan();
        Level.ManualUpdate(FrameDt, Camera);
        Scenes.FlushDestroyed();
    }

    public void Frames(int n, Action? afterStep = null)
    {
        for (int i = 0; i < n; i++) Frame(afterStep);
    }

    /// <summary>A blade whose trigger is a thin slab: edge along <paramref name="edge"/>, centred at <paramref name="at"/>.</summary>
    public Blade PlaceBlade(Vector3 at, Vector3 edge, Vector3 size)
    {
        var node = Scenes.Main.CreateNode("Blade");
        node.SetPositionAndRotation(at, Quat.FromToRotation(Vec.Up, edge));
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return node.AddComponent<Blade>();
    }

    public List<LogEntry> Exceptions()
    {
        lock (Logged) return Logged.Where(e => e.Level == LogLevel.Exception).ToList();
    }

    public void Dispose()
    {
        Log.Unsubscribe(listen);
        Level.EndAsyncModelProcessor();
    }
}
