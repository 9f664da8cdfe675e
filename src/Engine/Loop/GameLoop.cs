using System.Diagnostics;
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Engine.Loop;

/// <summary>
/// Runs frames in a fixed order: due fixed steps, pointer events, frame pass, routines, late pass,
/// deferred destructions, render. A pass that throws is logged and the frame goes on.
/// </summary>
public sealed class GameLoop
{
    readonly IPlatform platform;
    readonly IGame game;
    readonly LoopOptions options;
    bool started;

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

    /// <summary>Calls <see cref="IGame.Start"/> if it has not run yet.</summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        Context.Events.ScreenSize = new Vector2(platform.Window.Width, platform.Window.Height);
        try { game.Start(Context); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void RunFrame(double realDeltaSeconds)
    {
        EnsureStarted();
        var ctx = Context;
        var dt = options.RealTime ? realDeltaSeconds : options.SimulatedDeltaTime;
        var steps = ctx.Time.BeginFrame(dt, options.MaxFixedStepsPerFrame);

        ctx.Input.Clear();
        try { platform.Input.Poll(ctx.Input); }
        catch (Exception ex) { Log.Exception(ex); }
        ctx.Events.ScreenSize = new Vector2(platform.Window.Width, platform.Window.Height);
        ctx.Events.FrameCount = ctx.Time.FrameCount;
        ctx.Assets.Pump();

        for (int i = 0; i < steps; i++)
        {
            ctx.Time.BeginFixedStep();
            try { game.FixedUpdate(); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { ctx.Time.EndFixedStep(); }
        }

        try { ctx.Events.Process(ctx.Input); }
        catch (Exception ex) { Log.Exception(ex); }

        try { game.Update(); }
        catch (Exception ex) { Log.Exception(ex); }

        ctx.Routines.Tick();

        try { game.LateUpdate(); }
        catch (Exception ex) { Log.Exception(ex); }

        try { ctx.Scenes.FlushDestroyed(); }
        catch (Exception ex) { Log.Exception(ex); }

        try { platform.Renderer.Render(ctx.Scenes); }
        catch (Exception ex) { Log.Exception(ex); }

        Frames++;
    }

    /// <summary>Runs until the window closes, <paramref name="stop"/> says so, or <paramref name="maxFrames"/> (0: no limit) ran. Returns the exit code.</summary>
    public int Run(int maxFrames = 0, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        int ran = 0;
        while (!platform.Window.ShouldClose && (maxFrames <= 0 || ran < maxFrames))
        {
            if (Context.QuitRequested || (stop != null && stop())) break;
            var now = clock.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
            ran++;
        }
        return 0;
    }
}
