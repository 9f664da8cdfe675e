/*
 * Pins the topology rules of Model with meshes small enough to count by hand: which half-edges
 * find a partner, which positions weld and what a face reports about its shape. The Triangles
 * helper, or a Polygons primitive list, turns positions and indices into a model, and the
 * assertions then walk its faces and edges. Closed shapes come from ModelFixtures, whose Problems
 * result must be empty after a model is sharpened or rebuilt from copied faces. The last tests
 * cover PositionPair and EdgeRun, two key types made of positions.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Mesh;

public class ModelTests
{
    static Model Triangles(Vector3[] positions, params int[] indices) =>
        new("t", positions, null, null, null, null, [new Model.PrimitiveList(Model.PrimitiveType.Triangles, indices)]);

    /// <summary>
    /// Corners in order round a unit square in the y = 0 plane, so triangles 0-1-2 and 0-2-3 meet
    /// along the diagonal 0–2.
    /// </summary>
    static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];

    public static TheoryData<int[]> SharedSideCases => new()
    {
        { new[] { 0, 1, 2, 0, 2, 3 } }, // consistent winding: the shared side runs both ways
        { new[] { 0, 1, 2, 2, 0, 3 } }, // inconsistent winding: the side is listed in the same direction twice
    };

    /// <summary>
    /// Two triangles have six half-edges. The diagonal uses two of them as one pair, which leaves
    /// the four outer sides open.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharedSideCases))]
    public void Two_triangles_sharing_a_side_are_paired_whatever_their_winding(int[] indices)
    {
        var m = Triangles(Square, indices);

        Assert.Equal(4, m.OpenEdgeCount);
        var paired = m.Faces().SelectMany(f => f.Edges()).Where(e => e.HasPair).ToList();
        Assert.Equal(2, paired.Count);
        Assert.Equal(paired[0], paired[1].Pair);
        // Pairing must link two different faces; a half-edge matched inside its own triangle would
        // pass the count above but fail here.
        Assert.NotEqual(paired[0].Face, paired[1].Face);
    }

    [Fact]
    public void A_third_face_on_a_paired_side_is_dumped_and_left_open()
    {
        Vector3[] p = [.. Square, new(0.5f, 1, 0.5f)];
        using var log = new LogCapture();

        // The first two faces already pair up the diagonal, so the 2→0 side of the third face
        // finds no free partner.
        var m = Triangles(p, 0, 1, 2, 0, 2, 3, 2, 0, 4);

        var dumps = log.Messages(LogLevel.Info).ToList();
        // One rejected side writes three polygon dumps, although RejectedEdgeCount goes up by only
        // one.
        Assert.Equal(3, dumps.Count);
        Assert.All(dumps, d => Assert.StartsWith("[Polygon]\n", d));
        var third = m.GetFace(2);
        Assert.False(third.FirstEdge.HasPair); // the 2→0 side
        Assert.Equal(1, m.RejectedEdgeCount);
        Assert.False(m.IsClosed);
    }

    [Fact]
    public void Positions_weld_only_at_exactly_equal_coordinates()
    {
        // 1.0000001f is the next float above 1, so corner 4 differs from corner 2 by the smallest
        // possible step. Had they welded, the triangles would share a side and leave four open
        // edges instead of six.
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(1, 0, 1.0000001f), new(-0f, 0, 0)];

        var m = Triangles(p, 0, 1, 2, 5, 4, 3);

        Assert.Equal(5, m.PositionCount); // (0,0,0) and (−0,0,0) weld; 1e-7 apart does not
        Assert.Equal(6, m.OpenEdgeCount);
    }

    /// <summary>
    /// The last three cases are one quad started at different corners, so the reflex corner (0.5,
    /// 0, 0.5) comes third, first and last. In the first of them the turns at corners 0 to 3 have y
    /// parts 4, 1, −2 and 1.
    /// </summary>
    public static TheoryData<Vector3[], bool> ConvexCases => new()
    {
        // triangles are always convex, even collinear ones
        { new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0) }, true },
        { new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0) }, true },
        // the only reflex corner in the middle of the walk is seen
        { new Vector3[] { new(0, 0, 0), new(0, 0, 2), new(0.5f, 0, 0.5f), new(2, 0, 0) }, false },
        // a reflex corner at the first or the last corner is not examined
        { new Vector3[] { new(0.5f, 0, 0.5f), new(2, 0, 0), new(0, 0, 0), new(0, 0, 2) }, true },
        { new Vector3[] { new(2, 0, 0), new(0, 0, 0), new(0, 0, 2), new(0.5f, 0, 0.5f) }, true },
    };

    [Theory]
    [MemberData(nameof(ConvexCases))]
    public void IsConvex_compares_consecutive_turns_only(Vector3[] corners, bool convex)
    {
        // A Polygons list stores the corner count before the indices, so four corners become 4, 0,
        // 1, 2, 3.
        var m = new Model("poly", corners, null, null, null, null,
            [new Model.PrimitiveList(Model.PrimitiveType.Polygons, [corners.Length, .. Enumerable.Range(0, corners.Length)])]);

        Assert.Equal(convex, m.GetFace(0).IsConvex());
    }

    /// <summary>
    /// In the first case the sides before and after corner 0 both run along −z, so their cross
    /// product is zero, although the outline encloses an area of 1.
    /// </summary>
    public static TheoryData<Vector3[]> DegenerateFirstCorner => new()
    {
        // the corner at the first edge is straight although the face has area
        { new Vector3[] { new(0, 0, 1), new(0, 0, 0), new(1, 0, 0), new(0, 0, 2) } },
        // two corners at one point
        { new Vector3[] { new(0, 0, 0), new(0, 0, 0), new(1, 0, 0) } },
    };

    [Theory]
    [MemberData(nameof(DegenerateFirstCorner))]
    public void A_degenerate_first_corner_gives_a_zero_normal(Vector3[] corners)
    {
        var m = new Model("d", corners, null, null, null, null,
            [new Model.PrimitiveList(Model.PrimitiveType.Polygons, [corners.Length, .. Enumerable.Range(0, corners.Length)])]);

        // The result has to be exactly zero; normalising a zero-length cross product would give
        // NaN instead.
        Assert.Equal(Vector3.Zero, m.GetFace(0).Normal);
    }

    /// <summary>
    /// Vertices are split while positions stay shared, so the model gains vertices yet remains
    /// closed.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(8, 2)]
    public void SharpenEdges_gives_every_corner_its_face_normal_and_splits_shared_corners(int h, int r)
    {
        var m = ModelFixtures.Capsule(h, r);
        int before = m.VertexCount;

        m.SharpenEdges();

        Assert.True(m.VertexCount > before);
        // Checked before the loop, because the loop follows e.Pair on each side and so needs a
        // mesh without open edges.
        Assert.True(m.IsClosed);
        Assert.Empty(ModelFixtures.Problems(m));
        foreach (var f in m.Faces())
        {
            foreach (var e in f.Edges())
            {
                Assert.Equal(f.Normal, e.Begin.Normal);
                // A pair runs the opposite way, so its End lies at the same position as e.Begin.
                // Different vertices there mean the two faces can hold different normals.
                Assert.NotEqual(e.Begin, e.Pair.End); // no corner shared across a side any more
            }
        }
    }

    [Fact]
    public void Copying_a_vertex_twice_into_a_model_gives_one_shared_vertex()
    {
        var src = ModelFixtures.UnitCube();
        var dst = new Model("dst");
        var v = src.GetVertex(5);

        var a = dst.GetOrCreateVertexCopy(v);
        var b = dst.GetOrCreateVertexCopy(v);

        Assert.Equal(a, b);
        Assert.Equal(1, dst.VertexCount);
        Assert.Equal(v.Position, a.Position);
        Assert.Equal(v.Normal, a.Normal);
    }

    /// <summary>
    /// Rebuilding a face takes three steps in order: create it empty, add its corners, then close
    /// it. Five quads bring 20 half-edges, of which 16 pair up and 4 stay open round the missing
    /// face.
    /// </summary>
    [Fact]
    public void Faces_copied_between_models_repair_their_pairs()
    {
        var src = ModelFixtures.UnitCube();
        var dst = new Model("dst");

        foreach (var f in src.Faces().Take(5))
        {
            var nf = dst.CreateEmptyFace(f);
            foreach (var e in f.Edges()) dst.AddVertexCopyToFace(nf, e.Begin);
            dst.CloseFace(nf);
        }

        Assert.Equal(8, dst.PositionCount);
        Assert.Equal(4, dst.OpenEdgeCount); // exactly the sides of the face left out
        Assert.Empty(ModelFixtures.Problems(dst));
    }

    [Fact]
    public void DumpPolygon_lists_each_corner_from_the_half_edge_on()
    {
        var m = Triangles([new(0.5f, 0, 0), new(1, 0, 0), new(1, 0, 1)], 0, 1, 2);

        // Starting from the second half-edge makes the dump begin at corner 1 and wrap round to
        // corner 0.
        string dump = m.GetFace(0).FirstEdge.Next.DumpPolygon();

        Assert.Equal("[Polygon]\n" +
            "\t(1.00000000, 0.00000000, 0.00000000) P:False ID:1\n" +
            "\t(1.00000000, 0.00000000, 1.00000000) P:False ID:2\n" +
            "\t(0.50000000, 0.00000000, 0.00000000) P:False ID:0\n", dump);
    }

    /// <summary>
    /// A later axis matters only on a tie: (1, 0, 0) sorts after (1, −1, 9) because y decides
    /// before z is looked at. Negative zero ties with zero, in line with how positions weld.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int> CompareCases => new()
    {
        { new(0, 5, 5), new(1, 0, 0), -1 },
        { new(1, 0, 0), new(1, -1, 9), 1 },
        { new(1, 2, 3), new(1, 2, 4), -1 },
        { new(-0f, 0, 0), new(0, 0, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void PositionPair_sorts_by_x_then_y_then_z(Vector3 a, Vector3 b, int expected)
    {
        Assert.Equal(expected, PositionPair.Compare(a, b));
        // The ends are passed in reverse here, so equality with the pair built from (a, b) shows
        // that a side has one key in both directions. The hash codes must agree too, or dictionary
        // lookups would miss.
        var pair = new PositionPair(b, a);
        Assert.True(PositionPair.Compare(pair.p0, pair.p1) <= 0);
        Assert.Equal(new PositionPair(a, b), pair);
        Assert.Equal(new PositionPair(a, b).GetHashCode(), pair.GetHashCode());
    }

    [Fact]
    public void Key_types_print_with_three_decimals()
    {
        Assert.Equal("PositionPair (0.000, 1.000, 2.500):(1.000, 0.000, 0.000)",
            new PositionPair(new Vector3(1, 0, 0), new Vector3(0, 1, 2.5f)).ToString());
        // UnitY is passed twice but printed once, between the other two positions.
        Assert.Equal("EdgeRun (1.000, 0.000, 0.000)-(0.000, 1.000, 0.000)-(0.000, 0.000, 1.000)",
            new EdgeRun(Vector3.UnitY, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ).ToString());
    }
}
