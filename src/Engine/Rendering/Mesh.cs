/*
 * Keeps a mesh's vertex streams and one index list per submesh, and derives bounds, normals and
 * tangents from them. Replacing a stream or index list goes through MarkChanged, which raises
 * Version. Bounds are not refreshed by that, so call RecalculateBounds after positions change.
 * Tangents are built against the current normals, so recalculate normals first.
 */
using System.Numerics;

namespace Ragsprint.Engine.Rendering;

/// <summary>
/// CPU mesh data. Back ends upload it lazily when <see cref="Version"/> changes.
/// Arrays are owned by the mesh; setters copy nothing, so callers hand over fresh arrays
/// or call <see cref="MarkChanged"/> after editing in place.
/// </summary>
public sealed class Mesh
{
    /// <summary>16-bit indices on the GPU side cap a mesh at this many vertices.</summary>
    public const int MaxVertices = 65535;

    Vector3[] positions = [];
    Vector3[] normals = [];
    Vector4[] tangents = [];
    Vector2[] uv0 = [];
    Color32[] colors = [];
    int[][] submeshes = [];

    public string Name { get; set; } = "";
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public Vector3[] Positions { get => positions; set { positions = value; MarkChanged(); } }
    public Vector3[] Normals { get => normals; set { normals = value; MarkChanged(); } }
    public Vector4[] Tangents { get => tangents; set { tangents = value; MarkChanged(); } }
    public Vector2[] Uv0 { get => uv0; set { uv0 = value; MarkChanged(); } }
    public Color32[] Colors { get => colors; set { colors = value; MarkChanged(); } }

    public int VertexCount => positions.Length;
    public int SubmeshCount => submeshes.Length;

    public int[] GetTriangles(int submesh) => submeshes[submesh];

    public void SetTriangles(int submesh, int[] triangles)
    {
        if (submesh >= submeshes.Length) Array.Resize(ref submeshes, submesh + 1);
        // Resizing leaves null slots, which enumerating the submeshes would trip over. Setting
        // submesh 2 on an empty mesh therefore gives submeshes 0 and 1 empty lists.
        for (int i = 0; i < submeshes.Length; i++) submeshes[i] ??= [];
        submeshes[submesh] = triangles;
        MarkChanged();
    }

    /// <summary>
    /// Shrinking discards the index lists past the new count; growing adds empty ones.
    /// </summary>
    public void SetSubmeshCount(int count)
    {
        Array.Resize(ref submeshes, count);
        for (int i = 0; i < count; i++) submeshes[i] ??= [];
        MarkChanged();
    }

    public IEnumerable<int> AllTriangles() => submeshes.SelectMany(s => s);

    public void Clear()
    {
        positions = []; normals = []; tangents = []; uv0 = []; colors = []; submeshes = [];
        Bounds = default;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        // An empty mesh has no first position to seed the minimum and maximum with.
        if (positions.Length == 0) { Bounds = default; return; }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every submesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        foreach (var tris in submeshes)
        {
            // The bound skips one or two leftover indices that do not form a whole triangle.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in a left-handed frame: (b - a) × (c - a) points out.
                var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                // The cross product is left unnormalised because its length is twice the
                // triangle's area, which gives larger faces more weight at shared vertices.
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // Vertices that no triangle uses, or whose face normals cancel out, would divide by
            // zero, so they point up instead.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        // Assigning through the property, not the field, raises Version.
        Normals = n;
    }

    /// <summary>Tangents from uv0 (w = ±1 handedness); a default basis where uvs are missing.</summary>
    public void RecalculateTangents()
    {
        int count = positions.Length;
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        // Without one uv per vertex the sums stay zero, and the loop below picks its default basis
        // for each vertex.
        if (uv0.Length == count)
        {
            foreach (var tris in submeshes)
            {
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    var e1 = positions[b] - positions[a];
                    var e2 = positions[c] - positions[a];
                    var d1 = uv0[b] - uv0[a];
                    var d2 = uv0[c] - uv0[a];
                    float r = d1.X * d2.Y - d2.X * d1.Y;
                    // The determinant is twice the signed area of the triangle in uv space.
                    // Collapsed uvs make it about zero, so the triangle adds nothing and the
                    // division below stays finite.
                    if (MathF.Abs(r) < 1e-12f) continue;
                    r = 1f / r;
                    var t = (e1 * d2.Y - e2 * d1.Y) * r;
                    var bt = (e2 * d1.X - e1 * d2.X) * r;
                    tan[a] += t; tan[b] += t; tan[c] += t;
                    bit[a] += bt; bit[b] += bt; bit[c] += bt;
                }
            }
        }
        var result = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var nrm = i < normals.Length ? normals[i] : Vector3.UnitY;
            // Removes the part of the summed tangent that lies along the normal, leaving it
            // perpendicular to a unit normal.
            var t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (t.LengthSquared() < 1e-12f)
            {
                // Crosses the normal with an axis it is not nearly parallel to, so the result has
                // usable length. A normal of (0, 1, 0) takes the X axis and gives (0, 0, -1).
                t = Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }
            t = Vector3.Normalize(t);
            // The sign is negative where the uvs are mirrored, that is, where the summed bitangent
            // opposes normal × tangent. A zero sum gives 1.
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        Tangents = result;
    }
}
