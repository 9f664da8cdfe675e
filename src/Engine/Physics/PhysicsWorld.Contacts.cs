/*
 * Turns the contacts Jitter2 finds in a step into enter, stay and exit calls on the components of
 * both colliders. BeginContactStep swaps the pair lists first; during the step GroupFilter rejects
 * shape pairs early, and ContactFilter leads the rest to Touch or RecordContact, which gather the
 * contacts of two colliders in one PairRecord. DispatchContacts then compares this step's list
 * with the previous one and sends the calls. StepCount must keep one value from the first Touch to
 * the end of the dispatch and rise by one per step, since entering and leaving are judged by it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>What one collider pair did in the current step.</summary>
    sealed class PairRecord
    {
        public Collider First = null!;   // lower id
        public Collider Second = null!;
        public bool Trigger;
        public long SeenStep = -1;
        public bool Entering;
        public bool Quiet; // kept alive while both sides sleep; reports nothing
        /// <summary>
        /// Number of valid leading entries in the four parallel arrays below; stays 0 for trigger
        /// pairs, which store no points.
        /// </summary>
        public int Count;
        public readonly Vector3[] Points = new Vector3[Collision.MaxContacts];
        public readonly Vector3[] Normals = new Vector3[Collision.MaxContacts]; // from First into Second
        public readonly float[] Separations = new float[Collision.MaxContacts];
        public readonly ulong[] Keys = new ulong[Collision.MaxContacts]; // shape pair of each point, ascending
        public Vector3 RelativeVelocity; // First's point velocity minus Second's, before the solve
    }

    /// <summary>
    /// An entry lives from a pair's first touch until DispatchContacts finds a step in which it was
    /// neither touched nor kept quiet.
    /// </summary>
    readonly Dictionary<long, PairRecord> pairs = [];
    readonly Stack<PairRecord> pairPool = new();
    List<PairRecord> touched = [];
    List<PairRecord> previouslyTouched = [];
    /// <summary>
    /// One shared view for all collision calls: the next Fill overwrites it, so a handler must copy
    /// what it wants to keep.
    /// </summary>
    readonly Collision collisionView = new();

    /// <summary>
    /// The lower id fills the high 32 bits, so argument order does not matter: (3, 7) and (7, 3)
    /// both give 3 * 2^32 + 7. The uint cast stops sign extension from spilling into the high half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        // A body's tag is either its only collider or a PhysicsBody, whose shapes are then looked
        // up one by one in shapeOwner.
        var tag = shape.RigidBody?.Tag;
        if (tag is Collider c) return c;
        if (tag is PhysicsBody) return shapeOwner.GetValueOrDefault(shape);
        return null; // parked or foreign
    }

    void BeginContactStep()
    {
        (previouslyTouched, touched) = (touched, previouslyTouched);
        // After the swap this is the list from two steps ago, emptied for reuse.
        touched.Clear();
    }

    PairRecord Touch(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a.id, b.id);
        if (!pairs.TryGetValue(key, out var rec))
        {
            rec = pairPool.Count > 0 ? pairPool.Pop() : new PairRecord();
            rec.SeenStep = -1;
            pairs[key] = rec;
        }
        // Only the first touch in a step resets the record; further shape pairs of the same
        // colliders add to it.
        if (rec.SeenStep != StepCount)
        {
            // Must be read before SeenStep is overwritten. In step 42 a record last seen in 41
            // continues, while one last seen in 40 or fresh at -1 enters.
            rec.Entering = rec.SeenStep != StepCount - 1;
            rec.SeenStep = StepCount;
            rec.First = a.id < b.id ? a : b;
            rec.Second = a.id < b.id ? b : a;
            rec.Trigger = trigger;
            rec.Quiet = false;
            rec.Count = 0;
            touched.Add(rec);
        }
        return rec;
    }

    void RecordContact(RigidBodyShape sa, Collider ca, RigidBodyShape sb, Collider cb, in JVector pA, in JVector pB, in JVector normal, float penetration)
    {
        var rec = Touch(ca, cb, false);
        bool aFirst = rec.First == ca;
        var point = (pA.ToNum() + pB.ToNum()) * 0.5f;
        // Jitter2's narrow phase visits shape pairs in an order that varies between processes; points are kept
        // sorted by their shape pair so reports, the kept subset and the relative velocity do not depend on it.
        ulong key = sa.ShapeId < sb.ShapeId ? (sa.ShapeId << 32) | sb.ShapeId : (sb.ShapeId << 32) | sa.ShapeId;
        // Insertion from the end; equal keys keep their arrival order because the comparison is
        // strict.
        int at = rec.Count;
        while (at > 0 && rec.Keys[at - 1] > key) at--;
        // Reached only when the arrays are full and no stored key is greater, so the new point is
        // the one to drop.
        if (at >= Collision.MaxContacts) return;
        // The pair's velocity belongs to the point with the lowest key, so it is taken again
        // whenever a new point lands in front.
        if (at == 0)
        {
            var va = PointVelocity(sa, point);
            var vb = PointVelocity(sb, point);
            rec.RelativeVelocity = aFirst ? va - vb : vb - va;
        }
        // With room left, the shift grows into the free slot: Count 3 and at 1 move 2 to 3, then 1
        // to 2. When full, it starts at the last slot and the highest key falls out.
        int last = Math.Min(rec.Count, Collision.MaxContacts - 1);
        for (int i = last; i > at; i--)
        {
            rec.Keys[i] = rec.Keys[i - 1];
            rec.Points[i] = rec.Points[i - 1];
            rec.Normals[i] = rec.Normals[i - 1];
            rec.Separations[i] = rec.Separations[i - 1];
        }
        rec.Keys[at] = key;
        rec.Points[at] = point;
        rec.Normals[at] = aFirst ? normal.ToNum() : -normal.ToNum();
        // Overlap becomes negative separation: a penetration of 0.02 is stored as -0.02.
        rec.Separations[at] = -penetration;
        if (rec.Count < Collision.MaxContacts) rec.Count++;
    }

    /// <summary>
    /// Linear velocity plus angular velocity crossed with the arm from the body's position to the
    /// point.
    /// </summary>
    static Vector3 PointVelocity(RigidBodyShape s, Vector3 point)
    {
        var jb = s.RigidBody;
        return jb.Velocity.ToNum() + Vector3.Cross(jb.AngularVelocity.ToNum(), point - jb.Position.ToNum());
    }

    /// <summary>
    /// Zeroing Count makes DispatchContacts skip the collision. The list itself is not changed, so
    /// this may run while the dispatch is walking it.
    /// </summary>
    void ForgetPairs(Collider c)
    {
        // Records are dropped lazily; a destroyed collider simply reports nothing more.
        foreach (var rec in touched)
            if (rec.First == c || rec.Second == c) rec.Count = 0;
    }

    /// <summary>
    /// A collider without a body counts as dormant, so a sleeping body resting on it can stay
    /// quiet.
    /// </summary>
    static bool Dormant(Collider c) => c.body == null || !c.body.jb.IsActive;

    /// <summary>
    /// A collider pair has a single record, so these two ids leave no ties and the unstable
    /// List.Sort still gives one order.
    /// </summary>
    static readonly Comparison<PairRecord> ByColliderIds = (x, y) =>
    {
        int c = x.First.id.CompareTo(y.First.id);
        return c != 0 ? c : x.Second.id.CompareTo(y.Second.id);
    };

    void DispatchContacts()
    {
        // Pairs arrive in Jitter2's narrow-phase order, which varies between processes; handlers get them by collider ids.
        touched.Sort(ByColliderIds);
        // Sleeping pairs are not tested by Jitter2; they keep touching quietly instead of reporting exit.
        foreach (var rec in previouslyTouched)
        {
            if (rec.SeenStep == StepCount || rec.SeenStep != StepCount - 1) continue;
            // Both sides must be dormant; if either is awake and the pair was not touched, it has
            // really parted and goes on to the exit pass.
            if (!rec.First.Exists() || !rec.Second.Exists() || !Dormant(rec.First) || !Dormant(rec.Second)) continue;
            // Marking the pair as seen keeps it out of the exit pass, and lets a touch in the next
            // step count as a stay, not a new enter.
            rec.SeenStep = StepCount;
            rec.Entering = false;
            rec.Quiet = true;
            touched.Add(rec);
        }
        foreach (var rec in touched)
        {
            // Checked per pair because a handler called earlier in this loop may have destroyed a
            // collider.
            if (!rec.First.Exists() || !rec.Second.Exists() || rec.Quiet) continue;
            if (rec.Trigger)
            {
                if (!rec.Entering) continue;
                SendTrigger(rec.First, rec.Second, enter: true);
                SendTrigger(rec.Second, rec.First, enter: true);
                continue;
            }
            if (rec.Count == 0) continue;
            Fill(rec, receiverIsFirst: true);
            SendCollision(rec.First, rec.Entering);
            // Filled again because both receivers share the view, and normals and velocity change
            // sign for the second one.
            Fill(rec, receiverIsFirst: false);
            SendCollision(rec.Second, rec.Entering);
        }
        foreach (var rec in previouslyTouched)
        {
            if (rec.SeenStep == StepCount) continue;
            if (rec.First.Exists() && rec.Second.Exists())
            {
                if (rec.Trigger)
                {
                    SendTrigger(rec.First, rec.Second, enter: false);
                    SendTrigger(rec.Second, rec.First, enter: false);
                }
                else
                {
                    SendExit(rec.First, rec.Second);
                    SendExit(rec.Second, rec.First);
                }
            }
            // The record is released even when no exit could be sent. The key needs both ids, so
            // it must be built before the references are cleared; clearing them keeps the pool
            // from holding on to colliders.
            pairs.Remove(PairKey(rec.First.id, rec.Second.id));
            rec.First = rec.Second = null!;
            pairPool.Push(rec);
        }
    }

    void Fill(PairRecord rec, bool receiverIsFirst)
    {
        var self = receiverIsFirst ? rec.First : rec.Second;
        var other = receiverIsFirst ? rec.Second : rec.First;
        var view = collisionView;
        view.ThisCollider = self;
        view.Collider = other;
        view.RelativeVelocity = receiverIsFirst ? rec.RelativeVelocity : -rec.RelativeVelocity;
        view.contactCount = rec.Count;
        for (int i = 0; i < rec.Count; i++)
        {
            ref var cp = ref view.contacts[i];
            cp.Point = rec.Points[i];
            // Stored from First into Second; the receiver wants from the other into itself.
            cp.Normal = receiverIsFirst ? -rec.Normals[i] : rec.Normals[i];
            cp.Separation = rec.Separations[i];
            cp.ThisCollider = self;
            cp.OtherCollider = other;
        }
    }

    void SendCollision(Collider self, bool enter)
    {
        SendCollisionTo(self.Node, enter);
        var bodyNode = self.body?.Node;
        // The body's node hears of contacts on its child colliders too; the comparison avoids a
        // second call when both are the same node.
        if (bodyNode != null && bodyNode != self.Node) SendCollisionTo(bodyNode, enter);
    }

    void SendCollisionTo(Node node, bool enter)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            // Caught per handler, so one that throws does not keep the remaining components or
            // pairs from being served.
            try
            {
                if (enter) h.OnCollisionEnter(collisionView);
                else h.OnCollisionStay(collisionView);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    void SendExit(Collider self, Collider other)
    {
        SendExitTo(self.Node, other);
        var bodyNode = self.body?.Node;
        if (bodyNode != null && bodyNode != self.Node) SendExitTo(bodyNode, other);
    }

    static void SendExitTo(Node node, Collider other)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionExitHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnCollisionExit(other); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        SendTriggerTo(self.Node, other, enter);
        var bodyNode = self.body?.Node;
        if (bodyNode != null && bodyNode != self.Node) SendTriggerTo(bodyNode, other, enter);
    }

    static void SendTriggerTo(Node node, Collider other, bool enter)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Keeps same-group, disabled and trigger–trigger pairs out of the narrow phase.</summary>
    sealed class GroupFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            var ca = world.ColliderOf(sa);
            var cb = world.ColliderOf(sb);
            if (ca == null || cb == null || !ca.effectiveEnabled || !cb.effectiveEnabled) return false;
            if (ca.IsTrigger && cb.IsTrigger) return false;
            var ba = ca.body;
            var bb = cb.body;
            // Group and simulation checks need a body on both sides; a collider without one passes
            // them.
            if (ba != null && bb != null)
            {
                if (ba == bb || !ba.simulated || !bb.simulated) return false;
                int g = ba.EffectiveGroup;
                // Group 0 means no group: 0 with 0 still collides, 3 with 3 does not, 3 with 4
                // does.
                if (g != 0 && g == bb.EffectiveGroup) return false;
            }
            return true;
        }
    }

    /// <summary>Records contacts and trigger overlaps per collider pair; triggers get no response. Keeps the edge filter for the road.</summary>
    sealed class ContactFilter(PhysicsWorld world, INarrowPhaseFilter edges) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = world.ColliderOf(shapeA);
            var cb = world.ColliderOf(shapeB);
            if (ca == null || cb == null) return false;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                // Negative penetration is a gap, not yet an overlap. Returning false afterwards
                // drops the contact, so the solver never pushes against a trigger.
                if (penetration >= 0f) world.Touch(ca, cb, true);
                return false;
            }
            // Runs before recording, so a contact it rejects is not reported, and any change it
            // makes through the ref arguments is what gets recorded.
            if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            world.RecordContact(shapeA, ca, shapeB, cb, pointA, pointB, normal, penetration);
            return true;
        }
    }
}
