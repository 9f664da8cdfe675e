using System.Numerics;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Autoplay;

/// <summary>
/// The bot's finger: after each fixed step it presses, drags or lifts through the frame's ordinary pointer events,
/// exactly as a player's touch arrives. It reads the course's hazards as a player sees them. It lifts when the man dies or the level ends.
/// </summary>
public sealed class AutoplayFinger : IFixedStepFollower
{
    /// <summary>A touch id of its own, so a real mouse in the window does not fight it.</summary>
    public const int FingerId = 7;

    readonly AutoplayBot bot = new();

    public AutoplayBot Bot => bot;
    readonly List<CourseHazard> hazards = new(64);
    Vector2 down, at;
    bool held;
    ILevelRun? pressedOn;

    public void AfterStep(FixedStep step, ILevelRun level)
    {
        var ctx = step.Context;
        var pointers = ctx.Input.Pointers;
        var size = ctx.ScreenSize;
        float shortSide = MathF.Min(size.X, size.Y);
        var course = level.Course;
        var p = course?.Runner;
        var terrain = course?.Terrain;
        if (terrain == null || p is not { Alive: true } || course!.End || shortSide <= 0)
        {
            if (held) pointers.Add(new PointerEvent(FingerId, PointerPhase.Up, at));
            held = false;
            return;
        }
        // A new run resets the handler's pointers: press again. (Within a frame the handler has not seen the press
        // yet, so its own state cannot tell.)
        if (held && !ReferenceEquals(level, pressedOn)) held = false;
        if (!ReferenceEquals(level, pressedOn)) bot.Reset();
        course.GetHazards(hazards);
        var drag = bot.Decide(terrain, p.CenterPosition, p.CenterVelocity, hazards);
        if (!held)
        {
            down = at = new Vector2(size.X * 0.5f, size.Y * 0.35f);
            pointers.Add(new PointerEvent(FingerId, PointerPhase.Down, down));
            held = true;
            pressedOn = level;
            return;
        }
        var to = Vector2.Clamp(down + drag * shortSide, Vector2.Zero, size - Vector2.One);
        if (to == at) return;
        at = to;
        pointers.Add(new PointerEvent(FingerId, PointerPhase.Move, to));
    }
}
