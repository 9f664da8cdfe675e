using System.Numerics;
using Ragsprint.Engine.Platform;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>Mouse, touch and the keys the engine knows, read from raylib once per frame.</summary>
public sealed class RaylibInput : IInputBackend
{
    static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.R, Key.R), (KeyboardKey.P, Key.P), (KeyboardKey.S, Key.S),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.K, Key.K),
    ];

    readonly PointerTracker tracker = new();
    readonly List<RawPointer> down = [];

    public void Poll(InputFrame frame)
    {
        down.Clear();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        if (mouseDown) down.Add(new RawPointer(-1, mouse));
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            // On a desktop, raylib mirrors the held mouse as touch point 0; that one is already the mouse pointer.
            if (touches == 1 && mouseDown && Vector2.DistanceSquared(pos, mouse) < 0.25f) continue;
            down.Add(new RawPointer(Raylib.GetTouchPointId(i), pos));
        }
        tracker.Update(down, Raylib.IsWindowFocused(), Raylib.GetScreenHeight(), frame);

        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyPressed(rl)) frame.KeysPressed.Add(key);
    }
}
