using System.Text.Json;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Assets;

/// <summary>A sound file's bytes, found by name under Sounds/; the audio back end decodes them.</summary>
public sealed class SoundClipData(string name, byte[] data, string extension)
{
    public string Name { get; } = name;
    public byte[] Data { get; } = data;

    /// <summary>".wav" or ".ogg".</summary>
    public string Extension { get; } = extension;
}

/// <summary>A loaded template: a node tree kept asleep in the template scene, ready to be instantiated.</summary>
public sealed class Template(string path, Node root)
{
    public string Path { get; } = path;
    public Node Root { get; } = root;
}

public sealed partial class AssetStore
{
    public const string SoundFolder = "Sounds";
    static readonly string[] SoundExtensions = [".wav", ".ogg"];

    /// <summary>Options for JSON records: by default the same as the saved records use.</summary>
    public JsonSerializerOptions JsonOptions { get; set; } = Storage.JsonRecords.Options;

    /// <summary>Where templates are built; needed for <see cref="LoadTemplate"/>.</summary>
    public SceneManager? Scenes { get; set; }

    public ComponentRegistry Components { get; set; } = ComponentRegistry.Shared;

    /// <summary>A JSON record; null (logged) when missing or malformed.</summary>
    public T? LoadJson<T>(string relativePath) where T : class
    {
        var text = ReadText(relativePath);
        return text == null ? null : ParseJson<T>(text, relativePath);
    }

    T? ParseJson<T>(string text, string relativePath) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (value == null) Log.Error($"asset {relativePath}: empty JSON");
            return value;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error($"asset {relativePath}: bad JSON: {ex.Message}");
            return null;
        }
    }

    /// <summary>A template (cached by path); null (logged) when missing or not a template.</summary>
    public Template? LoadTemplate(string relativePath)
    {
        if (TryCached<Template>("template:" + relativePath, out var cached)) return cached;
        var text = ReadText(relativePath);
        return text == null ? null : BuildTemplate(relativePath, text);
    }

    Template? BuildTemplate(string relativePath, string text)
    {
        var key = "template:" + relativePath;
        if (TryCached<Template>(key, out var cached)) return cached;
        if (Scenes == null)
        {
            Log.Error($"template {relativePath}: the asset store has no scene manager");
            return null;
        }
        var root = new TemplateReader(Components, JsonOptions).Read(text, Scenes.Templates, relativePath);
        if (root == null) return null;
        var t = new Template(relativePath, root);
        AddCached(key, t, () => { if (root.Exists()) root.Destroy(); });
        return t;
    }

    /// <summary>
    /// A sound by name (any Unicode text): the file Sounds/&lt;name&gt;.wav or .ogg whose name matches exactly.
    /// Names that could reach outside the folder are refused. Null (logged) when refused or missing.
    /// </summary>
    public SoundClipData? LoadSound(string name)
    {
        if (!AssetPaths.IsSafeName(name))
        {
            Log.Error($"sound name refused: \"{AssetPaths.Printable(name)}\"");
            return null;
        }
        var key = "sound:" + name;
        if (TryCached<SoundClipData>(key, out var cached)) return cached;
        var file = FindSoundFile(name);
        if (file == null)
        {
            Log.Error($"sound not found: {name}");
            return null;
        }
        var data = ReadSoundBytes(name, file.Value.Path);
        if (data == null) return null;
        var clip = new SoundClipData(name, data, file.Value.Extension);
        AddCached(key, clip, null);
        return clip;
    }

    Dictionary<string, string>? soundIndex;

    /// <summary>Matches file names from the folder listing, never building a path from the name.</summary>
    (string Path, string Extension)? FindSoundFile(string name)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var index = attempt == 0 ? (soundIndex ??= IndexSounds()) : (soundIndex = IndexSounds());
            foreach (var ext in SoundExtensions)
                if (index.TryGetValue(name + ext, out var path)) return (path, ext);
        }
        return null;
    }

    Dictionary<string, string> IndexSounds()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        var dir = Path.Combine(Root, SoundFolder);
        if (!Directory.Exists(dir)) return index;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                var fileName = Path.GetFileName(path);
                var ext = Path.GetExtension(fileName);
                foreach (var known in SoundExtensions)
                    if (string.Equals(ext, known, StringComparison.Ordinal)) index[fileName] = path;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot list {dir}: {ex.Message}");
        }
        return index;
    }

    /// <summary>Sound names available (file names without extension), sorted ordinally.</summary>
    public IReadOnlyList<string> SoundNames()
    {
        soundIndex = IndexSounds();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in soundIndex.Keys) names.Add(Path.GetFileNameWithoutExtension(file));
        return [.. names];
    }
}
