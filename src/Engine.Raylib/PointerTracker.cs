using System.Numerics;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>One sampled pointer: id (−1 = left mouse) and position in raylib's window pixels (y down).</summary>
public readonly record struct RawPointer(int Id, Vector2 Position);

/// <summary>
/// Turns per-frame samples of the held pointers into down/move/up events with y counted from the bottom.
/// Losing focus releases everything that is held; a pointer still held when focus returns stays ignored until
/// it is lifted, so a press that began elsewhere never arrives half-way.
/// </summary>
public sealed class PointerTracker
{
    readonly Dictionary<int, Vector2> held = [];
    readonly HashSet<int> ignored = [];
    readonly List<int> gone = [];
    bool hadFocus = true;

    public IReadOnlyDictionary<int, Vector2> Held => held;

    public void Update(IReadOnlyList<RawPointer> down, bool focused, int windowHeight, InputFrame frame)
    {
        if (!focused)
        {
            if (hadFocus)
            {
                frame.FocusLost = true;
                foreach (var (id, pos) in held) frame.Pointers.Add(new PointerEvent(id, PointerPhase.Up, pos));
                foreach (var id in held.Keys) ignored.Add(id);
                held.Clear();
            }
            hadFocus = false;
            return;
        }
        hadFocus = true;

        // Releases first, in id order, so a lift and a new press of the same frame come out in a sensible order.
        // Called every frame: reused lists and index loops, no closures, no boxed enumerators.
        gone.Clear();
        foreach (var id in held.Keys)
            if (!Contains(down, id)) gone.Add(id);
        if (gone.Count > 0)
        {
            gone.Sort();
            foreach (var id in gone)
            {
                frame.Pointers.Add(new PointerEvent(id, PointerPhase.Up, held[id]));
                held.Remove(id);
            }
        }
        if (ignored.Count > 0)
        {
            gone.Clear();
            foreach (var id in ignored)
                if (!Contains(down, id)) gone.Add(id);
            foreach (var id in gone) ignored.Remove(id);
        }

        for (int i = 0; i < down.Count; i++)
        {
            var p = down[i];
            if (ignored.Contains(p.Id)) continue;
            var pos = new Vector2(p.Position.X, windowHeight - p.Position.Y);
            if (!held.TryGetValue(p.Id, out var before))
                frame.Pointers.Add(new PointerEvent(p.Id, PointerPhase.Down, pos));
            else if (before != pos)
                frame.Pointers.Add(new PointerEvent(p.Id, PointerPhase.Move, pos));
            held[p.Id] = pos;
        }
    }

    static bool Contains(IReadOnlyList<RawPointer> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id == id) return true;
        return false;
    }
}
