using System.Globalization;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;

namespace Orvane.HyperCasual;

/// <summary>
/// Keeps the rendering cost matched to the machine: the render density (dpi against the screen's), multisampling and
/// shadow cascades live in the services record, are applied at start and re-chosen from the measured frame rate.
/// On the desktop the "screen resolution" is the window's drawable size, and the density becomes the 3D scene's
/// render scale; the UI stays at window resolution.
/// </summary>
public sealed partial class ResolutionManager : IQualityManager
{
    readonly SystemService.ResolutionSettings settings;
    readonly SystemSaveStore store;
    readonly RenderQuality target;
    readonly Func<double> random;
    float shadowDistanceOverride;
    SystemService.UrpAsset? active;
    int fixedMsaa = 1;
    bool fixedCascade;
    int msaaSetting;

    /// <param name="random">Uniform draws in [0, 1) for choosing among the scored options.</param>
    public ResolutionManager(SystemService.ResolutionSettings settings, SystemSaveStore store, ScreenValues screen,
        RenderQuality target, Func<double> random, QualityLevel level = QualityLevel.Auto)
    {
        this.settings = settings;
        this.store = store;
        this.target = target;
        this.random = random;
        Level = level;
        var s = screen.Sanitized();
        if (s != screen) Log.Warning($"ResolutionManager: the screen reported {Describe(screen)}; using {Describe(s)}");
        PhysicalWidth = s.Width;
        PhysicalHeight = s.Height;
        PhysicalDpi = s.Dpi;
        MaxFps = s.RefreshRate;
        if (settings.urpAssets is not { Count: > 0 })
        {
            Log.Warning("ResolutionManager: no quality assets are configured; the shipped ones are used");
            settings.urpAssets = SystemService.ResolutionSettings.DefaultAssets();
        }
    }

    public SystemService.ResolutionSettings Settings => settings;
    public QualityLevel Level { get; private set; }
    public float PhysicalWidth { get; }
    public float PhysicalHeight { get; }
    public float PhysicalDpi { get; }

    /// <summary>The display refresh rate, unrounded.</summary>
    public double MaxFps { get; }

    public SystemService.UrpAsset? ActiveAsset => active;
    public float UpdateTimeThreshold => settings.resolutionUpdateTimeThreshold;

    SystemService.SaveData Data => store.Data;

    public int MsaaSamples => Level == QualityLevel.Auto ? Data.msaa : fixedMsaa;
    public bool ShadowCascaded => Level == QualityLevel.Auto ? Data.shadowCascadeEnabled : fixedCascade;

    /// <summary>Q = dpi × msaa^power × (cascade factor when cascaded).</summary>
    public float CalcDpiScore(float dpi, int msaa, bool cascade) =>
        dpi * MathF.Pow(msaa, settings.resoScoreMsaaPower) * (cascade ? settings.resoScoreCascadeFactor : 1f);

    /// <summary>S = (fps ÷ maxFps) × (Q ÷ physical dpi)^premium.</summary>
    public double CalcResoScore(double fps, float score) =>
        fps / MaxFps * Math.Pow(score / PhysicalDpi, settings.resolutionPremium);

    public (float Dpi, int Msaa, bool Cascade) DownResolution(float dpi, int msaa, bool cascade)
    {
        if (cascade) return (dpi, msaa, false);
        if (msaa > 1) return (dpi, msaa / 2, false);
        return (dpi / 1.1f, msaa, false);
    }

    public (float Dpi, int Msaa, bool Cascade) UpResolution(float dpi, int msaa, bool cascade)
    {
        if (dpi < PhysicalDpi) return (MathF.Min(dpi * 1.1f, PhysicalDpi), msaa, cascade);
        if (msaa < 4) return (dpi, msaa * 2, cascade);
        if (!cascade && settings.shadowCascadeEnabled) return (dpi, msaa, true);
        return (dpi, msaa, cascade);
    }

    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>
    /// Applies a quality and returns the density in effect. A fixed level applies its own values and hands the
    /// stored density back untouched, so going back to automatic finds the record as it was.
    /// </summary>
    public float ApplyResolution(float urpDpi, int msaa, bool shadowCascadeEnabled)
    {
        if (Level == QualityLevel.Auto) return Apply(urpDpi, msaa, shadowCascadeEnabled).EffectiveDpi;
        var (factor, m, c) = QualityLevels.Values(Level);
        fixedMsaa = m;
        fixedCascade = c;
        Apply(PhysicalDpi * factor, m, c);
        return urpDpi;
    }

    /// <summary>Switches between automatic and a fixed level at once; automatic resumes from the stored record.</summary>
    public void SetLevel(QualityLevel level)
    {
        if (level == Level) return;
        Level = level;
        Log.Info("Quality: " + QualityLevels.Name(level));
        var data = Data;
        float dpi = ApplyResolution(data.urpDpi, data.msaa, data.shadowCascadeEnabled);
        if (level == QualityLevel.Auto && dpi != data.urpDpi)
        {
            data.urpDpi = dpi;
            store.Save();
        }
    }

    /// <summary>What <see cref="Apply"/> chose: output size, scale, asset and the density in effect.</summary>
    public readonly record struct Applied(int Width, int Height, float Scale, int AssetIndex, float EffectiveDpi);

    public Applied Apply(float dpi, int msaa, bool cascade)
    {
        float w = PhysicalWidth, h = PhysicalHeight;
        float d = MathF.Sqrt(w * w + h * h);
        float scale = d / PhysicalDpi * dpi / d;
        // A density of zero or below, or not a number, would draw nothing: the screen's own density is used.
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        float sw = scale * w, sh = scale * h;
        if (MathF.Min(sw, sh) < settings.minVmin)
        {
            bool widthShorter = w <= h;
            scale = settings.minVmin / (widthShorter ? w : h);
            if (widthShorter) { sw = settings.minVmin; sh = scale * h; }
            else { sh = settings.minVmin; sw = scale * w; }
        }
        float vmax = MathF.Max(sw, sh);
        float s = MathF.Min(scale, 1f);

        var (asset, index) = ChooseAsset(vmax);
        if (msaa is not (1 or 2 or 4)) msaa = 1;
        asset.msaaSampleCount = msaa;
        asset.shadowCascadeCount = cascade ? 2 : 1;
        asset.shadowDistance = ShadowDistanceFor(cascade);

        int width = RoundUp4((int)MathF.Ceiling(s * w));
        int height = RoundUp4((int)MathF.Ceiling(s * h));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"SetReso: {width}x{height} physicalDpi={PhysicalDpi} settingDpi={dpi} {w}x{h} scale={s} shadow={asset.mainLightShadowmapResolution} msaa={msaa} index={index} cascadeS={cascade}"));

        asset.renderScale = 1f;
        active = asset;
        target.RenderScale = s;
        target.Msaa = DrawnMsaa(msaa);
        PushShadows(asset);
        return new Applied(width, height, s, index, PhysicalDpi * s);
    }

    (SystemService.UrpAsset Asset, int Index) ChooseAsset(float vmax)
    {
        var list = settings.urpAssets;
        int best = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].mainLightShadowmapResolution > vmax && (best < 0 || list[i].mainLightShadowmapResolution < list[best].mainLightShadowmapResolution))
                best = i;
        if (best >= 0) return (list[best], best);
        int largest = 0;
        for (int i = 1; i < list.Count; i++)
            if (list[i].mainLightShadowmapResolution > list[largest].mainLightShadowmapResolution) largest = i;
        return (list[largest], -1);
    }

    float ShadowDistanceFor(bool cascade) =>
        shadowDistanceOverride > 0f ? shadowDistanceOverride : cascade ? settings.shadowDistanceCasceded : settings.shadowDistanceNonCasceded;

    // One map stands in for two cascades: twice the resolution over the longer distance.
    void PushShadows(SystemService.UrpAsset asset)
    {
        target.ShadowDistance = asset.shadowDistance;
        target.ShadowMapSize = asset.mainLightShadowmapResolution * (asset.shadowCascadeCount > 1 ? 2 : 1);
        target.ShadowFilterSize = asset.shadowCascadeCount > 1 ? 3 : 2;
    }

    /// <summary>The player's multisampling: 1, 2 or 4 samples, or 0 when the quality level (or the automatic choice) decides.</summary>
    public int MsaaSetting => msaaSetting;

    /// <summary>
    /// Fixes the samples the scene is drawn with (1, 2 or 4; anything else hands the choice back), at once. The
    /// automatic choice goes on weighing its own steps; only what is drawn follows the player.
    /// </summary>
    public void SetMsaa(int samples)
    {
        msaaSetting = samples is 1 or 2 or 4 ? samples : 0;
        if (active != null) target.Msaa = DrawnMsaa(active.msaaSampleCount);
    }

    int DrawnMsaa(int chosen) => msaaSetting > 0 ? msaaSetting : chosen;

    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        UpdateShadowDistance();
    }

    public void UpdateShadowDistance()
    {
        if (active == null) return;
        active.shadowDistance = ShadowDistanceFor(ShadowCascaded);
        PushShadows(active);
    }

    static string Describe(ScreenValues s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height} at {s.Dpi} dpi, {s.RefreshRate} Hz");
}
