using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Parts;

/// <summary>What body parts and obstacles share when they are cut: planes between frames, and the cut's materials.</summary>
public static class CutGeometry
{
    public static float SignedDistance(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>The point of the plane nearest <paramref name="point"/>.</summary>
    public static Vector3 ClosestPoint(in Plane plane, Vector3 point) => point - SignedDistance(plane, point) * plane.Normal;

    /// <summary>
    /// The plane in <paramref name="node"/>'s local frame: normals map by the inverse transpose, a point of the plane by
    /// the inverse. A zero normal when the node's scale flattens the plane's direction away.
    /// </summary>
    public static Plane ToLocal(in Plane worldPlane, Node node)
    {
        var n = Vector3.TransformNormal(worldPlane.Normal, Matrix4x4.Transpose(node.LocalToWorld)).Normalized();
        var p = node.InverseTransformPoint(-worldPlane.D * worldPlane.Normal);
        return new Plane(n, -Vector3.Dot(p, n));
    }

    /// <summary>Private copies of the renderer's materials with the cut-face material last, for the cap sub-mesh.</summary>
    public static Material[] MaterialsWithCutFace(IReadOnlyList<Material> shared, Material cutFace)
    {
        var copies = new Material[shared.Count + 1];
        for (int i = 0; i < shared.Count; i++) copies[i] = new Material(shared[i]);
        copies[^1] = cutFace;
        return copies;
    }
}
