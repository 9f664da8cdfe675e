/*
 * Supplies the complex arithmetic for SolveCubic: Sqrt and CubicRoot work in polar form through
 * Abs and Arg and return every branch, from which the solver picks the pair whose imaginary parts
 * best cancel.
 */
namespace Orvane;

/// <summary>Single-precision complex number for the cubic solver.</summary>
public struct Complex
{
    public float r;
    public float i;

    public Complex(float r)
    {
        this.r = r;
        i = 0f;
    }

    public Complex(float r, float i)
    {
        this.r = r;
        this.i = i;
    }

    public static Complex CreateAdd(Complex a, Complex b) => new(a.r + b.r, a.i + b.i);

    public static Complex CreateMul(Complex a, Complex b) => new(a.r * b.r - a.i * b.i, a.r * b.i + a.i * b.r);

    public static Complex CreateConjucate(Complex a) => new(a.r, -a.i);

    public void Add(Complex a)
    {
        r += a.r;
        i += a.i;
    }

    /// <summary>this += a·b</summary>
    public void Madd(Complex a, Complex b)
    {
        // Both operands are copies, so squaring a value into itself still reads its old parts
        // here.
        r += a.r * b.r - a.i * b.i;
        i += a.r * b.i + a.i * b.r;
    }

    public readonly float Abs => MathF.Sqrt(r * r + i * i);

    public readonly float Arg => MathF.Atan2(i, r);

    public readonly void Sqrt(out Complex x0, out Complex x1)
    {
        float s = MathF.Sqrt(Abs);
        // Halving the angle gives one root, half a turn more its negative: −4 + 0i yields about
        // 2i, then −2i.
        float half = Arg / 2f;
        x0 = new Complex(s * MathF.Cos(half), s * MathF.Sin(half));
        float other = half + 3.1415927f;
        x1 = new Complex(s * MathF.Cos(other), s * MathF.Sin(other));
    }

    public readonly void CubicRoot(out Complex x0, out Complex x1, out Complex x2)
    {
        const float third = 2.0943952f;
        float sigma = MathF.Pow(Abs, 0.33333334f);
        // The three roots lie a third of a turn apart, and x0 need not be the real one: −8 + 0i
        // yields about 1 + 1.73i, −2, 1 − 1.73i.
        float phi0 = Arg / 3f;
        float phi1 = phi0 + third;
        float phi2 = phi1 + third;
        x0 = new Complex(sigma * MathF.Cos(phi0), sigma * MathF.Sin(phi0));
        x1 = new Complex(sigma * MathF.Cos(phi1), sigma * MathF.Sin(phi1));
        x2 = new Complex(sigma * MathF.Cos(phi2), sigma * MathF.Sin(phi2));
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({r}, {i})");
}
