/*
 * Turns the level's live blades, door pillars, balls and launchers into a flat list of
 * CourseHazard values, rebuilt on each GetHazards call. FindBlades has to run beforehand, because
 * it looks up the blades and their boxes once and GetHazards only reads those lists. Destroyed or
 * culled objects stay in the source lists for a while, so each loop filters them out itself.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

public sealed partial class Level
{
    [NonSerialized] readonly List<Blade> blades = [];
    /// <summary>
    /// Runs parallel to blades: the same index gives that blade's box, or null when it has none.
    /// </summary>
    [NonSerialized] readonly List<BoxCollider?> bladeBoxes = [];

    /// <summary>Blades, doors, the balls on the road and in the air, and the launchers, as a player sees them.</summary>
    public void GetHazards(List<CourseHazard> into)
    {
        into.Clear();
        for (int i = 0; i < blades.Count; i++)
        {
            var b = blades[i];
            if (!b.Exists() || !b.Node.ActiveInHierarchy) continue;
            var box = bladeBoxes[i];
            if (box == null) continue;
            into.Add(BoxHazard(HazardKind.Blade, box, Vector3.Zero));
        }
        for (int i = 0; i < cannonPillars.Count; i++)
        {
            var p = cannonPillars[i];
            if (!p.IsComplete || !p.body.Exists()) continue;
            var box = p.body!.Node.GetComponent<BoxCollider>();
            if (box == null) continue;
            into.Add(BoxHazard(HazardKind.Door, box, p.body.Velocity));
        }
        AddBalls(into, obstacles);
        for (int i = 0; i < obstacleGenerators.Count; i++)
        {
            var g = obstacleGenerators[i];
            AddBalls(into, g.Obstacles);
            // A launcher counts only while firing; its velocity is the one a shot leaves with, and
            // its radius is zero.
            if (g.IsFiring)
                into.Add(new CourseHazard(HazardKind.Launcher, g.EmitPosition, g.EmitDirection * g.emitSpeed, Vector3.Zero, 0f, 0f));
        }
    }

    static void AddBalls(List<CourseHazard> into, IReadOnlyList<DynamicObstacle> balls)
    {
        for (int i = 0; i < balls.Count; i++)
        {
            var o = balls[i];
            if (!o.Exists() || o.Culled || !o.body.Exists()) continue;
            // Pieces cut from a ball report 80% of their radius: 0.5 becomes 0.4.
            float r = o.radius * (o.CutLevel > 0 ? 0.8f : 1f);
            into.Add(new CourseHazard(HazardKind.Ball, o.MassCenter, o.body!.Velocity, Vector3.Zero, r, r));
        }
    }

    static CourseHazard BoxHazard(HazardKind kind, BoxCollider box, Vector3 velocity)
    {
        var n = box.Node;
        // Half extents in world units: a side of 2 at scale 1.5 gives 1.5, which then scales the
        // node's axis.
        var s = box.Size * 0.5f * n.LossyScale;
        return CourseHazard.FromBox(kind, n.TransformPoint(box.Center), velocity,
            n.Right * s.X, n.Up * s.Y, n.Forward * s.Z);
    }

    void FindBlades()
    {
        blades.Clear();
        bladeBoxes.Clear();
        foreach (var b in Node.GetComponentsInChildren<Blade>())
        {
            blades.Add(b);
            // The trigger is the volume that cuts; without one the solid box stands for it.
            BoxCollider? cut = null, solid = null;
            foreach (var c in b.Node.GetComponentsInChildren<BoxCollider>())
                if (c.IsTrigger) cut ??= c;
                else solid ??= c;
            // Added even when null, to keep both lists in step.
            bladeBoxes.Add(cut ?? solid);
        }
    }
}
