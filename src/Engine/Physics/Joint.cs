using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

/// <summary>
/// Holds the body on this node to <see cref="ConnectedBody"/> (or to the world when null) at <see cref="Anchor"/>.
/// The rest pose is the relative pose when the joint is first built. Destroying the component frees the bodies.
/// </summary>
public sealed class Joint : Component
{
    PhysicsBody? connectedBody;
    JointKind kind = JointKind.Fixed;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;
    Vector2 limits = new(-180f, 180f);
    float swingLimit = 180f;
    float softness;
    float bias;

    internal PhysicsBody? body;
    internal PhysicsBody? connected;
    internal bool dirty = true;
    internal readonly List<Constraint> constraints = [];
    internal PhysicsWorld? world;
    bool hasRest;
    Vector3 restPosition;     // in the connected body's rotation frame, world units (or world space)
    Quaternion restRotation;  // relative to the connected body's rotation (or absolute)
    Vector3 connectedAnchor;  // in the connected node's local frame (or world space)

    public PhysicsBody? ConnectedBody { get => connectedBody; set { connectedBody = value; hasRest = false; MarkDirty(); } }
    public JointKind Kind { get => kind; set { kind = value; MarkDirty(); } }

    /// <summary>Anchor in this node's local frame.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; hasRest = false; MarkDirty(); } }

    /// <summary>Hinge and twist axis in this node's local frame.</summary>
    public Vector3 Axis { get => axis; set { axis = value; MarkDirty(); } }

    /// <summary>Hinge angle or twist range in degrees; ±180 is free.</summary>
    public Vector2 Limits { get => limits; set { limits = value; MarkDirty(); } }

    /// <summary>Half-angle of the ball joint's swing cone in degrees; 180 is free.</summary>
    public float SwingLimit { get => swingLimit; set { swingLimit = value; MarkDirty(); } }

    /// <summary>
    /// Give of the ball socket: 0 keeps it rigid; larger lets the anchors part under load and pulls them back like a
    /// damped spring (soft bodies).
    /// </summary>
    public float Softness { get => softness; set { softness = value >= 0 && float.IsFinite(value) ? value : 0; MarkDirty(); } }

    /// <summary>How much of the socket's separation is pulled back per step; 0 keeps the solver's default.</summary>
    public float Bias { get => bias; set { bias = value >= 0 && float.IsFinite(value) ? value : 0; MarkDirty(); } }

    /// <summary>The body this joint belongs to (the one on its node), once built.</summary>
    public PhysicsBody? Body => body;

    protected internal override void OnAttached()
    {
        world = Scene.Physics;
        world.Register(this);
    }

    protected internal override void OnDestroyed() => world?.Unregister(this);

    void MarkDirty()
    {
        dirty = true;
        world?.MarkStructureDirty();
    }

    /// <summary>World distance between the two sides of the anchor (0 when not built).</summary>
    public float AnchorSeparation
    {
        get
        {
            world?.EnsureBuilt();
            if (body == null || constraints.Count == 0) return 0f;
            var here = Node.TransformPoint(anchor);
            var there = connected != null ? connected.Node.TransformPoint(connectedAnchor) : connectedAnchor;
            return Vector3.Distance(here, there);
        }
    }

    internal void DropConstraints(PhysicsWorld w, bool removeFromWorld)
    {
        JointFactory.Remove(w.J, constraints, removeFromWorld && !w.IsDisposed);
        dirty = true;
    }

    internal void Rebuild(PhysicsWorld w)
    {
        dirty = false;
        JointFactory.Remove(w.J, constraints, removeFromWorld: true);
        body = Node.GetComponent<PhysicsBody>();
        connected = connectedBody.Exists() ? connectedBody : null;
        if (body == null || body.IsDestroyed)
        {
            Log.Error($"Joint on '{Node.Name}': no body on this node; the joint does nothing");
            body = null;
            return;
        }
        if (connected == body)
        {
            Log.Error($"Joint on '{Node.Name}': connected to its own body; the joint does nothing");
            return;
        }
        if (!body.simulated || connected is { simulated: false }) return;
        var nodePos = Node.Position;
        var nodeRot = Node.Rotation;
        if (!hasRest)
        {
            var anchorWorld = Node.TransformPoint(anchor);
            if (connected != null)
            {
                var cRot = connected.Node.Rotation;
                restPosition = Quaternion.Inverse(cRot).Rotate(nodePos - connected.Node.Position);
                restRotation = Quaternion.Normalize(Quaternion.Inverse(cRot) * nodeRot);
                connectedAnchor = connected.Node.InverseTransformPoint(anchorWorld);
            }
            else
            {
                restPosition = nodePos;
                restRotation = nodeRot;
                connectedAnchor = anchorWorld;
            }
            hasRest = true;
        }
        Vector3 restPos;
        Quaternion restRot;
        if (connected != null)
        {
            var cRot = connected.Node.Rotation;
            restRot = Quaternion.Normalize(cRot * restRotation);
            restPos = connected.Node.Position + cRot.Rotate(restPosition);
        }
        else
        {
            restRot = restRotation;
            restPos = restPosition;
        }
        var anchorAtRest = restPos + restRot.Rotate(Quaternion.Inverse(nodeRot).Rotate(Node.TransformVector(anchor)));
        var axisAtRest = restRot.Rotate(Vector3.Normalize(axis == Vector3.Zero ? Vector3.UnitX : axis));
        var desc = new JointDesc(kind, anchorAtRest, axisAtRest, limits.X, limits.Y, swingLimit);
        w.BuildAtRest(body, restPos, restRot, desc, connected?.jb ?? w.J.NullBody, constraints);
        if (constraints.Count > 0 && constraints[0] is BallSocket socket)
        {
            if (softness > 0) socket.Softness = softness;
            if (bias > 0) socket.Bias = bias;
        }
    }
}
