using System.Numerics;
using Orvane;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// The stride loop: a stadium in the hips' vertical plane. Phase 0 is the middle of the bottom, the foot
/// moves backwards as the phase grows, 0.25 is the rearmost point, ±0.5 the top, −0.25 the foremost.
/// Coordinates are y along hipsY (down) and z along hipsZ (forward), relative to the hip joint.
/// </summary>
public partial class ManDefault
{
    const float Pi = 3.1415927f;

    public static float NormalizeCycle(float cycle) => cycle < -0.5f ? cycle + 1 : cycle > 0.5f ? cycle - 1 : cycle;

    /// <summary>The point of the loop at <paramref name="cycle"/>; <paramref name="height"/> is the loop's length front to back.</summary>
    public static void CalcPointOnCapsule(out float y, out float z, float cycle, float radius, float height, float yCenter)
    {
        float s = height - 2 * radius;
        float h = s * 0.5f;
        float c = cycle < 0 ? cycle + 0.5f : cycle;
        float a = (c < 0.25f ? c : 0.5f - c) * (2 * Pi * radius + 2 * s);
        if (a < h)
        {
            y = radius + yCenter;
            z = -a;
        }
        else
        {
            float theta = (a - h) / radius;
            y = MathF.Cos(theta) * radius + yCenter;
            z = -h - MathF.Sin(theta) * radius;
        }
        if (c >= 0.25f) y = yCenter - (y - yCenter);
        if (cycle < 0)
        {
            y = yCenter - (y - yCenter);
            z = -z;
        }
    }

    /// <summary>The phase of a foot on the loop: the inverse of <see cref="CalcPointOnCapsule"/>.</summary>
    public static float CalcCycle(ManPart thigh, Node foot, Vector3 hipsY, Vector3 hipsZ, float radius, float zLength, float centerY)
    {
        var c = thigh.AnchorWorld + hipsY * centerY;
        var v = foot.Position - c;
        return CalcCycle(Vector3.Dot(hipsY, v), Vector3.Dot(hipsZ, v), radius, zLength);
    }

    /// <summary>Phase of the point (y, z) relative to the loop's centre.</summary>
    public static float CalcCycle(float y, float z, float radius, float zLength)
    {
        float s = zLength - 2 * radius;
        float h = s * 0.5f;
        float perimeter = 2 * Pi * radius + 2 * s;
        bool upper = y < 0;
        if (upper) { y = -y; z = -z; }
        bool front = z > 0;
        if (front) z = -z;
        float l;
        if (-z < h) l = -z;
        else
        {
            // Rear half circle, centred at z = -h. Measured in the hips' own plane so the phase
            // stays right whichever way the man faces.
            l = h + radius * MathF.Atan2(-(z + h), y);
        }
        float phase = l / perimeter;
        if (front) phase = -phase;
        if (upper) phase += 0.5f;
        return NormalizeCycle(phase);
    }

    /// <summary>The thigh's down axis in the (hipsY, hipsZ) plane: 0 straight down, positive forwards.</summary>
    public static float CalcCurrentHipAngle(Node thigh, Vector3 hipsY, Vector3 hipsZ)
    {
        var up = thigh.Up;
        return MathUtility.NormalizeRadian(MathF.Atan2(-Vector3.Dot(hipsZ, up), -Vector3.Dot(hipsY, up)));
    }

    /// <summary>The shin's down axis relative to the thigh's, positive forwards.</summary>
    public static float CalcCurrentKneeAngle(Node shin, Node thigh)
    {
        var up = shin.Up;
        return MathUtility.NormalizeRadian(MathF.Atan2(-Vector3.Dot(up, thigh.Forward), Vector3.Dot(up, thigh.Up)));
    }

    /// <summary>Hip angle that puts the foot nearest to (height, zOffset) for the given knee angle.</summary>
    public static float CalcHipAngle(float kneeAngle, float thighLength, float shinLength, float height, float zOffset) =>
        Man.CalcHipsAngle(0, kneeAngle, thighLength, shinLength, height, zOffset);
}
