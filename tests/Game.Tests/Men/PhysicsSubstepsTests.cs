/*
 * Checks how a man's wish for physics substeps reaches his scene's world in ManualStart. The wish
 * is first limited to the allowed range, with a warning if it was outside, and then raises the
 * world's count where that is lower.
 */
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Men;

public class PhysicsSubstepsTests
{
    [Theory]
    [InlineData(1, 5, 5)]   // raised to what the man needs
    [InlineData(8, 5, 8)]   // a world already finer is left alone
    [InlineData(3, 1, 3)]
    public void Start_raises_the_world_substeps_and_never_lowers_them(int worldBefore, int wanted, int worldAfter)
    {
        var man = ManFixture.Create();
        var world = man.Node.Scene.Physics;
        // Set before ManualStart, because the start compares this count with the man's wish and
        // keeps the larger one.
        world.SubstepCount = worldBefore;
        man.physicsSubsteps = wanted;
        man.ManualStart(null, null, null);
        Assert.Equal(worldAfter, world.SubstepCount);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(1000, ManDefault.MaxPhysicsSubsteps)]
    public void Out_of_range_substeps_are_clamped_with_a_warning(int wanted, int used)
    {
        var man = ManFixture.Create();
        var world = man.Node.Scene.Physics;
        man.physicsSubsteps = wanted;
        // The warning is written during ManualStart, so the capture must be open before that call.
        using var log = new LogCapture();
        man.ManualStart(null, null, null);
        // A count of 1 can be expected only because a fresh world does not begin above it; the
        // start would leave a higher count in place.
        Assert.Equal(used, world.SubstepCount);
        Assert.True(log.Contains(LogLevel.Warning, "physicsSubsteps"));
    }
}
