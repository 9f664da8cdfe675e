/*
 * Works out where the camera should look and which points it must show, and leaves the fitting to
 * PhysicCameraController.FitByMove. UpdateCamera and Snap both go through Update, which picks the
 * mode and does nothing without a runner and his Man. Each mode takes the road's axes, follows the
 * man, refills the shared point list, computes a pitch and calls Fit. The up hint must be set
 * before Fit, since FitByMove reads it. The smoothed position, direction and radius carry over
 * between calls, so each result depends on the ones before it.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Cameras;

/// <summary>The camera mode a version number selects.</summary>
public enum CameraMode { Mode0 = 0, Mode5 = 5, Mode7 = 7, Mode10 = 10, Mode20 = 20, Mode28 = 28 }

/// <summary>
/// The game controller's camera modes: each picks a viewing direction from the road pose and a pitch, lists the
/// points that must stay in view and asks the rig to fit them. The smoothing state lives here across levels.
/// </summary>
public sealed class CameraModes
{
    public CameraSettings settings = new();

    /// <summary>The level table's camera version; negative leaves the choice to the A/B value.</summary>
    public int TableCameraVersion { get; set; } = 28;
    /// <summary>
    /// Read only while TableCameraVersion is negative, so the default of 28 there hides it.
    /// </summary>
    public int AbCameraVersion { get; set; } = 20;
    public float ViewRadiusMultiplier { get; set; } = 1;
    public float ViewAngleXModifier { get; set; }

    public Vector3 smoothedPlayerPosition;
    public Vector3 smoothedCameraForward;
    /// <summary>
    /// Used by mode 28 alone. Zero means not yet set, and the first update then takes the target
    /// radius whole.
    /// </summary>
    public float viewRadiusSmoothed;

    /// <summary>
    /// Cleared and refilled on each update to avoid allocating. The fullest case, mode 10 or 20
    /// after the goal, holds 11 points.
    /// </summary>
    readonly List<Vector3> points = new(16);

    /// <summary>
    /// The live list, not a copy: the next update overwrites it.
    /// </summary>
    public IReadOnlyList<Vector3> LastPoints => points;
    public Vector3 LastDirection { get; private set; }
    public float LastPitch { get; private set; }
    public CameraMode LastMode { get; private set; }

    /// <summary>
    /// Fractions of the screen. The bottom margin is twice the top one, which leaves more room
    /// below the framed points than above.
    /// </summary>
    public const float TopMargin = 0.1f, BottomMargin = 0.2f, LeftMargin = 0.1f, RightMargin = 0.1f;

    /// <summary>
    /// A table version of 28 wins over any A/B value, and -1 with A/B 20 gives Mode20. An unknown
    /// number such as 6 gives Mode0; it does not fall back to the A/B value.
    /// </summary>
    public static CameraMode SelectMode(int tableVersion, int abVersion)
    {
        int v = tableVersion < 0 ? abVersion : tableVersion;
        return v switch { 5 => CameraMode.Mode5, 7 => CameraMode.Mode7, 10 => CameraMode.Mode10, 20 => CameraMode.Mode20, 28 => CameraMode.Mode28, _ => CameraMode.Mode0 };
    }

    static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>One camera update, smoothed over <paramref name="deltaTime"/>.</summary>
    public void UpdateCamera(float deltaTime, ICourseView level, PhysicCameraController rig) => Update(deltaTime, level, rig);

    /// <summary>Puts every smoothed value at its target at once (a level was just loaded).</summary>
    public void Snap(ICourseView level, PhysicCameraController rig) => Update(SnapStep, level, rig);

    // Every smoothing factor is clamped to 1, so an endless step lands on the target.
    const float SnapStep = float.MaxValue;

    void Update(float deltaTime, ICourseView level, PhysicCameraController rig)
    {
        var p = level.Runner;
        if (p == null || p.Man == null) return;
        var mode = SelectMode(TableCameraVersion, AbCameraVersion);
        LastMode = mode;
        var s = settings;
        switch (mode)
        {
            case CameraMode.Mode5: UpdateCamera5(deltaTime, level, p, rig, false); break;
            case CameraMode.Mode7: UpdateCamera5(deltaTime, level, p, rig, true); break;
            case CameraMode.Mode10:
                // Mode 10 keeps collider switching and turns to the side at the goal. Its zero
                // radius leaves the rig's proximity settings as they are.
                UpdateCamera10(deltaTime, level, p, rig, true, 0f, 0f, true, s.angleXOffsetOnCollide5, s.angleXOffsetOnNearCollision5);
                break;
            case CameraMode.Mode20:
                // Mode 20 shares mode 10's code without the side turn and without collider
                // switching, and with offsets and proximity values of its own.
                UpdateCamera10(deltaTime, level, p, rig, false, s.proximityColliderRadius20, s.proximityAvoidance20, false,
                    s.angleXOffsetOnCollide20, s.angleXOffsetOnNearCollision20);
                break;
            case CameraMode.Mode28: UpdateCamera28(deltaTime, level, p, rig, s.proximityColliderRadius20, s.proximityAvoidance20); break;
            default: UpdateCamera0(deltaTime, level, p, rig); break;
        }
    }

    /// <summary>
    /// Closes a fraction of the remaining gap: smoothing 6 over 1/240 s covers 2.5% of it. A
    /// product of 1 or more lands on the target, while a smoothing of 0 never moves, not even on
    /// Snap.
    /// </summary>
    void Follow(Vector3 target, float deltaTime) =>
        smoothedPlayerPosition += (target - smoothedPlayerPosition) * Clamp01(settings.positionSmoothing * deltaTime);

    /// <summary>
    /// The factors multiply: with radius 1.1, a side multiplier of 2 and a death factor of 2, a
    /// dead man in side view gets 4.4.
    /// </summary>
    float ViewRadius(IPlayer p, bool sideMultiplied)
    {
        float r = settings.viewRadius;
        if (sideMultiplied && settings.sideView) r *= settings.viewRadiusSideMultiplier;
        if (!p.Alive) r *= settings.deathViewRadiusFactor;
        return r;
    }

    float BasePitch(IPlayer p) => p.Alive ? settings.cameraAngleX : settings.deathCameraAngleX;

    /// <summary>
    /// The road's own forward, up and right, so that boxes and pitch tilt with a slope.
    /// </summary>
    static void Axes(ICourseView level, out Vector3 f, out Vector3 u, out Vector3 x)
    {
        var q = level.RoadPose;
        f = q.Rotate(Vec.Forward);
        u = q.Rotate(Vec.Up);
        x = q.Rotate(Vec.Right);
    }

    /// <summary>
    /// The sides, front and back lie half a radius out, but top and bottom a full one: r = 1 gives
    /// a box 1 wide, 1 deep and 2 high.
    /// </summary>
    void AddBox(Vector3 c, Vector3 f, Vector3 u, Vector3 x, float r)
    {
        points.Add(c + x * r / 2f);
        points.Add(c - x * r / 2f);
        points.Add(c + u * r);
        points.Add(c - u * r);
        points.Add(c + f * r / 2f);
        points.Add(c - f * r / 2f);
    }

    /// <summary>The man and a radius above and below him along the road's up.</summary>
    void AddColumn(Vector3 m, Vector3 u, float r)
    {
        points.Add(m);
        points.Add(m - u * r);
        points.Add(m + u * r);
    }

    /// <summary>
    /// Direction and pitch are stored for inspection; the rig receives only the direction.
    /// </summary>
    void Fit(PhysicCameraController rig, Vector3 direction, float pitch)
    {
        LastDirection = direction;
        LastPitch = pitch;
        rig.FitByMove(direction, TopMargin, BottomMargin, LeftMargin, RightMargin, points);
    }

    /// <summary>
    /// The result is not brought back to unit length; FitByMove normalizes it when building its
    /// rotation.
    /// </summary>
    void Smooth(Vector3 target, float deltaTime) =>
        smoothedCameraForward += (target - smoothedCameraForward) * Clamp01(settings.viewSmoothing5 * deltaTime);

    /// <summary>
    /// At the default 0.25 the view is three parts road direction and one part the man's last
    /// movement.
    /// </summary>
    Vector3 BlendMoveForward(Vector3 d, IPlayer p) => d + (p.LastMoveForward - d) * Clamp01(settings.moveForwardBlend5);

    /// <summary>
    /// Touching is tested first because a contact raises both flags, and the larger offset would
    /// otherwise never be chosen.
    /// </summary>
    float CollisionOffset(PhysicCameraController rig, float collide, float near) =>
        rig.Colliding ? collide : rig.NearCollision ? near : 0f;

    /// <summary>
    /// The plainest mode: it follows the centre position instead of the mass centre, ignores the
    /// side radius multiplier and does not smooth the direction.
    /// </summary>
    public void UpdateCamera0(float deltaTime, ICourseView level, IPlayer p, PhysicCameraController rig)
    {
        Axes(level, out var f, out var u, out var x);
        Follow(p.CenterPosition, deltaTime);
        float r = ViewRadius(p, false);
        points.Clear();
        points.Add(p.CenterPosition);
        points.Add(smoothedPlayerPosition);
        AddBox(smoothedPlayerPosition, f, u, x, r);
        float a = BasePitch(p);
        rig.SetUpVectorHint(u);
        var dir = settings.sideView ? new Vector3(-1, 0, 0) : Quat.AngleAxis(a, x).Rotate(f);
        Fit(rig, dir, a);
    }

    /// <summary>Modes 5 and 7 (<paramref name="mode7"/>: more points and an absolute height term).</summary>
    public void UpdateCamera5(float deltaTime, ICourseView level, IPlayer p, PhysicCameraController rig, bool mode7)
    {
        var s = settings;
        Axes(level, out var f, out var u, out var x);
        var m = p.MassCenter;
        Follow(m, deltaTime);
        float r = ViewRadius(p, true);
        var sp = smoothedPlayerPosition;
        points.Clear();
        if (mode7)
        {
            AddBox(sp, f, u, x, r);
            AddColumn(m, u, r);
        }
        else
        {
            points.Add(m);
            points.Add(sp);
            AddBox(sp, f, u, x, r);
        }
        // Height over the road centre, less the centre height. With 1 for both settings, a man 3
        // above the road adds 2 to the pitch. One at road level adds 0 in mode 5 but 1 in mode 7,
        // which takes the absolute value.
        float height = m.Y - level.RoadCenter.Y - s.angleXOffsetCenterHeight5;
        float a = BasePitch(p) + CollisionOffset(rig, s.angleXOffsetOnCollide5, s.angleXOffsetOnNearCollision5)
            + s.angleXOffsetHeightFactor5 * (mode7 ? MathF.Abs(height) : MathF.Max(0f, height));
        rig.SetUpVectorHint(u);
        var target = s.sideView ? new Vector3(-1, 0, 0) : BlendMoveForward(Quat.AngleAxis(a, x).Rotate(f), p);
        Smooth(target, deltaTime);
        Fit(rig, smoothedCameraForward, a);
    }

    public void UpdateCamera10(float deltaTime, ICourseView level, IPlayer p, PhysicCameraController rig, bool sideOnGoal,
        float proximityRadius, float proximityAvoidance, bool colliderSwitching, float collideOffset, float nearOffset)
    {
        var s = settings;
        // No finite force exceeds the first limit or falls below the second, so the rig's collider
        // stays as it is, enabled or disabled.
        if (!colliderSwitching) rig.SetColliderSwitchingThreshold(float.MaxValue, float.MinValue);
        if (proximityRadius > 0f) rig.SetProximityAvoidance(proximityRadius, proximityAvoidance);
        Axes(level, out var f, out var u, out var x);
        var m = p.MassCenter;
        Follow(m, deltaTime);
        float r = ViewRadius(p, true);
        var sp = smoothedPlayerPosition;
        points.Clear();
        points.Add(sp);
        AddBox(sp, f, u, x, r);
        AddColumn(m, u, r);
        // A point further along the road makes the fit include what lies ahead of the finished
        // man.
        if (p.Goaled) points.Add(sp + f * s.forwardDistanceOnGoal10);

        // With no ground below, the height becomes enormous and HeightPitch returns its full
        // angleXMax10, provided the height factor is positive.
        float g = level.TryGetGroundY(m, out float gy, false) ? gy : float.MinValue;
        float a = level.CameraAngleXOffset + BasePitch(p) + CollisionOffset(rig, collideOffset, nearOffset)
            + HeightPitch(m.Y, g);
        rig.SetUpVectorHint(u);
        Vector3 target;
        if (sideOnGoal && p.Goaled)
        {
            // Stays on the side the camera already faces, so it need not swing round through the
            // road direction. The opposite signs of the angle mirror the tilt for the two sides.
            target = Vector3.Dot(x, smoothedCameraForward) > 0f
                ? Quat.AngleAxis(-a, f).Rotate(x)
                : Quat.AngleAxis(a, f).Rotate(-x);
        }
        else
        {
            var pitch = Quat.AngleAxis(a, x);
            target = BlendMoveForward(pitch.Rotate(pitch.Rotate(f)), p);
        }
        Smooth(target, deltaTime);
        Fit(rig, smoothedCameraForward, a);
    }

    /// <summary>
    /// Extra pitch for a man high above the ground, rising towards <c>angleXMax10</c>. Below the zero height it stays
    /// zero: the curve runs away there (a man lying on the road would tip the view up at the sky and put the camera
    /// under the road), so a low man counts as at the zero height, as in mode 5.
    /// </summary>
    float HeightPitch(float y, float groundY)
    {
        var s = settings;
        float height = MathF.Max(0f, y - s.angleXOffsetCenterHeight5 - groundY);
        // With the default settings, a man 2 above the ground has a height of 1, e is about 0.37
        // and the extra pitch about 28 of the 45.
        float e = MathF.Exp(-s.angleXOffsetHeightFactor10 * height);
        return s.angleXMax10 * (1f - e);
    }

    public void UpdateCamera28(float deltaTime, ICourseView level, IPlayer p, PhysicCameraController rig, float proximityRadius, float proximityAvoidance)
    {
        var s = settings;
        rig.SetColliderSwitchingThreshold(float.MaxValue, float.MinValue);
        if (proximityRadius > 0f) rig.SetProximityAvoidance(proximityRadius, proximityAvoidance);
        Axes(level, out var f, out var u, out var x);
        var m = p.MassCenter;
        Follow(m, deltaTime);
        // Added after the position smoothing, so a change of this offset shows at once.
        float h = p.Man?.ViewCenterOffsetY ?? 0f;
        // Faster means a wider view: with radius 1.1, base 0.7 and factor 1, speed 2 gives 1.1 *
        // 2.7 = 2.97. CalcViewRadius28 repeats this formula, so change both together.
        float e = s.viewRadius * ViewRadiusMultiplier * (p.Alive ? 1f : s.deathViewRadiusFactor)
            * (s.velocityRadiusFactorBase28 + p.CenterVelocity.Length() * s.velocityRadiusFactor28);
        if (viewRadiusSmoothed == 0f) viewRadiusSmoothed = e;
        else viewRadiusSmoothed += (e - viewRadiusSmoothed) * Clamp01(s.radiusSmoothing28 * deltaTime);
        // Scaled after smoothing, so the stored radius stays free of the level's scale. A scale of
        // 0 or less counts as 1.
        float r = level.CameraDistanceScale > 0f ? viewRadiusSmoothed * level.CameraDistanceScale : viewRadiusSmoothed;

        var c = smoothedPlayerPosition + new Vector3(0, h, 0);
        var mm = m + new Vector3(0, h, 0);
        points.Clear();
        points.Add(c);
        AddBox(c, f, u, x, r);
        AddColumn(mm, u, r);

        float g = level.TryGetGroundY(mm, out float gy, false) ? gy : float.MinValue;
        float a = level.CameraAngleXOffset + BasePitch(p) + ViewAngleXModifier + HeightPitch(mm.Y, g);
        rig.SetUpVectorHint(u);
        // Unlike modes 5 and 7, this one has no side view; the sideView setting changes nothing
        // here.
        var target = BlendMoveForward(Quat.AngleAxis(a, x).Rotate(f), p);
        Smooth(target, deltaTime);
        Fit(rig, smoothedCameraForward, a);
    }

    /// <summary>The radius mode 28 aims for at a speed (before smoothing and the level's distance scale).</summary>
    public float CalcViewRadius28(float speed, bool alive) =>
        settings.viewRadius * ViewRadiusMultiplier * (alive ? 1f : settings.deathViewRadiusFactor)
        * (settings.velocityRadiusFactorBase28 + speed * settings.velocityRadiusFactor28);
}
