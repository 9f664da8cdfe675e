/*
 * Holds colours in two forms, packed bytes and floats, and converts between them. Floats may
 * exceed 1, so detail above 1 is lost going to bytes, while a byte colour survives the round trip.
 */
using System.Runtime.InteropServices;

namespace Ragsprint.Engine.Rendering;

/// <summary>Four-byte RGBA colour as stored on mesh vertices.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The casts drop the fraction instead of rounding: halfway from 0 to 255 is 127.5, stored
        // as 127.
        return new Color32(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public ColorF ToColorF() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/// <summary>Floating-point colour (linear 0..1 per channel, HDR allowed for emission).</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0);
    public static readonly ColorF Red = new(1, 0, 0);
    public static readonly ColorF Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Alpha is scaled along with the colour channels.
    /// </summary>
    public static ColorF operator *(ColorF c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static ColorF Lerp(ColorF a, ColorF b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping before the narrowing cast stops wraparound: 2.0 gives 510 and is stored as 255, not
    /// 254.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
