using Jitter2.Dynamics;

namespace Ragsprint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly Dictionary<TriangleMeshData, (RigidBody Body, int Added)> staging = [];

    /// <summary>
    /// Adds up to <paramref name="maxShapes"/> more of <paramref name="data"/>'s triangles to this world as a parked
    /// (inert) body, so a large static mesh built in the background joins the world over several frames instead of in
    /// one long one. Returns true once all are in: a <see cref="TriangleMeshCollider"/> given this data then adopts
    /// the body at no cost. The body sits at the origin, where the collider's node is expected to be.
    /// </summary>
    public bool ParkInSteps(TriangleMeshData data, int maxShapes)
    {
        if (IsDisposed) return false;
        if (parked.ContainsKey(data)) return true;
        var shapes = data.shapes;
        if (shapes.Length > 0 && shapes[0].RigidBody != null && !staging.ContainsKey(data)) return false; // serves a collider already
        if (!staging.TryGetValue(data, out var entry))
        {
            var jb = J.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Tag = null;
            entry = (jb, 0);
        }
        int end = entry.Added + Math.Min(shapes.Length - entry.Added, Math.Max(1, maxShapes));
        for (int i = entry.Added; i < end; i++)
        {
            entry.Body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            J.DynamicTree.DeactivateProxy(shapes[i]);
        }
        entry.Added = end;
        if (end < shapes.Length)
        {
            staging[data] = entry;
            return false;
        }
        staging.Remove(data);
        parked[data] = entry.Body;
        return true;
    }

    /// <summary>Drops a mesh still joining the world (the road it belonged to was not needed after all).</summary>
    public void CancelParking(TriangleMeshData data)
    {
        if (staging.Remove(data, out var entry) && !IsDisposed) J.Remove(entry.Body);
    }
}
