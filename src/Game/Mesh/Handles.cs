/*
 * Gives callers small value-type handles into a Model's half-edge mesh: a position, vertex,
 * half-edge or face is a model reference plus an index, and property reads and writes go to the
 * model's own storage. Navigation runs from a face to its first half-edge, along Next and Prev
 * around the cycle, and across to the neighbouring face through Pair. VData, EData and FData are
 * the records behind the handles, while VertexLerp and PolygonText do the attribute blending and
 * the diagnostic text.
 */
using System.Numerics;
using System.Text;
using Ragsprint.Engine.Rendering;

namespace Orvane;

/// <summary>One point in space, shared by every vertex of a model at exactly these coordinates.</summary>
public readonly struct VertexPosition : IEquatable<VertexPosition>
{
    internal readonly Model model;
    internal readonly int index;

    internal VertexPosition(Model model, int index) { this.model = model; this.index = index; }

    /// <summary>
    /// A default handle has a null model and index 0, so the index test alone would accept it. The
    /// other members don't test this, so check it before using a handle that may be empty.
    /// </summary>
    public bool IsValid => model != null && index >= 0;
    public int Index => index;
    public Vector3 Value => model.posValue[index];
    public Vertex FirstVertex => new(model, model.posFirstVertex[index]);

    public bool Equals(VertexPosition o) => ReferenceEquals(model, o.model) && index == o.index;
    public override bool Equals(object? obj) => obj is VertexPosition o && Equals(o);
    public override int GetHashCode() => index;
    public static bool operator ==(VertexPosition a, VertexPosition b) => a.Equals(b);
    public static bool operator !=(VertexPosition a, VertexPosition b) => !a.Equals(b);
}

/// <summary>The attributes of a face corner.</summary>
public readonly struct Vertex : IEquatable<Vertex>
{
    internal readonly Model model;
    internal readonly int index;

    internal Vertex(Model model, int index) { this.model = model; this.index = index; }

    public bool IsValid => model != null && index >= 0;
    public int Index => index;
    public Model Model => model;
    public Vector3 Position => model.posValue[model.verts[index].Pos];
    public VertexPosition VertexPosition => new(model, model.verts[index].Pos);
    public Vector3 Normal { get => model.verts[index].Normal; set => model.verts[index].Normal = value; }
    public Vector2 Uv { get => model.verts[index].Uv; set => model.verts[index].Uv = value; }
    public Vector4 Tangent { get => model.verts[index].Tangent; set => model.verts[index].Tangent = value; }
    public Color32 Color { get => model.verts[index].Color; set => model.verts[index].Color = value; }
    /// <summary>
    /// Invalid while the stored index is -1, which is what the array constructor gives a new vertex
    /// before faces are added.
    /// </summary>
    public HalfEdge FirstEdge => new(model, model.verts[index].FirstEdge);

    /// <summary>Attributes between <paramref name="a"/> and <paramref name="b"/>; the position is left alone.</summary>
    public void SetLerpExceptPosition(Vertex a, Vertex b, float blend) =>
        VertexLerp.Apply(ref model.verts[index], a.model.verts[a.index], b.model.verts[b.index], blend);

    public bool Equals(Vertex o) => ReferenceEquals(model, o.model) && index == o.index;
    public override bool Equals(object? obj) => obj is Vertex o && Equals(o);
    public override int GetHashCode() => index;
    public static bool operator ==(Vertex a, Vertex b) => a.Equals(b);
    public static bool operator !=(Vertex a, Vertex b) => !a.Equals(b);
}

/// <summary>One directed side of a face.</summary>
public readonly struct HalfEdge : IEquatable<HalfEdge>
{
    internal readonly Model model;
    internal readonly int index;

    internal HalfEdge(Model model, int index) { this.model = model; this.index = index; }

    /// <summary>False for "no half-edge" (an open side's pair).</summary>
    public bool IsValid => model != null && index >= 0;
    public int Index => index;
    public Vertex Begin => new(model, model.edges[index].Begin);
    public HalfEdge Next => new(model, model.edges[index].Next);
    public HalfEdge Prev => new(model, model.edges[index].Prev);
    public HalfEdge Pair => new(model, model.edges[index].Pair);
    public bool HasPair => model.edges[index].Pair >= 0;
    public Face Face => new(model, model.edges[index].Face);
    /// <summary>
    /// A half-edge stores where it begins but not where it ends, so the end is the begin vertex of
    /// the next one in the cycle.
    /// </summary>
    public Vertex End => new(model, model.edges[model.edges[index].Next].Begin);
    public Vector3 BeginPosition => model.BeginPosition(index);
    public Vector3 EndPosition => model.BeginPosition(model.edges[index].Next);

    /// <summary>The face's corners from this half-edge on, for diagnostics.</summary>
    public string DumpPolygon() => model.DumpPolygon(index);

    public bool Equals(HalfEdge o) => ReferenceEquals(model, o.model) && index == o.index;
    public override bool Equals(object? obj) => obj is HalfEdge o && Equals(o);
    public override int GetHashCode() => index;
    public static bool operator ==(HalfEdge a, HalfEdge b) => a.Equals(b);
    public static bool operator !=(HalfEdge a, HalfEdge b) => !a.Equals(b);
}

/// <summary>A polygon of a model.</summary>
public readonly struct Face : IEquatable<Face>
{
    internal readonly Model model;
    internal readonly int index;

    internal Face(Model model, int index) { this.model = model; this.index = index; }

    public bool IsValid => model != null && index >= 0;
    public int Index => index;
    public int EdgeCount => model.faces[index].EdgeCount;
    public int PrimitiveListIndex => model.faces[index].PrimitiveListIndex;
    public HalfEdge FirstEdge => new(model, model.faces[index].FirstEdge);
    public Vector3 Normal { get => model.faces[index].Normal; set => model.faces[index].Normal = value; }

    /// <summary>Appends a corner at the end of the cycle (just before the first edge).</summary>
    public HalfEdge AddEdge(Vertex beginVertex)
    {
        // An index means nothing in another model: without this test, vertex 5 of a different
        // model would silently be taken as vertex 5 of this one.
        if (!ReferenceEquals(beginVertex.model, model)) throw new ArgumentException("vertex belongs to another model", nameof(beginVertex));
        return new(model, model.AddEdge(index, beginVertex.index));
    }

    public void CalcNormal() => model.CalcNormal(index);

    public bool IsConvex() => model.IsConvex(index);

    /// <summary>The half-edges of the cycle, from the first edge.</summary>
    public IEnumerable<HalfEdge> Edges()
    {
        // Runs when enumeration starts, not when Edges is called. The count is fixed then, but
        // Next is read after the caller's loop body has run, so relinking the cycle inside the
        // loop changes what is visited.
        int first = model.faces[index].FirstEdge;
        int count = model.faces[index].EdgeCount;
        int e = first;
        for (int k = 0; k < count; k++)
        {
            yield return new HalfEdge(model, e);
            e = model.edges[e].Next;
        }
    }

    public bool Equals(Face o) => ReferenceEquals(model, o.model) && index == o.index;
    public override bool Equals(object? obj) => obj is Face o && Equals(o);
    public override int GetHashCode() => index;
    public static bool operator ==(Face a, Face b) => a.Equals(b);
    public static bool operator !=(Face a, Face b) => !a.Equals(b);
}

/// <summary>
/// Pos indexes the model's position table, so vertices with different normals or uvs can share one
/// point in space.
/// </summary>
internal struct VData
{
    public Vector3 Normal;
    public Vector2 Uv;
    public Vector4 Tangent;
    public Color32 Color;
    public int Pos;
    public int FirstEdge;
}

/// <summary>
/// Begin indexes the vertices, Next, Prev and Pair the half-edges, and Face the faces. Next stays
/// within one face, while Pair leaves it and is negative on an open side.
/// </summary>
internal struct EData
{
    public int Begin, Next, Prev, Pair, Face;
}

/// <summary>
/// A negative PrimitiveListIndex keeps the face out of the triangle lists that ToArrays exports.
/// </summary>
internal struct FData
{
    public int EdgeCount, PrimitiveListIndex, FirstEdge;
    public Vector3 Normal;
}

internal static class VertexLerp
{
    /// <summary>
    /// Each attribute is fully read before it is written, so dst may be the same vertex as a or b.
    /// Pos and FirstEdge are left untouched.
    /// </summary>
    public static void Apply(ref VData dst, in VData a, in VData b, float blend)
    {
        float s = Math.Clamp(blend, 0f, 1f);
        dst.Normal = Normalize(a.Normal + (b.Normal - a.Normal) * s);
        var t = a.Tangent + (b.Tangent - a.Tangent) * s;
        float tl = t.Length();
        dst.Tangent = tl > 1e-5f ? t / tl : Vector4.Zero;
        dst.Uv = a.Uv + (b.Uv - a.Uv) * s;
        dst.Color = new Color32(Channel(a.Color.R, b.Color.R, s), Channel(a.Color.G, b.Color.G, s),
            Channel(a.Color.B, b.Color.B, s), Channel(a.Color.A, b.Color.A, s));
    }

    /// <summary>
    /// The difference is taken as int, so falling channels work, and the cast drops the fraction:
    /// 10 to 13 at 0.5 gives 11.5, stored as 11. The caller must keep s within 0 to 1, or the
    /// result can leave the byte range.
    /// </summary>
    static byte Channel(byte a, byte b, float s) => (byte)(int)(a + (b - a) * s);

    /// <summary>
    /// Lengths up to 1e-5 count as zero, so (0, 1, 0) and (0, -1, 0) blended halfway give a zero
    /// normal instead of NaN.
    /// </summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}

internal static class PolygonText
{
    public static void AppendCorner(StringBuilder sb, Vector3 p, bool paired, int positionId) =>
        sb.Append('\t').Append(KeyText.F8(p)).Append(" P:").Append(paired ? "True" : "False")
          .Append(" ID:").Append(positionId.ToString("X", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
}
