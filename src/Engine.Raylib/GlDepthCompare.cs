using System.Runtime.InteropServices;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// Turns a depth texture into a comparison texture with linear filtering: one lookup in the shader then returns the
/// blend of four depth tests (hardware PCF). raylib sets no comparison mode, so it is set through GL here.
/// </summary>
static partial class GlDepthCompare
{
    const uint Texture2D = 0x0DE1;
    const uint CompareMode = 0x884C;
    const uint CompareFunc = 0x884D;
    const int CompareRefToTexture = 0x884E;
    const int LessOrEqual = 0x0203;
    const int Linear = 0x2601;
    const uint MinFilter = 0x2801;
    const uint MagFilter = 0x2800;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")] private static partial void glBindTexture(uint target, uint texture);
    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")] private static partial void glTexParameteri(uint target, uint name, int value);

    /// <summary>False when this platform's GL cannot be reached; the caller then leaves shadows off.</summary>
    public static bool Apply(uint texture)
    {
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
