using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Flow;

/// <summary>Levels, men and rivals from the asset store: "Levels/&lt;root&gt;/&lt;name&gt;.json", "Men/&lt;name&gt;.json", "Enemies/Enemy&lt;v&gt;.json".</summary>
public sealed class AssetLevelLoader(AssetStore assets) : ILevelLoader
{
    /// <summary>Turns an instantiated level node into the level the controller drives; null when it is none.</summary>
    public Func<Node, ILevelRun?> LevelOf { get; init; } = DefaultLevelOf;

    public static ILevelRun? DefaultLevelOf(Node node) => LevelAdapter.Of(node);

    public ILevelRun? LoadLevel(LevelTable table, int index, Node parent)
    {
        Man.RegisterComponents(assets.Components);
        var instance = table.InstantiateLevel(index, parent, assets);
        if (instance == null) return null;
        var level = LevelOf(instance);
        if (level == null)
        {
            Log.Error("level " + table.GetLevelPath(index) + " has no level component on its root");
            instance.SetActive(false);
            instance.Destroy();
        }
        return level;
    }

    public ILevelRun? FindPlacedLevel(Node parent)
    {
        foreach (var child in parent.Children)
            if (child.ActiveSelf && LevelOf(child) is { } level) return level;
        return null;
    }

    /// <summary>The man's template: every man of a table has his own; a missing asset is logged and gives none.</summary>
    public Template? LoadMan(LevelTable table, string? name) => Man.LoadPrefab(table.ResolveManAssetName(name), table.ManNames, assets);

    public bool HasMan(string name) => AssetPaths.IsSafeName(name) && assets.Exists(Man.AssetFolder + name + ".json");

    public Template? LoadEnemy(int version)
    {
        string path = "Enemies/Enemy" + version + ".json";
        return assets.Exists(path) ? assets.LoadTemplate(path) : null;
    }
}
