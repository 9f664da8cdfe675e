using Ragsprint.Engine.Input;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Ui;

/// <summary>
/// How to play, shown to a new player on the first level until the first hold, in the input used last (a hand for
/// the mouse, a key, a pad button). Once the player has held, a stored preference keeps it away for good.
/// </summary>
public sealed class FirstRunHint(IPreferenceStore prefs)
{
    public const string PreferenceKey = "Ragsprint.FirstRunHint.Done";

    /// <summary>Pulses a second.</summary>
    public const float PulseRate = 1.2f;

    bool done = prefs.GetInt(PreferenceKey, 0) != 0;

    public bool Done => done;
    public bool Visible { get; private set; }
    public InputDevice Device { get; private set; }

    /// <summary>The icon's scale now, around 1.</summary>
    public float Pulse { get; private set; } = 1f;

    public static string Line(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "Hold Space to run · A / D to steer",
        InputDevice.Gamepad => "Hold A to run · left stick to steer",
        _ => "Hold to run · drag to steer",
    };

    /// <summary>What the icon's cap says (none for the hand).</summary>
    public static string Cap(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "SPACE",
        InputDevice.Gamepad => "A",
        _ => "",
    };

    /// <param name="playing">a level is running and its man can be held</param>
    public void Update(bool playing, int levelIndex, bool fingerDown, InputDevice device, double time)
    {
        Device = device;
        if (!done && (levelIndex > 0 || (playing && fingerDown))) Finish();
        Visible = !done && playing && levelIndex == 0;
        Pulse = 1f + 0.1f * MathF.Sin((float)(time * PulseRate * 2 * Math.PI));
    }

    void Finish()
    {
        done = true;
        prefs.SetInt(PreferenceKey, 1);
        prefs.Flush();
    }
}
