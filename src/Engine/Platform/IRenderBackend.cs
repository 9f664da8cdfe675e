using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Platform;

public interface IRenderBackend
{
    /// <summary>Draws every loaded scene's cameras, then the UI canvases, and presents the frame.</summary>
    void Render(SceneManager scenes);

    /// <summary>Writes the last presented frame as PNG. False (and a logged error) on failure.</summary>
    bool SaveScreenshot(string path);
}
