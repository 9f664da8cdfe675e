/*
 * Turns sphere, box and capsule settings into Jitter2 shapes. PhysicsWorld calls CreateShapes
 * during a rebuild with the node's scale, which is worked into the shape's size and offset; the
 * setters call MarkDirty because a built shape does not follow them. Unusable sizes are logged,
 * add nothing to the output and return false. ShapeFactory places a shape in its node's frame, and
 * the world unwraps it again to place it relative to a body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Engine.Physics;

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; MarkDirty(); } }
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }

    internal override bool CreateShapes(Vector3 scale, List<RigidBodyShape> output)
    {
        // A sphere cannot be stretched, so the largest scale factor counts: radius 0.5 at scale
        // (1, -3, 2) gives 1.5.
        float r = radius * MaxAbs(scale);
        // The negated comparison also catches NaN.
        if (!(r > 0f) || !float.IsFinite(r))
        {
            Log.Error($"SphereCollider on '{Node.Name}': radius {radius} is not a positive number; the collider is ignored");
            return false;
        }
        output.Add(ShapeFactory.Place(new SphereShape(r), center * scale, Quaternion.Identity));
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; MarkDirty(); } }
    public Vector3 Size { get => size; set { size = value; MarkDirty(); } }

    internal override bool CreateShapes(Vector3 scale, List<RigidBodyShape> output)
    {
        // Size ignores the sign of the scale while the centre below keeps it, so a mirrored node
        // mirrors the offset without giving a negative size.
        var s = size * Vector3.Abs(scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f) || !s.IsFinite())
        {
            Log.Error($"BoxCollider on '{Node.Name}': size {size} must be positive on every axis; the collider is ignored");
            return false;
        }
        output.Add(ShapeFactory.Place(new BoxShape(s.ToJ()), center * scale, Quaternion.Identity));
        return true;
    }
}

/// <summary>A capsule along one local axis; <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public Vector3 Center { get => center; set { center = value; MarkDirty(); } }
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }
    public float Height { get => height; set { height = value; MarkDirty(); } }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => direction; set { direction = value; MarkDirty(); } }

    internal override bool CreateShapes(Vector3 scale, List<RigidBodyShape> output)
    {
        if (direction is < 0 or > 2)
        {
            Log.Error($"CapsuleCollider on '{Node.Name}': direction {direction} is not 0, 1 or 2; the collider is ignored");
            return false;
        }
        var a = Vector3.Abs(scale);
        float axisScale = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        // Height follows the scale along the axis and radius the larger of the other two. Along y
        // at scale (1, 2, 3), height is doubled and radius tripled.
        float radialScale = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = radius * radialScale;
        float h = height * axisScale;
        if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(h) || h < 0f)
        {
            Log.Error($"CapsuleCollider on '{Node.Name}': radius {radius} and height {height} must be positive; the collider is ignored");
            return false;
        }
        // Jitter2 wants the length between the caps. Height 2 with radius 0.5 leaves 1; height 0.8
        // would leave -0.2, so it becomes 0 and a sphere of that radius is used.
        float length = MathF.Max(h - 2f * r, 0f);
        RigidBodyShape shape = length > 0f ? new CapsuleShape(r, length) : new SphereShape(r);
        // Jitter2's capsule runs along y.
        var rotation = direction switch
        {
            0 => Quat.AngleAxis(90f, Vec.Forward),
            2 => Quat.AngleAxis(90f, Vec.Right),
            _ => Quaternion.Identity,
        };
        // The sign of the 90° turns is irrelevant, as both ends of a capsule are alike. The offset
        // is in the node's axes, not the turned ones.
        output.Add(ShapeFactory.Place(shape, center * scale, rotation));
        return true;
    }
}

/// <summary>
/// Place adds at most one wrapper and Unwrap strips one, so the two undo each other for shapes that
/// were not wrapped before.
/// </summary>
internal static class ShapeFactory
{
    /// <summary>Wraps a shape when it is offset or turned inside its node's frame.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        // An unplaced shape goes out bare; Unwrap then reports zero offset and identity for it.
        if (offset == Vector3.Zero && rotation == Quaternion.Identity) return shape;
        return new TransformedShape(shape, offset.ToJ(), rotation.ToJMatrix());
    }

    /// <summary>Strips an earlier placement so the shape can be placed again relative to a body.</summary>
    public static (RigidBodyShape inner, JVector translation, JMatrix transform) Unwrap(RigidBodyShape shape) =>
        shape is TransformedShape t ? (t.OriginalShape, t.Translation, t.Transformation) : (shape, JVector.Zero, JMatrix.Identity);
}
