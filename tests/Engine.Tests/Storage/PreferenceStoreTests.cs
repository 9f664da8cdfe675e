/*
 * Exercises PreferenceStore on real files in a temporary folder. Setters change memory only; Flush
 * writes the whole store by way of a .tmp file and keeps the preceding file as .bak. Opening reads
 * the main file and, when it is damaged, moves it aside under a .corrupt- name and combines what
 * can be recovered with the backup. A test typically prepares the files with Seed or raw bytes,
 * calls Open, then checks the values, the folder and the captured log.
 */
using System.Text;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder,
    /// and the GUID keeps parallel runs apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file that is still open can make the delete fail on some platforms; a leftover
        // temporary folder should not turn a passed test into a failure.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call builds a new store from the disk, so reading through another Open() shows what was
    /// flushed and not what an earlier store holds in memory.
    /// </summary>
    PreferenceStore Open() => new(File_);

    /// <summary>Writes a store holding the given entries through the real flush path.</summary>
    void Seed(params (string Key, object Value)[] entries)
    {
        var s = Open();
        // Clears whatever the store loaded, so the file ends up with just the given entries.
        s.DeleteAll();
        foreach (var (k, v) in entries)
        {
            // Values must be int or string; any other type fails in the cast below.
            if (v is int i) s.SetInt(k, i);
            else s.SetString(k, (string)v);
        }
        // The first Seed in an empty folder leaves no backup. A second one turns the first file
        // into the .bak, which is how tests choose what the backup contains.
        Assert.True(s.Flush());
    }

    /// <summary>
    /// The pattern leaves out copies of the backup, whose names begin with prefs.json.bak.corrupt-.
    /// </summary>
    string[] Aside() => Directory.GetFiles(dir, "prefs.json.corrupt-*");

    [Fact]
    public void Values_survive_a_flush_and_reopen_with_any_unicode()
    {
        var s = Open();
        s.SetString("名前 \"quoted\" \\ \n", "ガラスが割れる3 😀 \u0000 end");
        // An empty string is a valid key and must survive the round trip like any other.
        s.SetString("", "empty key");
        s.SetInt("levelIndex", -2147483648);
        s.SetInt("max", int.MaxValue);
        Assert.True(s.Flush());

        var r = Open();
        Assert.Equal("ガラスが割れる3 😀 \u0000 end", r.GetString("名前 \"quoted\" \\ \n"));
        Assert.Equal("empty key", r.GetString(""));
        Assert.Equal(int.MinValue, r.GetInt("levelIndex"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
    }

    [Fact]
    public void Changes_without_a_flush_are_not_on_disk()
    {
        Seed(("a", "1"));
        var s = Open();
        s.SetString("a", "2");
        s.SetInt("b", 3);
        Assert.Equal("1", Open().GetString("a"));
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void Types_keys_and_deletion_behave_like_a_key_value_store()
    {
        var s = Open();
        s.SetInt("k", 5);
        // An entry has one kind: reading an int as a string gives the caller's default, not "5".
        Assert.Equal("dflt", s.GetString("k", "dflt"));
        s.SetString("k", "text");
        // SetString replaced the entry together with its kind, so the int read now falls back to
        // 9.
        Assert.Equal(9, s.GetInt("k", 9));
        Assert.True(s.HasKey("k"));
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        s.SetInt("x", 1);
        s.SetInt("y", 2);
        s.DeleteAll();
        Assert.True(s.Flush());
        Assert.False(Open().HasKey("x"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_json_cannot_carry_is_refused_with_an_error(bool badKey)
    {
        // Built here: test-case serialisation would mend a lone surrogate written in an attribute.
        string key = badKey ? "bad" + '\ud800' : "k";
        // The key case ends in a high surrogate with nothing after it, and this value has a low
        // surrogate with none before it. Neither has a valid UTF-8 form.
        string value = badKey ? "v" : "bad" + '\udc00' + "x";
        using var log = new LogCapture();
        var s = Open();
        Assert.False(s.SetString(key, value));
        // A refused set leaves no entry behind, whether the key or the value was at fault.
        Assert.False(s.HasKey(key));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_flush_keeps_the_previous_file_as_backup()
    {
        Seed(("a", "old"));
        var s = Open();
        s.SetString("a", "new");
        Assert.True(s.Flush());
        Assert.Contains("\"old\"", File.ReadAllText(File_ + ".bak"));
        Assert.Contains("\"new\"", File.ReadAllText(File_));
        // The temporary file must be gone once a flush has succeeded.
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    /// <summary>
    /// None of these may yield a value for "a" that beats the backup: in "truncated" the string is
    /// cut off before its closing quote, and in "two objects" the key appears only after the first
    /// object has ended.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("\u0007#!garbage\u00ff") },
        { "empty", [] },
        { "binary", [0xff, 0xfe, 0x00, 0x81] },
        { "not an object", Encoding.UTF8.GetBytes("[\"a\",1]") },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"a\": \"new") },
        { "two objects", Encoding.UTF8.GetBytes("{\"b\":\"x\"}{\"a\":\"y\"}") },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_the_backup(string what, byte[] damaged)
    {
        Seed(("a", "good"), ("n", 42));
        Seed(("a", "good"), ("n", 42)); // the backup now holds the same entries
        File.WriteAllBytes(File_, damaged);
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("good", s.GetString("a"));
        Assert.Equal(42, s.GetInt("n"));
        var aside = Assert.Single(Aside());
        // The copy set aside must match the damaged file byte for byte, so nothing is lost for
        // later inspection.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("could not be read", StringComparison.Ordinal));
        // The damaged file is moved and not copied, so there is no main file until the next flush.
        Assert.False(File.Exists(File_), what);

        // The next flush writes a whole file again and leaves the damaged copy alone.
        Assert.True(s.Flush());
        Assert.Equal("good", Open().GetString("a"));
        Assert.Single(Aside());
    }

    [Fact]
    public void Without_a_backup_the_complete_entries_before_the_damage_are_recovered()
    {
        Seed(("a", "first"), ("b", 125), ("c", "third"));
        string text = File.ReadAllText(File_);
        // Cut inside "125": the cut-off number must not be taken as 12 or 1.
        File.WriteAllText(File_, text[..(text.IndexOf("125", StringComparison.Ordinal) + 2)]);
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("first", s.GetString("a"));
        // The remaining 12 would pass as a number, but with nothing after it there is no sign that
        // it is complete.
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
        Assert.Single(Aside());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no usable backup", StringComparison.Ordinal));
    }

    [Fact]
    public void Recovered_entries_from_the_damaged_file_are_newer_than_the_backup()
    {
        Seed(("a", "old"), ("z", "old z"));
        Seed(("a", "new"), ("z", "new z"));
        string text = File.ReadAllText(File_);
        // Cuts just before the second key, so the entry for "a" is complete while "z" is lost.
        File.WriteAllText(File_, text[..text.IndexOf("\"z\"", StringComparison.Ordinal)]);

        var s = Open();

        // The merge works per key: recovered entries win, and the backup fills in only those the
        // damaged file no longer has.
        Assert.Equal("new", s.GetString("a"));
        Assert.Equal("old z", s.GetString("z"));
    }

    [Fact]
    public void An_unreadable_backup_is_kept_aside_too()
    {
        File.WriteAllText(File_, "{");
        File.WriteAllText(File_ + ".bak", "also broken");
        using var log = new LogCapture();

        var s = Open();

        Assert.False(s.HasKey("a"));
        // The backup's copy keeps .bak in its name, so the two sets of damaged files stay
        // distinguishable.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.corrupt-*"));
        Assert.Single(Aside());
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_in_force()
    {
        Seed(("a", "committed"));
        // A half-written temporary file is what a crash during a flush leaves. The main file is
        // still whole, so the store must ignore the other one.
        File.WriteAllText(File_ + ".tmp", "{\n  \"a\": \"half writ");

        var s = Open();

        Assert.Equal("committed", s.GetString("a"));
        s.SetString("a", "next");
        // The leftover must not block the next flush, which replaces it and then leaves no .tmp
        // behind.
        Assert.True(s.Flush());
        Assert.Equal("next", Open().GetString("a"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void A_missing_file_with_a_backup_and_a_leftover_temp_restores_the_backup()
    {
        Seed(("a", "backed up"));
        // Creates a state with no main file, where only the backup is complete and the temporary
        // file is cut short.
        File.Move(File_, File_ + ".bak");
        File.WriteAllText(File_ + ".tmp", "{\"a\":");
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("backed up", s.GetString("a"));
        // Restoring from an intact backup is logged as a warning, not as an error like damage.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("restored", StringComparison.Ordinal));
        Assert.True(s.Flush());
        Assert.Equal("backed up", Open().GetString("a"));
    }

    [Fact]
    public void A_flush_that_cannot_write_reports_failure()
    {
        // A plain file stands where the store needs a folder, so nothing can be written below it
        // on any platform.
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var s = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        s.SetInt("a", 1);
        // Opened after the store is built and changed, so the single entry can come only from
        // Flush.
        using var log = new LogCapture();

        Assert.False(s.Flush());
        Assert.Single(log.Messages(LogLevel.Exception), m => m.Contains("flush", StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_of_other_kinds_are_not_read_but_kept_with_a_warning()
    {
        // Four entries are neither string nor int: a fraction, a number above int.MaxValue
        // (2147483647), an object and a boolean. Each accounts for one of the four warnings
        // checked below.
        File.WriteAllText(File_, "{\"a\":\"ok\",\"f\":1.5,\"big\":99999999999,\"o\":{\"x\":[1, null]},\"t\":true,\"n\":3}");
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("ok", s.GetString("a"));
        Assert.Equal(3, s.GetInt("n"));
        Assert.Equal(-1, s.GetInt("big", -1));
        Assert.Equal("d", s.GetString("o", "d"));
        Assert.Equal(4, log.Messages(LogLevel.Warning).Count());
        // Unsupported kinds are still valid JSON, so the file does not count as damaged and stays
        // in place.
        Assert.Empty(Aside());

        s.SetInt("n", 4);
        Assert.True(s.Flush());
        string text = File.ReadAllText(File_);
        // Flush reformats the text, which is why a space now follows each colon, but carries the
        // unsupported entries over unchanged beside the edited "n".
        foreach (var kept in new[] { "\"f\": 1.5", "\"big\": 99999999999", "\"t\": true", "\"n\": 4" }) Assert.Contains(kept, text);
        Assert.True(Open().HasKey("o"));
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        Seed(("a", "good"), ("n", 42));
        // Puts the bytes EF BB BF in front of valid JSON. A raw UTF-8 JSON reader rejects them, so
        // the store has to skip the mark before parsing.
        File.WriteAllBytes(File_, [.. Encoding.UTF8.Preamble, .. File.ReadAllBytes(File_)]);
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("good", s.GetString("a"));
        Assert.Equal(42, s.GetInt("n"));
        Assert.Empty(Aside());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_read_as_replacement_characters_and_the_original_is_kept()
    {
        // 0xFF never occurs in UTF-8, and 0xC3 needs a continuation byte that "S" is not. Each is
        // replaced by one U+FFFD, hence the two in the expected name.
        byte[] damaged = [.. "{\"name\": \""u8, 0xFF, 0xC3, .. "Stomper\", \"n\": 5}"u8];
        File.WriteAllBytes(File_, damaged);
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("\uFFFD\uFFFDStomper", s.GetString("name"));
        Assert.Equal(5, s.GetInt("n"));
        // Replacement loses the original bytes and the next flush would make that permanent, so
        // the file is kept aside even though its entries could be read.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Aside())));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("not UTF-8", StringComparison.Ordinal));
        Assert.True(s.Flush());
        Assert.Equal(5, Open().GetInt("n"));
    }

    [Fact]
    public void A_key_given_twice_keeps_the_first_value_and_the_file_aside()
    {
        Seed(("a", "old"));
        // The text is well formed apart from the repeated key, and "c" comes after it to show that
        // reading continues past the duplicate.
        byte[] damaged = "{\"a\": \"first\", \"b\": 1, \"a\": \"second\", \"c\": 2}"u8.ToArray();
        File.WriteAllBytes(File_, damaged);
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal("first", s.GetString("a"));
        Assert.Equal(2, s.GetInt("c"));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Aside())));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("more than once", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_nothing_is_written()
    {
        Seed(("a", "good"));
        Seed(("a", "good"));
        byte[] before = File.ReadAllBytes(File_);
        // ReadAllBytes is a static delegate shared by all stores in the process, so the old one is
        // saved here and restored in the finally block.
        var read = PreferenceStore.ReadAllBytes;
        // Only the main file is refused; other paths, such as the backup, still go through the
        // real read.
        PreferenceStore.ReadAllBytes = p => p == File_ ? throw new UnauthorizedAccessException("denied") : read(p);
        try
        {
            using var log = new LogCapture();
            var s = Open();

            // A denied read says nothing about the content, which may be intact. The store
            // therefore blocks saving instead of treating the file as damaged and replacing it.
            Assert.NotNull(s.SaveBlocked);
            // The backup holds "good" but is not used, because the main file still exists and may
            // be newer.
            Assert.Equal("", s.GetString("a"));
            s.SetString("a", "new");
            Assert.False(s.Flush());
            Assert.False(s.Flush());
            Assert.Equal(before, File.ReadAllBytes(File_));
            Assert.Empty(Aside());
            Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        }
        finally { PreferenceStore.ReadAllBytes = read; }
    }

    [Fact]
    public void A_store_held_by_another_process_reads_but_never_writes()
    {
        Seed(("a", "good"));
        // The lock this process holds is shared by its stores; another holder stands for another process.
        string other = Path.Combine(dir, "other", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.Copy(File_, other);
        // FileShare.None makes this handle exclusive, so the store cannot take the lock for this
        // path when it is opened below.
        using var held = new FileStream(other + ".lock", FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        byte[] before = File.ReadAllBytes(other);
        using var log = new LogCapture();

        var s = new PreferenceStore(other);

        Assert.True(s.HeldElsewhere);
        Assert.Equal("good", s.GetString("a"));
        // The change is accepted in memory, but Flush has to refuse it so the holder's file is not
        // overwritten.
        s.SetString("a", "mine");
        Assert.False(s.Flush());
        Assert.Equal(before, File.ReadAllBytes(other));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("another process", StringComparison.Ordinal));
        // Locks go by path: the store in the test's main folder is not affected by the one held
        // here.
        Assert.False(Open().HeldElsewhere);
    }
}
