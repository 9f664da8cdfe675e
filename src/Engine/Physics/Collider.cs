using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider belongs to the nearest <see cref="PhysicsBody"/> on its node or above;
/// without one it is static. Its layer is the node's <c>Layer</c>. Shape changes are applied at the next step or query.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    PhysicsMaterial? material;

    internal PhysicsWorld? world;
    internal int id;
    internal PhysicsBody? body;
    internal RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = [];
    internal bool dirty = true;
    internal bool effectiveEnabled = true;
    internal Vector3 builtScale;
    internal Vector3 lastStaticPosition;
    internal Quaternion lastStaticRotation;

    /// <summary>A trigger reports overlaps and takes no part in the collision response or in the body's mass.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; MarkDirty(); } } }

    public PhysicsMaterial? Material { get => material; set { material = value; MarkDirty(); } }

    public int Layer => Node.Layer;

    /// <summary>The dynamic or kinematic body carrying this collider, or null for a static collider.</summary>
    public PhysicsBody? AttachedBody
    {
        get { world?.EnsureBuilt(); return body; }
    }

    /// <summary>Stable per world; orders query results that tie on distance.</summary>
    public int InstanceId => id;

    protected internal override void OnAttached() => Scene.Physics.Register(this);

    protected internal override void OnDestroyed() => world?.Unregister(this);

    /// <summary>Marks the shapes for rebuilding at the next step or query.</summary>
    protected void MarkDirty()
    {
        dirty = true;
        world?.MarkStructureDirty();
    }

    /// <summary>Creates the collider's shapes in its node's frame, with <paramref name="scale"/> baked in. Logs and returns false on bad input.</summary>
    internal abstract bool CreateShapes(Vector3 scale, List<RigidBodyShape> output);

    /// <summary>True for colliders whose shapes go straight into a static body (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Whether the current shape input changed since the last build (for example a mesh refilled in place).</summary>
    internal virtual bool SourceChanged => false;

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>The point on (or in) this collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        world?.EnsureBuilt();
        if (shapes.Count == 0) return Node.Position;
        var point = SupportPrimitives.CreatePoint();
        var p = position.ToJ();
        var identity = JQuaternion.Identity;
        Vector3 best = position;
        float bestDistance = float.PositiveInfinity;
        foreach (var shape in shapes)
        {
            if (!shape.Distance(in point, in identity, in p, out _, out JVector onShape, out _, out float distance) || distance <= 0f)
                return position; // overlapping: the point is inside
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = onShape.ToNum();
            }
        }
        return best;
    }

    /// <summary>World bounds of the built shapes (empty at the node when there are none).</summary>
    public Rendering.Bounds WorldBounds
    {
        get
        {
            world?.EnsureBuilt();
            if (shapes.Count == 0) return new Rendering.Bounds(Node.Position, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in shapes)
            {
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, box.Min.ToNum());
                max = Vector3.Max(max, box.Max.ToNum());
            }
            return Rendering.Bounds.FromMinMax(min, max);
        }
    }
}
