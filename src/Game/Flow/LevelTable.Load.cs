using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Flow;

/// <summary>The serialised-asset form of a table: the fallback when no usable JSON text exists.</summary>
public sealed class LevelTableAsset
{
    public LevelTable? levelTable;
}

public sealed partial class LevelTable
{
    public const string Folder = "LevelTables/";
    public const string LevelFolder = "Levels/";

    /// <summary>File endings of the two forms under <see cref="Folder"/>: JSON text, and the serialised asset.</summary>
    public const string TextExtension = ".json";
    public const string AssetExtension = ".asset.json";

    /// <summary>
    /// Table names come from stored A/B text, so they must never be able to form a path:
    /// letters, digits and underscores only.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    /// <summary>
    /// Reads the table "LevelTables/" + name: the JSON text resource, else the serialised asset at the same path.
    /// <paramref name="readText"/> and <paramref name="readAsset"/> return the text at a path or null when there is none.
    /// Null when no usable table exists (every reason logged).
    /// </summary>
    public static LevelTable? Load(string name, Func<string, string?> readText, Func<string, string?>? readAsset = null)
    {
        if (!IsValidName(name))
        {
            Log.Error($"LevelTable: refused the table name \"{AssetPaths.Printable(name)}\": only letters, digits and '_' are allowed");
            return null;
        }
        string path = Folder + name;
        string? text = readText(path);
        if (text != null)
        {
            if (text.Length == 0)
            {
                Log.Exception("LevelTable json is empty.");
            }
            else if (JsonRecords.TryDeserialize<LevelTable>(text, out var table, "LevelTable " + path) && table.IsUsable(path))
            {
                return table;
            }
        }
        string? assetText = readAsset?.Invoke(path);
        if (assetText != null && JsonRecords.TryDeserialize<LevelTableAsset>(assetText, out var asset, "LevelTableAsset " + path))
        {
            if (asset.levelTable is { } fromAsset && fromAsset.IsUsable(path)) return fromAsset;
            if (asset.levelTable == null) Log.Error($"LevelTable: the asset {path} holds no levelTable");
        }
        return null;
    }

    /// <summary>Reads from the asset store: "LevelTables/&lt;name&gt;.json", else "LevelTables/&lt;name&gt;.asset.json".</summary>
    public static LevelTable? Load(string name, AssetStore assets) =>
        Load(name,
            path => assets.ReadText(path + TextExtension),
            path => assets.Exists(path + AssetExtension) ? assets.ReadText(path + AssetExtension) : null);

    /// <summary>
    /// The named table, else the default one (warning "LevelTable: &lt;name&gt; not found. load default. &lt;default&gt;").
    /// Null only when the default is unusable too, with an error that says so.
    /// </summary>
    public static LevelTable? LoadOrDefault(string name, string defaultName, Func<string, LevelTable?> load)
    {
        var table = load(name);
        if (table != null) return table;
        Log.Warning("LevelTable: " + name + " not found. load default. " + defaultName);
        table = load(defaultName);
        if (table == null)
            Log.Error($"LevelTable: the default table \"{AssetPaths.Printable(defaultName)}\" is missing or unusable too; no level can be played");
        return table;
    }

    /// <summary>A table without levels or men cannot run a game; it is refused so the default is used instead.</summary>
    bool IsUsable(string path)
    {
        if (levelNames.Count == 0)
        {
            Log.Error($"LevelTable {path}: refused: levelNames is empty or missing");
            return false;
        }
        if (men.Count == 0)
        {
            Log.Error($"LevelTable {path}: refused: men is empty or missing");
            return false;
        }
        return true;
    }

    /// <summary>"Levels/" + rootPath (+ "/" unless it ends with one) + the level name; null when there are no levels.</summary>
    public string? GetLevelPath(int index)
    {
        if (levelNames.Count == 0) return null;
        string folder = LevelFolder + rootPath;
        if (!folder.EndsWith('/')) folder += "/";
        return folder + levelNames[NormalizeLevelIndex(index)];
    }

    /// <summary>The level asset for a level index, or null (logged).</summary>
    public T? LoadPrefab<T>(int index, Func<string, T?> load) where T : class
    {
        string? path = GetLevelPath(index);
        if (path == null)
        {
            Log.Exception("LevelTable has no levelNames: no level for index " + index);
            return null;
        }
        var prefab = load(path);
        if (prefab == null) Log.Exception("レベルがないよ!! " + path);
        return prefab;
    }

    /// <summary>The level template "&lt;level path&gt;.json" from the asset store, or null (logged).</summary>
    public Template? LoadPrefab(int index, AssetStore assets) =>
        LoadPrefab(index, path => assets.Exists(path + TextExtension) ? assets.LoadTemplate(path + TextExtension) : null);

    /// <summary>A new instance of the level template below <paramref name="parent"/>, or null when there is no template.</summary>
    public static Node? InstantiateLevel(Template? prefab, Node parent) =>
        prefab == null ? null : InstantiateLevel(prefab, parent.Scene, parent);

    /// <summary>A new instance of the level template in <paramref name="scene"/>, below <paramref name="parent"/> or at its root; its road is built first.</summary>
    public static Node InstantiateLevel(Template prefab, Scene scene, Node? parent)
    {
        Course.RoadPrebuild.BuildNow(prefab, scene);
        return NodeCloner.Clone(prefab.Root, parent, scene);
    }

    public Node? InstantiateLevel(int index, Node parent, AssetStore assets) => InstantiateLevel(LoadPrefab(index, assets), parent);
}
