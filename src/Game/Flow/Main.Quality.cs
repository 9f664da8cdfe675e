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
        var level = options.Quality ?? StoredQuality(prefs);
        if (options.Quality is { } chosen) prefs.SetString(QualityLevels.PreferenceKey, QualityLevels.Name(chosen));
        // Its own random source: the course noise and the men draw from the context's, and must not depend on frame times.
        var random = new System.Random();
        Quality = new ResolutionManager(new SystemService.ResolutionSettings(), store, screen, Context.RenderQuality, random.NextDouble, level);
        Quality.SetMsaa(prefs.GetInt(QualityLevels.MsaaPreferenceKey, 0));
        Log.Info("Quality: " + QualityLevels.Name(level));
        return Quality;
    }

    static QualityLevel StoredQuality(IPreferenceStore prefs)
    {
        var text = prefs.GetString(QualityLevels.PreferenceKey, "");
        if (text.Length == 0) return QualityLevel.Auto;
        if (QualityLevels.TryParse(text, out var level)) return level;
        Log.Warning("Quality: the stored setting '" + text + "' is not a level; automatic is used");
        return QualityLevel.Auto;
    }
}
