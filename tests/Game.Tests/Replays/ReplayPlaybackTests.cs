using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;

namespace Ragsprint.Game.Tests.Replays;

/// <summary>
/// Runs of the real game, recorded as they are played, replay to the same final poses; a replay whose finger was
/// changed does not, and says so.
/// </summary>
public sealed class ReplayPlaybackTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-replay-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Recorded_autoplay_runs_replay_to_their_hash()
    {
        var summary = GameCommand.Play(new GameCommand.Options(3, 1, dir), AssetStore.FindRoot(), _ => { });
        Assert.Equal(3, summary.Runs);
        var files = ReplayStore.InDataFolder(dir).Recent();
        Assert.Equal(3, files.Count);
        foreach (var file in files)
        {
            var output = new StringWriter();
            int code = ReplayCommand.Run(file, output, AssetStore.FindRoot());
            Assert.True(code == ReplayCommand.ExitMatch, output.ToString());
            Assert.EndsWith(": match", output.ToString().Trim());
        }

        // The second run's replay with one drag nudged no longer ends where the recording did.
        var replay = ReplayFile.Read(files[1], out _)!;
        var tampered = Path.Combine(dir, "tampered" + ReplayFile.Extension);
        replay.Events = Nudged(replay.Events);
        ReplayFile.Write(tampered, replay);
        var said = new StringWriter();
        Assert.Equal(ReplayCommand.ExitRefused, ReplayCommand.Run(tampered, said, AssetStore.FindRoot()));
        Assert.Contains("MISMATCH", said.ToString());
    }

    [Fact]
    public void A_retried_run_replays_to_its_hash_in_a_fresh_game()
    {
        // The retry runs on the road kept from the first attempt; the replay, in a game of its own, builds it anew.
        var paths = BladeDeathRun.PlayAndRetry(dir);
        Assert.Equal(2, paths.Count);
        foreach (var path in paths)
        {
            var said = new StringWriter();
            Assert.True(ReplayCommand.Run(path, said, AssetStore.FindRoot()) == ReplayCommand.ExitMatch, said.ToString());
        }
    }

    [Fact]
    public void A_run_on_a_road_built_while_the_level_before_played_replays_to_its_hash_in_a_fresh_game()
    {
        // The tenth course's road is built while the ninth plays; at its goal the man's foot touches the road and the
        // goal in one step, and the two reach his handlers in the order of their colliders' ages. The replay builds
        // the road as it loads the level.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"levelIndex\":8}");
        var summary = GameCommand.Play(new GameCommand.Options(2, 1, dir), AssetStore.FindRoot(), _ => { });
        Assert.Equal(2, summary.Cleared);
        var newest = ReplayStore.InDataFolder(dir).Recent()[^1];
        Assert.Contains("Course10", Path.GetFileName(newest));
        var said = new StringWriter();
        Assert.True(ReplayCommand.Run(newest, said, AssetStore.FindRoot()) == ReplayCommand.ExitMatch, said.ToString());
    }

    [Fact]
    public void A_replay_naming_a_course_this_build_lacks_is_refused()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "elsewhere" + ReplayFile.Extension);
        ReplayFile.Write(path, new Replay { Course = "../../etc/passwd.json", Man = "Men/Runner.json", Finished = true });
        var said = new StringWriter();
        Assert.Equal(ReplayCommand.ExitRefused, ReplayCommand.Run(path, said, AssetStore.FindRoot()));
        Assert.Contains("is not an asset path", said.ToString());
    }

    /// <summary>The same stream with the first held finger after a second of running dragged a little further.</summary>
    static byte[] Nudged(byte[] events)
    {
        var writer = new ReplayEventWriter(events.Length * 2);
        var read = new ReplayEventReader(events);
        int steps = 0;
        bool done = false;
        while (read.Next() is { } e)
        {
            switch (e)
            {
                case ReplayEventKind.Frame: writer.Frame(read.FrameDeltaTime); break;
                case ReplayEventKind.ChangeMan: writer.ChangeMan(read.ManPath, read.ManColor); break;
                default:
                    var f = read.Finger;
                    if (!done && steps++ > 240 && f.Down)
                    {
                        f = f with { Drag = f.Drag + new Vector2(0.2f, 0) };
                        done = true;
                    }
                    writer.Step(f);
                    break;
            }
        }
        Assert.True(done);
        return writer.ToArray();
    }
}
