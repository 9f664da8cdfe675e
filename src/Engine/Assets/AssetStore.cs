using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Assets;

/// <summary>
/// Reads assets by path under one root folder. A missing or unreadable asset is a logged error and a null result.
/// </summary>
public sealed partial class AssetStore
{
    string? root;

    /// <param name="root">The assets folder; null finds it next to the program, else up from the current folder.</param>
    public AssetStore(string? root = null)
    {
        this.root = root == null ? null : Path.GetFullPath(root);
    }

    /// <summary>The assets folder (found on first use when not given).</summary>
    public string Root
    {
        get => root ??= FindRoot() ?? Path.GetFullPath("assets");
        set => root = Path.GetFullPath(value);
    }

    /// <summary>The assets folder next to the program, else the nearest <c>assets/</c> up from the current folder.</summary>
    public static string? FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Main-thread work for finished background loads; the loop calls it once per frame.</summary>
    public void Pump() => PumpOperations();

    partial void PumpOperationsCore();

    void PumpOperations() => PumpOperationsCore();

    /// <summary>The full path of a relative asset path, or null (logged) when it would leave the root.</summary>
    public string? Resolve(string relativePath)
    {
        if (!AssetPaths.IsSafeRelative(relativePath))
        {
            Log.Error($"asset path refused: \"{AssetPaths.Printable(relativePath)}\"");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"asset path refused: \"{AssetPaths.Printable(relativePath)}\"");
            return null;
        }
        return full;
    }

    public bool Exists(string relativePath) =>
        AssetPaths.IsSafeRelative(relativePath) && File.Exists(Path.Combine(Root, relativePath));

    public string? ReadText(string relativePath) => Read(relativePath, File.ReadAllText);

    public byte[]? ReadBytes(string relativePath) => Read(relativePath, File.ReadAllBytes);

    T? Read<T>(string relativePath, Func<string, T> read) where T : class
    {
        var full = Resolve(relativePath);
        if (full == null) return null;
        try { return read(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(Missing(relativePath, ex));
            return null;
        }
    }

    static string Missing(string path, Exception ex) =>
        ex is FileNotFoundException or DirectoryNotFoundException
            ? $"asset not found: {path}"
            : $"asset unreadable: {path}: {ex.Message}";
}
