/*
 * Tests how a LevelTable is found and loaded: the name is checked, the json text is tried first,
 * and the asset form, which wraps the same table in a levelTable key, is the fallback. Most tests
 * hand LevelTable.Load the lookups of the nested Resources, which serves strings from dictionaries
 * and notes each request. LogCapture collects what is logged meanwhile, since a failed load shows
 * itself as null plus a log entry and not as an exception. The last test uses an AssetStore over
 * real files.
 */
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.LevelTables;


public class LevelTableLoadTests
{
    const string Good = "{\"rootPath\":\"A\",\"levelNames\":[\"L0\"],\"men\":[{\"name\":\"Runner\"}]}";
    /// <summary>
    /// The root path differs from the one in Good, so RootPath on the result tells which source was
    /// used.
    /// </summary>
    const string GoodAsset = "{\"levelTable\":{\"rootPath\":\"FromAsset\",\"levelNames\":[\"L0\"],\"men\":[{\"name\":\"Runner\"}]}}";

    /// <summary>Resources by path; the lookups made are recorded.</summary>
    sealed class Resources(Dictionary<string, string>? texts = null, Dictionary<string, string>? assets = null)
    {
        public readonly List<string> Asked = [];
        public string? Text(string path) { Asked.Add(path); return texts?.GetValueOrDefault(path); }
        /// <summary>
        /// The prefix keeps asset lookups apart from text lookups, which use the same path; without
        /// it their order could not be checked.
        /// </summary>
        public string? Asset(string path) { Asked.Add("asset:" + path); return assets?.GetValueOrDefault(path); }
        public LevelTable? Load(string name) => LevelTable.Load(name, Text, Asset);
    }

    /// <summary>
    /// The last column is "level:fragment", or empty when nothing of level Error or higher may be
    /// logged. A missing text falls back silently, but a text that is present and unusable is
    /// reported even when the asset then succeeds. Where both sources are bad, the row names only
    /// the asset's entry.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Cases => new()
    {
        // text at LevelTables/52, asset at the same path → root path of the result (null: none), what is logged
        { "good text", Good, GoodAsset, "A", "" },
        { "no text, asset", null, GoodAsset, "FromAsset", "" },
        { "empty text, asset", "", GoodAsset, "FromAsset", "exception:LevelTable json is empty." },
        { "bad text, asset", "{\"levelNames\":[", GoodAsset, "FromAsset", "exception:LevelTable LevelTables/52" },
        { "no levels, asset", "{\"men\":[{\"name\":\"R\"}]}", GoodAsset, "FromAsset", "error:levelNames is empty or missing" },
        { "empty men, asset", "{\"levelNames\":[\"L\"],\"men\":[]}", GoodAsset, "FromAsset", "error:men is empty or missing" },
        { "null men", "{\"levelNames\":[\"L\"],\"men\":null}", null, null, "error:men is empty or missing" },
        { "nothing", null, null, null, "" },
        { "bad text, bad asset", "[]", "{\"levelTable\":", null, "exception:LevelTableAsset LevelTables/52" },
        { "bad text, empty asset", "x", "{}", null, "error:holds no levelTable" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Load_reads_the_text_then_falls_back_to_the_asset(string what, string? text, string? asset, string? rootPath, string logged)
    {
        var res = new Resources(
            text == null ? null : new() { ["LevelTables/52"] = text },
            asset == null ? null : new() { ["LevelTables/52"] = asset });
        using var log = new LogCapture();

        var table = res.Load("52");

        Assert.Equal(rootPath, table?.RootPath);
        if (logged.Length == 0) Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        else
        {
            // Splitting into at most two parts keeps a colon inside the fragment from cutting it
            // short.
            var (level, fragment) = (logged.Split(':', 2)[0], logged.Split(':', 2)[1]);
            var lvl = level == "error" ? LogLevel.Error : LogLevel.Exception;
            Assert.True(log.Contains(lvl, fragment), what);
        }
    }

    /// <summary>
    /// Table 52 exists, so a name that was trimmed or normalised to 52 would load and fail the
    /// test. "52\n" matters because a .NET pattern ending in $ also matches before a final line
    /// break. "52.json" is refused because a name carries no extension.
    /// </summary>
    [Theory]
    [InlineData("../52")]
    [InlineData("52/../54")]
    [InlineData("/etc/passwd")]
    [InlineData("a b")]
    [InlineData("52\n")]
    [InlineData("テーブル")]
    [InlineData("52.json")]
    [InlineData("")]
    public void Names_that_are_not_plain_words_are_refused_before_any_lookup(string name)
    {
        var res = new Resources(new() { ["LevelTables/52"] = Good });
        using var log = new LogCapture();

        Assert.Null(res.Load(name));

        // Refusal must happen before the lookups: an empty list shows that the name never became
        // part of a path.
        Assert.Empty(res.Asked);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("52")]
    [InlineData("Table_54b")]
    public void Plain_names_are_looked_up_under_the_table_folder(string name)
    {
        var res = new Resources();
        res.Load(name);
        // Nothing is found, so both sources are tried; comparing the whole list fixes the order,
        // text before asset, and shows that neither is asked twice.
        Assert.Equal(["LevelTables/" + name, "asset:LevelTables/" + name], res.Asked);
    }

    [Fact]
    public void A_missing_table_falls_back_to_the_default_with_a_warning()
    {
        var res = new Resources(new() { ["LevelTables/52"] = Good });
        using var log = new LogCapture();

        // Load is passed as the loader, so the requested table and the default go through the same
        // checks and the same fallback.
        var t = LevelTable.LoadOrDefault("99", "52", res.Load);

        Assert.Equal("A", t!.RootPath);
        Assert.Equal(["LevelTable: 99 not found. load default. 52"], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_unusable_default_is_a_clear_error_not_a_crash()
    {
        // The default exists but lists no levels, so Load rejects it just like a missing one. The
        // requested name is refused too, leaving LoadOrDefault with null and an error that names
        // the default.
        var res = new Resources(new() { ["LevelTables/52"] = "{\"levelNames\":[]}" });
        using var log = new LogCapture();

        Assert.Null(LevelTable.LoadOrDefault("../x", "52", res.Load));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("the default table \"52\" is missing or unusable", StringComparison.Ordinal));
    }

    [Fact]
    public void The_asset_store_serves_the_text_and_the_asset_forms()
    {
        // A fresh Guid gives each run its own folder, so parallel runs do not meet, and the
        // finally block removes it even when an assertion fails.
        string root = Path.Combine(Path.GetTempPath(), "ragsprint-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "LevelTables"));
            File.WriteAllText(Path.Combine(root, "LevelTables", "52.json"), Good);
            File.WriteAllText(Path.Combine(root, "LevelTables", "54.asset.json"), GoodAsset);
            var assets = new AssetStore(root);

            Assert.Equal("A", LevelTable.Load("52", assets)!.RootPath);
            Assert.Equal("FromAsset", LevelTable.Load("54", assets)!.RootPath);
            // Capture starts after the two good loads, so the error found below comes from table
            // 60, which has neither form on disk.
            using var log = new LogCapture();
            Assert.Null(LevelTable.Load("60", assets));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("LevelTables/60.json", StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
