using Orvane;

namespace Ragsprint.Men;

/// <summary>
/// The ground-score man who crouches while released (shorter stance, slower push, head tipped) and jumps on the
/// next press: the legs stretch to the full stance with boosted gains that fade back to the asset's.
/// </summary>
public sealed class ManDefaultCtrl5 : ManGroundScore
{
    public sealed class Settings : AssistedGaitSettings
    {
        public float legLengthRatioRelease = 0.6f;
        public float jumpSpeedFactor = 0.25f;
        public float jumpPidMultiplier = 2;
        public float jumpPidDecay = 4;
        public float jumpHeadTiltX = 30;
        /// <summary>Kept for the asset format; it changes nothing.</summary>
        public float jumpBaseTiltXAngle = 15;
    }

    public Settings settings = new();

    [NonSerialized] readonly PidSettings currentThighPidSettings = new();
    [NonSerialized] readonly PidSettings currentShinPidSettings = new();
    bool copied;

    /// <summary>The leg gains in force now: the asset's, or boosted by a jump and fading back.</summary>
    public PidSettings CurrentThighPidSettings => currentThighPidSettings;
    public PidSettings CurrentShinPidSettings => currentShinPidSettings;

    protected override GaitSettings Gait => settings;
    protected override AssistedGaitSettings? Assist => settings;
    protected override bool ThighLandingsPullFeetIn => true;

    protected override PidSettings ThighGains => CopiedGains(currentThighPidSettings);
    protected override PidSettings ShinGains => CopiedGains(currentShinPidSettings);

    PidSettings CopiedGains(PidSettings working)
    {
        if (!copied)
        {
            currentThighPidSettings.CopyFrom(settings.thighPid);
            currentShinPidSettings.CopyFrom(settings.shinPid);
            copied = true;
        }
        return working;
    }

    protected override float StanceDepthRatio(bool active) => active ? settings.effectiveLegLengthRatio : settings.legLengthRatioRelease;
    protected override float PushSpeedFactor(bool active) => active ? 1 : settings.jumpSpeedFactor;
    protected override float HeadTiltDegrees(bool active) => active ? 0 : settings.jumpHeadTiltX;

    /// <summary>A press with a foot on the ground multiplies kp and ki; in the air it gives nothing.</summary>
    protected override void OnPress()
    {
        var (l, r) = LandFactors;
        float o = MathF.Max(l, r) * (settings.jumpPidMultiplier - 1) + 1;
        if (o <= 1) return;
        Boost(currentThighPidSettings, settings.thighPid, o);
        Boost(currentShinPidSettings, settings.shinPid, o);
    }

    static void Boost(PidSettings working, PidSettings asset, float o)
    {
        working.kp = asset.kp * o;
        working.ki = asset.ki * o;
    }

    protected override void StepGains(float deltaTime)
    {
        float k = Math.Clamp(settings.jumpPidDecay * deltaTime, 0, 1);
        Relax(currentThighPidSettings, settings.thighPid, k);
        Relax(currentShinPidSettings, settings.shinPid, k);
    }

    static void Relax(PidSettings working, PidSettings asset, float k)
    {
        working.kp += (asset.kp - working.kp) * k;
        working.ki += (asset.ki - working.ki) * k;
    }
}
