using System.Numerics;

namespace Ragsprint.Levels;

public enum HazardKind { Blade, Door, Ball, Launcher }

/// <summary>
/// What a player sees of one hazard on the course: an upright capsule-like shape (a horizontal segment
/// <see cref="Center"/> ± <see cref="HalfLength"/> thickened by <see cref="Radius"/>, <see cref="HalfHeight"/> up and
/// down) and how it moves. A launcher's velocity is that of the ball its barrel would fire now.
/// </summary>
public readonly record struct CourseHazard(HazardKind Kind, Vector3 Center, Vector3 Velocity, Vector3 HalfLength, float Radius, float HalfHeight)
{
    /// <summary>The footprint of a box collider: its longer horizontal side becomes the segment, the shorter the radius.</summary>
    public static CourseHazard FromBox(HazardKind kind, Vector3 center, Vector3 velocity, Vector3 halfX, Vector3 halfY, Vector3 halfZ)
    {
        // The box's most upright axis is its height; of the other two the longer one is the segment.
        float ux = MathF.Abs(halfX.Y) / MathF.Max(halfX.Length(), 1e-6f);
        float uy = MathF.Abs(halfY.Y) / MathF.Max(halfY.Length(), 1e-6f);
        float uz = MathF.Abs(halfZ.Y) / MathF.Max(halfZ.Length(), 1e-6f);
        Vector3 up, a, b;
        if (uy >= ux && uy >= uz) (up, a, b) = (halfY, halfX, halfZ);
        else if (ux >= uz) (up, a, b) = (halfX, halfY, halfZ);
        else (up, a, b) = (halfZ, halfX, halfY);
        if (b.LengthSquared() > a.LengthSquared()) (a, b) = (b, a);
        float height = MathF.Abs(up.Y) + MathF.Abs(a.Y) + MathF.Abs(b.Y);
        var flat = new Vector3(a.X, 0, a.Z);
        return new CourseHazard(kind, center, velocity, flat, new Vector2(b.X, b.Z).Length(), height);
    }
}
