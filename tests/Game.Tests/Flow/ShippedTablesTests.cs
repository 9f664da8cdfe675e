using Ragsprint.Engine.Assets;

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
        Assert.True(t.Men.Skip(1).Select(m => m.Price).SequenceEqual(t.Men.Skip(1).Select(m => m.Price).Order()), "men get dearer down the list");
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
