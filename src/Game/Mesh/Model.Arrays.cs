/*
 * Converts between a Model's half-edge mesh and plain vertex and index arrays, in both directions.
 * On the way in, Validate checks the whole input before anything is added; the constructor then
 * adds the vertices and passes polygons to AddPolygon with their list number. On the way out,
 * ToArrays groups faces by primitive list index and cuts them into triangle fans, and FillMeshPNTT
 * and FillMeshIndices turn the result into engine submeshes. List numbers must keep their meaning
 * throughout, since they select the submesh.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Color32 = Ragsprint.Engine.Rendering.Color32;
using EngineMesh = Ragsprint.Engine.Rendering.Mesh;

namespace Orvane;

public sealed partial class Model
{
    public enum PrimitiveType
    {
        /// <summary>Three indices per face.</summary>
        Triangles = 0,
        /// <summary>Four indices per face.</summary>
        Quads = 1,
        /// <summary>A vertex count followed by that many indices, repeated.</summary>
        Polygons = 2,
    }

    /// <summary>One index list of mesh data (a submesh, so one material slot).</summary>
    public sealed class PrimitiveList
    {
        readonly List<int> indices;

        /// <summary>
        /// Copies the indices, so later changes to the caller's collection don't reach this list.
        /// </summary>
        public PrimitiveList(PrimitiveType type, IEnumerable<int> indices)
        {
            Type = type;
            this.indices = [.. indices];
        }

        /// <summary>
        /// Takes the list over without copying, so the caller must stop changing it. The unused
        /// bool tells this overload from the copying one, which would also accept a list of int.
        /// </summary>
        internal PrimitiveList(PrimitiveType type, List<int> owned, bool _)
        {
            Type = type;
            indices = owned;
        }

        public PrimitiveType Type { get; }
        public IReadOnlyList<int> Indices => indices;
    }

    /// <summary>
    /// Builds a model from vertex and index arrays. Attribute arrays shorter than the positions
    /// are ignored. Input that cannot make a model (non-finite positions, indices outside the
    /// vertex range, malformed lists) is logged as an error and gives an empty model.
    /// </summary>
    public Model(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals, IReadOnlyList<Vector4>? tangents,
        IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color32>? colors, IReadOnlyList<PrimitiveList> primitiveLists)
    {
        Name = name;
        string? problem = Validate(vertices, primitiveLists);
        if (problem != null)
        {
            Log.Error($"Model {name}: {problem}; the model is left empty.");
            return;
        }
        int n = vertices.Count;
        // A short array is dropped whole rather than read partway, so every vertex gets the
        // default value for that attribute.
        if (normals != null && normals.Count < n) normals = null;
        if (tangents != null && tangents.Count < n) tangents = null;
        if (uvs != null && uvs.Count < n) uvs = null;
        if (colors != null && colors.Count < n) colors = null;
        verts.EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            int v = verts.Add(new VData
            {
                Normal = normals?[i] ?? default,
                Tangent = tangents?[i] ?? default,
                Uv = uvs?[i] ?? default,
                Color = colors?[i] ?? default,
                FirstEdge = -1,
            });
            // The position is linked after Add because FindOrAddPosition takes the new vertex's
            // index. The index lists are used below without mapping, so vertex i of the input must
            // also be vertex i of the model.
            verts[v].Pos = FindOrAddPosition(vertices[i], v);
        }
        // Allocated once, outside the loops: stackalloc memory is released when the constructor
        // returns, so allocating per face could overflow the stack.
        Span<int> corner = stackalloc int[4];
        for (int list = 0; list < primitiveLists.Count; list++)
        {
            var pl = primitiveLists[list];
            var idx = pl.Indices;
            switch (pl.Type)
            {
                case PrimitiveType.Triangles:
                    for (int i = 0; i + 2 < idx.Count; i += 3)
                    {
                        corner[0] = idx[i]; corner[1] = idx[i + 1]; corner[2] = idx[i + 2];
                        AddPolygon(3, corner, 0, list);
                    }
                    break;
                case PrimitiveType.Quads:
                    for (int i = 0; i + 3 < idx.Count; i += 4)
                    {
                        corner[0] = idx[i]; corner[1] = idx[i + 1]; corner[2] = idx[i + 2]; corner[3] = idx[i + 3];
                        AddPolygon(4, corner, 0, list);
                    }
                    break;
                default:
                    for (int i = 0; i < idx.Count;)
                    {
                        // For 3, a, b, c, 4, d, e, f, g the counts are read at 0 and 4, and the
                        // loop ends at 9. Validate has already rejected counts below 3; a count of
                        // -1 would leave i where it is and loop forever.
                        int count = idx[i];
                        AddPolygon(count, idx, i + 1, list);
                        i += 1 + count;
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Returns the first problem found, or null when there is none. The constructor reads indices
    /// and counts without further checks, so a new rule for the input belongs here.
    /// </summary>
    static string? Validate(IReadOnlyList<Vector3> vertices, IReadOnlyList<PrimitiveList> primitiveLists)
    {
        for (int i = 0; i < vertices.Count; i++)
        {
            if (!vertices[i].IsFinite()) return $"vertex {i} has a non-finite position {vertices[i]}";
        }
        int n = vertices.Count;
        for (int list = 0; list < primitiveLists.Count; list++)
        {
            var pl = primitiveLists[list];
            var idx = pl.Indices;
            int group = pl.Type switch { PrimitiveType.Triangles => 3, PrimitiveType.Quads => 4, _ => 0 };
            if (group > 0)
            {
                // Without this test the constructor's loops would drop a trailing partial group
                // unnoticed.
                if (idx.Count % group != 0) return $"primitive list {list} has {idx.Count} indices, not a multiple of {group}";
                for (int i = 0; i < idx.Count; i++)
                {
                    // The cast turns a negative index into a huge one, so one comparison covers
                    // both ends of the range.
                    if ((uint)idx[i] >= (uint)n) return $"primitive list {list} refers to vertex {idx[i]} of {n}";
                }
                continue;
            }
            for (int i = 0; i < idx.Count;)
            {
                int count = idx[i];
                // The room left is found by subtraction, so a huge count can't overflow a sum of i
                // and count. At i = 4 in a list of 9, the largest count accepted is 4.
                if (count < 3 || count > idx.Count - i - 1) return $"primitive list {list} has a polygon of {count} corners at {i}";
                for (int k = 1; k <= count; k++)
                {
                    if ((uint)idx[i + k] >= (uint)n) return $"primitive list {list} refers to vertex {idx[i + k]} of {n}";
                }
                i += 1 + count;
            }
        }
        return null;
    }

    /// <summary>Builds a model from an engine mesh: one triangle list per submesh.</summary>
    public Model(string name, EngineMesh mesh)
        : this(name, mesh.Positions, mesh.Normals, mesh.Tangents, mesh.Uv0, mesh.Colors, SubmeshLists(mesh))
    {
    }

    /// <summary>
    /// Empty submeshes still get a list, so list k stays submesh k.
    /// </summary>
    static PrimitiveList[] SubmeshLists(EngineMesh mesh)
    {
        var lists = new PrimitiveList[mesh.SubmeshCount];
        for (int i = 0; i < lists.Length; i++) lists[i] = new PrimitiveList(PrimitiveType.Triangles, mesh.GetTriangles(i));
        return lists;
    }

    /// <summary>
    /// Exports vertices in model order and one triangle list per primitive list index (empty ones
    /// included), each face as a fan from its first corner.
    /// </summary>
    public void ToArrays(List<Vector3> verticesOut, List<Vector3>? normalsOut, List<Vector4>? tangentsOut,
        List<Vector2>? uvsOut, List<Color32>? colorsOut, List<PrimitiveList> primitiveListsOut)
    {
        var lists = new List<List<int>>();
        ToArrays(verticesOut, normalsOut, tangentsOut, uvsOut, colorsOut, lists);
        primitiveListsOut.Clear();
        foreach (var l in lists) primitiveListsOut.Add(new PrimitiveList(PrimitiveType.Triangles, l, true));
    }

    /// <summary>
    /// The same export into reusable triangle lists: the inner lists already present are cleared
    /// and refilled, so repeated exports do not allocate once the lists have grown.
    /// <paramref name="triangleListsOut"/> ends with exactly one list per primitive list index.
    /// </summary>
    public void ToArrays(List<Vector3> verticesOut, List<Vector3>? normalsOut, List<Vector4>? tangentsOut,
        List<Vector2>? uvsOut, List<Color32>? colorsOut, List<List<int>> triangleListsOut)
    {
        int n = verts.Count;
        var vs = verts.Items.AsSpan(0, n);
        var pos = Resize(verticesOut, n);
        for (int i = 0; i < n; i++) pos[i] = posValue[vs[i].Pos];
        if (normalsOut != null) { var o = Resize(normalsOut, n); for (int i = 0; i < n; i++) o[i] = vs[i].Normal; }
        if (tangentsOut != null) { var o = Resize(tangentsOut, n); for (int i = 0; i < n; i++) o[i] = vs[i].Tangent; }
        if (uvsOut != null) { var o = Resize(uvsOut, n); for (int i = 0; i < n; i++) o[i] = vs[i].Uv; }
        if (colorsOut != null) { var o = Resize(colorsOut, n); for (int i = 0; i < n; i++) o[i] = vs[i].Color; }

        // Size each list first, then fill it in place.
        int used = 0;
        foreach (var l in triangleListsOut) l.Clear();
        for (int f = 0; f < faces.Count; f++)
        {
            ref FData face = ref faces[f];
            int pli = face.PrimitiveListIndex;
            if (pli < 0) continue;
            while (triangleListsOut.Count <= pli) triangleListsOut.Add([]);
            // Tracks the highest index in use, so gaps stay as empty lists: faces in lists 0 and 2
            // give three lists, with list 1 empty.
            if (used <= pli) used = pli + 1;
            if (face.EdgeCount >= 3)
            {
                var l = triangleListsOut[pli];
                // A fan over n corners has n - 2 triangles, so a quad adds 6 indices and a
                // pentagon 9. SetCount doesn't clear the new slots; the second pass must fill them
                // all, hence its matching skip conditions.
                CollectionsMarshal.SetCount(l, l.Count + 3 * (face.EdgeCount - 2));
            }
        }
        if (triangleListsOut.Count > used) triangleListsOut.RemoveRange(used, triangleListsOut.Count - used);
        // Holds the next write position for each list, since faces of different lists can come
        // interleaved.
        Span<int> fill = used <= 64 ? stackalloc int[used] : new int[used];
        for (int f = 0; f < faces.Count; f++)
        {
            ref FData face = ref faces[f];
            if (face.PrimitiveListIndex < 0 || face.EdgeCount < 3) continue;
            // Spans are taken after all sizing is done, because growing a list can move its
            // storage and leave a span on the old array.
            var dst = CollectionsMarshal.AsSpan(triangleListsOut[face.PrimitiveListIndex]);
            int at = fill[face.PrimitiveListIndex];
            int e0 = face.FirstEdge;
            int c0 = edges[e0].Begin;
            int e = edges[e0].Next;
            int c1 = edges[e].Begin;
            for (int k = 2; k < face.EdgeCount; k++)
            {
                // The first corner stays fixed while c1 and c2 move on, so corners A, B, C, D give
                // A B C and A C D, with the face's winding kept.
                e = edges[e].Next;
                int c2 = edges[e].Begin;
                dst[at] = c0;
                dst[at + 1] = c1;
                dst[at + 2] = c2;
                at += 3;
                c1 = c2;
            }
            fill[face.PrimitiveListIndex] = at;
        }
    }

    /// <summary>
    /// The returned span may hold old or unset values, so callers must write all count elements,
    /// and must not resize the list while using it.
    /// </summary>
    static Span<T> Resize<T>(List<T> list, int count)
    {
        CollectionsMarshal.SetCount(list, count);
        return CollectionsMarshal.AsSpan(list);
    }

    /// <summary>Fills an engine mesh with positions, normals, tangents, uv0, colours and one triangle list per primitive list.</summary>
    public void FillMeshPNTT(EngineMesh dst)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var lists = new List<List<int>>();
        ToArrays(positions, normals, tangents, uvs, colors, lists);
        if (positions.Count > EngineMesh.MaxVertices)
            Log.Error($"Model {Name}: {positions.Count} vertices exceed the mesh limit of {EngineMesh.MaxVertices}.");
        dst.Clear();
        // Positions go in before the triangles, because FillMeshIndices ends by recalculating the
        // bounds.
        dst.Positions = [.. positions];
        dst.Normals = [.. normals];
        dst.Tangents = [.. tangents];
        dst.Uv0 = [.. uvs];
        dst.Colors = [.. colors];
        FillMeshIndices(dst, lists);
    }

    /// <summary>Sets the mesh's submesh count to the number of lists and each submesh's triangles.</summary>
    public static void FillMeshIndices(EngineMesh dst, IReadOnlyList<IReadOnlyList<int>> primitiveLists)
    {
        // The submesh count comes first, because SetTriangles below addresses submeshes by number.
        dst.SetSubmeshCount(primitiveLists.Count);
        for (int k = 0; k < primitiveLists.Count; k++)
        {
            // An int array is handed to the mesh as it is, without a copy here; other lists are
            // copied into a new array.
            int[] tris = primitiveLists[k] as int[] ?? [.. primitiveLists[k]];
            dst.SetTriangles(k, tris);
        }
        dst.RecalculateBounds();
    }

    /// <summary>
    /// PrimitiveList keeps its indices in a list rather than an array, so the call below copies
    /// them and the mesh doesn't share their storage.
    /// </summary>
    public static void FillMeshIndices(EngineMesh dst, IReadOnlyList<PrimitiveList> primitiveLists) =>
        FillMeshIndices(dst, primitiveLists.Select(p => p.Indices).ToArray());
}
