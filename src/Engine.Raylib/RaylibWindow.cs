using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>The desktop window: resizable, portrait by default and shrunk to fit the monitor; Esc never closes it.</summary>
public sealed class RaylibWindow : IWindowBackend
{
    internal RaylibWindow(RaylibOptions options)
    {
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        RaylibLog.Install();
        RaylibLog.WindowSystemRefused = options.WindowSystemRefused ?? ExitOnRefusal;
        try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
        finally { RaylibLog.WindowSystemRefused = null; }
        // Esc belongs to the game (it opens the settings).
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3)");
        SetIcon(options.IconPath);

        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = FitToMonitor(options.Width, options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w != options.Width || h != options.Height)
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - w) / 2, Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
        }
        if (options.TargetFps > 0) Raylib.SetTargetFPS(options.TargetFps);
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} msaa={options.Msaa} vsync={options.Vsync}");
    }

    static void ExitOnRefusal(string reason)
    {
        Log.Error("The window could not be opened: " + reason);
        Environment.Exit(1);
    }

    // A 256-pixel icon is a 256 KiB window property, which some X servers drop; window managers scale 128 well.
    const int MaxIconSide = 128;

    static void SetIcon(string? path)
    {
        if (path == null) return;
        if (!File.Exists(path))
        {
            Log.Warning($"Window icon {path} not found; the window keeps the system's default icon");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"Window icon {path} could not be read");
            return;
        }
        // The window system takes 8-bit RGBA icons only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (image.Width > MaxIconSide || image.Height > MaxIconSide) Raylib.ImageResize(ref image, MaxIconSide, MaxIconSide);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        Log.Info($"Window icon {image.Width}x{image.Height}");
    }

    /// <summary>The requested size, scaled down (keeping its shape) to 95% of the monitor when it does not fit.</summary>
    public static (int Width, int Height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        float scale = MathF.Min(1f, MathF.Min(monitorWidth * 0.95f / width, monitorHeight * 0.95f / height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();

    /// <summary>The current monitor's refresh rate in Hz (60 when the monitor does not say).</summary>
    public int RefreshRate
    {
        get
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz > 0 ? hz : 60;
        }
    }

    /// <summary>
    /// The window's drawable size (the game's screen on the desktop), the monitor's density from its physical width
    /// and its refresh rate. A monitor that reports no millimetres (virtual displays) gives density 0, left for the
    /// caller's guard.
    /// </summary>
    public ScreenValues Screen
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mm = Raylib.GetMonitorPhysicalWidth(monitor);
            int px = Raylib.GetMonitorWidth(monitor);
            float dpi = mm > 0 ? px / (mm / 25.4f) : 0f;
            return new ScreenValues(Width, Height, dpi, Raylib.GetMonitorRefreshRate(monitor));
        }
    }

    /// <summary>Caps the frame rate (0: no cap beyond vsync).</summary>
    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetMultisample(bool on)
    {
        GlMultisample.Allowed = on;
        GlMultisample.Set(on);
    }

    public void ToggleFullscreen()
    {
        // Borderless on the current monitor: no video-mode change, so alt-tab and screenshots keep working.
        Raylib.ToggleBorderlessWindowed();
    }
}
