/*
 * Turns two sRGB colours into L*a*b* and measures the CIEDE2000 distance between them. Lab undoes
 * the sRGB curve, goes through XYZ scaled to the D65 white and ends in L, A and B; the ColorF
 * overload of DeltaE2000 feeds its results to the tuple overload. Everything is a pure function of
 * its arguments, and hues are in degrees from 0 to 360.
 */
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Course;

/// <summary>CIEDE2000 colour difference of sRGB colours (D65 white), the usual measure of how far apart two colours look.</summary>
public static class ColorDifference
{
    public static (double L, double A, double B) Lab(ColorF c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The straight piece takes over near zero; black gives 16/116 here, so L comes out as
        // exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE2000(ColorF a, ColorF b) => DeltaE2000(Lab(a), Lab(b));

    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        static double Pow7(double v) => Math.Pow(v, 7);
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B), cMean = (c1 + c2) / 2;
        // Stretches the a axis for dull colours: g is 0.5 at zero chroma, about 0.146 at a mean of
        // 25, and nears 0 for vivid ones.
        double g = 0.5 * (1 - Math.Sqrt(Pow7(cMean) / (Pow7(cMean) + Pow7(25))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = Hue(p.B, a1), h2 = Hue(q.B, a2);
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the short way round the circle: hues 350 and 10 give (200) - 180 = 20. Adding 540
        // keeps the operand of % positive, as C# would otherwise keep a minus sign.
        double dh = c1p * c2p == 0 ? 0 : ((h2 - h1 + 540) % 360) - 180;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2;
        // A grey has hue 0, so the sum is the other colour's hue. Otherwise the mean lies on the
        // short arc: 350 and 20 give (370 - 360) / 2 = 5, not 185.
        double hMean = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2
            : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Pow7(cpMean) / (Pow7(cpMean) + Pow7(25)));
        double sl = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }

    static double Hue(double b, double a)
    {
        // A grey has no direction, so its hue is fixed at 0.
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }
}
