namespace Orvane;

/// <summary>Real roots of quadratic and cubic equations in single precision.</summary>
public static class Equations
{
    /// <summary>Value left in a root slot that received no root.</summary>
    public const float NoRoot = -3.4028235e38f;

    /// <summary>Real roots of a·x² + b·x + c = 0; returns how many (0, 1 or 2).</summary>
    public static int SolveQuadratic(out float x0, out float x1, float a, float b, float c)
    {
        if (a == 0f)
        {
            x1 = NoRoot;
            if (b != 0f)
            {
                x0 = -c / b;
                return 1;
            }
            x0 = NoRoot;
            return 0;
        }
        float disc = b * b - 4f * a * c;
        if (disc < 0f)
        {
            x0 = NoRoot;
            x1 = NoRoot;
            return 0;
        }
        float signB = b < 0f ? -1f : 1f;
        x0 = (-b - signB * MathF.Sqrt(disc)) / (2f * a);
        // x0 is zero only when b = c = 0; the product form would be 0/0 there.
        x1 = x0 == 0f ? 0f : c / (a * x0);
        return 2;
    }

    /// <summary>
    /// Real roots of a·x³ + b·x² + c·x + d = 0 (Cardano with complex cube roots), unsorted.
    /// <paramref name="epsilon"/> is the threshold for a being zero and the largest imaginary part taken as real.
    /// </summary>
    public static int SolveCubic(out float x0, out float x1, out float x2, float a, float b, float c, float d, float epsilon)
    {
        if (MathF.Abs(a) < epsilon)
        {
            x2 = NoRoot;
            return SolveQuadratic(out x0, out x1, b, c, d);
        }

        float k = 1f / a;
        float bn = k * b;
        float cn = k * c;
        float p = (cn - bn * bn / 3f) / 3f;
        float q = (k * d - bn * cn / 3f + 2f * bn * bn * bn / 27f) / 2f;

        new Complex(p * p * p + q * q).Sqrt(out var s1, out var s2);
        var minusQ = new Complex(-q);
        Complex.CreateAdd(minusQ, s1).CubicRoot(out var u0, out var u1, out var u2);
        Complex.CreateAdd(minusQ, s2).CubicRoot(out var v0, out var v1, out var v2);

        var u = u0;
        var v = v0;
        float h = MathF.Abs(u0.i + v0.i);
        float h01 = MathF.Abs(u0.i + v1.i);
        if (!(h < h01))
        {
            v = v1;
            h = h01;
        }
        Pick(ref u, ref v, ref h, u0, v2);
        Pick(ref u, ref v, ref h, u1, v1);
        Pick(ref u, ref v, ref h, u1, v2);
        Pick(ref u, ref v, ref h, u2, v2);

        float real = u.r + v.r;
        var omega = new Complex(-0.5f, -0.8660254f);
        var omegaBar = Complex.CreateConjucate(omega);
        var w2 = Complex.CreateMul(omega, u);
        w2.Madd(omegaBar, v);
        var w3 = Complex.CreateMul(omegaBar, u);
        w3.Madd(omega, v);

        float shift = -bn / 3f;
        Span<float> roots = stackalloc float[3];
        int count = 0;
        if (h < epsilon) roots[count++] = real + shift;
        if (MathF.Abs(w2.i) < epsilon) roots[count++] = w2.r + shift;
        if (MathF.Abs(w3.i) < epsilon) roots[count++] = w3.r + shift;
        for (int n = count; n < 3; n++) roots[n] = NoRoot;
        x0 = roots[0];
        x1 = roots[1];
        x2 = roots[2];
        return count;
    }

    static void Pick(ref Complex u, ref Complex v, ref float h, Complex ui, Complex vj)
    {
        float hij = MathF.Abs(ui.i + vj.i);
        if (hij < h)
        {
            u = ui;
            v = vj;
            h = hij;
        }
    }
}
