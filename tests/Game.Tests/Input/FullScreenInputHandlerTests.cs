/*
 * Tests how FullScreenInputHandler turns pointer events into held pointers, a main pointer and a
 * drag that game code reads in fixed steps. The nested Rig joins a scene, an event system and the
 * handler, and plays frames by hand. Within a frame the fixed steps run before the events, so
 * movement delivered by one call to Frame reaches DownPointerDelta only in the fixed step of the
 * next call; that is why several tests end with an empty Frame. Other tests call Raycast directly,
 * without the event system, to check which positions are claimed and what hit is reported.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Input;

public class FullScreenInputHandlerTests
{
    /// <summary>Frames in the engine's order: fixed steps (each starting with ManualUpdate), pointer events, late pass.</summary>
    sealed class Rig
    {
        public readonly SceneManager Scenes = new();
        public readonly EventSystem Events = new();
        public readonly FullScreenInputHandler Input;
        readonly InputFrame frame = new();

        public Rig(float width = 1080, float height = 1920)
        {
            // The size has to be known before events arrive: it bounds the positions the handler
            // claims, and its shorter side is the unit for normalised drags.
            Events.ScreenSize = new Vector2(width, height);
            Input = Scenes.CreateNode("input").AddComponent<FullScreenInputHandler>();
            Input.Attach(Events);
        }

        /// <summary>
        /// Passing 2 for fixedSteps imitates a slow frame that catches up on its simulation;
        /// afterStep runs right after each ManualUpdate, so it can sample what game code would read
        /// in that step.
        /// </summary>
        public void Frame(int fixedSteps = 1, Action<int>? afterStep = null, params PointerEvent[] pointerEvents)
        {
            Events.FrameCount++;
            for (int i = 0; i < fixedSteps; i++)
            {
                Input.ManualUpdate();
                afterStep?.Invoke(i);
            }
            frame.Clear();
            frame.Pointers.AddRange(pointerEvents);
            Events.Process(frame);
            Input.ManualLateUpdate();
        }

        /// <summary>
        /// Called without events this still runs one fixed step and the late pass, which is how the
        /// tests let the previous frame's movement through.
        /// </summary>
        public void Frame(params PointerEvent[] pointerEvents) => Frame(1, null, pointerEvents);
    }

    static PointerEvent Down(int id, float x, float y) => new(id, PointerPhase.Down, new Vector2(x, y));
    static PointerEvent Move(int id, float x, float y) => new(id, PointerPhase.Move, new Vector2(x, y));
    static PointerEvent Up(int id, float x, float y) => new(id, PointerPhase.Up, new Vector2(x, y));

    /// <summary>
    /// Both axes are divided by the shorter side, whichever way the screen is turned: 540 pixels
    /// give 540 / 1080 = 0.5 in portrait and in landscape. On the 540 by 960 screen, (54, 108)
    /// becomes (0.1, 0.2).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 0, 0.5, 0)]
    [InlineData(1920, 1080, 540, 0, 0.5, 0)]
    [InlineData(1080, 1920, 0, -270, 0, -0.25)]
    [InlineData(540, 960, 54, 108, 0.1, 0.2)]
    public void Drags_are_measured_in_short_sides_of_the_screen(float w, float h, float dx, float dy, float nx, float ny)
    {
        var rig = new Rig(w, h);
        rig.Frame(Down(1, 300, 300));
        rig.Frame(Move(1, 300 + dx, 300 + dy));
        rig.Frame();

        Assert.Equal(new Vector2(dx, dy), rig.Input.DownPointerDelta);
        var n = rig.Input.DownNormalizedPointerDelta;
        Assert.Equal(nx, n.X, 1e-6f);
        Assert.Equal(ny, n.Y, 1e-6f);
        var own = rig.Input.GetPointer(1)!.DownNormalizedScreenPositionDelta;
        Assert.Equal(nx, own.X, 1e-5f);
        Assert.Equal(ny, own.Y, 1e-5f);
    }

    /// <summary>
    /// Press and move arrive in one frame, and the next frame runs two steps. DownPointerDelta
    /// reads (60, 0) in both, so the second step neither doubles the drag nor loses it, while the
    /// pointer's own ScreenPositionDelta is back at zero when the frame ends.
    /// </summary>
    [Fact]
    public void Only_the_first_fixed_step_of_a_frame_sees_the_movement()
    {
        var rig = new Rig();
        rig.Frame(Down(1, 100, 100), Move(1, 160, 100));
        var seen = new List<Vector2>();

        rig.Frame(2, _ => seen.Add(rig.Input.DownPointerDelta));

        Assert.Equal([new Vector2(60, 0), new Vector2(60, 0)], seen);
        Assert.Equal(Vector2.Zero, rig.Input.GetPointer(1)!.ScreenPositionDelta);
    }

    [Fact]
    public void A_release_keeps_the_drag_until_the_next_fixed_step_finds_nothing_held()
    {
        var rig = new Rig();
        rig.Frame(Down(1, 100, 100));
        rig.Frame(Move(1, 130, 140));
        // The fixed step of this frame runs while the finger is still held and takes over the move
        // of (30, 40); the release is processed after it. The drag therefore outlives the press,
        // and only the step of the following frame clears it.
        rig.Frame(Up(1, 130, 140));
        Assert.Equal(new Vector2(30, 40), rig.Input.DownPointerDelta);
        Assert.False(rig.Input.AnyDown());

        rig.Frame();
        Assert.Equal(Vector2.Zero, rig.Input.DownPointerDelta);
    }

    [Fact]
    public void Held_fingers_add_up()
    {
        var rig = new Rig();
        rig.Frame(Down(1, 100, 100), Down(2, 500, 500));
        rig.Frame(Move(1, 110, 100), Move(2, 510, 500));
        // ScreenPositionDelta() already has the sum of both fingers, 10 + 10 = 20, in the frame
        // that moved them; DownPointerDelta follows one fixed step later.
        Assert.Equal(new Vector2(20, 0), rig.Input.ScreenPositionDelta());

        rig.Frame();
        Assert.Equal(new Vector2(20, 0), rig.Input.DownPointerDelta);
    }

    [Fact]
    public void Lifting_one_of_two_fingers_clears_the_main_pointer_but_not_AnyDown()
    {
        var rig = new Rig();
        rig.Frame(Down(1, 100, 100), Down(2, 500, 500));
        Assert.True(rig.Input.MainPointer.Down);
        // With two fingers down the main pointer carries the press position of the later one.
        Assert.Equal(new Vector2(500, 500), rig.Input.MainPointer.DownScreenPosition);

        rig.Frame(Up(1, 100, 100));

        // Any release ends the main pointer's press here, even though finger 2 is still held. Code
        // that needs to know whether something is touching must ask AnyDown instead.
        Assert.False(rig.Input.MainPointer.Down);
        Assert.True(rig.Input.AnyDown());
        Assert.Equal(FullScreenInputHandler.MainPointerId, rig.Input.MainPointer.Id);
        Assert.Equal(int.MinValue, rig.Input.MainPointer.Id);
    }

    /// <summary>
    /// The range is half open: 0 belongs to the screen, while the width and height do not, so
    /// 1079.9 is claimed and 1080 is refused. Raycast also has a side effect: a claimed position
    /// creates the pointer and moves the main pointer, and a refused one leaves both untouched.
    /// </summary>
    [Theory]
    [InlineData(1080, 500, false)]
    [InlineData(500, 1920, false)]
    [InlineData(-0.5f, 500, false)]
    [InlineData(500, -1, false)]
    [InlineData(1079.9f, 1919.9f, true)]
    [InlineData(0, 0, true)]
    public void Only_positions_on_the_screen_are_claimed(float x, float y, bool claimed)
    {
        var rig = new Rig();
        var results = new List<RaycastResult>();
        var before = rig.Input.MainPointer.ScreenPosition;

        rig.Input.Raycast(new PointerEventData { PointerId = 7, Position = new Vector2(x, y) }, results);

        Assert.Equal(claimed ? 1 : 0, results.Count);
        Assert.Equal(claimed, rig.Input.GetPointer(7) != null);
        Assert.Equal(claimed ? new Vector2(x, y) : before, rig.Input.MainPointer.ScreenPosition);
    }

    [Fact]
    public void A_hit_is_placed_in_front_of_the_camera()
    {
        var rig = new Rig();
        var camNode = rig.Scenes.CreateNode("camera");
        camNode.Position = new Vector3(1, 2, 3);
        camNode.Rotation = Quat.AngleAxis(90, Vec.Up);
        rig.Input.attachedCamera = camNode.AddComponent<Camera>();
        rig.Input.distanceFromCamera = 5;
        // Two entries are already in the list, so the handler has to append: its hit lands at
        // position 2 and carries Index 2.
        var results = new List<RaycastResult> { default, default };

        rig.Input.Raycast(new PointerEventData { PointerId = 1, Position = new Vector2(10, 20) }, results);

        var hit = results[2];
        Assert.Same(rig.Input.Node, hit.Target);
        Assert.Same(rig.Input, hit.Module);
        Assert.Equal(2, hit.Index);
        Assert.Equal(5, hit.Distance);
        Assert.Equal(new Vector2(10, 20), hit.ScreenPosition);
        // The quarter turn about the up axis points the camera along +X, so 5 units ahead of (1,
        // 2, 3) is (6, 2, 3), and the normal faces back at the camera. The hit lies on the
        // camera's axis; the pointer's (10, 20) does not shift it.
        Assert.True(Vector3.Distance(new Vector3(6, 2, 3), hit.WorldPosition) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), hit.WorldNormal) < 1e-5f);
        Assert.Same(rig.Input.attachedCamera, rig.Input.EventCamera);
    }

    /// <summary>A widget layer above the handler that claims the left half of the screen.</summary>
    sealed class LeftHalfWidget : Component, IPointerRaycaster, IPointerDownHandler
    {
        public int Presses;
        public int Priority => 100;
        public void OnPointerDown(PointerEventData eventData) => Presses++;

        public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
        {
            // 540 is half of the Rig's default width of 1080, so this widget only fits tests that
            // keep that size. Naming its own Node as Target is what brings the press to
            // OnPointerDown.
            if (eventData.Position.X < 540) resultAppendList.Add(new RaycastResult { Target = Node, Module = this });
        }
    }

    [Fact]
    public void A_press_the_ui_takes_never_reaches_the_handler()
    {
        var rig = new Rig();
        var widget = rig.Scenes.CreateNode("widget").AddComponent<LeftHalfWidget>();
        rig.Events.Register(widget);

        rig.Frame(Down(1, 100, 100));
        Assert.Equal(1, widget.Presses);
        Assert.False(rig.Input.AnyDown());
        Assert.False(rig.Input.MainPointer.Down);

        // The second press is to the right of 540, where the widget adds no result, so it falls
        // through to the handler although pointer 1 has not been released.
        rig.Frame(Down(2, 800, 100));
        Assert.Equal(1, widget.Presses);
        Assert.True(rig.Input.AnyDown());
        Assert.True(rig.Input.GetPointer(2)!.Down);
    }

    [Fact]
    public void A_pointer_no_longer_reported_is_removed_in_the_late_pass()
    {
        var rig = new Rig();
        rig.Frame(Down(1, 100, 100), Down(2, 200, 200));
        rig.Frame(Up(1, 100, 100));
        // The release is still an event of this frame, so the pointer survives its late pass. One
        // frame later nothing mentions pointer 1 and it goes, while finger 2, equally silent but
        // still held, stays.
        Assert.NotNull(rig.Input.GetPointer(1));

        rig.Frame();

        Assert.Null(rig.Input.GetPointer(1));
        Assert.NotNull(rig.Input.GetPointer(2));
        var all = new List<FullScreenInputHandler.IPointer>();
        rig.Input.GetPointers(all);
        Assert.Equal([2], all.Select(p => p.Id));
    }

    [Fact]
    public void Reset_makes_a_held_finger_start_without_drag()
    {
        var rig = new Rig();
        rig.Frame(Down(1, 100, 100));
        rig.Frame(Move(1, 300, 100));
        rig.Frame();
        Assert.NotEqual(Vector2.Zero, rig.Input.DownPointerDelta);

        // After the reset the drag counts from where the finger rests: the move to 310 gives 310 -
        // 300 = 10, whereas counting from the press at 100 would give 210.
        rig.Input.ResetDownPointers();

        Assert.Equal(Vector2.Zero, rig.Input.DownPointerDelta);
        Assert.Equal(Vector2.Zero, rig.Input.GetPointer(1)!.DownScreenPositionDelta);
        Assert.Equal(Vector2.Zero, rig.Input.MainPointer.DownScreenPositionDelta);
        rig.Frame(Move(1, 310, 100));
        rig.Frame();
        Assert.Equal(new Vector2(10, 0), rig.Input.DownPointerDelta);
    }

    [Fact]
    public void Without_a_screen_size_normalised_values_are_zero_not_infinite()
    {
        // The shorter side is 0 here, and a plain float division by it would yield infinity, which
        // would spread into whatever movement is computed from the drag.
        var rig = new Rig(0, 0);
        Assert.Equal(Vector2.Zero, rig.Input.Normalize(new Vector2(10, 10)));
    }
}
