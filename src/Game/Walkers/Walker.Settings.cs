/*
 * Holds the gait record and the lookup that picks one by lean. Each step the walker takes the
 * nearest entry, stands idle unless HasGains is true, copies the three gain records into its
 * working set and reads the other numbers directly. Edits to an entry therefore act from the next
 * step, except for the legs' kd, which ManualStart has already captured.
 */
using Orvane;

namespace Ragsprint.Walkers;

public sealed partial class Walker
{
    /// <summary>One entry of the settings table: the gait for one lean, chosen by <see cref="hipsAngle"/>.</summary>
    public sealed class Settings
    {
        public float hipsAngle = 32;
        public float defaultHeightRatio = 0.98f;
        public float footPidLerp = 0.5f;
        public float nonPivotLandOffsetFactor;
        /// <summary>
        /// Swing-foot lift as a share of the standing height, going from min at rest towards max
        /// with speed. With these defaults a speed of 2 gives 0.2 + 0.6 * (1 - e^-0.7), about 0.50.
        /// </summary>
        public float footUpMin = 0.2f, footUpMax = 0.8f;
        public float footUpSpeedFactor = 0.35f;
        public float footForwardMin = 1, footForwardMax = 2;
        public float footForwardSpeedFactor = 0.25f;
        /// <summary>
        /// Terms of CalcPivotThreshold. Left at zero they give a threshold of 0, so the pivot
        /// changes as soon as the other foot scores lower.
        /// </summary>
        public float pivotSwitchA, pivotSwitchB, pivotSwitchC, pivotSwitchD;
        public float landOffsetFactor = 1;
        public float landOffsetMin = 1;
        /// <summary>
        /// Exponents per unit of smoothed speed. Negative values weaken kd as the man speeds up,
        /// and zero leaves it alone.
        /// </summary>
        public float kdScaleFactorUpper, kdScaleFactorLower;
        public float speedSmoothing = 1;
        public float legOriginHeightSmoothing = 1;
        public PidSettings? hipsPid, upperLegPid, lowerLegPid;

        public float HipsAngle => hipsAngle;
        public float DefaultHeightRatio => defaultHeightRatio;
        public float FootPidLerp => footPidLerp;
        public float NonPivotLandOffsetFactor => nonPivotLandOffsetFactor;
        public float FootUpMin => footUpMin;
        public float FootUpMax => footUpMax;
        public float FootUpSpeedFactor => footUpSpeedFactor;
        public float FootForwardMin => footForwardMin;
        public float FootForwardMax => footForwardMax;
        public float FootForwardSpeedFactor => footForwardSpeedFactor;
        public float PivotSwitchA => pivotSwitchA;
        public float PivotSwitchB => pivotSwitchB;
        public float PivotSwitchC => pivotSwitchC;
        public float PivotSwitchD => pivotSwitchD;
        public float LandOffsetFactor => landOffsetFactor;
        public float LandOffsetMin => landOffsetMin;
        public float KdScaleFactorUpper => kdScaleFactorUpper;
        public float KdScaleFactorLower => kdScaleFactorLower;
        public float SpeedSmoothing => speedSmoothing;
        public float LegOriginHeightSmoothing => legOriginHeightSmoothing;
        public PidSettings? HipsPid => hipsPid;
        public PidSettings? UpperLegPid => upperLegPid;
        public PidSettings? LowerLegPid => lowerLegPid;

        internal bool HasGains => hipsPid != null && upperLegPid != null && lowerLegPid != null;
    }

    /// <summary>The entry whose lean is nearest the requested one; a tie goes to the earlier entry. −1 for an empty table.</summary>
    public static int FindSettingsIndex(Settings[] list, float hipsAngleGoal)
    {
        int best = -1;
        float bestDiff = float.MaxValue;
        for (int i = 0; i < list.Length; i++)
        {
            float diff = MathF.Abs(list[i].hipsAngle - hipsAngleGoal);
            // The strict comparison settles ties: for leans 0 and 32 and a goal of 16, both differ
            // by 16 and index 0 stays.
            if (diff < bestDiff)
            {
                best = i;
                bestDiff = diff;
            }
        }
        return best;
    }
}
