/*
 * Checks how a man's asset is found and loaded: the asked name is matched to an entry of the level
 * table, and that entry's JSON is read from the Men folder. Each test gets a temporary asset root,
 * made in the constructor and deleted in Dispose, and puts its JSON there with Write. Failures are
 * reported through the log and not thrown, so tests open a LogCapture before loading and then look
 * at both the messages and the result.
 */
using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

public sealed class PrefabTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "ragsprint-men-" + Guid.NewGuid().ToString("N"));
    readonly AssetStore assets;
    readonly SceneManager scenes = new();

    public PrefabTests()
    {
        // Write does not create folders, so Men must exist before a test runs.
        Directory.CreateDirectory(Path.Combine(root, "Men"));
        assets = new AssetStore(root) { Scenes = scenes };
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Write(string name, string json) => File.WriteAllText(Path.Combine(root, "Men", name + ".json"), json);

    /// <summary>
    /// Names are compared without their trailing number, so ManX12 finds ManX3. Where several
    /// entries fit, the first wins: ManY7 gives ManY1, not ManY2. An unmatched or null name still
    /// gets a man from the table.
    /// </summary>
    [Theory]
    [InlineData("ManX12", new[] { "ManX3", "ManY1" }, "ManX3")]
    [InlineData("ManX12", new[] { "ManY1" }, "ManY1")]
    [InlineData("ManY", new[] { "ManX3", "ManY1" }, "ManY1")]
    [InlineData("ManY7", new[] { "ManX3", "ManY1", "ManY2" }, "ManY1")]
    [InlineData(null, new[] { "ManX3" }, "ManX3")]
    public void Name_resolves_to_the_table_entry_without_its_number(string? name, string[] men, string expected) =>
        Assert.Equal(expected, Man.ResolvePrefabName(name, men));

    [Fact]
    public void Table_without_men_is_an_exception_and_no_man()
    {
        using var log = new LogCapture();
        Assert.Null(Man.LoadPrefab("ManX1", [], assets));
        Assert.Null(Man.LoadPrefab("ManX1", null, assets));
        // An empty table and a null one are treated alike, with one message for each call.
        Assert.Equal(2, log.Times(LogLevel.Exception, "LevelTable has no men!"));
    }

    [Fact]
    public void Missing_asset_is_an_exception_and_no_man()
    {
        using var log = new LogCapture();
        Assert.Null(Man.LoadPrefab("ManX12", ["ManX3"], assets));
        // The message names the table entry, ManX3, and not the name asked for.
        Assert.Contains("Can't Load Man: ManX3", log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Asset_of_the_matched_entry_is_loaded()
    {
        // There is no file for ManX12, so the load can succeed only through the matched entry.
        Write("ManX3", """{ "name": "ManX3", "components": [ { "type": "ManDefault" } ] }""");
        var t = Man.LoadPrefab("ManX12", ["ManX3", "ManY1"], assets);
        Assert.NotNull(t);
        Assert.NotNull(t!.Root.GetComponent<ManDefault>());
    }

    [Fact]
    public void Bad_asset_loads_with_errors_and_the_man_still_runs()
    {
        // Three things are wrong here: a threshold given as text, an unknown component type, and a
        // reference to Hips/ThighL, which is not among the children. The head is valid and must
        // still be bound.
        Write("Broken", """
        {
          "name": "Broken",
          "components": [ { "type": "ManDefault",
              "hips": { "ref": "Hips", "component": "ManPart" },
              "thighL": { "ref": "Hips/ThighL", "component": "ManPart" },
              "head": { "ref": "Hips/Head", "component": "ManPart" } } ],
          "children": [
            { "name": "Hips", "components": [ { "type": "ManPart", "cutDamageThreshold": "lots" }, { "type": "NoSuchThing" } ],
              "children": [ { "name": "Head", "components": [ { "type": "ManPart" } ] } ] }
          ]
        }
        """);
        using var log = new LogCapture();
        var t = Man.LoadPrefab("Broken", ["Broken"], assets);
        Assert.NotNull(t);
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("NoSuchThing"));
        Assert.Contains(errors, e => e.Contains("cutDamageThreshold"));
        Assert.Contains(errors, e => e.Contains("Hips/ThighL"));

        var holder = scenes.Main.CreateNode("Player");
        var man = scenes.Instantiate(t!.Root, holder).GetComponent<ManDefault>()!;
        Assert.Null(man.thighL);
        Assert.NotNull(man.head);
        // The unreadable value is skipped, the part keeps its threshold of 1, and the rest of the
        // part still loads.
        Assert.Equal(1f, man.hips!.cutDamageThreshold);
        man.ManualStart(null, null, null);
        // Steps him while held and dragged with the left thigh missing, so the controller has to
        // cope with null parts.
        for (int i = 0; i < 10; i++)
            man.ManualFixedUpdate(1f / 240, true, 0.1f, 0, Quaternion.Identity, Vector3.Zero, float.MinValue);
        Assert.True(man.Alive);
    }
}
