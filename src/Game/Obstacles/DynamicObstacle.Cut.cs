using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

public sealed partial class DynamicObstacle
{
    static readonly Vector2 CutFaceUvCenter = new(0.5f, 0.5f);

    /// <summary>
    /// Splits the obstacle along a world plane, at once: this obstacle keeps the half holding its centre of mass, a
    /// copy takes the other half and its share of the mass, and the two are pushed apart. Returns the new piece, or
    /// null when the obstacle may not be cut or the plane misses it.
    /// </summary>
    public DynamicObstacle? Cut(Plane worldPlane)
    {
        if (isStaticMesh || model == null || !body.Exists() || cutLevel >= maxCutLevel || cutCount >= maxCutCount) return null;
        cutCount++;

        var meshNode = meshFilter?.Node ?? Node;
        var localPlane = CutGeometry.ToLocal(worldPlane, meshNode);
        var front = new Model(Node.Name + "_f");
        var back = new Model(Node.Name + "_b");
        int capSlot = materialsCopy != null ? materialsCopy.Length - 1 : 0;
        if (!model.Cut(front, back, localPlane, 0f, capSlot, CutFaceUvCenter, 0f)) return null;
        if (front.FaceCount == 0 || back.FaceCount == 0) return null;

        var n = worldPlane.Normal;
        var c = body!.WorldCenterOfMass;
        float side = CutGeometry.SignedDistance(worldPlane, c);
        Model kept, given;
        if (side > 0f) (kept, given) = (front, back);
        else
        {
            (kept, given) = (back, front);
            n = -n;
        }
        float m = body.Mass;
        float h = (float)kept.FaceCount / (kept.FaceCount + given.FaceCount);

        var parent = generator.Exists() ? generator!.Node : Node.Parent;
        var copyRoot = NodeCloner.Clone(Node, parent, Scene, worldPositionStays: true);
        var piece = copyRoot.GetComponent<DynamicObstacle>()!;
        piece.ManualStartForCut(cutLevel + 1, given, (1f - h) * m, this);
        if (piece.body.Exists())
        {
            piece.body!.Velocity = body.Velocity;
            piece.body.AngularVelocity = body.AngularVelocity;
        }
        if (generator.Exists()) generator!.Register(piece);
        else level?.RegisterObstacle(piece);

        model = kept;
        ApplyMesh();
        body.Mass = h * m;

        // Each half is pushed where the plane passes its own centre of mass (not at the plane's point nearest the world
        // origin), so the push parts the halves without spinning them.
        body.AddForceAtPosition(n * separatingForce, CutGeometry.ClosestPoint(worldPlane, body.WorldCenterOfMass), ForceMode.Impulse);
        if (piece.body.Exists())
            piece.body!.AddForceAtPosition(-n * separatingForce, CutGeometry.ClosestPoint(worldPlane, piece.body.WorldCenterOfMass), ForceMode.Impulse);
        return piece;
    }
}
