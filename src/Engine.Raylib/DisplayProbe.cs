using System.Runtime.InteropServices;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// raylib carries on after failing to open a display and then crashes inside its GL set-up, so the display is
/// checked first (Linux: the X server named by DISPLAY; Wayland desktops provide one through XWayland).
/// </summary>
static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can be attempted; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no X11 display (DISPLAY is not set)";
        try
        {
            var handle = XOpenDisplay(0);
            if (handle == 0) return $"the X11 display {display} cannot be opened";
            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed";
        }
    }
}
