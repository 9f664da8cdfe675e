using System.Numerics;

namespace Orvane;

/// <summary>RGB ↔ HSL, and the colour picker ball's map between colours and directions on it.</summary>
public static class ColorUtility
{
    public static void RgbToHsl(Vector3 c, out float h, out float s, out float l)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        float min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        float d = max - min;
        if (d == 0) h = 0;
        else if (max == c.X) { h = (c.Y - c.Z) / d; if (h < 0) h += 6; }
        else if (max == c.Y) h = (c.Z - c.X) / d + 2;
        else h = (c.X - c.Y) / d + 4;
        h /= 6;
        l = (max + min) / 2;
        s = max == min ? 0 : d / (1 - MathF.Abs(2 * l - 1));
        h = Math.Clamp(h, 0, 1);
        s = Math.Clamp(s, 0, 1);
        l = Math.Clamp(l, 0, 1);
    }

    public static Vector3 HslToRgb(float h, float s, float l)
    {
        float hh = 6 * h;
        float c = (1 - MathF.Abs(2 * l - 1)) * s;
        float x = c * (1 - MathF.Abs(hh - 2 * MathF.Floor(hh / 2) - 1));
        Vector3 v = hh < 1 ? new(c, x, 0) : hh < 2 ? new(x, c, 0) : hh < 3 ? new(0, c, x)
                  : hh < 4 ? new(0, x, c) : hh < 5 ? new(x, 0, c) : new(c, 0, x);
        float m = l - c / 2;
        return Vector3.Clamp(v + new Vector3(m), Vector3.Zero, Vector3.One);
    }

    /// <summary>
    /// The direction on the ball that shows the colour: hue around the vertical axis, saturation out from it,
    /// lightness from the bottom (black) to the top (white). A grey of middle lightness has no direction of its own
    /// (its vector is zero, and no rotation turns zero towards the camera): it takes the pole on its side of the middle.
    /// </summary>
    public static Vector3 ColorToNormal(Vector3 rgb)
    {
        RgbToHsl(rgb, out float h, out float s, out float l);
        float angle = (h - 0.5f) * 2f * MathF.PI;
        float y = 2f * l - 1f;
        var n = new Vector3(s * MathF.Cos(angle), MathF.Sign(y) * MathF.Sqrt(MathF.Abs(y)), s * MathF.Sin(angle));
        return n.LengthSquared() > 1e-10f ? n : new Vector3(0f, l >= 0.5f ? 1f : -1f, 0f);
    }

    public static Vector3 NormalToColor(Vector3 n)
    {
        float s = MathF.Sqrt(n.X * n.X + n.Z * n.Z);
        float h = s > 0 ? MathF.Atan2(n.Z, n.X) / (2f * MathF.PI) + 0.5f : 0f;
        float l = 0.5f + 0.5f * MathF.Sign(n.Y) * n.Y * n.Y;
        return HslToRgb(h, Math.Clamp(s, 0f, 1f), Math.Clamp(l, 0f, 1f));
    }
}
