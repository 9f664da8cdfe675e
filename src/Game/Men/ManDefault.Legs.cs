/*
 * Moves the runner's legs by one fixed step. UpdateLegs has StepCycles measure where each foot is
 * on the stride loop and choose its next phase, turns the phases into foot points, drives knees
 * and hips towards them, then adds foot friction. Contacts noted by OnLand since the previous step
 * decide which leg hurries or waits. The phases targeted here are the base for the next step's
 * speed estimate.
 */
using System.Numerics;
using Orvane;

namespace Ragsprint.Men;

public partial class ManDefault
{
    /// <summary>Phase wrapped once into [−0.5, 0.5].</summary>
    static float Wrap(float d) => d < -0.5f ? d + 1 : d > 0.5f ? d - 1 : d;

    void UpdateLegs(float deltaTime, Vector3 hipsY, Vector3 hipsZ, float baseCycleSpeed, float tiltAngleX)
    {
        var (tL, tR) = StepCycles(deltaTime, hipsY, hipsZ, baseCycleSpeed, tiltAngleX, out float r, out float zLength, out float yCenter);

        CalcPointOnCapsule(out float yL, out float zL, tL, r, zLength, yCenter);
        CalcPointOnCapsule(out float yR, out float zR, tR, r, zLength, yCenter);
        DriveLeg(thighL!, lowerLegL!, thighLPid, shinLPid, yL, zL, hipsY, hipsZ, deltaTime);
        DriveLeg(thighR!, lowerLegR!, thighRPid, shinRPid, yR, zR, hipsY, hipsZ, deltaTime);

        Drive();
        // Cleared only after StepCycles has read them, so a contact steers the schedule for one
        // step; the land factors outlive it.
        landedL = landedR = false;
        prevCycleL = tL;
        prevCycleR = tR;
    }

    /// <summary>Measures both legs' phases and returns the phase targets for this step.</summary>
    internal (float tL, float tR) StepCycles(float deltaTime, Vector3 hipsY, Vector3 hipsZ, float baseCycleSpeed, float tiltAngleX,
        out float r, out float zLength, out float yCenter)
    {
        var s = settings;
        float l = thighLength + shinLength;
        float ratio = MathF.Min(MathF.Abs(tiltAngleX) / 90f, 1);
        r = l * (s.strideRadiusRatioMin + (s.strideRadiusRatioMax - s.strideRadiusRatioMin) * ratio);
        // Keeps the loop's lowest point, yCenter + r, at effectiveLegLengthRatio of the leg length
        // whatever the radius.
        yCenter = l * s.effectiveLegLengthRatio - r;
        zLength = MathUtility.CalcCapsuleLengthInCircle(l * (s.effectiveLegLengthRatio + 1) * 0.5f, r, yCenter);

        float cL = CalcCycle(thighL!, footL!, hipsY, hipsZ, r, zLength, yCenter);
        float cR = CalcCycle(thighR!, footR!, hipsY, hipsZ, r, zLength, yCenter);

        // Capped at 1 so a long step cannot overshoot the measured speed. Wrap makes a move from
        // 0.49 to -0.49 count as +0.02, not -0.98.
        float k = Math.Clamp(s.cycleSpeedUpdate * deltaTime, 0, 1);
        cycleSpeedL += (Wrap(cL - prevCycleL) / deltaTime - cycleSpeedL) * k;
        cycleSpeedR += (Wrap(cR - prevCycleR) / deltaTime - cycleSpeedR) * k;

        float straight = zLength - 2 * r;
        // Phase at which the flat bottom run ends: r = 0.1 and zLength = 0.6 give straight 0.4, a
        // perimeter of 1.43 and halfStroke 0.14.
        float halfStroke = straight * 0.5f / (2 * MathF.PI * r + 4 * (straight * 0.5f));
        CalcSpeedMultipliers(Wrap(cR - cL), s.cycleDelay, landedL, landedR,
            MathF.Abs(cL) <= halfStroke || MathF.Abs(cR) <= halfStroke, out float mL, out float mR);

        // Only missing speed is added, so a leg that is already fast enough is aimed at its own
        // measured phase and not pulled back.
        float tL = cL + MathF.Max(mL * baseCycleSpeed - cycleSpeedL, 0) * deltaTime;
        float tR = cR + MathF.Max(mR * baseCycleSpeed - cycleSpeedR, 0) * deltaTime;
        return (tL - MathF.Floor(tL + 0.5f), tR - MathF.Floor(tR + 0.5f));
    }

    /// <summary>
    /// How fast each leg should cycle, relative to the base speed, so the legs stay at least
    /// <paramref name="cycleDelay"/> apart. A negative multiplier makes that leg wait.
    /// </summary>
    public static void CalcSpeedMultipliers(float diff, float cycleDelay, bool landedL, bool landedR, bool eitherMidStroke,
        out float mL, out float mR)
    {
        // With cycleDelay 0.125, g is 7. If both feet have landed and the right leads by 0.05, the
        // left gets -7 and the right 7, which widens the gap.
        float g = 1 / cycleDelay - 1;
        bool rAhead = diff > 0 && diff < cycleDelay;
        bool lAhead = diff < 0 && diff > -cycleDelay;
        if (landedL && landedR)
        {
            mL = rAhead ? -g : lAhead ? g : 1;
            mR = rAhead ? g : lAhead ? -g : 1;
        }
        else if (landedL)
        {
            mL = 1;
            mR = lAhead ? -g : g;
        }
        else if (landedR)
        {
            mL = rAhead ? -g : g;
            mR = 1;
        }
        else
        {
            float m0 = eitherMidStroke ? 0 : 1;
            mL = rAhead ? -g : m0;
            mR = lAhead ? -g : m0;
        }
    }

    void DriveLeg(ManPart thigh, ManPart lowerLeg, PidController1 thighPid, PidController1 shinPid, float y, float z,
        Vector3 hipsY, Vector3 hipsZ, float deltaTime)
    {
        var s = settings;
        float l = thighLength + shinLength;
        float d = MathF.Min(MathF.Sqrt(y * y + z * z), l);
        // Law of cosines, giving 0 for a straight leg: with both segments 0.5, d = 1 gives c = 1
        // and no bend, d = 0.707 gives c = 0 and a right angle. The clamp keeps Acos from
        // returning NaN. The bend is negated below because knee angles are positive forwards.
        float c = Math.Clamp((d * d - thighLength * thighLength - shinLength * shinLength) / (2 * thighLength * shinLength), -1, 1);
        float bend = MathF.Acos(c);
        UpdateJoint(thigh.Node.Right, -lowerLeg.Node.Up, lowerLeg, CalcCurrentKneeAngle(lowerLeg.Node, thigh.Node), -bend,
            s.effortDistance, shinPid, deltaTime, forceFactor);
        float hipTarget = CalcHipAngle(-bend, thighLength, shinLength, y, z);
        UpdateJoint(hips!.Node.Right, -thigh.Node.Up, thigh, CalcCurrentHipAngle(thigh.Node, hipsY, hipsZ), hipTarget,
            s.effortDistance, thighPid, deltaTime, forceFactor);
    }

    /// <summary>Drives only the moving segment by a couple about the anchor; the parent gets no reaction.</summary>
    public static float UpdateJoint(Vector3 axis, Vector3 direction, ManPart part, float currentAngle, float targetAngle,
        float effortRadius, PidController1 pid, float deltaTime, float forceFactor)
    {
        var a = part.AnchorWorld;
        float u = pid.Update(currentAngle, targetAngle, deltaTime, 1, 0);
        // For a unit direction at right angles to the axis, the two forces cancel as a push and
        // leave a torque of 2 * effortRadius * u * forceFactor; a positive u swings the segment
        // forwards.
        var f = Vector3.Cross(axis, direction) * (u * forceFactor);
        part.AddForceAtPosition(f, a - direction * effortRadius);
        part.AddForceAtPosition(-f, a + direction * effortRadius);
        return u;
    }

    /// <summary>Foot friction: a foot that touched ground holds on with a force that fades with its land factor.</summary>
    void Drive()
    {
        Drive(lowerLegL!, footL!.Position, groundNormalL, landFactorL);
        Drive(lowerLegR!, footR!.Position, groundNormalR, landFactorR);
    }

    /// <summary>
    /// Opposes only the sliding part of the foot's velocity, so the normal must have unit length.
    /// forceFactor plays no part: a limp man's feet still grip until the land factor reaches 0.
    /// </summary>
    void Drive(ManPart part, Vector3 p, Vector3 normal, float landFactor)
    {
        var v = part.GetPointVelocity(p);
        var vt = v - normal * Vector3.Dot(normal, v);
        part.AddForceAtPosition(-settings.driveFactor * landFactor * vt, p);
    }
}
