using Orvane.HyperCasual;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Options;

public enum OptionKind { Slider, Toggle, Choice, Binding, Button }

/// <summary>One line of the options menu; <see cref="Row"/> is the bindings line a binding item edits.</summary>
public sealed record OptionItem(string Id, string Label, OptionKind Kind, int Row = -1)
{
    public int Slots => Kind == OptionKind.Binding ? FingerBindingSet.Rows[Row].Slots : 1;
}

/// <summary>
/// What the options screen does, without its widgets: a focus that the arrows and Tab move, Enter and Space to
/// change the focused option, Left and Right to step it, Backspace or Delete to clear a binding, Esc to leave (or
/// to stop waiting for a key). The mouse reaches the same operations through <see cref="Focus"/>,
/// <see cref="Activate"/> and <see cref="Step"/>. Every change goes to <see cref="PlayerOptionsService"/> at once.
/// </summary>
public sealed class OptionsMenu
{
    public const int VolumeStep = 10;

    public static readonly IReadOnlyList<OptionItem> Items = BuildItems();

    static List<OptionItem> BuildItems()
    {
        var items = new List<OptionItem>
        {
            new("MasterVolume", "Master volume", OptionKind.Slider),
            new("EffectVolume", "Effects volume", OptionKind.Slider),
            new("Mute", "Mute", OptionKind.Toggle),
            new("Fullscreen", "Fullscreen (F11)", OptionKind.Toggle),
            new("Quality", "Quality", OptionKind.Choice),
            new("Msaa", "Antialiasing (4x MSAA)", OptionKind.Toggle),
            new("InstantReplay", "Instant replay", OptionKind.Toggle),
        };
        for (int i = 0; i < FingerBindingSet.Rows.Count; i++) items.Add(new("Bind." + FingerBindingSet.Rows[i].Name, RowLabel(FingerBindingSet.Rows[i]), OptionKind.Binding, i));
        items.Add(new("Reset", "Reset to defaults", OptionKind.Button));
        items.Add(new("Back", "Back", OptionKind.Button));
        return items;
    }

    static string RowLabel(BindingRow row) => (row.Device, row.Action) switch
    {
        (InputDevice.Gamepad, FingerAction.Hold) => "Pad: run",
        (InputDevice.Gamepad, _) => "Pad: steer and lean",
        (_, FingerAction.Hold) => "Run",
        (_, FingerAction.DragLeft) => "Steer left",
        (_, FingerAction.DragRight) => "Steer right",
        (_, FingerAction.DragUp) => "Lean forward",
        _ => "Lean back",
    };

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Items.Count; i++) if (Items[i].Id == id) return i;
        return -1;
    }

    readonly PlayerOptionsService service;
    int captureArmedFrame = -1;

    public OptionsMenu(PlayerOptionsService service) => this.service = service;

    public PlayerOptions Options => service.Current;
    public bool Open { get; private set; }
    public int FocusIndex { get; private set; }
    public int FocusSlot { get; private set; }

    /// <summary>True while a binding waits for its key or pad button.</summary>
    public bool Capturing { get; private set; }

    /// <summary>A line for the player: what a key press would do now, or what just happened.</summary>
    public string Status { get; private set; } = "";

    public OptionItem Focused => Items[FocusIndex];

    public void Show()
    {
        Open = true;
        Capturing = false;
        FocusIndex = 0;
        FocusSlot = 0;
        Status = "";
    }

    public void Close()
    {
        Open = false;
        Capturing = false;
    }

    /// <summary>Reads this frame's keys (and, while waiting for a binding, the control pressed).</summary>
    public void HandleInput(InputFrame input, int frame)
    {
        if (!Open) return;
        if (Capturing)
        {
            if (Has(input, Key.Escape))
            {
                Capturing = false;
                Status = "Kept as it was";
            }
            // The key that started the wait is not its answer.
            else if (frame > captureArmedFrame && input.ControlPressed is { } c) Bind(c);
            return;
        }
        for (int i = 0; i < input.KeysPressed.Count; i++)
        {
            switch (input.KeysPressed[i])
            {
                case Key.Up or Key.BackTab: MoveFocus(-1); break;
                case Key.Down or Key.Tab: MoveFocus(1); break;
                case Key.Left: Step(-1); break;
                case Key.Right: Step(1); break;
                case Key.Enter or Key.Space: Activate(frame); break;
                case Key.Backspace or Key.Delete: Clear(); break;
                case Key.Escape: Close(); return;
            }
            if (!Open || Capturing) return;
        }
    }

    static bool Has(InputFrame input, Key key) => input.KeysPressed.Contains(key);

    public void MoveFocus(int delta)
    {
        FocusIndex = (FocusIndex + delta + Items.Count) % Items.Count;
        FocusSlot = Math.Min(FocusSlot, Focused.Slots - 1);
        Status = "";
    }

    public void Focus(int index, int slot = 0)
    {
        if (index < 0 || index >= Items.Count) return;
        Capturing = false;
        FocusIndex = index;
        FocusSlot = Math.Clamp(slot, 0, Items[index].Slots - 1);
    }

    /// <summary>Left (−1) or right (+1) on the focused item: a volume step, the other state, the next level, the other slot.</summary>
    public void Step(int direction)
    {
        var o = Options;
        switch (Focused.Id)
        {
            case "MasterVolume": Change(o with { MasterVolume = Math.Clamp(o.MasterVolume + direction * VolumeStep, 0, PlayerOptions.MaxVolume) }); break;
            case "EffectVolume": Change(o with { EffectVolume = Math.Clamp(o.EffectVolume + direction * VolumeStep, 0, PlayerOptions.MaxVolume) }); break;
            case "Quality": Change(o with { Quality = NextQuality(o.Quality, direction) }); break;
            default:
                if (Focused.Kind == OptionKind.Toggle) Change(Toggled(o, Focused.Id, direction > 0));
                else if (Focused.Kind == OptionKind.Binding) FocusSlot = Math.Clamp(FocusSlot + direction, 0, Focused.Slots - 1);
                break;
        }
    }

    /// <summary>Enter, Space or a click on the focused item.</summary>
    public void Activate(int frame)
    {
        var o = Options;
        var item = Focused;
        switch (item.Kind)
        {
            case OptionKind.Toggle: Change(Toggled(o, item.Id, !IsOn(o, item.Id))); break;
            case OptionKind.Choice: Change(o with { Quality = NextQuality(o.Quality, 1) }); break;
            case OptionKind.Slider: break;
            case OptionKind.Binding:
                Capturing = true;
                captureArmedFrame = frame;
                Status = $"Press a {(FingerBindingSet.Rows[item.Row].Device == InputDevice.Gamepad ? "pad button" : "key")} for {item.Label.ToLowerInvariant()} (Esc: keep)";
                break;
            case OptionKind.Button when item.Id == "Reset":
                Change(PlayerOptions.Defaults with { Fullscreen = o.Fullscreen });
                Status = "Defaults restored";
                break;
            case OptionKind.Button: Close(); break;
        }
    }

    /// <summary>Empties the focused binding slot.</summary>
    public void Clear()
    {
        if (Focused.Kind != OptionKind.Binding) return;
        Change(Options with { Bindings = Options.Bindings.With(Focused.Row, FocusSlot, null) });
        Status = "Cleared";
    }

    void Bind(FingerControl control)
    {
        var row = FingerBindingSet.Rows[Focused.Row];
        if (!row.Accepts(control))
        {
            Status = $"{FingerBindings.Label(control)} cannot be used here; try another (Esc: keep)";
            return;
        }
        Capturing = false;
        Change(Options with { Bindings = Options.Bindings.With(Focused.Row, FocusSlot, control) });
        Status = $"{Focused.Label}: {FingerBindings.Label(control)}";
    }

    void Change(PlayerOptions next)
    {
        if (next == Options) return;
        Status = service.Set(next) ? "" : "Applied, but could not be saved";
    }

    public static bool IsOn(PlayerOptions o, string id) => id switch
    {
        "Mute" => o.Muted,
        "Fullscreen" => o.Fullscreen,
        "Msaa" => o.Msaa,
        "InstantReplay" => o.InstantReplay,
        _ => false,
    };

    static PlayerOptions Toggled(PlayerOptions o, string id, bool on) => id switch
    {
        "Mute" => o with { Muted = on },
        "Fullscreen" => o with { Fullscreen = on },
        "Msaa" => o with { Msaa = on },
        "InstantReplay" => o with { InstantReplay = on },
        _ => o,
    };

    static QualityLevel NextQuality(QualityLevel q, int direction)
    {
        int n = Enum.GetValues<QualityLevel>().Length;
        return (QualityLevel)(((int)q + direction % n + n) % n);
    }

    /// <summary>How the item's value reads on the screen ("80%", "On", "Auto", "Space").</summary>
    public static string ValueText(PlayerOptions o, OptionItem item, int slot = 0) => item.Kind switch
    {
        OptionKind.Slider => (item.Id == "MasterVolume" ? o.MasterVolume : o.EffectVolume) + "%",
        OptionKind.Toggle => IsOn(o, item.Id) ? "On" : "Off",
        OptionKind.Choice => o.Quality.ToString(),
        OptionKind.Binding => o.Bindings.Get(item.Row, slot) is { } c ? FingerBindings.Label(c) : "-",
        _ => "",
    };
}
