using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>
/// A door pillar: a body held at its root by a position controller, driven out along the root's up direction for
/// <see cref="onDuration"/> seconds whenever the player enters one of its trigger volumes.
/// </summary>
public sealed class CannonPillar : Component, TriggerReporter.IReceiver
{
    public const string OpenSound = "鉄の扉を開ける";
    public const string KickSound = "ドアを蹴破る";

    public float goalY;
    public float onDuration = 2f;
    public Rigidbody? body;
    public Node? root;
    public PidSettings? pid;
    public TriggerReporter[] triggerReporters = [];

    [NonSerialized] PidController3? pidController;
    [NonSerialized] float time = float.MaxValue;
    [NonSerialized] Level? level;

    /// <summary>Seconds since the player last entered a trigger; the largest finite float before the first time.</summary>
    public float Time => time;

    /// <summary>True when the asset gave everything the pillar needs; otherwise it logs what is missing and stays still.</summary>
    public bool IsComplete => body != null && root != null && pid != null;

    public void ManualStart(Level level)
    {
        this.level = level;
        time = float.MaxValue;
        if (!ObstacleAsset.Require(this, (body, "body"), (root, "root"), (pid, "pid"))) return;
        foreach (var reporter in triggerReporters) reporter?.ManualStart(this);
        pidController = new PidController3(pid!);
    }

    /// <summary>The point the pillar is driven towards now.</summary>
    public Vector3 Goal => root == null ? Node.Position : root.Position + (time < onDuration ? root.Up * goalY : Vector3.Zero);

    public void ManualFixedUpdate(float deltaTime)
    {
        if (pidController == null || !body.Exists()) return;
        time += deltaTime;
        var force = pidController.Update(body!.WorldCenterOfMass, Goal, deltaTime, 1f, 0f);
        body.AddForce(force, ForceMode.Acceleration);
    }

    public void ManualUpdate(float deltaTime) { }

    public void OnEnter(TriggerReporter reporter, Collider collider)
    {
        if (Main.GetOwner<Player>(collider.Node) == null) return;
        time = 0f;
        if (level == null || level.SoundVersion <= 33) return;
        float pitch = level.RandomRange(0.9f, 1.1f);
        var at = Node.Position;
        level.PlaySe(null, OpenSound, -9f, pitch, at, false, ManVibration.None, true);
        level.PlaySe(null, KickSound, -3f, pitch, at, false, ManVibration.None, true);
    }
}
