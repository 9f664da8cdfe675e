/*
 * Runs the handler inside a real GameLoop on a NullPlatform, to show that it works without being
 * attached by hand. Driver is the game: it creates the handler in Start, calls ManualUpdate in
 * FixedUpdate and ManualLateUpdate in LateUpdate, and records the drag seen by each fixed step.
 * The test queues platform events and runs a frame after each one.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Input;

/// <summary>The handler inside the real frame loop: it registers itself and sees the platform's pointers.</summary>
public class FullScreenInputLoopTests
{
    sealed class Driver : IGame
    {
        public FullScreenInputHandler Input = null!;
        public readonly List<Vector2> DragAtFixedSteps = [];

        public void Start(EngineContext ctx) => Input = ctx.Scenes.CreateNode("input").AddComponent<FullScreenInputHandler>();

        public void FixedUpdate()
        {
            // ManualUpdate must come before the read, because it is the call that brings
            // DownNormalizedPointerDelta up to date.
            Input.ManualUpdate();
            DragAtFixedSteps.Add(Input.DownNormalizedPointerDelta);
        }

        public void Update() { }

        public void LateUpdate() => Input.ManualLateUpdate();
    }

    [Fact]
    public void A_mouse_drag_through_the_loop_arrives_normalised_in_the_next_fixed_step()
    {
        var platform = new NullPlatform(1080, 1920);
        var game = new Driver();
        // Simulated and fixed time are both a sixtieth of a second, so the measured frame runs
        // exactly one fixed step, as Assert.Single relies on.
        var loop = new GameLoop(platform, game, new LoopOptions { FixedDeltaTime = 1f / 60f, SimulatedDeltaTime = 1.0 / 60.0 });
        loop.RunFrame(0);
        Assert.Contains(game.Input, loop.Context.Events.Raycasters);

        platform.Enqueue(new PointerEvent(-1, PointerPhase.Down, new Vector2(100, 500)));
        loop.RunFrame(0);
        platform.Enqueue(new PointerEvent(-1, PointerPhase.Move, new Vector2(640, 500)));
        loop.RunFrame(0);
        Assert.True(game.Input.AnyDown());
        // Drops the samples of the earlier frames, leaving only the step after the move: (640 -
        // 100) / 1080 = 0.5.
        game.DragAtFixedSteps.Clear();

        loop.RunFrame(0);

        Assert.Equal(new Vector2(0.5f, 0), Assert.Single(game.DragAtFixedSteps));
        platform.Enqueue(new PointerEvent(-1, PointerPhase.Up, new Vector2(640, 500)));
        loop.RunFrame(0);
        // The release is handled after the fixed step of its own frame, so a second frame is
        // needed before the drag is zero.
        loop.RunFrame(0);
        Assert.False(game.Input.AnyDown());
        Assert.Equal(Vector2.Zero, game.Input.DownPointerDelta);
    }
}
