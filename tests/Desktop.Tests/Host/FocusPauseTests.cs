/*
 * Checks that the game pauses when its window loses focus or is minimised, and resumes without
 * losing or repeating a step. A Run bundles the real game, a null platform whose window state the
 * tests set by hand, the loop and the focus check. Tests change that state, advance some frames
 * and compare a snapshot of the simulation, in one case against a second run that was never
 * paused.
 */
using Ragsprint.Commands;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Desktop.Tests.Host;

public class FocusPauseTests
{
    /// <summary>The real game, headless with the bot's finger, driven frame by frame through the host's focus check.</summary>
    sealed class Run : IDisposable
    {
        /// <summary>
        /// A folder of its own for each run keeps two runs in one test from sharing saved data.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-focus-" + Guid.NewGuid().ToString("N"));
        public readonly NullPlatform Platform = new();
        public readonly Flow.Main Main;
        public readonly GameLoop Loop;
        public readonly FocusPause Focus;

        public Run()
        {
            Main = GameFactory.Create(new GameOptions { DataDirectory = dir, Autoplay = true, Headless = true, Seed = 1 },
                new Replays.ReplayJournal(Replays.ReplayStore.InDataFolder(dir)));
            Loop = new GameLoop(Platform, Main, new LoopOptions { AssetRoot = Engine.Assets.AssetStore.FindRoot() });
            Focus = new FocusPause(Platform, Loop);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Comes before the frame, so a change of focus takes effect in the very frame that
                // follows it.
                Focus.Update();
                Loop.RunFrame(1.0 / 60.0);
            }
        }

        /// <summary>
        /// Step count, fixed time and velocity together show whether the simulation advanced; with
        /// no player yet the velocity is zero.
        /// </summary>
        public (long Steps, double Time, System.Numerics.Vector3 Velocity) State =>
            (Main.FixedStep.Count, Loop.Context.Time.FixedTime, Main.Level?.Player?.CenterVelocity ?? default);

        public void Dispose()
        {
            // The service is shut down before the data folder is deleted. A file still in use then
            // leaves the folder behind instead of failing the test.
            Main.SystemService.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_focus_or_minimised_the_game_stands_still_with_its_sound_held_and_resumes_where_it_was(bool minimise)
    {
        using var paused = new Run();
        // The yardstick: it has the same seed and the same number of active frames, 120 + 60, but
        // no pause.
        using var straight = new Run();
        paused.Frames(120);
        straight.Frames(120);
        Assert.True(paused.State.Steps > 0);
        var before = paused.State;

        if (minimise) paused.Platform.Minimized = true;
        else paused.Platform.Focused = false;
        paused.Frames(90);
        Assert.True(paused.Loop.Paused);
        Assert.True(paused.Platform.AudioPaused);
        Assert.Equal(before, paused.State);
        Assert.True(paused.Main.SystemService.Paused);
        // While paused the spike measure gives -1 instead of a frame count.
        Assert.Equal(-1, paused.Main.SystemService.CalcFrameSpike());

        // Both flags are reset, so one ending serves both cases.
        paused.Platform.Minimized = false;
        paused.Platform.Focused = true;
        paused.Frames(60);
        straight.Frames(60);
        Assert.False(paused.Loop.Paused);
        Assert.False(paused.Platform.AudioPaused);
        Assert.False(paused.Main.SystemService.Paused);
        // The same steps as a run that never paused: nothing was skipped or run twice.
        Assert.Equal(straight.State, paused.State);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_runs_until_it_gets_and_loses_it()
    {
        using var run = new Run();
        // Set before the first frame, so the focus check has not yet seen a focused window.
        run.Platform.Focused = false;
        run.Frames(60);
        Assert.False(run.Loop.Paused);
        var running = run.State.Steps;
        Assert.True(running > 0);

        run.Platform.Focused = true;
        // These focused frames are what makes the later loss count as one.
        run.Frames(10);
        run.Platform.Focused = false;
        run.Frames(30);
        Assert.True(run.Loop.Paused);
        var held = run.State.Steps;
        run.Frames(30);
        Assert.Equal(held, run.State.Steps);
    }
}
