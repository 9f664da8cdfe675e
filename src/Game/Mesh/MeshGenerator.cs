/*
 * Builds vertex and index arrays for three shapes and hands them to engine meshes. The generators
 * share one path: reject bad counts with a logged error and an empty result, compute the vertices,
 * then append triangles through SetTriangle and SetQuad, which pass a write cursor along. Index
 * arrays are sized exactly beforehand, so a change to a triangle loop needs its size formula
 * changed too. The band and the cylinder let the mesh compute normals, while the sphere supplies
 * its own.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using EngineMesh = Ragsprint.Engine.Rendering.Mesh;

namespace Orvane;

/// <summary>Renderable meshes built straight from arrays: the shop's band, tyres and the colour picker's sphere.</summary>
public static class MeshGenerator
{
    /// <summary>
    /// A band whose inner edge follows y = a2·x² in the X–Y plane of <paramref name="orientation"/>,
    /// <paramref name="width"/> wide, with a lip of depth <paramref name="thickness"/> along −Z on both long edges.
    /// </summary>
    public static EngineMesh GenerateQuadraticCurve(string name, Vector3 center, Quaternion orientation, float a2, float thickness,
        float width, float divideStepX, int halfSteps)
    {
        var mesh = new EngineMesh { Name = name };
        if (halfSteps < 1)
        {
            Log.Error($"MeshGenerator.GenerateQuadraticCurve({name}): halfSteps must be at least 1; the mesh is left empty.");
            return mesh;
        }
        var ax = orientation.Rotate(Vec.Right);
        var ay = orientation.Rotate(Vec.Up);
        var az = orientation.Rotate(Vec.Forward);
        // Six vertices per cross-section instead of four: both long edges are stored twice, so the
        // lips and the flat band share no vertex and can have their own normals.
        int sections = 2 * halfSteps + 1;
        var positions = new Vector3[sections * 6];
        var uvs = new Vector2[sections * 6];
        // The span is the unrolled cross-section of lip, band and lip. With thickness 1 and width
        // 2 it is 4 and c is 0.25, giving u values 0, 0.25, 0.25, 0.75, 0.75 and 1.
        float span = 2f * thickness + width;
        float c = thickness / span;
        float[] us = [0f, c, c, 1f - c, 1f - c, 1f];

        // Arc length of the inner edge from x = 0, as a sum of chords.
        var arc = new float[halfSteps + 1];
        for (int m = 1; m <= halfSteps; m++)
        {
            float x = m * divideStepX;
            // Height gained over this step: with a2 = 1 and a step of 1, the first chord rises 1
            // and the second 3. One side is enough because the curve is symmetric.
            float rise = a2 * (x * x - (x - divideStepX) * (x - divideStepX));
            arc[m] = arc[m - 1] + MathF.Sqrt(divideStepX * divideStepX + rise * rise);
        }

        for (int k = -halfSteps; k <= halfSteps; k++)
        {
            float x = k * divideStepX;
            var p = center + ay * (a2 * x * x) + ax * x;
            // Tangent direction at |x|. A quarter turn of it gives n, mirrored for negative x so
            // that both sides lean towards -ay; with a2 = 0.5 at x = 1, n is (0.707, -0.707) in
            // the ax, ay plane.
            var t = new Vector2(1f, 2f * a2 * MathF.Abs(x)).Normalized();
            Vector3 n = x > 0f ? (ax * t.Y - ay * t.X).Normalized()
                : x < 0f ? (-ax * t.Y - ay * t.X).Normalized()
                : -ay;
            int s = 6 * (k + halfSteps);
            positions[s] = p - az * thickness;
            positions[s + 1] = p;
            positions[s + 2] = p;
            positions[s + 3] = p + n * width;
            positions[s + 4] = p + n * width;
            positions[s + 5] = p + n * width - az * thickness;
            // Dividing by span, as u does, keeps the texture scale equal in both directions. The
            // sign lets v run on through 0 at the middle section.
            float v = arc[Math.Abs(k)] / span * (k < 0 ? -1f : 1f);
            for (int slot = 0; slot < 6; slot++) uvs[s + slot] = new Vector2(us[slot], v);
        }

        // There are 2 * halfSteps gaps between sections, with three quads per gap and six indices
        // per quad.
        var indices = new int[36 * halfSteps];
        int at = 0;
        for (int sec = 0; sec + 1 < sections; sec++)
        {
            int s = 6 * sec;
            at = SetQuad(indices, at, s, s + 1, s + 7, s + 6);
            at = SetQuad(indices, at, s + 2, s + 3, s + 9, s + 8);
            at = SetQuad(indices, at, s + 4, s + 5, s + 11, s + 10);
        }
        mesh.Positions = positions;
        mesh.Uv0 = uvs;
        mesh.SetTriangles(0, indices);
        mesh.RecalculateBounds();
        // Normals need the positions and triangles set above, and tangents need normals and uvs,
        // so this order must hold.
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>A closed cylinder (a tyre) along <paramref name="axis"/>; no sides when <paramref name="height"/> is 0.</summary>
    public static EngineMesh GenerateCylinder(string name, float radius, Vector3 axis, int division, float height)
    {
        var mesh = new EngineMesh { Name = name };
        var a = axis.Normalized();
        if (division < 3 || a == Vector3.Zero)
        {
            Log.Error($"MeshGenerator.GenerateCylinder({name}): needs at least 3 divisions and a non-zero axis; the mesh is left empty.");
            return mesh;
        }
        // |a.y|: an axis pointing down is as parallel to y as one pointing up.
        var reference = MathF.Abs(a.Y) > 0.707f ? Vec.Right : Vec.Up;
        // The reference must not be nearly parallel to the axis, or this cross product would
        // shrink towards zero and lose its direction; 0.707 makes the switch at about 45 degrees
        // from y.
        var b1 = Vector3.Cross(a, reference).Normalized();
        var b2 = Vector3.Cross(b1, a).Normalized();
        var positions = new Vector3[2 * division];
        for (int i = 0; i < division; i++)
        {
            float theta = 2f * MathF.PI * i / division;
            var o = b1 * (radius * MathF.Cos(theta)) + b2 * (radius * MathF.Sin(theta));
            // Even indices lie on the ring at +height / 2 and odd ones on the ring at -height / 2;
            // the triangle loops depend on this interleaving.
            positions[2 * i] = a * height / 2f + o;
            positions[2 * i + 1] = o - a * height / 2f;
        }
        bool sides = height > 0f;
        // Two caps of division - 2 triangles take 6 * division - 12 indices, and the sides add 6 *
        // division. With 3 divisions that is 6 without sides and 24 with them.
        var indices = new int[(sides ? 12 : 6) * division - 12];
        int at = 0;
        for (int k = 1; k <= division - 2; k++)
        {
            // Both caps fan out from their ring's first vertex, with opposite winding so that they
            // face away from each other.
            at = SetTriangle(indices, at, 0, 2 * k + 2, 2 * k);
            at = SetTriangle(indices, at, 1, 2 * k + 1, 2 * k + 3);
        }
        if (sides)
        {
            for (int i = 0; i < division; i++)
            {
                int j = (i + 1) % division;
                at = SetTriangle(indices, at, 2 * i, 2 * j, 2 * i + 1);
                at = SetTriangle(indices, at, 2 * i + 1, 2 * j, 2 * j + 1);
            }
        }
        mesh.Positions = positions;
        mesh.SetTriangles(0, indices);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A sphere of radius 0.5 from a cube of 2·<paramref name="division"/> squares per face side.</summary>
    public static EngineMesh GenerateCubeBasedSphere(string name, IReadOnlyList<Vector2>? faceUvOffsets, IReadOnlyList<Vector2>? faceUvSizes, int division)
    {
        var mesh = new EngineMesh { Name = name };
        GenerateCubeBasedSphere(out var vertices, out var normals, out var uvs, out var indices, faceUvOffsets, faceUvSizes, division);
        mesh.Positions = vertices;
        mesh.Normals = normals;
        mesh.Uv0 = uvs;
        mesh.SetTriangles(0, indices);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// For each face, column axis × row axis equals the face axis, for example (0, 0, -1) × (0, 1,
    /// 0) = (1, 0, 0). The triangle winding rests on this: negating one axis alone would turn that
    /// face inside out.
    /// </summary>
    static readonly Vector3[] FaceAxes = [new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0), new(0, 0, -1), new(0, 0, 1)];
    static readonly Vector3[] ColumnAxes = [new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(1, 0, 0), new(-1, 0, 0), new(1, 0, 0)];
    static readonly Vector3[] RowAxes = [new(0, 1, 0), new(0, 1, 0), new(0, 0, 1), new(0, 0, -1), new(0, 1, 0), new(0, 1, 0)];

    public static void GenerateCubeBasedSphere(out Vector3[] vertices, out Vector3[] normals, out Vector2[] uvs, out int[] indices,
        IReadOnlyList<Vector2>? faceUvOffsets, IReadOnlyList<Vector2>? faceUvSizes, int division)
    {
        if (division < 1)
        {
            Log.Error("MeshGenerator.GenerateCubeBasedSphere: division must be at least 1; the mesh is left empty.");
            vertices = []; normals = []; uvs = []; indices = [];
            return;
        }
        // A row of n squares needs n + 1 vertices. Cube faces don't share vertices along their
        // edges, so seams can carry different uvs; division 1 gives 9 vertices per face and 54 in
        // all.
        int n = 2 * division, a = n + 1, perFace = a * a;
        vertices = new Vector3[6 * perFace];
        normals = new Vector3[6 * perFace];
        uvs = new Vector2[6 * perFace];
        indices = new int[6 * 24 * division * division];
        int at = 0;
        for (int f = 0; f < 6; f++)
        {
            var centre = FaceAxes[f] * 0.5f;
            var e = ColumnAxes[f];
            var c = RowAxes[f];
            // A missing or short list falls back, for the faces it doesn't cover, to offset 0 and
            // size 1.
            var offset = faceUvOffsets != null && f < faceUvOffsets.Count ? faceUvOffsets[f] : Vector2.Zero;
            var size = faceUvSizes != null && f < faceUvSizes.Count ? faceUvSizes[f] : Vector2.One;
            for (int r = 0; r < a; r++)
            {
                for (int col = 0; col < a; col++)
                {
                    int i = f * perFace + r * a + col;
                    // Steps across the flat cube face from one corner; the normalised result then
                    // serves as the normal and, halved, as the position.
                    var p = centre - (c + e) / 2f + c * r / n + e * col / n;
                    var nrm = p.Normalized();
                    normals[i] = nrm;
                    vertices[i] = nrm * 0.5f;
                    uvs[i] = offset + size * new Vector2((float)col / n, (float)r / n);
                }
            }
            for (int r = 0; r < n; r++)
            {
                for (int col = 0; col < n; col++)
                {
                    int q00 = f * perFace + r * a + col, q01 = q00 + 1, q10 = q00 + a, q11 = q10 + 1;
                    // Diagonals point at the face centre, so they form an X across the face.
                    bool lowR = r < division, lowC = col < division;
                    if (lowR == lowC)
                    {
                        at = SetTriangle(indices, at, q00, q01, q11);
                        at = SetTriangle(indices, at, q00, q11, q10);
                    }
                    else
                    {
                        at = SetTriangle(indices, at, q00, q01, q10);
                        at = SetTriangle(indices, at, q01, q11, q10);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns the next free slot, so calls chain through one cursor. The caller must have sized
    /// the array for it.
    /// </summary>
    public static int SetTriangle(int[] indices, int start, int v0, int v1, int v2)
    {
        indices[start] = v0;
        indices[start + 1] = v1;
        indices[start + 2] = v2;
        return start + 3;
    }

    /// <summary>Triangles (v0, v1, v2) and (v2, v3, v0).</summary>
    public static int SetQuad(int[] indices, int start, int v0, int v1, int v2, int v3)
    {
        // Both triangles share the diagonal v0 to v2, so corners must be given in order around the
        // quad.
        start = SetTriangle(indices, start, v0, v1, v2);
        return SetTriangle(indices, start, v2, v3, v0);
    }
}
