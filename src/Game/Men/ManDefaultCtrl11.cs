using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Men;

/// <summary>
/// The pivot stepper: the finger's lean sets how hard the legs work, steering is a pure turn, and an optional lamp
/// bar on the man grows with the lean and lights up in its full colour at the largest lean.
/// </summary>
public sealed partial class ManDefaultCtrl11 : ManPivotCtrl
{
    public sealed class Settings : PivotGaitSettings
    {
        public bool tangentTiltControl;
        public float footGoalUpdateSpeed = 32;
        public float pivotSwitchThreshold = 0.3f;
        public float liftZOffset = 0.1f;
        public float maxDyInStride = 0.1f;
        public float maxDyInStrideTimeFactor;
        public float backMovePrevention;
        public float lampFullScale = 0.2f;
    }

    public Settings settings = new();
    public MeshRenderer? lampRenderer;
    public ColorF lampColor = new(0, 0, 0, 1);
    public ColorF lampMaxColor = new(0, 0, 0, 1);

    bool nonFootLanded;
    float goalLy, goalLz, goalRy, goalRz;
    float lastLandedY;
    Material? lampMaterialInstanced;
    int lastCase = -1;

    protected override PivotGaitSettings Gait => settings;

    /// <summary>The last branch of the pivot logic: 10/11 left pivot (grounded or not), 20/21 right; −1 before the first.</summary>
    public int LastCase => lastCase;
    public (float ly, float lz, float ry, float rz) FootGoals => (goalLy, goalLz, goalRy, goalRz);
    public float LastLandedY => lastLandedY;
    /// <summary>The lean the hips were driven to in the last step, degrees.</summary>
    public float LastLean { get; private set; }
    public Material? LampMaterial => lampMaterialInstanced;

    protected override void OnStart()
    {
        goalLy = goalLz = goalRy = goalRz = 0;
        if (lampRenderer?.SharedMaterial is { } m)
        {
            lampMaterialInstanced = new Material(m);
            lampRenderer.SharedMaterial = lampMaterialInstanced;
        }
    }

    public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck)
    {
        if (!started) return;
        var s = settings;
        bool a = BeginStep(deltaTime);

        bool active = a && pointerDown;
        ReadTension(active, deltaTime);
        float lean = s.baseTiltXAngle, steer = 0;
        if (active) ReadFinger(s, deltaRight, deltaUp, out lean, out steer);
        lean = ScaleLean(lean, s.tiltXAngleMin);

        ShowLamp(active, lean);

        var road = RoadFrame.Of(roadPose);
        var look = Quat.LookRotation(road.FlatForward, Vec.Up);
        var turn = Quat.AngleAxis(steer, Vec.Down);
        var g = (turn * Quat.AngleAxis(lean, road.FlatRight) * look).Rotate(Vec.Forward);
        var moveForward = road.AlongRoad(g);

        if (hips != null)
        {
            float back = Vector3.Dot(moveForward, hips.Velocity);
            if (back < 0) lean -= back * s.backMovePrevention * forceFactor;
        }
        lean = Math.Clamp(lean, s.tiltXAngleMin, s.tiltXAngleMax);
        LastLean = lean;

        DriveHips(turn * Quat.AngleAxis(lean, road.FlatRight) * look, deltaTime);
        DriveHead(moveForward, deltaTime);
        if (hips != null && HasLegs) UpdateLegs(forceFactor, deltaTime, moveForward, lean * Deg2Rad);
        CheckFall(roadCenter, goalHeightForDeathCheck);
        DriveArms(lean, moveForward, deltaTime);
        PullToFixPoint(deltaTime);

        DecayLandNormals(deltaTime);
        nonFootLanded = false;
        timeSinceLastLand += deltaTime;
        lastMoveForward = moveForward;
    }

    /// <summary>This man is cut only by a blade's touch; passing through a blade's trigger leaves him whole.</summary>
    public override void OnHitBladeTrigger(ManPart part, IBlade blade) { }

    /// <summary>
    /// Lean and steering from the drag. Through tangents, a huge drag leans the man towards but never to 90° and
    /// steers within ±90°.
    /// </summary>
    public static void ReadFinger(Settings s, float deltaRight, float deltaUp, out float lean, out float steer)
    {
        if (s.tangentTiltControl)
        {
            lean = MathF.Atan(MathF.Tan(s.baseTiltXAngle * Deg2Rad) + s.inputSensitivityY * deltaUp * Deg2Rad) * 57.29578f;
            steer = MathF.Atan(-s.inputSensitivityX * deltaRight * Deg2Rad) * 57.29578f;
        }
        else
        {
            lean = s.baseTiltXAngle + s.inputSensitivityY * deltaUp;
            steer = -s.inputSensitivityX * deltaRight;
        }
    }

    /// <summary>
    /// The lamp bar grows with the lean above the smallest and shows its full colour only at or beyond the largest.
    /// Released, it shrinks to nothing.
    /// </summary>
    void ShowLamp(bool active, float lean)
    {
        if (lampMaterialInstanced == null || lampRenderer == null) return;
        var s = settings;
        CalcLamp(lean, s.tiltXAngleMin, s.tiltXAngleMax, lampColor, lampMaxColor, out float d, out var color);
        lampMaterialInstanced.SetColor(MaterialProperty.EmissionColor, color);
        float h = (active ? 1 : 0) * d * s.lampFullScale;
        var node = lampRenderer.Node;
        var p = node.LocalPosition;
        var k = node.LocalScale;
        node.LocalPosition = new Vector3(p.X, h, p.Z);
        node.LocalScale = new Vector3(k.X, h, k.Z);
    }

    /// <summary>How full the lamp is (0..1) and its colour; a man with no lean range shows it empty.</summary>
    public static void CalcLamp(float lean, float min, float max, ColorF color, ColorF maxColor, out float fill, out ColorF shown)
    {
        fill = max > min ? (lean - min) / (max - min) : 0;
        shown = fill >= 1 ? maxColor : color;
        fill = Math.Clamp(fill, 0, 1);
    }
}
