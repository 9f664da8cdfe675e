/*
 * Checks the capsules and octahedron-based spheres from ModelGenerator: counts, closure, outward
 * winding, ring positions and texture coordinates. Several tests address vertices by index and so
 * fix their layout as well. A capsule has one pole at index 0, then rows of h + 1 vertices whose
 * last one repeats the first at the texture seam, then the other pole. A sphere has eight runs of
 * vertices, one per octant, each starting at a pole.
 */
using System.Numerics;
using Orvane;
using static Ragsprint.Game.Tests.Mesh.ModelFixtures;

namespace Ragsprint.Game.Tests.Mesh;

public class ModelGeneratorTests
{
    [Fact]
    public void The_smallest_capsule_has_18_vertices_and_15_faces_and_is_closed()
    {
        var m = DefaultCapsule();

        Assert.Equal(18, m.VertexCount);
        Assert.Equal(15, m.FaceCount);
        Assert.Equal(3 + 3 + 9, m.Faces().Count(f => f.EdgeCount == 3) + m.Faces().Count(f => f.EdgeCount == 4));
        Assert.True(m.IsClosed);
    }

    [Fact]
    public void The_default_body_part_capsule_has_its_rings_where_the_rounding_puts_them()
    {
        var m = DefaultCapsule();
        // The rounded end is half an ellipsoid with centre y = 0.3, radius 0.5 and height 0.2. At
        // y = 0.4 it is halfway up, so the ring's radius is 0.5·√(1 - 0.5²), about 0.433.
        float ring0 = 0.5f * MathF.Sqrt(0.75f);
        var rings = Enumerable.Range(1, 16).Select(i => m.GetVertex(i).Position).ToList();

        // rows: ring 0 and ring 1 of the upper half, then ring 1 and ring 0 of the lower half
        float[] heights = [0.4f, 0.3f, -0.3f, -0.4f];
        float[] radii = [ring0, 0.5f, 0.5f, ring0];
        for (int row = 0; row < 4; row++)
        {
            for (int i = 0; i < 4; i++)
            {
                var p = rings[row * 4 + i];
                Assert.Equal(heights[row], p.Y, 6);
                Assert.Equal(radii[row], new Vector2(p.X, p.Z).Length(), 6);
            }
        }
        Assert.Equal(new Vector3(0, 0.5f, 0), m.GetVertex(0).Position);
        Assert.Equal(new Vector3(0, -0.5f, 0), m.GetVertex(17).Position);
    }

    [Fact]
    public void The_seam_vertex_repeats_the_first_of_its_ring_with_the_far_texture_edge()
    {
        var m = ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, 1f, 0.2f, 6, 2, new Vector2(0.1f, 0.9f), DefaultV);

        for (int row = 0; row < 6; row++)
        {
            var first = m.GetVertex(1 + row * 7);
            var seam = m.GetVertex(1 + row * 7 + 6);
            Assert.Equal(first.VertexPosition, seam.VertexPosition);
            Assert.Equal(first.Normal, seam.Normal);
            Assert.Equal(0.1f, first.Uv.X);
            Assert.Equal(0.9f, seam.Uv.X);
        }
    }

    public static TheoryData<int, int, Vector3> CapsuleShapes => new()
    {
        { 3, 1, Vector3.UnitY },
        { 16, 4, Vector3.UnitY },
        { 7, 0, Vector3.UnitY },
        { 8, 2, -Vector3.UnitY },
        { 8, 2, Vector3.UnitX },
        { 12, 3, Vector3.Normalize(new Vector3(1, 1, 1)) },
    };

    [Theory]
    [MemberData(nameof(CapsuleShapes))]
    public void Capsules_are_closed_wind_outwards_and_follow_their_axis(int h, int r, Vector3 axis)
    {
        var m = ModelGenerator.GenerateCapsule("c", axis, 0.5f, 1f, 0.2f, h, r, DefaultU, DefaultV);

        // For h = 7 and r = 0, two rows of 8 plus 2 poles make 18 vertices, and 14 pole triangles
        // plus 7 side quads make 21 faces.
        Assert.Equal(2 * (h + 1) * (r + 1) + 2, m.VertexCount);
        Assert.Equal(2 * h + h * (2 * r + 1), m.FaceCount);
        Assert.True(m.IsClosed);
        Assert.Empty(Problems(m));
        double volume = Volume(m);
        Assert.True(volume > 0.2 && volume < Math.PI * 0.25, $"volume {volume}"); // inside the round capsule
        Assert.Equal(axis * 0.5f, m.GetVertex(0).Position);
        // The origin is inside these convex solids, so an outward normal has a positive product
        // with any point of its face.
        Assert.All(m.Faces(), f => Assert.True(Vector3.Dot(f.Normal, f.FirstEdge.BeginPosition) > 0f));
    }

    /// <summary>
    /// Division d gives 8·(d + 1)(d + 2)/2 vertices, 4d² + 2 positions and 8d² triangles. With d =
    /// 2 that is 48, 18 and 32.
    /// </summary>
    public static TheoryData<int, int, int, int> SphereCounts => new()
    {
        { 1, 24, 6, 8 },
        { 2, 48, 18, 32 },
        { 4, 120, 66, 128 },
    };

    [Theory]
    [MemberData(nameof(SphereCounts))]
    public void Octahedron_spheres_weld_their_eight_octants_into_a_closed_model(int division, int vertices, int positions, int triangles)
    {
        var m = Sphere(division);

        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(positions, m.PositionCount);
        Assert.Equal(triangles, m.FaceCount);
        Assert.True(m.IsClosed);
        Assert.True(Volume(m) > 0);
        Assert.All(Enumerable.Range(0, m.VertexCount), i => Assert.Equal(0.5f, m.GetVertex(i).Position.Length(), 6));
    }

    [Fact]
    public void Octahedron_sphere_texture_coordinates_mark_poles_and_seam()
    {
        var m = ModelGenerator.GenerateOctahedoronBasedSphere("s", 2f, 2, new Vector2(0, 1), new Vector2(0, 1));
        // Vertices per octant at division 2, in rows of 1, 2 and 3.
        int d = 6;

        // Each octant has its own pole vertex, with u at the middle of its quarter.
        float[] fractions = [0.125f, 0.375f, 0.625f, 0.875f];
        for (int k = 0; k < 8; k++)
        {
            Assert.Equal(new Vector2(fractions[k % 4], k < 4 ? 1 : 0), m.GetVertex(k * d).Uv);
        }
        foreach (int last in new[] { 2, 5 }) // last of rows 1 and 2
        {
            // Octants 3 and 7 are the last quarter above and below the equator, so their rows end
            // on the seam and need u = 1 rather than 0.
            Assert.Equal(1f, m.GetVertex(3 * d + last).Uv.X);
            Assert.Equal(1f, m.GetVertex(7 * d + last).Uv.X);
        }
        Assert.Equal(0.5f, m.GetVertex(3).Uv.Y, 6); // (1, 0, 0) on the equator
        Assert.All(Enumerable.Range(0, m.VertexCount), i => Assert.True(float.IsFinite(m.GetVertex(i).Uv.Y)));
    }
}
