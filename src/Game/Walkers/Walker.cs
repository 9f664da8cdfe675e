/*
 * Turns a requested lean and direction into torques on the hips and legs. ManualStart must run
 * first, since it measures the legs and builds the controllers. Each step then picks a table
 * entry, drives the hips, chooses the pivot side, places both foot goals, and turns the present
 * and wanted feet into joint angles for the leg controllers. Contacts come in separately through
 * OnGroundContact and leave their findings in the land normals and the smoothed hip height, which
 * the next step reads.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Walkers;

/// <summary>
/// The first stepping module: a settings table keyed by lean, the ground sensed through the lower legs' contacts,
/// a landing offset that slides the pivot foot's goal back under the body while the pivot lasts.
/// </summary>
public sealed partial class Walker : WalkerBase
{
    public Settings[] settingsList = [];

    /// <summary>
    /// Working copies, refilled from the chosen entry each step, so that scaling kd by speed does
    /// not write into the table. Left and right legs share a record.
    /// </summary>
    readonly PidSettings hipsPidSettings = new(), upperLegPidSettings = new(), lowerLegPidSettings = new();
    PidControllerRotation hipsPid = null!;
    Vector3 landDelta;
    /// <summary>
    /// Running sums, not unit vectors: contacts add to them and each step pulls them back towards
    /// up.
    /// </summary>
    Vector3 landNormalL, landNormalR;
    float smoothedSpeed;
    float smoothedLegOriginHeight;
    Settings? currentSettings;
    /// <summary>
    /// Indexed in parallel with settingsList and sized in ManualStart, so the table must not grow
    /// after that.
    /// </summary>
    float[] upperLegBaseKdList = [], lowerLegBaseKdList = [];
    bool reportedBadTable;

    public Settings? CurrentSettings => currentSettings;
    public Vector3 LandDelta => landDelta;
    public Vector3 LandNormalL => landNormalL;
    public Vector3 LandNormalR => landNormalR;
    public float SmoothedSpeed => smoothedSpeed;
    public float SmoothedLegOriginHeight => smoothedLegOriginHeight;

    public override void ManualStart()
    {
        // Goes first because the hip-height estimate below starts from the leg lengths it
        // measures.
        StartRig();
        hipsPid = new PidControllerRotation(hipsPidSettings, Quaternion.Identity);
        upperLegLPid = new PidController1(upperLegPidSettings);
        upperLegRPid = new PidController1(upperLegPidSettings);
        lowerLegLPid = new PidController1(lowerLegPidSettings);
        lowerLegRPid = new PidController1(lowerLegPidSettings);
        smoothedLegOriginHeight = upperLegLength + lowerLegLength;
        upperLegBaseKdList = new float[settingsList.Length];
        lowerLegBaseKdList = new float[settingsList.Length];
        for (int i = 0; i < settingsList.Length; i++)
        {
            upperLegBaseKdList[i] = settingsList[i].upperLegPid?.kd ?? 0;
            lowerLegBaseKdList[i] = settingsList[i].lowerLegPid?.kd ?? 0;
        }
        // A contact may arrive before the first step; it reads the table's first entry until a step picks one.
        currentSettings = settingsList.Length > 0 ? settingsList[0] : null;
        landDelta = landNormalL = landNormalR = Vector3.Zero;
        smoothedSpeed = 0;
        started = true;
    }

    public override void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor, float backCalculationTt)
    {
        if (!started) return;
        ForgetLostBodies();
        if (hips == null) return;
        if (deltaTime > 0) fixedDeltaTime = deltaTime;
        int index = FindSettingsIndex(settingsList, hipsAngleGoal);
        if (index < 0 || !settingsList[index].HasGains)
        {
            ReportOnce(ref reportedBadTable, index < 0 ? "walker settings table is empty; the walker stands idle"
                : $"walker settings table entry {index} has no gain records; the walker stands idle");
            return;
        }
        var s = settingsList[index];
        currentSettings = s;
        hipsPidSettings.CopyFrom(s.hipsPid!);
        upperLegPidSettings.CopyFrom(s.upperLegPid!);
        lowerLegPidSettings.CopyFrom(s.lowerLegPid!);

        var hipsRotation = hips.Node.Rotation;
        // The lean driven is the entry's own, not the requested one: asking for 30 with 32 as the
        // nearest entry pitches the hips by 32.
        DriveHips(hipsPid, forwardGoal, s.hipsAngle, deltaTime, pidFactor, backCalculationTt);

        var v = hips.Velocity;
        var fl = GetFootInfoL();
        var fr = GetFootInfoR();
        var f = hipsRotation.Rotate(Vec.Forward);
        var u = hipsRotation.Rotate(Vec.Up);

        // The clamp keeps a long step from overshooting. With smoothing 1 and a step of 0.02, each
        // normal closes 2% of its gap to up.
        float k = Math.Clamp(s.speedSmoothing * deltaTime, 0, 1);
        landNormalL += (Vec.Up - landNormalL) * k;
        landNormalR += (Vec.Up - landNormalR) * k;
        var n = (landNormalL + landNormalR).Normalized();
        // Hips forward laid into the ground plane. Subtracting the part along n is only right
        // because n has unit length.
        var m = (f - n * Vector3.Dot(n, f)).Normalized();

        float h = s.defaultHeightRatio * (upperLegLength + lowerLegLength);
        bool pivotLeft = StepPivot(fl, fr, v, n, m, h, smoothedSpeed, deltaTime, s.pivotSwitchA, s.pivotSwitchB, s.pivotSwitchC, s.pivotSwitchD);
        // The slide belongs to one stance, so a new pivot foot starts without the offset the other
        // one built up.
        if (pivotLeft != prevPivotIsLeft) landDelta = Vector3.Zero;

        CalcFootGoals(s, pivotLeft, fl.Origin, fr.Origin, u, m, h, smoothedSpeed, landDelta, out var goalL, out var goalR);

        float forwardSpeed = Vector3.Dot(m, v);
        // Runs after the goals are set, so it counts from the next step. At full pidFactor, factor
        // 1 and a step of 0.02, a speed of 3 slides the goal back 0.06; landOffsetMin keeps it
        // sliding even at rest.
        landDelta -= f * (pidFactor * s.landOffsetFactor * deltaTime * MathF.Max(s.landOffsetMin, forwardSpeed));

        smoothedSpeed += (forwardSpeed - smoothedSpeed) * Math.Clamp(s.speedSmoothing * deltaTime, 0, 1);
        // Must follow the CopyFrom calls, which would overwrite it, and precede ApplyLegForces.
        // The cap at 1 means speed can only lower kd: speed 2 with factor -0.5 leaves about 37%.
        upperLegPidSettings.kd = upperLegBaseKdList[index] * MathF.Min(MathF.Exp(smoothedSpeed * s.kdScaleFactorUpper), 1);
        lowerLegPidSettings.kd = lowerLegBaseKdList[index] * MathF.Min(MathF.Exp(smoothedSpeed * s.kdScaleFactorLower), 1);

        var current = CalcBothLegAngles(hipsRotation, fl, fr, fl.Foot, fr.Foot, true, upperLegLength, lowerLegLength);
        // The same c shortens the way to the goals and is the divisor in ApplyLegForces, so a
        // small blend does not by itself mean weak legs.
        float c = CalcBlendFactor(s, smoothedLegOriginHeight, upperLegLength + lowerLegLength);
        var effL = EffectiveGoal(fl, goalL, c, n);
        var effR = EffectiveGoal(fr, goalR, c, n);
        HideGoalMarkers();
        var target = CalcBothLegAngles(hipsRotation, fl, fr, effL, effR, true, upperLegLength, lowerLegLength);
        ApplyLegForces(current, target, c, deltaTime, pidFactor, backCalculationTt);
        // Stored last, because StepPivot and the slide reset above both compare with the previous
        // side.
        prevPivotIsLeft = pivotLeft;
    }

    /// <summary>The pivot foot stands below its hip, offset by the landing slide; the swing foot is lifted and reaches forward.</summary>
    public static void CalcFootGoals(Settings s, bool pivotLeft, Vector3 originL, Vector3 originR, Vector3 hipsUp, Vector3 m, float h,
        float speed, Vector3 landDelta, out Vector3 goalL, out Vector3 goalR)
    {
        float lift = h * (s.footUpMin + (s.footUpMax - s.footUpMin) * (1 - MathF.Exp(-speed * s.footUpSpeedFactor)));
        // Zero or negative, and subtracted below, so it moves the foot ahead. On flat ground with
        // h 1 and a forward lean of 30 degrees the dot is -0.5: a factor of 1 cancels the lean's
        // backward shift, 2 reaches 0.5 past it. Leaning back gives no reach.
        float reach = MathF.Min(Vector3.Dot(m, -hipsUp * h), 0)
                      * (s.footForwardMin + (s.footForwardMax - s.footForwardMin) * (1 - MathF.Exp(-speed * s.footForwardSpeedFactor)));
        var pivotOrigin = pivotLeft ? originL : originR;
        var swingOrigin = pivotLeft ? originR : originL;
        var pivotGoal = pivotOrigin - hipsUp * h + landDelta;
        var swingGoal = swingOrigin - hipsUp * h + hipsUp * lift - m * reach - landDelta * s.nonPivotLandOffsetFactor;
        goalL = pivotLeft ? pivotGoal : swingGoal;
        goalR = pivotLeft ? swingGoal : pivotGoal;
    }

    /// <summary>
    /// How far towards the foot goals the legs are driven: <c>footPidLerp</c> at nominal hips height, nearer 1 the
    /// lower the hips sit.
    /// </summary>
    public static float CalcBlendFactor(Settings s, float legOriginHeight, float legLength)
    {
        float h0 = s.defaultHeightRatio * MathF.Cos(s.hipsAngle * MathF.PI / 180) * legLength;
        // Hips 10% below h0 raise a lerp of 0.5 to 0.5 * e^0.3, about 0.67, and about 23% below
        // reaches the cap of 1. Above h0 the plain lerp is returned.
        float q = s.footPidLerp / MathF.Exp(3 * (legOriginHeight - h0) / h0);
        return q >= s.footPidLerp ? MathF.Min(q, 1) : s.footPidLerp;
    }

    /// <summary>Part of the way from the foot to its goal, never above the leg's origin along the ground normal.</summary>
    static Vector3 EffectiveGoal(in FootInfo foot, Vector3 goal, float c, Vector3 n)
    {
        var g = foot.Foot + (goal - foot.Foot) * Math.Clamp(c, 0, 1);
        float above = Vector3.Dot(g - foot.Origin, n);
        return above > 0 ? g - n * above : g;
    }

    /// <summary>A lower leg's contact feeds that side's ground normal and the hips-height estimate.</summary>
    protected override void OnGroundContact(PhysicsBody body, Vector3 point, Vector3 normal)
    {
        var s = currentSettings;
        if (s == null) return;
        float k = Math.Clamp(fixedDeltaTime * s.legOriginHeightSmoothing, 0, 1);
        if (body == lowerLegL)
        {
            // Added at full weight, unlike the height below; only the direction matters, since the
            // step normalizes the sum of both sides.
            landNormalL += normal;
            // Height is measured along the contact normal, from the contact to the top of the same
            // leg. Both legs feed one estimate.
            if (upperLegL != null)
                smoothedLegOriginHeight += (Vector3.Dot(normal, upperLegL.Node.Position - point) - smoothedLegOriginHeight) * k;
        }
        else if (body == lowerLegR)
        {
            landNormalR += normal;
            if (upperLegR != null)
                smoothedLegOriginHeight += (Vector3.Dot(normal, upperLegR.Node.Position - point) - smoothedLegOriginHeight) * k;
        }
    }
}
