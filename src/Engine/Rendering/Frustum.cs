using System.Numerics;

namespace Ragsprint.Engine.Rendering;

public static class Frustum
{
    /// <summary>
    /// The six planes of the volume a view-projection matrix maps to clip space (left, right, bottom, top, near, far),
    /// normals inwards, written into <paramref name="planes"/> (at least six long).
    /// </summary>
    public static void PlanesOf(in Matrix4x4 viewProjection, Span<Plane> planes)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);

        static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }
}
