/*
 * Checks the shipped level tables, courses and men themselves, so an edit to the data can fail
 * here with no change in code. Load turns a table's name into a LevelTable and fails the test when
 * none comes back. The tests then hold the tables against the asset files and against each other,
 * or load their men through AssetLevelLoader.
 */
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Flow;

public class ShippedTablesTests
{
    static readonly AssetStore Assets = new();

    static Ragsprint.Flow.LevelTable Load(string name) => Assert.IsType<Ragsprint.Flow.LevelTable>(Ragsprint.Flow.LevelTable.Load(name, Assets));

    [Theory]
    [InlineData("52")]
    [InlineData("54")]
    public void Each_table_plays_every_course_in_rising_difficulty_with_the_default_man_free(string name)
    {
        var t = Load(name);
        // Comparing the whole sorted list finds a course file the table leaves out as well as a
        // name without a file.
        var courses = Directory.GetFiles(Path.Combine(Assets.Root, "Levels", t.RootPath), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order().ToList();
        Assert.True(courses.Count >= 20);
        // The course files are numbered by difficulty.
        Assert.Equal(courses, t.LevelNames);
        Assert.All(Enumerable.Range(0, t.Count), i => Assert.True(Assets.Exists(t.GetLevelPath(i) + ".json")));
        Assert.Equal(("Runner", 0.0), (t.Men[0].Name, t.Men[0].Price));
        Assert.True(Assets.Exists("Men/Runner.json"));
        Assert.Equal(240, t.PhysicsFps);
        Assert.NotEmpty(t.SettingsSceneName);
        Assert.NotEmpty(t.OfferSceneName);
        // The first man, who is free, is left out. Equal prices pass, since sorting does not
        // change their sequence.
        Assert.True(t.Men.Skip(1).Select(m => m.Price).SequenceEqual(t.Men.Skip(1).Select(m => m.Price).Order()), "men get dearer down the list");
    }

    [Fact]
    public void Every_shipped_course_names_the_relief_it_was_tuned_on()
    {
        // Without one a road's relief is seeded from its whole build key, mesh settings included: changing those
        // would re-roll every such course's bumps and undo its tuning.
        var unnamed = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Assets.Root, "Levels", "Main"), "*.json").Order(StringComparer.Ordinal))
        {
            var terrain = Find(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)), "RouteTerrain");
            // A missing terrain, a missing seed and a seed of 0 all count as unnamed.
            if ((int?)terrain?["reliefSeed"] is null or 0) unnamed.Add(Path.GetFileNameWithoutExtension(file));
        }
        Assert.True(unnamed.Count == 0, "no relief seed: " + string.Join(", ", unnamed));

        // Searches depth first and returns the first object of the given type; a plain value or a
        // missing node gives null.
        static System.Text.Json.Nodes.JsonObject? Find(System.Text.Json.Nodes.JsonNode? node, string type) => node switch
        {
            System.Text.Json.Nodes.JsonObject o when (string?)o["type"] == type => o,
            System.Text.Json.Nodes.JsonObject o => o.Select(p => Find(p.Value, type)).FirstOrDefault(f => f != null),
            System.Text.Json.Nodes.JsonArray a => a.Select(e => Find(e, type)).FirstOrDefault(f => f != null),
            _ => null,
        };
    }

    [Theory]
    [InlineData("52")]
    [InlineData("54")]
    public void Every_man_of_a_table_plays_as_himself(string name)
    {
        var t = Load(name);
        var loader = new Ragsprint.Flow.AssetLevelLoader(new AssetStore { Scenes = new Engine.Scenes.SceneManager() });
        using var log = new LogCapture();
        foreach (var man in t.Men)
        {
            var template = loader.LoadMan(t, man.Name);
            Assert.True(template != null, man.Name + " has no asset");
            // The path shows that the man's own asset was loaded and not another one in his place.
            Assert.Equal("Men/" + man.Name + ".json", template!.Path);
        }
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_man_whose_asset_is_missing_is_reported_and_nobody_plays_in_his_place()
    {
        var t = Load("52");
        // The table comes from the real assets, but the loader gets a root with a fresh GUID in
        // its name, where no man can be found.
        var loader = new Ragsprint.Flow.AssetLevelLoader(new AssetStore { Scenes = new Engine.Scenes.SceneManager(), Root = Path.Combine(Path.GetTempPath(), "ragsprint-no-assets-" + Guid.NewGuid().ToString("N")) });
        using var log = new LogCapture();
        Assert.Null(loader.LoadMan(t, t.Men[1].Name));
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("Can't Load Man: " + t.Men[1].Name, StringComparison.Ordinal));
    }

    [Fact]
    public void The_two_tables_differ_in_their_economy()
    {
        var a = Load("52");
        var b = Load("54");
        // 52 shows the money and leaves men to the shop; 54 hides it and buys men as soon as they are affordable.
        Assert.True(a.MoneyVisible);
        Assert.False(b.MoneyVisible);
        Assert.True(b.CalcEarnValue(10) > a.CalcEarnValue(10));
        Assert.True(b.Men[1].Price > a.Men[1].Price);
    }
}
