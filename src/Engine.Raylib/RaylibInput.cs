using System.Numerics;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>Mouse, touch, the finger's keys and gamepad, and the keys the engine knows, read from raylib once per frame.</summary>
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

    readonly HostPointerInput host = new();
    readonly List<RawPointer> down = [];
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double lastPoll;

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
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastPoll);
        lastPoll = now;
        var controls = FingerControls.From(Amount, Stick);
        host.Poll(down, controls, Raylib.IsWindowFocused(), dt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame);

        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyPressed(rl)) frame.KeysPressed.Add(key);
    }

    const int Pad = 0;

    /// <summary>How far a finger control is held, 0 to 1.</summary>
    static float Amount(FingerControl control) => control switch
    {
        FingerControl.Space => Held(KeyboardKey.Space),
        FingerControl.ArrowUp => Held(KeyboardKey.Up),
        FingerControl.ArrowLeft => Held(KeyboardKey.Left),
        FingerControl.ArrowRight => Held(KeyboardKey.Right),
        FingerControl.A => Held(KeyboardKey.A),
        FingerControl.D => Held(KeyboardKey.D),
        FingerControl.W => Held(KeyboardKey.W),
        FingerControl.S => Held(KeyboardKey.S),
        FingerControl.PadA => Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown) ? 1f : 0f,
        // Raylib reports a trigger from -1 (out) to 1 (fully in).
        FingerControl.PadRightTrigger => Raylib.IsGamepadAvailable(Pad) ? (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f,
        _ => 0f,
    };

    static float Held(KeyboardKey k) => Raylib.IsKeyDown(k) ? 1f : 0f;

    /// <summary>The left stick, x right and y up.</summary>
    static Vector2 Stick() => Raylib.IsGamepadAvailable(Pad)
        ? new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY))
        : Vector2.Zero;
}
