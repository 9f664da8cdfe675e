using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>Two-segment leg solver: hip and knee angles by inverse kinematics (radians).</summary>
public abstract partial class Man
{
    /// <summary>Signed angle of the child's down axis from the parent's, positive towards the parent's forward.</summary>
    public static float CalcCurrentAngle(Node child, Node parent) =>
        MathUtility.CalcProjectedAngle(-child.Up, -parent.Up, parent.Forward);

    /// <summary>Foot position relative to the thigh anchor, along hipsY (down) and hipsZ (forward).</summary>
    public static void CalcFootYz(out float y, out float z, ManPart thigh, Node foot, Vector3 hipsY, Vector3 hipsZ)
    {
        var d = foot.Position - thigh.AnchorWorld;
        y = Vector3.Dot(hipsY, d);
        z = Vector3.Dot(hipsZ, d);
    }

    /// <summary>Squared distance from the foot of a leg (thigh a at angle t, shin b at t + s) to (y, z).</summary>
    public static float CalcHipsAngleF(float a, float b, float t, float s, float y, float z)
    {
        float ct = MathF.Cos(t), st = MathF.Sin(t), cts = MathF.Cos(t + s), sts = MathF.Sin(t + s);
        return a * a + b * b + y * y + z * z + 2 * a * b * (ct * cts + st * sts)
               - 2 * a * y * ct - 2 * a * z * st - 2 * b * y * cts - 2 * b * z * sts;
    }

    public static float CalcHipsAngleFPrime(float a, float b, float t, float s, float y, float z) =>
        2 * a * y * MathF.Sin(t) - 2 * a * z * MathF.Cos(t) + 2 * b * y * MathF.Sin(t + s) - 2 * b * z * MathF.Cos(t + s);

    public static void CalcHipsAngleNewton(out float t, out float error, float a, float b, float s, float y, float z,
        float t0, float torrelance, int maxIteration)
    {
        float c = CalcHipsAngleF(a, b, t0, s, y, z);
        error = MathF.Abs(c);
        t = t0;
        if (maxIteration < 1) return;
        while (error >= torrelance)
        {
            float t1 = t - c / CalcHipsAngleFPrime(a, b, t, s, y, z);
            float c1 = CalcHipsAngleF(a, b, t1, s, y, z);
            if (!(MathF.Abs(t1) <= MathF.PI) || !(MathF.Abs(c1) <= error)) return;
            t = t1;
            error = MathF.Abs(c1);
            c = c1;
            if (--maxIteration == 0) return;
        }
    }

    /// <summary>Hip angle that brings the foot of a leg with the given knee angle nearest to (height, zOffset), plus <paramref name="hipsAngle"/>.</summary>
    public static float CalcHipsAngle(float hipsAngle, float kneeAngle, float thighLength, float shinLength, float height, float zOffset)
    {
        float best = -MathF.PI, bestError = float.MaxValue;
        for (int i = 0; i <= 8; i++)
        {
            float t0 = (i * 2 * 0.125f - 1) * MathF.PI;
            CalcHipsAngleNewton(out float t, out float error, thighLength, shinLength, kneeAngle, height, zOffset, t0, 1e-6f, 12);
            if (error < bestError)
            {
                best = t;
                if (error < 1e-6f) break;
                bestError = error;
            }
        }
        return best + hipsAngle;
    }

    /// <summary>
    /// Drives one joint by a PID couple on the child and the opposite couple on the parent.
    /// Returns the force of the parent's couple.
    /// </summary>
    public static Vector3 UpdateJoint(Vector3 axis, ManPart parentBody, ManPart body, float currentAngle, float targetAngle,
        float effortRadius, PidController1 pid, float deltaTime, float forceFactor)
    {
        var a = body.AnchorWorld;
        float f = pid.Update(currentAngle, targetAngle, deltaTime, 1, 0) * forceFactor;
        var d1 = (body.MassCenter - a).Normalized();
        var f1 = Vector3.Cross(axis, d1) * f;
        body.AddForceAtPosition(f1, a - d1 * effortRadius);
        body.AddForceAtPosition(-f1, a + d1 * effortRadius);
        var d2 = (parentBody.MassCenter - a).Normalized();
        var f2 = Vector3.Cross(axis, d2) * f;
        parentBody.AddForceAtPosition(-f2, a - d2 * effortRadius);
        parentBody.AddForceAtPosition(f2, a + d2 * effortRadius);
        return f2;
    }

    /// <summary>Drives hip and knee so the foot goes to (y, z) relative to the thigh anchor in the hips frame.</summary>
    public static void UpdateLeg(float y, float z, float lSumMax, float l0, float l1, ManPart lowerLeg, ManPart thigh, ManPart hips,
        Node hipsTransform, float forceFactor, float deltaTime, Vector3 hipsY, Vector3 hipsZ, PidController1 shinPid,
        PidController1 thighPid, float hipsAngleGoal, float effortDistance, float emergencyHipsAngle, bool kneeAsAncle)
    {
        float dist = MathF.Min(MathF.Sqrt(y * y + z * z), lSumMax);
        float knee = MathUtility.CalcInteriorAngle(l0, l1, dist) - MathF.PI;
        if (kneeAsAncle) knee = -knee;
        float currentKnee = CalcCurrentAngle(lowerLeg.Node, thigh.Node);
        float hipTarget = CalcHipsAngle(hipsAngleGoal, knee, l0, l1, y, z);
        float currentHip = CalcCurrentAngle(thigh.Node, hips.Node);
        UpdateJoint(thigh.Node.Right, hips, thigh, currentHip, hipTarget, effortDistance, thighPid, deltaTime, forceFactor);
        UpdateJoint(hipsTransform.Right, thigh, lowerLeg, currentKnee, knee, effortDistance, shinPid, deltaTime, forceFactor);
    }
}
