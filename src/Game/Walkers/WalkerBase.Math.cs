using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Walkers;

public abstract partial class WalkerBase
{
    /// <summary>How hard it would be for a foot to be at the pivot next step with the target velocity; lower is easier.</summary>
    public static float CalcPivotScore(Vector3 pivot, Vector3 foot, Vector3 footVelocity, Vector3 targetVelocity, float deltaTime)
    {
        var a = (pivot - foot) * 4 / (deltaTime * deltaTime) - (3 * footVelocity + targetVelocity) / deltaTime;
        var b = (targetVelocity - (footVelocity + a * deltaTime / 2)) * 2 / deltaTime;
        return a.Length() + b.Length();
    }

    /// <summary>The switch threshold A·e^(−B·t) − C·e^(D·t): high just after a switch, falling with time.</summary>
    public static float CalcPivotThreshold(float t, float a, float b, float c, float d) =>
        a * MathF.Exp(-t * b) - c * MathF.Exp(t * d);

    /// <summary>The pivot side after this step: the held side is given up only when it scores worse by more than the threshold.</summary>
    public static bool PivotIsLeft(bool prevLeft, float scoreL, float scoreR, float threshold) =>
        prevLeft ? !(scoreL - scoreR > threshold) : scoreR - scoreL > threshold;

    /// <summary>
    /// Two-link angles of a leg reaching from <paramref name="upperLegOrigin"/> towards <paramref name="footGoalPos"/>:
    /// the knee bends by π − γ (γ the interior knee angle), the hip follows the goal's side of the hips' forward axis.
    /// </summary>
    public static void CalcLegAngles(out float upperLegAngle, out float lowerLegAngle, Quaternion hipsRotation, Vector3 upperLegOrigin,
        bool kneeAnglePositive, Vector3 footGoalPos, float upperLegLength, float lowerLegLength)
    {
        float sigma = kneeAnglePositive ? 1 : -1;
        float l1 = upperLegLength, l2 = lowerLegLength;
        var toGoal = footGoalPos - upperLegOrigin;
        float d = toGoal.Length();
        float gamma = MathF.Acos(Math.Clamp((l1 * l1 + l2 * l2 - d * d) / (2 * l1 * l2), -1, 1));
        lowerLegAngle = sigma * (MathF.PI - gamma);

        var u = hipsRotation.Rotate(Vec.Up);
        var f = hipsRotation.Rotate(Vec.Forward);
        // Law of cosines on origin, origin + U and the goal: the angle at the origin between U and the goal.
        float e = Vector3.Distance(upperLegOrigin + u, footGoalPos);
        float alpha = d > 0 ? MathF.Acos(Math.Clamp((1 + d * d - e * e) / (2 * d), -1, 1)) : 0;
        float beta = d > 0 ? MathF.Acos(Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * d * l1), -1, 1)) : 0;
        upperLegAngle = Vector3.Dot(toGoal, f) > 0 ? alpha - MathF.PI - sigma * beta : MathF.PI - alpha - sigma * beta;
    }
}
