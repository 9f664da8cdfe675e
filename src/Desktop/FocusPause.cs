using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Desktop;

/// <summary>
/// Pauses the game while its window has no focus or is minimised, as a phone pauses an app in the background,
/// and resumes it when the window comes back. Read once per frame, before the frame runs.
/// </summary>
public sealed class FocusPause(IWindowBackend window, GameLoop loop)
{
    /// <summary>How long a paused frame waits, so a window in the background does not spin a core.</summary>
    public static readonly TimeSpan PausedFrameWait = TimeSpan.FromMilliseconds(50);

    bool hadFocus;

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// True while paused. A window that never had the focus (started behind another, as a scripted screenshot run
    /// may be) keeps running: only losing the focus pauses, and being minimised.
    /// </summary>
    public bool Update()
    {
        bool focused = window.Focused;
        hadFocus |= focused;
        bool pause = Enabled && ((hadFocus && !focused) || window.Minimized);
        if (pause != loop.Paused)
        {
            Log.Info(pause ? "Paused: the window " + (window.Minimized ? "was minimised" : "lost the focus") : "Resumed: the window has the focus again");
            loop.Paused = pause;
        }
        return pause;
    }
}
