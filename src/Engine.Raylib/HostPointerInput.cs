using System.Numerics;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// A finger pressed and dragged by held keys or a gamepad: it goes down at the screen's centre when a hold control
/// is pressed, moves at <see cref="FingerBindings.DragRate"/> short sides per second in the held direction and
/// lifts when the hold is let go. Positions are raylib window pixels (y down), as the mouse's are.
/// </summary>
public sealed class VirtualFinger
{
    /// <summary>An id of its own beside the mouse (−1) and the touch points.</summary>
    public const int PointerId = -2;

    Vector2 position;
    bool held;

    public RawPointer? Update(FingerControls controls, float deltaTime, int width, int height)
    {
        if (!controls.Hold || width <= 0 || height <= 0)
        {
            held = false;
            return null;
        }
        if (!held)
        {
            held = true;
            position = new Vector2(width * 0.5f, height * 0.5f);
        }
        else if (controls.Drag != Vector2.Zero && deltaTime > 0)
        {
            float shortSide = MathF.Min(width, height);
            // Dragging up moves towards the window's top, where raylib's y is small.
            var step = new Vector2(controls.Drag.X, -controls.Drag.Y) * (FingerBindings.DragRate * shortSide * MathF.Min(deltaTime, 0.1f));
            position = Vector2.Clamp(position + step, Vector2.Zero, new Vector2(width - 1, height - 1));
        }
        return new RawPointer(PointerId, position);
    }
}

/// <summary>
/// The host's one pointer path: the mouse and touch points sampled this frame, plus the keys' and pad's finger,
/// through the <see cref="PointerTracker"/> into the frame's pointer events. The game cannot tell them apart,
/// except by <see cref="InputFrame.LastDevice"/>, which says what was used last.
/// </summary>
public sealed class HostPointerInput
{
    readonly PointerTracker tracker = new();
    readonly VirtualFinger finger = new();
    readonly List<RawPointer> down = [];
    InputDevice lastDevice = InputDevice.Pointer;

    public PointerTracker Tracker => tracker;

    public void Poll(IReadOnlyList<RawPointer> pointers, FingerControls controls, bool focused, float deltaTime, int width, int height, InputFrame frame)
    {
        down.Clear();
        for (int i = 0; i < pointers.Count; i++) down.Add(pointers[i]);
        if (finger.Update(controls, deltaTime, width, height) is { } p) down.Add(p);
        if (pointers.Count > 0) lastDevice = InputDevice.Pointer;
        else if (controls.Active) lastDevice = controls.Device;
        frame.LastDevice = lastDevice;
        tracker.Update(down, focused, height, frame);
    }
}
