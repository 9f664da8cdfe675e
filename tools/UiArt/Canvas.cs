using System.Numerics;

namespace Ragsprint.Tools.UiArt;

/// <summary>
/// A picture painted from signed distances: shapes are functions of a point in a unit frame (x right, y up,
/// −1..1 across the shorter side) that return the distance to their edge, negative inside.
/// </summary>
sealed class Canvas(int width, int height)
{
    readonly Vector4[] pixels = new Vector4[width * height]; // premultiplied RGBA

    public int Width { get; } = width;
    public int Height { get; } = height;

    float Scale => MathF.Min(Width, Height) / 2f;

    /// <summary>Paints a shape with anti-aliased edges; <paramref name="color"/> may vary over the point.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> color)
    {
        float px = 1f / Scale;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f - Width / 2f) / Scale, (Height / 2f - (y + 0.5f)) / Scale);
                float cover = Math.Clamp(0.5f - sdf(p) / px, 0f, 1f);
                if (cover <= 0f) continue;
                var c = color(p);
                float a = c.W * cover;
                ref var dst = ref pixels[y * Width + x];
                dst = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1f - a);
            }
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 color) => Fill(sdf, _ => color);

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            float a = p.W;
            var c = a > 0 ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
            bytes[i * 4] = Byte(c.X);
            bytes[i * 4 + 1] = Byte(c.Y);
            bytes[i * 4 + 2] = Byte(c.Z);
            bytes[i * 4 + 3] = Byte(a);
        }
        return bytes;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distance functions of simple shapes.</summary>
static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfThickness) => MathF.Abs((p - c).Length() - r) - halfThickness;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A triangle a, b, c (any winding).</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        bool inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
        return inside ? -d : d;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b) => Capsule(p, a, b, 0f);

    static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;

    public static Vector2 Rotate(Vector2 p, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>Angle of p measured clockwise from straight up, in [0, 2π).</summary>
    public static float ClockAngle(Vector2 p)
    {
        float a = MathF.Atan2(p.X, p.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
