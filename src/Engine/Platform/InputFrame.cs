namespace Ragsprint.Engine.Platform;

/// <summary>What one frame of input looked like. Filled by <see cref="IInputBackend.Poll"/>, cleared by the loop.</summary>
public sealed class InputFrame
{
    public readonly List<PointerEvent> Pointers = [];
    public readonly List<Key> KeysPressed = [];
    public bool FocusLost;

    /// <summary>What the player used last: the pointer, the keyboard or a gamepad. Kept from frame to frame.</summary>
    public Input.InputDevice LastDevice;

    /// <summary>The first key or pad button this frame that can stand for the finger (what a rebinding waits for).</summary>
    public Input.FingerControl? ControlPressed;

    /// <summary>Set by the game while a menu owns the keys: held keys and pad controls stop pressing the finger. Kept from frame to frame.</summary>
    public bool FingerControlsOff;

    public void Clear()
    {
        Pointers.Clear();
        KeysPressed.Clear();
        FocusLost = false;
        ControlPressed = null;
    }
}
