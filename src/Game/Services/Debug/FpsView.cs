using System.Globalization;
using Ragsprint.Engine.Ui;

namespace Orvane.HyperCasual;

/// <summary>What the frame-rate view reads from the hub and the engine each frame.</summary>
public interface IFpsViewSource
{
    float ScreenWidth { get; }
    float ScreenHeight { get; }
    float RenderDpi { get; }
    float InterstitialTimer { get; }
    int MsaaSamples { get; }
    bool ShadowCascaded { get; }
    float FixedDeltaTime { get; }
}

/// <summary>
/// The frame-rate overlay: a smoothed average and a spike measure (frame times raised to <see cref="spikePower"/>
/// before smoothing, so a few long frames weigh more), the screen and quality state and the interstitial timer.
/// </summary>
public sealed class FpsView
{
    public UiText? text;
    public UiGraphic? background;
    public float spikePower = 8;
    public float interpolation = 0.05f;
    IFpsViewSource? systemService;
    float frameTime;
    float frameTimePowered;
    bool visible;

    public float FrameTime => frameTime;
    public float FrameTimePowered => frameTimePowered;

    public bool Visible => visible;

    public void Show(IFpsViewSource source)
    {
        systemService = source;
        visible = true;
        SetShown(true);
    }

    public void Hide()
    {
        visible = false;
        SetShown(false);
    }

    void SetShown(bool shown)
    {
        if (text != null) text.Enabled = shown;
        if (background != null) background.Enabled = shown;
    }

    /// <summary>Every frame, shown or not, so the averages are warm when it opens.</summary>
    public void Update(float unscaledDeltaTime)
    {
        float t = Math.Clamp(interpolation, 0f, 1f);
        float dt = unscaledDeltaTime;
        if (frameTime == 0) frameTime = dt;
        else frameTime += (dt - frameTime) * t;
        float powered = MathF.Pow(dt, spikePower);
        if (frameTimePowered == 0) frameTimePowered = powered;
        else frameTimePowered += (powered - frameTimePowered) * t;
        if (visible && systemService != null && text != null) text.Text = Format(systemService);
    }

    public string Format(IFpsViewSource s) => Format(frameTime, frameTimePowered, spikePower, s);

    public static string Format(float frameTime, float frameTimePowered, float spikePower, IFpsViewSource s)
    {
        double avg = frameTime > 0 ? 1.0 / frameTime : 0;
        double spike = frameTimePowered > 0 ? 1.0 / Math.Pow(frameTimePowered, 1.0 / spikePower) : 0;
        double physics = s.FixedDeltaTime > 0 ? Math.Round(1.0 / s.FixedDeltaTime, MidpointRounding.ToEven) : 0;
        return string.Format(CultureInfo.InvariantCulture,
            "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7} pFPS:{8}",
            avg, spike, s.ScreenWidth, s.ScreenHeight, s.RenderDpi, s.InterstitialTimer, s.MsaaSamples, s.ShadowCascaded ? "1" : "0", physics);
    }
}
