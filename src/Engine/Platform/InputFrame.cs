namespace Ragsprint.Engine.Platform;

/// <summary>What one frame of input looked like. Filled by <see cref="IInputBackend.Poll"/>, cleared by the loop.</summary>
public sealed class InputFrame
{
    public readonly List<PointerEvent> Pointers = [];
    public readonly List<Key> KeysPressed = [];
    public bool FocusLost;

    public void Clear()
    {
        Pointers.Clear();
        KeysPressed.Clear();
        FocusLost = false;
    }
}
