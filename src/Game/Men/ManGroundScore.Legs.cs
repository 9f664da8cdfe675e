using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>A foot target relative to the hip joint: depth along hipsY (down) and offset along hipsZ (forward).</summary>
public readonly record struct FootTarget(float Y, float Z);

public abstract partial class ManGroundScore
{
    /// <summary>
    /// Score a leg is drawn towards: how far its foot hangs below the hip joint relative to its distance from under the
    /// centre of mass, plus contact, minus speed along the contact normal.
    /// </summary>
    /// <param name="y">foot depth below the hip joint</param>
    /// <param name="z">foot offset forward of the hip joint</param>
    /// <param name="c">centre of mass forward of the hip joint</param>
    public static float CalcGroundScoreGoal(float y, float z, float c, float landFactor, float pressingSpeed, GaitSettings s)
    {
        // A foot level with the hip joint and right under the centre of mass has no direction: it scores nothing
        // rather than NaN, which would stick in the smoothed score for good.
        float reach = MathF.Sqrt(y * y + (z - c) * (z - c));
        float hang = reach > 1e-5f ? y / reach : 0;
        return hang + landFactor * s.groundScoreNormalFactor - s.groundScoreVelocityFactor * pressingSpeed;
    }

    /// <summary>
    /// Both foot targets for one step. The grounded leg pushes its foot back by <paramref name="push"/> while it
    /// touches, else reaches just behind the point under the centre of mass; the other foot hovers by the right leg's
    /// centre offset. Returns the branch: 10/11 left grounded, 20/21 right grounded (the second digit: not touching).
    /// </summary>
    public static int ChooseFootTargets(bool leftGrounded, float landL, float landR, float zL, float zR, float cL, float cR,
        float stanceDepth, float hoverDepth, float push, GaitSettings s, out FootTarget left, out FootTarget right)
    {
        if (leftGrounded)
        {
            if (landL >= 0.999f)
            {
                left = new(stanceDepth, zL - push);
                right = new(hoverDepth, cR + push * s.airZOffsetRatio);
                return 10;
            }
            left = new(stanceDepth, cL + s.landZOffset);
            right = new(hoverDepth, cR);
            return 11;
        }
        if (landR >= 0.999f)
        {
            right = new(stanceDepth, zR - push);
            left = new(hoverDepth, cR + push * s.airZOffsetRatio);
            return 20;
        }
        right = new(stanceDepth, cR + s.landZOffset);
        left = new(hoverDepth, cR);
        return 21;
    }

    /// <summary>The target scaled so its distance from the hip joint lies in [min, max]; straight down when it has none.</summary>
    public static FootTarget ClampReach(FootTarget t, float min, float max)
    {
        float d = MathF.Sqrt(t.Y * t.Y + t.Z * t.Z);
        if (d <= 1e-6f) return new(min, 0);
        float k = Math.Clamp(d, min, max) / d;
        return new(t.Y * k, t.Z * k);
    }

    void UpdateLegs(Vector3 hipsY, Vector3 hipsZ, float forceFactor, float deltaTime, bool active, float speed)
    {
        var s = Gait;
        float k = Math.Clamp(s.groundScoreUpdateSpeed * deltaTime, 0, 1);
        MeasureLeg(thighL!, footL!, lowerLegL!, landNormalL, hipsY, hipsZ, out float zL, out float cL, out float goalL);
        MeasureLeg(thighR!, footR!, lowerLegR!, landNormalR, hipsY, hipsZ, out float zR, out float cR, out float goalR);
        groundScoreL += (goalL - groundScoreL) * k;
        groundScoreR += (goalR - groundScoreR) * k;

        float l = thighLength + shinLength;
        float d = l * StanceDepthRatio(active);
        bool leftGrounded = groundScoreL > groundScoreR;
        timeSinceGroundedChanged = leftGrounded == lastGroundedIsL ? timeSinceGroundedChanged + deltaTime : 0;
        lastGroundedIsL = leftGrounded;
        lastCase = ChooseFootTargets(leftGrounded, landNormalL.Length(), landNormalR.Length(), zL, zR, cL, cR,
            d, d * s.hoverFootHeightRatio, deltaTime * speed, s, out var left, out var right);
        if (ThighLandingsPullFeetIn && (thighLLanded || thighRLanded))
        {
            left = new(d, cL);
            right = new(d, cR);
        }

        left = ClampReach(left, l * s.minLegLengthRatio, l * s.maxLegLengthRatio);
        right = ClampReach(right, l * s.minLegLengthRatio, l * s.maxLegLengthRatio);
        UpdateLeg(left.Y, left.Z, l, thighLength, shinLength, lowerLegL!, thighL!, hips!.Node, forceFactor, deltaTime, hipsY, hipsZ, shinLPid, thighLPid);
        UpdateLeg(right.Y, right.Z, l, thighLength, shinLength, lowerLegR!, thighR!, hips!.Node, forceFactor, deltaTime, hipsY, hipsZ, shinRPid, thighRPid);
    }

    void MeasureLeg(ManPart thigh, Node foot, ManPart lowerLeg, Vector3 landNormal, Vector3 hipsY, Vector3 hipsZ,
        out float z, out float c, out float scoreGoal)
    {
        var a = thigh.AnchorWorld;
        var f = foot.Position - a;
        float y = Vector3.Dot(hipsY, f);
        z = Vector3.Dot(hipsZ, f);
        c = Vector3.Dot(hipsZ, MassCenter - a);
        float pressing = MathF.Max(Vector3.Dot(lowerLeg.Velocity, landNormal), 0);
        scoreGoal = CalcGroundScoreGoal(y, z, c, landNormal.Length(), pressing, Gait);
    }

    /// <summary>Knee, then hip, towards the foot target (y, z) by the two-segment solver.</summary>
    void UpdateLeg(float y, float z, float lSumMax, float l0, float l1, ManPart lowerLeg, ManPart thigh, Node hipsTransform,
        float forceFactor, float deltaTime, Vector3 hipsY, Vector3 hipsZ, PidController1 shinPid, PidController1 thighPid)
    {
        float effort = Gait.effortDistance;
        float knee = MathUtility.CalcInteriorAngle(l0, l1, MathF.Min(MathF.Sqrt(y * y + z * z), lSumMax)) - MathF.PI;
        ManDefault.UpdateJoint(hipsTransform.Right, -lowerLeg.Node.Up, lowerLeg, ManDefault.CalcCurrentKneeAngle(lowerLeg.Node, thigh.Node),
            knee, effort, shinPid, deltaTime, forceFactor);
        float hip = ManDefault.CalcHipAngle(knee, l0, l1, y, z);
        if (MathF.Abs(hip) > EmergencyHipAngle)
        {
            Log.Error("Emergency Reset");
            hips!.ResetPhysicsBranch();
        }
        ManDefault.UpdateJoint(thigh.Node.Right, -thigh.Node.Up, thigh, ManDefault.CalcCurrentHipAngle(thigh.Node, hipsY, hipsZ),
            hip, effort, thighPid, deltaTime, forceFactor);
    }
}
