/*
 * Checks how canvases and widget trees become a flat list of draw items in window pixels. The tree
 * cases start with MakeCanvas, hang nodes under the canvas with Widget, then pass the scene
 * manager, a window size and an empty list to UiTree.Collect and read what it filled in. Collect
 * is also the step that gives a RectTransform its place on the screen, so questions in window
 * pixels have to come after it. A 540 by 960 window gives a scale of 1, so layout units equal
 * pixels there.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The match value weighs the width ratio (at 0) against the height ratio (at 1), both relative
    /// to 540 by 960. For 1080 by 960 the ratios are 2 and 1, and a match of 0.5 gives their
    /// geometric mean √2, not the plain average 1.5. A width of zero must still give 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(1080, 960, 0.5f, 1.41421356f)]
    [InlineData(0, 960, 0.5f, 1f)]
    public void Canvas_scale_follows_the_window(float w, float h, float match, float expected)
    {
        var c = new Canvas { MatchWidthOrHeight = match };
        Assert.Equal(expected, c.GetScaleFactor(w, h), 4);
    }

    /// <summary>
    /// With both anchors on one point the size delta is the whole size; with anchors apart it is
    /// added to the span between them, so -20 in a parent 200 wide leaves 180. In the fourth row
    /// the anchor (200, 100) plus (-5, -5) puts the pivot at (195, 95), and since that pivot is the
    /// rect's upper right corner, the 30 by 20 rect starts at (165, 75).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Rects => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> rect in a (0,0,200,100) parent
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(20, 10), new UiRect(90, 45, 20, 10) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20), new UiRect(10, 10, 180, 80) },
        { new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(30, 20), new UiRect(165, 75, 30, 20) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(30, 20), new UiRect(10, 20, 30, 20) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 4), new(0, 12), new UiRect(0, 4, 200, 12) },
    };

    [Theory, MemberData(nameof(Rects))]
    public void A_rect_is_placed_by_anchors_pivot_and_offsets(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        var rt = new RectTransform { AnchorMin = aMin, AnchorMax = aMax, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size };
        Assert.Equal(expected, rt.ComputeRect(new UiRect(0, 0, 200, 100)));
    }

    /// <summary>
    /// The scene manager is returned with the canvas because UiTree.Collect is called with it and
    /// not with a canvas.
    /// </summary>
    static (SceneManager Scenes, Canvas Canvas) MakeCanvas(int sortOrder = 0)
    {
        var scenes = new SceneManager();
        var canvas = scenes.CreateNode("canvas").AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return (scenes, canvas);
    }

    /// <summary>
    /// Both anchors get the same point, so size is the widget's full size and pos its offset from
    /// that point of the parent, the centre unless an anchor is given. The pivot keeps its default.
    /// </summary>
    static Node Widget(Node parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return n;
    }

    /// <summary>
    /// The window doubles every length. The panel's centre lands at (540, 960 + 2 × 100) = (540,
    /// 1160), and its 400 by 200 pixels start at (340, 1060). The label is anchored to the panel's
    /// lower left corner, so its 100 by 40 pixels are centred there and start at (290, 1040),
    /// partly outside the parent.
    /// </summary>
    [Fact]
    public void Nested_widgets_land_in_window_pixels_scaled_with_the_canvas()
    {
        var (scenes, canvas) = MakeCanvas();
        var panel = Widget(canvas.Node, "panel", new(0, 100), new(200, 100));
        panel.AddComponent<UiImage>();
        var label = Widget(panel, "label", Vector2.Zero, new(50, 20), anchor: Vector2.Zero);
        label.AddComponent<UiText>().FontSize = 10;

        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 1080, 1920, items);

        Assert.Equal(2, items.Count);
        Assert.Equal(new UiRect(340, 1060, 400, 200), items[0].Rect);
        Assert.Equal(new UiRect(290, 1040, 100, 40), items[1].Rect);
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal(20f, items[1].FontSize, 4);
        Assert.Equal(new UiRect(340, 1060, 400, 200), panel.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>
    /// The item's rect is scaled but not turned: 200 by 100 pixels about (270, 480) start at (170,
    /// 430), and the quarter turn is reported apart, in degrees. A child takes on both, in its
    /// position as well as its size.
    /// </summary>
    [Fact]
    public void Node_scale_and_rotation_apply_about_the_pivot()
    {
        var (scenes, canvas) = MakeCanvas();
        var w = Widget(canvas.Node, "spin", Vector2.Zero, new(100, 50));
        w.AddComponent<UiImage>();
        w.LocalScale = new Vector3(2, 2, 1);
        w.LocalRotation = Quat.AngleAxis(90, Vec.Forward);
        var child = Widget(w, "dot", new(25, 0), new(10, 10));
        child.AddComponent<UiImage>();

        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 540, 960, items);

        Assert.Equal(new UiRect(170, 430, 200, 100), items[0].Rect);
        Assert.Equal(90f, items[0].RotationDegrees, 3);
        // 25 to the right of the centre, scaled ×2 then turned a quarter: 50 above it
        Assert.Equal(270f, items[1].Rect.Center.X, 3);
        Assert.Equal(530f, items[1].Rect.Center.Y, 3);
        Assert.Equal(20f, items[1].Rect.Width, 3);
    }

    /// <summary>
    /// Canvases are ordered by SortOrder and not by creation: "front" is made second but comes
    /// first with 1 against 5. Within a canvas a parent precedes its children, and a whole branch
    /// precedes the next sibling, hence a, a1, b.
    /// </summary>
    [Fact]
    public void Items_come_in_drawing_order_and_hidden_ones_are_left_out()
    {
        var (scenes, back) = MakeCanvas(sortOrder: 5);
        var front = scenes.CreateNode("front").AddComponent<Canvas>();
        front.SortOrder = 1;
        var a = Widget(back.Node, "a", Vector2.Zero, new(10, 10));
        a.AddComponent<UiImage>();
        var a1 = Widget(a, "a1", Vector2.Zero, new(10, 10));
        a1.AddComponent<UiImage>();
        var b = Widget(back.Node, "b", Vector2.Zero, new(10, 10));
        b.AddComponent<UiImage>();
        var off = Widget(back.Node, "off", Vector2.Zero, new(10, 10));
        off.AddComponent<UiImage>();
        // Two ways of hiding are covered: here the whole node is switched off, below just the
        // image component is disabled while its node stays active.
        off.SetActive(false);
        var disabled = Widget(back.Node, "disabled", Vector2.Zero, new(10, 10));
        disabled.AddComponent<UiImage>().Enabled = false;
        var f = Widget(front.Node, "f", Vector2.Zero, new(10, 10));
        f.AddComponent<UiImage>();

        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 540, 960, items);
        Assert.Equal(["f", "a", "a1", "b"], items.Select(i => i.Node.Name));
        Assert.Equal([1, 5, 5, 5], items.Select(i => i.CanvasSortOrder));
    }

    /// <summary>
    /// Colour and state tint multiply per channel, and the alphas of both groups multiply into the
    /// result: green is 0.5 × 0.5 = 0.25, alpha is 0.8 × 1 × 0.5 × 0.5 = 0.2.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_down_the_tree_with_tint_and_press_state()
    {
        var (scenes, canvas) = MakeCanvas();
        var outer = Widget(canvas.Node, "outer", Vector2.Zero, new(10, 10));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Widget(outer, "inner", Vector2.Zero, new(10, 10));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.AddComponent<UiImage>();
        img.Color = new ColorF(1, 0.5f, 1, 0.8f);
        img.StateTint = new ColorF(0.5f, 0.5f, 0.5f, 1);

        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 540, 960, items);
        var c = items.Single().Color;
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.25f, c.G, 4);
        Assert.Equal(0.2f, c.A, 4);
    }

    /// <summary>
    /// A filled image has its amount limited to 0..1, and NaN becomes 0 so that it cannot reach the
    /// drawer. A simple image ignores the amount and reports a full 1.
    /// </summary>
    [Theory]
    [InlineData(UiImageType.Filled, 0.3f, 0.3f)]
    [InlineData(UiImageType.Filled, 1.7f, 1f)]
    [InlineData(UiImageType.Filled, -2f, 0f)]
    [InlineData(UiImageType.Filled, float.NaN, 0f)]
    [InlineData(UiImageType.Simple, 0.3f, 1f)]
    public void Fill_amount_reaches_the_drawer_clamped(UiImageType type, float fill, float expected)
    {
        var (scenes, canvas) = MakeCanvas();
        var w = Widget(canvas.Node, "gauge", Vector2.Zero, new(10, 10));
        var img = w.AddComponent<UiImage>();
        img.Type = type;
        img.FillAmount = fill;
        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 540, 960, items);
        Assert.Equal(expected, items.Single().FillAmount);
    }

    [Fact]
    public void Screen_points_map_into_a_widget_frame_after_layout()
    {
        var (scenes, canvas) = MakeCanvas();
        var w = Widget(canvas.Node, "pad", new(0, 0), new(100, 50));
        w.LocalScale = new Vector3(2, 2, 1);
        var rt = w.GetComponent<RectTransform>()!;
        // Before the first Collect the widget has no screen placement, so the conversion reports
        // failure through its return value.
        Assert.False(rt.ScreenPointToLocal(new Vector2(270, 480), out _));

        UiTree.Collect(scenes, 540, 960, []);
        // The centre is at (270, 480), so the point is (20, -10) pixels away; divided by the
        // node's scale of 2 this gives (10, -5) in the widget's own units.
        Assert.True(rt.ScreenPointToLocal(new Vector2(290, 470), out var local));
        Assert.Equal(new Vector2(10, -5), local);
        // Scaled by 2, the widget reaches 100 pixels to each side, from 170 to 370. At 360 the
        // point is inside only because the scale counts: unscaled, the edge would be at 320.
        Assert.True(rt.ContainsScreenPoint(new Vector2(360, 480)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(380, 480)));
    }

    [Fact]
    public void A_raw_image_hands_its_texture_to_the_drawer()
    {
        var (scenes, canvas) = MakeCanvas();
        var tex = new Texture2D(4, 4, "still");
        Widget(canvas.Node, "bg", Vector2.Zero, new(10, 10)).AddComponent<UiRawImage>().Texture = tex;
        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 540, 960, items);
        Assert.Equal(UiDrawKind.RawImage, items.Single().Kind);
        // The item must carry the very same texture object, not an equal copy.
        Assert.Same(tex, items.Single().Texture);
    }
}
