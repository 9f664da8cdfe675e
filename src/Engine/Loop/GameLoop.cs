using System.Diagnostics;
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Engine.Loop;

/// <summary>
/// Runs frames in a fixed order: due fixed steps, pointer events, frame pass, routines, late pass,
/// deferred destructions, render. A pass that throws is logged and the frame goes on; when the same error comes
/// back in <see cref="LoopOptions.StopAfterSameErrorFrames"/> frames in a row the loop stops (<see cref="StopReason"/>).
/// </summary>
public sealed class GameLoop
{
    readonly IPlatform platform;
    readonly IGame game;
    readonly LoopOptions options;
    bool started;
    string? frameError, lastError;
    int errorStreak;
    bool paused;
    int gen2Collections;

    public GameLoop(IPlatform platform, IGame game, LoopOptions options)
    {
        this.platform = platform;
        this.game = game;
        this.options = options;
        Context = new EngineContext(platform, options);
    }

    public EngineContext Context { get; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Why the loop stopped on its own (an error that repeats every frame); null while it runs.</summary>
    public string? StopReason { get; private set; }

    /// <summary>
    /// While paused a frame only polls input and renders: no time passes, no fixed step, no game pass, no routine,
    /// and the audio holds still, so the game resumes exactly where it stopped. The game is told of each change.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            try { platform.Audio.SetPaused(value); }
            catch (Exception ex) { Fault(ex); }
            if (!started) return;
            try { game.OnApplicationPause(value); }
            catch (Exception ex) { Fault(ex); }
        }
    }

    /// <summary>Calls <see cref="IGame.Start"/> if it has not run yet.</summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        Context.Events.ScreenSize = new Vector2(platform.Window.Width, platform.Window.Height);
        try { game.Start(Context); }
        catch (Exception ex) { Fault(ex); }
    }

    public void RunFrame(double realDeltaSeconds)
    {
        EnsureStarted();
        var ctx = Context;
        if (paused)
        {
            RunPausedFrame(ctx);
            return;
        }
        var dt = options.RealTime ? realDeltaSeconds : options.SimulatedDeltaTime;
        var steps = ctx.Time.BeginFrame(dt, options.MaxFixedStepsPerFrame);

        ctx.Input.Clear();
        try { platform.Input.Poll(ctx.Input); }
        catch (Exception ex) { Fault(ex); }
        ctx.Events.ScreenSize = new Vector2(platform.Window.Width, platform.Window.Height);
        ctx.Events.FrameCount = ctx.Time.FrameCount;
        ctx.Assets.Pump();

        for (int i = 0; i < steps; i++)
        {
            ctx.Time.BeginFixedStep();
            try { game.FixedUpdate(); }
            catch (Exception ex) { Fault(ex); }
            finally { ctx.Time.EndFixedStep(); }
        }

        try { ctx.Events.Process(ctx.Input); }
        catch (Exception ex) { Fault(ex); }

        try { game.Update(); }
        catch (Exception ex) { Fault(ex); }

        ctx.Routines.Tick();

        try { game.LateUpdate(); }
        catch (Exception ex) { Fault(ex); }

        try { ctx.Scenes.FlushDestroyed(); }
        catch (Exception ex) { Fault(ex); }

        try { platform.Renderer.Render(ctx.Scenes); }
        catch (Exception ex) { Fault(ex); }

        Frames++;
        PollLowMemory(ctx);
        CountErrorFrame();
        Log.FlushRepeats();
    }

    void RunPausedFrame(EngineContext ctx)
    {
        ctx.Input.Clear();
        try { platform.Input.Poll(ctx.Input); }
        catch (Exception ex) { Fault(ex); }
        ctx.Events.ScreenSize = new Vector2(platform.Window.Width, platform.Window.Height);
        // The window back end reports a lost focus once; the finger it held is let go even while paused.
        if (ctx.Input.FocusLost) ctx.Events.ReleaseAll();
        try { platform.Renderer.Render(ctx.Scenes); }
        catch (Exception ex) { Fault(ex); }
        Frames++;
        CountErrorFrame();
        Log.FlushRepeats();
    }

    // The runtime measures the memory load at each full collection, so it is read only after one happened.
    void PollLowMemory(EngineContext ctx)
    {
        int n = GC.CollectionCount(2);
        if (n == gen2Collections) return;
        gen2Collections = n;
        try { ctx.LowMemory.PollRuntime(); }
        catch (Exception ex) { Fault(ex); }
    }

    void Fault(Exception ex)
    {
        Log.Exception(ex);
        frameError ??= ex.GetType().FullName + ": " + ex.Message;
    }

    void CountErrorFrame()
    {
        if (frameError == null)
        {
            errorStreak = 0;
            return;
        }
        errorStreak = frameError == lastError ? errorStreak + 1 : 1;
        lastError = frameError;
        frameError = null;
        int limit = options.StopAfterSameErrorFrames;
        if (limit > 0 && errorStreak >= limit && StopReason == null)
        {
            StopReason = $"the same error in {errorStreak} frames in a row: {lastError}";
            Log.Error("Game loop stopped: " + StopReason);
        }
    }

    /// <summary>Runs until the window closes, <paramref name="stop"/> says so, <paramref name="maxFrames"/> (0: no limit) ran, or the loop stops on a repeating error. Returns the exit code: 1 for that error, else 0.</summary>
    public int Run(int maxFrames = 0, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        int ran = 0;
        while (!platform.Window.ShouldClose && (maxFrames <= 0 || ran < maxFrames))
        {
            if (StopReason != null || Context.QuitRequested || (stop != null && stop())) break;
            var now = clock.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
            ran++;
        }
        return StopReason == null ? 0 : 1;
    }
}
