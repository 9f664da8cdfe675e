using System.Globalization;
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// The ground-score gait: each step both legs are scored by how much they carry the body. The leg with the higher
/// score stands and pushes its foot backwards at the running speed; the other foot hovers ahead, higher up.
/// Hips, head and arms are held as the default man holds them. Subclasses change the stance, the gains and the thrust.
/// </summary>
public abstract partial class ManGroundScore : HumanoidMan
{
    /// <summary>Tuning shared by every ground-score man; the gain records come from the asset.</summary>
    public class GaitSettings
    {
        /// <summary>Kept for the asset format; it changes nothing.</summary>
        public bool autoControl;
        public PidSettings hipsPid = new();
        public PidSettings thighPid = new();
        public PidSettings shinPid = new();
        public PidSettings headPid = new();
        /// <summary>Feeds the upper-arm controllers, which are built and reset but drive nothing.</summary>
        public PidSettings upperArmPid = new();
        public PidSettings forearmPid = new();
        public float effortDistance = 0.2f;
        public float tiltX = 90;
        public float baseTiltXAngle = 15;
        public float tiltZ = 360;
        public float effectiveLegLengthRatio = 0.9f;
        public float maxLegLengthRatio = 0.95f;
        public float minLegLengthRatio = 0.5f;
        public float landFactorDecay = 8;
        public float relaxSpeed = 1;
        public float tenseSpeed = 2;
        public float baseSpeed = 1;
        public float speedTiltFactor = 1;
        public float hoverFootHeightRatio = 0.5f;
        public float groundScoreVelocityFactor = 0.1f;
        public float groundScoreNormalFactor = 0.5f;
        public float groundScoreUpdateSpeed = 32;
        public float landZOffset = -0.1f;
        public float airZOffsetRatio = 0.5f;
        [System.Text.Json.Serialization.JsonConverter(typeof(Vector3JsonConverter))]
        public Vector3 forearmOffset = new(0.4f, 0.4f, 0.4f);
    }

    /// <summary>The gait with an assist thrust along the running direction.</summary>
    public class AssistedGaitSettings : GaitSettings
    {
        public PidSettings assistThrustPid = new();
        public float assistThrustTargetSpeed = 4;
        public float assistThrustAdaptation = 2;
    }

    /// <summary>Only a numeric explosion raises the energy this much in one step.</summary>
    public const float EnergyJumpLimit = 1e10f;
    /// <summary>A hip target beyond ±150° cannot be reached: the body is put back at rest.</summary>
    public const float EmergencyHipAngle = 2.617994f;

    /// <summary>
    /// Logs "Assist: " with the thrust on every step it pushes. A tuning aid, off in play: a line a step would
    /// allocate in the fixed step and fill the log at 240 lines a second.
    /// </summary>
    public bool logAssistThrust;

    PidController1 thighLPid = null!, thighRPid = null!, shinLPid = null!, shinRPid = null!;
    PidControllerRotation hipsPid = null!, headPid = null!, upperArmLPid = null!, upperArmRPid = null!;
    PidController3 forearmLPid = null!, forearmRPid = null!, assistThrustPid = null!;
    bool started;

    bool prevUnderControl;
    float forceFactor;
    float energy;
    float thighLength, shinLength;
    Vector3 assistTargetVelocity;
    Vector3 landNormalL, landNormalR;
    float groundScoreL, groundScoreR;
    bool lastGroundedIsL;
    float timeSinceGroundedChanged;
    Vector3 lastMoveForward;
    int lastCase = -1;
    bool thighLLanded, thighRLanded;

    /// <summary>The tuning record of the concrete man.</summary>
    protected abstract GaitSettings Gait { get; }
    /// <summary>The assist thrust's tuning; none for a man without one.</summary>
    protected virtual AssistedGaitSettings? Assist => null;
    /// <summary>Gains the thigh and knee controllers read; a man may hand out working copies it changes.</summary>
    protected virtual PidSettings ThighGains => Gait.thighPid;
    protected virtual PidSettings ShinGains => Gait.shinPid;
    /// <summary>Whether a thigh on the ground pulls both feet in under the centre of mass, to stand up again.</summary>
    protected virtual bool ThighLandingsPullFeetIn => false;

    /// <summary>Stance depth as a fraction of the leg length.</summary>
    protected virtual float StanceDepthRatio(bool active) => Gait.effectiveLegLengthRatio;
    /// <summary>Factor on the foot push speed.</summary>
    protected virtual float PushSpeedFactor(bool active) => 1;
    /// <summary>Extra forward tip of the head target, in degrees.</summary>
    protected virtual float HeadTiltDegrees(bool active) => 0;
    /// <summary>Every fixed step, before the input is read.</summary>
    protected virtual void StepGains(float deltaTime) { }
    /// <summary>A new press (finger down after up), after the controllers were reset.</summary>
    protected virtual void OnPress() { }

    public float ForceFactor => forceFactor;
    public float ThighLength => thighLength;
    public float ShinLength => shinLength;
    public (float left, float right) GroundScores => (groundScoreL, groundScoreR);
    public bool LastGroundedIsL => lastGroundedIsL;
    public float TimeSinceGroundedChanged => timeSinceGroundedChanged;
    /// <summary>The gait's last branch: 10/11 left grounded (touching or not), 20/21 right; −1 before the first.</summary>
    public int LastCase => lastCase;
    /// <summary>Land factors: the decaying contact normals' lengths.</summary>
    public (float left, float right) LandFactors => (landNormalL.Length(), landNormalR.Length());

    public override Vector3 LastMoveForward => lastMoveForward;

    public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        StartBody(level, materials, rgb);

        var s = Gait;
        var q = Quaternion.Inverse(Node.Rotation);
        hipsPid = new PidControllerRotation(s.hipsPid, StartPose(q, hips));
        headPid = new PidControllerRotation(s.headPid, StartPose(q, head));
        upperArmLPid = new PidControllerRotation(s.upperArmPid, StartPose(q, upperArmL));
        upperArmRPid = new PidControllerRotation(s.upperArmPid, StartPose(q, upperArmR));
        thighLPid = new PidController1(ThighGains);
        thighRPid = new PidController1(ThighGains);
        shinLPid = new PidController1(ShinGains);
        shinRPid = new PidController1(ShinGains);
        forearmLPid = new PidController3(s.forearmPid);
        forearmRPid = new PidController3(s.forearmPid);
        assistThrustPid = new PidController3(Assist?.assistThrustPid ?? new PidSettings());
        started = true;

        forceFactor = 0;
        landNormalL = landNormalR = Vector3.Zero;
        energy = CalcPartsEnergy();
        if (thighL != null && lowerLegL != null) thighLength = Vector3.Distance(thighL.AnchorWorld, lowerLegL.AnchorWorld);
        if (lowerLegL != null && footL != null) shinLength = Vector3.Distance(lowerLegL.AnchorWorld, footL.Position);

        StartParts();
    }

    static Quaternion StartPose(Quaternion inverseMan, ManPart? part) => part != null ? inverseMan * part.Node.Rotation : Quaternion.Identity;

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        if (!started) return;
        var s = Gait;
        bool a = Alive;
        StepParts(deltaTime);

        float e = CalcPartsEnergy();
        if (e - energy >= EnergyJumpLimit && hips != null)
        {
            hips.ResetVelocity();
            Log.Info("RESET: " + (e - energy).ToString(CultureInfo.InvariantCulture));
        }
        energy = e;

        StepGains(deltaTime);
        bool active = a && pointerDown;
        var finger = FingerCommand.Read(active, prevUnderControl, forceFactor, deltaRight, deltaUp, deltaTime,
            s.tenseSpeed, s.relaxSpeed, s.tiltZ, s.tiltX, s.baseTiltXAngle);
        forceFactor = finger.ForceFactor;
        if (finger.Pressed)
        {
            ResetControllers();
            OnPress();
        }
        prevUnderControl = active;

        var road = RoadFrame.Of(roadPose);
        var moveForward = road.Forward;
        if (hips != null)
        {
            var g = CalcGoalOrientation(road.FlatForward, road.FlatRight, finger.LeanAngle, finger.SteerAngle);
            moveForward = road.AlongRoad(g.Rotate(Vec.Forward));
            hips.AddTorque(hipsPid.Update(hips.Node.Rotation, g, deltaTime, 1, 0) * forceFactor);
        }

        var side = Vector3.Cross(Vec.Up, moveForward);
        if (head != null)
        {
            var target = Quat.LookRotation(moveForward, Vec.Up);
            float tilt = HeadTiltDegrees(active);
            if (tilt != 0) target = Quat.AngleAxis(tilt, side) * target;
            head.AddTorque(headPid.Update(head.Node.Rotation, target, deltaTime, 1, 0) * forceFactor);
        }

        if (hips != null)
        {
            var hipsZ = Vector3.Cross(hips.Node.Right, Vec.Up).Normalized();
            if (HasLegs)
                UpdateLegs(Vec.Down, hipsZ, forceFactor, deltaTime, active, s.baseSpeed * (s.speedTiltFactor * deltaUp + 1) * PushSpeedFactor(active));

            if (Assist is { } assist) PushAssist(assist, active, moveForward, deltaTime);

            if (hips.Node.Position.Y < MathF.Min(roadCenter.Y - 10, goalHeightForDeathCheck)) Die(CauseOfDeath.Fall);

            var o = s.forearmOffset;
            var center = hips.MassCenter + Vec.Up * o.Y + moveForward * o.Z;
            DriveArm(forearmL, forearmLPid, center - side * o.X, deltaTime);
            DriveArm(forearmR, forearmRPid, center + side * o.X, deltaTime);
        }

        float keep = Math.Clamp(1 - s.landFactorDecay * deltaTime, 0, 1);
        landNormalL *= keep;
        landNormalR *= keep;
        thighLLanded = thighRLanded = false;
        lastMoveForward = moveForward;
    }

    bool HasLegs => thighL != null && thighR != null && lowerLegL != null && lowerLegR != null && footL != null && footR != null;

    /// <summary>Look along the road, lean about the horizontal right axis, then turn about the vertical.</summary>
    public static Quaternion CalcGoalOrientation(Vector3 fwdH, Vector3 rightH, float leanAngle, float steerAngle) =>
        Quat.AngleAxis(steerAngle, Vec.Down) * Quat.AngleAxis(leanAngle, rightH) * Quat.LookRotation(fwdH, Vec.Up);

    /// <summary>Pushes the hips towards the target speed along the running direction; never brakes.</summary>
    void PushAssist(AssistedGaitSettings s, bool active, Vector3 moveForward, float deltaTime)
    {
        assistTargetVelocity = StepAssistTarget(assistTargetVelocity, active, moveForward, deltaTime,
            s.assistThrustAdaptation, s.assistThrustTargetSpeed);
        float forwardSpeed = Vector3.Dot(moveForward, hips!.Velocity);
        var f = assistThrustPid.Update(moveForward * forwardSpeed, assistTargetVelocity, deltaTime, 1, 0) * forceFactor;
        if (Vector3.Dot(f, moveForward) <= 0) return;
        hips.AddForce(f);
        if (logAssistThrust)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Assist: {f} ps={forwardSpeed}"));
    }

    void DriveArm(ManPart? forearm, PidController3 pid, Vector3 target, float deltaTime)
    {
        if (forearm == null) return;
        var f = pid.Update(forearm.MassCenter, target, deltaTime, 1, 0) * forceFactor;
        forearm.AddForce(f);
        hips!.AddForce(-f);
    }

    void ResetControllers()
    {
        hipsPid.Reset(); headPid.Reset(); upperArmLPid.Reset(); upperArmRPid.Reset();
        thighLPid.Reset(); thighRPid.Reset(); shinLPid.Reset(); shinRPid.Reset();
        forearmLPid.Reset(); forearmRPid.Reset(); assistThrustPid.Reset();
    }
}
