/*
 * Pins down Model.Cut on small solids whose results can be worked out by hand: counts, volumes,
 * cap shape, texture coordinates, colours, and the input it refuses. Most tests go through the Cut
 * helper, which supplies two fresh output models, and then inspect the halves with ModelFixtures.
 * A point's signed distance to a plane is n·p + D; the front half takes the positive side and its
 * cap faces -n, the back half takes the negative side and its cap faces n. Tests that expect a log
 * entry open the LogCapture before the call that logs.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using static Ragsprint.Game.Tests.Mesh.ModelFixtures;

namespace Ragsprint.Game.Tests.Mesh;

public class ModelCutTests
{
    static readonly Vector2 UvCenter = new(0.5f, 1f);

    static (Model front, Model back, bool ok) Cut(Model src, Plane plane, float tolerance = 0f, int capList = 0, float uvScale = 0f)
    {
        var front = new Model(src.Name + "_f");
        var back = new Model(src.Name + "_b");
        bool ok = src.Cut(front, back, plane, tolerance, capList, UvCenter, uvScale);
        return (front, back, ok);
    }

    /// <summary>
    /// Normals are compared exactly, which works because a cap carries the plane normal or its
    /// negation unchanged. A source face with the same normal would be picked up too, so the planes
    /// used here leave none of those in the half being searched.
    /// </summary>
    static List<Face> Caps(Model m, Vector3 normal) => m.Faces().Where(f => f.Normal == normal).ToList();

    [Fact]
    public void A_unit_cube_cut_at_y0_gives_two_closed_half_boxes_with_opposite_caps()
    {
        var n = Vector3.UnitY;
        var (front, back, ok) = Cut(UnitCube(), new Plane(n, 0f));

        Assert.True(ok);
        foreach (var half in new[] { front, back })
        {
            // The top or bottom, four halved sides and the cap make 6 faces; 4 old corners and 4
            // cut points make 8 positions.
            Assert.Equal(6, half.FaceCount);
            Assert.Equal(8, half.PositionCount);
            Assert.Equal(0, UnpairedEdges(half));
            Assert.True(half.IsClosed);
            Assert.Empty(Problems(half));
            Assert.Equal(0.5, Volume(half), 6);
        }
        var frontCap = Assert.Single(Caps(front, -n));
        var backCap = Assert.Single(Caps(back, n));
        Assert.Equal(4, frontCap.EdgeCount);
        Assert.Equal(4, backCap.EdgeCount);
        Assert.All(front.Faces().SelectMany(f => f.Edges()), e => Assert.True(e.BeginPosition.Y >= 0f));
        Assert.All(back.Faces().SelectMany(f => f.Edges()), e => Assert.True(e.BeginPosition.Y <= 0f));
    }

    [Fact]
    public void The_default_capsule_cut_at_y0_splits_into_halves_of_equal_face_count()
    {
        var (front, back, _) = Cut(DefaultCapsule(), new Plane(Vector3.UnitY, 0f));

        // The plane splits only the 3 middle quads, so each half has 3 pole triangles, 3 rounding
        // quads, 3 half quads and 1 cap: 10 faces.
        Assert.Equal(front.FaceCount, back.FaceCount);
        Assert.Equal(Volume(front), Volume(back), 6);
        Assert.True(front.IsClosed && back.IsClosed);
    }

    /// <summary>
    /// The float is the plane's D. In the last row the distance is 0.75 - x, and the capsule's
    /// radius of 0.5 keeps it at 0.25 or more.
    /// </summary>
    public static TheoryData<Vector3, float, bool> MissCases => new()
    {
        { Vector3.UnitY, -2f, false },   // everything behind
        { Vector3.UnitY, 2f, true },     // everything in front
        { -Vector3.UnitX, 0.75f, true },
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void A_plane_that_misses_gives_a_copy_and_an_empty_model(Vector3 n, float d, bool inFront)
    {
        var src = Capsule(8, 2, sharp: true);
        var (front, back, ok) = Cut(src, new Plane(n, d));

        Assert.True(ok);
        var (copy, empty) = inFront ? (front, back) : (back, front);
        Assert.Equal(0, empty.FaceCount);
        Assert.Equal(src.FaceCount, copy.FaceCount);
        Assert.Equal(src.VertexCount, copy.VertexCount);
        Assert.Equal(src.PositionCount, copy.PositionCount);
        Assert.Equal(Volume(src), Volume(copy), 9);
        for (int i = 0; i < src.FaceCount; i++)
        {
            var corners = src.GetFace(i).Edges().Select(e => (e.BeginPosition, e.Begin.Uv, e.Begin.Normal));
            Assert.Equal(corners, copy.GetFace(i).Edges().Select(e => (e.BeginPosition, e.Begin.Uv, e.Begin.Normal)));
        }
    }

    [Fact]
    public void A_plane_through_existing_vertices_reuses_them()
    {
        var src = Sphere(2); // its equator lies exactly at y = 0
        var (front, back, _) = Cut(src, new Plane(Vector3.UnitY, 0f));

        var srcPositions = Enumerable.Range(0, src.PositionCount).Select(i => src.GetVertexPosition(i).Value).ToHashSet();
        // Corners on the equator belong to both halves, hence the >=. One pole, 4 corners on the
        // middle ring and 8 on the equator make 13.
        int above = srcPositions.Count(p => p.Y >= 0f);
        Assert.Equal(above, front.PositionCount);
        Assert.All(Enumerable.Range(0, front.PositionCount), i => Assert.Contains(front.GetVertexPosition(i).Value, srcPositions));
        Assert.Equal(src.FaceCount / 2 + 1, front.FaceCount); // the cap is one convex polygon
        Assert.Equal(src.FaceCount / 2 + 1, back.FaceCount);
        Assert.True(front.IsClosed && back.IsClosed);
    }

    /// <summary>
    /// Both rows describe the plane y = 0.5, which holds the cube's top face; only the direction of
    /// n differs.
    /// </summary>
    public static TheoryData<Vector3, float, bool> InPlaneCases => new()
    {
        { Vector3.UnitY, -0.5f, false }, // the top face faces along n: it bounds the piece behind
        { -Vector3.UnitY, 0.5f, true },  // facing against n: it bounds the piece in front
    };

    [Theory]
    [MemberData(nameof(InPlaneCases))]
    public void A_face_lying_in_the_plane_goes_to_the_piece_it_bounds(Vector3 n, float d, bool inFront)
    {
        var (front, back, _) = Cut(UnitCube(), new Plane(n, d));

        var (whole, empty) = inFront ? (front, back) : (back, front);
        // Six faces, not seven: the face already in the plane closes the piece, so no cap is
        // added.
        Assert.Equal(6, whole.FaceCount);
        Assert.True(whole.IsClosed);
        Assert.Equal(0, empty.FaceCount);
    }

    [Theory]
    [InlineData(0.02f, 0, 6)]   // corners 0.01 from the plane count as on it: nothing is split
    [InlineData(0f, 6, 6)]
    public void Corners_within_the_tolerance_count_as_on_the_plane(float tolerance, int frontFaces, int backFaces)
    {
        // The plane is y = 0.49, so the top corners have distance 0.01. A tolerance of 0.02 puts
        // them on the plane and the whole cube goes behind; with 0 the front gets a slab 0.01
        // thick.
        var (front, back, _) = Cut(UnitCube(), new Plane(Vector3.UnitY, -0.49f), tolerance);

        Assert.Equal(frontFaces, front.FaceCount);
        Assert.Equal(backFaces, back.FaceCount);
        Assert.Equal(8, back.PositionCount);
    }

    [Fact]
    public void Faces_sharing_a_cut_side_share_its_cut_position_but_keep_their_own_texture_coordinates()
    {
        var src = DefaultCapsule(); // one texture seam runs down the side
        var (front, _, _) = Cut(src, new Plane(Vector3.UnitY, 0f));

        var capNormal = -Vector3.UnitY;
        // Cap vertices also lie at y = 0; the normal tells them apart from the side vertices.
        var cutVertices = Enumerable.Range(0, front.VertexCount).Select(front.GetVertex)
            .Where(v => v.Position.Y == 0f && v.Normal != capNormal).ToList();
        // Three side edges cross the plane, and the one on the seam counts once by position but
        // twice by vertex. Both ends of a seam edge carry the same u, so interpolation returns
        // exactly 0 and 1.
        Assert.Equal(3, cutVertices.Select(v => v.Position).Distinct().Count());
        Assert.Equal(4, cutVertices.Count); // the seam position carries u = 0 and u = 1
        var seam = cutVertices.GroupBy(v => v.Position).Single(g => g.Count() == 2);
        Assert.Equal([0f, 1f], seam.Select(v => v.Uv.X).Order());
    }

    [Fact]
    public void Cut_points_interpolate_vertex_colours_into_the_engine_mesh()
    {
        var src = UnitCube(p => p.Y > 0 ? new Color32(255, 100, 10, 255) : new Color32(0, 0, 0, 255));
        var (front, back, _) = Cut(src, new Plane(Vector3.UnitY, -0.25f));

        // Written in full because inside this namespace the bare name Mesh means the namespace
        // Ragsprint.Game.Tests.Mesh.
        var mesh = new Ragsprint.Engine.Rendering.Mesh();
        back.FillMeshPNTT(mesh);

        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        // The cut is at y = 0.25, three quarters of the way from the black bottom at -0.5 to the
        // coloured top at 0.5. Side and cap vertices both lie there.
        var atCut = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Positions[i].Y == 0.25f).Select(i => mesh.Colors[i]).ToList();
        Assert.NotEmpty(atCut);
        // 255·0.75 = 191.25 → 191, 100·0.75 → 75, 10·0.75 = 7.5 → 7
        Assert.All(atCut, c => Assert.Equal(new Color32(191, 75, 7, 255), c));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Cap_texture_coordinates_are_the_centre_plus_scaled_planar_offsets(float scale)
    {
        var (front, back, _) = Cut(UnitCube(), new Plane(Vector3.UnitY, 0f), uvScale: scale);

        foreach (var (half, normal) in new[] { (front, -Vector3.UnitY), (back, Vector3.UnitY) })
        {
            var uvs = Caps(half, normal).SelectMany(f => f.Edges()).Select(e => e.Begin.Uv).ToList();
            Assert.Equal(4, uvs.Count);
            if (scale == 0f) Assert.All(uvs, uv => Assert.Equal(UvCenter, uv));
            else
            {
                // The corners of the unit square lie √2/2 from its centre, and dividing by √2
                // gives 0.5. Measuring distance keeps the test independent of which in-plane axes
                // carry u and v.
                Assert.All(uvs, uv => Assert.Equal(0.5f, Vector2.Distance(uv, UvCenter) / MathF.Sqrt(2f), 5));
                Assert.Equal(UvCenter.X, uvs.Average(uv => uv.X), 5);
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.15f, -0.1f, 0.1f)] // tilted, but still crossing every side face
    [InlineData(-0.2f, 0.15f, -0.1f)]
    public void A_concave_cap_is_divided_into_convex_faces_that_do_not_overlap(float tiltX, float tiltY, float z)
    {
        var src = LPrism();
        // The plane's height is z - tiltX·(x - 1) - tiltY·(y - 1). Over the outline it strays at
        // most 0.25 or 0.35 from z, so it stays between -0.45 and 0.35 and does not reach the end
        // caps at ±0.5.
        var n = Vector3.Normalize(new Vector3(tiltX, tiltY, 1f));
        var (front, back, ok) = Cut(src, PlaneThrough(n, new Vector3(1, 1, z)));

        Assert.True(ok);
        // The cross-section is the L (area 3) seen along z, so its area in the plane is 3 / n.z.
        double expected = 3.0 / n.Z;
        foreach (var (half, c) in new[] { (front, -n), (back, n) })
        {
            Assert.True(half.IsClosed);
            var caps = Caps(half, c);
            Assert.True(caps.Count > 1);
            // Absolute areas are summed so that an overlap can't be cancelled by a triangle of
            // opposite sign.
            double unsigned = 0;
            foreach (var cap in caps)
            {
                var corners = cap.Edges().Select(e => e.BeginPosition).ToArray();
                for (int i = 0; i < corners.Length; i++)
                {
                    // c points out of the half, so a positive triple product is a left turn and a
                    // negative one a reflex corner; the small margin lets collinear corners
                    // through.
                    var turn = Vector3.Dot(c, Vector3.Cross(corners[(i + 1) % corners.Length] - corners[i],
                        corners[(i + 2) % corners.Length] - corners[(i + 1) % corners.Length]));
                    Assert.True(turn >= -1e-6f, $"reflex corner in a cap piece of {half.Name}");
                }
                foreach (var (a, b, cc) in FanTriangles(cap))
                {
                    var area = Vector3d.Dot(new Vector3d(c), Vector3d.Cross(b - a, cc - a)) / 2;
                    Assert.True(area > -1e-9);
                    unsigned += Math.Abs(area);
                }
            }
            Assert.Equal(expected, unsigned, 5); // overlapping fans would add up to more
        }
        Assert.Equal(Volume(src), Volume(front) + Volume(back), 5);
    }

    [Fact]
    public void Cap_faces_go_to_the_requested_primitive_list_and_export_as_their_own_submesh()
    {
        // Asking for list 2 leaves a gap at 1, which must still be exported as an empty submesh so
        // that list and submesh indices agree.
        var (front, _, _) = Cut(Capsule(8, 2), PlaneThrough(new Vector3(0.2f, 1, 0.1f), new Vector3(0, 0.1f, 0)), capList: 2);

        var mesh = new Ragsprint.Engine.Rendering.Mesh();
        front.FillMeshPNTT(mesh);

        Assert.Equal(3, mesh.SubmeshCount);
        Assert.Empty(mesh.GetTriangles(1));
        Assert.NotEmpty(mesh.GetTriangles(2));
        var capNormal = -Vector3.Normalize(new Vector3(0.2f, 1, 0.1f));
        Assert.All(mesh.GetTriangles(2), i => Assert.Equal(capNormal, mesh.Normals[i]));
    }

    /// <summary>
    /// Planes that all but touch corners, where rounding can decide the side a corner falls on. In
    /// the last row the poles at y = ±0.5 lie 5e-13 off the plane, on opposite sides.
    /// </summary>
    public static TheoryData<Vector3, float> NearVertexPlanes => new()
    {
        { new Vector3(0, -1.9884637e-25f, -1), 0f },    // passes 1e-25 from both poles
        { Vector3.UnitY, -0.3f + 1e-9f },               // 1e-9 below a ring of corners
        { Vector3.Normalize(new Vector3(1, 1e-12f, 0)), 0f },
    };

    [Theory]
    [MemberData(nameof(NearVertexPlanes))]
    public void A_plane_within_rounding_of_corners_still_gives_closed_halves(Vector3 n, float d)
    {
        var src = DefaultCapsule();
        var (front, back, ok) = Cut(src, new Plane(n, d));

        Assert.True(ok);
        Assert.True(front.IsClosed && back.IsClosed);
        Assert.Empty(Problems(front).Concat(Problems(back)));
        Assert.Equal(Volume(src), Volume(front) + Volume(back), 6);
    }

    [Fact]
    public void The_source_model_is_left_untouched()
    {
        var src = Capsule(8, 2, sharp: true);
        var before = (src.FaceCount, src.VertexCount, src.PositionCount, Volume(src));

        Cut(src, PlaneThrough(new Vector3(1, 2, 3), new Vector3(0.1f, 0, 0)));

        Assert.Equal(before, (src.FaceCount, src.VertexCount, src.PositionCount, Volume(src)));
        Assert.True(src.IsClosed);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)] // the 101st opening of a half is past the cap
    public void More_than_a_hundred_openings_abort_the_cut_with_both_halves_empty(int boxes, bool cuts)
    {
        // Unit cubes 2 apart leave gaps of 1, so each one gives a separate opening to cap.
        var src = Boxes("boxes", Enumerable.Range(0, boxes).Select(i => (new Vector3(2f * i, 0, 0), Vector3.One)));
        using var log = new LogCapture();

        var (front, back, ok) = Cut(src, new Plane(Vector3.UnitY, 0f));

        Assert.Equal(cuts, ok);
        // All is false only if some message contains the text, so this one line demands the
        // message when the cut aborts and its absence when it succeeds.
        Assert.Equal(cuts, log.Messages(LogLevel.Exception).All(m => !m.Contains("Infinite loop in CloseCutPlane()")));
        Assert.Equal(cuts ? 6 * boxes : 0, front.FaceCount);
        Assert.Equal(cuts ? 6 * boxes : 0, back.FaceCount);
        // Each box leaves 8 positions in each half, 16 in both; after an abort nothing partly
        // built may remain.
        Assert.Equal(0, front.PositionCount + back.PositionCount - (cuts ? 16 * boxes : 0));
    }

    [Fact]
    public void A_thousand_turns_round_one_corner_abort_the_cut_with_both_halves_empty()
    {
        var src = Cone(2400); // the plane passes through the apex, where 1 200 faces of each half meet
        // Rules out the closedness check as the reason for the refusal below.
        Assert.True(src.IsClosed);
        using var log = new LogCapture();

        var (front, back, ok) = Cut(src, new Plane(Vector3.UnitX, 0f));

        Assert.False(ok);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("Infinite loop detected."));
        Assert.Equal(0, front.FaceCount + front.VertexCount + front.PositionCount);
        Assert.Equal(0, back.FaceCount + back.VertexCount + back.PositionCount);
    }

    public static TheoryData<string, Func<Model>, Plane, string> BadInputCases => new()
    {
        { "open", () => OpenCube(), new Plane(Vector3.UnitY, 0f), "not closed" },
        { "third face", () => CubeWithFin(), new Plane(Vector3.UnitY, 0f), "not closed" },
        { "zero normal", () => UnitCube(), new Plane(Vector3.Zero, 0f), "no usable normal" },
        { "NaN normal", () => UnitCube(), new Plane(new Vector3(float.NaN, 1, 0), 0f), "no usable normal" },
    };

    [Theory]
    [MemberData(nameof(BadInputCases))]
    public void Bad_input_is_refused_with_a_logged_error_and_empty_halves(string label, Func<Model> make, Plane plane, string message)
    {
        var src = make();
        using var log = new LogCapture();

        var (front, back, ok) = Cut(src, plane);

        Assert.False(ok, label);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(message));
        Assert.Equal(0, front.FaceCount);
        Assert.Equal(0, back.FaceCount);
    }

    [Fact]
    public void A_model_with_NaN_positions_is_refused_when_built_and_cuts_to_nothing()
    {
        using var log = new LogCapture();
        var src = new Model("nan", [new(0, 0, 0), new(float.NaN, 0, 0), new(0, 0, 1)], null, null, null, null,
            [new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 2])]);

        var (front, back, _) = Cut(src, new Plane(Vector3.UnitY, 0f));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("non-finite"));
        Assert.Equal(0, src.FaceCount);
        Assert.Equal(0, front.FaceCount + back.FaceCount);
    }

    [Fact]
    public void Outputs_that_are_not_two_fresh_models_are_refused_without_touching_the_source()
    {
        var src = UnitCube();
        using var log = new LogCapture();

        // The source doubles as the front output. Outputs get cleared, so the refusal has to come
        // before that or the source would lose its 6 faces.
        bool ok = src.Cut(src, new Model("b"), new Plane(Vector3.UnitY, 0f), 0f, 0, UvCenter, 0f);

        Assert.False(ok);
        Assert.Equal(6, src.FaceCount);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Output_models_are_cleared_and_can_be_reused()
    {
        var src = Capsule(16, 4);
        var front = new Model("f");
        var back = new Model("b");
        var plane = PlaneThrough(new Vector3(1, 1, 0), Vector3.Zero);

        src.Cut(front, back, plane, 0f, 0, UvCenter, 0f);
        var first = (front.FaceCount, front.VertexCount, back.FaceCount, back.VertexCount, Volume(front));
        // A different cut in between fills the models with other content; anything left over would
        // change the third result.
        src.Cut(front, back, PlaneThrough(Vector3.UnitZ, Vector3.Zero), 0f, 0, UvCenter, 0f);
        src.Cut(front, back, plane, 0f, 0, UvCenter, 0f);

        Assert.Equal(first, (front.FaceCount, front.VertexCount, back.FaceCount, back.VertexCount, Volume(front)));
    }

    /// <summary>
    /// Copies every face but the first, which leaves the four edges round the hole without a
    /// partner. A face's corners are added in order before CloseFace completes it.
    /// </summary>
    static Model OpenCube()
    {
        var cube = UnitCube();
        var open = new Model("open");
        foreach (var f in cube.Faces().Skip(1))
        {
            var nf = open.CreateEmptyFace(f);
            foreach (var e in f.Edges()) open.AddVertexCopyToFace(nf, e.Begin);
            open.CloseFace(nf);
        }
        return open;
    }

    /// <summary>
    /// Hangs a third face on an edge that already joins two. The fin runs from e.End to e.Begin, as
    /// a proper neighbour would, so it is the number of faces and not the direction that makes the
    /// model invalid.
    /// </summary>
    static Model CubeWithFin()
    {
        var cube = UnitCube();
        var e = cube.GetFace(0).FirstEdge;
        var fin = cube.CreateEmptyFace(0);
        fin.AddEdge(e.End);
        fin.AddEdge(e.Begin);
        var tip = cube.GetOrCreateVertexCopy(e.Begin);
        cube.GetOrCreateVertexPositionCopy(new Vector3(2, 2, 2), tip);
        fin.AddEdge(tip);
        fin.CalcNormal();
        cube.CloseFace(fin);
        return cube;
    }
}
