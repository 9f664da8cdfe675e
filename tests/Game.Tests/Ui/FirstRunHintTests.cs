/*
 * Runs the first-run hint against a real preference file and calls Update by hand with the play
 * state, level, hold, input device and time. What has to last between sessions is checked by
 * opening a second store on the same file.
 */
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Ui;

/// <summary>The hint shows on the first level until the first hold, in the device used last, and never again once stored.</summary>
public sealed class FirstRunHintTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives each test its own
    /// folder and no stored flag leaks from one to another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-hint-" + Guid.NewGuid().ToString("N"));
    string File => Path.Combine(dir, PreferenceStore.DefaultFileName);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void It_shows_until_the_first_hold_and_stays_away_in_a_later_session()
    {
        var hint = new FirstRunHint(new PreferenceStore(File));
        hint.Update(playing: false, 0, false, InputDevice.Pointer, 0);
        Assert.False(hint.Visible);
        hint.Update(playing: true, 0, false, InputDevice.Keyboard, 0.2);
        Assert.True(hint.Visible);
        Assert.Equal(("SPACE", "Hold Space to run · A / D to steer"), (FirstRunHint.Cap(hint.Device), FirstRunHint.Line(hint.Device)));
        hint.Update(playing: true, 0, true, InputDevice.Keyboard, 0.4);
        Assert.False(hint.Visible);
        // Letting go again must not bring the hint back, although all the other inputs are as they
        // were when it showed.
        hint.Update(playing: true, 0, false, InputDevice.Keyboard, 0.6);
        Assert.False(hint.Visible);

        // A new hint on a new store can know of the hold only through the file, so this fails if
        // the flag is kept just in memory.
        var later = new FirstRunHint(new PreferenceStore(File));
        later.Update(playing: true, 0, false, InputDevice.Pointer, 0);
        Assert.True(later.Done);
        Assert.False(later.Visible);
    }

    [Fact]
    public void A_player_past_the_first_level_has_run_already()
    {
        var hint = new FirstRunHint(new PreferenceStore(File));
        // Level index 3 without any hold is enough to mark the hint as done, and the next line
        // checks that this was written to disk too.
        hint.Update(playing: true, 3, false, InputDevice.Pointer, 0);
        Assert.False(hint.Visible);
        Assert.True(new FirstRunHint(new PreferenceStore(File)).Done);
    }
}
