namespace Ragsprint.Engine.Platform;

public interface IWindowBackend
{
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    bool ShouldClose { get; }
    bool Focused { get; }

    /// <summary>True while the window is iconified (it may keep the focus flag meanwhile).</summary>
    bool Minimized => false;

    /// <summary>The part of the window free of cut-outs and bars (x, y from the bottom-left, width, height), in pixels.</summary>
    System.Numerics.Vector4 SafeArea => new(0, 0, Width, Height);

    /// <summary>True while the window fills its monitor.</summary>
    bool Fullscreen => false;

    void SetFullscreen(bool on)
    {
        if (on != Fullscreen) ToggleFullscreen();
    }

    /// <summary>Switches multisampling of the window's drawing on or off, where the window was opened with samples.</summary>
    void SetMultisample(bool on) { }

    void ToggleFullscreen();

    /// <summary>The screen's size, density and refresh rate; a back end that cannot tell reports the window and 60 Hz.</summary>
    ScreenValues Screen => new(Width, Height, Dpi, ScreenValues.FallbackRefreshRate);
}
