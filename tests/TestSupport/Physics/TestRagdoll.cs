using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.TestSupport.Physics;

/// <summary>
/// A 12-link articulated ragdoll (hips root, spine, chest, head, arms, forearms, thighs, shins) standing on y = 0,
/// with a per-step PD hold that drives every joint back to its rest pose and keeps the hips upright.
/// For tests and benchmarks only: the game builds its men from its own content.
/// </summary>
public sealed class TestRagdoll
{
    public Node Root { get; }
    public List<ArticulationBody> Links { get; } = [];
    public ArticulationBody Hips => Links[0];

    /// <summary>
    /// Angular drag for a limp ragdoll. Jitter2 has no rolling resistance, so a limp capsule limb rocks on the ground for a
    /// long time on a few hundredths of a joule; this much drag lets it settle within seconds, as a real limb would.
    /// </summary>
    public const float LimpAngularDrag = 2f;

    /// <summary>Hold gain as a natural frequency (rad/s) of each link's own inertia, and its damping ratio.</summary>
    public float HoldFrequency { get; set; } = 60f;
    public float HoldDamping { get; set; } = 1f;
    readonly Dictionary<ArticulationBody, Quaternion> restRotations = [];

    TestRagdoll(Node root) => Root = root;

    /// <summary>Builds the ragdoll with its feet on the plane y = <paramref name="position"/>.y.</summary>
    public static TestRagdoll Build(Scene scene, Vector3 position, Quaternion? rotation = null, string name = "Ragdoll", float angularDrag = 0.05f)
    {
        var rot = rotation ?? Quaternion.Identity;
        var man = scene.CreateNode(name);
        man.Position = position;
        man.Rotation = rot;
        var doll = new TestRagdoll(man);

        var hips = doll.Part(man, null, "Hips", new Vector3(0f, 1.0f, 0f), 10f, Box(new Vector3(0.3f, 0.2f, 0.2f)), default, ArticulationJointType.FixedJoint);
        var spine = doll.Part(man, hips, "Spine", new Vector3(0f, 1.2f, 0f), 8f, Box(new Vector3(0.28f, 0.2f, 0.18f)), new Vector3(0f, -0.1f, 0f), ArticulationJointType.SphericalJoint, 40f, 30f);
        var chest = doll.Part(man, spine, "Chest", new Vector3(0f, 1.425f, 0f), 10f, Box(new Vector3(0.34f, 0.25f, 0.2f)), new Vector3(0f, -0.125f, 0f), ArticulationJointType.SphericalJoint, 40f, 30f);
        doll.Part(man, chest, "Head", new Vector3(0f, 1.68f, 0f), 4f, Sphere(0.11f), new Vector3(0f, -0.13f, 0f), ArticulationJointType.SphericalJoint, 45f, 60f);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upperArm = doll.Part(man, chest, "UpperArm" + s, new Vector3(0.27f * side, 1.38f, 0f), 2f, Capsule(0.045f, 0.3f), new Vector3(0f, 0.15f, 0f), ArticulationJointType.SphericalJoint, 120f, 80f);
            doll.Part(man, upperArm, "Forearm" + s, new Vector3(0.27f * side, 1.07f, 0f), 1.5f, Capsule(0.04f, 0.28f), new Vector3(0f, 0.14f, 0f), ArticulationJointType.RevoluteJoint, 0f, 140f);
            var thigh = doll.Part(man, hips, "Thigh" + s, new Vector3(0.1f * side, 0.675f, 0f), 7f, Capsule(0.07f, 0.45f), new Vector3(0f, 0.225f, 0f), ArticulationJointType.SphericalJoint, 90f, 40f);
            doll.Part(man, thigh, "Shin" + s, new Vector3(0.1f * side, 0.2255f, 0f), 4f, Capsule(0.055f, 0.45f), new Vector3(0f, 0.225f, 0f), ArticulationJointType.RevoluteJoint, 0f, 140f);
        }
        foreach (var l in doll.Links) l.AngularDrag = angularDrag;
        doll.ComputeGains();
        return doll;
    }

    static Action<Node> Box(Vector3 size) => n => n.AddComponent<BoxCollider>().Size = size;
    static Action<Node> Sphere(float r) => n => n.AddComponent<SphereCollider>().Radius = r;
    static Action<Node> Capsule(float r, float h) => n =>
    {
        var c = n.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = h;
    };

    /// <summary>Creates a link at a position given relative to the man's feet point (in the man's frame).</summary>
    ArticulationBody Part(Node man, ArticulationBody? parent, string name, Vector3 at, float mass, Action<Node> collider, Vector3 anchor,
        ArticulationJointType type, float swingOrBend = 180f, float twist = 180f)
    {
        var node = new Node(name, parent?.Node ?? man);
        node.Position = man.TransformPoint(at);
        node.Rotation = man.Rotation;
        collider(node);
        var body = node.AddComponent<ArticulationBody>();
        body.Mass = mass;
        body.MaxAngularVelocity = 62.831856f;
        body.JointType = type;
        body.AnchorPosition = anchor;
        if (type == ArticulationJointType.SphericalJoint)
        {
            body.SwingLimit = swingOrBend;
            body.TwistLimit = new Vector2(-twist, twist);
        }
        else if (type == ArticulationJointType.RevoluteJoint)
        {
            // Knees and elbows bend one way; a little slack the other way keeps the rest pose off the stop.
            body.TwistLimit = name.StartsWith("Shin", StringComparison.Ordinal) ? new Vector2(-5f, swingOrBend) : new Vector2(-swingOrBend, 5f);
        }
        Links.Add(body);
        return body;
    }

    void ComputeGains()
    {
        foreach (var l in Links) restRotations[l] = l.Node.Rotation;
    }

    /// <summary>
    /// Adds this step's hold torques: each link is driven towards its standing orientation by a PD torque in the
    /// "stable PD" form (the damping is taken implicitly over the step), so stiff gains stay stable at 240 Hz.
    /// </summary>
    public void ApplyHold(float dt = 1f / 240f)
    {
        float w0 = HoldFrequency;
        foreach (var l in Links)
        {
            var inertia = l.InertiaTensor;
            float i = (inertia.X + inertia.Y + inertia.Z) / 3f;
            float kp = w0 * w0 * i;
            float kd = 2f * HoldDamping * w0 * i;
            var error = RotationVector(l.Node.Rotation * Quaternion.Inverse(restRotations[l]));
            var spin = l.AngularVelocity;
            var torque = (-kp * (error + dt * spin) - kd * spin) * (i / (i + kd * dt + kp * dt * dt));
            l.AddTorque(torque);
        }
    }

    static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f) q = Quaternion.Negate(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-9f) return 2f * v;
        return v / s * (2f * MathF.Atan2(s, q.W));
    }

    public float MaxAnchorSeparation()
    {
        float max = 0f;
        foreach (var l in Links) max = MathF.Max(max, l.AnchorSeparation);
        return max;
    }

    public float MaxSpeed()
    {
        float max = 0f;
        foreach (var l in Links) max = MathF.Max(max, l.Velocity.Length());
        return max;
    }

    public float MaxAngularSpeed()
    {
        float max = 0f;
        foreach (var l in Links) max = MathF.Max(max, l.AngularVelocity.Length());
        return max;
    }

    public bool AllFinite()
    {
        foreach (var l in Links)
            if (!l.Node.Position.IsFinite() || !l.Node.Rotation.IsFinite() || !l.Velocity.IsFinite()) return false;
        return true;
    }
}
