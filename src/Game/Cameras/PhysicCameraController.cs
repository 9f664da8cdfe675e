/*
 * Turns a set of points to show into a goal pose and drives a rigid body there with PID force and
 * torque. ManualStart must run first, because ManualFixedUpdate does nothing without the
 * controllers it creates. FitByMove sets the goal, ManualFixedUpdate pushes the body towards it
 * and ManualUpdate copies the body's pose to the camera node. The collision and trigger callbacks
 * feed two normals that bend the target away from obstacles and fade with each fixed step.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Orvane;

/// <summary>
/// The camera as a rigid body: PID controllers push it towards a goal pose; it slides along what it touches, keeps
/// away from scenery near it, and lets go of its collider when pushed too hard (stuck behind scenery).
/// </summary>
public sealed class PhysicCameraController : Component, ICollisionHandler, ITriggerHandler
{
    public Rigidbody? rigidbody;
    public PidSettings positionPid = new(1f, 0.1f, 0.05f, 0f);
    public PidSettings rotationPid = new(1f, 0.1f, 0.05f, 0f);
    public Camera? camera;
    public Node? controlTransform;
    /// <summary>
    /// Shapes only the rotation goal; the fit itself is computed with the world's up.
    /// </summary>
    public Vector3 upVectorHint = Vec.Up;
    public Collider? collider;
    public SphereCollider? proximityCollider;
    /// <summary>
    /// The gap between the two thresholds prevents flicker: a collider switched off above 500
    /// returns only once the force is below 250.
    /// </summary>
    public float colliderDisableThreshold = 500;
    public float colliderEnableThreshold = 250;
    public float contactNormalDecay = 1;
    public float proximityNormalDecay = 1;
    /// <summary>
    /// At 0 nearby scenery still counts as a near collision but does not push.
    /// </summary>
    public float proximityAvoidance;

    /// <summary>Ten turns a second.</summary>
    public const float MaxAngularSpeed = 62.831856f;

    [NonSerialized] Vector3 positionGoal;
    [NonSerialized] Quaternion rotationGoal = Quaternion.Identity;
    [NonSerialized] PidController3? positionController;
    [NonSerialized] PidControllerRotation? rotationController;
    [NonSerialized] Vector3 contactNormal, proximityNormal;
    [NonSerialized] bool colliding, nearCollision;
    /// <summary>
    /// Scenery now inside the proximity sphere. It is remembered because enter and exit each report
    /// only a change, while the push is needed on every step.
    /// </summary>
    [NonSerialized] readonly List<Collider> overlapping = [];
    /// <summary>
    /// The step length for AddProximity, which takes none; ManualFixedUpdate stores it before
    /// calling that method.
    /// </summary>
    [NonSerialized] float fixedDeltaTime = 1f / 60f;

    public bool Colliding => colliding;
    /// <summary>Something touched the body or overlapped the proximity sphere during the last physics step.</summary>
    public bool NearCollision => nearCollision || overlapping.Count > 0;
    public Vector3 PositionGoal => positionGoal;
    public Quaternion RotationGoal => rotationGoal;
    public Vector3 ContactNormal => contactNormal;
    public Vector3 ProximityNormal => proximityNormal;

    Node ControlNode => controlTransform ?? camera?.Node ?? Node;
    Node BodyNode => rigidbody?.Node ?? Node;

    /// <summary>
    /// The goals start at the camera's present pose, so a rig not yet fitted has a goal even before
    /// the first FitByMove.
    /// </summary>
    public void ManualStart()
    {
        var n = ControlNode;
        positionGoal = n.Position;
        rotationGoal = n.Rotation;
        positionController = new PidController3(positionPid);
        rotationController = new PidControllerRotation(rotationPid);
        if (rigidbody != null) rigidbody.MaxAngularVelocity = MaxAngularSpeed;
    }

    /// <summary>Moves the goal so every point fits the view with the given margins (fractions of the screen), looking along <paramref name="forward"/>.</summary>
    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points)
    {
        var p = BodyNode.Position;
        // Looking straight up or down has no horizon to build a frame on; the last goal stands until it has one.
        if (!TryLookRotation(forward, Vec.Up, out var q)) return;
        float fov = camera?.FieldOfView ?? 60f;
        float aspect = camera?.Aspect ?? 9f / 16f;
        // Slopes of the view's upper and side edges: a point at depth z is on screen while its
        // height is within tv * z. A field of view of 60 gives tv of about 0.577.
        float tv = MathF.Tan(fov * Quat.Deg2Rad / 2f);
        float th = tv * aspect;
        // Points are measured in the frame the camera is to have, not the one the body has now, so
        // the fit holds once the turn is complete.
        var inv = Quaternion.Inverse(q);
        // With no points the previous goal stands.
        if (points.Count == 0) return;

        Vector3 bottom = default, top = default, left = default, right = default;
        float bMin = float.PositiveInfinity, tMax = float.NegativeInfinity, lMin = float.PositiveInfinity, rMax = float.NegativeInfinity;
        // Index loop: foreach over the interface would box an enumerator every fixed step.
        for (int i = 0; i < points.Count; i++)
        {
            var v = inv.Rotate(points[i] - p);
            // Each value tells how far a point lies from one edge plane of the view; the most
            // extreme point per edge is the one that limits the fit.
            float kb = v.Y + tv * v.Z, kt = v.Y - tv * v.Z, kl = v.X + th * v.Z, kr = v.X - th * v.Z;
            if (kb < bMin) { bMin = kb; bottom = v; }
            if (kt > tMax) { tMax = kt; top = v; }
            if (kl < lMin) { lMin = kl; left = v; }
            if (kr > rMax) { rMax = kr; right = v; }
        }
        // Margins become edge slopes, from -1 at one screen edge to 1 at the other: a bottom
        // margin of 0.2 gives -0.6 * tv, a top margin of 0.1 gives 0.8 * tv.
        float sL = (2f * leftMargin - 1f) * th, sR = (1f - 2f * rightMargin) * th;
        float sB = (2f * bottomMargin - 1f) * tv, sT = (1f - 2f * topMargin) * tv;
        float xl = left.X, zl = left.Z, xr = right.X, zr = right.Z;
        float yb = bottom.Y, zb = bottom.Z, yt = top.Y, zt = top.Z;
        // Solves for the move that puts the left and right extremes exactly on their margin lines.
        // Points at x = -1 and 1, depth 0, with slopes -0.5 and 0.5 give dx = 0 and dzH = -2, so
        // the camera backs off by 2. The vertical pair works the same way.
        float dx = (sL * (xr - sR * zr) - sR * (xl - sL * zl)) / (sL - sR);
        float dzH = ((xr - sR * zr) - (xl - sL * zl)) / (sL - sR);
        float dy = (sB * (yt - sT * zt) - sT * (yb - sB * zb)) / (sB - sT);
        float dzV = ((yt - sT * zt) - (yb - sB * zb)) / (sB - sT);
        // The smaller value is the one further back, so the tighter axis decides the distance and
        // the other has room to spare.
        var offset = new Vector3(dx, dy, MathF.Min(dzV, dzH));
        // Opposite margins that add up to 1 make the slopes equal and the division fail; the old
        // goal is then kept.
        if (!offset.IsFinite()) return;
        positionGoal = p + q.Rotate(offset);
        // If the up hint is parallel to the view, only the position goal moves and the rotation
        // goal stays.
        if (TryLookRotation(forward, upVectorHint, out var goal)) rotationGoal = goal;
    }

    /// <summary>False when <paramref name="forward"/> is zero or parallel to <paramref name="up"/>, where no unique rotation exists.</summary>
    public static bool TryLookRotation(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var f = forward.Normalized();
        if (f == Vector3.Zero || Vector3.Cross(up, f).Normalized() == Vector3.Zero) return false;
        rotation = Quat.LookRotation(f, up);
        return rotation.IsFinite();
    }

    public void ManualFixedUpdate(float deltaTime)
    {
        if (rigidbody == null || positionController == null || rotationController == null) return;
        fixedDeltaTime = deltaTime;
        UpdateProximity();
        var x = BodyNode.Position;
        var e = positionGoal - x;
        // Negative only when the goal lies behind the touched surface. With e = (3, -2, 0) and
        // normal (0, 1, 0), b is -2 and the target offset becomes (3, 0, 0), a slide along the
        // surface. A normal faded to half length removes only a quarter of that inward part.
        float b = MathF.Min(0f, Vector3.Dot(e, contactNormal));
        var target = x + e - contactNormal * b + proximityNormal;

        var force = positionController.Update(x, target, deltaTime, 1f, 0f);
        // A non-finite force would spoil the body's state, so it is dropped, and the controller is
        // reset so that its memory does not produce another.
        if (!float.IsFinite(force.LengthSquared())) { positionController.Reset(); force = Vector3.Zero; }
        var torque = rotationController.Update(BodyNode.Rotation, rotationGoal, deltaTime, 1f, 0f);
        if (!float.IsFinite(torque.LengthSquared())) { rotationController.Reset(); torque = Vector3.Zero; }
        rigidbody.AddForce(force, ForceMode.Acceleration);
        rigidbody.AddTorque(torque, ForceMode.Acceleration);

        if (collider != null)
        {
            // A large force means that the goal is far off or the body is held back. Between the
            // two thresholds the collider keeps its state.
            float f = force.Length();
            if (collider.Enabled && f > colliderDisableThreshold)
            {
                Log.Info("Disable collider " + f);
                collider.Enabled = false;
            }
            else if (!collider.Enabled && f < colliderEnableThreshold)
            {
                Log.Info("Re-Enabled collider " + f);
                collider.Enabled = true;
            }
        }
        // Fades after use: a decay of 1 over 1/240 s leaves 239/240. The clamp stops a long step
        // from turning the normal round.
        contactNormal *= Math.Clamp(1f - contactNormalDecay * deltaTime, 0f, 1f);
        proximityNormal *= Math.Clamp(1f - proximityNormalDecay * deltaTime, 0f, 1f);
        // Cleared last, so contacts reported after this step raise the flags again for the next
        // camera update to read.
        colliding = nearCollision = false;
    }

    public void ManualUpdate()
    {
        var n = ControlNode;
        if (n != BodyNode) n.SetPositionAndRotation(BodyNode.Position, BodyNode.Rotation);
    }

    /// <summary>
    /// Jumps to the goal without simulating. Speeds and controller memory are cleared too, or they
    /// would carry the body off the goal again.
    /// </summary>
    public void Converge()
    {
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        BodyNode.SetPositionAndRotation(positionGoal, rotationGoal);
        var n = ControlNode;
        if (n != BodyNode) n.SetPositionAndRotation(positionGoal, rotationGoal);
        positionController?.Reset();
        rotationController?.Reset();
    }

    public void SetUpVectorHint(Vector3 v) => upVectorHint = v;

    /// <summary>
    /// Reaches only controllers that ManualStart has created, and leaves the PID fields alone so
    /// that ResetPidSettings can restore them.
    /// </summary>
    public void OverridePidSettings(PidSettings position, PidSettings rotation)
    {
        positionController?.SetSettings(position);
        rotationController?.SetSettings(rotation);
    }

    public void ResetPidSettings()
    {
        positionController?.SetSettings(positionPid);
        rotationController?.SetSettings(rotationPid);
    }

    public void SetProximityAvoidance(float radius, float avoidance)
    {
        if (proximityCollider != null) proximityCollider.Radius = radius;
        proximityAvoidance = avoidance;
    }

    public void SetColliderSwitchingThreshold(float disableThreshold, float enableThreshold)
    {
        colliderDisableThreshold = disableThreshold;
        colliderEnableThreshold = enableThreshold;
    }

    public (float disable, float enable) ColliderSwitchingThreshold => (colliderDisableThreshold, colliderEnableThreshold);

    // ---- contacts ----

    /// <summary>Men are what the camera looks at, not scenery for the proximity sphere to keep clear of.</summary>
    static bool IsScenery(Collider other) => other.Node.GetComponentInParent<Man>() == null;

    void ICollisionHandler.OnCollisionEnter(Collision collision) => OnContact(collision);

    void ICollisionHandler.OnCollisionStay(Collision collision) => OnContact(collision);

    void OnContact(Collision collision)
    {
        // Without this check GetContact(0) would ask for a contact that is not there. Only the
        // first contact's normal is used.
        if (collision.ContactCount == 0) return;
        AddContactNormal(collision.GetContact(0).Normal);
    }

    /// <summary>Adds a touched surface's normal (pointing into the camera) to the avoidance state.</summary>
    public void AddContactNormal(Vector3 normal)
    {
        // Renormalizing restores a faded normal to full length on each new contact and blends the
        // directions when several surfaces touch.
        contactNormal = (contactNormal + normal).Normalized();
        colliding = nearCollision = true;
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (IsScenery(other) && !overlapping.Contains(other)) overlapping.Add(other);
    }

    /// <summary>
    /// Removing a collider that was never listed, such as a man's, does nothing.
    /// </summary>
    void ITriggerHandler.OnTriggerExit(Collider other) => overlapping.Remove(other);

    void UpdateProximity()
    {
        // Runs backwards so that a removal does not skip an entry. Destroyed or disabled colliders
        // are dropped here, whether or not an exit was reported.
        for (int i = overlapping.Count - 1; i >= 0; i--)
        {
            var c = overlapping[i];
            if (!c.Exists() || !c.IsActiveAndEnabled) { overlapping.RemoveAt(i); continue; }
            AddProximity(c);
        }
    }

    /// <summary>Pushes away from one collider overlapping the proximity sphere, harder the closer it is.</summary>
    public void AddProximity(Collider other)
    {
        var x = BodyNode.Position;
        // Triangle meshes and non-convex meshes push straight up with a fixed length of 1, so
        // distance plays no part for them.
        var o = other is TriangleMeshCollider or MeshCollider { Convex: false } ? Vec.Up : x - other.ClosestPoint(x);
        float sq = o.LengthSquared();
        // Dividing by the squared length leaves a push of 1/distance: twice the strength at 0.5,
        // half at 2. At distance 0 there is no direction to push in, yet the near collision still
        // counts.
        if (sq > 0f) proximityNormal += o * (proximityAvoidance * fixedDeltaTime / sq);
        nearCollision = true;
    }
}
