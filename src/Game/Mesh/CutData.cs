using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvane;

/// <summary>An error that aborts a cut: a walk or loop over the model ran past its cap.</summary>
public sealed class ModelCutException(string message) : Exception(message);

/// <summary>Int array whose entries are reset all at once by bumping a generation stamp.</summary>
internal sealed class StampedInts
{
    struct Entry { public int Stamp; public int Value; }

    Entry[] entries = new Entry[16];
    int generation = 1;

    public void Reset(int size)
    {
        if (size > entries.Length)
        {
            entries = new Entry[Math.Max(size, entries.Length * 2)];
            generation = 1;
            return;
        }
        if (++generation == int.MaxValue)
        {
            Array.Clear(entries);
            generation = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(int i, out int value)
    {
        var a = entries;
        if ((uint)i < (uint)a.Length && a[i].Stamp == generation) { value = a[i].Value; return true; }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Contains(int i) => (uint)i < (uint)entries.Length && entries[i].Stamp == generation;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int i, int value)
    {
        if ((uint)i >= (uint)entries.Length) Array.Resize(ref entries, Math.Max(i + 1, entries.Length * 2));
        entries[i].Stamp = generation;
        entries[i].Value = value;
    }

    public void Remove(int i)
    {
        if ((uint)i < (uint)entries.Length) entries[i].Stamp = 0;
    }
}

/// <summary>
/// Working state of one plane cut, shared by both halves. It memoises signed distances per
/// position, cut points per vertex pair and per position pair, and the copies made in each half.
/// Instances are pooled per thread, so a cut allocates nothing once the tables have grown.
/// Vertex references on the cut path are encoded: v ≥ 0 is a vertex of the source model,
/// ~v (negative) a cut-point vertex held here.
/// </summary>
internal sealed class CutData
{
    [ThreadStatic] static CutData? pooled;

    internal sealed class Half
    {
        public Model model = null!;
        public readonly StampedInts srcVertexCopy = new();
        public readonly StampedInts srcPositionCopy = new();
        public readonly StampedInts cutVertexCopy = new();
        public readonly StampedInts cutPositionCopy = new();
        public readonly StampedInts ownVertexCopy = new();
        // Per position of the half: the source position at the same coordinates, or −1.
        public readonly Store<int> positionOrigin = new();
        public readonly Store<int> openEdges = new();
        public readonly StampedInts openEdgeSet = new();
        public int openHead;
        public int openCount;

        public void Begin(Model target, Model src)
        {
            model = target;
            srcVertexCopy.Reset(src.verts.Count);
            srcPositionCopy.Reset(src.posValue.Count);
            cutVertexCopy.Reset(16);
            cutPositionCopy.Reset(16);
            ownVertexCopy.Reset(16);
            positionOrigin.Clear();
            openEdges.Clear();
        }
    }

    public Model src = null!;
    public Vector3 n;
    public float d;
    public float t;
    float snap;

    readonly StampedInts distanceKnown = new();
    float[] distances = new float[16];

    // Cut points: positions and vertices made between source positions / vertices.
    public readonly Store<Vector3> cutPositions = new();
    public readonly Store<int> cutPositionOrigin = new();
    public readonly Store<VData> cutVertices = new();
    readonly LongMap positionPairs = new();
    readonly LongMap vertexPairs = new();

    public readonly Half front = new();
    public readonly Half back = new();

    /// <summary>Scratch list of the vertices of the opening being traced (vertices of the half).</summary>
    public readonly Store<int> faceVertices = new();

    public static CutData Rent(Model src, Plane plane, float tolerance)
    {
        var cd = pooled ?? new CutData();
        pooled = null;
        cd.Begin(src, plane, tolerance);
        return cd;
    }

    public void Release()
    {
        src = null!;
        front.model = null!;
        back.model = null!;
        pooled = this;
    }

    void Begin(Model source, Plane plane, float tolerance)
    {
        src = source;
        n = plane.Normal;
        d = plane.D;
        t = tolerance;
        snap = SnapFactor * plane.Normal.Length();
        distanceKnown.Reset(src.posValue.Count);
        if (distances.Length < src.posValue.Count) distances = new float[Math.Max(src.posValue.Count, distances.Length * 2)];
        cutPositions.Clear();
        cutPositionOrigin.Clear();
        cutVertices.Clear();
        positionPairs.Clear();
        vertexPairs.Clear();
        faceVertices.Clear();
    }

    // A corner nearer the plane than this many times its largest coordinate would get cut points
    // that round onto the corner itself (zero-length sides, halves that cannot be closed), so it
    // counts as exactly on the plane. About two units in the last place of the coordinates.
    const float SnapFactor = 1f / (1 << 22);

    /// <summary>Signed distance of a source position, computed once per cut.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float SourceDistance(int position)
    {
        if (distanceKnown.Contains(position)) return distances[position];
        var p = src.posValue[position];
        float v = Vector3.Dot(n, p) + d;
        float scale = MathF.Max(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), MathF.Max(MathF.Abs(p.Z), 1e-30f));
        if (MathF.Abs(v) <= scale * snap) v = 0f;
        distances[position] = v;
        distanceKnown.Set(position, 0);
        return v;
    }

    /// <summary>Signed distance of the begin position of half-edge <paramref name="e"/> of a half; cut points read 0.</summary>
    public float GetSignedDistance(Half half, int e)
    {
        var m = half.model;
        int origin = half.positionOrigin[m.verts[m.edges[e].Begin].Pos];
        return origin >= 0 ? SourceDistance(origin) : 0f;
    }

    /// <summary>The cut-point vertex between source vertices <paramref name="v0"/> and <paramref name="v1"/> (encoded).</summary>
    public int CreateLerpVertex(int v0, int v1, float blend)
    {
        ref VData a = ref src.verts[v0];
        ref VData b = ref src.verts[v1];
        Vector3 p0 = src.posValue[a.Pos], p1 = src.posValue[b.Pos];
        long vkey = PositionPair.Compare(p0, p1) <= 0 ? LongMap.OrderedKey(v0, v1) : LongMap.OrderedKey(v1, v0);
        if (vertexPairs.TryGetValue(vkey, out int memo)) return ~memo;

        long pkey = LongMap.PairKey(a.Pos, b.Pos);
        if (!positionPairs.TryGetValue(pkey, out int cp))
        {
            var value = p0 + (p1 - p0) * Math.Clamp(blend, 0f, 1f);
            cp = cutPositions.Add(value);
            // A cut point enters the distance memo as 0 unless its coordinates already have a value.
            int origin = src.posIndex.Find(value, src.posValue.Items.AsSpan(0, src.posValue.Count));
            cutPositionOrigin.Add(origin);
            if (origin >= 0 && !distanceKnown.Contains(origin))
            {
                distances[origin] = 0f;
                distanceKnown.Set(origin, 0);
            }
            positionPairs.Set(pkey, cp);
        }
        int cv = cutVertices.Add(new VData { Pos = cp, FirstEdge = -1 });
        VertexLerp.Apply(ref cutVertices[cv], a, b, blend);
        vertexPairs.Set(vkey, cv);
        return ~cv;
    }

    /// <summary>The half's copy of an encoded vertex (source or cut point); one copy per vertex.</summary>
    public int CopyVertex(Half half, int encoded)
    {
        var m = half.model;
        if (encoded >= 0)
        {
            if (half.srcVertexCopy.TryGet(encoded, out int copy)) return copy;
            var data = src.verts[encoded];
            data.FirstEdge = -1;
            int v = m.NewVertex(data);
            if (!half.srcPositionCopy.TryGet(data.Pos, out int p))
            {
                p = AddPosition(half, src.posValue[data.Pos], v, data.Pos);
                half.srcPositionCopy.Set(data.Pos, p);
            }
            m.verts[v].Pos = p;
            half.srcVertexCopy.Set(encoded, v);
            return v;
        }
        else
        {
            int c = ~encoded;
            if (half.cutVertexCopy.TryGet(c, out int copy)) return copy;
            var data = cutVertices[c];
            int v = m.NewVertex(data);
            if (!half.cutPositionCopy.TryGet(data.Pos, out int p))
            {
                p = AddPosition(half, cutPositions[data.Pos], v, cutPositionOrigin[data.Pos]);
                half.cutPositionCopy.Set(data.Pos, p);
            }
            m.verts[v].Pos = p;
            half.cutVertexCopy.Set(c, v);
            return v;
        }
    }

    static int AddPosition(Half half, Vector3 value, int firstVertex, int origin)
    {
        var m = half.model;
        int before = m.posValue.Count;
        int p = m.FindOrAddPosition(value, firstVertex);
        if (m.posValue.Count > before) half.positionOrigin.Add(origin);
        return p;
    }

    /// <summary>normal · ((p1 − p0) × (p2 − p1)): positive where p0 → p1 → p2 turns counter-clockwise about the normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float GetCrossValue(Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2) =>
        Vector3.Dot(normal, Vector3.Cross(p1 - p0, p2 - p1));

    /// <summary>True when the point is on the inner side of the edge of a counter-clockwise face, or on its line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInFrontOfEdge(Vector3 point, Vector3 edgeBegin, Vector3 edgeEnd, Vector3 faceNormal) =>
        Vector3.Dot(point - edgeBegin, Vector3.Cross(faceNormal, edgeEnd - edgeBegin)) >= 0f;
}
