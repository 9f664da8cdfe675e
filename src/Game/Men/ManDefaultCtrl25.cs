using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Men;

/// <summary>
/// The pivot stepper on wheels: a wheel may sit at the end of each lower leg, spun up by the lean and rubbed
/// against the ground where it touches, so the rim's grip pushes the man along. The stance foot rides on a
/// suspension, a fresh press boosts the legs for a moment, steering is smoothed and tipped like the walkers', and the
/// man may sit down when released.
/// </summary>
public sealed partial class ManDefaultCtrl25 : ManPivotCtrl
{
    public sealed class Settings : PivotGaitSettings
    {
        public bool sitOnRelease;
        public bool kneeAsAncle;
        public float tiltZSmoothing = float.MaxValue;
        public bool downhillAdjust;
        public float suspension = 1;
        public float suspensionVelocityDecay = 0.5f;
        public float suspensionVelocityFactor = -1024;
        public float pivotScoreVelocityFactor = 1;
        public float liftZ = 0.1f;
        public float emergencyHipsAngle = 165;
        public float timeRaiseFactor = 0.1f;
        public float tiltZAxisBlend = 0.75f;
        public float landAngleBlend;
        public float switchScoreThreshold;
        public bool footCenterEstimation;
        public float justDownYOffset;
        public float justDownPidBoost;
        public float justDownFactorDecay = 4;
        public float tyreAccel = 1;
        public float additionalFriction;

        public Settings()
        {
            hipsPid = new(800, 80, 40, 0);
            thighPid = new(2000, 0, 5, 0);
            shinPid = new(2000, 0, 5, 0);
            headPid = new(10, 1, 0.5f, 0);
            forearmPid = new(100, 10, 5, 0);
            inputSensitivityY = 25;
            baseTiltXAngle = 18;
            tiltXAngleMax = 45;
            minLegLengthRatio = 0.4f;
            forearmOffset = new(0.5f, -0.1f, 0.2f);
            forearmOffsetYDrag = new(0.4f, 0.7f, 0.1f);
            kick = 128;
        }
    }

    public Settings settings = new();
    public Tyre? tyreL, tyreR;

    bool prevPointerDown;
    float tiltZSmoothed;
    bool landL, landR;
    float justDownFactor;
    // A wheel is rubbed against the ground once per step, however many contacts it reports.
    bool tyreLDriven, tyreRDriven;
    float lastDeltaTime = ManPart.DefaultFixedDeltaTime;

    protected override PivotGaitSettings Gait => settings;

    public float JustDownFactor => justDownFactor;
    public float TiltZSmoothed => tiltZSmoothed;
    public (bool left, bool right) Landed => (landL, landR);
    /// <summary>The lean the hips were driven to in the last step, degrees.</summary>
    public float LastLean { get; private set; }

    protected override void OnStart()
    {
        tyreL?.ManualStart();
        tyreR?.ManualStart();
    }

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        if (!started) return;
        var s = settings;
        lastDeltaTime = deltaTime;
        bool a = BeginStep(deltaTime);

        bool active = a && pointerDown;
        if (ReadTension(active, deltaTime)) justDownFactor = 1;
        justDownFactor *= Math.Clamp(1 - s.justDownFactorDecay * deltaTime, 0, 1);
        float lean = s.baseTiltXAngle, steer = 0;
        if (active)
        {
            lean += s.inputSensitivityY * deltaUp;
            steer = -s.inputSensitivityX * deltaRight;
        }
        prevPointerDown = pointerDown;
        lean = Math.Clamp(ScaleLean(lean, s.tiltXAngleMin), s.tiltXAngleMin, s.tiltXAngleMax);
        LastLean = lean;

        var road = RoadFrame.Of(roadPose);
        tiltZSmoothed += (steer - tiltZSmoothed) * Math.Clamp(s.tiltZSmoothing * deltaTime, 0, 1);
        var goal = ManWalkerCtrl.CalcGoalOrientation(road.FlatForward, road.FlatRight, lean, tiltZSmoothed, s.tiltZAxisBlend);
        var moveForward = road.AlongRoad(goal.Rotate(Vec.Forward));

        DriveHips(goal, deltaTime);
        DriveHead(moveForward, deltaTime);
        if (hips != null && HasLegs) UpdateLegs(forceFactor, deltaTime, moveForward, lean * Deg2Rad, pointerDown);
        CheckFall(roadCenter, goalHeightForDeathCheck);
        DriveArms(lean, moveForward, deltaTime);
        PullToFixPoint(deltaTime);

        float accel = CalcWheelAccel(forceFactor, s.tyreAccel, lean, s.tiltXAngleMin, s.tiltXAngleMax);
        tyreL?.ManualFixedUpdate(deltaTime, -accel);
        tyreR?.ManualFixedUpdate(deltaTime, accel);

        DecayLandNormals(deltaTime);
        timeSinceLastLand += deltaTime;
        tyreLDriven = tyreRDriven = false;
        lastMoveForward = moveForward;
    }

    /// <summary>
    /// The right wheel's spin-up: tension times the lean's share of its range (the left wheel, mirrored, takes the
    /// negative). A man with no lean range does not spin his wheels up.
    /// </summary>
    public static float CalcWheelAccel(float forceFactor, float tyreAccel, float lean, float min, float max) =>
        max > min ? forceFactor * tyreAccel * (lean - min) / (max - min) : 0;
}
