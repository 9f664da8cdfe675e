using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Replays;

/// <summary>
/// The real game, headless, on the seventh level with a held finger dragged a little left: a run that ends at a blade
/// (cause OtherBlade). With <c>instantReplay</c> the game runs inside the
/// <see cref="DeathReplayGame"/> the window uses.
/// </summary>
sealed class BladeDeathRun
{
    public const int LevelIndex = 6;
    public const float DragTo = 230;

    public RunRecord? Record { get; private set; }
    public string? ReplayPath { get; private set; }
    public DeathReplayGame? Wrapped { get; private set; }

    /// <param name="duringPlayback">called each frame while the instant replay plays</param>
    public static BladeDeathRun Play(string dataDir, bool instantReplay, bool replaySetting = true, Action<NullPlatform>? duringPlayback = null)
    {
        Directory.CreateDirectory(dataDir);
        // The old-style level index is read once at start-up: it puts a new player on this level.
        var prefs = "{\"levelIndex\":" + LevelIndex + (replaySetting ? "" : ",\"" + DeathReplay.PreferenceKey + "\":0") + "}";
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), prefs);
        var journal = new ReplayJournal(ReplayStore.InDataFolder(dataDir));
        var main = GameFactory.Create(new GameOptions { DataDirectory = dataDir, Headless = true, Seed = 1 }, journal);
        var result = new BladeDeathRun { Wrapped = instantReplay ? new DeathReplayGame(main) : null };
        main.RunEnded += r => result.Record ??= r;
        var platform = new NullPlatform();
        var loop = new GameLoop(platform, (IGame?)result.Wrapped ?? main, new LoopOptions { AssetRoot = AssetStore.FindRoot(), FixedDeltaTime = 1f / 240f });
        loop.EnsureStarted();
        for (int i = 0; i < 30; i++) loop.RunFrame(1 / 60.0);
        platform.Enqueue(new PointerEvent(1, PointerPhase.Down, new Vector2(270, 400)));
        loop.RunFrame(1 / 60.0);
        platform.Enqueue(new PointerEvent(1, PointerPhase.Move, new Vector2(DragTo, 400)));
        for (int i = 0; i < 60 * 90 && result.Record == null; i++)
        {
            loop.RunFrame(1 / 60.0);
            if (result.Wrapped is { Replay.Playing: true }) duringPlayback?.Invoke(platform);
        }
        main.SystemService.Dispose();
        result.ReplayPath = journal.Store.LastWritten;
        return result;
    }

    /// <summary>The same run, then its retry in the same process (the road reused from the first); both replays' paths.</summary>
    public static IReadOnlyList<string> PlayAndRetry(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"levelIndex\":" + LevelIndex + "}");
        var journal = new ReplayJournal(ReplayStore.InDataFolder(dataDir));
        var main = GameFactory.Create(new GameOptions { DataDirectory = dataDir, Headless = true, Seed = 1 }, journal);
        var written = new List<string>();
        journal.Written += (_, path) => { if (path != null) written.Add(path); };
        var platform = new NullPlatform();
        var loop = new GameLoop(platform, main, new LoopOptions { AssetRoot = AssetStore.FindRoot(), FixedDeltaTime = 1f / 240f });
        loop.EnsureStarted();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            for (int i = 0; i < 60 * 20 && !journal.Recording; i++) loop.RunFrame(1 / 60.0);
            for (int i = 0; i < 30; i++) loop.RunFrame(1 / 60.0);
            platform.Enqueue(new PointerEvent(1, PointerPhase.Down, new Vector2(270, 400)));
            loop.RunFrame(1 / 60.0);
            platform.Enqueue(new PointerEvent(1, PointerPhase.Move, new Vector2(DragTo, 400)));
            int before = written.Count;
            for (int i = 0; i < 60 * 90 && written.Count == before; i++) loop.RunFrame(1 / 60.0);
            platform.Enqueue(new PointerEvent(1, PointerPhase.Up, new Vector2(DragTo, 400)));
            loop.RunFrame(1 / 60.0);
        }
        main.SystemService.Dispose();
        return written;
    }
}
