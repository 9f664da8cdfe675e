using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// The legless blob: a centre part with a shell of vertex parts held to it by soft joints. A torque on the centre
/// rolls it, a push along each vertex's direction keeps it near a sphere of diameter 1, and one flat-shaded mesh is
/// rebuilt from the vertex positions every frame. Ground hits and blades do nothing to it; it only dies when the
/// level says so.
/// </summary>
public sealed partial class ManPolygon42 : Man
{
    /// <summary>Volume of the sphere of diameter 1 the shell keeps to.</summary>
    public const float RestVolume = MathF.PI / 6;

    public ManPart? center;
    public ManPart[] vertices = [];
    /// <summary>Three entries per triangle, indexing <see cref="vertices"/>.</summary>
    public int[] indices = [];
    public MeshFilter? meshFilter;
    public Vector2 uRange = new(0, 1);
    public Vector2 vRange = new(0, 1);
    public float inputSensitivityX = 16;
    public float inputSensitivityY = 16;
    public float baseDeltaUp = 0.25f;
    public float volumeKeeping = 1;
    public float inertiaResistance = 0.1f;
    public float viewCenterOffsetY = 0.333f;
    public bool onceLanded;
    public Vector3 lastMoveForward;

    [NonSerialized] PidController3? fixPid;
    [NonSerialized] Vector3 fixPoint;
    [NonSerialized] readonly List<ManPart> parts = [];

    static int nextCollisionGroup = 1 << 24;

    public override ManPart? CenterPart => center;
    public override Vector3 CenterPosition => center != null ? center.Node.Position : Node.Position;
    public override Vector3 CenterVelocity => center?.Velocity ?? Vector3.Zero;
    public override Vector3 LastMoveForward => lastMoveForward;
    public override bool OnceLanded => onceLanded;
    public override float ViewCenterOffsetY => viewCenterOffsetY;
    public override bool HasUprightPose => false;

    public bool IsFixed => fixPid != null;

    /// <summary>The centre, then every vertex part in order; a list the man reuses.</summary>
    public override IEnumerable<ManPart> EnumerateParts()
    {
        parts.Clear();
        if (center != null) parts.Add(center);
        foreach (var v in vertices)
            if (v != null) parts.Add(v);
        return parts;
    }

    public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        this.level = level;
        Alive = true;
        if (center == null) Log.Error(Node.Name + ": the blob has no centre part; he cannot roll");
        center?.ManualStart(this);
        foreach (var v in vertices) v?.ManualStart(this);
        KeepShellApart();
        UpdateMassCenter();
        StartMesh();
        UpdateMesh();
        // The mesh exists by now, so the colour reaches it.
        ReplaceMaterials(materials);
        SetColor(rgb);
    }

    /// <summary>The shell's parts overlap by design: one group per blob keeps them from pushing each other apart.</summary>
    void KeepShellApart()
    {
        int group = Interlocked.Increment(ref nextCollisionGroup);
        foreach (var part in EnumerateParts())
        {
            var body = part.Node.GetComponent<PhysicsBody>();
            if (body != null) body.CollisionGroup = group;
        }
    }

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        UpdateMassCenter();
        if (center == null) return;
        center.AddTorque(CalcTorque(center.AngularVelocity, pointerDown, deltaRight, deltaUp, roadPose));
        if (fixPid != null) center.AddForce(fixPid.Update(center.MassCenter, fixPoint, deltaTime, 1, 0));
        KeepVolume();
    }

    /// <summary>Quadratic spin damping, plus, while held, a roll towards the drag's direction along the road.</summary>
    public Vector3 CalcTorque(Vector3 angularVelocity, bool pointerDown, float deltaRight, float deltaUp, Quaternion roadPose)
    {
        var torque = -angularVelocity * angularVelocity.Length() * inertiaResistance;
        if (!pointerDown) return torque;
        var fwd = roadPose.Rotate(Vec.Forward);
        var right = roadPose.Rotate(Vec.Right);
        var up = roadPose.Rotate(Vec.Up);
        float d = baseDeltaUp + deltaUp;
        var v = right * (deltaRight * inputSensitivityX) + fwd * (d * inputSensitivityY);
        return torque + Vector3.Cross(up, v).Normalized() * v.Length();
    }

    /// <summary>Mean volume of the spheres through each vertex, from the vertices' positions under the centre.</summary>
    public float CalcMeanVolume()
    {
        int n = 0;
        float sum = 0;
        foreach (var v in vertices)
        {
            if (v == null) continue;
            float r = v.Node.LocalPosition.Length();
            sum += 4 * MathF.PI / 3 * r * r * r;
            n++;
        }
        return n > 0 ? sum / n : 0;
    }

    /// <summary>
    /// Pushes every vertex out along its direction from the centre while the shell is smaller than the rest sphere,
    /// and in while it is larger. The direction is taken into world space through the vertex's parent.
    /// </summary>
    void KeepVolume()
    {
        if (vertices.Length == 0) return;
        float s = volumeKeeping * (1 - CalcMeanVolume() / RestVolume);
        foreach (var v in vertices)
        {
            if (v == null) continue;
            v.AddForce(CalcVolumeForce(v.Node, s));
        }
    }

    /// <summary>The volume push on one vertex node, in world space.</summary>
    public static Vector3 CalcVolumeForce(Node vertex, float strength)
    {
        var local = vertex.LocalPosition.Normalized();
        var world = vertex.Parent != null ? vertex.Parent.TransformDirection(local) : local;
        return world * strength;
    }

    public override void ManualUpdate(float deltaTime, Node? cameraTransform) => UpdateMesh();

    /// <summary>Any part touching the ground plays a step.</summary>
    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider)
    {
        if (entering) PlayFootSound(collision.RelativeVelocity.Length());
    }

    /// <summary>The blob takes no damage from the ground.</summary>
    public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal) { }

    public override void Fix(PidSettings pid)
    {
        fixPid = new PidController3(pid);
        fixPoint = center?.MassCenter ?? CenterPosition;
    }
}
