namespace Ragsprint.Engine.Platform;

/// <summary>What the window library says about the screen the game is drawn on.</summary>
public readonly record struct ScreenValues(int Width, int Height, float Dpi, double RefreshRate)
{
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;
    public const float FallbackDpi = 96f;
    public const double FallbackRefreshRate = 60;

    /// <summary>
    /// Zero or nonsense values (a virtual display, a monitor that reports no size) are replaced by the desktop's
    /// usual figures, so nothing downstream divides by zero.
    /// </summary>
    public ScreenValues Sanitized() => new(
        Width > 0 && Height > 0 ? Width : FallbackWidth,
        Width > 0 && Height > 0 ? Height : FallbackHeight,
        float.IsFinite(Dpi) && Dpi > 0f ? Dpi : FallbackDpi,
        double.IsFinite(RefreshRate) && RefreshRate >= 1 ? RefreshRate : FallbackRefreshRate);
}
