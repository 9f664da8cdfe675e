using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Input;

/// <summary>
/// Routes the platform's pointer changes to components. Every frame each tracked pointer (held ones, and the mouse
/// while it hovers) is ray cast against every registered module, highest <see cref="IPointerRaycaster.Priority"/> first.
/// A press goes to the first hit's object: the nearest node (itself or up its parents) with an
/// <see cref="IPointerDownHandler"/>; the release goes to that same node, and a click fires when the release lands
/// on the node that would have been clicked at the press.
/// </summary>
public sealed class EventSystem
{
    public const int MouseId = -1;

    readonly List<IPointerRaycaster> raycasters = [];
    readonly Dictionary<int, PointerEventData> byId = [];
    readonly List<PointerEventData> tracked = [];
    readonly List<RaycastResult> results = [];
    readonly List<IPointerRaycaster> castScratch = [];

    // The widget layout is computed once per pass, whatever the caller does with FrameCount.
    int passes;

    /// <summary>Window size in pixels; the loop refreshes it each frame.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The frame being processed (the loop sets it from <c>GameTime.FrameCount</c>).</summary>
    public int FrameCount { get; set; }

    /// <summary>Pixels a held pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<PointerEventData> Pointers => tracked;

    public void Register(IPointerRaycaster raycaster)
    {
        if (raycasters.Contains(raycaster)) return;
        // Stable: equal priorities keep registration order.
        int i = raycasters.Count;
        while (i > 0 && raycasters[i - 1].Priority < raycaster.Priority) i--;
        raycasters.Insert(i, raycaster);
    }

    public void Unregister(IPointerRaycaster raycaster) => raycasters.Remove(raycaster);

    public IReadOnlyList<IPointerRaycaster> Raycasters => raycasters;

    public PointerEventData? GetPointer(int id) => byId.GetValueOrDefault(id);

    public bool AnyPressed
    {
        get
        {
            for (int i = 0; i < tracked.Count; i++) if (tracked[i].Pressed) return true;
            return false;
        }
    }

    /// <summary>One frame of pointer handling.</summary>
    public void Process(InputFrame frame)
    {
        passes++;
        DropReleased();

        if (frame.FocusLost) ReleaseAll();

        var events = frame.Pointers;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var data = GetOrTrack(e.Id, e.Position);
            data.Delta = e.Position - data.Position;
            data.Position = e.Position;
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    if (data.Pressed) Release(data);
                    Press(data);
                    break;
                case PointerPhase.Move:
                    if (data.Pressed) Drag(data);
                    break;
                case PointerPhase.Up:
                    if (data.Pressed) Release(data);
                    break;
            }
        }

        // Every pointer still reported is cast once at its latest position, so modules see it this frame.
        for (int i = 0; i < tracked.Count; i++) Cast(tracked[i]);

        if (frame.FocusLost) ReleaseAll();
    }

    /// <summary>Sends a release for every held pointer (focus lost, scene change). A cancelled press clicks nothing.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < tracked.Count; i++)
            if (tracked[i].Pressed) Release(tracked[i], cancelled: true);
    }

    PointerEventData GetOrTrack(int id, Vector2 position)
    {
        if (byId.TryGetValue(id, out var data))
        {
            released.Remove(id);
            return data;
        }
        data = new PointerEventData { PointerId = id, Position = position };
        byId[id] = data;
        tracked.Add(data);
        return data;
    }

    // Touches released this frame are still cast this frame, then forgotten; the mouse stays as a hovering pointer.
    readonly HashSet<int> released = [];

    void DropReleased()
    {
        if (released.Count == 0) return;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var d = tracked[i];
            if (!released.Contains(d.PointerId) || d.Pressed) continue;
            tracked.RemoveAt(i);
            byId.Remove(d.PointerId);
        }
        released.Clear();
    }

    /// <summary>Casts one pointer against every module; returns the first hit or null.</summary>
    RaycastResult? Cast(PointerEventData data)
    {
        results.Clear();
        castScratch.Clear();
        castScratch.AddRange(raycasters);
        for (int i = 0; i < castScratch.Count; i++)
        {
            var module = castScratch[i];
            if (module is Component c)
            {
                if (!c.Exists()) { raycasters.Remove(module); continue; }
                if (!c.IsActiveAndEnabled) continue;
            }
            if (module is Ui.UiRaycaster ui) ui.Frame = passes;
            try { module.Raycast(data, results); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        castScratch.Clear();
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].Target is { } t && t.Exists())
            {
                data.CurrentRaycast = results[i];
                return results[i];
            }
        }
        data.CurrentRaycast = default;
        return null;
    }

    void Press(PointerEventData data)
    {
        data.Pressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.DragTarget = null;
        var hit = Cast(data);
        data.PressRaycast = hit ?? default;
        var target = hit?.Target;
        var downNode = FindHandlerNode<IPointerDownHandler>(target);
        data.ClickTarget = FindHandlerNode<IPointerClickHandler>(target);
        data.PressTarget = downNode ?? data.ClickTarget;
        if (downNode != null) Execute<IPointerDownHandler>(downNode, data, static (h, d) => h.OnPointerDown(d));
    }

    void Drag(PointerEventData data)
    {
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.DragTarget = FindHandlerNode<IBeginDragHandler>(data.PressTarget ?? data.PressRaycast.Target)
                ?? FindHandlerNode<IDragHandler>(data.PressTarget ?? data.PressRaycast.Target);
            if (data.DragTarget != null) Execute<IBeginDragHandler>(data.DragTarget, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (data.Dragging && data.DragTarget != null) Execute<IDragHandler>(data.DragTarget, data, static (h, d) => h.OnDrag(d));
    }

    void Release(PointerEventData data, bool cancelled = false)
    {
        data.Pressed = false;
        var hit = Cast(data);
        var target = data.PressTarget;
        if (target != null && target.Exists()) Execute<IPointerUpHandler>(target, data, static (h, d) => h.OnPointerUp(d));

        var clickNow = FindHandlerNode<IPointerClickHandler>(hit?.Target);
        if (!cancelled && clickNow != null && clickNow == data.ClickTarget)
            Execute<IPointerClickHandler>(clickNow, data, static (h, d) => h.OnPointerClick(d));

        if (data.Dragging && data.DragTarget is { } dragTarget && dragTarget.Exists())
            Execute<IEndDragHandler>(dragTarget, data, static (h, d) => h.OnEndDrag(d));

        data.Dragging = false;
        data.DragTarget = null;
        data.PressTarget = null;
        data.ClickTarget = null;
        if (data.PointerId != MouseId) released.Add(data.PointerId);
    }

    /// <summary>The node itself or its nearest parent with an enabled component of type T.</summary>
    static Node? FindHandlerNode<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].Enabled && !comps[i].IsDestroyed) return n;
        }
        return null;
    }

    /// <summary>Calls every enabled handler on the node; a throwing handler is logged and the rest still run.</summary>
    static void Execute<T>(Node node, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].Enabled || comps[i].IsDestroyed) continue;
            try { call(handler, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
