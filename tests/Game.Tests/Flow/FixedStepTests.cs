using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Flow;

/// <summary>The one fixed-step order, alone and inside the game and the bot's course run.</summary>
public class FixedStepTests
{
    sealed class Trace(Func<long> physicsSteps)
    {
        public readonly List<string> Lines = [];
        public void Add(string what) => Lines.Add(what + " @" + physicsSteps());
    }

    sealed class TracedLevel(Trace trace, Node node) : ILevelRun
    {
        /// <summary>
        /// Stays true once any step has seen the finger down, so the test need not know which step
        /// read the press.
        /// </summary>
        public bool SawFingerDown;
        public Node Node => node;
        public string Name => "traced";
        public bool End => false;
        public bool Cleared => false;
        public bool NoEnemy => true;
        public float FogDensity => 0;
        public IRunPlayer? Player => null;
        public ICourseView? Course => null;
        public void ManualStart(LevelStartArgs args) { }
        public void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor)
        {
            SawFingerDown |= finger.Down;
            trace.Add("level");
        }
        public void ManualUpdate(float deltaTime, Camera? camera) { }
        public void ChangeMan(Template? manPrefab, Vector3? manColor) { }
        public void EndAsyncModelProcessor() { }
    }

    sealed class TracedCamera(Trace trace) : IGameCamera
    {
        public Camera? MainCamera => null;
        public void ManualStart() { }
        public void UpdateCamera(float deltaTime, ILevelRun level) => trace.Add("modes");
        public void Snap(ILevelRun level) { }
        public void ManualFixedUpdate(float deltaTime) => trace.Add("rig");
        public void ManualUpdate() { }
    }

    /// <summary>Presses once, through the frame's pointer events, after its first step.</summary>
    sealed class PressingFollower(Trace trace) : IFixedStepFollower
    {
        /// <summary>
        /// Keeps the press to a single pointer event, although AfterStep runs after every step.
        /// </summary>
        bool pressed;
        public void AfterStep(FixedStep step, ILevelRun level)
        {
            trace.Add("follower");
            if (pressed) return;
            step.Context.Input.Pointers.Add(new PointerEvent(3, PointerPhase.Down, new Vector2(10, 10)));
            pressed = true;
        }
    }

    /// <summary>
    /// Step, Level and Trace are null until the loop calls Start, so they may be read only after
    /// the first frame.
    /// </summary>
    sealed class Host : IGame
    {
        public FixedStep Step = null!;
        public TracedLevel Level = null!;
        public Trace Trace = null!;

        public void Start(EngineContext ctx)
        {
            // The input handler has to be attached to the engine's events, or the follower's
            // pointer event would not reach the finger that the level reads.
            var input = ctx.Scenes.Main.CreateNode("Input").AddComponent<FullScreenInputHandler>();
            input.Attach(ctx.Events);
            // The count is read through a function, not copied, so each line gets the value
            // current when it is written.
            Trace = new Trace(() => ctx.Scenes.Main.Physics.StepCount);
            Level = new TracedLevel(Trace, ctx.Scenes.Main.CreateNode("Level"));
            Step = new FixedStep(ctx, input, new TracedCamera(Trace))
            {
                AfterLevel = (_, _) => Trace.Add("after level"),
                Follower = new PressingFollower(Trace),
            };
        }

        public void FixedUpdate()
        {
            // Input is read before the level steps. A press added by the follower comes after
            // both, so the step that produced it cannot see it.
            Step.ReadInput();
            Step.StepLevel(1 / 60f, Level, 0);
        }

        public void Update() { }
        public void LateUpdate() => Step.Input.ManualLateUpdate();
    }

    [Fact]
    public void A_step_runs_level_camera_modes_rig_physics_then_the_follower_whose_press_the_level_reads_later()
    {
        var host = new Host();
        // Fixed step and simulated frame are both 1/60 s, so the first frame runs exactly one step
        // and the trace holds one line per stage.
        var loop = new GameLoop(new NullPlatform(), host, new LoopOptions { FixedDeltaTime = 1f / 60f, SimulatedDeltaTime = 1.0 / 60.0 });
        loop.RunFrame(1.0 / 60.0);
        Assert.Equal(["level @0", "after level @0", "modes @0", "rig @0", "follower @1"], host.Trace.Lines);
        // The press was made after the level had run, so the first step must not have seen it; the
        // three frames that follow give it time to arrive.
        Assert.False(host.Level.SawFingerDown);
        for (int i = 0; i < 3; i++) loop.RunFrame(1.0 / 60.0);
        Assert.True(host.Level.SawFingerDown);
        Assert.Equal(host.Step.Count, loop.Context.Scenes.Main.Physics.StepCount);
    }

    public static TheoryData<string> Games => ["game", "course run"];

    [Theory]
    [MemberData(nameof(Games))]
    public void The_game_and_the_course_run_step_through_it_with_the_bot_finger(string which)
    {
        using var game = HeadlessGame.Create(which);
        // 120 frames of 1/60 s are 2 s, which at 240 steps a second makes at most 480 steps. The
        // range below lets a run fall up to 80 short, but not go over.
        game.Frames(120);
        var step = game.FixedStep;
        Assert.IsType<AutoplayFinger>(step.Follower);
        Assert.Equal(game.Loop.Context.Scenes.Main.Physics.StepCount, step.Count);
        Assert.InRange(step.Count, 400, 480);
        // The finger check that follows means something only while the first course is still
        // running.
        Assert.True(game.MidCourse);
        Assert.True(step.Input.Finger.Down, "the bot's finger holds the screen mid-run");
    }
}

/// <summary>The real game (headless, the bot's finger playing) or the bot's course run, in the loop with 240 Hz fixed steps.</summary>
sealed class HeadlessGame : IDisposable
{
    public readonly IGame Game;
    public readonly GameLoop Loop;
    /// <summary>
    /// Null for the course run, which gets no save folder; Dispose deletes only a folder made by
    /// Create.
    /// </summary>
    readonly string? dataDirectory;

    HeadlessGame(IGame game, string? dataDirectory, double frameSeconds)
    {
        Game = game;
        this.dataDirectory = dataDirectory;
        Loop = new GameLoop(new NullPlatform(), game, new LoopOptions
        {
            RandomSeed = 1,
            AssetRoot = AssetStore.FindRoot(),
            FixedDeltaTime = 1f / 240f,
            SimulatedDeltaTime = frameSeconds,
        });
        // Starting here, before any frame, lets callers use the level and FixedStep as soon as
        // Create returns.
        Loop.EnsureStarted();
        FrameSeconds = frameSeconds;
    }

    /// <param name="frameSeconds">the simulated length of every frame</param>
    public static HeadlessGame Create(string which, double frameSeconds = 1.0 / 60.0)
    {
        // Any name other than "course run" gives the full game. Both are seeded with 1, so that
        // runs can be compared.
        if (which == "course run")
            return new HeadlessGame(new AutoplayRun(new AutoplayOptions { Course = "Course05", Seed = 1 }) { TimeReload = false }, null, frameSeconds);
        var dir = Directory.CreateTempSubdirectory("ragsprint-step-").FullName;
        return new HeadlessGame(GameFactory.Create(new GameOptions { DataDirectory = dir, Autoplay = true, Seed = 1, Headless = true }), dir, frameSeconds);
    }

    public double FrameSeconds { get; }

    /// <summary>The first course is still being played.</summary>
    public bool MidCourse => Game switch
    {
        Main m => m.Level is { End: false } && m.CurrentLevelIndex == 0,
        AutoplayRun r => !r.Done && r.Level is { End: false },
        _ => false,
    };

    /// <summary>
    /// For the course run this is valid only after the loop has started it; a game of any other
    /// type throws.
    /// </summary>
    public FixedStep FixedStep => Game switch
    {
        Main m => m.FixedStep,
        AutoplayRun r => r.FixedStep!,
        _ => throw new InvalidOperationException(),
    };

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Lets the next course's background build finish, so what follows measures steady frames only.</summary>
    public void SettleBackgroundWork()
    {
        // Returns at once for the course run and for a game without a prebuild.
        if (Game is not Main { RoadPrebuild: { } prebuild }) return;
        // The wait covers only the worker thread. The build can still be busy afterwards, so
        // frames are run until it is done, at most 1000 of them, and a build that never ends fails
        // the test instead of hanging it.
        Assert.True(prebuild.WaitForWorker(TimeSpan.FromSeconds(60)), "the next road's background build did not finish");
        for (int i = 0; i < 1000 && prebuild.Busy; i++) Loop.RunFrame(FrameSeconds);
        Assert.False(prebuild.Busy);
    }

    public void Dispose()
    {
        // The level's model processor is ended and the services are disposed before the folder
        // they may still use is deleted.
        switch (Game)
        {
            case AutoplayRun run: run.Level?.EndAsyncModelProcessor(); break;
            case Main main:
                main.Level?.EndAsyncModelProcessor();
                main.SystemService?.Dispose();
                break;
        }
        if (dataDirectory == null) return;
        // A file still held open must not fail a test that has already passed, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(dataDirectory, true); }
        catch (IOException) { }
    }
}
