using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Input;

/// <summary>What the event system knows about one tracked pointer this frame.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }

    /// <summary>Window pixels, y from the bottom.</summary>
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }
    public bool Pressed { get; set; }

    /// <summary>The object the press went to (null when nothing claimed it).</summary>
    public Node? PressTarget { get; set; }

    /// <summary>The object a release on the same spot would click (found up the parents from the press hit).</summary>
    public Node? ClickTarget { get; set; }

    /// <summary>The object that received the drag start, while a drag lasts.</summary>
    public Node? DragTarget { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The hit the last ray cast for this pointer found first (default when nothing was hit).</summary>
    public RaycastResult CurrentRaycast { get; set; }

    /// <summary>The hit the press landed on.</summary>
    public RaycastResult PressRaycast { get; set; }
}

/// <summary>One hit reported by a raycaster for a pointer position.</summary>
public struct RaycastResult
{
    public Node Target;
    public IPointerRaycaster Module;
    public float Distance;
    public int Index;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    public int SortingOrder;
    public int DisplayIndex;
}

/// <summary>
/// A module that claims screen positions. The event system asks every module, every frame,
/// for every tracked pointer; the module with the highest <see cref="Priority"/> that reports a hit wins
/// (the UI sits above full-screen handlers).
/// </summary>
public interface IPointerRaycaster
{
    int Priority { get; }
    void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same object (found up the parents from the hit).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent to the press target once a held pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
