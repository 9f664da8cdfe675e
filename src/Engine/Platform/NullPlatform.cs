using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Platform;

/// <summary>Headless back ends: no window, no drawing, silent audio, input only from what is queued.</summary>
public sealed class NullPlatform : IPlatform, IWindowBackend, IInputBackend, IRenderBackend, IAudioBackend
{
    readonly Queue<PointerEvent> queued = new();
    readonly Queue<Key> queuedKeys = new();

    public NullPlatform(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public IWindowBackend Window => this;
    public IInputBackend Input => this;
    public IRenderBackend Renderer => this;
    public IAudioBackend Audio => this;

    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; } = 96f;
    public bool ShouldClose { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public System.Numerics.Vector4? SafeAreaOverride { get; set; }
    public System.Numerics.Vector4 SafeArea => SafeAreaOverride ?? new(0, 0, Width, Height);
    public void ToggleFullscreen() { }

    /// <summary>Queues a pointer event for the next poll (bots and tests drive input this way).</summary>
    public void Enqueue(PointerEvent e) => queued.Enqueue(e);

    /// <summary>Queues a key press for the next poll.</summary>
    public void Enqueue(Key key) => queuedKeys.Enqueue(key);

    public void Poll(InputFrame frame)
    {
        while (queued.Count > 0) frame.Pointers.Add(queued.Dequeue());
        while (queuedKeys.Count > 0) frame.KeysPressed.Add(queuedKeys.Dequeue());
    }

    public int FramesRendered { get; private set; }
    public void Render(SceneManager scenes) => FramesRendered++;
    public bool SaveScreenshot(string path) => false;

    public bool Available => false;
    public IAudioClipHandle? LoadClip(string name, byte[] data, string extension) => new NullClip();
    public IAudioVoice CreateVoice() => new NullVoice();
    public void Restart() { }

    /// <summary>True while the loop holds the sounds (the window is in the background).</summary>
    public bool AudioPaused { get; private set; }
    public void SetPaused(bool paused) => AudioPaused = paused;

    public void Dispose() { }

    sealed class NullClip : IAudioClipHandle
    {
        public float LengthSeconds => 0f;
        public void Dispose() { }
    }

    sealed class NullVoice : IAudioVoice
    {
        public void Play(IAudioClipHandle clip, float gain, float pitch, bool loop) { }
        public void Stop() { }
        public bool IsPlaying => false;
        public void SetGain(float gain) { }
        public void SetPitch(float pitch) { }
    }
}
