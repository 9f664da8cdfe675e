namespace Ragsprint.Engine.Core;

/// <summary>
/// Per-user folders, XDG style on Linux. RAGSPRINT_DATA_DIR (and RAGSPRINT_STATE_DIR) override them,
/// so tests and tools can point the game elsewhere.
/// </summary>
public static class UserDirs
{
    const string AppFolder = "ragsprint";

    /// <summary>Save data, preferences, analytics files.</summary>
    public static string Data => Override("RAGSPRINT_DATA_DIR") ?? Xdg("XDG_DATA_HOME", ".local/share");

    /// <summary>Logs and crash reports.</summary>
    public static string State => Override("RAGSPRINT_STATE_DIR") ?? Xdg("XDG_STATE_HOME", ".local/state");

    /// <summary>Screenshots: the pictures folder when there is one, else the data folder.</summary>
    public static string Pictures
    {
        get
        {
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return !string.IsNullOrEmpty(pics) && Directory.Exists(pics) ? Path.Combine(pics, "Ragsprint") : Path.Combine(Data, "screenshots");
        }
    }

    static string? Override(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v);
    }

    static string Xdg(string variable, string fallbackUnderHome)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
        return Path.Combine(root, AppFolder);
    }
}
