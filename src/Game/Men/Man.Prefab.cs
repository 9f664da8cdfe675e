using System.Text.RegularExpressions;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;

namespace Ragsprint.Men;

public abstract partial class Man
{
    public const string AssetFolder = "Men/";

    static readonly Regex TrailingDigits = new("[0-9]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Resolves <paramref name="name"/> against the level table's men: the first entry equal to it once trailing
    /// digits are stripped from both, else the table's first man. Null (logged) when the table has no men or the
    /// asset is missing.
    /// </summary>
    public static Template? LoadPrefab(string? name, IReadOnlyList<string>? men, AssetStore assets)
    {
        var chosen = ResolvePrefabName(name, men);
        if (string.IsNullOrEmpty(chosen)) return null;
        var path = AssetFolder + chosen + ".json";
        if (!assets.Exists(path))
        {
            Log.Exception("Can't Load Man: " + chosen);
            return null;
        }
        RegisterComponents(assets.Components);
        return assets.LoadTemplate(path);
    }

    /// <summary>Makes the game's component types known to templates (once per registry).</summary>
    public static void RegisterComponents(Engine.Scenes.ComponentRegistry registry)
    {
        if (registry.Find(nameof(ManDefault)) == null) registry.RegisterAssembly(typeof(Man).Assembly);
    }

    /// <summary>The table entry a requested man name resolves to; null when the table has no men.</summary>
    public static string? ResolvePrefabName(string? name, IReadOnlyList<string>? men)
    {
        if (men == null || men.Count == 0)
        {
            Log.Exception("LevelTable has no men!");
            return null;
        }
        var stripped = StripNumber(name ?? "");
        foreach (var entry in men)
            if (entry != null && StripNumber(entry) == stripped) return entry;
        return men[0];
    }

    static string StripNumber(string s) => TrailingDigits.Replace(s, "");
}
