using System.Numerics;
using Orvane;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>
/// A launcher on the course: fires obstacle balls at a fixed rate while fewer than <see cref="capacity"/> of them (cut
/// pieces included) are alive, destroys them once culled and, built as a yaw/pitch turret, aims at the player.
/// </summary>
public sealed partial class DynamicObstacleGenerator : Component
{
    public enum AimAlgorithm { FlyTimeEstimation = 0, GradientDescent = 1 }

    public DynamicObstacle? obstaclePrefab;
    public int capacity = 4;
    public float interval = 1f;
    public float initialTimer;
    public float emitRadius;
    public float emitRotation;
    public float emitSpeed;
    public AimAlgorithm aimAlgorithm;
    public PidSettings? aimPid;
    public ArticulationBody? rotationY;
    public ArticulationBody? rotationX;
    public Node? emitPoint;

    [NonSerialized] readonly List<DynamicObstacle> obstacles = new(16);
    [NonSerialized] float timer;
    [NonSerialized] PidController1? rotationPidY, rotationPidX;
    [NonSerialized] Level? level;
    [NonSerialized] bool switchedOff;

    public IReadOnlyList<DynamicObstacle> Obstacles => obstacles;
    public float Timer => timer;
    public Level? Level => level;
    /// <summary>False when the asset lacked what the launcher needs and it never fires.</summary>
    public bool IsFiring => !switchedOff && level != null;

    public void ManualStart(Level level)
    {
        this.level = level;
        obstacles.Clear();
        timer = initialTimer;
        bool hasJoints = rotationY != null || rotationX != null;
        switchedOff = !(hasJoints
            ? ObstacleAsset.Require(this, (obstaclePrefab, "obstaclePrefab"), (aimPid, "aimPid"))
            : ObstacleAsset.Require(this, (obstaclePrefab, "obstaclePrefab")));
        if (!switchedOff && !obstaclePrefab!.IsComplete)
        {
            Engine.Core.Log.Error($"DynamicObstacleGenerator on '{ObstacleAsset.PathOf(Node)}': its ball '{obstaclePrefab.Node.Name}' has no body, mesh filter or collider; it is switched off");
            switchedOff = true;
        }
        if (switchedOff) return;
        if (rotationY != null) rotationPidY = new PidController1(aimPid!);
        if (rotationX != null) rotationPidX = new PidController1(aimPid!);
    }

    public void Register(DynamicObstacle obstacle) => obstacles.Add(obstacle);

    /// <summary>Where balls leave and in which direction: the emit point's position and up, else this node's position and forward.</summary>
    public Vector3 EmitPosition => emitPoint != null ? emitPoint.Position : Node.Position;
    public Vector3 EmitDirection => emitPoint != null ? emitPoint.Up : Node.Forward;

    public void ManualFixedUpdate(float deltaTime, IPlayer? player)
    {
        if (switchedOff) return;
        if (rotationY != null && rotationX != null && player != null) Aim(deltaTime, player);
        if (obstacles.Count >= capacity) return;
        timer -= deltaTime;
        if (timer > 0f) return;
        timer = interval;
        Fire();
    }

    void Fire()
    {
        var copyRoot = NodeCloner.Clone(obstaclePrefab!.Node, Node.Parent, Scene);
        copyRoot.SetActive(true);
        var ball = copyRoot.GetComponent<DynamicObstacle>()!;
        copyRoot.Position = EmitPosition + RandomInsideUnitSphere() * emitRadius;
        var spin = RandomInsideUnitSphere() * emitRotation;
        ball.ManualStart(this, level, spin, EmitDirection * emitSpeed);
        obstacles.Add(ball);
    }

    Vector3 RandomInsideUnitSphere() => level?.RandomInsideUnitSphere() ?? Vector3.Zero;

    /// <summary>Culls the balls and pieces, destroys the culled ones and keeps the rest in order.</summary>
    public void ManualUpdate(float deltaTime, Camera? camera)
    {
        int kept = 0;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o.Exists()) continue;
            o.ManualUpdate(deltaTime, camera);
            if (o.Culled)
            {
                o.Node.Destroy();
                continue;
            }
            obstacles[kept++] = o;
        }
        obstacles.RemoveRange(kept, obstacles.Count - kept);
    }
}
