/*
 * Gathers flat-shaded geometry in lists that ToMesh copies into a mesh with one submesh. Box
 * builds on Face and Quad on Triangle; both append their own vertices and index them from the
 * vertex count before the append, so neighbouring faces share no corner and edges stay hard. Faces
 * only accumulate, so a later ToMesh also contains the earlier ones.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Levels;

/// <summary>Collects flat-shaded faces (each with its own vertices and colour) into a mesh.</summary>
sealed class ShapeBuilder
{
    /// <summary>
    /// Entry i of p, n, c and uv describes the same vertex, so all four must grow together.
    /// </summary>
    readonly List<Vector3> p = [];
    readonly List<Vector3> n = [];
    readonly List<Color32> c = [];
    readonly List<Vector2> uv = [];
    readonly List<int> tris = [];

    /// <summary>
    /// Takes full extents; each must be non-zero, because Face normalizes the half extent into its
    /// normal.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Color32 color)
    {
        var h = size / 2;
        Face(center, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), color);
        Face(center, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, -h.Y, 0), color);
        Face(center, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), color);
        Face(center, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), new Vector3(-h.X, 0, 0), color);
        Face(center, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), color);
        Face(center, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, -h.Z), color);
    }

    /// <summary>A quad at centre + outward spanned by ±a, ±b, wound clockwise seen from outside.</summary>
    void Face(Vector3 center, Vector3 a, Vector3 b, Vector3 outward, Color32 color)
    {
        var o = center + outward;
        var normal = Vector3.Normalize(outward);
        Vector3 v0 = o - a - b, v1 = o - a + b, v2 = o + a + b, v3 = o + a - b;
        // The cross product points along b × a; if that opposes the normal, swapping v1 and v3
        // reverses the winding and keeps v0-v2 as the diagonal.
        if (Vector3.Dot(Vector3.Cross(v1 - v0, v2 - v0), normal) < 0) (v1, v3) = (v3, v1);
        int i = p.Count;
        p.AddRange([v0, v1, v2, v3]);
        for (int k = 0; k < 4; k++) { n.Add(normal); c.Add(color); }
        uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A triangle wound so that it faces the side <paramref name="outward"/> points to.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 d, Vector3 outward, Color32 color)
    {
        var cross = Vector3.Cross(b - a, d - a);
        // Negating cross along with the swap keeps the normal on the outward side. Corners on one
        // line would leave no direction to normalize.
        if (Vector3.Dot(cross, outward) < 0) { (b, d) = (d, b); cross = -cross; }
        var normal = Vector3.Normalize(cross);
        int i = p.Count;
        p.AddRange([a, b, d]);
        for (int k = 0; k < 3; k++) { n.Add(normal); c.Add(color); }
        uv.AddRange([new(0, 0), new(0, 1), new(1, 1)]);
        tris.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>The quad a-b-d-e (in order round its edge) as two triangles facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 d, Vector3 e, Vector3 outward, Color32 color)
    {
        // Both halves share the diagonal a-d but compute their own normals, so a bent quad shows
        // two flat facets.
        Triangle(a, b, d, outward, color);
        Triangle(a, d, e, outward, color);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name, Positions = [.. p], Normals = [.. n], Colors = [.. c], Uv0 = [.. uv] };
        m.SetSubmeshCount(1);
        m.SetTriangles(0, [.. tris]);
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}
