/*
 * Runs one man from finger input to forces. ManualStart must come first: it builds the controllers
 * and measures the legs and the starting energy. Each ManualFixedUpdate then steps the parts,
 * checks for an energy jump, reads the finger into a tension and a goal pose, and drives hips,
 * head, legs, forward thrust and arms. The tension, forceFactor, scales these drives, so at 0 only
 * foot friction remains. OnLand feeds contacts into the landed flags and land factors that later
 * steps use.
 */
using System.Globalization;
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// The default runner: each foot target goes round a stride loop, a scheduler keeps the legs apart in phase,
/// PID couples drive hips and knees, and torques hold hips and head. Holding tenses the body; releasing lets it go limp.
/// </summary>
public partial class ManDefault : HumanoidMan
{
    /// <summary>Tuning record, set per character in its asset.</summary>
    public sealed class Settings
    {
        public PidSettings hipsPid = new();
        public PidSettings thighPid = new();
        public PidSettings shinPid = new();
        public PidSettings headPid = new();
        public PidSettings assistThrustPid = new();
        public PidSettings forearmPid = new();
        public float effortDistance = 0.1f;
        public float tiltX = 1;
        public float baseTiltXAngle = 15;
        public float tiltZ = 1;
        public float strideRadiusRatioMin = 0.1f;
        public float strideRadiusRatioMax = 0.4f;
        public float effectiveLegLengthRatio = 0.95f;
        public float tiltCycleSpeedFactor = 1;
        public float baseCycleSpeed = 1;
        /// <summary>
        /// Smallest phase gap between the legs, as a share of one loop. CalcSpeedMultipliers
        /// divides by it, so it must not be zero.
        /// </summary>
        public float cycleDelay = 0.125f;
        /// <summary>
        /// Loss per second: at 1 the foot grip is gone one second after the last contact.
        /// </summary>
        public float landFactorDecay = 1;
        public float relaxSpeed = 1;
        public float tenseSpeed = 4;
        public float driveFactor = 1;
        public float cycleSpeedUpdate = 1;
        public float assistThrustTargetSpeed = 4;
        public float assistThrustAdaptation = 2;
        [System.Text.Json.Serialization.JsonConverter(typeof(Vector3JsonConverter))]
        public Vector3 forearmOffset = new(0.4f, 0.4f, 0.4f);
    }

    /// <summary>An energy rise this large in one step is taken for a physics blow-up.</summary>
    public const float EnergyJumpLimit = 1000f;

    public Settings settings = new();

    /// <summary>
    /// Null until ManualStart creates them; the started flag keeps a step from using them earlier.
    /// </summary>
    PidController1 thighLPid = null!, thighRPid = null!, shinLPid = null!, shinRPid = null!;
    PidControllerRotation hipsPid = null!, headPid = null!;
    PidController3 forearmLPid = null!, forearmRPid = null!, assistThrustPid = null!;
    bool started;

    float forceFactor;
    float energy;
    float thighLength, shinLength;
    bool landedL, landedR;
    Vector3 groundNormalL, groundNormalR;
    float landFactorL, landFactorR;
    float cycleSpeedL, cycleSpeedR;
    float prevCycleL, prevCycleR;
    Vector3 assistTargetVelocity;
    Vector3 lastMoveForward;
    bool prevPointerDown;

    public float ForceFactor => forceFactor;
    public float ThighLength => thighLength;
    public float ShinLength => shinLength;
    /// <summary>
    /// The phases targeted in the last leg update, not those measured from the feet.
    /// </summary>
    public (float left, float right) CyclePhases => (prevCycleL, prevCycleR);

    public override Vector3 LastMoveForward => lastMoveForward;

    public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        StartBody(level, materials, rgb);

        // Takes out the man's own rotation, so the controllers receive the hips' and head's
        // starting poses relative to his root, whichever way he was placed.
        var q = Quaternion.Inverse(Node.Rotation);
        hipsPid = new PidControllerRotation(settings.hipsPid, hips != null ? q * hips.Node.Rotation : Quaternion.Identity);
        headPid = new PidControllerRotation(settings.headPid, head != null ? q * head.Node.Rotation : Quaternion.Identity);
        thighLPid = new PidController1(settings.thighPid);
        thighRPid = new PidController1(settings.thighPid);
        shinLPid = new PidController1(settings.shinPid);
        shinRPid = new PidController1(settings.shinPid);
        forearmLPid = new PidController3(settings.forearmPid);
        forearmRPid = new PidController3(settings.forearmPid);
        assistThrustPid = new PidController3(settings.assistThrustPid);
        started = true;

        forceFactor = 0;
        landFactorL = landFactorR = 0;
        // Baseline for the jump check; without it the man's whole starting energy could count as a
        // rise in the first step.
        energy = CalcPartsEnergy();

        // Measured once from the starting pose. A missing part leaves a length at 0, but the leg
        // update is skipped unless all the leg parts and feet are present.
        if (thighL != null && lowerLegL != null) thighLength = Vector3.Distance(thighL.AnchorWorld, lowerLegL.AnchorWorld);
        if (lowerLegL != null && footL != null) shinLength = Vector3.Distance(lowerLegL.AnchorWorld, footL.Position);

        StartParts();
    }

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        if (!started) return;
        var s = settings;
        // Read before the parts step, so this step keeps to one answer. A dead man is still
        // stepped, but as if the finger were up.
        bool a = Alive;
        StepParts(deltaTime);

        landFactorL = Math.Clamp(landFactorL - s.landFactorDecay * deltaTime, 0, 1);
        landFactorR = Math.Clamp(landFactorR - s.landFactorDecay * deltaTime, 0, 1);

        float e = CalcPartsEnergy();
        if (e - energy >= EnergyJumpLimit && hips != null)
        {
            hips.ResetPhysicsBranch();
            Log.Info("RESET: " + (e - energy).ToString(CultureInfo.InvariantCulture));
        }
        // Holds the value measured before any reset, so the drop that follows a reset is a
        // negative change and does not trigger another.
        energy = e;

        bool active = a && pointerDown;
        var finger = FingerCommand.Read(active, prevPointerDown, forceFactor, deltaRight, deltaUp, deltaTime,
            s.tenseSpeed, s.relaxSpeed, s.tiltZ, s.tiltX, s.baseTiltXAngle);
        forceFactor = finger.ForceFactor;
        // A new press starts the controllers afresh, without the history of the previous hold.
        if (finger.Pressed) ResetControllers();
        prevPointerDown = active;

        var road = RoadFrame.Of(roadPose);
        var (roadForward, roadRight, roadUp) = road;

        Vector3 moveForward = roadForward;
        if (hips != null)
        {
            var g = CalcGoalOrientation(road.FlatForward, road.FlatRight, finger.LeanAngle, finger.SteerAngle);
            moveForward = road.AlongRoad(g.Rotate(Vec.Forward));
            var tau = hipsPid.Update(hips.Node.Rotation, g, deltaTime, 1, 0);
            hips.AddTorque(tau * forceFactor);
        }

        if (head != null)
        {
            // The target is the fixed world pose, not the hips' goal, so the head is not asked to
            // follow lean or steering.
            var tau = headPid.Update(head.Node.Rotation, Quaternion.Identity, deltaTime, 1, 0);
            head.AddTorque(tau * forceFactor);
        }

        if (hips != null)
        {
            var hipsY = Vec.Down;
            var hipsRight = hips.Node.Right;
            // Horizontal, and turning only with the hips' heading, so leaning does not tip the
            // stride loop over.
            var hipsZ = Vector3.Cross(hipsRight, Vec.Up).Normalized();
            var hipsFwd = hips.Node.Forward;
            float lenProduct = hipsZ.Length() * hipsFwd.Length();
            // Unsigned degrees between the hips' forward and the horizontal, so leaning back
            // counts like leaning forward. The zero-length case avoids a division that would give
            // NaN.
            float tiltAngleX = lenProduct < 1e-15f ? 0
                : MathF.Acos(Math.Clamp(Vector3.Dot(hipsZ, hipsFwd) / lenProduct, -1, 1)) * 57.29578f;
            // With a factor of 1, a 30 degree tilt gives sin = 0.5 and a cycle 1.5 times the base
            // speed.
            float cycleSpeed = (MathF.Sin(tiltAngleX * 0.017453292f) * s.tiltCycleSpeedFactor + 1) * s.baseCycleSpeed;
            if (thighL != null && thighR != null && lowerLegL != null && lowerLegR != null && footL != null && footR != null)
                UpdateLegs(deltaTime, hipsY, hipsZ, cycleSpeed, tiltAngleX);

            assistTargetVelocity = StepAssistTarget(assistTargetVelocity, active, moveForward, deltaTime,
                s.assistThrustAdaptation, s.assistThrustTargetSpeed);
            var measured = moveForward * Vector3.Dot(moveForward, hips.Velocity);
            var f = assistThrustPid.Update(measured, assistTargetVelocity, deltaTime, 1, 0) * forceFactor;
            // The thrust only ever helps forwards: when the man is faster than the target, the
            // backward force is dropped and he is not braked.
            if (Vector3.Dot(f, moveForward) > 0) hips.AddForce(f);

            float y = hips.Node.Position.Y;
            // With the road at 0 and the goal at -20, a man at -15 lives and one at -21 dies. If
            // the goal lies at -60, the 40 limit ends the fall first.
            if (y < roadCenter.Y - 40 || (y < roadCenter.Y - 10 && y < goalHeightForDeathCheck)) Die(CauseOfDeath.Fall);

            var hipsCenter = hips.MassCenter;
            DriveArm(forearmL, forearmLPid, hipsCenter - roadRight * s.forearmOffset.X, roadUp, roadForward, deltaTime);
            DriveArm(forearmR, forearmRPid, hipsCenter + roadRight * s.forearmOffset.X, roadUp, roadForward, deltaTime);
        }

        lastMoveForward = moveForward;
    }

    /// <summary>
    /// Look along the road, lean about the horizontal right axis, then steer about an axis two thirds down
    /// and one third forward, so steering is mostly a turn with some roll.
    /// </summary>
    public static Quaternion CalcGoalOrientation(Vector3 fwdH, Vector3 rightH, float leanAngle, float steerAngle)
    {
        var look = Quat.LookRotation(fwdH, Vec.Up);
        var lean = Quat.AngleAxis(leanAngle, rightH);
        var steerAxis = fwdH + (Vec.Down - fwdH) * 0.666f;
        var steer = Quat.AngleAxis(steerAngle, steerAxis);
        // The rightmost factor acts first: look, then lean, then steer. Both axes come from the
        // road and not from the leaned body, so changing the order changes the pose.
        return steer * lean * look;
    }

    /// <summary>
    /// The target hangs from the hips' mass centre along the road's axes, so the arms do not swing
    /// round with the hips. The hips take the opposite force, which keeps the pair from pushing the
    /// body as a whole.
    /// </summary>
    void DriveArm(ManPart? forearm, PidController3 pid, Vector3 side, Vector3 roadUp, Vector3 roadForward, float deltaTime)
    {
        if (forearm == null || hips == null) return;
        var o = settings.forearmOffset;
        var target = side + roadUp * o.Y + roadForward * o.Z;
        var f = pid.Update(forearm.MassCenter, target, deltaTime, 1, 0) * forceFactor;
        forearm.AddForce(f);
        hips.AddForce(-f);
    }

    void ResetControllers()
    {
        hipsPid.Reset(); headPid.Reset();
        thighLPid.Reset(); thighRPid.Reset(); shinLPid.Reset(); shinRPid.Reset();
        forearmLPid.Reset(); forearmRPid.Reset(); assistThrustPid.Reset();
    }

    // ---- contacts ----

    public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider)
    {
        // Every reported lower-leg contact, not just the first touch, restores full grip and
        // renews the normal; only the sound waits for a new touch. Other parts are ignored.
        if (part == lowerLegL) { landedL = true; groundNormalL = collision.Normal; landFactorL = 1; }
        else if (part == lowerLegR) { landedR = true; groundNormalR = collision.Normal; landFactorR = 1; }
        else return;
        if (entering) PlayFootSound(collision.RelativeVelocity.Length());
    }
}
