using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    /// <summary>Quality management in use (resolution, multisampling and shadows of the 3D scene).</summary>
    public ResolutionManager? Quality { get; private set; }

    /// <summary>The screen the game is drawn on: the window's drawable size, the monitor's density and refresh rate.</summary>
    static ScreenValues ScreenOf(EngineContext ctx) =>
        ctx.Platform.Window.Screen with { Width = (int)ctx.ScreenSize.X, Height = (int)ctx.ScreenSize.Y };

    IQualityManager CreateQuality(SystemSaveStore store, IPreferenceStore prefs, ScreenValues screen)
    {
        prefsForQuality = prefs;
        var level = options.Quality ?? StoredQuality(prefs);
        if (options.Quality is { } chosen) prefs.SetString(QualityLevels.PreferenceKey, QualityLevels.Name(chosen));
        // Its own random source: the course noise and the men draw from the context's, and must not depend on frame times.
        var random = new System.Random();
        Quality = new ResolutionManager(new SystemService.ResolutionSettings(), store, screen, Context.RenderQuality, random.NextDouble, level);
        Quality.SetMsaa(prefs.GetInt(QualityLevels.MsaaPreferenceKey, 0));
        Log.Info("Quality: " + QualityLevels.Name(level));
        return Quality;
    }

    /// <summary>The player's quality setting: applied at once and remembered for the next start.</summary>
    public void SetQualityLevel(QualityLevel level)
    {
        if (Quality == null || prefsForQuality == null) return;
        Quality.SetLevel(level);
        prefsForQuality.SetString(QualityLevels.PreferenceKey, QualityLevels.Name(level));
        if (!prefsForQuality.Flush()) Log.Error("Quality: the setting could not be saved");
    }

    /// <summary>The player's multisampling (1, 2 or 4; 0 lets the quality decide): applied at once and remembered.</summary>
    public void SetMsaa(int samples)
    {
        if (Quality == null || prefsForQuality == null) return;
        Quality.SetMsaa(samples);
        prefsForQuality.SetInt(QualityLevels.MsaaPreferenceKey, Quality.MsaaSetting);
        if (!prefsForQuality.Flush()) Log.Error("Quality: the multisampling setting could not be saved");
    }

    IPreferenceStore? prefsForQuality;

    static QualityLevel StoredQuality(IPreferenceStore prefs)
    {
        var text = prefs.GetString(QualityLevels.PreferenceKey, "");
        if (text.Length == 0) return QualityLevel.Auto;
        if (QualityLevels.TryParse(text, out var level)) return level;
        Log.Warning("Quality: the stored setting '" + text + "' is not a level; automatic is used");
        return QualityLevel.Auto;
    }
}
