using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Replays;

/// <summary>
/// A hash of where every body of a world stands and how it is turned, bit for bit: two runs that end with the same
/// hash ended in the same poses.
/// </summary>
public static class PoseHash
{
    public static ulong Of(PhysicsWorld world)
    {
        ulong h = 14695981039346656037UL;
        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Node is not { ActiveInHierarchy: true } node) continue;
            var p = node.Position;
            var q = node.Rotation;
            h = Mix(h, p);
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
        }
        return h;
    }

    static ulong Mix(ulong h, Vector3 v) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    static ulong Mix(ulong h, uint bits)
    {
        for (int k = 0; k < 4; k++)
        {
            h ^= (bits >> (8 * k)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }

    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
