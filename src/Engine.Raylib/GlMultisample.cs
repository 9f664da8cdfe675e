using System.Runtime.InteropServices;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// Switches multisampled rasterisation of the window's framebuffer on or off. The window is opened with 4×
/// samples; with them off the scene costs what a single-sample one does, so the quality's msaa 1 is real.
/// </summary>
static partial class GlMultisample
{
    const uint Multisample = 0x809D;
    static bool unavailable;
    static bool? current;

    /// <summary>The player's switch: with it off, no quality level turns multisampling back on.</summary>
    public static bool Allowed { get; set; } = true;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")] private static partial void glEnable(uint cap);
    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")] private static partial void glDisable(uint cap);

    public static void Set(bool on)
    {
        if (unavailable || current == on) return;
        try
        {
            if (on) glEnable(Multisample);
            else glDisable(Multisample);
            current = on;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Core.Log.Warning("Multisampling cannot be switched on this platform");
        }
    }
}
