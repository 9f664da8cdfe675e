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
}
