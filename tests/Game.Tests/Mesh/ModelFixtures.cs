/*
 * Builds the small solids the model tests work on and measures or checks the results. Capsules and
 * spheres come from ModelGenerator; boxes, the L prism and the cone are written out as corner
 * lists with faces wound counter-clockwise seen from outside, which makes Volume positive.
 * FanTriangles breaks faces into triangles and feeds Volume, while UnpairedEdges and Problems go
 * through the edge links of each face. Vector3d carries the sums in double precision, so that
 * rounding in the checks stays well below that of the float positions.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Mesh;

/// <summary>Small solids and structural checks shared by the model tests.</summary>
internal static class ModelFixtures
{
    public static readonly Vector2 DefaultU = new(0, 1);
    public static readonly Vector2 DefaultV = new(0.05f, 0.95f);

    /// <summary>
    /// Poles at y = ±0.5, radius 0.5, rounded ends 0.2 high, 3 sides and 1 rounding step: 18
    /// vertices and 15 faces, few enough to count by hand.
    /// </summary>
    public static Model DefaultCapsule(string name = "capsule") =>
        ModelGenerator.GenerateCapsule(name, Vector3.UnitY, 0.5f, 1f, 0.2f, 3, 1, DefaultU, DefaultV);

    public static Model Capsule(int h, int r, bool sharp = false, Vector3? axis = null)
    {
        var m = ModelGenerator.GenerateCapsule($"capsule{h}x{r}", axis ?? Vector3.UnitY, 0.5f, 1f, 0.2f, h, r, DefaultU, DefaultV);
        if (sharp) m.SharpenEdges();
        return m;
    }

    public static Model Sphere(int division) =>
        ModelGenerator.GenerateOctahedoronBasedSphere($"sphere{division}", 0.5f, division, DefaultU, DefaultV);

    /// <summary>Axis-aligned boxes with hard edges (four vertices per face), one Quads list.</summary>
    public static Model Boxes(string name, IEnumerable<(Vector3 center, Vector3 size)> boxes, Func<Vector3, Color32>? color = null)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var quads = new List<int>();
        // Every face brings its own 4 positions, 24 for a box; the model has to weld equal ones
        // for the box to count as closed.
        foreach (var (center, size) in boxes) AddBox(positions, normals, quads, center, size);
        var colors = color == null ? null : positions.Select(color).ToList();
        return new Model(name, positions, normals, null, positions.Select(p => new Vector2(p.X, p.Z)).ToList(), colors,
            [new Model.PrimitiveList(Model.PrimitiveType.Quads, quads)]);
    }

    public static Model UnitCube(Func<Vector3, Color32>? color = null) => Boxes("cube", [(Vector3.Zero, Vector3.One)], color);

    static void AddBox(List<Vector3> positions, List<Vector3> normals, List<int> quads, Vector3 center, Vector3 size)
    {
        // (normal, u, v) with u × v = normal, so the corners below wind with outward normals.
        (Vector3 n, Vector3 u, Vector3 v)[] sides =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in sides)
        {
            // n, u and v are axis vectors, so the componentwise product with size picks one
            // extent. For the +X face of the unit cube c = (0.5, 0, 0) and the first corner is
            // (0.5, -0.5, -0.5).
            var c = center + n * size / 2f;
            var hu = u * size / 2f;
            var hv = v * size / 2f;
            int b = positions.Count;
            positions.AddRange([c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv]);
            normals.AddRange([n, n, n, n]);
            quads.AddRange([b, b + 1, b + 2, b + 3]);
        }
    }

    /// <summary>An L-shaped prism (three unit squares) from z = −0.5 to 0.5; its end caps are concave hexagons.</summary>
    public static Model LPrism()
    {
        Vector2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var positions = new List<Vector3>();
        // A flat list: each polygon is its corner count followed by that many indices. Bottom
        // corners are 0 to n - 1, and n + i is the top corner above i.
        var poly = new List<int>();
        int n = outline.Length;
        foreach (var p in outline) positions.Add(new Vector3(p.X, p.Y, -0.5f));
        foreach (var p in outline) positions.Add(new Vector3(p.X, p.Y, 0.5f));
        poly.Add(n);
        for (int i = 0; i < n; i++) poly.Add(n + i); // top, counter-clockwise about +z
        poly.Add(n);
        for (int i = n - 1; i >= 0; i--) poly.Add(i); // bottom, reversed
        for (int i = 0; i < n; i++)
        {
            // Each side runs from j to i along the top, against the top polygon's i to j;
            // neighbours must cross a shared edge in opposite directions to pair up.
            int j = (i + 1) % n;
            poly.AddRange([4, i, j, n + j, n + i]);
        }
        return new Model("lprism", positions, null, null, null, null, [new Model.PrimitiveList(Model.PrimitiveType.Polygons, poly)]);
    }

    /// <summary>A cone with <paramref name="sides"/> side triangles around an apex at (0, 1, 0), base of radius 1 at y = 0.</summary>
    public static Model Cone(int sides)
    {
        var positions = new List<Vector3> { new(0, 1, 0) };
        for (int i = 0; i < sides; i++)
        {
            // The half step keeps base corners off the plane x = 0 when sides is a multiple of 4,
            // as in the 2400-sided cone, so the apex is the only corner on that plane.
            double a = 2 * Math.PI * (i + 0.5) / sides;
            positions.Add(new Vector3((float)Math.Cos(a), 0f, (float)Math.Sin(a)));
        }
        var poly = new List<int> { sides };
        for (int i = 0; i < sides; i++) poly.Add(1 + i);
        for (int i = 0; i < sides; i++) poly.AddRange([3, 0, 1 + (i + 1) % sides, 1 + i]);
        var model = new Model("cone", positions, null, null, null, null, [new Model.PrimitiveList(Model.PrimitiveType.Polygons, poly)]);
        return model;
    }

    public static Plane PlaneThrough(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        // n·p + D must be zero at the point, which gives D = -n·point.
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>Signed volume from the exported fans; positive when faces wind with outward normals.</summary>
    public static double Volume(Model m)
    {
        double v = 0;
        foreach (var (a, b, c) in FanTriangles(m))
        {
            // Signed tetrahedron from the origin to the triangle. Where the origin lies doesn't
            // matter for a closed solid, as the excess parts cancel. Each face of the unit cube
            // adds 1/6, and six make 1.
            v += Vector3d.Dot(a, Vector3d.Cross(b, c)) / 6.0;
        }
        return v;
    }

    public static IEnumerable<(Vector3d a, Vector3d b, Vector3d c)> FanTriangles(Model m) => m.Faces().SelectMany(FanTriangles);

    public static IEnumerable<(Vector3d a, Vector3d b, Vector3d c)> FanTriangles(Face f)
    {
        var corners = f.Edges().Select(e => new Vector3d(e.BeginPosition)).ToArray();
        // A face with n corners gives n - 2 triangles. For a concave face some may come out
        // reversed, but their signed sum stays right, which is all Volume needs.
        for (int k = 2; k < corners.Length; k++) yield return (corners[0], corners[k - 1], corners[k]);
    }

    public static int UnpairedEdges(Model m) => m.Faces().SelectMany(f => f.Edges()).Count(e => !e.HasPair);

    /// <summary>Structural faults of a model: broken cycles, asymmetric or mismatched pairs, faces under 3 corners.</summary>
    public static List<string> Problems(Model m)
    {
        var problems = new List<string>();
        foreach (var f in m.Faces())
        {
            if (f.EdgeCount < 3) problems.Add($"face {f.Index} has {f.EdgeCount} corners");
            var e = f.FirstEdge;
            // Counting steps instead of waiting for the first edge keeps the walk finite when the
            // links are broken.
            for (int k = 0; k < f.EdgeCount; k++)
            {
                if (e.Face != f) problems.Add($"face {f.Index}: edge {e.Index} belongs to face {e.Face.Index}");
                if (e.Next.Prev != e) problems.Add($"face {f.Index}: prev is not the inverse of next at {e.Index}");
                if (e.HasPair)
                {
                    var p = e.Pair;
                    if (p.Pair != e) problems.Add($"edge {e.Index}: pair not symmetric");
                    if (p.Face == f) problems.Add($"edge {e.Index}: paired within its own face");
                    // These are squared distances, so the ends may differ by up to about 1e-5 in
                    // length.
                    if (Vector3.DistanceSquared(p.BeginPosition, e.EndPosition) >= 9.99999944e-11f
                        || Vector3.DistanceSquared(p.EndPosition, e.BeginPosition) >= 9.99999944e-11f)
                        problems.Add($"edge {e.Index}: pair does not run the other way");
                }
                e = e.Next;
            }
            if (e != f.FirstEdge) problems.Add($"face {f.Index}: cycle does not close after {f.EdgeCount} steps");
        }
        return problems;
    }
}

/// <summary>Double-precision vector for exact-enough volume and area sums in tests.</summary>
internal readonly record struct Vector3d(double X, double Y, double Z)
{
    /// <summary>
    /// Widening a float to double is exact, so the conversion adds no error.
    /// </summary>
    public Vector3d(Vector3 v) : this(v.X, v.Y, v.Z) { }
    public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static Vector3d Cross(Vector3d a, Vector3d b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double Length => Math.Sqrt(Dot(this, this));
}
