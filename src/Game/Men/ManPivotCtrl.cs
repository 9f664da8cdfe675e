using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A pivot-stepping man: each step one leg is the pivot, whose grounded foot kicks backwards, and the other swings
/// lifted ahead; the shared two-segment solver turns both foot targets into hip and knee couples. The leg gains scale
/// with the sine of the lean, so the finger's lean sets how hard the legs work. Subclasses choose the targets.
/// </summary>
public abstract partial class ManPivotCtrl : ManCtrlBase
{
    /// <summary>Degrees to radians, as the gait uses it.</summary>
    public const float Deg2Rad = 0.017453292f;

    protected PidController1 thighLPid = null!, thighRPid = null!, shinLPid = null!, shinRPid = null!;
    /// <summary>Working copies of the asset's thigh and shin gains; their kp and ki are rescaled every step.</summary>
    protected PidSettings thighPidSettings = new(), shinPidSettings = new();
    protected PidControllerRotation hipsPid = null!, headPid = null!;
    protected PidController3 forearmLPid = null!, forearmRPid = null!;
    protected bool prevUnderControl;
    protected float forceFactor;
    protected float thighLength, shinLength;
    protected Vector3 landNormalL, landNormalR;
    protected bool pivotIsL;
    protected float timeSinceLastLand;
    protected bool started;

    protected abstract PivotGaitSettings Gait { get; }

    public float ForceFactor => forceFactor;
    public float ThighLength => thighLength;
    public float ShinLength => shinLength;
    public bool PivotIsL => pivotIsL;
    public float TimeSinceLastLand => timeSinceLastLand;
    public (Vector3 left, Vector3 right) LandNormals => (landNormalL, landNormalR);
    /// <summary>The gains the knees and hip joints run with this step.</summary>
    public PidSettings ThighGains => thighPidSettings;
    public PidSettings ShinGains => shinPidSettings;

    public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        StartBody(level, materials, rgb);
        var s = Gait;
        var toRoot = Quaternion.Inverse(Node.Rotation);
        hipsPid = new PidControllerRotation(s.hipsPid, hips != null ? toRoot * hips.Node.Rotation : Quaternion.Identity);
        headPid = new PidControllerRotation(s.headPid, head != null ? toRoot * head.Node.Rotation : Quaternion.Identity);
        thighPidSettings = new PidSettings(s.thighPid);
        shinPidSettings = new PidSettings(s.shinPid);
        thighLPid = new PidController1(thighPidSettings);
        thighRPid = new PidController1(thighPidSettings);
        shinLPid = new PidController1(shinPidSettings);
        shinRPid = new PidController1(shinPidSettings);
        forearmLPid = new PidController3(s.forearmPid);
        forearmRPid = new PidController3(s.forearmPid);
        forceFactor = 0;
        landNormalL = landNormalR = Vector3.Zero;
        if (thighL != null && lowerLegL != null) thighLength = Vector3.Distance(thighL.AnchorWorld, lowerLegL.AnchorWorld);
        if (lowerLegL != null && footL != null) shinLength = Vector3.Distance(lowerLegL.AnchorWorld, footL.Position);
        OnStart();
        started = true;
        StartPartsAndMeasure();
    }

    /// <summary>A subclass's own start, before the parts start.</summary>
    protected virtual void OnStart() { }

    /// <summary>
    /// The lean factor: sin(lean) / sin(largest lean), 1 at full lean. A man whose largest lean has no sine (0°)
    /// cannot lean at all, so his legs get no drive rather than a division by zero.
    /// </summary>
    public static float CalcLeanFactor(float hipsAngleGoal, float tiltXAngleMax)
    {
        float sMax = MathF.Sin(tiltXAngleMax * Deg2Rad);
        return MathF.Abs(sMax) < 1e-6f ? 0 : MathF.Sin(hipsAngleGoal) / sMax;
    }

    /// <summary>The kp and ki of the working gains: the asset's times <paramref name="factor"/>.</summary>
    protected void ScaleLegGains(float factor)
    {
        var s = Gait;
        shinPidSettings.kp = s.shinPid.kp * factor;
        shinPidSettings.ki = s.shinPid.ki * factor;
        thighPidSettings.kp = s.thighPid.kp * factor;
        thighPidSettings.ki = s.thighPid.ki * factor;
    }

    /// <summary>The finger's tension: rises while held (a new press resets every controller), falls when released.</summary>
    protected bool ReadTension(bool active, float deltaTime)
    {
        var s = Gait;
        bool pressed = active && !prevUnderControl;
        forceFactor = Math.Clamp(forceFactor + (active ? s.tenseSpeed : -s.relaxSpeed) * deltaTime, 0, 1);
        if (pressed) ResetControllers();
        prevUnderControl = active;
        return pressed;
    }

    protected void ResetControllers()
    {
        hipsPid.Reset(); headPid.Reset();
        thighLPid.Reset(); thighRPid.Reset(); shinLPid.Reset(); shinRPid.Reset();
        forearmLPid.Reset(); forearmRPid.Reset();
    }

    /// <summary>Turns the hips towards <paramref name="goal"/>, as hard as the man is tense.</summary>
    protected void DriveHips(Quaternion goal, float deltaTime)
    {
        if (hips == null) return;
        hips.AddTorque(hipsPid.Update(hips.Node.Rotation, goal, deltaTime, 1, 0) * forceFactor);
    }

    /// <summary>The head looks where the man runs.</summary>
    protected void DriveHead(Vector3 moveForward, float deltaTime)
    {
        if (head == null) return;
        var tau = headPid.Update(head.Node.Rotation, Quat.LookRotation(moveForward, Vec.Up), deltaTime, 1, 0);
        head.AddTorque(tau * forceFactor);
    }

    /// <summary>The hands go from their base place towards their full-lean place as the lean grows; the hips take the reaction.</summary>
    protected void DriveArms(float lean, Vector3 moveForward, float deltaTime)
    {
        var s = Gait;
        var offset = CalcForearmOffset(lean, s.baseTiltXAngle, s.tiltXAngleMax, s.forearmOffset, s.forearmOffsetYDrag);
        DriveForearms(offset, moveForward, forearmLPid, forearmRPid, forceFactor, deltaTime);
    }

    /// <summary>The land normals fade, so their length says how recently each foot touched.</summary>
    protected void DecayLandNormals(float deltaTime)
    {
        float keep = Math.Clamp(1 - Gait.landFactorDecay * deltaTime, 0, 1);
        landNormalL *= keep;
        landNormalR *= keep;
    }

    protected bool HasLegs => thighL != null && thighR != null && lowerLegL != null && lowerLegR != null && footL != null && footR != null;

    /// <summary>The leg frame's forward: the hips' forward with its vertical part removed.</summary>
    protected Vector3 FlatHipsForward()
    {
        var f = hips!.Node.Forward;
        return new Vector3(f.X, 0, f.Z).Normalized();
    }

    /// <summary>A foot target scaled so its distance from the hip joint lies in [min, max]; straight down when it has none.</summary>
    public static void ClampReach(ref float y, ref float z, float min, float max)
    {
        float d = MathF.Sqrt(y * y + z * z);
        if (d <= 1e-6f)
        {
            y = min;
            z = 0;
            return;
        }
        float k = Math.Clamp(d, min, max) / d;
        y *= k;
        z *= k;
    }
}
