using Ragsprint.Engine.Input;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>
/// Hits the topmost widget under a pointer (any graphic with <see cref="UiGraphic.RaycastTarget"/> in a subtree
/// that blocks ray casts). Sits above full-screen modules, so a press on a widget never reaches them.
/// </summary>
public sealed class UiRaycaster : IPointerRaycaster
{
    /// <summary>Full-screen modules should use a lower priority (0 or less).</summary>
    public const int DefaultPriority = 100;

    readonly SceneManager scenes;
    readonly Func<System.Numerics.Vector2> screenSize;
    readonly List<UiHitItem> hits = [];
    int builtFrame = -1;

    public UiRaycaster(SceneManager scenes, Func<System.Numerics.Vector2> screenSize)
    {
        this.scenes = scenes;
        this.screenSize = screenSize;
    }

    public int Priority { get; set; } = DefaultPriority;

    /// <summary>The frame the layout belongs to; the event system sets it so the tree is laid out once per frame (−1: every cast).</summary>
    public int Frame { get; set; } = -1;

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (builtFrame != Frame || Frame < 0)
        {
            hits.Clear();
            var size = screenSize();
            UiTree.Walk(scenes, size.X, size.Y, null, hits);
            builtFrame = Frame;
        }

        // Later items are drawn on top: search from the end.
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Node.Exists() || !h.Node.ActiveInHierarchy) continue;
            var local = h.ScreenToLocal.Apply(eventData.Position);
            if (!h.LocalRect.Contains(local)) continue;
            resultAppendList.Add(new RaycastResult
            {
                Target = h.Node,
                Module = this,
                Distance = 0,
                Index = resultAppendList.Count,
                ScreenPosition = eventData.Position,
                SortingOrder = h.CanvasSortOrder,
                DisplayIndex = 0,
            });
        }
    }

    /// <summary>Forces a fresh layout at the next ray cast (after widgets moved within a frame).</summary>
    public void Invalidate() => builtFrame = -1;
}
