/*
 * Drives a windowed trial by placing pointer events in the input and stepping the game by hand,
 * then reads the man's force factor. The class belongs to the "Physics" collection, so xUnit does
 * not run it in parallel with other tests in that collection.
 */
using System.Numerics;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Trial;

/// <summary>The trial in a window, with --hold 0: the left mouse button is the finger.</summary>
[Collection("Physics")]
public class TrialWindowFingerTests
{
    [Fact]
    public void The_left_button_tenses_the_man_until_it_is_lifted()
    {
        var ctx = new EngineContext(new NullPlatform(), new LoopOptions());
        var game = new TrialGame(new TrialOptions { Man = "Stomper", Hold = false, Seconds = 10 });
        game.Start(ctx);
        var man = (ManGroundScore)game.Trial!.Man!;

        // The event stays in the list for all n steps and is cleared by the next call. The force
        // must therefore persist on its own once the Down event is gone.
        void Steps(int n, PointerEvent? e = null)
        {
            ctx.Input.Clear();
            if (e is { } pointer) ctx.Input.Pointers.Add(pointer);
            for (int i = 0; i < n; i++) game.FixedUpdate();
        }

        Steps(60);
        Assert.Equal(0, man.ForceFactor);
        Steps(60, new PointerEvent(-1, PointerPhase.Down, new Vector2(270, 480)));
        Steps(60, new PointerEvent(7, PointerPhase.Up, new Vector2(270, 480)));   // another touch lifting changes nothing
        Assert.Equal(1, man.ForceFactor, 3);
        Steps(60, new PointerEvent(-1, PointerPhase.Up, new Vector2(270, 480)));
        // Letting go relaxes the man gradually: 60 steps take the factor from 1 to 0.75, not to 0.
        Assert.Equal(0.75f, man.ForceFactor, 2);
    }
}
