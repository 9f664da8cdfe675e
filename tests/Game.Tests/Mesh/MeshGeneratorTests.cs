/*
 * Checks the generated cylinders, cube-based spheres and curved bands by their geometry rather
 * than against stored meshes. Vertex and index counts are compared with closed formulas, positions
 * with the radius, thickness or curve asked for, and winding with the sign of the enclosed volume
 * that Volume computes. The last test covers SetQuad and SetTriangle, which write indices into an
 * array and return the next free slot.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using EngineMesh = Ragsprint.Engine.Rendering.Mesh;

namespace Ragsprint.Game.Tests.Mesh;

public class MeshGeneratorTests
{
    /// <summary>Signed volume of a closed triangle mesh; positive when front faces point out.</summary>
    static double Volume(EngineMesh m)
    {
        double v = 0;
        var t = m.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (new Vector3d(m.Positions[t[i]]), new Vector3d(m.Positions[t[i + 1]]), new Vector3d(m.Positions[t[i + 2]]));
            // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b ×
            // c) / 6. On a closed mesh the parts outside the surface cancel out, so the origin may
            // lie anywhere.
            v += Vector3d.Dot(a, Vector3d.Cross(b, c)) / 6;
        }
        return v;
    }

    [Fact]
    public void A_flat_cylinder_of_three_divisions_is_two_triangles()
    {
        var m = MeshGenerator.GenerateCylinder("tyre", 1f, Vector3.UnitY, 3, 0f);

        Assert.Equal(6, m.VertexCount);
        // Without thickness there is no side wall. The even vertices form one face and the odd
        // ones the other, wound the opposite way so that both sides show.
        Assert.Equal([0, 4, 2, 1, 3, 5], m.GetTriangles(0));
    }

    /// <summary>
    /// Includes a slanted axis and one of length 3, since the axis need not be a unit vector.
    /// </summary>
    public static TheoryData<Vector3> CylinderAxes => new()
    {
        Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, new Vector3(0.1f, -0.9f, 0.2f), new Vector3(0, 0, -3),
    };

    [Theory]
    [MemberData(nameof(CylinderAxes))]
    public void Cylinders_are_closed_and_round_whichever_way_their_axis_points(Vector3 axis)
    {
        const int division = 12;
        var m = MeshGenerator.GenerateCylinder("tyre", 0.4f, axis, division, 0.3f);

        // Two caps of n - 2 triangles and a wall of 2n make 4n - 4 triangles, or 12n - 12 indices:
        // 132 for 12 divisions.
        Assert.Equal(12 * division - 12, m.GetTriangles(0).Length);
        var a = Vector3.Normalize(axis);
        foreach (var p in m.Positions)
        {
            Assert.Equal(0.15f, MathF.Abs(Vector3.Dot(p, a)), 5);
            Assert.Equal(0.4f, (p - a * Vector3.Dot(p, a)).Length(), 5);
        }
        // Vertices may be doubled between cap and wall, but their positions must match exactly,
        // leaving one per corner of each rim.
        Assert.Equal(2 * division, m.Positions.Distinct().Count());
        // Area of a regular polygon times the thickness: 0.5 × 12 × 0.16 × sin 30° = 0.48, times
        // 0.3 gives 0.144.
        double expected = 0.5 * division * 0.4 * 0.4 * Math.Sin(2 * Math.PI / division) * 0.3;
        Assert.Equal(expected, Volume(m), 5);
        Assert.All(m.Normals, n => Assert.True(n.IsFinite()));
    }

    [Fact]
    public void A_cube_sphere_of_division_one_has_54_vertices_and_48_outward_triangles_on_radius_half()
    {
        var m = MeshGenerator.GenerateCubeBasedSphere("picker", null, null, 1);

        // Division 1 gives each of the six faces a grid of 3 × 3 vertices and 2 × 2 squares, so 54
        // vertices and 48 triangles.
        Assert.Equal(54, m.VertexCount);
        Assert.Equal(48 * 3, m.GetTriangles(0).Length);
        Assert.All(m.Positions, p => Assert.Equal(0.5f, p.Length(), 6));
        Assert.All(Enumerable.Range(0, m.VertexCount), i => Assert.Equal(m.Positions[i] * 2f, m.Normals[i]));
        Assert.True(Volume(m) > 0.3); // a sphere of radius 0.5 holds 0.52
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cube_sphere_squares_split_along_the_diagonal_through_their_corner_nearest_the_face_centre(int division)
    {
        MeshGenerator.GenerateCubeBasedSphere(out _, out _, out _, out var idx, null, null, division);

        // A face has 2 × division squares along each side, so its middle vertex lies at row and
        // column division.
        int a = 2 * division + 1, perFace = a * a;
        for (int t = 0; t < idx.Length; t += 6)
        {
            var first = idx.Skip(t).Take(3).ToArray();
            var second = idx.Skip(t + 3).Take(3).ToArray();
            // The two corners that both triangles use are the ends of the square's diagonal.
            var shared = first.Intersect(second).ToArray();
            Assert.Equal(2, shared.Length);
            // Turns an index back into its row and column on its own face.
            var corners = first.Union(second).Select(i => (r: i % perFace / a, c: i % perFace % a, i)).ToArray();
            var nearest = corners.MinBy(q => Math.Abs(q.r - division) + Math.Abs(q.c - division));
            Assert.Contains(nearest.i, shared);
        }
    }

    [Fact]
    public void Cube_sphere_texture_coordinates_use_the_per_face_offsets_and_sizes()
    {
        Vector2[] offsets = [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(4, 0), new(5, 0)];
        Vector2[] sizes = [.. Enumerable.Repeat(new Vector2(0.5f, 0.25f), 6)];

        MeshGenerator.GenerateCubeBasedSphere(out _, out _, out var uvs, out _, offsets, sizes, 1);

        // Face 3 starts at vertex 27. Its first vertex takes the offset, its last adds the full
        // size and its middle one half of it.
        Assert.Equal(new Vector2(3, 0), uvs[3 * 9]);
        Assert.Equal(new Vector2(3.5f, 0.25f), uvs[3 * 9 + 8]);
        Assert.Equal(new Vector2(3.25f, 0.125f), uvs[3 * 9 + 4]);
    }

    [Fact]
    public void A_band_without_curvature_is_a_straight_trough()
    {
        var m = MeshGenerator.GenerateQuadraticCurve("quad", new Vector3(1, 2, 3), Quaternion.Identity, 0f, 4f, 2f, 0.125f, 64);

        Assert.Equal(6 * 129, m.VertexCount);
        // 129 cross-sections leave 128 gaps, each bridged by three quads of six indices: 128 × 18
        // = 36 × 64.
        Assert.Equal(36 * 64, m.GetTriangles(0).Length);
        for (int s = 0; s < 129; s++)
        {
            var section = m.Positions.Skip(6 * s).Take(6).ToArray();
            Assert.All(section, p => Assert.Equal(1f + (s - 64) * 0.125f, p.X, 5));
            Assert.Equal(new Vector3(section[1].X, 2, 3), section[1]);
            Assert.Equal(new Vector3(section[1].X, 0, 3), section[3]);
            Assert.Equal(new Vector3(section[1].X, 0, -1), section[5]);
            Assert.Equal((s - 64) * 0.125f / 10f, m.Uv0[6 * s].Y, 5);
        }
        // The strips are 4, 2 and 4 wide, 10 in all. The values at the bends appear twice because
        // neighbouring strips don't share vertices there.
        Assert.Equal([0f, 0.4f, 0.4f, 0.6f, 0.6f, 1f], m.Uv0.Take(6).Select(uv => MathF.Round(uv.X, 5)));
    }

    [Fact]
    public void A_curved_band_runs_away_from_the_curve_perpendicular_to_it()
    {
        const float a2 = 0.3f;
        var m = MeshGenerator.GenerateQuadraticCurve("quad", Vector3.Zero, Quaternion.Identity, a2, 1f, 2f, 0.25f, 8);

        for (int s = 0; s < 17; s++)
        {
            float x = (s - 8) * 0.25f;
            var inner = m.Positions[6 * s + 1];
            var across = m.Positions[6 * s + 3] - inner;
            Assert.Equal(a2 * x * x, inner.Y, 5);
            Assert.Equal(2f, across.Length(), 5);
            // The slope of y = a2 · x² is 2 · a2 · x. At x = 1 the tangent is (1, 0.6, 0), and the
            // band must leave at a right angle to it.
            var tangent = new Vector3(1, 2 * a2 * x, 0);
            Assert.Equal(0f, Vector3.Dot(across, tangent), 4);
            Assert.True(across.Y < 0f);
        }
    }

    [Fact]
    public void SetQuad_writes_two_triangles_sharing_the_v0_v2_diagonal()
    {
        var idx = new int[9];

        int next = MeshGenerator.SetQuad(idx, 3, 10, 11, 12, 13);

        Assert.Equal(9, next);
        // Writing starts at slot 3, so the first three entries must stay 0.
        Assert.Equal([0, 0, 0, 10, 11, 12, 12, 13, 10], idx);
        Assert.Equal(3, MeshGenerator.SetTriangle(idx, 0, 1, 2, 3));
    }
}
