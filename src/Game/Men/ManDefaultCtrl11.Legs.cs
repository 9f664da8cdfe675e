using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Men;

public sealed partial class ManDefaultCtrl11
{
    /// <summary>The hip target the solver is handed beyond which a leg counts as lost; the solver does not use it.</summary>
    const float EmergencyHipsAngle = 2.617994f;

    void UpdateLegs(float forceFactor, float deltaTime, Vector3 moveForward, float hipsAngleGoal)
    {
        var s = settings;
        var hipsY = Vec.Down;
        var hipsZ = FlatHipsForward();
        CalcFootYz(out float yL, out float zL, thighL!, footL!, hipsY, hipsZ);
        CalcFootYz(out float yR, out float zR, thighR!, footR!, hipsY, hipsZ);
        float cL = Vector3.Dot(MassCenter - thighL!.AnchorWorld, hipsZ);
        float cR = Vector3.Dot(MassCenter - thighR!.AnchorWorld, hipsZ);

        float l = thighLength + shinLength;
        float w = CalcLeanFactor(hipsAngleGoal, s.tiltXAngleMax);
        float dyMax = MathF.Min(lastLandedY + (s.maxDyInStride + s.maxDyInStrideTimeFactor * timeSinceLastLand) / (MathF.Abs(w) + 0.001f),
            l * s.maxLegLengthRatio);

        pivotIsL = ChoosePivot(pivotIsL, yL, zL, cL, yR, zR, cR, s.pivotSwitchThreshold * MathF.Abs(w));

        float i = l * s.effectiveLegLengthRatio, j = i * s.liftRatio, h = MathF.Tan(hipsAngleGoal);
        float swingY = j, swingZ = s.liftZOffset - j * h;
        float kick = w * s.kick * deltaTime;
        float tLy, tLz, tRy, tRz;
        bool grounded = (pivotIsL ? landNormalL : landNormalR).Length() >= s.landFactorThreshold;
        if (pivotIsL)
        {
            (tLy, tLz) = grounded ? (MathF.Min(i, dyMax), zL - kick) : (i, -i * h);
            (tRy, tRz) = (swingY, swingZ);
            lastCase = grounded ? 10 : 11;
        }
        else
        {
            (tRy, tRz) = grounded ? (MathF.Min(i, dyMax), zR - kick) : (i, -i * h);
            (tLy, tLz) = (swingY, swingZ);
            lastCase = grounded ? 20 : 21;
        }

        ScaleLegGains(MathF.Abs(w));

        if (nonFootLanded)
        {
            (tLy, tLz) = (i, cL);
            (tRy, tRz) = (i, cR);
        }

        bool first = goalLy == 0 && goalLz == 0 && goalRy == 0 && goalRz == 0;
        float k = first ? 1 : Math.Clamp(s.footGoalUpdateSpeed * deltaTime, 0, 1);
        goalLy += (tLy - goalLy) * k;
        goalLz += (tLz - goalLz) * k;
        goalRy += (tRy - goalRy) * k;
        goalRz += (tRz - goalRz) * k;
        ClampReach(ref goalLy, ref goalLz, l * s.minLegLengthRatio, l * s.maxLegLengthRatio);
        ClampReach(ref goalRy, ref goalRz, l * s.minLegLengthRatio, l * s.maxLegLengthRatio);

        UpdateLeg(goalLy, goalLz, l, thighLength, shinLength, lowerLegL!, thighL, hips!, hips!.Node, forceFactor, deltaTime,
            hipsY, hipsZ, shinLPid, thighLPid, hipsAngleGoal, s.effortDistance, EmergencyHipsAngle, false);
        UpdateLeg(goalRy, goalRz, l, thighLength, shinLength, lowerLegR!, thighR, hips, hips.Node, forceFactor, deltaTime,
            hipsY, hipsZ, shinRPid, thighRPid, hipsAngleGoal, s.effortDistance, EmergencyHipsAngle, false);
    }

    /// <summary>
    /// The more vertical leg about the centre of mass becomes the pivot once it leads by more than
    /// <paramref name="threshold"/>; otherwise the pivot stays.
    /// </summary>
    public static bool ChoosePivot(bool pivotIsL, float yL, float zL, float cL, float yR, float zR, float cR, float threshold)
    {
        float pL = Verticality(yL, zL - cL), pR = Verticality(yR, zR - cR);
        if (pL > pR + threshold) return true;
        if (pR > pL + threshold) return false;
        return pivotIsL;
    }

    /// <summary>A foot level with the hip joint and right under the mass centre has no direction: it scores nothing rather than NaN.</summary>
    static float Verticality(float y, float dz)
    {
        float r = MathF.Sqrt(y * y + dz * dz);
        return r > 1e-6f ? y / r : 0;
    }

    /// <summary>Any touch counts as landed once; a lower leg's touch is a land normal and, entering, a step; a thigh's pulls the feet in.</summary>
    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider)
    {
        onceLanded = true;
        if (part == lowerLegL || part == lowerLegR)
        {
            bool left = part == lowerLegL;
            if (left) landNormalL = collision.Normal;
            else landNormalR = collision.Normal;
            if (!entering) return;
            var thigh = left ? thighL : thighR;
            var foot = left ? footL : footR;
            if (thigh != null && foot != null && hips != null)
            {
                CalcFootYz(out float y, out _, thigh, foot, Vec.Down, FlatHipsForward());
                lastLandedY = y;
            }
            timeSinceLastLand = 0;
            PlayFootSound(collision.RelativeVelocity.Length());
        }
        else if (part == thighL || part == thighR) nonFootLanded = true;
    }
}
