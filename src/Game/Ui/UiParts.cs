/*
 * Builds nodes with their rectangles, images and texts in single calls, and adds shortcuts for
 * reaching a component's rectangle and visibility. Rect is the base for Image and Text, and Panel
 * puts the image on a node that exists already.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>Small helpers that build widget nodes in code.</summary>
public static class UiParts
{
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        // Without a pivot the anchor is used, so a widget anchored to its parent's top edge hangs
        // from its own top edge.
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return node;
    }

    public static Node Stretch(Node parent, string name)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    public static UiImage Panel(Node node, ColorF color, float cornerRadius = 0f, Sprite? sprite = null, bool raycast = false)
    {
        var img = node.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.Sprite = sprite;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// The pivot is always the centre, even with another anchor, so position places the middle of
    /// the image. It takes no touches unless the caller sets RaycastTarget afterwards.
    /// </summary>
    public static UiImage Image(Node parent, string name, Vector2 position, Vector2 size, ColorF color,
        float cornerRadius = 0f, Sprite? sprite = null, Vector2? anchor = null) =>
        Panel(Rect(parent, name, anchor ?? new Vector2(0.5f), position, size, new Vector2(0.5f)), color, cornerRadius, sprite);

    public static UiText Text(Node parent, string name, Vector2 position, Vector2 size, float fontSize, ColorF color,
        TextAlign align = TextAlign.MiddleCenter, string text = "", Vector2? anchor = null)
    {
        var t = Rect(parent, name, anchor ?? new Vector2(0.5f), position, size, new Vector2(0.5f)).AddComponent<UiText>();
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.Text = text;
        return t;
    }

    public static ColorF Mul(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// The node must have a RectTransform. The "!" checks nothing at run time, so a missing one
    /// comes back as null and fails at the caller.
    /// </summary>
    public static RectTransform Rt(this Component c) => c.Node.GetComponent<RectTransform>()!;

    /// <summary>
    /// Switches the whole node, so everything else on it and below it goes too. A null component is
    /// ignored.
    /// </summary>
    public static void SetShown(this Component? c, bool shown) => c?.Node.SetActive(shown);

    /// <summary>
    /// Also looks at the parents, so it can be false right after SetShown(true) if a parent is
    /// inactive.
    /// </summary>
    public static bool Shown(this Component? c) => c is { } && c.Node.ActiveInHierarchy && c.Enabled;
}
