using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Walkers;

/// <summary>
/// The second stepping module: the ground sensed by a ray below the hips, the lean taken as asked, one settings
/// record, a forward push on the hips up to a lean-given speed, and a pivot leg that rotates about the hips' side
/// axis. Goals are blended in the legs' plane by angle and length.
/// </summary>
public sealed partial class Walker2 : WalkerBase
{
    public const int RaycastBufferSize = 8;

    public Settings settings = new();

    PidControllerRotation hipsPid = null!;
    PidController1 auxAccelPid = null!;
    float landDeltaTheta;
    Vector3 landNormal = Vec.Up;
    float smoothedSpeed;
    readonly RaycastHit[] raycastHitsForLand = new RaycastHit[RaycastBufferSize];
    bool reportedNoGains;

    public float LandDeltaTheta => landDeltaTheta;
    public Vector3 LandNormal => landNormal;
    public float SmoothedSpeed => smoothedSpeed;
    /// <summary>Forward force the auxiliary push put on the hips in the last step.</summary>
    public Vector3 LastAuxForce { get; private set; }

    public override void ManualStart()
    {
        StartRig();
        var s = settings;
        if (!s.HasGains) ReportOnce(ref reportedNoGains, "walker settings have no gain records; the walker stands idle");
        hipsPid = new PidControllerRotation(s.hipsPid ?? new PidSettings(), Quaternion.Identity);
        upperLegLPid = new PidController1(s.upperLegPid ?? new PidSettings());
        upperLegRPid = new PidController1(s.upperLegPid ?? new PidSettings());
        lowerLegLPid = new PidController1(s.lowerLegPid ?? new PidSettings());
        lowerLegRPid = new PidController1(s.lowerLegPid ?? new PidSettings());
        auxAccelPid = new PidController1(s.auxAccelPid ?? new PidSettings());
        landNormal = Vec.Up;
        landDeltaTheta = 0;
        smoothedSpeed = 0;
        started = true;
    }

    public void ResetPids()
    {
        hipsPid.Reset();
        upperLegLPid.Reset(); lowerLegLPid.Reset(); upperLegRPid.Reset(); lowerLegRPid.Reset();
        auxAccelPid.Reset();
    }

    /// <summary>The ground normal relaxes towards zero and is fed by the static or kinematic colliders below the hips.</summary>
    void UpdateLandNormal(float deltaTime)
    {
        float k = Math.Clamp(settings.normalSmoothing * deltaTime, 0, 1);
        landNormal *= 1 - k;
        var world = Node.Scene?.Physics;
        if (world == null || world.IsDisposed) return;
        var origin = hips!.Node.Position + hips.Velocity * deltaTime;
        int count = world.RaycastNonAlloc(origin, Vec.Down, raycastHitsForLand, Layers.Unbounded, Layers.AllLayers);
        for (int i = 0; i < count; i++)
        {
            var body = raycastHitsForLand[i].Body;
            if (body == null || body.IsKinematic) landNormal += raycastHitsForLand[i].Normal * k;
        }
    }

    public override void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor, float backCalculationTt)
    {
        if (!started) return;
        ForgetLostBodies();
        if (hips == null) return;
        var s = settings;
        if (!s.HasGains) return;
        if (deltaTime > 0) fixedDeltaTime = deltaTime;
        UpdateLandNormal(deltaTime);

        var hipsRotation = hips.Node.Rotation;
        DriveHips(hipsPid, forwardGoal, hipsAngleGoal, deltaTime, pidFactor, backCalculationTt);

        var v = hips.Velocity;
        var fl = GetFootInfoL();
        var fr = GetFootInfoR();
        var f = hipsRotation.Rotate(Vec.Forward);
        var u = hipsRotation.Rotate(Vec.Up);
        var n = landNormal;
        var m = (f - n * Vector3.Dot(n, f)).Normalized();

        float h = s.defaultHeightRatio * (upperLegLength + lowerLegLength);
        bool pivotLeft = StepPivot(fl, fr, v, n, m, h, smoothedSpeed, deltaTime, s.pivotSwitchA, s.pivotSwitchB, s.pivotSwitchC, s.pivotSwitchD);
        if (pivotLeft != prevPivotIsLeft) landDeltaTheta = 0;

        float r = Vector3.Dot(m, v);
        float lean = Vector3.Dot(m, u);
        float V = CalcPushDenominator(r, s.footPowerFactor * lean);
        float ratio = CalcSpeedRatio(r, V);
        LastAuxForce = Vector3.Zero;
        if (ratio < 1)
        {
            float y = auxAccelPid.Update(ratio, 1, deltaTime, pidFactor, backCalculationTt);
            LastAuxForce = m * (lean * y * pidFactor);
            hips.AddForce(LastAuxForce);
        }

        var right = hipsRotation.Rotate(Vec.Right);
        CalcFootGoals(s, pivotLeft, fl.Origin, fr.Origin, u, m, right, h, r, landDeltaTheta, out var goalL, out var goalR);
        if (h > 0) landDeltaTheta += deltaTime * s.landOffsetFactor * V / h;
        smoothedSpeed += (r - smoothedSpeed) * Math.Clamp(s.speedSmoothing * deltaTime, 0, 1);

        float c = Math.Clamp(s.footPidLerp, 0, 1);
        var effL = BlendInLegPlane(fl, goalL, c, f, u, right);
        var effR = BlendInLegPlane(fr, goalR, c, f, u, right);
        HideGoalMarkers();
        var current = CalcBothLegAngles(hipsRotation, fl, fr, fl.Foot, fr.Foot, s.kneeAnglePositive, upperLegLength, lowerLegLength);
        var target = CalcBothLegAngles(hipsRotation, fl, fr, effL, effR, s.kneeAnglePositive, upperLegLength, lowerLegLength);
        ApplyLegForces(current, target, s.footPidLerp, deltaTime, pidFactor, backCalculationTt);
        prevPivotIsLeft = pivotLeft;
    }

    /// <summary>The speed the push compares with: against the lean both count, otherwise the larger (forward) or smaller (back).</summary>
    public static float CalcPushDenominator(float r, float p) => r * p < 0 ? r + p : r > 0 ? MathF.Max(r, p) : MathF.Min(r, p);

    /// <summary>Forward speed as a share of the push's speed; a man at rest with nothing to compare counts as not moving.</summary>
    public static float CalcSpeedRatio(float r, float v) => v != 0 ? MathF.Max(r / v, 0) : 0;

    /// <summary>
    /// The pivot foot's goal is straight down from its hip, turned back about the hips' side axis by the pivot's rotation;
    /// the swing foot is lifted and reaches ahead along the walking direction.
    /// </summary>
    public static void CalcFootGoals(Settings s, bool pivotLeft, Vector3 originL, Vector3 originR, Vector3 hipsUp, Vector3 m, Vector3 hipsRight,
        float h, float forwardSpeed, float landDeltaTheta, out Vector3 goalL, out Vector3 goalR)
    {
        float e1 = MathF.Min(MathF.Exp(-s.footUpSpeedFactor * MathF.Abs(forwardSpeed)), 1);
        float e2 = MathF.Min(MathF.Exp(-s.footUpForwardSpeedFactor * MathF.Abs(forwardSpeed)), 1);
        float lift = s.footUpMax + (s.footUpMin - s.footUpMax) * e1;
        float reach = s.footUpForwardMax + (s.footUpForwardMin - s.footUpForwardMax) * e2 + m.Y * s.footUpForwardSlopeFactor;
        var pivotOrigin = pivotLeft ? originL : originR;
        var swingOrigin = pivotLeft ? originR : originL;
        var turn = Quaternion.CreateFromAxisAngle(hipsRight, landDeltaTheta);
        var pivotGoal = pivotOrigin + turn.Rotate(-hipsUp * h);
        var swingGoal = swingOrigin - hipsUp * h * (1 - lift) + m * h * reach;
        goalL = pivotLeft ? pivotGoal : swingGoal;
        goalR = pivotLeft ? swingGoal : pivotGoal;
    }

    /// <summary>Part of the way from the foot to its goal by angle from straight down and by distance from the hip.</summary>
    static Vector3 BlendInLegPlane(in FootInfo foot, Vector3 goal, float c, Vector3 f, Vector3 u, Vector3 right)
    {
        var d = foot.Foot - foot.Origin;
        var g = goal - foot.Origin;
        float theta = MathF.Atan2(Vector3.Dot(f, d), -Vector3.Dot(u, d));
        float phi = MathF.Atan2(Vector3.Dot(f, g), -Vector3.Dot(u, g));
        float delta = MathUtility.NormalizeRadian(phi - theta);
        float angle = theta + c * delta;
        float ld = MathF.Sqrt(Sq(Vector3.Dot(f, d)) + Sq(Vector3.Dot(u, d)));
        float lg = MathF.Sqrt(Sq(Vector3.Dot(f, g)) + Sq(Vector3.Dot(u, g)));
        float length = ld + c * (lg - ld);
        return foot.Origin + Quaternion.CreateFromAxisAngle(right, -angle).Rotate(-u) * length;
    }

    static float Sq(float x) => x * x;
}
