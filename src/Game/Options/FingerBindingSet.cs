using System.Text;
using Ragsprint.Engine.Input;

namespace Ragsprint.Options;

/// <summary>One line of the controls list: a device and what its controls do, with room for one or two controls.</summary>
public readonly record struct BindingRow(InputDevice Device, FingerAction Action, string Name, int Slots)
{
    /// <summary>Whether <paramref name="control"/> can be put on this line (keys on the keyboard's, sticks on the stick's).</summary>
    public bool Accepts(FingerControl control) =>
        FingerBindings.DeviceOf(control) == Device && FingerBindings.IsStick(control) == (Action == FingerAction.DragStick);
}

/// <summary>
/// The player's key and pad bindings: for each line of <see cref="Rows"/>, its controls (a slot may be empty).
/// A control is on one line at most: binding it somewhere takes it off where it was. Stored as text such as
/// "Hold=Space,ArrowUp;DragLeft=ArrowLeft,A;…".
/// </summary>
public sealed class FingerBindingSet : IEquatable<FingerBindingSet>
{
    public static readonly IReadOnlyList<BindingRow> Rows =
    [
        new(InputDevice.Keyboard, FingerAction.Hold, "Hold", 2),
        new(InputDevice.Keyboard, FingerAction.DragLeft, "DragLeft", 2),
        new(InputDevice.Keyboard, FingerAction.DragRight, "DragRight", 2),
        new(InputDevice.Keyboard, FingerAction.DragUp, "DragUp", 2),
        new(InputDevice.Keyboard, FingerAction.DragDown, "DragDown", 2),
        new(InputDevice.Gamepad, FingerAction.Hold, "PadHold", 2),
        new(InputDevice.Gamepad, FingerAction.DragStick, "PadStick", 1),
    ];

    readonly FingerControl?[][] slots;

    FingerBindingSet(FingerControl?[][] slots) => this.slots = slots;

    public static readonly FingerBindingSet Defaults = FromBindings(FingerBindings.Defaults);

    /// <summary>The set that holds <paramref name="bindings"/>, as far as the rows have room.</summary>
    public static FingerBindingSet FromBindings(IEnumerable<FingerBinding> bindings)
    {
        var s = Empty();
        foreach (var b in bindings)
        {
            int row = RowOf(b.Device, b.Action);
            if (row < 0 || !Rows[row].Accepts(b.Control)) continue;
            int free = Array.IndexOf(s[row], null);
            if (free >= 0) s[row][free] = b.Control;
        }
        return new FingerBindingSet(s);
    }

    static FingerControl?[][] Empty() => Rows.Select(r => new FingerControl?[r.Slots]).ToArray();

    static int RowOf(InputDevice device, FingerAction action)
    {
        for (int i = 0; i < Rows.Count; i++) if (Rows[i].Device == device && Rows[i].Action == action) return i;
        return -1;
    }

    public FingerControl? Get(int row, int slot) => slots[row][slot];

    /// <summary>
    /// The set with <paramref name="control"/> in the slot (null empties it), taken off any other slot that had it;
    /// unchanged when the row does not take that control.
    /// </summary>
    public FingerBindingSet With(int row, int slot, FingerControl? control)
    {
        if (control is { } c && !Rows[row].Accepts(c)) return this;
        var s = slots.Select(r => (FingerControl?[])r.Clone()).ToArray();
        if (control != null)
            foreach (var r in s)
                for (int i = 0; i < r.Length; i++) if (r[i] == control) r[i] = null;
        s[row][slot] = control;
        return new FingerBindingSet(s);
    }

    /// <summary>The bindings the host reads, in row order.</summary>
    public IReadOnlyList<FingerBinding> ToBindings()
    {
        var list = new List<FingerBinding>();
        for (int i = 0; i < Rows.Count; i++)
            foreach (var c in slots[i])
                if (c is { } control) list.Add(FingerBindings.Bind(control, Rows[i].Action));
        return list;
    }

    public string Format()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Rows.Count; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(Rows[i].Name).Append('=').AppendJoin(',', slots[i].Select(c => c?.ToString() ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>Reads <see cref="Format"/>'s text; null with the reason when any part is not a binding.</summary>
    public static FingerBindingSet? TryParse(string text, out string? error)
    {
        error = null;
        var s = Empty();
        var seen = new HashSet<int>();
        var used = new HashSet<FingerControl>();
        foreach (var part in text.Split(';'))
        {
            int eq = part.IndexOf('=');
            int row = eq < 0 ? -1 : IndexOfName(part[..eq].Trim());
            if (row < 0 || !seen.Add(row))
            {
                error = row < 0 ? $"'{part}' is not a line of the controls" : $"{Rows[row].Name} is given twice";
                return null;
            }
            var names = part[(eq + 1)..].Split(',');
            if (names.Length > Rows[row].Slots)
            {
                error = $"{Rows[row].Name} has room for {Rows[row].Slots}";
                return null;
            }
            for (int i = 0; i < names.Length; i++)
            {
                var name = names[i].Trim();
                if (name.Length == 0) continue;
                if (!char.IsLetter(name[0]) || !Enum.TryParse<FingerControl>(name, ignoreCase: false, out var c) || !Enum.IsDefined(c) || !Rows[row].Accepts(c))
                {
                    error = $"'{name}' is not a control {Rows[row].Name} can take";
                    return null;
                }
                if (!used.Add(c))
                {
                    error = $"{name} is bound twice";
                    return null;
                }
                s[row][i] = c;
            }
        }
        if (seen.Count != Rows.Count)
        {
            error = "lines are missing: " + string.Join(", ", Rows.Where((_, i) => !seen.Contains(i)).Select(r => r.Name));
            return null;
        }
        return new FingerBindingSet(s);
    }

    static int IndexOfName(string name)
    {
        for (int i = 0; i < Rows.Count; i++) if (Rows[i].Name == name) return i;
        return -1;
    }

    public bool Equals(FingerBindingSet? other) => other is not null && Format() == other.Format();
    public override bool Equals(object? obj) => Equals(obj as FingerBindingSet);
    public override int GetHashCode() => Format().GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Format();
}
