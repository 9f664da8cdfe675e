using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Storage;

/// <summary>
/// The preference store: one JSON object file (text values as strings, integers as numbers).
/// A flush writes a temporary file beside it, syncs it to disk, keeps the previous file as ".bak"
/// and renames the new one over it, so a crash leaves either the old or the new file whole.
/// A file that cannot be read is moved aside, never deleted; the store then starts from the backup
/// plus whatever complete entries could still be read from the damaged file. A file that exists but cannot be
/// read (permissions, I/O) is not damage: nothing on disk is touched and nothing is written in this session.
/// One process at a time writes a store: the first takes a lock file beside it, a second reads but never writes.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    readonly object gate = new();
    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    bool dirty;
    bool blockReported;

    /// <summary>Lock files this process holds, by path: held until the process ends, shared by its stores.</summary>
    static readonly Dictionary<string, FileStream> heldLocks = new(StringComparer.Ordinal);

    public string FilePath { get; }
    public string LockPath => FilePath + ".lock";

    public string? SaveBlocked { get; private set; }

    public bool HeldElsewhere { get; private set; }
    public string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";

    static readonly Lazy<PreferenceStore> shared = new(() => new PreferenceStore());

    /// <summary>
    /// The one store of the user's data folder. Every owner of a key should use this instance:
    /// two instances on one file would each write their own snapshot over the other's keys.
    /// </summary>
    public static PreferenceStore Shared => shared.Value;

    /// <summary>A store in the user's data folder (<see cref="UserDirs.Data"/>); prefer <see cref="Shared"/>.</summary>
    public PreferenceStore() : this(Path.Combine(UserDirs.Data, DefaultFileName)) { }

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        TakeLock();
        Load();
    }

    /// <summary>Text, an integer, or (Raw) a value of another kind found in the file, kept as it was and written back.</summary>
    readonly record struct Value(string? Text, int Number, string? Raw = null)
    {
        public bool IsText => Text != null;
        public bool IsNumber => Text == null && Raw == null;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.IsText ? v.Text! : defaultValue;
    }

    public string? GetJson(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return null;
            return v.IsText ? JsonSerializer.Serialize(v.Text, JsonEscaping) : v.Raw ?? v.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    static readonly JsonSerializerOptions JsonEscaping = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.IsNumber ? v.Number : defaultValue;
    }

    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(key) || !IsWellFormed(value))
        {
            // JSON cannot carry a lone surrogate; storing it would silently change the text.
            Log.Error($"Preferences: refused to store under \"{Printable(key)}\": the key or value holds a lone UTF-16 surrogate");
            return false;
        }
        lock (gate)
        {
            values[key] = new Value(value, 0);
            dirty = true;
        }
        return true;
    }

    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
        {
            Log.Error($"Preferences: refused to store under \"{Printable(key)}\": the key holds a lone UTF-16 surrogate");
            return false;
        }
        lock (gate)
        {
            values[key] = new Value(null, value);
            dirty = true;
        }
        return true;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0) dirty = true;
            values.Clear();
        }
    }

    public bool Flush()
    {
        lock (gate)
        {
            if (SaveBlocked != null)
            {
                if (!blockReported) Log.Error($"Preferences: nothing is written to {FilePath} in this session: {SaveBlocked}");
                blockReported = true;
                return false;
            }
            if (!dirty && File.Exists(FilePath)) return true;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                WriteDurably(TempPath, Encode());
                if (File.Exists(FilePath))
                {
                    string bakTemp = BackupPath + ".tmp";
                    WriteDurably(bakTemp, File.ReadAllBytes(FilePath));
                    File.Move(bakTemp, BackupPath, overwrite: true);
                }
                File.Move(TempPath, FilePath, overwrite: true);
                dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Write(LogLevel.Exception, $"Preferences: flush to {FilePath} failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace);
                return false;
            }
        }
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    byte[] Encode()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Sorted, so the same contents always give the same bytes.
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var v = values[key];
                if (v.IsText) w.WriteString(key, v.Text);
                else if (v.Raw != null)
                {
                    w.WritePropertyName(key);
                    w.WriteRawValue(v.Raw, skipInputValidation: false);
                }
                else w.WriteNumber(key, v.Number);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Takes the store's lock file, or marks the store read-only when another process holds it.</summary>
    void TakeLock()
    {
        lock (heldLocks)
        {
            if (heldLocks.ContainsKey(LockPath)) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(LockPath)!);
                heldLocks[LockPath] = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (File.Exists(LockPath) && IsLockConflict(ex))
            {
                HeldElsewhere = true;
                SaveBlocked = "another process is using this data folder";
                Log.Error($"Preferences: {LockPath} is held by another process; this one plays without saving");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be written shows itself at the first flush.
                Log.Warning($"Preferences: cannot take the lock {LockPath}: {ex.Message}");
            }
        }
    }

    /// <summary>A sharing or lock violation (Windows) or EAGAIN/EWOULDBLOCK from the lock call (Linux, macOS).</summary>
    static bool IsLockConflict(IOException ex) => (ex.HResult & 0xFFFF) is 32 or 33 or 11 or 35;

    void Load()
    {
        if (File.Exists(FilePath))
        {
            var read = TryReadFile(FilePath, out var good, out var salvaged, out string reason);
            if (read == ReadResult.Unreadable)
            {
                SaveBlocked = $"{FilePath} cannot be read ({reason})";
                Log.Error($"Preferences: {FilePath} exists but cannot be read ({reason}); it is left as it is, and this session plays without saving");
                return;
            }
            if (read == ReadResult.Ok)
            {
                Fill(good);
                return;
            }
            if (read == ReadResult.Repaired)
            {
                Fill(good);
                dirty = true;
                string copy = SaveBlocked == null ? CopyAside(FilePath) : FilePath;
                Log.Error($"Preferences: {FilePath} held bytes that are not UTF-8 ({reason}); they read as U+FFFD, "
                    + $"every entry is kept and the original bytes are kept as {Path.GetFileName(copy)}");
                return;
            }
            if (SaveBlocked != null)
            {
                Fill(salvaged);
                Log.Error($"Preferences: {FilePath} could not be read ({reason}); {salvaged.Count} entries recovered; left as it is");
                return;
            }
            string aside = MoveAside(FilePath);
            bool fromBackup = TryLoadBackup();
            Fill(salvaged);
            dirty = true;
            Log.Error($"Preferences: {FilePath} could not be read ({reason}); kept aside as {Path.GetFileName(aside)}; "
                + (fromBackup ? "started from the backup" : "no usable backup, started empty")
                + (salvaged.Count > 0 ? $", {salvaged.Count} entries recovered from the damaged file" : ""));
            return;
        }
        if (File.Exists(BackupPath) && TryLoadBackup())
        {
            dirty = true;
            Log.Warning($"Preferences: {FilePath} is missing; restored {values.Count} entries from the backup");
        }
    }

    bool TryLoadBackup()
    {
        if (!File.Exists(BackupPath)) return false;
        var read = TryReadFile(BackupPath, out var good, out _, out string reason);
        if (read is ReadResult.Ok or ReadResult.Repaired)
        {
            Fill(good);
            return true;
        }
        if (read == ReadResult.Unreadable)
        {
            Log.Error($"Preferences: the backup {BackupPath} cannot be read ({reason}); left as it is");
            return false;
        }
        string aside = MoveAside(BackupPath);
        Log.Error($"Preferences: the backup {BackupPath} could not be read either ({reason}); kept aside as {Path.GetFileName(aside)}");
        return false;
    }

    void Fill(Dictionary<string, Value> entries)
    {
        foreach (var (k, v) in entries) values[k] = v;
    }

    /// <summary>Renames a damaged file to a name that is not taken; returns the new path (the old one if the move failed).</summary>
    static string MoveAside(string path) => PutAside(path, copy: false);

    /// <summary>Copies a file to a name that is not taken, leaving it in place; returns the copy's path (the old one if it failed).</summary>
    static string CopyAside(string path) => PutAside(path, copy: true);

    static string PutAside(string path, bool copy)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (copy) File.Copy(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not {(copy ? "copy" : "move")} {path} aside: {ex.Message}");
            return path;
        }
    }

    enum ReadResult { Ok, Repaired, Damaged, Unreadable }

    /// <summary>
    /// Reads the file's entries. On failure <paramref name="salvaged"/> holds every entry that was complete
    /// (its closing comma or brace read) before the damage.
    /// </summary>
    static ReadResult TryReadFile(string path, out Dictionary<string, Value> entries, out Dictionary<string, Value> salvaged, out string reason)
    {
        entries = new(StringComparer.Ordinal);
        salvaged = entries;
        byte[] bytes;
        try
        {
            bytes = ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.GetType().Name + ": " + ex.Message;
            return ReadResult.Unreadable;
        }
        bool repaired = false;
        if (!Utf8.IsValid(bytes))
        {
            // Invalid bytes become U+FFFD, so one bad byte in a name does not cost the rest of the file.
            bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
            repaired = true;
        }
        if (!TryParse(bytes, entries, out reason)) return ReadResult.Damaged;
        if (!repaired) return ReadResult.Ok;
        reason = "invalid UTF-8";
        return ReadResult.Repaired;
    }

    /// <summary>How the store reads its files; a test replaces it to stand for a file it may not read.</summary>
    internal static Func<string, byte[]> ReadAllBytes = File.ReadAllBytes;

    static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, Value> entries, out string reason)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        string? duplicate = null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                reason = "the file is empty";
                return false;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reason = "the file does not hold a JSON object";
                return false;
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    // A second top-level value makes the reader throw here.
                    if (reader.Read())
                    {
                        reason = "unexpected data after the object";
                        return false;
                    }
                    if (duplicate != null)
                    {
                        reason = $"the key \"{Printable(duplicate)}\" appears more than once; the first value is kept";
                        return false;
                    }
                    reason = "";
                    return true;
                }
                string key = reader.GetString()!;
                reader.Read();
                Value? value = null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        value = new Value(reader.GetString()!, 0);
                        break;
                    case JsonTokenType.Number when reader.TryGetInt32(out int n):
                        value = new Value(null, n);
                        break;
                    default:
                        // Not ours to interpret, but not ours to drop either: kept and written back unchanged.
                        long start = reader.TokenStartIndex;
                        reader.Skip();
                        string raw = Encoding.UTF8.GetString(bytes[(int)start..(int)reader.BytesConsumed]);
                        value = new Value(null, 0, raw);
                        Log.Warning($"Preferences: the entry \"{Printable(key)}\" is neither text nor a 32-bit integer; kept as it is");
                        break;
                }
                // An entry counts only when the separator after it is there: a cut-off "12" could have been "125".
                if (value is not { } v || !SeparatorFollows(bytes[(int)reader.BytesConsumed..])) continue;
                if (!entries.TryAdd(key, v)) duplicate ??= key;
            }
            reason = "the file ends early";
            return false;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            reason = ex.Message;
            return false;
        }
    }

    static bool SeparatorFollows(ReadOnlySpan<byte> rest)
    {
        foreach (byte b in rest)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)',' or (byte)'}';
        }
        return false;
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char c in s.Length > 80 ? s[..80] : s) sb.Append(char.IsSurrogate(c) || char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
