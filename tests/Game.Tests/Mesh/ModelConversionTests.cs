/*
 * Checks the way into and out of Model: building one from plain arrays or an engine mesh, and
 * exporting it with ToArrays or FillMeshPNTT. Faces may go in as triangles, quads or polygons, but
 * they come out as triangles, one list for each primitive list. The tests also hold the
 * constructor to its handling of bad input, where short optional arrays are dropped silently and
 * impossible positions or indices give a logged error and an empty model.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using static Ragsprint.Game.Tests.Mesh.ModelFixtures;
using EngineMesh = Ragsprint.Engine.Rendering.Mesh;

namespace Ragsprint.Game.Tests.Mesh;

public class ModelConversionTests
{
    /// <summary>
    /// Flat and convex, so a fan from whichever corner stays inside it. Its five vertices make 5
    /// the first index out of range.
    /// </summary>
    static readonly Vector3[] Pentagon =
        [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1.5f), new(2, 0, 1), new(2, 0, 0)];

    [Fact]
    public void Attribute_arrays_shorter_than_the_positions_are_ignored()
    {
        using var log = new LogCapture();
        // One tangent, two texture coordinates and one colour for five positions, so each of the
        // three arrays is too short.
        var m = new Model("short", Pentagon, null, [Vector4.One], [Vector2.One, Vector2.One], [Color32.White],
            [new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 2])]);

        Assert.Empty(log.Entries);
        // Vertex 0 is checked too: a short array is dropped as a whole, not used as far as it
        // reaches.
        Assert.All(Enumerable.Range(0, m.VertexCount), i =>
        {
            Assert.Equal(default, m.GetVertex(i).Color);
            Assert.Equal(Vector4.Zero, m.GetVertex(i).Tangent);
            Assert.Equal(Vector2.Zero, m.GetVertex(i).Uv);
        });
    }

    /// <summary>
    /// A polygon list puts the corner count before each face, so 5, 0, 1, 2, 3, 4 is one pentagon.
    /// A face of n corners gives n - 2 triangles that share its first corner: starting at 2, the
    /// pentagon becomes 2 3 4, 2 4 0 and 2 0 1.
    /// </summary>
    public static TheoryData<Model.PrimitiveType, int[], int[]> FanCases => new()
    {
        { Model.PrimitiveType.Quads, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 0, 2, 3 } },
        { Model.PrimitiveType.Polygons, new[] { 5, 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 } },
        { Model.PrimitiveType.Polygons, new[] { 5, 2, 3, 4, 0, 1 }, new[] { 2, 3, 4, 2, 4, 0, 2, 0, 1 } },
        { Model.PrimitiveType.Triangles, new[] { 4, 3, 2 }, new[] { 4, 3, 2 } },
    };

    [Theory]
    [MemberData(nameof(FanCases))]
    public void Faces_export_as_fans_from_their_first_corner(Model.PrimitiveType type, int[] indices, int[] expected)
    {
        var m = new Model("fan", Pentagon, null, null, null, null, [new Model.PrimitiveList(type, indices)]);
        var positions = new List<Vector3>();
        var lists = new List<Model.PrimitiveList>();

        // Null stands for an attribute the caller doesn't want exported.
        m.ToArrays(positions, null, null, null, null, lists);

        Assert.Equal(Pentagon, positions);
        var list = Assert.Single(lists);
        Assert.Equal(Model.PrimitiveType.Triangles, list.Type);
        Assert.Equal(expected, list.Indices);
    }

    [Fact]
    public void Every_primitive_list_index_up_to_the_highest_used_gets_a_list_even_when_empty()
    {
        var m = new Model("lists", Pentagon, null, null, null, null,
        [
            new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 2]),
            new Model.PrimitiveList(Model.PrimitiveType.Triangles, []),
            new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 2, 3]),
        ]);
        var mesh = new EngineMesh();

        m.FillMeshPNTT(mesh);

        // The empty middle list keeps its place as submesh 1; dropping it would move the third
        // list to another submesh number.
        Assert.Equal(3, mesh.SubmeshCount);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal([0, 2, 3], mesh.GetTriangles(2));
    }

    [Fact]
    public void Reusable_triangle_lists_are_cleared_and_trimmed()
    {
        var m = DefaultCapsule();
        var positions = new List<Vector3>();
        // Leftovers from an earlier use: the stale numbers must vanish, and so must the two lists
        // the capsule has no need of.
        var lists = new List<List<int>> { new() { 9, 9 }, new() { 7 }, new() { 5 } };

        m.ToArrays(positions, null, null, null, null, lists);

        var only = Assert.Single(lists);
        // 24 triangles of three indices; a 9 left over from before would make the count too high.
        Assert.Equal(3 * 24, only.Count);
    }

    [Fact]
    public void An_engine_mesh_round_trips_through_a_model()
    {
        var src = Capsule(8, 2, sharp: true);
        var mesh = new EngineMesh();
        src.FillMeshPNTT(mesh);
        // Colours depend on the sign of y, so colours attached to the wrong vertices would show up
        // in the comparison.
        var colored = mesh.Positions.Select(p => new Color32((byte)(p.Y > 0 ? 200 : 10), 20, 30, 255)).ToArray();
        mesh.Colors = colored;

        var back = new Model("again", mesh);
        var again = new EngineMesh();
        back.FillMeshPNTT(again);

        // The mesh holds only vertices and triangles, so this shows that the model joined up the
        // edges of neighbouring faces again.
        Assert.True(back.IsClosed);
        // Compared element by element, so the export must keep the order of the vertices as well
        // as their values.
        Assert.Equal(mesh.Positions, again.Positions);
        Assert.Equal(mesh.Normals, again.Normals);
        Assert.Equal(mesh.Uv0, again.Uv0);
        Assert.Equal(colored, again.Colors);
        Assert.Equal(mesh.GetTriangles(0), again.GetTriangles(0));
        Assert.Equal(Volume(src), Volume(back), 9);
    }

    /// <summary>
    /// Factories rather than models, so that each one is built inside its own test case.
    /// </summary>
    public static TheoryData<string, Func<Model>> GeneratedModels => new()
    {
        { "default capsule", () => DefaultCapsule() },
        { "sharp capsule", () => Capsule(16, 4, sharp: true) },
        { "sphere", () => Sphere(3) },
        { "cut capsule", () => CutFront(Capsule(8, 2), new Vector3(0.3f, 1, -0.2f)) },
    };

    [Theory]
    [MemberData(nameof(GeneratedModels))]
    public void Exported_triangles_face_the_way_the_engine_draws_front_faces(string label, Func<Model> make)
    {
        var mesh = new EngineMesh();
        make().FillMeshPNTT(mesh);

        // Takes in a second submesh where there is one, so that the faces of a cut model are not
        // missed.
        var tris = mesh.GetTriangles(0).Concat(mesh.SubmeshCount > 1 ? mesh.GetTriangles(1) : []).ToArray();
        Assert.NotEmpty(tris);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (mesh.Positions[tris[i]], mesh.Positions[tris[i + 1]], mesh.Positions[tris[i + 2]]);
            // With the corners in this order, the cross product points out of the side the engine
            // draws as the front.
            var front = Vector3.Cross(b - a, c - a);
            var shading = mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]];
            // The sum of the three normals gives the shaded side, and a positive dot product means
            // the two directions are less than 90 degrees apart. A triangle without area has a
            // zero cross product and fails as well.
            Assert.True(Vector3.Dot(front, shading) > 0f, $"{label}: triangle {i / 3} faces inwards");
        }
    }

    static Model CutFront(Model src, Vector3 n)
    {
        var front = new Model("f");
        // Cut fills the two models passed to it; the back half is thrown away here.
        src.Cut(front, new Model("b"), PlaneThrough(n, new Vector3(0, 0.05f, 0)), 0f, 1, new Vector2(0.5f, 1), 0f);
        return front;
    }

    /// <summary>
    /// Each row breaks one rule, and its last column is a piece of the message expected. In
    /// "polygon too long" the count of 4 is followed by only three indices, while "polygon of two"
    /// has too few corners to make a face.
    /// </summary>
    public static TheoryData<string, Vector3[], Model.PrimitiveList, string> BadArrays => new()
    {
        { "NaN", new Vector3[] { new(0, 0, 0), new(float.NaN, 0, 0), new(0, 0, 1) },
            new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 2]), "non-finite" },
        { "infinity", new Vector3[] { new(0, 0, 0), new(float.PositiveInfinity, 0, 0), new(0, 0, 1) },
            new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 2]), "non-finite" },
        { "index out of range", Pentagon, new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 5]), "refers to vertex 5" },
        { "negative index", Pentagon, new Model.PrimitiveList(Model.PrimitiveType.Quads, [0, 1, -1, 2]), "refers to vertex -1" },
        { "ragged triangles", Pentagon, new Model.PrimitiveList(Model.PrimitiveType.Triangles, [0, 1, 2, 3]), "not a multiple of 3" },
        { "polygon too long", Pentagon, new Model.PrimitiveList(Model.PrimitiveType.Polygons, [4, 0, 1, 2]), "polygon of 4 corners" },
        { "polygon of two", Pentagon, new Model.PrimitiveList(Model.PrimitiveType.Polygons, [2, 0, 1]), "polygon of 2 corners" },
    };

    [Theory]
    [MemberData(nameof(BadArrays))]
    public void Arrays_that_cannot_make_a_model_give_a_logged_error_and_an_empty_model(string label, Vector3[] positions, Model.PrimitiveList list, string message)
    {
        using var log = new LogCapture();

        // Bad input must not throw: the constructor still returns a model, only without faces or
        // vertices.
        var m = new Model(label, positions, null, null, null, null, [list]);

        Assert.Equal(0, m.FaceCount);
        Assert.Equal(0, m.VertexCount);
        // The label must be in the message too, so that the log tells which model was refused.
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains(message) && e.Contains(label));
    }
}
