using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

/// <summary>
/// What rigid bodies and articulation links share: forces, velocities, mass properties, damping and sleep.
/// The body origin is the node origin; the centre-of-mass offset is kept inside (Jitter2 bodies sit at their centre of mass).
/// Forces and torques added before a step act in that step.
/// </summary>
public abstract partial class PhysicsBody : Component
{
    internal PhysicsWorld world = null!;
    internal RigidBody jb = null!;
    internal int id;
    internal readonly List<Collider> colliders = [];
    internal bool shapesDirty = true;
    internal bool simulated = true;

    /// <summary>Centre of mass relative to the node origin, in the node's rotation frame, world units.</summary>
    internal Vector3 comOffset;
    internal Vector3 lastNodePosition;
    internal int divergingSteps;
    internal Quaternion lastNodeRotation = Quaternion.Identity;

    float mass = 1f;
    Vector3? explicitCenterOfMass;
    Vector3? explicitInertia;
    Quaternion explicitInertiaRotation = Quaternion.Identity;
    Vector3 principalInertia = Vector3.One;
    Quaternion principalRotation = Quaternion.Identity;
    float drag;
    float angularDrag = 0.05f;
    float maxAngularVelocity;
    float sleepThreshold = 0.005f;
    bool isKinematic;
    bool useGravity = true;
    int collisionGroup;

    Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;
    Vector3 pendingTorque, pendingAngularAcceleration, pendingAngularImpulse, pendingAngularVelocityChange;
    bool hasPending;

    protected PhysicsBody(float defaultMaxAngularVelocity) => maxAngularVelocity = defaultMaxAngularVelocity;

    protected internal override void OnAttached() => Scene.Physics.Register(this);

    protected internal override void OnDestroyed() => world?.Unregister(this);

    /// <summary>Stable per world (registration order); identifies the body in snapshots.</summary>
    public int InstanceId => id;

    string Describe => $"{GetType().Name} on '{Node?.Name}'";

    bool Check(Vector3 v, string what)
    {
        if (v.IsFinite()) return true;
        Log.Error($"{Describe}: {what} {v} is not finite; ignored");
        return false;
    }

    /// <summary>False (with an error) while the component is not yet on a node of a scene.</summary>
    bool Attached(string what)
    {
        if (jb != null) return true;
        Log.Error($"{GetType().Name}: {what} before the body is attached to a node; ignored");
        return false;
    }

    bool Check(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Error($"{Describe}: {what} {v} is not finite; ignored");
        return false;
    }

    // ---- velocities ----

    public Vector3 Velocity
    {
        get { if (jb == null) return Vector3.Zero; world.EnsureBuilt(); return jb.Velocity.ToNum(); }
        set
        {
            if (!Check(value, "velocity") || !Attached("velocity")) return;
            world.EnsureBuilt();
            if (jb.MotionType == MotionType.Static) return; // out of the simulation while inactive
            SetVelocities(value, jb.AngularVelocity.ToNum());
        }
    }

    public Vector3 AngularVelocity
    {
        get { if (jb == null) return Vector3.Zero; world.EnsureBuilt(); return jb.AngularVelocity.ToNum(); }
        set
        {
            if (!Check(value, "angular velocity") || !Attached("angular velocity")) return;
            world.EnsureBuilt();
            if (jb.MotionType == MotionType.Static) return;
            SetVelocities(jb.Velocity.ToNum(), ClampAngular(value));
        }
    }

    /// <summary>Writes both velocities; articulation links carry the links below them along.</summary>
    internal virtual void SetVelocities(Vector3 linear, Vector3 angular)
    {
        jb.Velocity = linear.ToJ();
        jb.AngularVelocity = angular.ToJ();
        if (linear != Vector3.Zero || angular != Vector3.Zero) Wake();
    }

    /// <summary>Velocity of the world point <paramref name="worldPoint"/> moving with this body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jb == null) return Vector3.Zero;
        world.EnsureBuilt();
        return jb.Velocity.ToNum() + Vector3.Cross(jb.AngularVelocity.ToNum(), worldPoint - jb.Position.ToNum());
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Node.TransformPoint(localPoint));

    // ---- mass properties ----

    public float Mass
    {
        get => mass;
        set
        {
            if (!Check(value, "mass")) return;
            if (value <= 0f)
            {
                Log.Error($"{Describe}: mass {value} must be positive; ignored");
                return;
            }
            mass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Centre of mass in the node's local frame. Setting it overrides the value derived from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { if (jb == null) return explicitCenterOfMass ?? Vector3.Zero; world.EnsureBuilt(); return Node.InverseTransformPoint(WorldCenterOfMass); }
        set
        {
            if (!Check(value, "centre of mass")) return;
            explicitCenterOfMass = value;
            MarkShapesDirty();
        }
    }

    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = null;
        MarkShapesDirty();
    }

    public Vector3 WorldCenterOfMass
    {
        get { if (jb == null) return Vector3.Zero; world.EnsureBuilt(); return jb.Position.ToNum(); }
    }

    /// <summary>Principal moments of inertia (kg·m²), about axes given by <see cref="InertiaTensorRotation"/> in the node frame.</summary>
    public Vector3 InertiaTensor
    {
        get { world?.EnsureBuilt(); return principalInertia; }
        set
        {
            if (!Check(value, "inertia tensor")) return;
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                Log.Error($"{Describe}: inertia tensor {value} must be positive; ignored");
                return;
            }
            explicitInertia = value;
            explicitInertiaRotation = principalRotation;
            MarkShapesDirty();
        }
    }

    public Quaternion InertiaTensorRotation
    {
        get { world?.EnsureBuilt(); return principalRotation; }
        set
        {
            if (!value.IsFinite()) { Log.Error($"{Describe}: inertia rotation is not finite; ignored"); return; }
            explicitInertia ??= principalInertia;
            explicitInertiaRotation = Quaternion.Normalize(value);
            MarkShapesDirty();
        }
    }

    public void ResetInertiaTensor()
    {
        explicitInertia = null;
        MarkShapesDirty();
    }

    // ---- settings ----

    /// <summary>Linear damping per second (v *= 1 − drag·dt each step).</summary>
    public float Drag { get => drag; set { if (Check(value, "drag")) drag = MathF.Max(0f, value); } }

    /// <summary>Angular damping per second (ω *= 1 − angularDrag·dt each step).</summary>
    public float AngularDrag { get => angularDrag; set { if (Check(value, "angular drag")) angularDrag = MathF.Max(0f, value); } }

    /// <summary>Cap on the angular speed in rad/s.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set { if (Check(value, "max angular velocity")) maxAngularVelocity = MathF.Max(0f, value); }
    }

    /// <summary>Mass-normalised kinetic energy below which the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set
        {
            if (!Check(value, "sleep threshold")) return;
            sleepThreshold = MathF.Max(0f, value);
            if (jb != null) ApplySleepThreshold();
        }
    }

    /// <summary>A kinematic body is moved only by code (its node or velocity) and is not pushed by contacts or forces.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (jb != null) world.ApplyMotionType(this);
        }
    }

    /// <summary>Sweeps fast motion so small, fast bodies do not pass through thin surfaces (costs more per step).</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (jb != null) jb.EnableCcd = value; }
    }

    bool continuous;

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jb != null) jb.AffectedByGravity = value; }
    }

    /// <summary>
    /// Bodies with the same non-zero group never collide with each other (filtered in the broad phase).
    /// Zero means the default: articulation links share their chain's group, rigid bodies have none.
    /// Changing it drops cached contacts so pairs that are now filtered stop at once.
    /// </summary>
    public int CollisionGroup
    {
        get => collisionGroup;
        set
        {
            if (collisionGroup == value) return;
            collisionGroup = value;
            if (jb != null) jb.ClearContactCache();
        }
    }

    internal virtual int DefaultGroup => 0;

    internal int EffectiveGroup => collisionGroup != 0 ? collisionGroup : DefaultGroup;

    /// <summary>Jitter2 leaves gravity out of a new body's first step; this layer adds it then.</summary>
    internal bool fresh = true;

    /// <summary>Jitter2 applies wake requests in its next step; until then the request counts.</summary>
    internal bool wakePending;

    public bool IsSleeping { get { if (jb == null) return false; world.EnsureBuilt(); return !jb.IsActive && !wakePending; } }

    public void Sleep()
    {
        if (!Attached("sleep")) return;
        world.EnsureBuilt();
        wakePending = false;
        if (jb.MotionType == MotionType.Dynamic && jb.IsActive) world.J.ForceSleepIsland(jb.Island);
    }

    public void WakeUp()
    {
        if (!Attached("wake-up")) return;
        world.EnsureBuilt();
        Wake();
    }

    void Wake()
    {
        if (jb.MotionType == MotionType.Static || jb.IsActive) return;
        jb.SetActivationState(true);
        wakePending = true;
    }

    /// <summary>Jitter2's own body; for diagnostics and tests.</summary>
    internal RigidBody Native => jb;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingVelocityChange += force; break;
        }
        hasPending = true;
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Node.TransformDirection(localForce), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            default: pendingAngularVelocityChange += torque; break;
        }
        hasPending = true;
    }

    /// <summary>Torque given in the node's local frame.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Node.TransformDirection(localTorque), mode);

    /// <summary>A force at a world point: the force at the centre of mass plus the torque (p − c) × F.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || !Check(position, "force position") || !Attached("force at position")) return;
        world.EnsureBuilt();
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - jb.Position.ToNum(), force), mode);
    }

    /// <summary>Moves a (kinematic) body's node; the body follows at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Check(position, "position")) Node.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (rotation.IsFinite()) Node.Rotation = Quaternion.Normalize(rotation);
        else Log.Error($"{Describe}: rotation is not finite; ignored");
    }

    internal void ClearPending()
    {
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularAcceleration = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
        hasPending = false;
    }

    /// <summary>Turns this step's accumulated forces into velocity changes, then applies damping and the spin cap.</summary>
    internal void ApplyPending(float dt)
    {
        if (jb.MotionType != MotionType.Dynamic)
        {
            ClearPending();
            return;
        }
        var v = jb.Velocity.ToNum();
        var w = jb.AngularVelocity.ToNum();
        if (hasPending)
        {
            float invMass = 1f / mass;
            v += (pendingForce * invMass + pendingAcceleration) * dt + pendingImpulse * invMass + pendingVelocityChange;
            var angularMomentum = pendingTorque * dt + pendingAngularImpulse;
            if (angularMomentum != Vector3.Zero) w += ApplyInverseInertiaWorld(angularMomentum);
            w += pendingAngularAcceleration * dt + pendingAngularVelocityChange;
            ClearPending();
            // A body being pushed stays awake (this also restarts Jitter2's sleep timer).
            jb.SetActivationState(true);
        }
        if (drag > 0f) v *= MathF.Max(0f, 1f - drag * dt);
        if (angularDrag > 0f) w *= MathF.Max(0f, 1f - angularDrag * dt);
        // Straight into the body data: Jitter2's setters re-activate the body, which would keep it from ever sleeping.
        ref var data = ref jb.Data;
        data.Velocity = v.ToJ();
        data.AngularVelocity = ClampAngular(w).ToJ();
    }

    internal void ClampAngularVelocity()
    {
        ref var data = ref jb.Data;
        var w = data.AngularVelocity.ToNum();
        var c = ClampAngular(w);
        if (c != w) data.AngularVelocity = c.ToJ();
    }

    Vector3 ClampAngular(Vector3 w)
    {
        float s2 = w.LengthSquared();
        return s2 > maxAngularVelocity * maxAngularVelocity && s2 > 0f ? w * (maxAngularVelocity / MathF.Sqrt(s2)) : w;
    }

    /// <summary>I⁻¹·L with the inverse inertia turned into the world frame.</summary>
    internal Vector3 ApplyInverseInertiaWorld(Vector3 l)
    {
        var q = jb.Orientation.ToNum();
        var local = Quaternion.Inverse(q).Rotate(l);
        var inv = jb.InverseInertia;
        var r = new Vector3(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return q.Rotate(r);
    }

    internal void ApplySleepThreshold()
    {
        // In double: twice the largest float ("never sleep on its own") would overflow to infinity, which Jitter2 refuses.
        float s = (float)Math.Sqrt(2.0 * sleepThreshold);
        jb.DeactivationThreshold = (s, s);
    }

    internal void MarkShapesDirty()
    {
        shapesDirty = true;
        world?.MarkStructureDirty();
    }

    internal bool IsKinematicOrInactive => isKinematic || !simulated;

    internal float MassValue => mass;
    internal Vector3? ExplicitCenterOfMass => explicitCenterOfMass;
    internal Vector3? ExplicitInertia => explicitInertia;
    internal Quaternion ExplicitInertiaRotation => explicitInertiaRotation;

    internal void SetPrincipal(Vector3 inertia, Quaternion rotation)
    {
        principalInertia = inertia;
        principalRotation = rotation;
    }

    /// <summary>Node pose implied by the Jitter2 body.</summary>
    internal void BodyToNodePose(out Vector3 position, out Quaternion rotation)
    {
        rotation = jb.Orientation.ToNum();
        position = jb.Position.ToNum() - rotation.Rotate(comOffset);
    }

    /// <summary>Places the Jitter2 body at a node pose.</summary>
    internal void PlaceBody(Vector3 nodePosition, Quaternion nodeRotation)
    {
        jb.Orientation = nodeRotation.ToJ();
        jb.Position = (nodePosition + nodeRotation.Rotate(comOffset)).ToJ();
    }

    /// <summary>Snapshot of the node pose the body now stands for, so code moves can be told apart.</summary>
    internal void RememberNodePose()
    {
        lastNodePosition = Node.Position;
        lastNodeRotation = Node.Rotation;
        stepStartPosition = lastNodePosition;
        stepStartRotation = lastNodeRotation;
    }

    /// <summary>Where a kinematic body's next step starts from; a code move since then is swept with velocity.</summary>
    internal Vector3 stepStartPosition;
    internal Quaternion stepStartRotation = Quaternion.Identity;
    internal bool sweeping;
    internal Vector3 sweepTargetPosition;
    internal Quaternion sweepTargetRotation;
    internal Vector3 sweepSavedVelocity;
    internal Vector3 sweepSavedAngularVelocity;
}
