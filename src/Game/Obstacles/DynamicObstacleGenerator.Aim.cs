using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Obstacles;

public sealed partial class DynamicObstacleGenerator
{
    const float DescentRate = 0.001f;
    const float DescentProbe = 0.0001f;

    public void Aim(float deltaTime, IPlayer player)
    {
        if (aimAlgorithm == AimAlgorithm.GradientDescent) AimByGradientDescent(deltaTime, player);
        else AimByFlyTimeEstimation(deltaTime, player);
    }

    /// <summary><paramref name="target"/> moved by whole turns until it lies within π of <paramref name="reference"/>.</summary>
    public static float NormalizeAngleDiff(float target, float reference)
    {
        if (!float.IsFinite(target) || !float.IsFinite(reference)) return target;
        float turns = MathF.Round((target - reference) / MathUtility.TwoPi);
        return target - turns * MathUtility.TwoPi;
    }

    static float Pitch(Vector3 u) => MathF.Atan2(u.Y, MathF.Sqrt(u.X * u.X + u.Z * u.Z));

    float GravityY => Scene.Physics.Gravity.Y;

    /// <summary>
    /// The elevation of a shot at speed <paramref name="s"/> that lands <paramref name="horizontal"/> away and
    /// <paramref name="height"/> up under vertical gravity <paramref name="g"/>: the flatter of the two ballistic
    /// solutions, 45° when out of reach, and the straight line when there is no usable parabola (no gravity, no speed,
    /// or a target straight above or below).
    /// </summary>
    public static float CalcLaunchPitch(float horizontal, float height, float s, float g)
    {
        float k = g * horizontal * horizontal / (2f * s * s);
        if (!float.IsFinite(k) || k == 0f) return MathF.Atan2(height, horizontal);
        int n = Equations.SolveQuadratic(out float t0, out float t1, 1f, horizontal / k, 1f - height / k);
        if (n == 0) return MathUtility.Pi / 4f;
        return MathF.Atan(n == 1 ? t0 : MathF.Min(t0, t1));
    }

    void AimByFlyTimeEstimation(float deltaTime, IPlayer player)
    {
        var u = rotationX!.Node.Up;
        float theta0 = Pitch(u);
        var p = player.CenterPosition;
        var e = EmitPosition;
        float tau = emitSpeed > 0f ? Vector3.Distance(p, e) / emitSpeed : 0f;
        var q = p + player.CenterVelocity * tau;

        var y = rotationY!.Node.Position;
        var f = rotationY.Node.Forward;
        float psi0 = MathF.Atan2(f.X, f.Z);
        float psi = NormalizeAngleDiff(MathF.Atan2(q.X - y.X, q.Z - y.Z), psi0);
        rotationY.AddTorque(Vec.Up * rotationPidY!.Update(psi0, psi, deltaTime, 1f, 0f));

        float horizontal = new Vector2(q.X - e.X, q.Z - e.Z).Length();
        float theta = NormalizeAngleDiff(CalcLaunchPitch(horizontal, q.Y - e.Y, emitSpeed, GravityY), theta0);
        rotationX.AddTorque(PitchAxis(u) * rotationPidX!.Update(theta0, theta, deltaTime, 1f, 0f));
    }

    void AimByGradientDescent(float deltaTime, IPlayer player)
    {
        var u = rotationX!.Node.Up;
        float theta0 = Pitch(u);
        float psi0 = MathF.Atan2(u.X, u.Z);
        var e = EmitPosition;
        var g = Scene.Physics.Gravity;
        var p = player.CenterPosition;
        var v = player.CenterVelocity;
        float Cost(Vector3 w) => MathUtility.CalcClosestProjectileSqDistance(out _, e, w * emitSpeed, g, p, v);

        float f0 = Cost(u);
        float fx = Cost((u + new Vector3(DescentProbe, 0, 0)).Normalized());
        float fy = Cost((u + new Vector3(0, DescentProbe, 0)).Normalized());
        float fz = Cost((u + new Vector3(0, 0, DescentProbe)).Normalized());
        var w = (u - DescentRate * new Vector3(fx - f0, fy - f0, fz - f0) / DescentProbe).Normalized();

        float theta = NormalizeAngleDiff(Pitch(w), theta0);
        float psi = NormalizeAngleDiff(MathF.Atan2(w.X, w.Z), psi0);
        rotationY!.AddTorque(Vec.Up * rotationPidY!.Update(psi0, psi, deltaTime, 1f, 0f));
        rotationX.AddTorque(PitchAxis(u) * rotationPidX!.Update(theta0, theta, deltaTime, 1f, 0f));
    }

    /// <summary>
    /// The pitch joint's hinge axis in world space, signed so a positive torque about it raises the launch direction
    /// <paramref name="u"/>. A turret turned away from +z pitches about its own axis, not about world x.
    /// </summary>
    Vector3 PitchAxis(Vector3 u)
    {
        var axis = rotationX!.Node.TransformDirection(rotationX.AnchorRotation.Rotate(Vec.Right));
        var raise = Vec.Up - Vector3.Dot(Vec.Up, u) * u;
        return Vector3.Dot(Vector3.Cross(axis, u), raise) < 0f ? -axis : axis;
    }
}
