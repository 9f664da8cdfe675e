using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Replays;

/// <summary>
/// The instant replay of a death: the level's moving nodes are kept, frame by frame, for the last second; when the
/// man dies by a blade or a crash the game's own wait before the retry shows the moments around the death at a
/// quarter speed from a side camera, the cut pieces flying. Only what is drawn changes: the recorded poses are put
/// on the nodes late in the frame, after everything has read them, and the live poses (their local values, bit for
/// bit) go back before anything runs in the next frame, so the run itself, and its replay file, stay the same.
/// </summary>
public sealed class DeathReplay
{
    public const string PreferenceKey = "Ragsprint.DeathReplay.Enabled";

    /// <summary>The game controller's wait before the retry, for a replay viewer that has no controller.</summary>
    public const float DefaultWait = 0.5f;

    /// <summary>Playback speed against real time.</summary>
    public float speed = 0.25f;

    /// <summary>Game seconds shown before the death; the rest of the wait shows what followed it.</summary>
    public float lead = 0.05f;

    const int MaxFrames = 90;
    const int MaxNodes = 256;
    const float MinFrameSeconds = 1f / 90f;

    struct Pose
    {
        public Node Node;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public MeshFilter? Filter;
        public Mesh? Mesh;
    }

    // A ring of recorded frames: frame f holds poses [f * MaxNodes, f * MaxNodes + counts[f]).
    readonly Pose[] poses = new Pose[MaxFrames * MaxNodes];
    readonly int[] counts = new int[MaxFrames];
    readonly double[] times = new double[MaxFrames];
    int newest = -1, frames;
    readonly Pose[] live = new Pose[MaxNodes * 2];
    int liveCount;
    readonly List<Node> spinners = new(32);
    ILevelRun? level;
    Camera? side, hidden;
    double deathTime, cursor;
    Vector3 deathPosition;
    Quaternion roadPose = Quaternion.Identity;
    float wallLeft;
    bool shownForLevel;

    public bool Enabled { get; set; } = true;
    public bool Playing { get; private set; }

    /// <summary>How many times it played (tests look here).</summary>
    public int Shown { get; private set; }

    public Camera? SideCamera => side;

    /// <summary>After the frame pass: keeps this frame's poses, and starts the playback when the man has just died.</summary>
    public void Record(ILevelRun? run, double gameTime, float wait, Scene scene)
    {
        if (!ReferenceEquals(run, level)) NewLevel(run);
        if (run == null || !run.Node.ActiveInHierarchy) return;
        if (newest < 0 || gameTime - times[newest] >= MinFrameSeconds || Playing) Keep(run, gameTime, scene);
        if (!Playing && !shownForLevel && Enabled && run.End && !run.Cleared && run.Player is { Alive: false, Crashed: true } && wait > 0)
        {
            shownForLevel = true;
            Playing = true;
            Shown++;
            deathTime = gameTime;
            cursor = gameTime - lead;
            wallLeft = wait;
            var l = LevelOf(run);
            deathPosition = l?.Player?.CenterPosition ?? Vector3.Zero;
            roadPose = l?.RoadPose ?? Quaternion.Identity;
            Engine.Core.Log.Info("Instant replay of the death (" + (l?.Player?.Man?.DeathCauseName ?? "?") + ")");
        }
    }

    static Level? LevelOf(ILevelRun? run) => run switch
    {
        LevelAdapter a => a.Level,
        LevelRunDecorator d => LevelOf(d.Inner),
        _ => null,
    };

    /// <summary>Late in the frame: moves the playback on and puts its poses on the nodes; a press ends it.</summary>
    public void Apply(ILevelRun? run, float realDeltaTime, bool pressed, Camera? mainCamera)
    {
        if (!Playing) return;
        wallLeft -= realDeltaTime;
        if (pressed || wallLeft <= 0 || !ReferenceEquals(run, level) || frames == 0)
        {
            Stop();
            return;
        }
        cursor = Math.Min(cursor + realDeltaTime * speed, times[newest]);
        int f = FrameAt(cursor);
        SaveLive(f);
        for (int i = 0; i < liveCount; i++) live[i].Node.LocalScale = Vector3.Zero;
        int at = f * MaxNodes;
        for (int i = 0; i < counts[f]; i++)
        {
            ref var p = ref poses[at + i];
            if (p.Node.IsDestroyed) continue;
            p.Node.LocalPosition = p.Position;
            p.Node.LocalRotation = p.Rotation;
            p.Node.LocalScale = p.Scale;
            if (p.Filter != null) p.Filter.Mesh = p.Mesh;
        }
        ShowSideCamera(mainCamera);
    }

    /// <summary>First thing in every frame: the live poses and the game's camera come back.</summary>
    public void Restore()
    {
        for (int i = 0; i < liveCount; i++)
        {
            ref var p = ref live[i];
            if (p.Node.IsDestroyed) continue;
            p.Node.LocalPosition = p.Position;
            p.Node.LocalRotation = p.Rotation;
            p.Node.LocalScale = p.Scale;
            if (p.Filter != null) p.Filter.Mesh = p.Mesh;
        }
        liveCount = 0;
        if (hidden != null) hidden.Enabled = true;
        hidden = null;
        if (side != null) side.Enabled = false;
    }

    public void Stop()
    {
        Restore();
        Playing = false;
    }

    void NewLevel(ILevelRun? run)
    {
        Stop();
        level = run;
        newest = -1;
        frames = 0;
        shownForLevel = false;
        spinners.Clear();
        if (run != null)
            foreach (var s in run.Node.GetComponentsInChildren<Spinner>()) spinners.Add(s.Node);
    }

    void Keep(ILevelRun run, double gameTime, Scene scene)
    {
        newest = (newest + 1) % MaxFrames;
        frames = Math.Min(frames + 1, MaxFrames);
        times[newest] = gameTime;
        int at = newest * MaxNodes, n = 0;
        var bodies = scene.Physics.Bodies;
        var root = run.Node;
        for (int i = 0; i < bodies.Count && n < MaxNodes; i++)
        {
            var node = bodies[i].Node;
            if (node is { ActiveInHierarchy: true } && IsUnder(node, root)) poses[at + n++] = Capture(node);
        }
        for (int i = 0; i < spinners.Count && n < MaxNodes; i++)
            if (!spinners[i].IsDestroyed) poses[at + n++] = Capture(spinners[i]);
        counts[newest] = n;
    }

    static bool IsUnder(Node node, Node root)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    static Pose Capture(Node node)
    {
        var filter = node.GetComponent<MeshFilter>();
        return new Pose
        {
            Node = node,
            Position = node.LocalPosition,
            Rotation = node.LocalRotation,
            Scale = node.LocalScale,
            Filter = filter,
            Mesh = filter?.Mesh,
        };
    }

    /// <summary>The live state of every node the newest frame knows, so nodes made after the shown frame can be hidden and all come back.</summary>
    void SaveLive(int shown)
    {
        liveCount = 0;
        int at = newest * MaxNodes;
        for (int i = 0; i < counts[newest] && liveCount < live.Length; i++)
            if (!poses[at + i].Node.IsDestroyed) live[liveCount++] = Capture(poses[at + i].Node);
        // Nodes of the shown frame that are gone from the newest (culled, re-tagged) are put back too.
        at = shown * MaxNodes;
        for (int i = 0; i < counts[shown] && liveCount < live.Length; i++)
        {
            var node = poses[at + i].Node;
            if (!node.IsDestroyed && !Contains(node)) live[liveCount++] = Capture(node);
        }
    }

    bool Contains(Node node)
    {
        for (int i = 0; i < liveCount; i++)
            if (ReferenceEquals(live[i].Node, node)) return true;
        return false;
    }

    /// <summary>The oldest kept frame at or after <paramref name="time"/> (the newest when none is).</summary>
    int FrameAt(double time)
    {
        for (int k = frames - 1; k >= 0; k--)
        {
            int f = ((newest - k) % MaxFrames + MaxFrames) % MaxFrames;
            if (times[f] >= time) return f;
        }
        return newest;
    }

    void ShowSideCamera(Camera? mainCamera)
    {
        var at = deathPosition;
        if (side == null)
        {
            side = new Node("DeathReplayCamera", level!.Node.Scene).AddComponent<Camera>();
            side.FieldOfView = 40f;
        }
        if (mainCamera != null)
        {
            side.BackgroundColor = mainCamera.BackgroundColor;
            side.FarClipPlane = mainCamera.FarClipPlane;
            mainCamera.Enabled = false;
            hidden = mainCamera;
        }
        side.Enabled = true;
        var right = roadPose.Rotate(Vec.Right);
        var forward = roadPose.Rotate(Vec.Forward);
        // From the side, a little ahead, framing the man and what he ran into.
        var look = at + forward * 0.9f + Vec.Up * 0.3f;
        var eye = look + right * 6.5f + forward * 1.2f + Vec.Up * 1.4f;
        side.Node.Position = eye;
        side.Node.Rotation = Quat.LookRotation(Vector3.Normalize(look - eye), Vec.Up);
    }

    public double DeathTime => deathTime;

    /// <summary>Whether a press came in this frame (a click skips the playback).</summary>
    public static bool Pressed(Engine.Platform.InputFrame input)
    {
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase == Engine.Platform.PointerPhase.Down) return true;
        return false;
    }
}
