using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Engine.Physics;

public enum ArticulationJointType { FixedJoint, RevoluteJoint, SphericalJoint }

/// <summary>Up to three joint coordinates of one link (radians, rad/s or N·m).</summary>
public struct ArticulationReducedSpace
{
    float x, y, z;

    public int DofCount;

    public ArticulationReducedSpace(float a) { DofCount = 1; x = a; y = z = 0f; }
    public ArticulationReducedSpace(float a, float b) { DofCount = 2; x = a; y = b; z = 0f; }
    public ArticulationReducedSpace(float a, float b, float c) { DofCount = 3; x = a; y = b; z = c; }

    public static ArticulationReducedSpace Zero(int dofCount) => new() { DofCount = Math.Clamp(dofCount, 0, 3) };

    public float this[int i]
    {
        readonly get => (uint)i < (uint)DofCount ? (i == 0 ? x : i == 1 ? y : z) : throw new IndexOutOfRangeException($"joint coordinate {i} of {DofCount}");
        set
        {
            if ((uint)i >= (uint)DofCount) throw new IndexOutOfRangeException($"joint coordinate {i} of {DofCount}");
            if (i == 0) x = value; else if (i == 1) y = value; else z = value;
        }
    }

    internal readonly Vector3 AsVector => new(x, y, z);

    internal readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    public override readonly string ToString() => DofCount switch { 0 => "()", 1 => $"({x})", 2 => $"({x}, {y})", _ => $"({x}, {y}, {z})" };
}

/// <summary>
/// One link of an articulated chain, emulated over maximal coordinates. The chain follows the node tree:
/// a link's parent is the nearest articulation body above its node; a link without one is the root.
/// The joint frame is given in the child's frame (<see cref="AnchorPosition"/>, <see cref="AnchorRotation"/>; its x axis is the
/// hinge and twist axis) and in the parent's frame (captured from the pose when the link first joins, unless set).
/// Joint coordinates are read from the pose relative to that rest frame: revolute = (angle), spherical = (twist, swing y, swing z).
/// </summary>
public sealed class ArticulationBody : PhysicsBody
{
    ArticulationJointType jointType = ArticulationJointType.FixedJoint;
    Vector3 anchorPosition;
    Quaternion anchorRotation = Quaternion.Identity;
    Vector3 parentAnchorPosition;
    Quaternion parentAnchorRotation = Quaternion.Identity;
    Vector2 twistLimit = new(-180f, 180f);
    float swingLimit = 180f;
    float swingZLimit = 180f;
    ArticulationReducedSpace jointForce;

    internal ArticulationBody? parentLink;
    internal ArticulationBody? builtParent;
    internal ArticulationChain? chain;
    internal int index;
    internal int subtreeEnd;
    internal int dofStart;
    internal bool jointDirty = true;
    internal readonly List<Constraint> constraints = [];

    public ArticulationBody() : base(50f) { }

    public ArticulationJointType JointType { get => jointType; set { jointType = value; MarkJointsDirty(); } }

    /// <summary>Joint position in this node's local frame.</summary>
    public Vector3 AnchorPosition { get => anchorPosition; set { anchorPosition = value; MarkJointsDirty(); } }

    /// <summary>Joint frame in this node's local frame; its x axis is the primary (hinge, twist) axis.</summary>
    public Quaternion AnchorRotation { get => anchorRotation; set { anchorRotation = Quaternion.Normalize(value); MarkJointsDirty(); } }

    /// <summary>When true the parent-side frame is taken from the current pose the next time the joint is built (then this turns false).</summary>
    public bool ComputeParentAnchor { get; set; } = true;

    /// <summary>Joint position in the parent link's local frame (the rest pose).</summary>
    public Vector3 ParentAnchorPosition { get => parentAnchorPosition; set { parentAnchorPosition = value; ComputeParentAnchor = false; MarkJointsDirty(); } }

    public Quaternion ParentAnchorRotation { get => parentAnchorRotation; set { parentAnchorRotation = Quaternion.Normalize(value); ComputeParentAnchor = false; MarkJointsDirty(); } }

    /// <summary>Lower and upper angle about the primary axis in degrees (revolute angle, spherical twist); ±180 is free.</summary>
    public Vector2 TwistLimit { get => twistLimit; set { twistLimit = value; MarkJointsDirty(); } }

    /// <summary>Half-angle of a round spherical swing cone in degrees; 180 is free. Sets both <see cref="SwingYLimit"/> and <see cref="SwingZLimit"/>.</summary>
    public float SwingLimit
    {
        get => MathF.Max(swingLimit, swingZLimit);
        set { swingLimit = value; swingZLimit = value; MarkJointsDirty(); }
    }

    /// <summary>Largest swing about the joint frame's y axis in degrees (the primary axis tilting towards z); 180 is free.</summary>
    public float SwingYLimit { get => swingLimit; set { swingLimit = value; MarkJointsDirty(); } }

    /// <summary>Largest swing about the joint frame's z axis in degrees (the primary axis tilting towards y); 180 is free.</summary>
    public float SwingZLimit { get => swingZLimit; set { swingZLimit = value; MarkJointsDirty(); } }

    // ---- chain ----

    public ArticulationBody? ParentLink { get { world.EnsureBuilt(); return parentLink; } }

    public bool IsRoot { get { world.EnsureBuilt(); return parentLink == null; } }

    public ArticulationBody Root { get { world.EnsureBuilt(); return chain?.Root ?? this; } }

    /// <summary>Position in the chain (root 0, depth first).</summary>
    public int Index { get { world.EnsureBuilt(); return index; } }

    /// <summary>Joint coordinates of this link: 0 for the root and fixed joints, 1 revolute, 3 spherical.</summary>
    public int DofCount
    {
        get
        {
            world.EnsureBuilt();
            return parentLink == null ? 0 : jointType switch
            {
                ArticulationJointType.RevoluteJoint => 1,
                ArticulationJointType.SphericalJoint => 3,
                _ => 0,
            };
        }
    }

    /// <summary>Where this link's coordinates start in the chain-wide lists (the root's 6 come first).</summary>
    public int DofStartIndex { get { world.EnsureBuilt(); return dofStart; } }

    /// <summary>The links below keep their motion relative to their parents, as with reduced coordinates.</summary>
    internal override void SetVelocities(Vector3 linear, Vector3 angular) =>
        world.SetLinkVelocities(this, linear, angular, base.SetVelocities);

    internal override int DefaultGroup => -(chain?.Root.id ?? id);

    internal void MarkJointsDirty()
    {
        jointDirty = true;
        world?.MarkChainsDirty();
    }

    // ---- joint frames ----

    internal Vector3 ChildAnchorWorld => Node.TransformPoint(anchorPosition);
    internal Quaternion ChildFrameWorld => Quaternion.Normalize(Node.Rotation * anchorRotation);
    internal Vector3 ParentAnchorWorld => parentLink!.Node.TransformPoint(parentAnchorPosition);
    internal Quaternion ParentFrameWorld => Quaternion.Normalize(parentLink!.Node.Rotation * parentAnchorRotation);

    /// <summary>Anchor offset from the node origin in the node's rotation frame, world units.</summary>
    internal Vector3 AnchorOffset => Quaternion.Inverse(Node.Rotation).Rotate(Node.TransformVector(anchorPosition));

    internal void CaptureParentAnchor()
    {
        var p = parentLink!.Node;
        parentAnchorPosition = p.InverseTransformPoint(ChildAnchorWorld);
        parentAnchorRotation = Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * ChildFrameWorld);
        ComputeParentAnchor = false;
    }

    /// <summary>Node pose with the joint at the given anchor-frame rotation (identity = rest).</summary>
    internal void PoseFor(Quaternion deviation, out Vector3 position, out Quaternion rotation)
    {
        rotation = Quaternion.Normalize(ParentFrameWorld * deviation * Quaternion.Inverse(anchorRotation));
        position = ParentAnchorWorld - rotation.Rotate(AnchorOffset);
    }

    /// <summary>World distance between the parent-side and child-side anchor points (0 for a root).</summary>
    public float AnchorSeparation
    {
        get
        {
            world.EnsureBuilt();
            return parentLink == null ? 0f : Vector3.Distance(ParentAnchorWorld, ChildAnchorWorld);
        }
    }

    Quaternion Deviation()
    {
        var d = Quaternion.Normalize(Quaternion.Inverse(ParentFrameWorld) * ChildFrameWorld);
        return d.W < 0f ? Quaternion.Negate(d) : d;
    }

    // ---- joint state ----

    /// <summary>Joint positions relative to the rest pose. Setting re-poses this link and carries everything below it along.</summary>
    public ArticulationReducedSpace JointPosition
    {
        get
        {
            int dofs = DofCount;
            if (dofs == 0) return ArticulationReducedSpace.Zero(0);
            SwingTwist.Decompose(Deviation(), out float twist, out var swing);
            return dofs == 1 ? new ArticulationReducedSpace(twist) : new ArticulationReducedSpace(twist, swing.Y, swing.Z);
        }
        set
        {
            int dofs = DofCount;
            if (!CheckCoordinates(value, dofs, "joint position")) return;
            if (dofs == 0) return;
            var v = value.AsVector;
            var deviation = dofs == 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, v.X) : SwingTwist.Compose(v.X, new Vector3(0f, v.Y, v.Z));
            PoseFor(deviation, out var position, out var rotation);
            world.MoveLinkSubtree(this, position, rotation);
            ResetWarmStart();
        }
    }

    /// <summary>Joint velocities (rad/s) about the joint frame axes. Setting keeps the parent's motion and the motion below relative to this link.</summary>
    public ArticulationReducedSpace JointVelocity
    {
        get
        {
            int dofs = DofCount;
            if (dofs == 0) return ArticulationReducedSpace.Zero(0);
            var rel = Quaternion.Inverse(ChildFrameWorld).Rotate(jb.AngularVelocity.ToNum() - parentLink!.jb.AngularVelocity.ToNum());
            return dofs == 1 ? new ArticulationReducedSpace(rel.X) : new ArticulationReducedSpace(rel.X, rel.Y, rel.Z);
        }
        set
        {
            int dofs = DofCount;
            if (!CheckCoordinates(value, dofs, "joint velocity")) return;
            if (dofs == 0) return;
            var v = value.AsVector;
            if (dofs == 1) v = new Vector3(v.X, 0f, 0f);
            world.SetLinkRelativeSpin(this, ChildFrameWorld.Rotate(v));
        }
    }

    /// <summary>Stored joint forces; nothing in this layer drives joints.</summary>
    public ArticulationReducedSpace JointForce
    {
        get
        {
            int dofs = DofCount;
            var f = jointForce;
            f.DofCount = dofs;
            return f;
        }
        set
        {
            if (CheckCoordinates(value, DofCount, "joint force")) jointForce = value;
        }
    }

    bool CheckCoordinates(ArticulationReducedSpace value, int dofs, string what)
    {
        if (!value.IsFinite)
        {
            Log.Error($"ArticulationBody on '{Node.Name}': {what} {value} is not finite; ignored");
            return false;
        }
        if (value.DofCount != dofs)
        {
            Log.Error($"ArticulationBody on '{Node.Name}': {what} has {value.DofCount} coordinates, the joint has {dofs}; ignored");
            return false;
        }
        return true;
    }

    /// <summary>Drops the joint solver's warm start (after a re-pose the old impulses are wrong).</summary>
    public void ResetWarmStart()
    {
        foreach (var c in constraints)
            if (c.IsValid) c.ResetWarmStart();
    }

    /// <summary>Moves the whole chain rigidly so its root lands at the given pose. Velocities are kept.</summary>
    public void TeleportRoot(Vector3 position, Quaternion rotation)
    {
        if (!position.IsFinite() || !rotation.IsFinite())
        {
            Log.Error($"ArticulationBody on '{Node.Name}': teleport pose is not finite; ignored");
            return;
        }
        world.EnsureBuilt();
        var root = chain?.Root ?? this;
        world.MoveLinkSubtree(root, position, Quaternion.Normalize(rotation));
        if (chain != null)
            foreach (var link in chain.Links) link.ResetWarmStart();
    }

    // ---- chain-wide lists ----

    /// <summary>Chain-wide joint positions: 6 root entries (zero), then each link's coordinates at its <see cref="DofStartIndex"/>.</summary>
    public int GetJointPositions(List<float> output) => ChainOf().Gather(output, ChainValue.Position);

    public int GetJointVelocities(List<float> output) => ChainOf().Gather(output, ChainValue.Velocity);

    public int GetJointForces(List<float> output) => ChainOf().Gather(output, ChainValue.Force);

    public void SetJointPositions(List<float> values) => ChainOf().Scatter(values, ChainValue.Position);

    public void SetJointVelocities(List<float> values) => ChainOf().Scatter(values, ChainValue.Velocity);

    public void SetJointForces(List<float> values) => ChainOf().Scatter(values, ChainValue.Force);

    /// <summary>Start index per link, indexed by chain index.</summary>
    public int GetDofStartIndices(List<int> output)
    {
        var c = ChainOf();
        output.Clear();
        foreach (var link in c.Links) output.Add(link.dofStart);
        return output.Count;
    }

    ArticulationChain ChainOf()
    {
        world.EnsureBuilt();
        return chain ?? new ArticulationChain(this, [this]);
    }
}

internal enum ChainValue { Position, Velocity, Force }

/// <summary>A root and its links in depth-first order.</summary>
internal sealed class ArticulationChain(ArticulationBody root, List<ArticulationBody> links)
{
    public ArticulationBody Root { get; } = root;
    public List<ArticulationBody> Links { get; } = links;

    public int TotalDofs
    {
        get
        {
            int n = 6;
            foreach (var l in Links) n += l.DofCount;
            return n;
        }
    }

    public int Gather(List<float> output, ChainValue kind)
    {
        output.Clear();
        if (kind == ChainValue.Velocity)
        {
            var v = Root.Velocity;
            var w = Root.AngularVelocity;
            output.AddRange([v.X, v.Y, v.Z, w.X, w.Y, w.Z]);
        }
        else output.AddRange([0f, 0f, 0f, 0f, 0f, 0f]);
        foreach (var link in Links)
        {
            var value = kind switch
            {
                ChainValue.Position => link.JointPosition,
                ChainValue.Velocity => link.JointVelocity,
                _ => link.JointForce,
            };
            for (int i = 0; i < value.DofCount; i++) output.Add(value[i]);
        }
        return output.Count;
    }

    public void Scatter(List<float> values, ChainValue kind)
    {
        int total = TotalDofs;
        if (values.Count != total)
        {
            Log.Error($"ArticulationBody on '{Root.Node.Name}': {values.Count} values for a chain of {total} coordinates; ignored");
            return;
        }
        foreach (var v in values)
            if (!float.IsFinite(v))
            {
                Log.Error($"ArticulationBody on '{Root.Node.Name}': a joint value is not finite; ignored");
                return;
            }
        if (kind == ChainValue.Velocity)
        {
            Root.Velocity = new Vector3(values[0], values[1], values[2]);
            Root.AngularVelocity = new Vector3(values[3], values[4], values[5]);
        }
        foreach (var link in Links)
        {
            int n = link.DofCount;
            if (n == 0) continue;
            var r = ArticulationReducedSpace.Zero(n);
            for (int i = 0; i < n; i++) r[i] = values[link.dofStart + i];
            switch (kind)
            {
                case ChainValue.Position: link.JointPosition = r; break;
                case ChainValue.Velocity: link.JointVelocity = r; break;
                default: link.JointForce = r; break;
            }
        }
    }
}

/// <summary>Swing–twist split about the x axis.</summary>
internal static class SwingTwist
{
    /// <summary>q = swing · twist; twist is about x (radians, in (−π, π]); swing is returned as a rotation vector (x = 0).</summary>
    public static void Decompose(Quaternion q, out float twist, out Vector3 swing)
    {
        if (q.W < 0f) q = Quaternion.Negate(q);
        float len = MathF.Sqrt(q.X * q.X + q.W * q.W);
        Quaternion t = len < 1e-9f ? Quaternion.Identity : new Quaternion(q.X / len, 0f, 0f, q.W / len);
        twist = 2f * MathF.Atan2(t.X, t.W);
        if (twist > MathF.PI) twist -= 2f * MathF.PI;
        else if (twist <= -MathF.PI) twist += 2f * MathF.PI;
        var s = q * Quaternion.Inverse(t);
        if (s.W < 0f) s = Quaternion.Negate(s);
        var axis = new Vector3(s.X, s.Y, s.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) { swing = Vector3.Zero; return; }
        float angle = 2f * MathF.Atan2(sinHalf, s.W);
        swing = axis / sinHalf * angle;
    }

    public static Quaternion Compose(float twist, Vector3 swing)
    {
        var t = Quaternion.CreateFromAxisAngle(Vector3.UnitX, twist);
        float angle = swing.Length();
        var s = angle < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(swing / angle, angle);
        return Quaternion.Normalize(s * t);
    }
}
