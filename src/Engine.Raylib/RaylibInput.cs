/*
 * Samples keyboard, mouse, touch and one gamepad through raylib and writes the result into the
 * caller's InputFrame. Poll gathers the held pointers and finger controls and hands them to
 * HostPointerInput; ReadPresses then adds the keys and the one control pressed since the last
 * call. Both routes share FingerKeys and PadButtons, so held and pressed come from the same key or
 * button. The pointer list and the last poll time carry over between calls.
 */
using System.Numerics;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>Mouse, touch, the finger's keys and gamepad, and the keys the engine knows, read from raylib once per frame.</summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Tab has no row because ReadPresses turns it into Tab or BackTab, depending on Shift.
    /// </summary>
    static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.R, Key.R), (KeyboardKey.P, Key.P), (KeyboardKey.S, Key.S),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.K, Key.K), (KeyboardKey.Delete, Key.Delete),
    ];

    /// <summary>The keyboard's finger controls (the pad's are read in <see cref="Amount"/>).</summary>
    internal static readonly Dictionary<FingerControl, KeyboardKey> FingerKeys = BuildFingerKeys();

    static Dictionary<FingerControl, KeyboardKey> BuildFingerKeys()
    {
        var map = new Dictionary<FingerControl, KeyboardKey>
        {
            [FingerControl.Space] = KeyboardKey.Space,
            [FingerControl.ArrowUp] = KeyboardKey.Up,
            [FingerControl.ArrowDown] = KeyboardKey.Down,
            [FingerControl.ArrowLeft] = KeyboardKey.Left,
            [FingerControl.ArrowRight] = KeyboardKey.Right,
            [FingerControl.LeftShift] = KeyboardKey.LeftShift,
            [FingerControl.RightShift] = KeyboardKey.RightShift,
            [FingerControl.LeftControl] = KeyboardKey.LeftControl,
            [FingerControl.RightControl] = KeyboardKey.RightControl,
            [FingerControl.LeftAlt] = KeyboardKey.LeftAlt,
            [FingerControl.RightAlt] = KeyboardKey.RightAlt,
            [FingerControl.Backspace] = KeyboardKey.Backspace,
        };
        // Relies on the digits lying in order without gaps in both enums: Digit7 is 7 past Digit0,
        // so it gets KeyboardKey.Zero + 7, which is Seven.
        for (var c = FingerControl.Digit0; c <= FingerControl.Digit9; c++) map[c] = KeyboardKey.Zero + (c - FingerControl.Digit0);
        // Matches controls with a one-character name to the raylib key of the same name. Longer
        // names such as PadA are passed over, so Amount finds no key for them and goes on to the
        // gamepad.
        foreach (var c in Enum.GetValues<FingerControl>())
            if (c.ToString() is { Length: 1 } letter && Enum.TryParse<KeyboardKey>(letter, out var k)) map[c] = k;
        return map;
    }

    /// <summary>
    /// The triggers and sticks are missing here because they are read as axes, and
    /// PadControlPressed tests their clicks separately.
    /// </summary>
    internal static readonly (GamepadButton Button, FingerControl Control)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, FingerControl.PadA), (GamepadButton.RightFaceRight, FingerControl.PadB),
        (GamepadButton.RightFaceLeft, FingerControl.PadX), (GamepadButton.RightFaceUp, FingerControl.PadY),
        (GamepadButton.LeftTrigger1, FingerControl.PadLeftBumper), (GamepadButton.RightTrigger1, FingerControl.PadRightBumper),
    ];

    readonly HostPointerInput host = new();
    readonly List<RawPointer> down = [];
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// Seconds on the clock at the previous Poll; it starts at 0, so the first time step runs from
    /// construction.
    /// </summary>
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
            // The limit below is a squared distance, so it means half a pixel: 0.3 pixels apart
            // gives 0.09 and the touch is dropped. With two or more touches none is dropped.
            var pos = Raylib.GetTouchPosition(i);
            // On a desktop, raylib mirrors the held mouse as touch point 0; that one is already the mouse pointer.
            if (touches == 1 && mouseDown && Vector2.DistanceSquared(pos, mouse) < 0.25f) continue;
            down.Add(new RawPointer(Raylib.GetTouchPointId(i), pos));
        }
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastPoll);
        lastPoll = now;
        // With finger controls off, no held amounts are sampled, but ReadPresses still reports
        // presses.
        var controls = frame.FingerControlsOff ? default : FingerControls.From(Amount, Stick);
        host.Poll(down, controls, Raylib.IsWindowFocused(), dt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame);
        ReadPresses(frame);
    }

    /// <summary>
    /// Every key pressed since the last frame, from raylib's queue of presses: a tap that was let go again before a slow
    /// frame ended still counts, which asking whether a key went down this frame would miss.
    /// </summary>
    static void ReadPresses(InputFrame frame)
    {
        // Read once as Shift stands now, because the queue holds keys without the modifiers that
        // were down at the time.
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int n = 0; n < 32; n++)
        {
            // Each call takes one press off the queue, and Null means it is empty.
            var pressed = (KeyboardKey)Raylib.GetKeyPressed();
            if (pressed == KeyboardKey.Null) break;
            if (pressed == KeyboardKey.Tab) frame.KeysPressed.Add(shift ? Key.BackTab : Key.Tab);
            foreach (var (rl, key) in KeyMap)
                if (rl == pressed) frame.KeysPressed.Add(key);
            // The first match wins: Space then Backspace in one frame keeps Space, while the loop
            // goes on so that both reach KeysPressed.
            if (frame.ControlPressed == null && ControlOf(pressed) is { } control) frame.ControlPressed = control;
        }
        // The pad is asked only when no key has filled the slot, so the keyboard wins a tie.
        frame.ControlPressed ??= PadControlPressed();
    }

    static FingerControl? ControlOf(KeyboardKey key)
    {
        foreach (var (control, k) in FingerKeys)
            if (k == key) return control;
        return null;
    }

    /// <summary>
    /// Gives the first newly pressed button in the order tested, so two pressed together yield one.
    /// Triggers count through raylib's digital buttons here, not the axes that Amount reads.
    /// </summary>
    static FingerControl? PadControlPressed()
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return null;
        foreach (var (button, control) in PadButtons)
            if (Raylib.IsGamepadButtonPressed(Pad, button)) return control;
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightTrigger2)) return FingerControl.PadRightTrigger;
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftTrigger2)) return FingerControl.PadLeftTrigger;
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftThumb)) return FingerControl.PadLeftStick;
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightThumb)) return FingerControl.PadRightStick;
        return null;
    }

    const int Pad = 0;

    /// <summary>How far a finger control is held, 0 to 1.</summary>
    static float Amount(FingerControl control)
    {
        // Keys are answered before the gamepad check, so they work with no pad attached. Only
        // triggers can give a value between 0 and 1: an axis at 0 becomes (0 + 1) * 0.5 = 0.5.
        if (FingerKeys.TryGetValue(control, out var key)) return Held(key);
        if (!Raylib.IsGamepadAvailable(Pad)) return 0f;
        foreach (var (button, c) in PadButtons)
            if (c == control) return Raylib.IsGamepadButtonDown(Pad, button) ? 1f : 0f;
        // Raylib reports a trigger from -1 (out) to 1 (fully in).
        return control switch
        {
            FingerControl.PadRightTrigger => (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f,
            FingerControl.PadLeftTrigger => (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f,
            _ => 0f,
        };
    }

    static float Held(KeyboardKey k) => Raylib.IsKeyDown(k) ? 1f : 0f;

    /// <summary>A stick, x right and y up.</summary>
    static Vector2 Stick(FingerControl stick)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return Vector2.Zero;
        // Any control but PadRightStick reads the left stick. raylib's stick y grows downwards, so
        // a stick pushed fully up reads -1 and is returned as 1.
        var (x, y) = stick == FingerControl.PadRightStick ? (GamepadAxis.RightX, GamepadAxis.RightY) : (GamepadAxis.LeftX, GamepadAxis.LeftY);
        return new Vector2(Raylib.GetGamepadAxisMovement(Pad, x), -Raylib.GetGamepadAxisMovement(Pad, y));
    }
}
