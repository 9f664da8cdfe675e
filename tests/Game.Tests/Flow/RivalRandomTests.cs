using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Flow;

public sealed class RivalRandomTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-rival-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    // What the rest of the game draws from the shared source while a level plays (a sound's pitch at the clear, a
    // menu) must not change the rival's own draws: a replay, which plays the level alone, would not make those draws.
    [Fact]
    public void Draws_from_the_shared_source_after_the_level_starts_leave_the_rivals_own_draws_alone()
    {
        Assert.Equal(RivalDrawsAfter(sharedDraws: 0), RivalDrawsAfter(sharedDraws: 5));
    }

    int[] RivalDrawsAfter(int sharedDraws)
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "draws" + sharedDraws)).FullName;
        // The third course: the first ones are run alone.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"levelIndex\":2}");
        var main = GameFactory.Create(new GameOptions { DataDirectory = data, Autoplay = true, Headless = true, Seed = 1 });
        try
        {
            var loop = new GameLoop(new NullPlatform(), main, new LoopOptions { AssetRoot = AssetStore.FindRoot(), FixedDeltaTime = 1f / 240f, RandomSeed = 1 });
            loop.EnsureStarted();
            Ragsprint.Men.Man? rival = null;
            for (int i = 0; i < 600 && rival == null; i++)
            {
                loop.RunFrame(1 / 60.0);
                rival = main.Level?.Node.GetComponent<Level>()?.Enemy?.Man;
            }
            Assert.NotNull(rival);
            for (int i = 0; i < sharedDraws; i++) main.Context.Random.Range(0, 100);
            return [rival.Random.Next(), rival.Random.Next(), rival.Random.Next()];
        }
        finally
        {
            main.Level?.EndAsyncModelProcessor();
            main.SystemService.Dispose();
        }
    }
}
