using Ragsprint.Engine.Core;

namespace Ragsprint.Men;

public abstract partial class Man
{
    /// <summary>More substeps than this would cost more than the whole step budget.</summary>
    public const int MaxPhysicsSubsteps = 16;

    /// <summary>
    /// Raises the man's physics world to <paramref name="physicsSubsteps"/> solver substeps (clamped, warned), never
    /// lowering it, so men sharing a world do not undo each other.
    /// </summary>
    protected void RaiseWorldSubsteps(int physicsSubsteps)
    {
        var world = Node.Scene?.Physics;
        if (world == null || world.IsDisposed) return;
        int wanted = Math.Clamp(physicsSubsteps, 1, MaxPhysicsSubsteps);
        if (wanted != physicsSubsteps)
            Log.Warning($"{Node.Name}: physicsSubsteps {physicsSubsteps} is outside 1..{MaxPhysicsSubsteps}; using {wanted}");
        if (world.SubstepCount < wanted) world.SubstepCount = wanted;
    }
}
