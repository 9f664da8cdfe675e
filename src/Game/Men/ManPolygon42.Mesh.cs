/*
 * Builds a mesh in which the man's vertex parts are the corners of flat triangles. StartMesh has
 * to run first, since UpdateMesh does nothing without a mesh. Each UpdateMesh copies the part
 * positions into per-corner buffers, gives each triangle the same uv layout, lets FaceFrame derive
 * normal and tangent from both, and hands the buffers to the mesh.
 */
using System.Globalization;
using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Men;

public sealed partial class ManPolygon42
{
    [NonSerialized] Mesh? mesh;
    [NonSerialized] Vector3[] tmpVertices = [];
    [NonSerialized] Vector3[] tmpNormals = [];
    [NonSerialized] Vector4[] tmpTangents = [];
    [NonSerialized] Vector2[] tmpUvs = [];
    [NonSerialized] int[] tmpIndices = [];

    /// <summary>The rebuilt mesh; null before start.</summary>
    public Mesh? Mesh => mesh;

    void StartMesh()
    {
        mesh = new Mesh { Name = "ManPolygon42_" + (indices.Length / 3).ToString(CultureInfo.InvariantCulture) };
        mesh.SetSubmeshCount(1);
        if (meshFilter != null) meshFilter.Mesh = mesh;
    }

    /// <summary>
    /// Rebuilds the flat-shaded triangle list from where the vertex parts are now, relative to their parent. Every
    /// buffer is reused; they are reallocated only when the number of corners changes.
    /// </summary>
    public void UpdateMesh()
    {
        if (mesh == null) return;
        // Leftover indices that make no full triangle are dropped: 8 indices give 6 corners.
        int corners = indices.Length - indices.Length % 3;
        if (tmpIndices.Length != corners) Resize(corners);
        for (int i = 0; i < corners; i++)
        {
            int k = indices[i];
            // The cast turns a negative index into a huge one, so one comparison rejects both
            // ends; such corners sit at the parent's origin.
            var part = (uint)k < (uint)vertices.Length ? vertices[k] : null;
            tmpVertices[i] = part != null ? part.Node.LocalPosition : Vector3.Zero;
        }
        var uvTop = new Vector2((uRange.X + uRange.Y) * 0.5f, vRange.Y);
        var uvRight = new Vector2(uRange.Y, vRange.X);
        var uvLeft = new Vector2(uRange.X, vRange.X);
        for (int i = 0; i < corners; i += 3)
        {
            tmpUvs[i] = uvTop;
            tmpUvs[i + 1] = uvRight;
            tmpUvs[i + 2] = uvLeft;
            FaceFrame(i);
        }
        mesh.Positions = tmpVertices;
        mesh.Uv0 = tmpUvs;
        mesh.Normals = tmpNormals;
        mesh.Tangents = tmpTangents;
        mesh.SetTriangles(0, tmpIndices);
        mesh.RecalculateBounds();
        if (meshFilter != null && meshFilter.Mesh != mesh) meshFilter.Mesh = mesh;
    }

    void Resize(int corners)
    {
        tmpVertices = new Vector3[corners];
        tmpNormals = new Vector3[corners];
        tmpTangents = new Vector4[corners];
        tmpUvs = new Vector2[corners];
        tmpIndices = new int[corners];
        // No corner is shared between triangles, so each face keeps its own normal.
        for (int i = 0; i < corners; i++) tmpIndices[i] = i;
    }

    /// <summary>The triangle's face normal and uv tangent on all three of its corners.</summary>
    void FaceFrame(int i)
    {
        var a = tmpVertices[i];
        var e1 = tmpVertices[i + 1] - a;
        var e2 = tmpVertices[i + 2] - a;
        // Clockwise front faces in a left-handed frame: e1 × e2 points out.
        var n = Vector3.Cross(e1, e2);
        float len = n.Length();
        // A triangle without area has no direction to normalise, so it gets up instead of NaN.
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        var d1 = tmpUvs[i + 1] - tmpUvs[i];
        var d2 = tmpUvs[i + 2] - tmpUvs[i];
        // With u and v both running 0 to 1, r is -1 and t becomes e1 - e2, the left-to-right edge;
        // a range without width gives r = 0 and leaves t zero.
        float r = d1.X * d2.Y - d2.X * d1.Y;
        var t = Vector3.Zero;
        var bt = Vector3.Zero;
        if (MathF.Abs(r) > 1e-12f)
        {
            t = (e1 * d2.Y - e2 * d1.Y) / r;
            bt = (e2 * d1.X - e1 * d2.X) / r;
        }
        t -= n * Vector3.Dot(n, t);
        // Crossing with up vanishes for a near-vertical normal, so X takes over there.
        if (t.LengthSquared() < 1e-12f) t = Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        t = Vector3.Normalize(t);
        // The sign records mirrored uvs; a zero bt gives 1.
        float w = Vector3.Dot(Vector3.Cross(n, t), bt) < 0f ? -1f : 1f;
        var tangent = new Vector4(t, w);
        for (int c = i; c < i + 3; c++)
        {
            tmpNormals[c] = n;
            tmpTangents[c] = tangent;
        }
    }
}
