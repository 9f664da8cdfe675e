using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

public enum UiDrawKind { Image, Text, RawImage }

/// <summary>
/// One widget ready to draw, in window pixels with y from the bottom. Items come in drawing order
/// (canvases by sort order, then parents before children, siblings in order).
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;

    /// <summary>The widget's box before rotation; rotate it by <see cref="RotationDegrees"/> about its centre.</summary>
    public UiRect Rect;

    /// <summary>Counter-clockwise on screen (y up).</summary>
    public float RotationDegrees;

    /// <summary>Tint × pressed-state tint, alpha multiplied by every canvas group above.</summary>
    public ColorF Color;

    public int CanvasSortOrder;
    public Node Node;
    public UiGraphic Graphic;

    // image
    public Sprite? Sprite;
    public bool Filled;
    public UiFillMethod FillMethod;
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>0..1; 1 for unfilled images.</summary>
    public float FillAmount;

    /// <summary>In pixels.</summary>
    public float CornerRadius;

    // raw image
    public Texture? Texture;

    // text
    public string? Text;

    /// <summary>In pixels.</summary>
    public float FontSize;

    public TextAlign Alignment;

    public readonly Vector2 Center => Rect.Center;
}
