using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Platform;

/// <summary>What one frame of input looked like. Filled by <see cref="IInputBackend.Poll"/>, cleared by the loop.</summary>
public sealed class InputFrame
{
    public readonly List<PointerEvent> Pointers = [];
    public readonly List<Key> KeysPressed = [];
    public bool FocusLost;

    public void Clear()
    {
        Pointers.Clear();
        KeysPressed.Clear();
        FocusLost = false;
    }
}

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

public interface IInputBackend
{
    /// <summary>Appends this frame's pointer changes and key presses. Losing focus must release every held pointer.</summary>
    void Poll(InputFrame frame);
}

public interface IRenderBackend
{
    /// <summary>Draws every loaded scene's cameras, then the UI canvases, and presents the frame.</summary>
    void Render(SceneManager scenes);

    /// <summary>Writes the last presented frame as PNG. False (and a logged error) on failure.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A decoded clip handed to the audio back end from memory.</summary>
public interface IAudioClipHandle : IDisposable
{
    float LengthSeconds { get; }
}

public interface IAudioVoice
{
    void Play(IAudioClipHandle clip, float gain, float pitch, bool loop);
    void Stop();
    bool IsPlaying { get; }
    void SetGain(float gain);
    void SetPitch(float pitch);
}

public interface IAudioBackend
{
    /// <summary>False when no device could be opened: everything then plays silently.</summary>
    bool Available { get; }

    /// <summary>Decodes a clip from file bytes; extension is ".wav" or ".ogg". Null (logged) when it cannot.</summary>
    IAudioClipHandle? LoadClip(string name, byte[] data, string extension);

    IAudioVoice CreateVoice();

    /// <summary>Re-opens the output (after a device change).</summary>
    void Restart();
}

/// <summary>All back ends a running engine needs. Headless runs use <see cref="NullPlatform"/>.</summary>
public interface IPlatform : IDisposable
{
    IWindowBackend Window { get; }
    IInputBackend Input { get; }
    IRenderBackend Renderer { get; }
    IAudioBackend Audio { get; }
}
