/*
 * Checks the geometry of the meshes that CourseShape builds, from their vertices alone. The first
 * test takes each shape from Shapes and proves it closed, wound outwards and lit from the right
 * side; the second measures a saw against its radius, hub and teeth. Both use Weld, which rounds
 * positions so that separate vertices at one point compare equal.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Levels;

public class CourseShapeTests
{
    static readonly Color32 Steel = new(200, 205, 210, 255), Hub = new(40, 40, 40, 255);

    public static TheoryData<string, Func<Ragsprint.Engine.Rendering.Mesh>> Shapes() => new()
    {
        { "box", () => CourseShape.BuildBox(new Vector3(0.3f, 0.4f, 1.2f), new Vector3(0, -0.1f, 0), Steel) },
        { "saw", () => CourseShape.BuildSaw(0.04f, 0.65f, Vector3.Zero, Steel, Hub) },
        { "thin small saw, off centre", () => CourseShape.BuildSaw(0f, 0.01f, new Vector3(1f, 2f, 3f), Steel, Hub) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_and_face_outwards(string name, Func<Ragsprint.Engine.Rendering.Mesh> build)
    {
        var mesh = build();
        var tris = mesh.GetTriangles(0);
        var p = mesh.Positions;
        // Faces keep their own vertices, so weld by position: every edge must meet its reverse exactly once.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Sums the signed volumes of the tetrahedra between the origin and each face. For a closed
        // mesh the total does not depend on where the origin lies, so the off-centre saw works
        // too, and it is positive when the faces wind outwards.
        float volume = 0f;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = Weld(p[tris[i]]), b = Weld(p[tris[i + 1]]), c = Weld(p[tris[i + 2]]);
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            // Only the sign of the dot product is used, so no normalising is needed. A triangle
            // without area gives a zero vector here and fails as well.
            var geometric = Vector3.Cross(b - a, c - a);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(mesh.Normals[tris[i + k]], geometric) > 0f, $"{name}: a vertex normal disagrees with its face");
        }
        foreach (var ((a, b), count) in edges)
        {
            // Edges are directed. A count of 2 would mean two faces run along it the same way, so
            // one is flipped or duplicated.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((b, a)), $"{name}: an edge {a}-{b} has no neighbour");
        }
        Assert.True(volume > 0f, $"{name}: the faces wind inwards (volume {volume})");
    }

    [Fact]
    public void A_saw_stays_within_its_radius_and_hub_and_reaches_the_tips_with_every_tooth()
    {
        var center = new Vector3(0.5f, 0.4f, -1f);
        var mesh = CourseShape.BuildSaw(0.04f, 0.65f, center, Steel, Hub);
        var tips = new HashSet<Vector3>();
        foreach (var v in mesh.Positions)
        {
            var d = v - center;
            // The saw turns about the X axis, so its radius lies in the Y-Z plane and X is its
            // thickness. Half of 0.04 times 1.6 gives the 0.032 checked below.
            float radial = MathF.Sqrt(d.Y * d.Y + d.Z * d.Z);
            Assert.True(radial <= 0.65f + 1e-4f, $"{v} lies outside the tips");
            // The hub is the thickest part: 1.6 times the disc either side.
            Assert.True(MathF.Abs(d.X) <= 0.032f + 1e-5f, $"{v} lies outside the hub's faces");
            // Taking only the +X side counts each tooth once, and the set merges vertices that
            // neighbouring faces repeat at the same tip.
            if (radial > 0.65f - 1e-4f && d.X > 0) tips.Add(Weld(v));
        }
        Assert.Equal(18, tips.Count);
        Assert.Contains(Hub, mesh.Colors);
        Assert.Contains(Steel, mesh.Colors);
    }

    /// <summary>
    /// Four decimals absorb float noise, but they also merge details finer than 0.0001, so tested
    /// shapes must stay coarser than that.
    /// </summary>
    static Vector3 Weld(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
