using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Engine.Rendering;

/// <summary>
/// Fits a directional light's shadow map to the part of a camera's view that lies within the shadow distance:
/// an orthographic box around the bounding sphere of that slice, its centre snapped to whole texels so the
/// shadows do not crawl as the camera moves. Everything is in world space; the result maps a world point (row
/// vector) to OpenGL clip space, depth −1 nearest the light.
/// </summary>
public readonly struct ShadowFit
{
    /// <summary>How far behind the slice, towards the light, casters are still caught (metres).</summary>
    public const float CasterReach = 60f;

    public ShadowFit(Matrix4x4 lightViewProjection, float radius, float depthRange)
    {
        LightViewProjection = lightViewProjection;
        Radius = radius;
        DepthRange = depthRange;
    }

    public Matrix4x4 LightViewProjection { get; }

    /// <summary>Half the side of the box (metres).</summary>
    public float Radius { get; }

    /// <summary>Metres from the near to the far side of the box along the light.</summary>
    public float DepthRange { get; }

    /// <summary>World metres per shadow-map texel.</summary>
    public float TexelWorld(int mapSize) => 2f * Radius / Math.Max(1, mapSize);

    public static ShadowFit For(Camera cam, Vector3 lightDirection, float distance, int mapSize)
    {
        var rot = cam.Node.Rotation;
        var eye = cam.Node.Position;
        float near = Math.Max(0.01f, cam.NearClipPlane);
        float far = Math.Clamp(distance, near + 0.1f, Math.Max(near + 0.1f, cam.FarClipPlane));
        float tv = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * Quat.Deg2Rad * 0.5f);
        float th = tv * cam.Aspect;

        // The slice's bounding sphere: centred on the view axis where it is tightest for a symmetric frustum.
        float k = tv * tv + th * th;
        float zc = Math.Min(far, 0.5f * (far + near) * (1f + k));
        Span<Vector3> corners = stackalloc Vector3[4];
        float radius = 0f;
        foreach (float z in (ReadOnlySpan<float>)[near, far])
        {
            float hx = cam.Orthographic ? cam.OrthographicSize * cam.Aspect : z * th;
            float hy = cam.Orthographic ? cam.OrthographicSize : z * tv;
            corners[0] = new(hx, hy, z); corners[1] = new(-hx, hy, z); corners[2] = new(hx, -hy, z); corners[3] = new(-hx, -hy, z);
            foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, new Vector3(0, 0, zc)));
        }
        radius = MathF.Ceiling(radius * 16f) / 16f;
        var center = eye + rot.Rotate(new Vector3(0, 0, zc));

        var f = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var up = MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);

        float texel = 2f * radius / Math.Max(1, mapSize);
        float cx = MathF.Floor(Vector3.Dot(center, right) / texel) * texel;
        float cy = MathF.Floor(Vector3.Dot(center, u) / texel) * texel;
        float cz = Vector3.Dot(center, f);
        float zmin = cz - radius - CasterReach, zmax = cz + radius;
        float kz = 2f / (zmax - zmin);

        var m = new Matrix4x4(
            right.X / radius, u.X / radius, f.X * kz, 0f,
            right.Y / radius, u.Y / radius, f.Y * kz, 0f,
            right.Z / radius, u.Z / radius, f.Z * kz, 0f,
            -cx / radius, -cy / radius, -zmin * kz - 1f, 1f);
        return new ShadowFit(m, radius, zmax - zmin);
    }

    /// <summary>The rectangle (map uv, 0..1 inside the map) that a world box covers.</summary>
    public (Vector2 Min, Vector2 Max) MapRect(Bounds box)
    {
        var m = LightViewProjection;
        var c = box.Center;
        var e = box.Extents;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), m);
            var uv = new Vector2(p.X, p.Y) * 0.5f + new Vector2(0.5f);
            min = Vector2.Min(min, uv);
            max = Vector2.Max(max, uv);
        }
        return (min, max);
    }

    /// <summary>The box's six planes, normals inwards, for culling casters.</summary>
    public void Planes(Span<Plane> planes) => Frustum.PlanesOf(LightViewProjection, planes);
}
