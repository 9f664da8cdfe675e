using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>A drawn widget: an image or a text.</summary>
public abstract class UiGraphic : Component
{
    public ColorF Color = ColorF.White;

    /// <summary>Whether a pointer over this widget lands on it (and so not on anything below it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplied onto <see cref="Color"/> when drawn; buttons set it to show the pressed state.</summary>
    public ColorF StateTint { get; set; } = ColorF.White;

    public ColorF TintedColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A);
}

public enum UiImageType { Simple, Filled }

public enum UiFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An image; with no sprite it is a plain (optionally rounded) coloured panel.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite;
    public UiImageType Type = UiImageType.Simple;
    public UiFillMethod FillMethod = UiFillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;

    public bool FillClockwise = true;
    public float FillAmount = 1f;

    /// <summary>Rounded corners in canvas units (0: square).</summary>
    public float CornerRadius;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { Size: var size } && size.X > 0 && size.Y > 0 && GetComponent<RectTransform>() is { } rt)
            rt.SizeDelta = size;
    }
}

/// <summary>Shows a texture object as it is (a render texture, a generated picture).</summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture? Texture;
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line (or lines) of text drawn inside the rect.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";

    /// <summary>In canvas units.</summary>
    public float FontSize = 32f;

    public TextAlign Alignment = TextAlign.MiddleCenter;

    /// <summary>Texts do not swallow presses unless asked to.</summary>
    public UiText() => RaycastTarget = false;
}
