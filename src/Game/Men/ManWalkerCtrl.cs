using System.Numerics;
using System.Text.Json.Serialization;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A man whose hips and legs a walker drives: the man turns the finger into a lean and a running direction and
/// keeps the head, the arms, the fall test and the holding point for himself.
/// </summary>
public abstract class ManWalkerCtrl : ManCtrlBase
{
    /// <summary>Tuning record, set per character in its asset.</summary>
    public sealed class Settings
    {
        public bool autoControl;
        public PidSettings headPid = new(20, 2, 1, 0);
        public PidSettings forearmPid = new(100, 10, 5, 0);
        public float inputSensitivityX = 300;
        public float inputSensitivityY = 25;
        public float baseTiltXAngle = 18;
        public float tiltXAngleMin = 0;
        public float tiltXAngleMax = 45;
        public float tiltZSmoothing = float.MaxValue;
        public float relaxSpeed = 2;
        public float tenseSpeed = 2;
        [JsonConverter(typeof(Vector3JsonConverter))]
        public Vector3 forearmOffset = new(0.5f, -0.1f, 0.2f);
        [JsonConverter(typeof(Vector3JsonConverter))]
        public Vector3 forearmOffsetYDrag = new(0.4f, 0.7f, 0.1f);
        public float tiltZAxisBlend = 0.75f;
    }

    /// <summary>Anti-windup tracking time handed to the walker.</summary>
    public const float WalkerBackCalculationTt = 4;

    public Settings settings = new();

    PidControllerRotation headPid = null!;
    PidController3 forearmLPid = null!, forearmRPid = null!;
    bool prevUnderControl;
    bool prevPointerDown;
    float forceFactor;
    float tiltZSmoothed;
    bool started;

    /// <summary>The walker that drives the hips and legs; null when the asset gives none.</summary>
    protected abstract ILeggedWalker? LeggedWalker { get; }

    public float ForceFactor => forceFactor;
    public float TiltZSmoothed => tiltZSmoothed;
    /// <summary>The lean handed to the walker in the last step, degrees.</summary>
    public float LastHipsAngleGoal { get; private set; }

    public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        StartBody(level, materials, rgb);
        LeggedWalker?.ManualStart();
        var toRoot = Quaternion.Inverse(Node.Rotation);
        headPid = new PidControllerRotation(settings.headPid, head != null ? toRoot * head.Node.Rotation : Quaternion.Identity);
        forearmLPid = new PidController3(settings.forearmPid);
        forearmRPid = new PidController3(settings.forearmPid);
        forceFactor = 0;
        started = true;
        StartPartsAndMeasure();
    }

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        if (!started) return;
        var s = settings;
        bool a = BeginStep(deltaTime);

        float lean = s.baseTiltXAngle, steer = 0;
        bool active = a && pointerDown;
        if (active)
        {
            forceFactor = Math.Clamp(forceFactor + s.tenseSpeed * deltaTime, 0, 1);
            if (!prevUnderControl)
            {
                headPid.Reset();
                forearmLPid.Reset();
                forearmRPid.Reset();
            }
            lean += s.inputSensitivityY * deltaUp;
            steer = -s.inputSensitivityX * deltaRight;
        }
        else forceFactor = Math.Clamp(forceFactor - s.relaxSpeed * deltaTime, 0, 1);
        prevUnderControl = active;
        prevPointerDown = pointerDown;

        float hipsAngleGoal = Math.Clamp(ScaleLean(lean, s.tiltXAngleMin), s.tiltXAngleMin, s.tiltXAngleMax);
        LastHipsAngleGoal = hipsAngleGoal;
        OnHipsAngleGoal(hipsAngleGoal);

        var roadForward = roadPose.Rotate(Vec.Forward);
        var roadRight = roadPose.Rotate(Vec.Right);
        var roadUp = roadPose.Rotate(Vec.Up);
        var fwdH = new Vector3(roadForward.X, 0, roadForward.Z).Normalized();
        var rightH = new Vector3(roadRight.X, 0, roadRight.Z).Normalized();
        tiltZSmoothed += (steer - tiltZSmoothed) * Math.Clamp(s.tiltZSmoothing * deltaTime, 0, 1);
        var g = CalcGoalOrientation(fwdH, rightH, hipsAngleGoal, tiltZSmoothed, s.tiltZAxisBlend).Rotate(Vec.Forward);
        var forwardGoal = (g - roadUp * Vector3.Dot(g, roadUp)).Normalized();

        if (head != null)
        {
            var tau = headPid.Update(head.Node.Rotation, Quat.LookRotation(forwardGoal, Vec.Up), deltaTime, 1, 0);
            head.AddTorque(tau * forceFactor);
        }

        LeggedWalker?.ManualFixedUpdate(deltaTime, hipsAngleGoal, forwardGoal, forceFactor, WalkerBackCalculationTt);
        CheckFall(roadCenter, goalHeightForDeathCheck);
        DriveArms(hipsAngleGoal, forwardGoal, deltaTime);
        PullToFixPoint(deltaTime);
        lastMoveForward = forwardGoal;
    }

    /// <summary>Told the lean of every step before it goes to the walker.</summary>
    protected virtual void OnHipsAngleGoal(float hipsAngleGoal) { }

    /// <summary>
    /// Look along the road, lean about its horizontal right axis, then steer about an axis tipped from forward
    /// towards down by <paramref name="axisBlend"/>, so steering is a turn with some roll.
    /// </summary>
    public static Quaternion CalcGoalOrientation(Vector3 fwdH, Vector3 rightH, float leanAngle, float steerAngle, float axisBlend)
    {
        var look = Quat.LookRotation(fwdH, Vec.Up);
        var lean = Quat.AngleAxis(leanAngle, rightH);
        var steerAxis = fwdH + (Vec.Down - fwdH) * Math.Clamp(axisBlend, 0, 1);
        return Quat.AngleAxis(steerAngle, steerAxis) * lean * look;
    }

    /// <summary>The hands go from their base place towards their full-lean place as the lean grows; the hips take the reaction.</summary>
    void DriveArms(float hipsAngleGoal, Vector3 forward, float deltaTime) =>
        DriveForearms(CalcForearmOffset(hipsAngleGoal), forward, forearmLPid, forearmRPid, forceFactor, deltaTime);

    /// <summary>Where the hands are driven to this step, for inspection.</summary>
    public Vector3 CalcForearmOffset(float hipsAngleGoal)
    {
        var s = settings;
        return CalcForearmOffset(hipsAngleGoal, s.baseTiltXAngle, s.tiltXAngleMax, s.forearmOffset, s.forearmOffsetYDrag);
    }
}
