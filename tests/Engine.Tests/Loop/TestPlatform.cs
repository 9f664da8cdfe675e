/*
 * Wraps a NullPlatform so that loop tests can inject input and watch rendering. Window and audio
 * go straight to the inner platform, while input and rendering pass through this class.
 */
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Loop;

/// <summary>The null platform, with a hook on render and focus loss on demand.</summary>
sealed class TestPlatform : IPlatform, IInputBackend, IRenderBackend
{
    public readonly NullPlatform Inner = new();
    public Action? OnRender;
    public bool LoseFocusNextPoll;
    public readonly List<Key> KeysNextPoll = [];

    public IWindowBackend Window => Inner;
    public IInputBackend Input => this;
    public IRenderBackend Renderer => this;
    public IAudioBackend Audio => Inner;

    public void Poll(InputFrame frame)
    {
        // The inner poll comes first, then the extra keys and the focus flag are added. Both are
        // cleared afterwards, so they last for one poll.
        Inner.Poll(frame);
        frame.KeysPressed.AddRange(KeysNextPoll);
        KeysNextPoll.Clear();
        if (LoseFocusNextPoll) frame.FocusLost = true;
        LoseFocusNextPoll = false;
    }

    public void Render(SceneManager scenes) => OnRender?.Invoke();
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
