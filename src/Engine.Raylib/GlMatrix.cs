using System.Numerics;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// The engine's matrices are System.Numerics row-vector matrices; raylib and GLSL take the transpose.
/// Every matrix crossing into raylib goes through here.
/// </summary>
static class GlMatrix
{
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Normal matrix (inverse transpose) as a row-vector matrix; identity when singular.</summary>
    public static Matrix4x4 Normal(Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
}
