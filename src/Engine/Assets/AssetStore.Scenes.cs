using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Assets;

public enum SceneLoadMode
{
    /// <summary>Replaces the main scene's contents (at the end of the frame) and drops every additive scene.</summary>
    Single,

    /// <summary>Adds a scene of its own (and so its own physics world) beside the loaded ones.</summary>
    Additive,
}

public sealed partial class AssetStore
{
    public const string SceneFolder = "Scenes";

    /// <summary>
    /// Loads "Scenes/&lt;name&gt;.json" (one node, or <c>{ "roots": [...] }</c>): the file is read on a worker and
    /// the nodes are built on the main thread in a later frame. The result is the scene that received them,
    /// or null (logged) when the file is missing or is not a scene.
    /// </summary>
    public AssetOperation<Scene> LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Additive)
    {
        if (ScenePath(name) is not { } path) return Start<string?, Scene>(static () => null, static _ => null);
        return Start(() => ReadText(path), text => text == null ? null : BuildScene(name, path, text, mode));
    }

    /// <summary>The same as <see cref="LoadSceneAsync"/>, done now.</summary>
    public Scene? LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Additive) =>
        ScenePath(name) is { } path && ReadText(path) is { } text ? BuildScene(name, path, text, mode) : null;

    static string? ScenePath(string name)
    {
        if (AssetPaths.IsSafeRelative(name)) return SceneFolder + "/" + name + ".json";
        Log.Error($"scene name refused: \"{AssetPaths.Printable(name)}\"");
        return null;
    }

    Scene? BuildScene(string name, string path, string text, SceneLoadMode mode)
    {
        if (Scenes == null)
        {
            Log.Error($"scene {name}: the asset store has no scene manager");
            return null;
        }
        Scene target;
        if (mode == SceneLoadMode.Additive) target = Scenes.CreateAdditive(name);
        else
        {
            foreach (var s in Scenes.Scenes.ToArray())
                if (s.Kind == SceneKind.Additive) Scenes.Unload(s);
            foreach (var r in Scenes.Main.Roots) r.Destroy();
            target = Scenes.Main;
        }
        var roots = new TemplateReader(Components, JsonOptions).ReadScene(text, target, path);
        if (roots == null)
        {
            if (mode == SceneLoadMode.Additive) Scenes.Unload(target);
            return null;
        }
        return target;
    }

    /// <summary>A sound by name, read on a worker; see <see cref="LoadSound"/>.</summary>
    public AssetOperation<SoundClipData> LoadSoundAsync(string name)
    {
        if (!AssetPaths.IsSafeName(name))
        {
            Log.Error($"sound name refused: \"{AssetPaths.Printable(name)}\"");
            return Start<string?, SoundClipData>(static () => null, static _ => null);
        }
        if (TryCached<SoundClipData>("sound:" + name, out var cached)) return Start(() => cached, static c => c);
        // The folder listing is made here, on the main thread; the worker only reads the file it names.
        var file = FindSoundFile(name);
        if (file == null)
        {
            Log.Error($"sound not found: {name}");
            return Start<string?, SoundClipData>(static () => null, static _ => null);
        }
        var (filePath, ext) = file.Value;
        return Start(() => ReadSoundBytes(name, filePath), data =>
        {
            if (data == null) return null;
            if (TryCached<SoundClipData>("sound:" + name, out var again)) return again;
            var clip = new SoundClipData(name, data, ext);
            AddCached("sound:" + name, clip, null);
            return clip;
        });
    }

    static byte[]? ReadSoundBytes(string name, string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"sound unreadable: {name}: {ex.Message}");
            return null;
        }
    }
}
