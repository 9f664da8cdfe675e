using System.Text;

namespace Ragsprint.Engine.Core;

/// <summary>
/// A log file that cannot grow without bound: past <see cref="CapBytes"/> it is moved to ".1" (older ones to ".2" ...)
/// and a fresh file starts, keeping <see cref="Keep"/> old files. Not thread-safe; <see cref="Log"/> guards it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultCapBytes = 4 * 1024 * 1024;
    public const int DefaultKeep = 2;

    StreamWriter? writer;

    LogFile(string path, long capBytes, int keep)
    {
        Path = path;
        CapBytes = capBytes;
        Keep = keep;
    }

    public string Path { get; }
    public long CapBytes { get; }
    public int Keep { get; }

    /// <summary>False once the file could not be written or rotated: lines are then dropped, never the disk filled.</summary>
    public bool IsOpen => writer != null;

    /// <summary>Opens <paramref name="path"/> for appending (folder created); with <paramref name="rotateIfFull"/> a file already past the cap is rotated first. Null when it cannot be opened (said on stderr).</summary>
    public static LogFile? Open(string path, long capBytes = DefaultCapBytes, int keep = DefaultKeep, bool rotateIfFull = true)
    {
        var file = new LogFile(path, Math.Max(capBytes, 1024), Math.Max(keep, 1));
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (rotateIfFull && new FileInfo(path) is { Exists: true } info && info.Length >= file.CapBytes) file.ShiftOldFiles();
            file.OpenWriter();
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot open log file {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Appends a line and flushes it; rotates when the file reached the cap.</summary>
    public void WriteLine(string line)
    {
        if (writer == null) return;
        try
        {
            writer.WriteLine(line);
            writer.Flush();
            if (writer.BaseStream.Position >= CapBytes) Rotate();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot write log file {Path}: {ex.Message}");
        }
    }

    void Rotate()
    {
        CloseWriter();
        try
        {
            ShiftOldFiles();
            OpenWriter();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot rotate log file {Path}: {ex.Message}; no more lines are written to it");
        }
    }

    void ShiftOldFiles()
    {
        for (int k = Keep - 1; k >= 1; k--)
        {
            var older = $"{Path}.{k}";
            if (File.Exists(older)) File.Move(older, $"{Path}.{k + 1}", overwrite: true);
        }
        File.Move(Path, Path + ".1", overwrite: true);
    }

    void OpenWriter() =>
        writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));

    void Fail(string message)
    {
        CloseWriter();
        Console.Error.WriteLine(message);
    }

    void CloseWriter()
    {
        try { writer?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        writer = null;
    }

    public void Dispose() => CloseWriter();
}
