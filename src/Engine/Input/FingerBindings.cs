using System.Text;

namespace Ragsprint.Engine.Input;

/// <summary>What a key or pad control does to the finger.</summary>
public enum FingerAction { Hold, DragLeft, DragRight, DragUp, DragDown, DragStick }

/// <summary>The devices a finger can come from; the first-run hint shows the last one used.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>The keys and pad controls that can stand for the finger (Esc, Tab, Enter, K and the F keys belong to the menus and the host).</summary>
public enum FingerControl
{
    Space, ArrowUp, ArrowLeft, ArrowRight, A, D, W, S, PadA, PadRightTrigger, PadLeftStick,
    ArrowDown, B, C, E, F, G, H, I, J, L, M, N, O, P, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Backspace,
    PadB, PadX, PadY, PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightStick,
}

/// <param name="Label">how the control is named to the player ("Space", "Left stick")</param>
public readonly record struct FingerBinding(InputDevice Device, FingerControl Control, string Label, FingerAction Action);

/// <summary>
/// The keyboard and gamepad as the finger: the one list the host reads its controls from and the settings screen
/// and <c>--help</c> show. Held controls press a finger of their own at the screen's centre and drag it at
/// <see cref="DragRate"/> short sides of the screen per second, about the pace of a thumb.
/// </summary>
public static class FingerBindings
{
    public const float DragRate = 0.6f;

    /// <summary>Stick travel below this is rest.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Trigger travel (0 at rest, 1 fully in) past this holds.</summary>
    public const float TriggerHold = 0.3f;

    /// <summary>The controls as shipped.</summary>
    public static readonly IReadOnlyList<FingerBinding> Defaults =
    [
        new(InputDevice.Keyboard, FingerControl.Space, "Space", FingerAction.Hold),
        new(InputDevice.Keyboard, FingerControl.ArrowUp, "Up arrow", FingerAction.Hold),
        new(InputDevice.Keyboard, FingerControl.ArrowLeft, "Left arrow", FingerAction.DragLeft),
        new(InputDevice.Keyboard, FingerControl.ArrowRight, "Right arrow", FingerAction.DragRight),
        new(InputDevice.Keyboard, FingerControl.A, "A", FingerAction.DragLeft),
        new(InputDevice.Keyboard, FingerControl.D, "D", FingerAction.DragRight),
        new(InputDevice.Keyboard, FingerControl.W, "W", FingerAction.DragUp),
        new(InputDevice.Keyboard, FingerControl.S, "S", FingerAction.DragDown),
        new(InputDevice.Gamepad, FingerControl.PadA, "A button", FingerAction.Hold),
        new(InputDevice.Gamepad, FingerControl.PadRightTrigger, "Right trigger", FingerAction.Hold),
        new(InputDevice.Gamepad, FingerControl.PadLeftStick, "Left stick", FingerAction.DragStick),
    ];

    static IReadOnlyList<FingerBinding> current = Defaults;

    /// <summary>The controls in use: the defaults, or the player's own once <see cref="Use"/> was called.</summary>
    public static IReadOnlyList<FingerBinding> All => current;

    /// <summary>Makes <paramref name="bindings"/> the controls in use; the host reads them from the next frame.</summary>
    public static void Use(IReadOnlyList<FingerBinding> bindings) => current = bindings;

    public static InputDevice DeviceOf(FingerControl control) => control is FingerControl.PadA or FingerControl.PadRightTrigger
        or FingerControl.PadLeftStick or >= FingerControl.PadB ? InputDevice.Gamepad : InputDevice.Keyboard;

    public static bool IsStick(FingerControl control) => control is FingerControl.PadLeftStick or FingerControl.PadRightStick;

    public static bool IsTrigger(FingerControl control) => control is FingerControl.PadRightTrigger or FingerControl.PadLeftTrigger;

    /// <summary>How a control is named to the player.</summary>
    public static string Label(FingerControl control) => control switch
    {
        FingerControl.ArrowUp => "Up arrow",
        FingerControl.ArrowDown => "Down arrow",
        FingerControl.ArrowLeft => "Left arrow",
        FingerControl.ArrowRight => "Right arrow",
        >= FingerControl.Digit0 and <= FingerControl.Digit9 => ((int)(control - FingerControl.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        FingerControl.LeftShift => "Left Shift",
        FingerControl.RightShift => "Right Shift",
        FingerControl.LeftControl => "Left Ctrl",
        FingerControl.RightControl => "Right Ctrl",
        FingerControl.LeftAlt => "Left Alt",
        FingerControl.RightAlt => "Right Alt",
        FingerControl.PadA => "A button",
        FingerControl.PadB => "B button",
        FingerControl.PadX => "X button",
        FingerControl.PadY => "Y button",
        FingerControl.PadLeftBumper => "Left bumper",
        FingerControl.PadRightBumper => "Right bumper",
        FingerControl.PadLeftTrigger => "Left trigger",
        FingerControl.PadRightTrigger => "Right trigger",
        FingerControl.PadLeftStick => "Left stick",
        FingerControl.PadRightStick => "Right stick",
        _ => control.ToString(),
    };

    /// <summary>A binding of <paramref name="control"/> to <paramref name="action"/>, named as <see cref="Label"/> names it.</summary>
    public static FingerBinding Bind(FingerControl control, FingerAction action) => new(DeviceOf(control), control, Label(control), action);

    public static string Describe(FingerAction action) => action switch
    {
        FingerAction.Hold => "hold (run)",
        FingerAction.DragLeft => "drag left (steer)",
        FingerAction.DragRight => "drag right (steer)",
        FingerAction.DragUp => "drag up (lean forward)",
        FingerAction.DragDown => "drag down (lean back)",
        FingerAction.DragStick => "drag (steer and lean)",
        _ => action.ToString(),
    };

    /// <summary>The bindings as lines of text, one per action and device ("Keyboard  Space, Up arrow  hold (run)").</summary>
    public static string Text(string indent = "  ")
    {
        var rows = All.GroupBy(b => (b.Device, b.Action))
            .Select(g => (Device: g.Key.Device.ToString(), Controls: string.Join(", ", g.Select(b => b.Label)), Does: Describe(g.Key.Action)))
            .ToList();
        int w1 = rows.Max(r => r.Device.Length) + 2, w2 = rows.Max(r => r.Controls.Length) + 2;
        var sb = new StringBuilder();
        sb.Append(indent).Append("Mouse".PadRight(w1)).Append("Left button".PadRight(w2)).AppendLine("hold (run); drag while holding to steer and lean");
        foreach (var (device, controls, does) in rows) sb.Append(indent).Append(device.PadRight(w1)).Append(controls.PadRight(w2)).AppendLine(does);
        return sb.ToString();
    }
}

/// <summary>What the finger's keys and pad controls say this frame: hold, and a drag direction (x right, y up) in [-1, 1].</summary>
public readonly record struct FingerControls(bool Hold, System.Numerics.Vector2 Drag, InputDevice Device)
{
    public bool Active => Hold || Drag != System.Numerics.Vector2.Zero;

    /// <summary>Combines the held controls of the list: any hold holds, drags add up and are clamped to the unit square.</summary>
    public static FingerControls From(Func<FingerControl, float> amount, Func<System.Numerics.Vector2> stick) =>
        From(amount, _ => stick());

    /// <summary>As above, with a reading for each stick (<see cref="FingerControl.PadLeftStick"/>, <see cref="FingerControl.PadRightStick"/>).</summary>
    public static FingerControls From(Func<FingerControl, float> amount, Func<FingerControl, System.Numerics.Vector2> stick)
    {
        bool hold = false;
        var drag = System.Numerics.Vector2.Zero;
        var device = InputDevice.Keyboard;
        bool padUsed = false;
        // Every frame: an index loop, no boxed enumerator.
        var all = FingerBindings.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            bool isStick = FingerBindings.IsStick(b.Control);
            float a = isStick ? 0f : amount(b.Control);
            bool on = a > (FingerBindings.IsTrigger(b.Control) ? FingerBindings.TriggerHold : 0.5f);
            if (isStick)
            {
                if (b.Action != FingerAction.DragStick) continue;
                var s = stick(b.Control);
                if (s.Length() > FingerBindings.StickDeadZone)
                {
                    drag += s * ((s.Length() - FingerBindings.StickDeadZone) / (1f - FingerBindings.StickDeadZone) / s.Length());
                    padUsed = true;
                }
                continue;
            }
            if (!on) continue;
            if (b.Device == InputDevice.Gamepad) padUsed = true;
            switch (b.Action)
            {
                case FingerAction.Hold: hold = true; break;
                case FingerAction.DragLeft: drag.X -= 1; break;
                case FingerAction.DragRight: drag.X += 1; break;
                case FingerAction.DragUp: drag.Y += 1; break;
                case FingerAction.DragDown: drag.Y -= 1; break;
            }
        }
        if (padUsed) device = InputDevice.Gamepad;
        return new FingerControls(hold, System.Numerics.Vector2.Clamp(drag, -System.Numerics.Vector2.One, System.Numerics.Vector2.One), device);
    }
}
