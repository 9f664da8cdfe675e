/*
 * Flattens the node trees of the loaded scenes into lists in drawing order: widgets to draw,
 * graphics a pointer can land on, or both. Walk gathers the canvases, sorts them and starts Visit
 * on each; Visit then recurses, handing the node's rect, its map to window pixels, the group alpha
 * and the blocking flag down to the children. On the way it writes the layout back into the
 * RectTransforms it passes, whichever list was asked for. UiAffine holds the maps that are chained
 * from parent to child and inverted for pointer tests.
 */
using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>A widget that can take a pointer, in the order it is drawn (later is on top).</summary>
internal struct UiHitItem
{
    public Node Node;
    /// <summary>
    /// Takes window pixels into the frame of LocalRect, so a rotated widget can be tested as an
    /// upright rectangle.
    /// </summary>
    public UiAffine ScreenToLocal;
    public UiRect LocalRect;
    public int CanvasSortOrder;
    /// <summary>
    /// The hit list's length just before this item was added, so a higher value lies on top.
    /// </summary>
    public int Order;
}

/// <summary>Lays out every canvas of the loaded scenes and lists what to draw.</summary>
public static class UiTree
{
    /// <summary>
    /// Starts null on each thread, because an initialiser on a thread-static field runs for one
    /// thread only; Walk therefore creates it on first use.
    /// </summary>
    [ThreadStatic] static List<Canvas>? canvasScratch;

    /// <summary>Fills <paramref name="items"/> (cleared first) with every visible widget of the loaded scenes, in drawing order.</summary>
    public static void Collect(SceneManager scenes, float screenWidth, float screenHeight, List<UiDrawItem> items)
    {
        items.Clear();
        Walk(scenes, screenWidth, screenHeight, items, null);
    }

    /// <summary>
    /// Appends to whichever lists are not null and clears neither, so callers empty theirs first.
    /// </summary>
    internal static void Walk(SceneManager scenes, float screenWidth, float screenHeight, List<UiDrawItem>? draw, List<UiHitItem>? hits)
    {
        var canvases = canvasScratch ??= new List<Canvas>();
        canvases.Clear();
        var all = scenes.Scenes;
        for (int s = 0; s < all.Count; s++)
        {
            var roots = all[s].Roots;
            for (int r = 0; r < roots.Count; r++) FindCanvases(roots[r], canvases);
        }
        SortStable(canvases);

        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var scale = canvas.GetScaleFactor(screenWidth, screenHeight);
            // Dividing by the scale makes the root rect cover the window once mapped back: 1920
            // pixels at scale 1.5 are 1280 canvas units.
            var rect = new UiRect(0, 0, screenWidth / scale, screenHeight / scale);
            var ctx = new WalkState(draw, hits, canvas.SortOrder);
            Visit(canvas.Node, rect, UiAffine.Scale(scale), 1f, true, ref ctx, isCanvas: true);
        }
        canvases.Clear();
    }

    struct WalkState(List<UiDrawItem>? draw, List<UiHitItem>? hits, int sortOrder)
    {
        public readonly List<UiDrawItem>? Draw = draw;
        public readonly List<UiHitItem>? Hits = hits;
        public readonly int SortOrder = sortOrder;
    }

    /// <summary>
    /// Stops at the first enabled canvas on each branch. A canvas nested below it is not listed, so
    /// its widgets are visited once, under the outer canvas's sort order. A disabled canvas is
    /// searched through.
    /// </summary>
    static void FindCanvases(Node node, List<Canvas> found)
    {
        if (!node.ActiveSelf) return;
        if (node.GetComponent<Canvas>() is { Enabled: true } c)
        {
            found.Add(c);
            return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i], found);
    }

    /// <summary>
    /// Insertion sort, because List.Sort may reorder equals. The strict comparison leaves canvases
    /// of equal SortOrder in tree order: orders 1, 0, 1 become 0, 1, 1 with the first 1 still
    /// ahead.
    /// </summary>
    static void SortStable(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortOrder > item.SortOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <param name="parentRect">The parent's rect in the parent's own frame (canvas units).</param>
    /// <param name="parentToScreen">Maps the parent's frame to window pixels.</param>
    static void Visit(Node node, UiRect parentRect, UiAffine parentToScreen, float alpha, bool blocks, ref WalkState ctx, bool isCanvas)
    {
        UiRect localRect;
        UiAffine toScreen;
        // A canvas node fills the window whatever its own RectTransform says, and that transform
        // gets no layout written back.
        var rt = isCanvas ? null : node.GetComponent<RectTransform>();
        if (rt != null && rt.Enabled)
        {
            var size = rt.SizeIn(parentRect.Size);
            var pivot = parentRect.Min + rt.PivotIn(parentRect.Size);
            // The local origin is the pivot, so rotation and scale turn about it: a 200 by 100
            // rect with pivot (0.5, 0) spans x -100 to 100 and y 0 to 100.
            localRect = new UiRect(-size.X * rt.Pivot.X, -size.Y * rt.Pivot.Y, size.X, size.Y);
            var scale = node.LocalScale;
            toScreen = parentToScreen * UiAffine.Trs(pivot, ZAngle(node.LocalRotation), new Vector2(scale.X, scale.Y));
        }
        else
        {
            localRect = parentRect;
            toScreen = parentToScreen;
        }

        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            // Nested groups multiply, so 0.5 inside 0.5 gives 0.25. Blocking can only be switched
            // off on the way down; no inner group restores it.
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (!group.BlocksRaycasts) blocks = false;
        }

        if (rt != null)
        {
            rt.ScreenRect = toScreen.BoundsOfUnrotated(localRect);
            rt.ScreenToLocal = toScreen.Inverse();
            rt.LocalRect = localRect;
            rt.LaidOut = true;
        }

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGraphic g || !g.Enabled || g.IsDestroyed) continue;
            if (ctx.Draw != null) ctx.Draw.Add(MakeItem(g, node, localRect, toScreen, alpha, ctx.SortOrder));
            if (ctx.Hits != null && blocks && g.RaycastTarget)
                ctx.Hits.Add(new UiHitItem
                {
                    Node = node,
                    ScreenToLocal = toScreen.Inverse(),
                    LocalRect = localRect,
                    CanvasSortOrder = ctx.SortOrder,
                    Order = ctx.Hits.Count,
                });
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // The whole subtree is skipped, so RectTransforms in it keep the values of an earlier
            // walk.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Visit(child, localRect, toScreen, alpha, blocks, ref ctx, isCanvas: false);
        }
    }

    static UiDrawItem MakeItem(UiGraphic g, Node node, UiRect localRect, UiAffine toScreen, float alpha, int sortOrder)
    {
        var c = g.TintedColor;
        var pixelScale = toScreen.UniformScale;
        var item = new UiDrawItem
        {
            Rect = toScreen.BoundsOfUnrotated(localRect),
            RotationDegrees = toScreen.RotationDegrees,
            Color = c with { A = c.A * alpha },
            CanvasSortOrder = sortOrder,
            Node = node,
            Graphic = g,
            FillAmount = 1f,
        };
        switch (g)
        {
            case UiImage img:
                item.Kind = UiDrawKind.Image;
                item.Sprite = img.Sprite;
                item.Filled = img.Type == UiImageType.Filled;
                item.FillMethod = img.FillMethod;
                item.FillOrigin = img.FillOrigin;
                item.FillClockwise = img.FillClockwise;
                // Math.Clamp passes NaN through, hence the separate test that turns it into an
                // empty fill.
                item.FillAmount = item.Filled ? (float.IsNaN(img.FillAmount) ? 0f : Math.Clamp(img.FillAmount, 0f, 1f)) : 1f;
                item.CornerRadius = Math.Max(0f, img.CornerRadius) * pixelScale;
                break;
            case UiRawImage raw:
                item.Kind = UiDrawKind.RawImage;
                item.Texture = raw.Texture;
                break;
            case UiText text:
                item.Kind = UiDrawKind.Text;
                item.Text = text.Text;
                item.FontSize = text.FontSize * pixelScale;
                item.Alignment = text.Alignment;
                break;
        }
        return item;
    }

    /// <summary>The rotation about z (forward), counter-clockwise seen with x right and y up.</summary>
    static float ZAngle(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0f;
        // Turns the x axis and reads its angle in the xy plane: a quarter turn about z sends (1,
        // 0) to (0, 1), giving π/2.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }
}

/// <summary>A 2-D affine map: rotation/scale (columns) plus translation.</summary>
internal readonly record struct UiAffine(float M11, float M12, float M21, float M22, float Tx, float Ty)
{
    public static UiAffine Identity => new(1, 0, 0, 1, 0, 0);

    public static UiAffine Scale(float s) => new(s, 0, 0, s, 0, 0);

    /// <summary>
    /// Scales first, then rotates, then translates.
    /// </summary>
    public static UiAffine Trs(Vector2 translation, float radians, Vector2 scale)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new(cos * scale.X, -sin * scale.Y, sin * scale.X, cos * scale.Y, translation.X, translation.Y);
    }

    /// <summary>
    /// The right operand is applied first, so parent * child maps child to screen: scale 2 times a
    /// shift of 10 shifts by 20.
    /// </summary>
    public static UiAffine operator *(UiAffine a, UiAffine b) => new(
        a.M11 * b.M11 + a.M12 * b.M21, a.M11 * b.M12 + a.M12 * b.M22,
        a.M21 * b.M11 + a.M22 * b.M21, a.M21 * b.M12 + a.M22 * b.M22,
        a.M11 * b.Tx + a.M12 * b.Ty + a.Tx, a.M21 * b.Tx + a.M22 * b.Ty + a.Ty);

    public Vector2 Apply(Vector2 p) => new(M11 * p.X + M12 * p.Y + Tx, M21 * p.X + M22 * p.Y + Ty);

    public UiAffine Inverse()
    {
        var det = M11 * M22 - M12 * M21;
        // A scale of zero has no inverse. The NaN translation makes every mapped point NaN, for
        // which ordered comparisons are false.
        if (MathF.Abs(det) < 1e-12f) return new(0, 0, 0, 0, float.NaN, float.NaN);
        var i = 1f / det;
        var a = M22 * i; var b = -M12 * i; var c = -M21 * i; var d = M11 * i;
        // The translation is the inverted matrix applied to the old one and negated, so the old
        // translation maps back to the origin.
        return new(a, b, c, d, -(a * Tx + b * Ty), -(c * Tx + d * Ty));
    }

    public float ScaleX => MathF.Sqrt(M11 * M11 + M21 * M21);
    public float ScaleY => MathF.Sqrt(M12 * M12 + M22 * M22);
    /// <summary>
    /// Font sizes and corner radii follow the vertical scale: under scale (2, 1) they do not grow.
    /// </summary>
    public float UniformScale => ScaleY;
    public float RotationDegrees => MathF.Atan2(M21, M11) * (180f / MathF.PI);

    /// <summary>The box of <paramref name="local"/> before rotation: scaled size, centred where the rect's centre lands.</summary>
    public UiRect BoundsOfUnrotated(UiRect local)
    {
        // Turning a box about its centre leaves the centre in place, so only that point needs the
        // full map; the size needs just the scales.
        var c = Apply(local.Center);
        var w = local.Width * ScaleX;
        var h = local.Height * ScaleY;
        return new UiRect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }
}
