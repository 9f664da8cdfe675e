/*
 * Checks the quadratic and cubic root solvers and the small complex number type beside them. The
 * solvers return how many roots they found and write them to out parameters, filling unused ones
 * with NoRoot. The tests pin the count, the order in which roots come out and the fallback for a
 * tiny leading coefficient. Random cubics built from known roots check the solver in the other
 * direction.
 */
using Orvane;

namespace Ragsprint.Game.Tests.Numerics;

public class EquationsTests
{
    const float None = Equations.NoRoot;

    /// <summary>
    /// A double root counts as two. The order isn't sorted: x² − 3x + 2 gives 2 then 1, while x² −
    /// 4 gives −2 then 2. With a = 0 the equation is linear, and with b = 0 as well there is no
    /// root.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0, None, None)]
    [InlineData(0f, 2f, -4f, 1, 2f, None)]
    [InlineData(1f, -2f, 1f, 2, 1f, 1f)]
    [InlineData(1f, -3f, 2f, 2, 2f, 1f)]
    [InlineData(1f, 0f, -4f, 2, -2f, 2f)]
    [InlineData(1f, 0f, 1f, 0, None, None)]
    [InlineData(2f, 0f, 0f, 2, 0f, 0f)] // double root 0, not 0/0
    [InlineData(-3f, 0f, 0f, 2, 0f, 0f)]
    public void SolveQuadratic_cases(float a, float b, float c, int count, float x0, float x1)
    {
        Assert.Equal(count, Equations.SolveQuadratic(out float r0, out float r1, a, b, c));
        Assert.Equal(x0, r0, 1e-6f);
        Assert.Equal(x1, r1, 1e-6f);
    }

    [Fact]
    public void SolveCubic_gives_three_roots_in_pair_selection_order()
    {
        Assert.Equal(3, Equations.SolveCubic(out float x0, out float x1, out float x2, 1, -6, 11, -6, 0.01f));
        Assert.Equal(3f, x0, 1e-4f);
        Assert.Equal(2f, x1, 1e-4f);
        Assert.Equal(1f, x2, 1e-4f);
    }

    /// <summary>
    /// The cubic term is dropped, not approximated: the roots are those of x² − 3x + 2. Keeping
    /// 0.001x³ would move the root at 2 by about 0.008, far outside the tolerance.
    /// </summary>
    [Fact]
    public void SolveCubic_with_a_below_epsilon_falls_back_to_the_quadratic()
    {
        Assert.Equal(2, Equations.SolveCubic(out float x0, out float x1, out float x2, 0.001f, 1, -3, 2, 0.01f));
        Assert.Equal(2f, x0, 1e-6f);
        Assert.Equal(1f, x1, 1e-6f);
        Assert.Equal(None, x2);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 1f, -0.6823278f)]
    [InlineData(2f, -4f, 3f, -1f, 1f)] // (x − 1)(2x² − 2x + 1)
    public void SolveCubic_with_one_real_root(float a, float b, float c, float d, float root)
    {
        Assert.Equal(1, Equations.SolveCubic(out float x0, out float x1, out float x2, a, b, c, d, 0.01f));
        Assert.Equal(root, x0, 1e-4f);
        Assert.Equal(None, x1);
        Assert.Equal(None, x2);
    }

    [Fact]
    public void SolveCubic_finds_every_root_of_cubics_built_from_three_roots()
    {
        var rng = new Random(7);
        for (int n = 0; n < 500; n++)
        {
            float r0 = Pick(rng), r1 = Pick(rng), r2 = Pick(rng);
            // Roots close together are sensitive to float rounding in the coefficients, so triples
            // with a gap under 0.5 are skipped.
            if (MathF.Abs(r0 - r1) < 0.5f || MathF.Abs(r1 - r2) < 0.5f || MathF.Abs(r0 - r2) < 0.5f) continue;
            // At least 0.5, well above the epsilon of 0.01, so the quadratic fallback isn't taken
            // here.
            float a = 0.5f + (float)rng.NextDouble() * 2;
            // a(x − r0)(x − r1)(x − r2)
            float b = -a * (r0 + r1 + r2), c = a * (r0 * r1 + r1 * r2 + r0 * r2), d = -a * r0 * r1 * r2;
            int count = Equations.SolveCubic(out float x0, out float x1, out float x2, a, b, c, d, 0.01f);
            Assert.Equal(3, count);
            float[] got = [x0, x1, x2];
            // Only membership is checked, since the order of the returned roots depends on the
            // cubic.
            foreach (float r in new[] { r0, r1, r2 })
                Assert.Contains(got, x => MathF.Abs(x - r) < 2e-3f);
        }
    }

    static float Pick(Random rng) => (float)Math.Round(rng.NextDouble() * 10 - 5, 1);

    /// <summary>
    /// Rounding may decide whether the triple root is reported once or several times, so only the
    /// first value and a count of at least one are fixed.
    /// </summary>
    [Fact]
    public void SolveCubic_of_a_triple_root()
    {
        int count = Equations.SolveCubic(out float x0, out _, out _, 1, 0, 0, 0, 0.01f);
        Assert.True(count >= 1);
        Assert.Equal(0f, x0, 1e-6f);
    }

    [Fact]
    public void Complex_arithmetic()
    {
        var a = new Complex(1, 2);
        var b = new Complex(3, -1);
        // (1 + 2i)(3 − i) = 3 − i + 6i + 2 = 5 + 5i, as i² is −1.
        var p = Complex.CreateMul(a, b);
        Assert.Equal((5f, 5f), (p.r, p.i));
        var s = Complex.CreateAdd(a, b);
        Assert.Equal((4f, 1f), (s.r, s.i));
        var m = new Complex(1);
        // Adds the product to m in place: 1 + (5 + 5i) = 6 + 5i.
        m.Madd(a, b);
        Assert.Equal((6f, 5f), (m.r, m.i));
        Assert.Equal(-2f, Complex.CreateConjucate(a).i);

        // The order of the roots is part of the check: +2i comes before −2i, and below the real
        // cube root comes before −1 ± √3i.
        new Complex(-4).Sqrt(out var q0, out var q1);
        Assert.Equal(0f, q0.r, 1e-6f);
        Assert.Equal(2f, q0.i, 1e-6f);
        Assert.Equal(0f, q1.r, 1e-6f);
        Assert.Equal(-2f, q1.i, 1e-6f);

        new Complex(8).CubicRoot(out var c0, out var c1, out var c2);
        Assert.Equal(2f, c0.r, 1e-5f);
        Assert.Equal(-1f, c1.r, 1e-5f);
        Assert.Equal(1.7320508f, c1.i, 1e-5f);
        Assert.Equal(-1f, c2.r, 1e-5f);
        Assert.Equal(-1.7320508f, c2.i, 1e-5f);
    }
}
