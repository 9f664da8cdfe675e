/*
 * Checks how raw pointers, sampled once a frame, turn into Down, Move and Up events. A tracker
 * remembers what was held in the previous frame, so each test feeds one tracker a sequence of
 * frames and their order matters. Losing focus ends held presses, and a press that outlasts the
 * loss must be lifted before it counts again.
 */
using System.Numerics;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.RaylibBackend;

namespace Ragsprint.Desktop.Tests.Backend;

public class PointerTrackerTests
{
    const int Height = 960;

    /// <summary>
    /// Uses a fresh frame for each update, so the returned events belong to this step alone.
    /// </summary>
    static List<PointerEvent> Step(PointerTracker t, bool focused, params RawPointer[] down)
    {
        var frame = new InputFrame();
        t.Update(down, focused, Height, frame);
        return frame.Pointers;
    }

    static RawPointer Mouse(float x, float y) => new(-1, new Vector2(x, y));

    [Fact]
    public void Press_drag_release_comes_out_with_y_from_the_bottom()
    {
        var t = new PointerTracker();
        // Raw y runs down from the top: 60 becomes 960 - 60 = 900.
        Assert.Equal([new PointerEvent(-1, PointerPhase.Down, new Vector2(10, 900))], Step(t, true, Mouse(10, 60)));
        Assert.Empty(Step(t, true, Mouse(10, 60)));
        Assert.Equal([new PointerEvent(-1, PointerPhase.Move, new Vector2(30, 910))], Step(t, true, Mouse(30, 50)));
        // No raw pointer remains on release, so the Up event repeats the last known position.
        Assert.Equal([new PointerEvent(-1, PointerPhase.Up, new Vector2(30, 910))], Step(t, true));
        Assert.Empty(Step(t, true));
    }

    [Fact]
    public void Losing_focus_releases_every_held_pointer_once()
    {
        var t = new PointerTracker();
        Step(t, true, Mouse(1, 1), new RawPointer(4, new Vector2(5, 5)));
        // Calls the tracker directly because Step does not return FocusLost.
        var frame = new InputFrame();
        t.Update([Mouse(1, 1)], false, Height, frame);
        Assert.True(frame.FocusLost);
        // Sorted, so the test does not depend on the order of the releases.
        Assert.Equal([-1, 4], frame.Pointers.Where(p => p.Phase == PointerPhase.Up).Select(p => p.Id).Order());

        var again = new InputFrame();
        t.Update([Mouse(1, 1)], false, Height, again);
        Assert.False(again.FocusLost);
        Assert.Empty(again.Pointers);
    }

    [Fact]
    public void A_button_still_held_when_focus_returns_is_ignored_until_lifted()
    {
        var t = new PointerTracker();
        Step(t, true, Mouse(1, 1));
        Step(t, false, Mouse(1, 1));
        // The button moved and focus is back, yet nothing is reported; the empty frame that
        // follows makes the next press count.
        Assert.Empty(Step(t, true, Mouse(2, 2)));
        Assert.Empty(Step(t, true));
        Assert.Equal(PointerPhase.Down, Assert.Single(Step(t, true, Mouse(3, 3))).Phase);
    }

    [Fact]
    public void Touches_keep_their_ids_and_lift_independently()
    {
        var t = new PointerTracker();
        var first = Step(t, true, new RawPointer(0, new Vector2(0, 0)), new RawPointer(1, new Vector2(100, 100)));
        Assert.Equal([(0, PointerPhase.Down), (1, PointerPhase.Down)], first.Select(p => (p.Id, p.Phase)));
        var second = Step(t, true, new RawPointer(1, new Vector2(100, 100)));
        Assert.Equal([(0, PointerPhase.Up)], second.Select(p => (p.Id, p.Phase)));
        Assert.Single(t.Held);
    }
}
