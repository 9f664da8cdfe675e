using Ragsprint.Engine.Platform;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>The desktop back ends over raylib: one window, its GL renderer, mouse/touch/keys and miniaudio.</summary>
public sealed class RaylibPlatform : IPlatform
{
    readonly RaylibWindow window;
    readonly RaylibInput input;
    readonly InputPump pump;
    bool disposed;

    public RaylibPlatform(RaylibOptions options)
    {
        window = new RaylibWindow(options);
        input = new RaylibInput();
        Renderer = new RaylibRenderer(options.AssetRoot, FontLocator.Find());
        Audio = new RaylibAudio();
        pump = new InputPump(input, Audio);
    }

    public IWindowBackend Window => window;
    public IInputBackend Input => pump;
    public RaylibRenderer Renderer { get; }
    IRenderBackend IPlatform.Renderer => Renderer;
    public RaylibAudio Audio { get; }
    IAudioBackend IPlatform.Audio => Audio;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Renderer.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Polling input is the once-per-frame hook; looping sounds are kept going from here.</summary>
    sealed class InputPump(RaylibInput input, RaylibAudio audio) : IInputBackend
    {
        public void Poll(InputFrame frame)
        {
            input.Poll(frame);
            audio.Update();
        }
    }
}
