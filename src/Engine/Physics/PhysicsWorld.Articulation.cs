/*
 * Groups articulation links into chains and moves or spins a link together with everything below
 * it. Structural changes only raise flags; RebuildChainsIfNeeded then finds each link's parent,
 * lays every chain out as a list with parents before children, and remakes the joints whose parent
 * or settings changed. In that list a link and its descendants fill the range from index up to,
 * but not including, subtreeEnd. The pose and velocity methods walk this range, so they call
 * EnsureBuilt before reading it.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    bool chainsDirty;
    /// <summary>
    /// Entry k of both lists belongs to the link at index + 1 + k; the contents only mean something
    /// within one SetLinkVelocities call.
    /// </summary>
    readonly List<Vector3> spinScratch = [];
    readonly List<Vector3> driftScratch = [];

    internal void MarkChainsDirty()
    {
        chainsDirty = true;
        structureDirty = true;
    }

    /// <summary>
    /// The search starts above the link's own node and passes over nodes without a simulated link,
    /// so with A over B over C and B inactive, C gets A.
    /// </summary>
    static ArticulationBody? FindParentLink(ArticulationBody link)
    {
        // Indexed loops: this runs every step and must not allocate enumerators.
        for (var n = link.Node.Parent; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ArticulationBody ab && !ab.IsDestroyed && ab.simulated) return ab;
        }
        return null;
    }

    /// <summary>Re-parented or (de)activated links change the chains; noticed once per step.</summary>
    void CheckChainParents()
    {
        if (chainsDirty) { structureDirty = true; return; }
        foreach (var link in links)
        {
            var p = link.simulated ? FindParentLink(link) : null;
            // The second test catches a simulated link without a chain and an inactive one still
            // holding its chain. A root that was just deactivated has a null parent before and
            // after, so only this test notices it.
            if (p != link.parentLink || (link.chain == null) == link.simulated)
            {
                MarkChainsDirty();
                return;
            }
        }
    }

    void RebuildChainsIfNeeded()
    {
        if (!chainsDirty) return;
        chainsDirty = false;
        // Parents must be settled for all links first, because the next loop picks roots by them
        // and Collect checks them.
        foreach (var link in links)
        {
            link.parentLink = link.simulated ? FindParentLink(link) : null;
            if (!link.simulated) link.chain = null;
        }
        foreach (var root in links)
        {
            if (!root.simulated || root.parentLink != null) continue;
            var list = new List<ArticulationBody>();
            Collect(root.Node, list, root);
            var chain = new ArticulationChain(root, list);
            int dof = 6;
            for (int i = 0; i < list.Count; i++)
            {
                var l = list[i];
                int oldGroup = l.EffectiveGroup;
                l.chain = chain;
                l.index = i;
                // With DofCount values 0, 1 and 3 the starts are 0, 6 and 7.
                l.dofStart = i == 0 ? 0 : dof;
                dof += l.DofCount;
                // The group can change with the chain, so it is read before and after the
                // assignment; cached contacts would otherwise outlive a pair that is now filtered.
                if (l.EffectiveGroup != oldGroup) l.jb.ClearContactCache();
            }
            // Running backwards means deeper links already have their subtreeEnd, so the inner
            // loop can jump over whole branches. For A(B(C), D) the ends are D 4, C 3, B 3, A 4.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var l = list[i];
                int end = i + 1;
                while (end < list.Count && IsBelow(list[end], l)) end = list[end].subtreeEnd;
                l.subtreeEnd = end;
            }
        }
        foreach (var link in links)
        {
            if (link.parentLink == link.builtParent && !link.jointDirty) continue;
            RebuildLinkJoint(link);
        }
    }

    static bool IsBelow(ArticulationBody candidate, ArticulationBody ancestor)
    {
        for (var p = candidate.parentLink; p != null; p = p.parentLink)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Adding a node's link before recursing gives the parent-first order and unbroken subtree
    /// ranges. Nodes without a link are still descended through, and the break takes at most one
    /// link per node.
    /// </summary>
    static void Collect(Node node, List<ArticulationBody> list, ArticulationBody root)
    {
        foreach (var comp in node.Components)
            if (comp is ArticulationBody ab && !ab.IsDestroyed && ab.simulated && (ab == root || ab.parentLink != null))
            {
                list.Add(ab);
                break;
            }
        foreach (var child in node.Children) Collect(child, list, root);
    }

    void RebuildLinkJoint(ArticulationBody link)
    {
        link.jointDirty = false;
        JointFactory.Remove(J, link.constraints, removeFromWorld: true);
        link.builtParent = link.parentLink;
        var parent = link.parentLink;
        // A root or inactive link ends here, with its old joint removed and none put in its place.
        if (parent == null) return;
        if (link.ComputeParentAnchor) link.CaptureParentAnchor();
        link.PoseFor(Quaternion.Identity, out var restPos, out var restRot);
        var frame = link.ParentFrameWorld;
        // X of the parent frame is the twist axis and Y the reference, so tilting X towards Y is a
        // turn about Z, which is why SwingZLimit comes first.
        var desc = new JointDesc(
            link.JointType switch
            {
                ArticulationJointType.RevoluteJoint => JointKind.Hinge,
                ArticulationJointType.SphericalJoint => JointKind.Ball,
                _ => JointKind.Fixed,
            },
            link.ParentAnchorWorld, frame.Rotate(Vector3.UnitX),
            link.TwistLimit.X, link.TwistLimit.Y, link.SwingZLimit,
            Reference: frame.Rotate(Vector3.UnitY), SwingOtherDegrees: link.SwingYLimit);
        BuildAtRest(link, restPos, restRot, desc, parent.jb, link.constraints);
    }

    /// <summary>Creates joint constraints with the child placed at its rest pose, then puts it back.</summary>
    internal void BuildAtRest(PhysicsBody child, Vector3 restNodePosition, Quaternion restNodeRotation, in JointDesc desc, RigidBody parent, List<Jitter2.Dynamics.Constraints.Constraint> output)
    {
        // Joint angles count from the pose at creation. A link bent 30° with limits of ±45° would
        // otherwise be allowed -15° to 75° from rest.
        var savedPosition = child.jb.Position;
        var savedOrientation = child.jb.Orientation;
        child.PlaceBody(restNodePosition, restNodeRotation);
        JointFactory.Create(J, parent, child.jb, desc, output);
        child.jb.Orientation = savedOrientation;
        child.jb.Position = savedPosition;
    }

    /// <summary>Puts a link's node at a pose; the links below ride along (their nodes are below it) and every body follows its node.</summary>
    internal void MoveLinkSubtree(ArticulationBody link, Vector3 position, Quaternion rotation)
    {
        EnsureBuilt();
        link.Node.SetPositionAndRotation(position, rotation);
        if (link.chain == null)
        {
            link.PlaceBody(link.Node.Position, link.Node.Rotation);
            link.RememberNodePose();
            return;
        }
        var list = link.chain.Links;
        for (int i = link.index; i < link.subtreeEnd; i++)
        {
            var l = list[i];
            l.PlaceBody(l.Node.Position, l.Node.Rotation);
            // Without this, the new pose would look like a later move made by code.
            l.RememberNodePose();
            if (l.jb.MotionType != MotionType.Static && !l.jb.IsActive) l.jb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Gives a link the angular velocity of its parent plus <paramref name="relativeSpin"/> (world), with the linear velocity of the
    /// parent's rigid motion plus the spin about the anchor; links below keep their motion relative to their parents.
    /// </summary>
    internal void SetLinkRelativeSpin(ArticulationBody link, Vector3 relativeSpin)
    {
        EnsureBuilt();
        var parent = link.parentLink;
        if (parent == null || link.chain == null || !link.simulated) return;
        var anchor = link.ChildAnchorWorld;
        var com = link.jb.Position.ToNum();
        var angular = parent.jb.AngularVelocity.ToNum() + relativeSpin;
        // This keeps the anchor moving with the parent. With the parent at rest, spin (0, 0, 2)
        // and the centre 0.5 along X from the anchor, the result is (0, 1, 0).
        var linear = RigidField(parent, com) + Vector3.Cross(relativeSpin, com - anchor);
        SetLinkVelocities(link, linear, angular, (l, w) => { link.jb.Velocity = l.ToJ(); link.jb.AngularVelocity = w.ToJ(); });
    }

    /// <summary>Sets a link's velocities through <paramref name="set"/> while the links below keep their motion relative to their parents.</summary>
    internal void SetLinkVelocities(ArticulationBody link, Vector3 linear, Vector3 angular, Action<Vector3, Vector3> set)
    {
        EnsureBuilt();
        if (link.chain == null || !link.simulated)
        {
            set(linear, angular);
            return;
        }
        var list = link.chain.Links;
        spinScratch.Clear();
        driftScratch.Clear();
        // Relative motion has to be recorded before the link's velocities are overwritten.
        for (int i = link.index + 1; i < link.subtreeEnd; i++)
        {
            var l = list[i];
            var p = l.parentLink!;
            spinScratch.Add(l.jb.AngularVelocity.ToNum() - p.jb.AngularVelocity.ToNum());
            driftScratch.Add(l.jb.Velocity.ToNum() - RigidField(p, l.jb.Position.ToNum()));
        }
        set(linear, angular);
        // Parent-first order matters, since each link adds its saved difference to its parent's
        // new velocity.
        for (int i = link.index + 1, k = 0; i < link.subtreeEnd; i++, k++)
        {
            var l = list[i];
            var p = l.parentLink!;
            l.jb.AngularVelocity = (p.jb.AngularVelocity.ToNum() + spinScratch[k]).ToJ();
            l.jb.Velocity = (RigidField(p, l.jb.Position.ToNum()) + driftScratch[k]).ToJ();
        }
        for (int i = link.index; i < link.subtreeEnd; i++)
            if (list[i].jb.MotionType == MotionType.Dynamic && !list[i].jb.IsActive) list[i].jb.SetActivationState(true);
    }

    static Vector3 RigidField(PhysicsBody b, Vector3 point) =>
        b.jb.Velocity.ToNum() + Vector3.Cross(b.jb.AngularVelocity.ToNum(), point - b.jb.Position.ToNum());
}
