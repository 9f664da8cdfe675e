/*
 * Collects coloured triangles in lists and copies them into a Mesh at the end. Limb places a Box,
 * Box is made of Quads, and Quad and Sphere both end in Triangle, which alone adds to the lists.
 * Callers add shapes in any order and then call Build, which does not clear the lists, so a
 * separate mesh needs a new builder.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Desktop.Demo;

/// <summary>Flat-shaded low-poly shapes with vertex colours, wound so their faces point outwards.</summary>
sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours run in parallel, one entry per vertex.
    /// </summary>
    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Color32> colors = [];
    readonly List<int> triangles = [];

    /// <summary>A flat triangle; the winding is chosen so its normal points along <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color32 color)
    {
        // With a = 0, b = +x, c = +z and outward +y, the cross product is -y, so b and c swap and
        // the normal becomes +y.
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        float len = n.Length();
        // A triangle with almost no area has no usable direction; the fallback avoids dividing by
        // zero.
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        // Taken before the vertices are added. Triangles share no vertices, which keeps each
        // face's normal its own.
        int i = positions.Count;
        positions.AddRange([a, b, c]);
        normals.AddRange([n, n, n]);
        colors.AddRange([color, color, color]);
        triangles.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>
    /// Corners must follow the outline in either direction, since the split runs along a-c.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color32 color)
    {
        Triangle(a, b, c, outward, color);
        Triangle(a, c, d, outward, color);
    }

    /// <summary>A box around <paramref name="center"/>, rotated by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color32 color)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(Vector3 v) => Vector3.Transform(v, rotation);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitY), Shade(color, 1.05f));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY), color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ), color);
    }

    /// <summary>A faceted sphere (latitude/longitude bands).</summary>
    public void Sphere(Vector3 center, float radius, int bands, int segments, Color32 color)
    {
        Vector3 P(int band, int seg)
        {
            float theta = MathF.PI * band / bands;
            float phi = MathF.Tau * seg / segments;
            return center + radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int b = 0; b < bands; b++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(b, s); var bb = P(b + 1, s); var c = P(b + 1, s + 1); var d = P(b, s + 1);
                // Points from the centre through the patch, which gives Triangle its outward side.
                var mid = (a + bb + c + d) / 4f - center;
                // At the poles two corners coincide, so one triangle of each patch is skipped: 8
                // bands by 14 segments give 196 triangles.
                if (b > 0) Triangle(a, bb, d, mid, color);
                if (b < bands - 1) Triangle(bb, c, d, mid, color);
            }
    }

    /// <summary>A limb: a box from <paramref name="from"/> to <paramref name="to"/> with a square cross-section.</summary>
    public void Limb(Vector3 from, Vector3 to, float thickness, Color32 color)
    {
        var axis = to - from;
        float length = axis.Length();
        // Too short to have a direction; nothing is drawn.
        if (length < 1e-5f) return;
        var rot = Engine.Maths.Quat.FromToRotation(Vector3.UnitY, axis / length);
        // Reaches 0.3 of the thickness past each end, so limbs meeting at a joint overlap.
        Box((from + to) / 2f, new Vector3(thickness, length + thickness * 0.6f, thickness), rot, color);
    }

    /// <summary>
    /// Fractions are cut off and overflow is clamped: 245 at 1.05 gives 255. Alpha is kept.
    /// </summary>
    public static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name, Positions = [.. positions], Normals = [.. normals], Colors = [.. colors] };
        mesh.SetTriangles(0, [.. triangles]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
