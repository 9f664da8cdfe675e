using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Walkers;

/// <summary>
/// The rig both walkers drive: hips, two upper legs, two lower legs and a foot point on each lower leg, with the
/// parts of the gait they share (foot information, pivot scores and switching, two-link angles, leg torques,
/// contact friction). Angles are radians.
/// </summary>
public abstract partial class WalkerBase : Component, ILeggedWalker
{
    public float maxAngularVelocity = 100;
    public float additionalFriction;
    public PhysicsBody? hips, upperLegL, upperLegR, lowerLegL, lowerLegR;
    public Node? footL, footR;
    public Node? goalSphereL, goalSphereR, tmpGoalSphereL, tmpGoalSphereR;

    protected PidController1 upperLegLPid = null!, lowerLegLPid = null!, upperLegRPid = null!, lowerLegRPid = null!;
    protected bool prevPivotIsLeft;
    protected float pivotTime;
    protected float upperLegLength, lowerLegLength;
    protected Vector3 lowerLegToFootL, lowerLegToFootR, upperToLowerLegL, upperToLowerLegR;
    protected Vector3 lastPivotL, lastPivotR;
    /// <summary>The step length contacts use; the engine's own until the first step says otherwise.</summary>
    protected float fixedDeltaTime = ManPart.DefaultFixedDeltaTime;
    protected bool started;

    public Vector3 Position => hips != null ? hips.Node.Position : Node.Position;
    public Vector3 Velocity => hips?.Velocity ?? Vector3.Zero;
    public Quaternion Rotation => hips != null ? hips.Node.Rotation : Node.Rotation;
    public bool PrevPivotIsLeft => prevPivotIsLeft;
    public float PivotTime => pivotTime;
    public float UpperLegLength => upperLegLength;
    public float LowerLegLength => lowerLegLength;
    public Vector3 LastPivotL => lastPivotL;
    public Vector3 LastPivotR => lastPivotR;

    /// <summary>Where a leg starts, where its foot is and how fast that foot moves.</summary>
    public readonly record struct FootInfo(Vector3 Origin, Vector3 Foot, Vector3 FootVelocity);

    public abstract void ManualStart();

    public abstract void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor, float backCalculationTt);

    /// <summary>Caps the spin of the five bodies and measures the legs from the rest pose (the left leg stands for both).</summary>
    protected void StartRig()
    {
        ForgetLostBodies();
        foreach (var b in (ReadOnlySpan<PhysicsBody?>)[hips, upperLegL, upperLegR, lowerLegL, lowerLegR])
            if (b != null) b.MaxAngularVelocity = maxAngularVelocity;
        if (upperLegL != null && lowerLegL != null) upperLegLength = Vector3.Distance(upperLegL.Node.Position, lowerLegL.Node.Position);
        if (lowerLegL != null && footL != null) lowerLegLength = Vector3.Distance(lowerLegL.Node.Position, footL.Position);
        if (lowerLegL != null && footL != null) lowerLegToFootL = lowerLegL.Node.InverseTransformPoint(footL.Position);
        if (lowerLegR != null && footR != null) lowerLegToFootR = lowerLegR.Node.InverseTransformPoint(footR.Position);
        if (upperLegL != null && lowerLegL != null) upperToLowerLegL = upperLegL.Node.InverseTransformPoint(lowerLegL.Node.Position);
        if (upperLegR != null && lowerLegR != null) upperToLowerLegR = upperLegR.Node.InverseTransformPoint(lowerLegR.Node.Position);
        prevPivotIsLeft = false;
        pivotTime = 0;
    }

    /// <summary>Bodies a cut carried away are gone for good.</summary>
    protected void ForgetLostBodies()
    {
        if (hips != null && !hips.Exists()) hips = null;
        if (upperLegL != null && !upperLegL.Exists()) upperLegL = null;
        if (upperLegR != null && !upperLegR.Exists()) upperLegR = null;
        if (lowerLegL != null && !lowerLegL.Exists()) lowerLegL = null;
        if (lowerLegR != null && !lowerLegR.Exists()) lowerLegR = null;
        if (footL != null && !footL.Exists()) footL = null;
        if (footR != null && !footR.Exists()) footR = null;
    }

    protected FootInfo GetFootInfoL() => GetFootInfo(upperLegL, lowerLegL, lowerLegToFootL, upperToLowerLegL);

    protected FootInfo GetFootInfoR() => GetFootInfo(upperLegR, lowerLegR, lowerLegToFootR, upperToLowerLegR);

    /// <summary>Without a lower leg the knee stands in for the foot; without an upper leg the hips stand for both.</summary>
    FootInfo GetFootInfo(PhysicsBody? upper, PhysicsBody? lower, Vector3 lowerToFoot, Vector3 upperToLower)
    {
        if (upper == null) return new FootInfo(hips!.Node.Position, hips.Node.Position, hips.Velocity);
        var origin = upper.Node.Position;
        if (lower != null)
        {
            var p = lower.Node.TransformPoint(lowerToFoot);
            return new FootInfo(origin, p, lower.GetPointVelocity(p));
        }
        var knee = upper.Node.TransformPoint(upperToLower);
        return new FootInfo(origin, knee, upper.GetPointVelocity(knee));
    }

    protected void HideGoalMarkers()
    {
        goalSphereL?.SetActive(false);
        goalSphereR?.SetActive(false);
        tmpGoalSphereL?.SetActive(false);
        tmpGoalSphereR?.SetActive(false);
    }

    /// <summary>Turns the hips towards the running direction, pitched forward by <paramref name="pitch"/> degrees.</summary>
    protected void DriveHips(PidControllerRotation pid, Vector3 forwardGoal, float pitch, float deltaTime, float pidFactor, float backCalculationTt)
    {
        var goal = Quat.LookRotation(new Vector3(forwardGoal.X, 0, forwardGoal.Z), Vec.Up) * Quat.AngleAxis(pitch, Vec.Right);
        var tau = pid.Update(hips!.Node.Rotation, goal, deltaTime, pidFactor, backCalculationTt);
        hips.AddTorque(tau * pidFactor);
    }

    /// <summary>
    /// Where each foot would stand next step (below its hip along the ground normal, carried by the hips' motion),
    /// which foot can get there more easily, and so which side pivots now.
    /// </summary>
    protected bool StepPivot(in FootInfo l, in FootInfo r, Vector3 hipsVelocity, Vector3 n, Vector3 m, float h, float speed,
        float deltaTime, float a, float b, float c, float d)
    {
        lastPivotL = l.Origin + hipsVelocity * deltaTime - n * h;
        lastPivotR = r.Origin + hipsVelocity * deltaTime - n * h;
        var w = m * speed;
        float scoreL = CalcPivotScore(lastPivotL, l.Foot, l.FootVelocity, w, deltaTime);
        float scoreR = CalcPivotScore(lastPivotR, r.Foot, r.FootVelocity, w, deltaTime);
        return ChoosePivot(scoreL, scoreR, deltaTime, a, b, c, d);
    }

    /// <summary>Switches the pivot side when the held foot scores worse than the other by more than the threshold.</summary>
    protected bool ChoosePivot(float scoreL, float scoreR, float deltaTime, float a, float b, float c, float d)
    {
        pivotTime += deltaTime;
        float threshold = CalcPivotThreshold(pivotTime, a, b, c, d);
        bool left = PivotIsLeft(prevPivotIsLeft, scoreL, scoreR, threshold);
        if (left != prevPivotIsLeft) pivotTime = 0;
        return left;
    }

    /// <summary>
    /// Drives the four leg bodies from current to goal angles; each torque acts about the parent's right axis.
    /// A divisor at or near zero means the goals were not blended in at all, so nothing is driven rather than dividing by it.
    /// </summary>
    protected void ApplyLegForces(in LegAngles current, in LegAngles goal, float divisor, float deltaTime, float pidFactor, float backCalculationTt)
    {
        float scale = divisor > MinDivisor ? pidFactor / divisor : 0;
        var hipsRight = hips!.Node.Right;
        Drive(upperLegL, upperLegLPid, current.UpperL, goal.UpperL, hipsRight, scale, deltaTime, pidFactor, backCalculationTt);
        Drive(upperLegR, upperLegRPid, current.UpperR, goal.UpperR, hipsRight, scale, deltaTime, pidFactor, backCalculationTt);
        Drive(lowerLegL, lowerLegLPid, current.LowerL, goal.LowerL, upperLegL?.Node.Right ?? hipsRight, scale, deltaTime, pidFactor, backCalculationTt);
        Drive(lowerLegR, lowerLegRPid, current.LowerR, goal.LowerR, upperLegR?.Node.Right ?? hipsRight, scale, deltaTime, pidFactor, backCalculationTt);
    }

    /// <summary>Below this the blend divisor counts as zero.</summary>
    public const float MinDivisor = 1e-6f;

    static void Drive(PhysicsBody? body, PidController1 pid, float current, float goal, Vector3 axis, float scale,
        float deltaTime, float pidFactor, float backCalculationTt)
    {
        if (body == null) return;
        float y = pid.Update(current, goal, deltaTime, pidFactor, backCalculationTt);
        body.AddTorque(axis * (y * scale));
    }

    /// <summary>Hip and knee angles of both legs.</summary>
    public readonly record struct LegAngles(float UpperL, float LowerL, float UpperR, float LowerR);

    protected static LegAngles CalcBothLegAngles(Quaternion hipsRotation, in FootInfo l, in FootInfo r, Vector3 goalL, Vector3 goalR,
        bool kneeAnglePositive, float upperLegLength, float lowerLegLength)
    {
        CalcLegAngles(out float ul, out float ll, hipsRotation, l.Origin, kneeAnglePositive, goalL, upperLegLength, lowerLegLength);
        CalcLegAngles(out float ur, out float lr, hipsRotation, r.Origin, kneeAnglePositive, goalR, upperLegLength, lowerLegLength);
        return new LegAngles(ul, ll, ur, lr);
    }

    // ---- contacts ----

    /// <summary>
    /// A lower leg touching something: contacts with this walker's own bodies are ignored; otherwise the contact
    /// feeds the walker's ground sense and the foot gets extra sliding friction.
    /// </summary>
    public void OnLandDetectorCollisionStay(bool isEnter, Collision collision, PhysicsBody body)
    {
        if (!started || collision.ContactCount == 0 || !body.Exists()) return;
        if (collision.Node.GetComponentInParent<WalkerBase>() == this) return;
        var c = collision.GetContact(0);
        OnGroundContact(body, c.Point, c.Normal);
        ApplyFriction(body, c.Point, c.Normal);
    }

    /// <summary>What a walker learns from a ground contact of one of its lower legs.</summary>
    protected virtual void OnGroundContact(PhysicsBody body, Vector3 point, Vector3 normal) { }

    /// <summary>A sliding foot is held back along the ground, never pushed into or off it.</summary>
    void ApplyFriction(PhysicsBody body, Vector3 point, Vector3 normal)
    {
        if (body != lowerLegL && body != lowerLegR) return;
        var f = -additionalFriction * body.GetPointVelocity(point) * fixedDeltaTime;
        f -= normal * Vector3.Dot(normal, f);
        body.AddForceAtPosition(f, point);
    }

    /// <summary>Logs a broken set-up once, so a bad asset does not flood the log every step.</summary>
    protected void ReportOnce(ref bool reported, string message)
    {
        if (reported) return;
        reported = true;
        Log.Error(Node.Name + ": " + message);
    }
}
