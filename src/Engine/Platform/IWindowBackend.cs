namespace Ragsprint.Engine.Platform;

public interface IWindowBackend
{
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    bool ShouldClose { get; }
    bool Focused { get; }
    void ToggleFullscreen();

    /// <summary>The screen's size, density and refresh rate; a back end that cannot tell reports the window and 60 Hz.</summary>
    ScreenValues Screen => new(Width, Height, Dpi, ScreenValues.FallbackRefreshRate);
}
