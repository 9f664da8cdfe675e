/*
 * Splits a closed half-edge model by a plane into two halves and covers the openings. Cut
 * validates the input and owns the cleanup, so a failed cut leaves both outputs empty. CutCore
 * copies or splits the source faces into the halves; CloseCutPlane then traces the unpaired sides
 * left along the plane, caps each traced loop and carves the cap into convex pieces. The CutData
 * rented by Cut carries the plane, the tolerance and both halves' scratch state through these
 * steps. A half is closed off after it has received its faces, because a missing pair is what
 * marks an opening.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;

namespace Orvane;

public sealed partial class Model
{
    /// <summary>
    /// The caps in this group turn a ring that never ends into a ModelCutException, which Cut
    /// catches and reports as a failed cut instead of hanging.
    /// </summary>
    const int MaxWalk = 9999;
    const int MaxOpenings = 100;
    /// <summary>
    /// Counted over a whole trace in FindCutEdgeLoop, not per corner.
    /// </summary>
    const int MaxTurns = 1000;
    const int MaxConvexTests = 1000;

    /// <summary>
    /// Splits this closed model by <paramref name="plane"/> into <paramref name="front"/> (positive
    /// side) and <paramref name="back"/>, capping both openings. Both outputs are cleared first; this
    /// model is not modified. Returns false, with both outputs empty and an error logged, when the
    /// input cannot be cut (bad plane, open or non-manifold model) or a walk ran past its cap.
    /// A plane that misses gives a copy and an empty model and returns true.
    /// </summary>
    public bool Cut(Model front, Model back, Plane plane, float onPlaneTorrelance, int cutFacePrimitiveListIndex,
        Vector2 cutFaceUvCenter, float cutFaceUvScale)
    {
        ArgumentNullException.ThrowIfNull(front);
        ArgumentNullException.ThrowIfNull(back);
        // Checked before the Clear calls, which would otherwise empty the source.
        if (ReferenceEquals(front, this) || ReferenceEquals(back, this) || ReferenceEquals(front, back))
        {
            Log.Error($"Model.Cut({Name}): the two halves must be two models other than the source; nothing is cut.");
            return false;
        }
        front.Clear();
        back.Clear();
        if (!plane.Normal.IsFinite() || !float.IsFinite(plane.D) || plane.Normal.Length() <= Vec.NormalizeEpsilon)
        {
            Log.Error($"Model.Cut({Name}): the plane {plane} has no usable normal; nothing is cut.");
            return false;
        }
        // The negated comparison also rejects NaN, for which every ordering test is false.
        if (!(onPlaneTorrelance >= 0f) || !float.IsFinite(onPlaneTorrelance))
        {
            Log.Error($"Model.Cut({Name}): the on-plane tolerance {onPlaneTorrelance} is not a finite value ≥ 0; nothing is cut.");
            return false;
        }
        // Holes already in the source would leave unpaired sides in the halves, and CloseCutPlane
        // could not tell them from the openings made by the cut.
        if (!IsClosed)
        {
            Log.Error($"Model.Cut({Name}): the model is not closed ({openEdgeCount} open and {rejectedSideCount} rejected half-edges); nothing is cut.");
            return false;
        }

        var cd = CutData.Rent(this, plane, onPlaneTorrelance);
        try
        {
            cd.front.Begin(front, this);
            cd.back.Begin(back, this);
            if (!CutCore(cd, cutFacePrimitiveListIndex, cutFaceUvCenter, cutFaceUvScale))
            {
                // CutCore can give up after some faces were already copied, so the halves may be
                // partly filled here.
                front.Clear();
                back.Clear();
                return false;
            }
            return true;
        }
        catch (ModelCutException ex)
        {
            // Never hand back half-built halves: the caller sees "no cut".
            front.Clear();
            back.Clear();
            Log.Exception(ex);
            return false;
        }
        catch
        {
            // Other exceptions reach the caller, but the halves are emptied first, as for a failed
            // cut.
            front.Clear();
            back.Clear();
            throw;
        }
        finally
        {
            cd.Release();
        }
    }

    /// <summary>
    /// Sorts each source face by its corner distances, then closes both halves. Corners within ±t
    /// count for neither side: with t = 0.01, a face with distances 0.5, 0.005 and -0.005 is copied
    /// whole to the front.
    /// </summary>
    bool CutCore(CutData cd, int capList, Vector2 uvCenter, float uvScale)
    {
        float t = cd.t;
        for (int f = 0; f < faces.Count; f++)
        {
            ref FData face = ref faces[f];
            bool anyFront = false, anyBack = false;
            int e = face.FirstEdge;
            for (int k = 0; k < face.EdgeCount; k++)
            {
                float dist = cd.SourceDistance(verts[edges[e].Begin].Pos);
                if (dist > t) anyFront = true;
                else if (dist < -t) anyBack = true;
                e = edges[e].Next;
            }
            // A face lying wholly within the tolerance is placed by its normal. If that points
            // along cd.n, the solid it bounds is behind the plane, so the face belongs to the back
            // half.
            if (anyFront && anyBack)
            {
                if (!CutFaceConvex(cd, f))
                {
                    Log.Error($"Model.Cut({Name}): face {f} straddles the plane but has no corner in front; nothing is cut.");
                    return false;
                }
            }
            else if (anyFront) AddCopy(cd, cd.front, f);
            else if (anyBack) AddCopy(cd, cd.back, f);
            else if (Vector3.Dot(cd.n, face.Normal) > 0f) AddCopy(cd, cd.back, f);
            else AddCopy(cd, cd.front, f);
        }
        // Capping waits until the face loop is done, since a copied side stays unpaired until the
        // neighbouring face arrives in the same half.
        CloseCutPlane(cd, cd.front, true, capList, uvCenter, uvScale);
        CloseCutPlane(cd, cd.back, false, capList, uvCenter, uvScale);
        return true;
    }

    /// <summary>
    /// Copies the face with its corner order and stored normal; the normal is not recomputed.
    /// </summary>
    void AddCopy(CutData cd, CutData.Half half, int srcFace)
    {
        var m = half.model;
        ref FData sf = ref faces[srcFace];
        int nf = m.NewFace(sf.PrimitiveListIndex, sf.Normal);
        int e = sf.FirstEdge;
        for (int k = 0; k < sf.EdgeCount; k++)
        {
            m.AddEdge(nf, cd.CopyVertex(half, edges[e].Begin));
            e = edges[e].Next;
        }
        // Pairing needs the finished ring, because ConnectEdges builds its key from a side's begin
        // and the begin of its Next.
        m.CloseFace(nf);
    }

    /// <summary>Splits a face that has corners on both sides along its first crossing pair (written for convex faces).</summary>
    bool CutFaceConvex(CutData cd, int srcFace)
    {
        float t = cd.t;
        ref FData sf = ref faces[srcFace];
        int e = sf.FirstEdge;
        int k = 0;
        // Starts from a corner clearly in front, so the walks below meet the front-to-back
        // crossing before the back-to-front one. The counter ends the search after one lap.
        while (!(cd.SourceDistance(verts[edges[e].Begin].Pos) > t))
        {
            if (++k >= sf.EdgeCount) return false;
            e = edges[e].Next;
        }
        // Shared by both walks, so MaxWalk bounds their sum.
        int steps = 0;
        while (!(EndDistance(cd, e) < -t))
        {
            e = edges[e].Next;
            if (++steps > MaxWalk) throw new ModelCutException("BAKANA");
        }
        int e1 = e;
        e = edges[e].Next;
        while (!(EndDistance(cd, e) > t))
        {
            e = edges[e].Next;
            if (++steps > MaxWalk) throw new ModelCutException("BAKANA");
        }
        int e2 = e;

        int e1Begin = edges[e1].Begin, e1End = edges[edges[e1].Next].Begin;
        int e2Begin = edges[e2].Begin, e2End = edges[edges[e2].Next].Begin;
        float b1 = cd.SourceDistance(verts[e1Begin].Pos), d1 = cd.SourceDistance(verts[e1End].Pos);
        float b2 = cd.SourceDistance(verts[e2Begin].Pos), d2 = cd.SourceDistance(verts[e2End].Pos);
        // Earlier sides did not end behind the plane, so the begin of e1 is either clearly in
        // front, which needs a new point, or within the tolerance, in which case that corner
        // itself is the split point. The mirrored rule holds for e2.
        bool p1New = !(b1 <= t);
        bool p2New = !(b2 >= -t);
        // The fraction is the begin's share of the total distance: b1 = 3 and d1 = -1 give 3 / 4,
        // three quarters of the way along the side.
        int p1 = p1New ? cd.CreateLerpVertex(e1Begin, e1End, b1 / (b1 - d1)) : e1Begin;
        int p2 = p2New ? cd.CreateLerpVertex(e2Begin, e2End, b2 / (b2 - d2)) : e2Begin;

        // For a square A, B in front and C, D behind, e1 is B to C and e2 is D to A. The back face
        // becomes p1, C, D, p2 and the front face p2, A, B, p1. A split point that is an existing
        // corner is already the last one walked, so int.MinValue stops it being added twice.
        AddSplitFace(cd, cd.back, sf, p1, edges[e1].Next, e2, p2New ? p2 : int.MinValue);
        AddSplitFace(cd, cd.front, sf, p2, edges[e2].Next, e1, p1New ? p1 : int.MinValue);
        return true;
    }

    /// <summary>
    /// A half-edge stores its begin vertex; its end is the begin of the next one.
    /// </summary>
    float EndDistance(CutData cd, int e) => cd.SourceDistance(verts[edges[edges[e].Next].Begin].Pos);

    /// <summary>A face of <paramref name="half"/>: <paramref name="first"/>, the begin corners of the edges from <paramref name="from"/> to <paramref name="to"/>, then <paramref name="last"/> if any.</summary>
    void AddSplitFace(CutData cd, CutData.Half half, in FData sf, int first, int from, int to, int last)
    {
        var m = half.model;
        int nf = m.NewFace(sf.PrimitiveListIndex, sf.Normal);
        m.AddEdge(nf, cd.CopyVertex(half, first));
        int e = from;
        int steps = 0;
        while (true)
        {
            m.AddEdge(nf, cd.CopyVertex(half, edges[e].Begin));
            // Tested after the corner is added, so the begin of the last side is included and from
            // == to yields one corner.
            if (e == to) break;
            e = edges[e].Next;
            if (++steps > MaxWalk) throw new ModelCutException("BAKANA");
        }
        if (last != int.MinValue) m.AddEdge(nf, cd.CopyVertex(half, last));
        m.CloseFace(nf);
    }

    /// <summary>
    /// Collects the half's unpaired sides and caps them loop by loop until none is left. A half
    /// without unpaired sides gets no cap.
    /// </summary>
    static void CloseCutPlane(CutData cd, CutData.Half half, bool againstPlane, int capList, Vector2 uvCenter, float uvScale)
    {
        var m = half.model;
        half.openEdges.Clear();
        half.openEdgeSet.Reset(m.edges.Count);
        for (int f = 0; f < m.faces.Count; f++)
        {
            int e = m.faces[f].FirstEdge;
            for (int k = 0; k < m.faces[f].EdgeCount; k++)
            {
                if (m.edges[e].Pair < 0)
                {
                    half.openEdges.Add(e);
                    // The list keeps a stable order for choosing starts, while the set tells which
                    // sides are still untraced.
                    half.openEdgeSet.Set(e, 0);
                }
                e = m.edges[e].Next;
            }
        }
        half.openHead = 0;
        half.openCount = half.openEdges.Count;
        int passes = 0;
        while (half.openCount > 0)
        {
            if (++passes > MaxOpenings) throw new ModelCutException("Infinite loop in CloseCutPlane()");
            // A failed trace gets no cap, but its sides have left the set, so the next pass starts
            // elsewhere and openCount still falls.
            if (FindCutEdgeLoop(cd, half))
            {
                int cap = CreateCutFace(cd, half, againstPlane, capList, uvCenter, uvScale);
                // Runs after the cap's sides are paired, because carving hands those pairs on to
                // the new triangles.
                m.DivideToConvex(cap);
            }
        }
    }

    /// <summary>
    /// Follows unpaired sides from the first untraced one and gathers their begin vertices in
    /// cd.faceVertices. Returns true when the trace is back at its start, false when it leaves the
    /// plane.
    /// </summary>
    static bool FindCutEdgeLoop(CutData cd, CutData.Half half)
    {
        var m = half.model;
        float t = cd.t;
        while (!half.openEdgeSet.Contains(half.openEdges[half.openHead])) half.openHead++;
        int start = half.openEdges[half.openHead];
        cd.faceVertices.Clear();
        int h = start;
        int turns = 0;
        int steps = 0;
        while (true)
        {
            cd.faceVertices.Add(m.edges[h].Begin);
            // openCount must match the set, as CloseCutPlane loops on it.
            if (half.openEdgeSet.Contains(h))
            {
                half.openEdgeSet.Remove(h);
                half.openCount--;
            }
            // Turns about the end corner of h: the side after g's pair begins at that same corner,
            // so stepping from face to face ends at the unpaired side that continues the opening.
            int hNext = m.edges[h].Next;
            int g = hNext;
            while (m.edges[g].Pair >= 0)
            {
                g = m.edges[m.edges[g].Pair].Next;
                if (++turns >= MaxTurns) throw new ModelCutException("Infinite loop detected.");
                if (g == hNext)
                {
                    Log.Error("BAKANA というか来るの?ここ");
                    g = hNext;
                    break;
                }
            }
            if (g == start) return true;
            float dist = cd.GetSignedDistance(half, g);
            if (dist > t || dist < -t) return false;
            // A trace longer than the half has sides cannot be one opening.
            if (++steps > m.edges.Count) throw new ModelCutException("Infinite loop detected.");
            h = g;
        }
    }

    /// <summary>
    /// Adds one face over the traced loop and returns its index. The outward normal is -cd.n for
    /// the front half and cd.n for the back half, away from the remaining solid.
    /// </summary>
    static int CreateCutFace(CutData cd, CutData.Half half, bool againstPlane, int capList, Vector2 uvCenter, float uvScale)
    {
        var m = half.model;
        var c = againstPlane ? -cd.n : cd.n;
        int face = m.NewFace(capList, c);
        // With the normal turned to Up, the cap lies flat and X and Z serve as its in-plane
        // coordinates.
        var r = Quat.FromToRotation(c, Vec.Up);
        // The bounds start inverted so that the first corner sets both.
        var min = new Vector2(3.4028235e38f, 3.4028235e38f);
        var max = -min;
        int count = cd.faceVertices.Count;
        for (int i = 0; i < count; i++)
        {
            var q = Vector3.Transform(m.posValue[m.verts[cd.faceVertices[i]].Pos], r);
            var xz = new Vector2(q.X, q.Z);
            min = Vector2.Min(min, xz);
            max = Vector2.Max(max, xz);
        }
        var mid = (min + max) * 0.5f;
        // Goes backwards because the cap's sides must run opposite to the open sides they pair
        // with.
        for (int i = count - 1; i >= 0; i--)
        {
            int traced = cd.faceVertices[i];
            // The cap needs vertices of its own, since normal and UV are overwritten below. The
            // copy keeps the position index, which is what lets CloseFace pair it with the open
            // sides.
            if (!half.ownVertexCopy.TryGet(traced, out int v))
            {
                var data = m.verts[traced];
                data.FirstEdge = -1;
                v = m.NewVertex(data);
                half.ownVertexCopy.Set(traced, v);
            }
            var q = Vector3.Transform(m.posValue[m.verts[v].Pos], r);
            m.verts[v].Normal = c;
            // The middle of the bounds maps to uvCenter: at scale 0.5, a corner 2 units from the
            // middle lands 1 unit away in UV.
            m.verts[v].Uv = uvCenter + (new Vector2(q.X, q.Z) - mid) * uvScale;
            m.AddEdge(face, v);
        }
        m.CloseFace(face);
        return face;
    }

    /// <summary>
    /// Cuts triangles off the face until it is convex or no corner can be carved. The index stays
    /// valid, as the face shrinks in place and the triangles are appended.
    /// </summary>
    void DivideToConvex(int face)
    {
        int tests = 0;
        while (!IsConvex(face))
        {
            if (++tests >= MaxConvexTests) throw new ModelCutException("Infinite loop");
            if (!CarveTriangleFrom(face)) break;
        }
    }

    bool CarveTriangleFrom(int face)
    {
        int e = faces[face].FirstEdge;
        int count = faces[face].EdgeCount;
        for (int k = 0; k < count; k++)
        {
            int next = edges[e].Next;
            if (TryCarveTriangleFrom(face, e)) return true;
            e = next;
        }
        return false;
    }

    /// <summary>
    /// Cuts corner B off as triangle A, B, C. Refuses, changing nothing, when the corner is reflex
    /// or another corner of the face lies inside the triangle.
    /// </summary>
    bool TryCarveTriangleFrom(int face, int center)
    {
        int prevE = edges[center].Prev;
        int nextE = edges[center].Next;
        int va = edges[prevE].Begin, vb = edges[center].Begin, vc = edges[nextE].Begin;
        Vector3 a = posValue[verts[va].Pos], b = posValue[verts[vb].Pos], c = posValue[verts[vc].Pos];
        var normal = faces[face].Normal;
        if (CutData.GetCrossValue(normal, a, b, c) < 0f) return false;
        // Runs from the corner after C to the one before A, leaving out the triangle's own
        // corners.
        for (int p = edges[nextE].Next; p != prevE; p = edges[p].Next)
        {
            var point = BeginPosition(p);
            if (CutData.IsInFrontOfEdge(point, a, b, normal) && CutData.IsInFrontOfEdge(point, b, c, normal)
                && CutData.IsInFrontOfEdge(point, c, a, normal)) return false;
        }

        int tri = NewFace(faces[face].PrimitiveListIndex, normal);
        int ab = AddEdge(tri, va);
        int bc = AddEdge(tri, vb);
        int ca = AddEdge(tri, vc);
        // Pairs are moved by hand: CloseFace would find two faces already on AB and BC and count
        // the new sides as rejected. Both directions must be updated.
        int pairAb = edges[prevE].Pair;
        edges[ab].Pair = pairAb;
        if (pairAb >= 0) edges[pairAb].Pair = ab;
        int pairBc = edges[center].Pair;
        edges[bc].Pair = pairBc;
        if (pairBc >= 0) edges[pairBc].Pair = bc;

        // The old face drops corner B: its side from A now runs straight to C.
        edges[prevE].Next = nextE;
        edges[nextE].Prev = prevE;
        faces[face].EdgeCount--;
        // The first edge may have been the dropped one, so it moves to a side that remains in the
        // ring.
        faces[face].FirstEdge = prevE;
        edges[prevE].Pair = ca;
        edges[ca].Pair = prevE;
        // The dropped side keeps its slot as a detached one-edge ring, so other edge indices stay
        // valid.
        edges[center] = new EData { Begin = vb, Next = center, Prev = center, Pair = -1, Face = -1 };
        return true;
    }
}
