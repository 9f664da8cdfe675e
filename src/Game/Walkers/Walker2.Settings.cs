/*
 * Holds the gait numbers and gain records that Walker2 reads afresh each step, with no choice by
 * lean.
 */
using Orvane;

namespace Ragsprint.Walkers;

public sealed partial class Walker2
{
    /// <summary>The second walker's one gait record.</summary>
    public sealed class Settings
    {
        public float defaultHeightRatio = 0.98f;
        public float footPidLerp = 0.5f;
        public float footUpMin = 0.3f, footUpMax = 0.8f;
        public float footUpSpeedFactor = 1;
        public float footUpForwardMin = 0.2f, footUpForwardMax = 0.2f;
        public float footUpForwardSlopeFactor;
        public float footUpForwardSpeedFactor = 1;
        public float footPowerFactor = 2;
        /// <summary>
        /// The threshold starts at 99900 after a switch and crosses zero after ln(1000) / 12, about
        /// 0.58; beyond that even a slightly better-scoring pivot foot is given up.
        /// </summary>
        public float pivotSwitchA = 100000, pivotSwitchB = 8, pivotSwitchC = 100, pivotSwitchD = 4;
        public float landOffsetFactor = 1;
        public float speedSmoothing = 1;
        public float normalSmoothing = 4;
        public bool kneeAnglePositive = true;
        public PidSettings? hipsPid, upperLegPid, lowerLegPid, auxAccelPid;

        internal bool HasGains => hipsPid != null && upperLegPid != null && lowerLegPid != null && auxAccelPid != null;
    }
}
