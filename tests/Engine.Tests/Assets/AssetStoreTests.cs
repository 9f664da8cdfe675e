/*
 * Checks the asset store against a real temporary folder: exact sound names, refused names and
 * paths, missing and malformed files, caching, asynchronous loads and the release of unused
 * assets. xUnit builds a new instance for each test case, so the folder, scene manager and store
 * are not shared between cases. Asynchronous operations finish only when the test pumps the store.
 * The unloading tests depend on garbage collection, so they take care over which references are
 * still reachable.
 */
using System.Runtime.CompilerServices;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Tests.Assets;

public sealed class AssetStoreTests : IDisposable
{
    public sealed record Table(string Name, int[] Levels);

    /// <summary>
    /// Several entries exist for one case: both.wav and both.ogg compete for one name, secret.wav
    /// lies just outside Sounds, and broken.json stops in the middle of a value.
    /// </summary>
    readonly AssetFolder folder = new AssetFolder()
        .With("Sounds/ガラスが割れる3.wav", [1, 2, 3])
        .With("Sounds/click.ogg", [4, 5])
        .With("Sounds/拍手 x2: 😀.wav", [10])
        .With("Sounds/both.wav", [6])
        .With("Sounds/both.ogg", [7])
        .With("Sounds/notes.txt", "not a sound")
        .With("secret.wav", [9])
        .With("LevelTables/main.json", """{ "Name": "main", "Levels": [1, 2, 3] }""")
        .With("LevelTables/broken.json", """{ "Name": """)
        .With("Scenes/button.json", """{ "name": "Ok", "components": [ { "type": "UiButton" } ] }""")
        .With("readme.txt", "hello");

    readonly SceneManager scenes = new();
    readonly AssetStore store;

    public AssetStoreTests() => store = new AssetStore(folder.Root) { Scenes = scenes };

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("ガラスが割れる3", new byte[] { 1, 2, 3 }, ".wav")]
    [InlineData("click", new byte[] { 4, 5 }, ".ogg")]
    [InlineData("both", new byte[] { 6 }, ".wav")]
    [InlineData("拍手 x2: 😀", new byte[] { 10 }, ".wav")]
    public void Sounds_are_found_by_their_exact_name(string name, byte[] data, string ext)
    {
        var clip = store.LoadSound(name)!;
        Assert.Equal(data, clip.Data);
        Assert.Equal(ext, clip.Extension);
        // The second load returns the same object, so the clip comes from the cache and not from a
        // new read.
        Assert.Same(clip, store.LoadSound(name));
    }

    [Theory]
    [InlineData("Click")]                 // case differs
    [InlineData("ガラスが割れる3 ")]       // trailing space
    [InlineData("ガラスか\u3099割れる3")]  // same look, decomposed
    [InlineData("notes")]                 // not a sound file
    [InlineData("missing")]
    public void A_name_that_is_not_exactly_a_sound_gives_an_error_and_null(string name)
    {
        using var log = new LogCapture();
        Assert.Null(store.LoadSound(name));
        Assert.True(log.Contains(LogLevel.Error, "sound not found"));
    }

    /// <summary>
    /// The first case names a file that does exist one level above Sounds, so simply joining the
    /// folder and the name would find it.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("bell\u0007")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    [InlineData("   ")]
    public void Unsafe_sound_names_are_refused(string name)
    {
        using var log = new LogCapture();
        Assert.Null(store.LoadSound(name));
        Assert.True(log.Contains(LogLevel.Error, "sound name refused"));
        // The refused name must not carry its raw newline or bell character into the log message.
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains('\n') || m.Contains('\u0007'));
    }

    [Fact]
    public void A_sound_added_after_the_first_look_is_found()
    {
        Assert.NotNull(store.LoadSound("click"));
        // The file is written after the store has already served a sound, so a folder listing
        // taken once and never renewed would miss it.
        folder.With("Sounds/new one.wav", [8]);
        Assert.Equal([8], store.LoadSound("new one")!.Data);
        Assert.Contains("new one", store.SoundNames());
    }

    /// <summary>
    /// Pairs a label, shown when the log assertion fails, with a load to try. The last row has no
    /// folder at all and must be reported like a missing file.
    /// </summary>
    public static TheoryData<string, Func<AssetStore, object?>> MissingLoads => new()
    {
        { "text", s => s.ReadText("nope.txt") },
        { "bytes", s => s.ReadBytes("Sounds/nope.wav") },
        { "json", s => s.LoadJson<Table>("LevelTables/nope.json") },
        { "template", s => s.LoadTemplate("Scenes/nope.json") },
        { "folder", s => s.ReadText("NoSuchFolder/a.txt") },
    };

    [Theory, MemberData(nameof(MissingLoads))]
    public void A_missing_asset_gives_a_logged_error_and_null(string what, Func<AssetStore, object?> load)
    {
        using var log = new LogCapture();
        Assert.Null(load(store));
        Assert.True(log.Contains(LogLevel.Error, "asset not found"), what);
    }

    /// <summary>
    /// The last case is refused although Scenes/button.json exists, so the backslash alone is
    /// enough for refusal.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Scenes/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("Scenes\\button.json")]
    public void Paths_that_leave_the_root_are_refused(string path)
    {
        using var log = new LogCapture();
        Assert.Null(store.ReadText(path));
        Assert.True(log.Contains(LogLevel.Error, "asset path refused"));
    }

    [Fact]
    public void Json_records_load_and_bad_json_is_an_error()
    {
        Assert.Equal([1, 2, 3], store.LoadJson<Table>("LevelTables/main.json")!.Levels);
        using var log = new LogCapture();
        Assert.Null(store.LoadJson<Table>("LevelTables/broken.json"));
        Assert.True(log.Contains(LogLevel.Error, "bad JSON"));
    }

    [Fact]
    public void Templates_are_cached_and_instantiated_under_a_parent()
    {
        var t = store.LoadTemplate("Scenes/button.json")!;
        Assert.Same(t, store.LoadTemplate("Scenes/button.json"));
        // The template's nodes live in the separate Templates scene; Instantiate makes the copy
        // that goes under a parent.
        Assert.Same(scenes.Templates, t.Root.Scene);
        var parent = scenes.CreateNode("hud");
        var copy = scenes.Instantiate(t.Root, parent);
        Assert.NotNull(copy.GetComponent<UiButton>());
        Assert.Same(parent, copy.Parent);
    }

    [Fact]
    public void An_async_load_completes_on_a_later_pump()
    {
        var op = store.LoadJsonAsync<Table>("LevelTables/main.json");
        var missing = store.LoadTextAsync("nope.txt");
        Table? seen = null;
        // Subscribing after the load has started misses nothing, because completion is delivered
        // by a pump and none has run yet.
        op.Completed += o => seen = o.Result;
        Assert.False(op.IsDone);
        store.WaitAll();
        Assert.True(op.IsDone);
        Assert.Equal("main", seen!.Name);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Result);
        // The failed load must leave the pending count as well, otherwise it would never reach
        // zero.
        Assert.Equal(0, store.PendingCount);
    }

    [Fact]
    public void An_async_template_is_built_on_the_pumping_thread()
    {
        var op = store.LoadTemplateAsync("Scenes/button.json");
        store.WaitAll();
        Assert.NotNull(op.Result!.Root.GetComponent<UiButton>());
        // The synchronous call returns the same object, so both ways of loading share one cache.
        Assert.Same(op.Result, store.LoadTemplate("Scenes/button.json"));
    }

    /// <summary>
    /// Without inlining, the references to the loaded assets end with this method's frame. Inlined,
    /// they could stay reachable from the calling test and keep the assets from being released.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LoadAndForget(AssetStore s)
    {
        s.LoadSound("click");
        s.LoadTemplate("Scenes/button.json");
    }

    /// <summary>
    /// Returns only the root, so the reference to the template object ends with this frame while
    /// the caller can still watch the node.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Node TemplateRootOnly(AssetStore s) => s.LoadTemplate("Scenes/button.json")!.Root;

    [Fact]
    public void Unloading_releases_only_what_nobody_holds()
    {
        LoadAndForget(store);
        var kept = store.LoadSound("ガラスが割れる3")!;
        var templateRoot = TemplateRootOnly(store); // the template object itself is not held
        // The three entries are click, the button template and the kept sound. The unload releases
        // the first two, 3 - 2 = 1, and leaves the one still referenced.
        Assert.Equal(3, store.CachedCount);

        var op = store.UnloadUnusedAsync();
        Assert.False(op.IsDone);
        store.Pump();
        Assert.True(op.IsDone);
        Assert.Equal(2, op.Result!.Released);
        Assert.Equal(1, store.CachedCount);
        // This use also keeps the clip reachable during the unload; the runtime may treat a local
        // as dead after its last use.
        Assert.Same(kept, store.LoadSound("ガラスが割れる3"));
        scenes.FlushDestroyed();
        // The test still references the node, so Exists reports that it was destroyed, not that it
        // was collected.
        Assert.False(templateRoot.Exists());
    }

    [Fact]
    public void Old_unreferenced_assets_are_released_by_a_later_pass_once_a_full_collection_has_run()
    {
        LoadAndForget(store);
        var kept = store.LoadSound("ガラスが割れる3")!;
        // Held only by the cache across full collections, they are old by now.
        GC.Collect();
        GC.Collect();
        // Surviving a collection moves an object up one generation, so two collections bring it to
        // the oldest. The kept clip is checked as a sample, since the forgotten assets cannot be
        // referenced here.
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(kept));

        // This pass's own count is ignored. The full collection that follows covers the oldest
        // generation too, and the count asserted below comes from the second pass alone.
        store.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int released = store.UnloadUnused();
        Assert.Equal(1, store.CachedCount);
        Assert.True(released >= 1, "the old forgotten assets must go by the second pass");
        Assert.Same(kept, store.LoadSound("ガラスが割れる3"));
        // Marks the clip as reachable up to this point, so no collection above may take it.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void An_explicit_root_wins()
    {
        Assert.Equal(Path.GetFullPath(folder.Root), store.Root);
        Assert.Equal("hello", store.ReadText("readme.txt"));
    }
}
