/*
 * Runs GameLoop without a window, one frame at a time through RunFrame or many through Run, and
 * checks the order of its passes, its handling of errors and its stop conditions. Recorder is the
 * game under test: it notes each call in a list and then runs an optional hook, through which a
 * test throws, reads the time or starts routines. The first frame calls Start, which hands over
 * the context, so tests that need the context run a frame first or read it inside a hook.
 */
using System.Collections;
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Loop;

public class GameLoopTests
{
    sealed class Recorder : IGame
    {
        public readonly List<string> Calls = [];
        public EngineContext? Ctx;
        public Action? OnUpdate;
        public Action? OnFixed;

        public void Start(EngineContext ctx)
        {
            Ctx = ctx;
            Calls.Add("start");
        }

        public void FixedUpdate()
        {
            Calls.Add("fixed");
            // The call is noted before the hook runs, here and in Update, so a pass that throws
            // still appears in the list.
            OnFixed?.Invoke();
        }

        public void Update()
        {
            Calls.Add("update");
            OnUpdate?.Invoke();
        }

        public void LateUpdate() => Calls.Add("late");
    }

    sealed class Screen : Component, IPointerRaycaster, IPointerDownHandler
    {
        public List<string>? Calls;
        public int Priority => 0;
        public void Raycast(PointerEventData e, List<RaycastResult> hits) => hits.Add(new RaycastResult { Target = Node, Module = this });
        public void OnPointerDown(PointerEventData e) => Calls!.Add("pointer");
    }

    sealed class Dying : Component
    {
        public List<string>? Calls;
        protected internal override void OnDestroyed() => Calls!.Add("destroy");
    }

    /// <summary>
    /// Runs in two parts with one yield between them, so it logs once when started and once when
    /// the loop resumes it.
    /// </summary>
    static IEnumerator Routine(List<string> calls)
    {
        calls.Add("routine");
        yield return null;
        calls.Add("routine");
    }

    [Fact]
    public void A_frame_runs_its_passes_in_order()
    {
        var platform = new TestPlatform();
        var game = new Recorder();
        // With a step of 1/60 s, one fixed step falls due in each of the frames compared below,
        // although RunFrame is passed 0.
        var loop = new GameLoop(platform, game, new LoopOptions { FixedDeltaTime = 1f / 60f });
        var calls = game.Calls;
        platform.OnRender = () => calls.Add("render");

        loop.RunFrame(0);
        // Ctx is null until the first frame has called Start, so the scene can only be set up from
        // here on.
        var ctx = game.Ctx!;
        var screen = ctx.Scenes.CreateNode("screen").AddComponent<Screen>();
        screen.Calls = calls;
        ctx.Events.Register(screen);
        var dying = ctx.Scenes.CreateNode("dying").AddComponent<Dying>();
        dying.Calls = calls;
        game.OnUpdate = () =>
        {
            // The hook runs in each later frame too. The check limits its work to frame 2, or a
            // new routine would start in frame 3 as well.
            if (ctx.Time.FrameCount != 2) return;
            // Start runs the routine up to its first yield before it returns, so "routine" is
            // expected ahead of "(started)".
            ctx.Routines.Start(Routine(calls));
            calls.Add("(started)");
            // Destroying here only marks the node; OnDestroyed is expected after the late pass and
            // before rendering.
            dying.Node.Destroy();
        };
        platform.Inner.Enqueue(new PointerEvent(0, PointerPhase.Down, new Vector2(10, 10)));

        // Drops the calls of the setup frame, so the list holds one frame only.
        calls.Clear();
        loop.RunFrame(0);
        Assert.Equal(["fixed", "pointer", "update", "routine", "(started)", "late", "destroy", "render"], calls);

        calls.Clear();
        loop.RunFrame(0);
        // The routine's second part runs between update and late. The pointer event and the
        // destroyed node were used up in the frame before.
        Assert.Equal(["fixed", "update", "routine", "late", "render"], calls);
    }

    [Fact]
    public void Start_runs_once_before_the_first_frame()
    {
        var game = new Recorder();
        var loop = new GameLoop(new NullPlatform(), game, LoopOptions.Headless);
        loop.RunFrame(0);
        loop.RunFrame(0);
        Assert.Equal(1, game.Calls.Count(c => c == "start"));
        Assert.Equal("start", game.Calls[0]);
    }

    [Fact]
    public void A_throwing_pass_is_logged_and_the_loop_goes_on()
    {
        var platform = new TestPlatform();
        var game = new Recorder { OnUpdate = () => throw new InvalidOperationException("boom") };
        var loop = new GameLoop(platform, game, LoopOptions.Headless);
        int rendered = 0;
        platform.OnRender = () => rendered++;
        using var log = new LogCapture();
        loop.RunFrame(0);
        loop.RunFrame(0);
        Assert.Equal(2, rendered);
        // The late pass and rendering come after the throwing update in the same frame, so two of
        // each show that only the failing pass was cut short.
        Assert.Equal(2, game.Calls.Count(c => c == "late"));
        Assert.True(log.Contains(LogLevel.Exception, "boom"));
    }

    /// <summary>Which error (null: none) frame f throws.</summary>
    public static TheoryData<string, Func<int, string?>, int> ErrorPatterns => new()
    {
        // name, error of frame f, frame after which the loop stops (0: it runs on)
        { "the same error every frame", _ => "stuck", 300 },
        { "the same error after a clean start", f => f < 50 ? null : "stuck", 350 },
        { "an error every other frame", f => f % 2 == 0 ? "flaky" : null, 0 },
        { "two errors alternating", f => f % 2 == 0 ? "one" : "two", 0 },
        { "a glitch of 299 frames, one clean frame, again", f => f % 300 == 299 ? null : "glitch", 0 },
    };

    [Theory]
    [MemberData(nameof(ErrorPatterns))]
    public void The_loop_stops_only_after_the_same_error_in_many_frames_in_a_row(string name, Func<int, string?> error, int stopsAfter)
    {
        var game = new Recorder();
        var loop = new GameLoop(new NullPlatform(), game, LoopOptions.Headless);
        game.OnUpdate = () =>
        {
            // During Update, Frames still holds the number of finished frames, so the first frame
            // asks for error(0).
            if (error(loop.Frames) is { } message) throw new InvalidOperationException(message);
        };
        using var log = new LogCapture();
        int code = loop.Run(maxFrames: 1000);

        Assert.Equal(stopsAfter == 0 ? 1000 : stopsAfter, loop.Frames);
        // Run returns 1 when errors stopped it and 0 when it reached the frame limit.
        Assert.Equal(stopsAfter == 0 ? 0 : 1, code);
        Assert.Equal(stopsAfter != 0, loop.StopReason != null);
        if (stopsAfter != 0)
        {
            Assert.Contains("InvalidOperationException: stuck", loop.StopReason);
            Assert.True(log.Contains(LogLevel.Error, "Game loop stopped: the same error in 300 frames in a row"), name);
        }
    }

    [Fact]
    public void With_no_limit_the_loop_never_stops_on_errors()
    {
        var game = new Recorder { OnUpdate = () => throw new InvalidOperationException("forever") };
        // A limit of 0 switches the stop off, so all 1000 frames run and the exit code stays 0.
        var loop = new GameLoop(new NullPlatform(), game, new LoopOptions { StopAfterSameErrorFrames = 0 });
        Assert.Equal(0, loop.Run(maxFrames: 1000));
        Assert.Equal(1000, loop.Frames);
    }

    [Fact]
    public void Inside_a_fixed_step_delta_time_reads_the_step()
    {
        var game = new Recorder();
        var loop = new GameLoop(new NullPlatform(), game, new LoopOptions { FixedDeltaTime = 0.01f, SimulatedDeltaTime = 0.05 });
        var seen = new List<float>();
        game.OnFixed = () => seen.Add(game.Ctx!.Time.DeltaTime);
        // Update stores its value negated, so one list shows both the values and which pass read
        // them. A frame of 0.05 s holds five steps of 0.01 s.
        game.OnUpdate = () => seen.Add(-game.Ctx!.Time.DeltaTime);
        loop.RunFrame(123); // headless: the real duration is ignored
        Assert.Equal([0.01f, 0.01f, 0.01f, 0.01f, 0.01f, -0.05f], seen);
    }

    [Fact]
    public void Keys_of_the_frame_are_on_the_context()
    {
        var platform = new TestPlatform();
        var game = new Recorder();
        var loop = new GameLoop(platform, game, LoopOptions.Headless);
        var seen = new List<bool>();
        game.OnUpdate = () => seen.Add(game.Ctx!.WasPressed(Key.F11));
        // The key is handed over by a single poll, so the second frame must read false.
        platform.KeysNextPoll.Add(Key.F11);
        loop.RunFrame(0);
        loop.RunFrame(0);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_or_when_asked()
    {
        var game = new Recorder();
        var loop = new GameLoop(new NullPlatform(), game, LoopOptions.Headless);
        Assert.Equal(0, loop.Run(maxFrames: 5));
        Assert.Equal(5, loop.Frames);
        // Frames carries on from the first Run: it stands at 5, and three more frames bring it to
        // 8.
        loop.Run(stop: () => loop.Frames >= 8);
        Assert.Equal(8, loop.Frames);
        Assert.Equal(8, loop.Context.Time.FrameCount);
    }
}
