using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Random;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Time;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Loop;

/// <summary>Everything a running game reaches: one per loop.</summary>
public sealed class EngineContext
{
    public EngineContext(IPlatform platform, LoopOptions options)
    {
        Platform = platform;
        Scenes = new SceneManager { Context = this };
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        Routines = new RoutineRunner(Time);
        Assets = new AssetStore(options.AssetRoot) { Scenes = Scenes };
        Events = new EventSystem();
        Random = new Rng(options.RandomSeed);
        UiRaycaster = new UiRaycaster(Scenes, () => Events.ScreenSize);
        Events.Register(UiRaycaster);
    }

    public IPlatform Platform { get; }
    public SceneManager Scenes { get; }
    public GameTime Time { get; }
    public RoutineRunner Routines { get; }
    public AssetStore Assets { get; }
    public EventSystem Events { get; }
    public Rng Random { get; }
    public UiRaycaster UiRaycaster { get; }

    /// <summary>How the 3D scene is drawn (render scale, multisampling, shadows); the renderer reads it each frame.</summary>
    public Rendering.RenderQuality RenderQuality { get; } = new();

    /// <summary>Raised when the process runs short of memory.</summary>
    public LowMemorySignal LowMemory { get; } = new();

    /// <summary>This frame's input as the platform reported it (keys pressed, pointer changes, focus).</summary>
    public InputFrame Input { get; } = new();

    /// <summary>Set by the game when it has finished (a tool run that reached its end); hosts stop their loop.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize => Events.ScreenSize;

    /// <summary>True while any key in this frame's presses equals <paramref name="key"/>.</summary>
    public bool WasPressed(Key key)
    {
        var keys = Input.KeysPressed;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return false;
    }
}
