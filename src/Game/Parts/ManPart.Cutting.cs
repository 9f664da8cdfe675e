using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Parts;

public partial class ManPart
{
    /// <summary>A cut whose model job runs on a worker; the part applies it in its next frame.</summary>
    public sealed class CutState
    {
        public AsyncModelProcessor.Job cutJob = null!;
        public Model frontModel = null!;
        public Model backModel = null!;
        /// <summary>Unit normal, in world space.</summary>
        public Plane worldPlane;
        /// <summary>Where the separating push acts: the plane point under the part's centre of mass.</summary>
        public Vector3 worldPoint;
        public bool noSeparatingForce;
        public Vector3 bodyCenter;
        public Vector3 bodyAnchor;
    }

    [NonSerialized] CutState? cutState;
    /// <summary>On a piece's root: the parts below it, which the piece updates since the man does not.</summary>
    [NonSerialized] List<ManPart>? pieceParts;

    public CutState? PendingCut => cutState;
    public int CutLevel => cutLevel;
    /// <summary>Pieces cut off this part, in cut order; a discarded piece leaves an empty entry.</summary>
    public IReadOnlyList<ManPart?>? CutParts => cutParts;

    /// <summary>
    /// Asks for a cut along a world plane. The model cut runs on the level's workers and is applied in the
    /// part's next frame. False when refused: too many pieces or generations, a cut already pending,
    /// no workers, or a plane without a direction.
    /// </summary>
    public virtual bool Cut(Plane worldPlane, bool noSeparatingForce)
    {
        if (cutLevel >= maxCutLevel) return false;
        if (cutParts != null && cutParts.Count >= maxCutCount) return false;
        if (cutState != null || model == null) return false;
        var processor = owner?.Level?.AsyncModelProcessor;
        if (processor == null) return false;
        if (!TryNormalize(worldPlane, out var plane)) return false;

        var frame = meshFilter != null ? meshFilter.Node : Node;
        var localPlane = CutGeometry.ToLocal(plane, frame);
        if (localPlane.Normal == Vector3.Zero) return false;

        var front = new Model(Node.Name + "_f");
        var back = new Model(Node.Name + "_b");
        int capList = materialsCopy != null ? materialsCopy.Length - 1 : 0;
        var center = MassCenter;
        cutState = new CutState
        {
            frontModel = front,
            backModel = back,
            worldPlane = plane,
            worldPoint = CutGeometry.ClosestPoint(plane, center),
            noSeparatingForce = noSeparatingForce,
            bodyCenter = center,
            bodyAnchor = AnchorWorld,
        };
        cutState.cutJob = processor.CutModel(model, front, back, localPlane, onPlaneTorrelance, capList, cutFaceUv, 0f);
        return true;
    }

    static bool TryNormalize(Plane p, out Plane unit)
    {
        float l = p.Normal.Length();
        unit = default;
        if (!(l > Vec.NormalizeEpsilon) || !float.IsFinite(l) || !float.IsFinite(p.D)) return false;
        unit = new Plane(p.Normal / l, p.D / l);
        return true;
    }


    /// <summary>Waits for the pending cut's job and applies it.</summary>
    void CompletePendingCut()
    {
        var s = cutState;
        if (s == null) return;
        cutState = null;
        s.cutJob.Wait();
        CutPostProcess(s.frontModel, s.backModel, s.worldPlane, s.worldPoint, s.noSeparatingForce, s.bodyCenter, s.bodyAnchor);
    }

    /// <summary>
    /// Applies a finished model cut: the part keeps the half holding its joint anchor (its centre of mass for a root),
    /// a copy of its node subtree becomes a free piece with the other half, each side keeps the bodies below it
    /// on its own side of the plane, and the mass is shared by face count.
    /// </summary>
    public void CutPostProcess(Model frontModel, Model backModel, Plane worldPlane, Vector3 worldPoint, bool noSeparatingForce,
        Vector3 bodyCenter, Vector3 bodyAnchor)
    {
        if (frontModel.FaceCount == 0 || backModel.FaceCount == 0) return;
        if (owner == null || !Node.Exists()) return;
        var r = IsRoot() ? bodyCenter : bodyAnchor;
        bool keepFront = CutGeometry.SignedDistance(worldPlane, r) > 0;
        var kept = keepFront ? frontModel : backModel;
        var other = keepFront ? backModel : frontModel;
        float m = Mass;
        float f = (float)kept.FaceCount / (kept.FaceCount + other.FaceCount);

        var pieceNode = NodeCloner.Clone(Node, owner.Node, Node.Scene, worldPositionStays: true);
        var piece = pieceNode.GetComponent<ManPart>()!;
        piece.ManualStartForCutRoot(this, other, owner, m * (1 - f), cutLevel + 1);

        RemoveCutBodies(this, worldPlane, removeBack: keepFront);
        RemoveCutBodies(piece, worldPlane, removeBack: !keepFront);
        (cutParts ??= []).Add(piece);
        if (piece.rigidBody != null) piece.rigidBody.Node.GetComponent<Joint>()?.Destroy();

        model = kept;
        ApplyMesh();
        SetMass(m * f);

        // Structure first, then motion: the piece's new bodies are built once, and fly on as the part moved.
        CopyVelocities(Node, pieceNode);
        if (!noSeparatingForce)
        {
            float s = keepFront ? 1 : -1;
            var force = worldPlane.Normal * (s * separatingForce / fixedDeltaTime);
            AddForceAtPosition(force, worldPoint);
            piece.AddForceAtPosition(-force, worldPoint);
        }
    }

    /// <summary>Starts the root part of a new piece with the cut-off half and its share of the mass.</summary>
    public void ManualStartForCutRoot(ManPart cutRoot, Model cutRootModel, Man? owner, float cutRootMass, int cutLevel)
    {
        BindPhysics();
        this.owner = owner;
        model = cutRootModel;
        this.cutLevel = cutLevel;
        fixedDeltaTime = cutRoot.fixedDeltaTime;
        materialsCopy = cutRoot.materialsCopy is { } m ? [.. m] : null;
        ApplyMesh();
        SetMaxAngularVelocity(MaxAngularSpeed);
        SetMass(cutRootMass);
        var src = cutRoot.Node.Children;
        var dst = Node.Children;
        for (int i = 0; i < src.Count && i < dst.Count; i++) ManualStartRecursiveForCut(src[i], dst[i], cutLevel);
        pieceParts = null;
        CollectPieceParts(Node);
    }

    /// <summary>
    /// Starts the copied parts below a piece's root: each takes its source's model, mesh, materials and pieces
    /// (only one of the two survives the cut) and keeps its copied mass.
    /// </summary>
    public void ManualStartRecursiveForCut(Node src, Node dst, int cutLevel)
    {
        var from = src.GetComponent<ManPart>();
        var to = dst.GetComponent<ManPart>();
        if (from != null && to != null)
        {
            to.BindPhysics();
            to.SetMaxAngularVelocity(MaxAngularSpeed);
            to.owner = owner;
            to.model = from.model;
            to.dynamicMesh = from.dynamicMesh;
            to.materialsCopy = from.materialsCopy;
            to.cutParts = from.cutParts;
            to.fixedDeltaTime = from.fixedDeltaTime;
            to.cutLevel = cutLevel;
            to.UpdateCollider();
        }
        var a = src.Children;
        var b = dst.Children;
        for (int i = 0; i < a.Count && i < b.Count; i++) ManualStartRecursiveForCut(a[i], b[i], cutLevel);
    }

    /// <summary>A part leaving with the other side drops its pending cut: its copy there carries the part as it was.</summary>
    static void DropPendingCuts(Node node)
    {
        var part = node.GetComponent<ManPart>();
        if (part != null) part.cutState = null;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DropPendingCuts(children[i]);
    }

    void CollectPieceParts(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var part = children[i].GetComponent<ManPart>();
            if (part != null) (pieceParts ??= []).Add(part);
            CollectPieceParts(children[i]);
        }
    }

    /// <summary>A piece's own parts get their frame work through the piece: pending cuts, their pieces.</summary>
    void UpdatePieceParts(float deltaTime, Node? cameraTransform)
    {
        if (pieceParts == null) return;
        for (int i = 0; i < pieceParts.Count; i++)
        {
            var part = pieceParts[i];
            if (part.Exists()) part.ManualUpdate(deltaTime, cameraTransform, false);
        }
    }

    /// <summary>Destroys this piece and every piece cut from it or from its parts.</summary>
    void DestroyPiece()
    {
        DestroyCutParts();
        if (pieceParts != null)
            foreach (var part in pieceParts)
                if (part.Exists()) part.DestroyCutParts();
        Node.Destroy();
    }

    void DestroyCutParts()
    {
        if (cutParts == null) return;
        for (int i = 0; i < cutParts.Count; i++)
        {
            if (cutParts[i].Exists()) cutParts[i]!.DestroyPiece();
            cutParts[i] = null;
        }
    }

    /// <summary>
    /// Below <paramref name="part"/>, destroys the sub-trees whose body's joint anchor lies on the removed side of the plane
    /// (the back when <paramref name="removeBack"/>), whatever kind the body is. A kept body keeps everything below it,
    /// so every body ends up on exactly one side. Blades not on a body go by their position.
    /// </summary>
    public static void RemoveCutBodies(ManPart part, Plane worldPlane, bool removeBack)
    {
        var children = part.Node.Children;
        for (int i = 0; i < children.Count; i++) RemoveCutBodiesSub(children[i], worldPlane, removeBack);
    }

    static void RemoveCutBodiesSub(Node node, in Plane plane, bool removeBack)
    {
        if (TryGetJointAnchorWorld(node, out var anchor))
        {
            if (OnRemovedSide(plane, anchor, removeBack)) Remove(node);
            return;
        }
        if (node.GetComponent<IBlade>() != null && OnRemovedSide(plane, node.Position, removeBack))
        {
            Remove(node);
            return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) RemoveCutBodiesSub(children[i], plane, removeBack);
    }

    static void Remove(Node node)
    {
        DropPendingCuts(node);
        node.Destroy();
    }

    static bool OnRemovedSide(in Plane plane, Vector3 point, bool removeBack) => CutGeometry.SignedDistance(plane, point) > 0 != removeBack;

    /// <summary>The world joint anchor of the body on <paramref name="node"/>: a link's anchor, a rigid body's joint anchor or its origin.</summary>
    static bool TryGetJointAnchorWorld(Node node, out Vector3 anchor)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ArticulationBody link when !link.IsDestroyed:
                    anchor = node.TransformPoint(link.AnchorPosition);
                    return true;
                case Rigidbody rb when !rb.IsDestroyed:
                    anchor = node.TransformPoint(rb.Joint?.Anchor ?? Vector3.Zero);
                    return true;
            }
        }
        anchor = default;
        return false;
    }

    /// <summary>Each body of the copy <paramref name="dst"/> moves on as the matching point of its source in <paramref name="src"/>, parents first.</summary>
    static void CopyVelocities(Node src, Node dst)
    {
        var a = src.GetComponent<PhysicsBody>();
        var b = dst.GetComponent<PhysicsBody>();
        if (a != null && b != null && !a.IsDestroyed && !b.IsDestroyed)
        {
            b.Velocity = a.GetPointVelocity(b.WorldCenterOfMass);
            b.AngularVelocity = a.AngularVelocity;
        }
        var x = src.Children;
        var y = dst.Children;
        for (int i = 0; i < x.Count && i < y.Count; i++) CopyVelocities(x[i], y[i]);
    }
}
