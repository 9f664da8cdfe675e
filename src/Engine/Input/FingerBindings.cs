using System.Text;

namespace Ragsprint.Engine.Input;

/// <summary>What a key or pad control does to the finger.</summary>
public enum FingerAction { Hold, DragLeft, DragRight, DragUp, DragDown, DragStick }

/// <summary>The devices a finger can come from; the first-run hint shows the last one used.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>The keys and pad controls that stand for the finger.</summary>
public enum FingerControl { Space, ArrowUp, ArrowLeft, ArrowRight, A, D, W, S, PadA, PadRightTrigger, PadLeftStick }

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

    public static readonly IReadOnlyList<FingerBinding> All =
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
    public static FingerControls From(Func<FingerControl, float> amount, Func<System.Numerics.Vector2> stick)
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
            float a = b.Action == FingerAction.DragStick ? 0f : amount(b.Control);
            bool on = b.Action == FingerAction.Hold
                ? a > (b.Control == FingerControl.PadRightTrigger ? FingerBindings.TriggerHold : 0.5f)
                : a > 0.5f;
            if (b.Action == FingerAction.DragStick)
            {
                var s = stick();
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
