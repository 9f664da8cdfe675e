/*
 * Turns the current lean into a goal for each foot and drives both legs towards it once per step.
 * UpdateLegs measures the feet from their hip joints, scores them to pick the pivot leg, and gives
 * that leg PivotTarget's goal while the other swings forward. Goals are pairs in the hips' frame:
 * y runs down from the hip joint, z along the flat forward direction. The land normals recorded by
 * OnLand decide whether the pivot counts as grounded, and pivotIsL carries the choice from step to
 * step.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Men;

public sealed partial class ManDefaultCtrl25
{
    /// <summary>
    /// The caller must have checked hips and HasLegs, since the parts are dereferenced unguarded;
    /// hipsAngleGoal is in radians.
    /// </summary>
    void UpdateLegs(float forceFactor, float deltaTime, Vector3 moveForward, float hipsAngleGoal, bool pointerDown)
    {
        var s = settings;
        // A fresh press adds to the lean's share, capped at 1: a boost of 0.5 at full
        // justDownFactor plus a share of 0.3 gives 0.8. The same r scales the gains and the swing
        // foot's lead.
        float r = Math.Clamp(justDownFactor * s.justDownPidBoost + MathF.Abs(CalcLeanFactor(hipsAngleGoal, s.tiltXAngleMax)), 0, 1);
        ScaleLegGains(r);

        var hipsY = Vec.Down;
        var hipsZ = FlatHipsForward();
        CalcFootYz(out float yL, out float zL, thighL!, footL!, hipsY, hipsZ);
        CalcFootYz(out float yR, out float zR, thighR!, footR!, hipsY, hipsZ);
        var pL = footL!.Position;
        var pR = footR!.Position;
        var vL = lowerLegL!.GetPointVelocity(pL);
        var vR = lowerLegR!.GetPointVelocity(pR);
        var aL = thighL!.AnchorWorld;
        var aR = thighR!.AnchorWorld;
        var m = MassCenter;
        float l = thighLength + shinLength;
        float i = l * s.effectiveLegLengthRatio;
        var hipsVelocity = hips!.Velocity;
        float f = Vector3.Dot(hipsZ, hipsVelocity);

        float scoreL, scoreR;
        if (s.footCenterEstimation && TryFootCenterScores(pL, pR, m, out scoreL, out scoreR)) { }
        else
        {
            scoreL = FlatScore(pL, m, l, yL);
            scoreR = FlatScore(pR, m, l, yR);
        }
        // The lower score wins the pivot, so with a positive factor a foot moving forward faster
        // than the hips is penalised and tends to remain the swing leg.
        scoreL += s.pivotScoreVelocityFactor * (Vector3.Dot(hipsZ, vL) - f);
        scoreR += s.pivotScoreVelocityFactor * (Vector3.Dot(hipsZ, vR) - f);
        // The margin stops the pivot flickering between near-equal feet: at a threshold of 0.05,
        // scores of 0.30 and 0.27 change nothing.
        if (pivotIsL && scoreL > scoreR + s.switchScoreThreshold) pivotIsL = false;
        else if (!pivotIsL && scoreR > scoreL + s.switchScoreThreshold) pivotIsL = true;

        float cL = Vector3.Dot(hipsZ, m - aL), cR = Vector3.Dot(hipsZ, m - aR);
        // Only forward speed softens the suspension: at a decay of 0.5 and speed 2 the factor is
        // about 0.37, while moving backwards leaves it at 1.
        float damping = MathF.Exp(-s.suspensionVelocityDecay * MathF.Max(f, 0));
        float timeRaise = s.timeRaiseFactor * timeSinceLastLand;
        float k = s.kick * deltaTime;

        float swingLy = i * s.liftRatio, swingLz = cL + r * s.liftZ;
        float swingRy = i * s.liftRatio, swingRz = cR + r * s.liftZ;
        float tLy, tLz, tRy, tRz;
        if (pivotIsL)
        {
            PivotTarget(landNormalL, aL, yL, zL, cL, i, damping, timeRaise, k, hipsZ, hipsAngleGoal, deltaTime, out tLy, out tLz);
            (tRy, tRz) = (swingRy, swingRz);
        }
        else
        {
            PivotTarget(landNormalR, aR, yR, zR, cR, i, damping, timeRaise, k, hipsZ, hipsAngleGoal, deltaTime, out tRy, out tRz);
            (tLy, tLz) = (swingLy, swingLz);
        }

        // Sitting overrides both goals, but the pivot choice above has already been updated and
        // carries into the next step.
        if (!pointerDown && s.sitOnRelease)
        {
            float back = MathF.Sin(hipsAngleGoal) * i * s.liftRatio;
            (tLy, tLz) = (l * s.minLegLengthRatio, cL - back);
            (tRy, tRz) = (l * s.minLegLengthRatio, cR - back);
        }
        else
        {
            tLy += justDownFactor * s.justDownYOffset;
            tRy += justDownFactor * s.justDownYOffset;
        }

        float min = l * s.minLegLengthRatio, max = l * s.maxLegLengthRatio;
        // The rebound term in PivotTarget can push y below zero, so y is floored before the reach
        // is clamped.
        tLy = MathF.Max(tLy, min);
        tRy = MathF.Max(tRy, min);
        ClampReach(ref tLy, ref tLz, min, max);
        ClampReach(ref tRy, ref tRz, min, max);

        float emergency = s.emergencyHipsAngle * Deg2Rad;
        UpdateLeg(tLy, tLz, l, thighLength, shinLength, lowerLegL, thighL, hips, hips.Node, forceFactor, deltaTime,
            hipsY, hipsZ, shinLPid, thighLPid, hipsAngleGoal, s.effortDistance, emergency, s.kneeAsAncle);
        UpdateLeg(tRy, tRz, l, thighLength, shinLength, lowerLegR, thighR, hips, hips.Node, forceFactor, deltaTime,
            hipsY, hipsZ, shinRPid, thighRPid, hipsAngleGoal, s.effortDistance, emergency, s.kneeAsAncle);
        // Cleared after use, so the flags report only touches since the last leg update.
        landL = landR = false;
    }

    /// <summary>How far a foot is from under the mass centre, plus how far it hangs short of the full leg.</summary>
    static float FlatScore(Vector3 p, Vector3 m, float legLength, float y) =>
        (p.X - m.X) * (p.X - m.X) + (p.Z - m.Z) * (p.Z - m.Z) + (legLength - y) * (legLength - y);

    /// <summary>
    /// Scores against the point under the mass centre on the plane through the lower foot, the plane the feet last
    /// touched. False when the feet touched nothing or only walls (a normal with no upward part has no point below).
    /// </summary>
    bool TryFootCenterScores(Vector3 pL, Vector3 pR, Vector3 m, out float scoreL, out float scoreR)
    {
        scoreL = scoreR = 0;
        // The slight upward bias leaves a direction to normalise when both land normals are zero.
        var n = (landNormalL + landNormalR + new Vector3(0, 0.01f, 0)).Normalized();
        if (!CalcPointBelow(n, pL, pR, m, out var q)) return false;
        scoreL = Vector3.DistanceSquared(q, pL);
        scoreR = Vector3.DistanceSquared(q, pR);
        return true;
    }

    /// <summary>The point straight below <paramref name="m"/> on the plane with normal <paramref name="n"/> through the lower foot.</summary>
    public static bool CalcPointBelow(Vector3 n, Vector3 pL, Vector3 pR, Vector3 m, out Vector3 q)
    {
        q = m;
        if (MathF.Abs(n.Y) < 1e-3f) return false;
        // Dividing by the squared length puts e * n on the plane even if n is not unit length.
        // With n straight up, feet at heights 0.1 and 0.3 and m at 1, e is 0.1, drop 0.9 and q
        // sits at 0.1.
        float e = MathF.Min(Vector3.Dot(pL, n), Vector3.Dot(pR, n)) / n.LengthSquared();
        float drop = Vector3.Dot(n, m - e * n) / n.Y;
        q = new Vector3(m.X, m.Y - drop, m.Z);
        return true;
    }

    /// <summary>The pivot foot's target: riding its suspension and kicking back on the ground, reaching down in the air.</summary>
    void PivotTarget(Vector3 landNormal, Vector3 hipJoint, float y, float z, float c, float reach, float damping, float timeRaise,
        float kick, Vector3 hipsZ, float hipsAngleGoal, float deltaTime, out float ty, out float tz)
    {
        var s = settings;
        if (landNormal.Length() >= s.landFactorThreshold)
        {
            var u = hips!.GetPointVelocity(hipJoint);
            // With a negative velocity factor, a hip moving away from the ground shortens the
            // goal, while one sinking adds nothing. The spring grows with the square of the
            // compression: reach 1, y 0.8 and unit factors add 0.04.
            ty = timeRaise + MathF.Min(s.suspensionVelocityFactor * Vector3.Dot(u, landNormal) * deltaTime, 0) + y
                 + s.suspension * damping * (reach - y) * (reach - y) / reach;
            tz = z - kick;
            if (s.downhillAdjust)
            {
                var t = (hipsZ - landNormal * Vector3.Dot(hipsZ, landNormal)).Normalized();
                float o = -t.Y;
                // Facing down a 30° slope, the kick splits into 0.5 extra downwards and 0.87
                // backwards; uphill it stays wholly backwards.
                ty += kick * MathF.Max(o, 0);
                tz = z - kick * (o < 0 ? 1 : Vector3.Dot(hipsZ, t));
            }
            return;
        }
        // A blend of 0 reaches straight down below the mass centre; a blend of 1 at a 30° lean
        // puts the foot half the reach behind it.
        float beta = Math.Clamp(s.landAngleBlend, 0, 1) * hipsAngleGoal;
        ty = reach * MathF.Cos(beta);
        tz = c - reach * MathF.Sin(beta);
    }
}
