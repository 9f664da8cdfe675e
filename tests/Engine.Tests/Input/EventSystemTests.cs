/*
 * Drives the EventSystem with hand-made input frames and checks who receives presses, releases,
 * clicks and drags. The Fixture registers two raycasters, one for the interface and one for a
 * handler that claims the whole screen, so a press the interface does not take shows up in the
 * handler's log. Step stands for one frame: it fills the shared InputFrame, advances the frame
 * number and calls Process. Tests then compare the click count, the handler's log and the frame in
 * which each pointer was last cast.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Tests.Input;

public class EventSystemTests
{
    /// <summary>Stands in for a full-screen handler: claims every on-screen position.</summary>
    sealed class FullScreen : Component, IPointerRaycaster, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Maps a pointer id to the frame number of its latest ray cast. Later casts overwrite
        /// earlier ones, so a number that stops growing means the pointer is no longer cast.
        /// </summary>
        public readonly Dictionary<int, int> CastFrames = [];
        public EventSystem? Events;
        public int Priority => 0;

        public void Raycast(PointerEventData e, List<RaycastResult> hits)
        {
            CastFrames[e.PointerId] = Events!.FrameCount;
            // Adds a hit without looking at the position. Whether the press arrives here therefore
            // depends only on what else was hit and how the hits are ranked.
            hits.Add(new RaycastResult { Target = Node, Module = this, Index = hits.Count });
        }

        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"up {e.PointerId}");
    }

    sealed class Fixture
    {
        public readonly SceneManager Scenes = new();
        public readonly EventSystem Events = new() { ScreenSize = new Vector2(540, 960) };
        public readonly FullScreen Screen;
        public readonly UiButton Button;
        public readonly Node Panel;
        public readonly InputFrame Frame = new();
        public int Clicks;

        public Fixture()
        {
            Events.Register(new UiRaycaster(Scenes, () => Events.ScreenSize));
            Screen = Scenes.CreateNode("screen").AddComponent<FullScreen>();
            Screen.Events = Events;
            Events.Register(Screen);

            var canvas = Scenes.CreateNode("canvas").AddComponent<Canvas>();
            Panel = new Node("panel", canvas.Node);
            Panel.AddComponent<RectTransform>().Stretch();
            var b = new Node("button", Panel);
            var rt = b.AddComponent<RectTransform>();
            // The middle of the 540 × 960 screen is (270, 480), and 480 - 300 = 180. The button
            // thus covers x 220 to 320 and y 130 to 230, which is why presses at y 700 miss it.
            rt.AnchoredPosition = new Vector2(0, -300); // centre (270, 180), 100 × 100
            b.AddComponent<UiImage>();
            Button = b.AddComponent<UiButton>();
            Button.Clicked += () => Clicks++;
        }

        public void Step(params PointerEvent[] events)
        {
            // The frame object is reused, so events and the focus flag of the previous step must
            // go first.
            Frame.Clear();
            Frame.Pointers.AddRange(events);
            // The number goes up before Process, so casts made in the first Step are recorded as
            // frame 1.
            Events.FrameCount++;
            Events.Process(Frame);
        }

        public void LoseFocus()
        {
            Frame.Clear();
            Frame.FocusLost = true;
            Events.FrameCount++;
            Events.Process(Frame);
        }
    }

    static PointerEvent Down(float x, float y, int id = 0) => new(id, PointerPhase.Down, new Vector2(x, y));
    static PointerEvent Move(float x, float y, int id = 0) => new(id, PointerPhase.Move, new Vector2(x, y));
    static PointerEvent Up(float x, float y, int id = 0) => new(id, PointerPhase.Up, new Vector2(x, y));

    [Fact]
    public void A_press_on_a_button_never_reaches_the_full_screen_handler()
    {
        var f = new Fixture();
        f.Step(Down(270, 180));
        // The release is 5 units right and 5 up from the press, but still inside the button, so it
        // counts as a click.
        f.Step(Up(275, 185));
        Assert.Equal(1, f.Clicks);
        Assert.Empty(f.Screen.Log);
        // it still sees the pointer through its ray casts, as the full-screen input expects
        Assert.True(f.Screen.CastFrames.ContainsKey(0));
    }

    [Fact]
    public void A_press_elsewhere_goes_to_the_full_screen_handler()
    {
        var f = new Fixture();
        f.Step(Down(270, 700));
        // The pointer is moved over the button before it is released. The release must still go to
        // the node that took the press, and the button must not count a click.
        f.Step(Move(300, 180));
        f.Step(Up(300, 180));
        Assert.Equal(["down 0", "up 0"], f.Screen.Log);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void A_press_on_a_plain_panel_is_still_swallowed_by_the_interface()
    {
        var f = new Fixture();
        // The panel is stretched over the canvas, and its image takes hits even when fully
        // transparent. Without an image, the same press at (270, 700) reaches the screen handler.
        f.Panel.AddComponent<UiImage>().Color = ColorF.Clear;
        f.Step(Down(270, 700));
        f.Step(Up(270, 700));
        Assert.Empty(f.Screen.Log);
    }

    [Theory]
    [InlineData("group-blocks-off", true)]
    [InlineData("not-a-target", true)]
    [InlineData("hidden", true)]
    [InlineData("not-interactable", false)]
    [InlineData("group-not-interactable", false)]
    public void What_a_button_does_to_a_press_depends_on_its_state(string state, bool reachesScreen)
    {
        var f = new Fixture();
        // The first three states take the button out of the ray cast, so the press falls through
        // to the screen. The last two leave it in the way: it does not click, but it still
        // swallows the press.
        switch (state)
        {
            case "group-blocks-off": f.Panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "not-a-target": f.Button.GetComponent<UiImage>()!.RaycastTarget = false; break;
            case "hidden": f.Button.Node.SetActive(false); break;
            case "not-interactable": f.Button.Interactable = false; break;
            case "group-not-interactable": f.Panel.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        f.Step(Down(270, 180));
        f.Step(Up(270, 180));
        Assert.Equal(0, f.Clicks);
        Assert.Equal(reachesScreen, f.Screen.Log.Count > 0);
    }

    [Fact]
    public void Releasing_off_the_button_is_no_click_but_the_release_still_reaches_it()
    {
        var f = new Fixture();
        f.Button.PressTint = new ColorF(0.5f, 0.5f, 0.5f);
        var img = f.Button.GetComponent<UiImage>()!;
        f.Step(Down(270, 180));
        Assert.True(f.Button.IsPressed);
        Assert.Equal(0.5f, img.StateTint.R);
        // Move and release arrive in one frame, away from the button. The button took the press,
        // so it must still get the release, or it would stay pressed and tinted.
        f.Step(Move(270, 700), Up(270, 700));
        Assert.False(f.Button.IsPressed);
        Assert.Equal(ColorF.White, img.StateTint);
        Assert.Equal(0, f.Clicks);
        Assert.Empty(f.Screen.Log);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_change()
    {
        var f = new Fixture();
        var toggle = f.Button.Node.AddComponent<UiToggle>();
        var seen = new List<bool>();
        toggle.Changed += seen.Add;
        // The toggle starts off, so two clicks report true and then false. The silent Set that
        // follows turns it on without adding a third entry.
        f.Step(Down(270, 180), Up(270, 180));
        f.Step(Down(270, 180), Up(270, 180));
        toggle.Set(true, notify: false);
        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Released_touches_stop_being_cast_but_the_mouse_keeps_hovering()
    {
        var f = new Fixture();
        // Both pointers go down in frame 1 and up in frame 2, so both are last cast in frame 2 at
        // the earliest. The two empty steps are frames 3 and 4, and only the mouse may reach 4.
        f.Step(Down(10, 10, id: 3), Down(20, 20, id: EventSystem.MouseId));
        f.Step(Up(10, 10, id: 3), Up(20, 20, id: EventSystem.MouseId));
        Assert.Equal(2, f.Screen.CastFrames[3]);
        f.Step();
        f.Step();
        Assert.Equal(2, f.Screen.CastFrames[3]);
        Assert.Equal(4, f.Screen.CastFrames[EventSystem.MouseId]);
        // A released touch is forgotten altogether, while the mouse keeps its entry and is merely
        // no longer pressed.
        Assert.Null(f.Events.GetPointer(3));
        Assert.False(f.Events.GetPointer(EventSystem.MouseId)!.Pressed);
    }

    [Fact]
    public void Held_pointers_are_cast_every_frame_at_their_latest_position()
    {
        var f = new Fixture();
        f.Step(Down(10, 10, id: 1));
        // No event arrives in this step, yet the held pointer must be cast again at its old
        // position.
        f.Step();
        f.Step(Move(50, 60, id: 1));
        Assert.Equal(3, f.Screen.CastFrames[1]);
        Assert.Equal(new Vector2(50, 60), f.Events.GetPointer(1)!.Position);
        Assert.True(f.Events.AnyPressed);
    }

    [Fact]
    public void Losing_focus_releases_every_pointer()
    {
        var f = new Fixture();
        // Pointers 1 and 2 land on the screen handler and pointer 3 on the button, which is why no
        // entry for 3 is expected in the log.
        f.Step(Down(10, 10, id: 1), Down(400, 900, id: 2), Down(270, 180, id: 3));
        f.LoseFocus();
        Assert.Equal(["down 1", "down 2", "up 1", "up 2"], f.Screen.Log);
        Assert.False(f.Events.AnyPressed);
        Assert.False(f.Button.IsPressed);
        // Pointer 3 was still over the button when focus went, so this shows that a forced release
        // is not taken for a click.
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        var f = new Fixture();
        f.Button.Clicked += () => throw new InvalidOperationException("click handler broke");
        using var log = new LogCapture();
        // All three events share one frame. The click of pointer 1 throws in the middle of it, and
        // the press of pointer 2 must still be delivered afterwards.
        f.Step(Down(270, 180, id: 1), Up(270, 180, id: 1), Down(10, 10, id: 2));
        Assert.True(log.Contains(LogLevel.Exception, "click handler broke"));
        Assert.Equal(["down 2"], f.Screen.Log);
    }

    [Fact]
    public void A_destroyed_module_is_dropped()
    {
        var f = new Fixture();
        f.Screen.Node.Destroy();
        // Destroy alone does not finish the removal; the flush carries it out before the next
        // pass. The one raycaster left is then the interface's.
        f.Scenes.FlushDestroyed();
        f.Step(Down(10, 10));
        Assert.Empty(f.Screen.Log);
        Assert.Single(f.Events.Raycasters);
    }

    [Fact]
    public void Modules_are_asked_highest_priority_first()
    {
        var events = new EventSystem();
        var order = new List<int>();
        foreach (var p in new[] { 0, 100, -5, 100, 7 }) events.Register(new Probe(p, order));
        var frame = new InputFrame();
        frame.Pointers.Add(new PointerEvent(0, PointerPhase.Down, Vector2.One));
        events.Process(frame);
        // Only the first five calls are compared, one for each module, so the test does not depend
        // on how often a pass casts a pointer. The two modules with priority 100 cannot be told
        // apart here.
        Assert.Equal([100, 100, 7, 0, -5], order.Take(5));
    }

    sealed class Probe(int priority, List<int> order) : IPointerRaycaster
    {
        public int Priority => priority;
        /// <summary>
        /// Notes that it was asked but adds no hit, so no module claims the pointer.
        /// </summary>
        public void Raycast(PointerEventData e, List<RaycastResult> hits) => order.Add(priority);
    }

    sealed class Dragger : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {e.Position.X}");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Position.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void A_held_pointer_that_moves_past_the_threshold_drags_its_press_target()
    {
        var f = new Fixture();
        var d = f.Button.Node.AddComponent<Dragger>();
        // The press is at x 270. A move to 275 is 5 units and starts nothing; 285 is 15 units away
        // and does, giving a begin and a first drag at the same position.
        f.Step(Down(270, 180), Move(275, 180));
        f.Step(Move(285, 180));
        f.Step(Move(300, 180), Up(300, 180));
        Assert.Equal(["down", "begin 285", "drag 285", "drag 300", "end"], d.Log);
        // the release landed on the same button, so it still clicks
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_second_down_for_a_held_pointer_releases_the_first_press()
    {
        var f = new Fixture();
        f.Step(Down(10, 10, id: 4));
        // No release came for the first press, so the event system has to supply one. Otherwise
        // the handler would see two downs in a row for one pointer.
        f.Step(Down(20, 20, id: 4));
        Assert.Equal(["down 4", "up 4", "down 4"], f.Screen.Log);
        Assert.True(f.Events.GetPointer(4)!.Pressed);
    }

    [Fact]
    public void Widgets_are_laid_out_afresh_for_every_pass_even_if_the_frame_number_stands_still()
    {
        var f = new Fixture();
        // Process is called directly with a frame of its own, so FrameCount stays where it is for
        // the three passes. A layout cached by frame number would go stale here.
        var frame = new InputFrame();
        frame.Pointers.Add(Down(270, 180, id: 1));
        f.Events.Process(frame);
        frame.Clear();
        frame.Pointers.Add(Up(270, 180, id: 1));
        f.Events.Process(frame);
        Assert.Equal(1, f.Clicks);

        // This moves the button's centre to y 480 + 300 = 780, so a press at the old place must
        // now reach the screen handler.
        f.Button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 300);
        frame.Clear();
        frame.Pointers.Add(Down(270, 180, id: 2));
        f.Events.Process(frame);
        Assert.Equal(["down 2"], f.Screen.Log);
    }
}
