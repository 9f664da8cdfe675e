/*
 * Builds a unit sphere mesh from an icosahedron: Build lays out 12 corners and 20 faces, Split
 * cuts each face into four once per pass, and Orient settles the winding last. Split appends to
 * the shared vertex list but returns a new index list, so indices from earlier passes stay valid.
 */
using System.Numerics;

namespace Ragsprint.Tools.BlobGen;

/// <summary>A unit icosahedron split once: 42 vertices, 80 triangles, each wound so (b - a) × (c - a) points out.</summary>
public static class Icosphere
{
    /// <summary>
    /// Zero passes give 12 vertices and 20 triangles, one gives 42 and 80, two give 162 and 320; a
    /// negative count acts like zero.
    /// </summary>
    public static (List<Vector3> vertices, List<int> indices) Build(int subdivisions)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++) f = Split(v, f);
        Orient(v, f);
        return (v, f);
    }

    static List<int> Split(List<Vector3> v, List<int> f)
    {
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            // Neighbouring faces may name a shared edge either way round; sorting turns (11, 5)
            // and (5, 11) into one key, so both reuse one midpoint and no seam opens.
            var key = a < b ? (a, b) : (b, a);
            if (!mid.TryGetValue(key, out int m))
            {
                m = v.Count;
                v.Add(Vector3.Normalize(v[a] + v[b]));
                mid[key] = m;
            }
            return m;
        }
        var g = new List<int>(f.Count * 4);
        for (int i = 0; i < f.Count; i += 3)
        {
            int a = f[i], b = f[i + 1], c = f[i + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            g.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }
        return g;
    }

    /// <summary>Flips any triangle whose normal points in, so every face is front-facing from outside.</summary>
    static void Orient(List<Vector3> v, List<int> f)
    {
        for (int i = 0; i < f.Count; i += 3)
        {
            var a = v[f[i]];
            var n = Vector3.Cross(v[f[i + 1]] - a, v[f[i + 2]] - a);
            // The corner sum points outwards because the sphere is centred on the origin; swapping
            // two corners reverses the normal.
            if (Vector3.Dot(n, a + v[f[i + 1]] + v[f[i + 2]]) < 0) (f[i + 1], f[i + 2]) = (f[i + 2], f[i + 1]);
        }
    }
}
