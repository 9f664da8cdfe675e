using System.Globalization;
using System.Numerics;
using System.Text;
using Ragsprint.Engine.Core;

namespace Ragsprint.Splines;

/// <summary>
/// Tridiagonal systems. The matrix is a flat list of 3n floats, row r holding (sub, diag, super) at 3r … 3r + 2;
/// the sub entry of row 0 and the super entry of row n − 1 are ignored.
/// </summary>
public static class LinearEquation
{
    /// <summary>Elimination without pivoting (fine for diagonally dominant systems). n = x.Count; inputs are left unchanged.</summary>
    public static void SolveTridiagonal(IReadOnlyList<float> aSrc, IReadOnlyList<float> bSrc, IList<float> x)
    {
        // The vector form works per component, so a scalar system is its x column.
        var b = new Vector3[bSrc.Count];
        for (int r = 0; r < b.Length; r++) b[r] = new Vector3(bSrc[r], 0f, 0f);
        var solved = new Vector3[x.Count];
        if (!SolveInto(aSrc, b, solved)) return;
        for (int r = 0; r < solved.Length; r++) x[r] = solved[r].X;
    }

    public static void SolveTridiagonal(IReadOnlyList<float> aSrc, IReadOnlyList<Vector3> bSrc, IList<Vector3> x) => SolveInto(aSrc, bSrc, x);

    static bool SolveInto(IReadOnlyList<float> aSrc, IReadOnlyList<Vector3> bSrc, IList<Vector3> x)
    {
        int n = x.Count;
        if (!Fits(aSrc.Count, bSrc.Count, n)) return false;
        var a = aSrc.Take(3 * n).ToArray();
        var b = bSrc.Take(n).ToArray();
        for (int r = 1; r < n; r++)
        {
            float m = a[3 * r] / a[3 * (r - 1) + 1];
            a[3 * r] = 0f;
            a[3 * r + 1] -= m * a[3 * (r - 1) + 2];
            b[r] -= m * b[r - 1];
        }
        for (int r = n - 1; r >= 1; r--)
        {
            b[r] /= a[3 * r + 1];
            a[3 * r + 1] = 1f;
            b[r - 1] -= a[3 * (r - 1) + 2] * b[r];
            a[3 * (r - 1) + 2] = 0f;
        }
        if (n > 0) b[0] /= a[1];
        for (int r = 0; r < n; r++) x[r] = b[r];
        return true;
    }

    static bool Fits(int matrixCount, int rhsCount, int n)
    {
        if (matrixCount >= 3 * n && rhsCount >= n) return true;
        Log.Error($"Tridiagonal system of {n} unknowns given {matrixCount} matrix entries and {rhsCount} right-hand sides; not solved.");
        return false;
    }

    /// <summary>Logs the system, one row per line: band entries in tab-separated columns, then "\t\t" and the right-hand side.</summary>
    public static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<float> b) =>
        Log.Info(Format(a, b.Count, r => b[r].ToString(CultureInfo.InvariantCulture)));

    public static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<Vector3> b) =>
        Log.Info(Format(a, b.Count, r => b[r].ToString("F3", CultureInfo.InvariantCulture)));

    static string Format(IReadOnlyList<float> a, int n, Func<int, string> rhs)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < n; r++)
        {
            if (r > 0) sb.Append('\n');
            for (int c = 0; c < n; c++)
            {
                if (c > 0) sb.Append('\t');
                int band = c - r + 1; // 0 sub, 1 diag, 2 super
                if (band < 0 || band > 2) continue;
                int at = 3 * r + band;
                if (at < a.Count && a[at] != 0f) sb.Append(a[at].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append("\t\t").Append(rhs(r));
        }
        return sb.ToString();
    }
}
