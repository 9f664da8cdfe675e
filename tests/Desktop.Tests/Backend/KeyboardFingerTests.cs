/*
 * Tests how keys and pad controls become a single virtual finger, from the combined hold and drag
 * up to the running game. The first tests check the combination rules and the key tables directly.
 * The next drives the host's pointer path frame by frame and inspects the pointer events. The last
 * puts a scripted backend under a real game loop and compares where the man ends up with different
 * inputs.
 */
using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.RaylibBackend;

namespace Ragsprint.Desktop.Tests.Backend;

/// <summary>
/// The keys and the gamepad as the finger, through the host's own pointer path (the virtual finger and the pointer
/// tracker the mouse goes through): a held Space runs the man exactly as a held mouse button does, and the left
/// stick steers him.
/// </summary>
public class KeyboardFingerTests
{
    static FingerControls Controls(params FingerControl[] held) => Controls(Vector2.Zero, held);

    /// <summary>
    /// Stands in for the hardware: a held control reads 1, others read 0, and the stick is returned
    /// as given.
    /// </summary>
    static FingerControls Controls(Vector2 stick, params FingerControl[] held) =>
        FingerControls.From(c => held.Contains(c) ? 1f : 0f, () => stick);

    /// <summary>
    /// Opposite directions cancel, and two keys for the same direction do not add up: ArrowLeft
    /// with A still gives -1. Arrows hold the finger down without Space. With nothing held the
    /// device is reported as the keyboard.
    /// </summary>
    public static TheoryData<FingerControl[], float, float, bool, InputDevice> ControlCases => new()
    {
        { [], 0, 0, false, InputDevice.Keyboard },
        { [FingerControl.Space], 0, 0, true, InputDevice.Keyboard },
        { [FingerControl.ArrowUp, FingerControl.ArrowRight], 1, 0, true, InputDevice.Keyboard },
        { [FingerControl.Space, FingerControl.A, FingerControl.W], -1, 1, true, InputDevice.Keyboard },
        { [FingerControl.Space, FingerControl.A, FingerControl.D], 0, 0, true, InputDevice.Keyboard },
        { [FingerControl.Space, FingerControl.ArrowLeft, FingerControl.A, FingerControl.S], -1, -1, true, InputDevice.Keyboard },
        { [FingerControl.PadA], 0, 0, true, InputDevice.Gamepad },
        { [FingerControl.PadRightTrigger], 0, 0, true, InputDevice.Gamepad },
    };

    [Theory]
    [MemberData(nameof(ControlCases))]
    public void Held_controls_combine_into_one_hold_and_drag(FingerControl[] held, float x, float y, bool hold, InputDevice device)
    {
        var c = Controls(held);
        Assert.Equal((hold, new Vector2(x, y), device), (c.Hold, c.Drag, c.Device));
    }

    [Fact]
    public void Every_control_a_binding_can_name_is_read_from_one_key_or_pad_control()
    {
        var pad = RaylibInput.PadButtons.Select(p => p.Control).Concat([FingerControl.PadLeftTrigger, FingerControl.PadRightTrigger,
            FingerControl.PadLeftStick, FingerControl.PadRightStick]).ToList();
        foreach (var c in Enum.GetValues<FingerControl>())
        {
            bool isKey = RaylibInput.FingerKeys.ContainsKey(c);
            // The exclusive or demands exactly one source: a control found in both tables fails,
            // and so does one found in neither.
            Assert.True(isKey ^ pad.Contains(c), $"{c} is read {(isKey ? "from a key and the pad" : "from nothing")}");
            Assert.Equal(isKey ? InputDevice.Keyboard : InputDevice.Gamepad, FingerBindings.DeviceOf(c));
        }
        // Fewer distinct keys than entries would mean that two controls share a key.
        Assert.Equal(RaylibInput.FingerKeys.Count, RaylibInput.FingerKeys.Values.Distinct().Count());
    }

    [Fact]
    public void The_stick_has_a_dead_zone_and_a_light_trigger_does_not_hold()
    {
        // This stick position is about 0.18 from the centre, which still counts as rest.
        Assert.Equal(Vector2.Zero, Controls(new Vector2(0.15f, 0.1f)).Drag);
        var full = Controls(new Vector2(1, 0), FingerControl.PadA);
        Assert.Equal((new Vector2(1, 0), InputDevice.Gamepad), (full.Drag, full.Device));
        // A trigger is analogue, so a pull of 0.2 must not press the finger; the full pull in the
        // cases above does.
        Assert.False(FingerControls.From(c => c == FingerControl.PadRightTrigger ? 0.2f : 0f, () => Vector2.Zero).Hold);
    }

    [Fact]
    public void Held_keys_press_at_the_centre_and_drag_at_a_thumbs_pace()
    {
        var host = new HostPointerInput();
        var frames = new List<PointerEvent>();
        // Runs one 60 Hz frame on a 540x960 window and collects its events. The host object is
        // shared between calls, because the finger's press and position carry over from frame to
        // frame. The device check has force only while a control is active; otherwise it compares
        // LastDevice with itself.
        void Frame(FingerControls c)
        {
            var f = new InputFrame();
            host.Poll([], c, true, 1f / 60f, 540, 960, f);
            frames.AddRange(f.Pointers);
            Assert.Equal(c.Active ? c.Device : f.LastDevice, f.LastDevice);
        }
        Frame(Controls(FingerControl.Space));
        // The press lands at the middle of the window: 540 / 2 = 270 and 960 / 2 = 480.
        Assert.Equal(new PointerEvent(VirtualFinger.PointerId, PointerPhase.Down, new Vector2(270, 480)), frames[^1]);
        for (int i = 0; i < 30; i++) Frame(Controls(FingerControl.Space, FingerControl.D));
        // Half a second at 0.6 short sides a second: 162 pixels to the right.
        Assert.Equal(PointerPhase.Move, frames[^1].Phase);
        Assert.Equal(270 + 162, frames[^1].Position.X, 0.01f);
        Frame(Controls());
        Assert.Equal(PointerPhase.Up, frames[^1].Phase);
        // Adding D to the held Space must continue the same press, so the whole sequence holds a
        // single Down.
        Assert.Single(frames, e => e.Phase == PointerPhase.Down);
    }

    /// <summary>A backend that plays a script of controls (and a mouse) through the host's pointer path.</summary>
    sealed class ScriptedInput(Func<int, (FingerControls Controls, RawPointer? Mouse)> script) : IPlatform, IInputBackend
    {
        readonly NullPlatform inner = new();
        readonly HostPointerInput host = new();
        int frame;

        public IWindowBackend Window => inner;
        public IInputBackend Input => this;
        public IRenderBackend Renderer => inner;
        public IAudioBackend Audio => inner;
        public void Dispose() => inner.Dispose();

        public void Poll(InputFrame f)
        {
            // Advances the script by one step per poll, so the script's argument is the number of
            // polls before this one.
            var (controls, mouse) = script(frame++);
            // A null mouse becomes an empty list, meaning no button is held.
            host.Poll(mouse is { } m ? [m] : [], controls, true, 1f / 60f, inner.Width, inner.Height, f);
        }
    }

    /// <summary>The man's centre after three seconds on the first course with this input and no bot.</summary>
    static Vector3 RunWith(Func<int, (FingerControls, RawPointer?)> script)
    {
        // The bot is off, so the script is the sole source of input, and the fixed seed keeps the
        // runs comparable.
        var run = new AutoplayRun(new AutoplayOptions { Course = "Course01", Seed = 1 }) { WithBot = false, TimeReload = false };
        using var platform = new ScriptedInput(script);
        var loop = new GameLoop(platform, run, new LoopOptions { AssetRoot = AssetStore.FindRoot(), FixedDeltaTime = 1f / 240f });
        // 180 frames of 1/60 s make the three seconds; at a fixed step of 1/240 s that is about
        // four physics steps a frame.
        for (int i = 0; i < 180; i++) loop.RunFrame(1.0 / 60.0);
        // Checked before the level is read, so a failed load is reported as such and not as a null
        // reference.
        Assert.False(run.LoadFailed);
        return run.Level!.Player!.CenterPosition;
    }

    [Fact]
    public void A_held_space_runs_the_man_like_a_held_mouse_button_and_the_stick_steers_him()
    {
        var start = RunWith(_ => (Controls(), null));
        // The mouse is held still at a point other than the window's centre, where the virtual
        // finger presses.
        var mouse = RunWith(_ => (Controls(), new RawPointer(-1, new Vector2(100, 300))));
        var space = RunWith(_ => (Controls(FingerControl.Space), null));
        // The stick rests for the first 30 frames, half a second, and then points fully right
        // while PadA keeps the finger down.
        var stick = RunWith(f => (Controls(f < 30 ? Vector2.Zero : new Vector2(1, 0), FingerControl.PadA), null));

        Assert.True(Vector3.Distance(start, mouse) > 3f, $"the held mouse ran him from {start} to {mouse}");
        // Exact equality is intended: a still hold must give the same run wherever it was pressed
        // and whichever device pressed it.
        Assert.Equal(mouse, space);
        Assert.True(MathF.Abs(stick.X - space.X) > 0.5f, $"the stick took him to {stick}, straight on is {space}");
    }
}
