using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>
/// Places a widget inside its parent's rect, in canvas units with y up.
/// The node's local scale (x, y) and its rotation about z apply around the pivot; its local position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent rect.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The size this rect takes inside a parent rect of <paramref name="parentSize"/>.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>Where the pivot sits, relative to the parent rect's min corner.</summary>
    public Vector2 PivotIn(Vector2 parentSize)
    {
        var a0 = parentSize * AnchorMin;
        var a1 = parentSize * AnchorMax;
        return a0 + (a1 - a0) * Pivot + AnchoredPosition;
    }

    /// <summary>The rect inside <paramref name="parent"/>, ignoring node scale and rotation.</summary>
    public UiRect ComputeRect(UiRect parent)
    {
        var size = SizeIn(parent.Size);
        var pivot = parent.Min + PivotIn(parent.Size);
        var min = pivot - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>This widget's rect in window pixels after the last UI pass (scale applied, rotation not).</summary>
    public UiRect ScreenRect { get; internal set; }

    internal UiAffine ScreenToLocal;
    internal bool LaidOut;

    /// <summary>The rect in its own frame (origin at the pivot, canvas units) after the last UI pass.</summary>
    public UiRect LocalRect { get; internal set; }

    /// <summary>
    /// A window point (pixels, y from the bottom) in this rect's own frame, origin at the pivot, as of the last UI pass.
    /// False before the widget was first laid out.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = LaidOut ? ScreenToLocal.Apply(screenPoint) : Vector2.Zero;
        return LaidOut && float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Whether a window point lies inside this rect, as of the last UI pass.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var p) && LocalRect.Contains(p);
}
