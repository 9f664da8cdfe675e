using System.Text;
using System.Text.Json;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// An append-only file of JSON objects, one a line, each stamped with its time. A write failure is logged once per
/// streak of failures (a full disk must not flood the log) and the line dropped.
/// </summary>
public sealed class JsonLinesFile(string owner, string path, Func<DateTime>? utcNow = null)
{
    readonly Func<DateTime> utcNow = utcNow ?? (() => DateTime.UtcNow);
    bool writeFailed;

    public string FilePath { get; } = path;

    public void Append(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utcNow().ToString("O"));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            buffer.Position = 0;
            buffer.CopyTo(f);
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) Log.Error(owner + ": cannot write " + FilePath + ": " + ex.Message);
            writeFailed = true;
        }
    }

    /// <summary>The lines written so far (tools and tests).</summary>
    public IReadOnlyList<string> ReadLines() => File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : [];
}
