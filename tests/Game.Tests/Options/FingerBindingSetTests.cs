/*
 * Checks the rules for editing a set of finger bindings, its text form and its effect on the
 * finger. A set is addressed by line and slot; `With` gives a changed set, `Format` and `TryParse`
 * carry it through text, and `ToBindings` yields the list that `FingerBindings.Use` installs for
 * `FingerControls.From` to read. That installed list belongs to the whole process, so the class
 * joins the collection that runs such tests one at a time.
 */
using Ragsprint.Engine.Input;
using Ragsprint.Options;

namespace Ragsprint.Game.Tests.Options;

[Collection(FingerBindingsUsers.Name)]
public class FingerBindingSetTests
{
    [Fact]
    public void The_defaults_are_the_shipped_controls_and_read_back_from_their_text()
    {
        var d = FingerBindingSet.Defaults;
        Assert.True(FingerBindings.Defaults.ToHashSet().SetEquals(d.ToBindings()));
        Assert.Equal(d, FingerBindingSet.TryParse(d.Format(), out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_control_lives_on_one_line_and_only_on_a_line_that_takes_it()
    {
        var d = FingerBindingSet.Defaults;
        // D goes from steering right to running.
        var moved = d.With(0, 1, FingerControl.D);
        Assert.Equal((FingerControl?)FingerControl.D, moved.Get(0, 1));
        Assert.Null(moved.Get(2, 1));
        Assert.Same(d, d.With(0, 0, FingerControl.PadA));
        Assert.Same(d, d.With(6, 0, FingerControl.PadB));
        Assert.Same(d, d.With(5, 0, FingerControl.PadRightStick));
        Assert.Equal((FingerControl?)FingerControl.PadRightStick, d.With(6, 0, FingerControl.PadRightStick).Get(6, 0));
    }

    /// <summary>
    /// The last case names all seven lines and fills them with legal keys, so the repeated W is
    /// what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("", "is not a line")]
    [InlineData("Run=Space", "is not a line")]
    [InlineData("Hold=Space;Hold=W", "given twice")]
    [InlineData("Hold=Space,ArrowUp,W", "has room for 2")]
    [InlineData("Hold=4", "not a control")]
    [InlineData("Hold=Escape", "not a control")]
    [InlineData("Hold=Space", "lines are missing: DragLeft")]
    [InlineData("Hold=W;DragLeft=;DragRight=;DragUp=W;DragDown=;PadHold=;PadStick=", "W is bound twice")]
    public void Text_that_is_not_a_set_of_bindings_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(FingerBindingSet.TryParse(text, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_right_stick_and_a_rebound_trigger_drive_the_finger_as_the_left_ones_did()
    {
        var set = FingerBindingSet.Defaults.With(6, 0, FingerControl.PadRightStick).With(5, 1, FingerControl.PadLeftTrigger);
        var bindings = set.ToBindings();
        FingerBindings.Use(bindings);
        try
        {
            var c = FingerControls.From(k => k == FingerControl.PadLeftTrigger ? 0.4f : 0f,
                s => s == FingerControl.PadRightStick ? new System.Numerics.Vector2(1, 0) : new System.Numerics.Vector2(0, 1));
            Assert.Equal((true, new System.Numerics.Vector2(1, 0), InputDevice.Gamepad), (c.Hold, c.Drag, c.Device));
        }
        finally { FingerBindings.Use(FingerBindings.Defaults); }
    }
}
