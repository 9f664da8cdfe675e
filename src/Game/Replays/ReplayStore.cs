using System.Globalization;
using Ragsprint.Engine.Core;

namespace Ragsprint.Replays;

/// <summary>
/// The replay folder in the data folder: the newest <see cref="KeepLast"/> runs, and a "kept" folder beside them
/// for the runs the player chose to keep, which are never pruned. Failures to write are logged, never thrown:
/// a replay is worth less than the run.
/// </summary>
public sealed class ReplayStore(string folder)
{
    public const int KeepLast = 20;
    public const string FolderName = "replays";
    public const string KeptFolderName = "kept";

    public string Folder => folder;
    public string KeptFolder => Path.Combine(folder, KeptFolderName);

    /// <summary>The newest replay written by this store, for the crash log and the keep key.</summary>
    public string? LastWritten { get; private set; }

    public static ReplayStore InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    /// <summary>Writes the replay under a new name and prunes the oldest; the path, or null when it could not be written.</summary>
    public string? Save(Replay replay, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = NewPath(replay, now);
            ReplayFile.Write(path, replay);
            LastWritten = path;
            Prune();
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Replay could not be written to " + folder + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Copies a replay into the kept folder; the kept copy's path, or null (logged).</summary>
    public string? Keep(string path)
    {
        try
        {
            Directory.CreateDirectory(KeptFolder);
            var to = Path.Combine(KeptFolder, Path.GetFileName(path));
            File.Copy(path, to, overwrite: true);
            Log.Info("Replay kept: " + to);
            return to;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Replay could not be kept: " + ex.Message);
            return null;
        }
    }

    /// <summary>The replays in the folder (not the kept ones), oldest first.</summary>
    public IReadOnlyList<string> Recent()
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    void Prune()
    {
        var files = Recent();
        for (int i = 0; i < files.Count - KeepLast; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Old replay not removed: " + ex.Message); }
        }
    }

    /// <summary>Names sort by time; a course name from a table is reduced to safe characters.</summary>
    string NewPath(Replay r, DateTime now)
    {
        var stamp = now.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var course = Path.GetFileNameWithoutExtension(r.Course);
        var safe = new string([.. course.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(40)]);
        var stem = $"{stamp}-{(safe.Length > 0 ? safe : "run")}-{(r.Finished ? r.Result : "unfinished")}";
        var path = Path.Combine(folder, stem + ReplayFile.Extension);
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}{ReplayFile.Extension}");
        return path;
    }
}
