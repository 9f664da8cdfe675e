/*
 * Paints the user interface for one frame: UiTree.Collect works out the items for the painter's
 * current screen size, and they are drawn in list order, so later ones cover earlier ones. The
 * painter's screen size must therefore be set before Draw is called.
 */
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>Draws the widget trees of every loaded scene (canvases by sort order) through the painter.</summary>
public sealed class UiTreeOverlay
{
    readonly List<UiDrawItem> items = [];

    public void Draw(UiPainter painter, SceneManager scenes)
    {
        UiTree.Collect(scenes, painter.ScreenWidth, painter.ScreenHeight, items);
        foreach (var item in items) Draw(painter, item);
    }

    static void Draw(UiPainter painter, in UiDrawItem item)
    {
        var r = item.Rect;
        switch (item.Kind)
        {
            case UiDrawKind.Image:
                if (item.Sprite is { } sprite)
                {
                    // DrawPicture returns false when the texture cache has no picture for the
                    // path; the item then falls through to a plain rectangle in its own colour.
                    if (painter.DrawPicture(sprite.Texture, r.X, r.Y, r.Width, r.Height, item.Color, item.RotationDegrees)) return;
                }
                // An item not marked as filled passes 1, so its whole rectangle shows whatever
                // FillAmount holds.
                painter.FillRect(r.X, r.Y, r.Width, r.Height, item.Color, item.CornerRadius,
                    item.Filled ? item.FillAmount : 1f, ToFill(item.FillMethod), item.RotationDegrees, item.FillOrigin, item.FillClockwise);
                break;
            // Null or empty text fails this guard and matches no case, so nothing is drawn.
            case UiDrawKind.Text when item.Text is { Length: > 0 } text:
                var (align, vertical) = ToAlign(item.Alignment);
                painter.DrawText(text, r.X, r.Y, r.Width, r.Height, item.FontSize, item.Color, align, vertical);
                break;
        }
    }

    static PainterFill ToFill(UiFillMethod m) => m switch
    {
        UiFillMethod.Vertical => PainterFill.Vertical,
        UiFillMethod.Radial360 => PainterFill.Radial360,
        _ => PainterFill.Horizontal,
    };

    /// <summary>
    /// The vertical share sets how DrawText splits the spare height: for a box 100 high and text 40
    /// high, 1 leaves 0 above the text, 0.5 leaves 30 and 0 leaves 60.
    /// </summary>
    internal static (PainterAlign Align, float Vertical) ToAlign(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => (PainterAlign.Left, 1f),
        TextAlign.UpperCenter => (PainterAlign.Center, 1f),
        TextAlign.UpperRight => (PainterAlign.Right, 1f),
        TextAlign.MiddleLeft => (PainterAlign.Left, 0.5f),
        TextAlign.MiddleRight => (PainterAlign.Right, 0.5f),
        TextAlign.LowerLeft => (PainterAlign.Left, 0f),
        TextAlign.LowerCenter => (PainterAlign.Center, 0f),
        TextAlign.LowerRight => (PainterAlign.Right, 0f),
        _ => (PainterAlign.Center, 0.5f),
    };
}
