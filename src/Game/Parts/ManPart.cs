using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Parts;

/// <summary>
/// One body part of a man: a node with a physics body. Reports its contacts to the man and
/// accumulates impact damage that may make it cut itself.
/// </summary>
public partial class ManPart : Component
{
    public float onPlaneTorrelance;
    public bool useMesh;
    public int horizontalDivision = 3;
    public int roundingDivision = 1;
    public float roundingHeightRatio = 0.2f;
    public float cutDamageThreshold = 1f;
    public float separatingForce = 1f;
    public Vector2 uRange = new(0, 1);
    public Vector2 vRange = new(0.05f, 0.95f);
    public Vector2 cutFaceUv = new(0.5f, 1);
    public float cullZ = -4f;
    public bool smoothMesh;
    public int maxCutCount = 3;
    public int maxCutLevel = 3;

    /// <summary>Above this linear or angular speed the body is taken to have blown up.</summary>
    public const float RunawaySpeed = 100f;
    /// <summary>Ten turns a second.</summary>
    public const float MaxAngularSpeed = 62.831856f;

    // Run-time state: a copied part (a cut piece) starts without any of it.
    [NonSerialized] Man? owner;
    [NonSerialized] Vector3 lastVelocity;
    [NonSerialized] float damage;
    [NonSerialized] float fixedDeltaTime = DefaultFixedDeltaTime;
    [NonSerialized] internal int cutLevel;
    [NonSerialized] internal List<ManPart?>? cutParts;

    /// <summary>Step length assumed for the separating push until the part has seen a fixed step.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>The physics body; null when the part has none.</summary>
    [field: NonSerialized]
    public IPartBody? Physics { get; set; }

    public Man? Owner => owner;
    [field: NonSerialized]
    public bool Culled { get; internal set; }
    public float AccumulatedDamage => damage;
    public Vector3 LastVelocity => lastVelocity;

    public Vector3 Velocity => Physics?.Velocity ?? Vector3.Zero;
    public Vector3 AngularVelocity => Physics?.AngularVelocity ?? Vector3.Zero;
    public Vector3 MassCenter => Physics?.MassCenter ?? Node.Position;
    public float Mass => Physics?.Mass ?? 0f;
    public float SleepThreshold => Physics?.SleepThreshold ?? 0f;

    // ---- life cycle ----

    public void ManualStart(Man owner)
    {
        BindPhysics();
        SetMaxAngularVelocity(MaxAngularSpeed);
        BuildModel();
        this.owner = owner;
        ApplyMesh();
    }

    public void ManualFixedUpdate(float deltaTime)
    {
        var b = Physics;
        if (b == null) return;
        if (b.Velocity.Length() > RunawaySpeed) b.Velocity = Vector3.Zero;
        if (b.AngularVelocity.Length() > RunawaySpeed) b.AngularVelocity = Vector3.Zero;
        lastVelocity = b.Velocity;
        if (deltaTime > 0) fixedDeltaTime = deltaTime;
    }

    public void ManualUpdate(float deltaTime, Node? cameraTransform, bool isCutPart)
    {
        CompletePendingCut();
        if (isCutPart && cameraTransform != null &&
            Vector3.Dot(MassCenter - cameraTransform.Position, cameraTransform.Forward) < cullZ)
            Culled = true;
        UpdatePieceParts(deltaTime, cameraTransform);
        if (cutParts == null) return;
        for (int i = 0; i < cutParts.Count; i++)
        {
            var piece = cutParts[i];
            if (piece == null) continue;
            if (!piece.Exists())
            {
                cutParts[i] = null;
                continue;
            }
            piece.ManualUpdate(deltaTime, cameraTransform, true);
            if (piece.Culled)
            {
                piece.DestroyPiece();
                cutParts[i] = null;
            }
        }
    }

    // ---- physics forwarders ----

    public void AddForce(Vector3 f) => Physics?.AddForce(f);
    public void AddTorque(Vector3 t) => Physics?.AddTorque(t);
    public void AddForceAtPosition(Vector3 f, Vector3 p) => Physics?.AddForceAtPosition(f, p);
    public Vector3 GetPointVelocity(Vector3 p) => Physics?.GetPointVelocity(p) ?? Vector3.Zero;

    public void SetMass(float mass) { if (Physics != null) Physics.Mass = mass; }
    public void SetMaxAngularVelocity(float v) { if (Physics != null) Physics.MaxAngularVelocity = v; }
    public void SetSleepThreshold(float t) { if (Physics != null) Physics.SleepThreshold = t; }
    public void WakeUp() => Physics?.WakeUp();
    public void Sleep() => Physics?.Sleep();

    /// <summary>The joint anchor in the part's local frame.</summary>
    public Vector3 GetAnchorPosition() => Physics?.AnchorPosition ?? Vector3.Zero;

    /// <summary>The joint anchor in world space.</summary>
    public Vector3 AnchorWorld => Node.TransformPoint(GetAnchorPosition());

    public bool IsRoot() => Physics?.IsRoot ?? false;

    /// <summary>True when this part's node is a strict ancestor of <paramref name="node"/>.</summary>
    public bool IsAncestorOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n == Node) return true;
        return false;
    }

    public float CalcEnergy(float gravityY)
    {
        var b = Physics;
        if (b == null) return 0f;
        var v = b.Velocity;
        var w = b.AngularVelocity;
        var i = b.InertiaTensor;
        return 0.5f * (b.Mass * v.LengthSquared() + i.X * w.X * w.X + i.Y * w.Y * w.Y + i.Z * w.Z * w.Z)
               - b.Mass * b.MassCenter.Y * gravityY;
    }

    public void ResetPhysicsBranch() => Physics?.ResetPhysicsBranch();
    public void ResetVelocity() => Physics?.ResetVelocity();
    public void TeleportRoot(Vector3 p, Quaternion pose) => Physics?.TeleportRoot(p, pose);

    // ---- contacts ----

    /// <summary>First touch of another collider.</summary>
    public void OnContactBegin(Node other, in PartContact contact, bool isFoot)
    {
        if (owner == null) return;
        var ground = other.GetComponentInParent<IGround>();
        if (ground != null)
        {
            var dv = ground.Soft ? Vector3.Zero : Velocity - lastVelocity;
            owner.OnHitGround(this, dv, contact.Point, contact.Normal);
            owner.OnLand(this, contact, true, isFoot);
        }
        if (other.GetComponentInParent<IGoal>() != null) owner.OnGoal(this);
        var blade = other.GetComponentInParent<IBlade>();
        if (blade != null && blade.Node.GetComponentInParent<Man>() != owner)
            owner.OnHitBlade(this, blade, contact.Point, contact.Normal);
    }

    /// <summary>Every physics step of continued touch.</summary>
    public void OnContactStay(Node other, in PartContact contact, bool isFoot)
    {
        if (owner == null) return;
        if (other.GetComponentInParent<IGround>() != null) owner.OnLand(this, contact, false, isFoot);
    }

    public void OnHitBladeTrigger(IBlade blade) => owner?.OnHitBladeTrigger(this, blade);

    // ---- damage ----

    /// <summary>Adds the impact; returns whether a cut was started.</summary>
    public bool Damage(Vector3 dv, Vector3 contactPoint, Vector3 contactNormal)
    {
        damage += dv.LengthSquared();
        if (damage < cutDamageThreshold) return false;
        damage = 0;
        var r = RandomOnUnitSphere(owner?.Random ?? System.Random.Shared);
        return Cut(CalcCutPlane(contactPoint, contactNormal, MassCenter, r), false);
    }

    /// <summary>The plane holds the contact normal and passes a quarter of the way to the centre of mass.</summary>
    public static Plane CalcCutPlane(Vector3 contactPoint, Vector3 contactNormal, Vector3 massCenter, Vector3 randomUnit)
    {
        var n = Vector3.Cross(contactNormal, randomUnit).Normalized();
        var c = contactPoint + (massCenter - contactPoint) * 0.25f;
        return new Plane(n, -Vector3.Dot(n, c));
    }

    internal static Vector3 RandomOnUnitSphere(System.Random rng)
    {
        for (int i = 0; i < 64; i++)
        {
            var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            float l2 = v.LengthSquared();
            if (l2 > 1e-6f && l2 <= 1f) return v / MathF.Sqrt(l2);
        }
        return Vec.Up;
    }
}
