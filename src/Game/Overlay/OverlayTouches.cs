using Orvane;

namespace Ragsprint.Overlay;

/// <summary>
/// The presses an overlay answers: what each finger hit when it went down, handed back when it comes up.
/// A finger that was already down when the overlay opened is never taken: its release belongs to what opened it.
/// </summary>
public sealed class OverlayTouches<T> where T : class
{
    readonly Dictionary<int, T?> presses = [];
    readonly HashSet<int> ignored = [];
    readonly List<int> gone = [];
    bool started;

    public int Remembered => presses.Count;

    public void Reset()
    {
        presses.Clear();
        ignored.Clear();
        started = false;
    }

    public void Update(FullScreenInputHandler input, Func<FullScreenInputHandler.IPointer, T?> onPress,
        Action<FullScreenInputHandler.IPointer, T?> onRelease)
    {
        bool first = !started;
        started = true;
        gone.Clear();
        foreach (var id in presses.Keys)
            if (input.GetPointer(id) == null) gone.Add(id);
        foreach (var id in gone) presses.Remove(id);
        ignored.RemoveWhere(id => input.GetPointer(id) is not { Down: true });

        foreach (var p in input.GetPointers())
        {
            if (p.Down)
            {
                if (first) ignored.Add(p.Id);
                else if (!ignored.Contains(p.Id) && !presses.ContainsKey(p.Id)) presses[p.Id] = onPress(p);
            }
            else if (presses.Remove(p.Id, out var hit)) onRelease(p, hit);
        }
    }
}
