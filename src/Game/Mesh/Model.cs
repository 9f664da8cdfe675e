using System.Numerics;
using System.Text;
using Ragsprint.Engine.Core;

namespace Orvane;

/// <summary>
/// Half-edge polygon model kept beside the renderable mesh of everything that can be cut.
/// Storage is index-based: vertices, positions, half-edges and faces live in flat arrays, and
/// <see cref="Vertex"/>, <see cref="HalfEdge"/>, <see cref="Face"/> and <see cref="VertexPosition"/>
/// are handles into them. Not safe for concurrent use; background cuts lock the source model.
/// </summary>
public sealed partial class Model
{
    internal readonly Store<VData> verts = new();
    internal readonly Store<Vector3> posValue = new();
    internal readonly Store<int> posFirstVertex = new();
    internal readonly PointIndex posIndex = new();
    internal readonly Store<EData> edges = new();
    internal readonly Store<FData> faces = new();
    // Sides by their unordered pair of position indices (positions are welded, so this is the
    // pair of coordinates). Paired sides stay in the map so a third face on a side is seen.
    internal readonly LongMap openEdges = new();
    int openEdgeCount;
    int rejectedSideCount;
    Dictionary<(Model, int), int>? vertexDic;

    public string Name { get; set; }

    public Model(string name) => Name = name;

    public int FaceCount => faces.Count;
    public int VertexCount => verts.Count;
    public int PositionCount => posValue.Count;

    /// <summary>Half-edges recorded as waiting for their pair.</summary>
    public int OpenEdgeCount => openEdgeCount;

    /// <summary>Half-edges left unpaired because their side already had two faces.</summary>
    public int RejectedEdgeCount => rejectedSideCount;

    /// <summary>No open side and no side with more than two faces.</summary>
    public bool IsClosed => openEdgeCount == 0 && rejectedSideCount == 0;

    public Face GetFace(int index) => new(this, CheckIndex(index, faces.Count));
    public Vertex GetVertex(int index) => new(this, CheckIndex(index, verts.Count));
    public VertexPosition GetVertexPosition(int index) => new(this, CheckIndex(index, posValue.Count));

    public IEnumerable<Face> Faces()
    {
        for (int i = 0; i < faces.Count; i++) yield return new Face(this, i);
    }

    static int CheckIndex(int index, int count) =>
        (uint)index < (uint)count ? index : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Empties every container but keeps their capacity, so a model can be refilled without allocating.</summary>
    public void Clear()
    {
        verts.Clear();
        posValue.Clear();
        posFirstVertex.Clear();
        posIndex.Clear();
        edges.Clear();
        faces.Clear();
        openEdges.Clear();
        openEdgeCount = 0;
        rejectedSideCount = 0;
        vertexDic?.Clear();
    }

    // ---- construction -------------------------------------------------------------------

    public Face CreateEmptyFace(int primitiveListIndex) => CreateEmptyFace(primitiveListIndex, Vector3.Zero);

    public Face CreateEmptyFace(int primitiveListIndex, Vector3 normal) =>
        new(this, NewFace(primitiveListIndex, normal));

    public Face CreateEmptyFace(Face srcFace) =>
        new(this, NewFace(srcFace.PrimitiveListIndex, srcFace.Normal));

    internal int NewFace(int primitiveListIndex, Vector3 normal) =>
        faces.Add(new FData { EdgeCount = 0, PrimitiveListIndex = primitiveListIndex, FirstEdge = -1, Normal = normal });

    internal int NewVertex(in VData data) => verts.Add(data);

    internal int AddEdge(int face, int beginVertex)
    {
        int e = edges.Add(new EData { Begin = beginVertex, Pair = -1, Face = face });
        ref FData f = ref faces[face];
        if (f.FirstEdge < 0)
        {
            edges[e].Next = e;
            edges[e].Prev = e;
            f.FirstEdge = e;
        }
        else
        {
            int first = f.FirstEdge;
            int last = edges[first].Prev;
            edges[e].Prev = last;
            edges[e].Next = first;
            edges[last].Next = e;
            edges[first].Prev = e;
        }
        verts[beginVertex].FirstEdge = e;
        f.EdgeCount++;
        return e;
    }

    /// <summary>Attaches <paramref name="vertex"/> to the position at exactly these coordinates, creating it when absent.</summary>
    public VertexPosition GetOrCreateVertexPositionCopy(Vector3 positionValue, Vertex vertex)
    {
        if (!ReferenceEquals(vertex.model, this)) throw new ArgumentException("vertex belongs to another model", nameof(vertex));
        int p = FindOrAddPosition(positionValue, vertex.index);
        verts[vertex.index].Pos = p;
        return new VertexPosition(this, p);
    }

    internal int FindOrAddPosition(Vector3 value, int firstVertex)
    {
        int count = posValue.Count;
        int p = posIndex.FindOrAdd(value, count, posValue.Items.AsSpan(0, count));
        if (p < count) return p;
        posValue.Add(value);
        posFirstVertex.Add(firstVertex);
        return p;
    }

    /// <summary>This model's copy of <paramref name="src"/> (any model's vertex); one copy per source vertex.</summary>
    public Vertex GetOrCreateVertexCopy(Vertex src)
    {
        vertexDic ??= new Dictionary<(Model, int), int>();
        if (vertexDic.TryGetValue((src.model, src.index), out int copy)) return new Vertex(this, copy);
        var data = src.model.verts[src.index];
        var pos = src.model.posValue[data.Pos];
        data.FirstEdge = -1;
        int v = verts.Add(data);
        verts[v].Pos = FindOrAddPosition(pos, v);
        vertexDic[(src.model, src.index)] = v;
        return new Vertex(this, v);
    }

    public HalfEdge AddVertexCopyToFace(Face face, Vertex srcV) => face.AddEdge(GetOrCreateVertexCopy(srcV));

    public Face AddTriangle(int vertexIndex0, int vertexIndex1, int vertexIndex2, int primitiveListIndex)
    {
        Span<int> idx = [vertexIndex0, vertexIndex1, vertexIndex2];
        return AddPolygon(3, idx, 0, primitiveListIndex);
    }

    public Face AddPolygon(int vertexCount, IReadOnlyList<int> indices, int indexOffset, int primitiveListIndex)
    {
        Span<int> idx = vertexCount <= 64 ? stackalloc int[vertexCount] : new int[vertexCount];
        for (int k = 0; k < vertexCount; k++) idx[k] = indices[indexOffset + k];
        return AddPolygon(vertexCount, idx, 0, primitiveListIndex);
    }

    internal Face AddPolygon(int vertexCount, ReadOnlySpan<int> indices, int indexOffset, int primitiveListIndex)
    {
        for (int k = 0; k < vertexCount; k++)
        {
            if ((uint)indices[indexOffset + k] >= (uint)verts.Count)
                throw new ArgumentOutOfRangeException(nameof(indices), $"vertex index {indices[indexOffset + k]} outside 0..{verts.Count - 1}");
        }
        int f = NewFace(primitiveListIndex, Vector3.Zero);
        for (int k = 0; k < vertexCount; k++) AddEdge(f, indices[indexOffset + k]);
        CalcNormal(f);
        CloseFace(f);
        return new Face(this, f);
    }

    public void CloseFace(Face face) => CloseFace(face.index);

    internal void CloseFace(int face)
    {
        ref FData f = ref faces[face];
        int e = f.FirstEdge;
        for (int k = 0; k < f.EdgeCount; k++)
        {
            int next = edges[e].Next;
            ConnectEdges(e);
            e = next;
        }
    }

    public void ConnectEdges(HalfEdge e) => ConnectEdges(e.index);

    internal void ConnectEdges(int e)
    {
        int b = verts[edges[e].Begin].Pos;
        int en = verts[edges[edges[e].Next].Begin].Pos;
        long key = LongMap.PairKey(b, en);
        ref int slot = ref openEdges.GetOrAdd(key, out bool existed);
        if (!existed)
        {
            slot = e;
            openEdgeCount++;
            return;
        }
        int stored = slot;
        if (edges[stored].Pair < 0)
        {
            edges[stored].Pair = e;
            edges[e].Pair = stored;
            openEdgeCount--;
            return;
        }
        // A third face on a side that already has two.
        Log.Info(DumpPolygon(stored));
        Log.Info(DumpPolygon(edges[stored].Pair));
        Log.Info(DumpPolygon(e));
        rejectedSideCount++;
    }

    internal Vector3 BeginPosition(int e) => posValue[verts[edges[e].Begin].Pos];

    internal void CalcNormal(int face)
    {
        ref FData f = ref faces[face];
        if (f.FirstEdge < 0) { f.Normal = Vector3.Zero; return; }
        int first = f.FirstEdge;
        var a = BeginPosition(edges[first].Prev);
        var b = BeginPosition(first);
        var c = BeginPosition(edges[first].Next);
        f.Normal = VertexLerp.Normalize(Vector3.Cross(b - a, c - b));
    }

    internal bool IsConvex(int face)
    {
        ref FData f = ref faces[face];
        int n = f.EdgeCount;
        if (n <= 3) return true;
        int e0 = f.FirstEdge;
        int e1 = edges[e0].Next;
        int e2 = edges[e1].Next;
        Vector3 v0 = BeginPosition(e0), v1 = BeginPosition(e1), v2 = BeginPosition(e2);
        var prev = Vector3.Cross(v1 - v0, v2 - v1);
        for (int k = 1; k <= n - 3; k++)
        {
            e2 = edges[e2].Next;
            v0 = v1; v1 = v2; v2 = BeginPosition(e2);
            var c = Vector3.Cross(v1 - v0, v2 - v1);
            if (Vector3.Dot(prev, c) < 0f) return false;
            prev = c;
        }
        return true;
    }

    /// <summary>
    /// Makes every face flat-shaded: a corner shared with the neighbour across its side gets a vertex
    /// of its own, and so does a corner whose vertex an earlier face already took (the corners of a
    /// fan round a pole are shared by faces that are not neighbours across that side).
    /// </summary>
    public void SharpenEdges()
    {
        var owner = new int[verts.Count];
        for (int f = 0; f < faces.Count; f++)
        {
            int e = faces[f].FirstEdge;
            int count = faces[f].EdgeCount;
            for (int k = 0; k < count; k++)
            {
                int v = edges[e].Begin;
                int pair = edges[e].Pair;
                bool sharedAcross = pair >= 0 && edges[edges[pair].Next].Begin == v;
                bool takenByAnother = v < owner.Length && owner[v] != 0 && owner[v] != f + 1;
                if (sharedAcross || takenByAnother)
                {
                    var data = verts[v];
                    data.FirstEdge = e;
                    v = verts.Add(data);
                    edges[e].Begin = v;
                }
                if (v < owner.Length) owner[v] = f + 1;
                verts[v].Normal = faces[f].Normal;
                e = edges[e].Next;
            }
        }
    }

    internal string DumpPolygon(int start)
    {
        var sb = new StringBuilder("[Polygon]\n");
        int e = start;
        int cap = Math.Max(1, faces[edges[start].Face].EdgeCount);
        for (int k = 0; k < cap; k++)
        {
            int p = verts[edges[e].Begin].Pos;
            PolygonText.AppendCorner(sb, posValue[p], edges[e].Pair >= 0, p);
            e = edges[e].Next;
            if (e == start) break;
        }
        return sb.ToString();
    }

    public override string ToString() => $"Model {Name} ({FaceCount} faces, {VertexCount} vertices)";
}
