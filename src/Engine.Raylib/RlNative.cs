using System.Runtime.InteropServices;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>rlgl entry points the binding does not expose, taken from the same native library.</summary>
static unsafe partial class RlNative
{
    const string Lib = "raylib";

    [LibraryImport(Lib)] public static partial void rlUnloadVertexArray(uint vaoId);
    [LibraryImport(Lib)] public static partial void rlUnloadVertexBuffer(uint vboId);
    [LibraryImport(Lib)] public static partial void rlDrawVertexArrayElements(int offset, int count, void* buffer);
}

/// <summary>The one raw GL call rlgl lacks: clearing depth alone (cameras that draw over an earlier one).</summary>
static partial class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    static bool unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")] private static partial void glClear(uint mask);

    public static void ClearDepth()
    {
        if (unavailable) return;
        try { glClear(DepthBufferBit); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Core.Log.Warning("Depth-only camera clear is not available on this platform");
        }
    }
}
