using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Replays;

/// <summary>
/// The instant replay of a blade death plays inside the game's wait and changes nothing in the run: the run ends the
/// same with or without it, its replay file matches, a press skips it, and the setting turns it off.
/// </summary>
public sealed class DeathReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-death-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_blade_death_is_shown_again_without_changing_the_run()
    {
        var plain = BladeDeathRun.Play(Path.Combine(dir, "plain"), instantReplay: false);
        int playingFrames = 0;
        var shown = BladeDeathRun.Play(Path.Combine(dir, "shown"), instantReplay: true, duringPlayback: _ => playingFrames++);

        Assert.Equal("OtherBlade", plain.Record?.Cause);
        Assert.Equal(1, shown.Wrapped!.Replay.Shown);
        // The wait is half a second: about thirty frames at 60 Hz, and not one more.
        Assert.InRange(playingFrames, 20, 31);
        Assert.Equal(plain.Record, shown.Record);

        var a = ReplayFile.Read(plain.ReplayPath!, out _)!;
        var b = ReplayFile.Read(shown.ReplayPath!, out _)!;
        Assert.Equal(a.FinalHash, b.FinalHash);
        var said = new StringWriter();
        Assert.Equal(ReplayCommand.ExitMatch, ReplayCommand.Run(shown.ReplayPath!, said, AssetStore.FindRoot()));
        Assert.Contains(": match", said.ToString());
    }

    [Fact]
    public void A_press_skips_it_and_the_setting_turns_it_off()
    {
        int playingFrames = 0;
        var skipped = BladeDeathRun.Play(Path.Combine(dir, "skipped"), instantReplay: true, duringPlayback: p =>
        {
            if (playingFrames++ == 3) p.Enqueue(new PointerEvent(9, PointerPhase.Down, new Vector2(100, 100)));
        });
        Assert.Equal(1, skipped.Wrapped!.Replay.Shown);
        Assert.InRange(playingFrames, 4, 6);

        var off = BladeDeathRun.Play(Path.Combine(dir, "off"), instantReplay: true, replaySetting: false);
        Assert.Equal("OtherBlade", off.Record?.Cause);
        Assert.Equal(0, off.Wrapped!.Replay.Shown);
    }
}
