using System.Globalization;
using Ragsprint.Engine.Core;

namespace Ragsprint.Desktop;

/// <summary>Writes unhandled exceptions to a crash log in the user's state folder.</summary>
public static class CrashReporter
{
    static int installed;

    /// <summary>Catches exceptions that escape any thread; the runtime still ends the process afterwards.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Write(ex, UserDirs.State);
        };
    }

    /// <summary>The run being played when it crashed, written unfinished; null when none was running or it could not be written.</summary>
    static string? SaveReplay(Replays.ReplayJournal? journal)
    {
        try { return journal?.SaveUnfinished(); }
        catch (Exception ex)
        {
            Console.Error.WriteLine("(the replay of the run could not be written: " + ex.Message + ")");
            return null;
        }
    }

    /// <summary>The crash log's path, or null when even that could not be written (the error then goes to stderr).</summary>
    /// <param name="journal">the game's replay journal; the one of the game running in this process when null</param>
    public static string? Write(Exception ex, string folder, Replays.ReplayJournal? journal = null)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"crash-{stamp}.log");
        var replay = SaveReplay(journal ?? Replays.ReplayJournal.Current);
        var text = $"Ragsprint crashed at {DateTime.UtcNow:O}\n{Environment.OSVersion} .NET {Environment.Version}\n"
            + (replay != null ? $"Replay of the run that crashed: {replay}\n  (play it again with: --replay {replay})\n" : "")
            + $"\n{ex}\n";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, text);
            Console.Error.WriteLine($"Ragsprint crashed: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine($"Crash log: {path}");
            if (replay != null) Console.Error.WriteLine($"Replay of the run: {replay}");
            Log.Exception(ex);
            return path;
        }
        catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(text);
            Console.Error.WriteLine($"(crash log could not be written to {path}: {writeError.Message})");
            return null;
        }
    }
}
