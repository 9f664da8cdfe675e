/*
 * Supplies the GLSL pair for drawing depth alone: a single combined matrix places each vertex, and
 * rasterisation yields the depth.
 */
namespace Ragsprint.Engine.RaylibBackend;

/// <summary>GLSL 330 of the shadow pass: position only, depth only.</summary>
static class ShadowShaders
{
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant, since a depth-only framebuffer has nowhere to store it.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
