/*
 * Ties scene components to a Jitter2 world. Bodies, colliders and joints register here; changes to
 * them mostly set dirty flags, which EnsureBuilt later turns into shapes, masses and constraints
 * in one pass. Step is the main path: it syncs component state, takes over node poses set by code,
 * builds, starts kinematic sweeps, runs the solver, puts diverged bodies back, writes poses to the
 * nodes and then dispatches contacts. That order matters, because the stages read flags and poses
 * left by earlier ones. A collider belongs to the nearest body above it or, without one, gets a
 * static Jitter2 body of its own. MassMath does the inertia arithmetic.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

/// <summary>
/// One physics world (one per scene) over Jitter2. It steps only when told to, on the calling thread,
/// and repeats bit for bit given the same inputs. Nodes moved by code are picked up before a step;
/// body poses are written to their nodes after it, then contact and trigger reports are dispatched.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly World J;
    readonly List<PhysicsBody> bodies = [];
    readonly List<Collider> colliders = [];
    readonly List<ArticulationBody> links = [];
    readonly List<Joint> joints = [];
    /// <summary>
    /// Maps the shapes of bodies back to their colliders. The shapes are the keys, so entries must
    /// be removed before a collider's shape list is cleared. RebuildStatic adds nothing here; it
    /// stores the collider in the static body's Tag instead.
    /// </summary>
    readonly Dictionary<RigidBodyShape, Collider> shapeOwner = [];
    /// <summary>
    /// Static bodies that outlived their collider, keyed by the mesh data whose shapes they hold.
    /// DetachCollider puts them in, RebuildStatic adopts them, ReleaseParked removes them from the
    /// world.
    /// </summary>
    readonly Dictionary<TriangleMeshData, RigidBody> parked = [];
    /// <summary>
    /// Buffer reused by both rebuild paths to receive CreateShapes output; it must be cleared
    /// before each use because CreateShapes appends.
    /// </summary>
    readonly List<RigidBodyShape> shapeScratch = [];
    readonly List<(PhysicsBody body, int depth)> writeOrder = [];
    /// <summary>
    /// Shared by bodies and colliders, so ids rise in registration order across both.
    /// ResolveColliderOwners sorts by them.
    /// </summary>
    int nextId = 1;
    bool structureDirty;
    /// <summary>
    /// Keeps EnsureBuilt from entering itself when something called during a build asks for one.
    /// </summary>
    bool building;
    bool stepping;
    bool dispatching;

    public PhysicsWorld(Scene? scene = null)
    {
        Scene = scene;
        J = new World { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        // Wraps the filter Jitter2 already has, or a triangle edge filter if there is none, so
        // that filter is kept rather than replaced.
        J.NarrowPhaseFilter = new ContactFilter(this, J.NarrowPhaseFilter ?? new Jitter2.Collision.TriangleEdgeCollisionFilter());
        J.BroadPhaseFilter = new GroupFilter(this);
        Gravity = new Vector3(0f, -9.81f, 0f);
    }

    public Scene? Scene { get; }

    public Vector3 Gravity
    {
        get => J.Gravity.ToNum();
        set
        {
            if (value.IsFinite()) J.Gravity = value.ToJ();
            else Log.Error($"PhysicsWorld: gravity {value} is not finite; ignored");
        }
    }

    /// <summary>Solver substeps per step (Jitter2's default 1).</summary>
    public int SubstepCount { get => J.SubstepCount; set => J.SubstepCount = Math.Max(1, value); }

    /// <summary>Solver and relaxation iterations.</summary>
    public (int solver, int relaxation) SolverIterations { get => J.SolverIterations; set => J.SolverIterations = value; }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public IReadOnlyList<PhysicsBody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;

    // ---- registration ----

    internal void Register(PhysicsBody body)
    {
        body.world = this;
        body.id = nextId++;
        var jb = J.CreateRigidBody();
        jb.Tag = body;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = body.UseGravity;
        jb.EnableCcd = body.ContinuousCollision;
        body.jb = jb;
        body.ApplySleepThreshold();
        // The centre of mass is unknown until RebuildBodyShapes runs, so the Jitter2 body starts
        // at the node's origin. A body arriving from another world would otherwise be placed with
        // its old offset.
        body.comOffset = Vector3.Zero;
        body.PlaceBody(body.Node.Position, body.Node.Rotation);
        body.RememberNodePose();
        jb.SetActivationState(true);
        body.MarkShapesDirty();
        bodies.Add(body);
        if (body is ArticulationBody link) { links.Add(link); chainsDirty = true; }
        ApplyMotionType(body);
        MarkStructureDirty();
    }

    /// <summary>
    /// Takes the body out but keeps its colliders: they lose their shapes and owner and are marked
    /// dirty, so the next build finds them another body further up or makes them static. A second
    /// call finds nothing to remove and returns.
    /// </summary>
    internal void Unregister(PhysicsBody body)
    {
        if (!bodies.Remove(body)) return;
        if (body is ArticulationBody link)
        {
            links.Remove(link);
            link.constraints.Clear();
            chainsDirty = true;
        }
        foreach (var c in body.colliders)
        {
            foreach (var s in c.shapes) shapeOwner.Remove(s);
            c.shapes.Clear();
            c.body = null;
            c.dirty = true;
        }
        body.colliders.Clear();
        // The constraints need no removal of their own, because Jitter2 drops those attached to a
        // body when J.Remove takes the body out.
        foreach (var j in joints)
            if (j.body == body || j.connected == body) j.DropConstraints(this, removeFromWorld: false);
        if (!IsDisposed) J.Remove(body.jb);
        MarkStructureDirty();
    }

    internal void Register(Collider c)
    {
        c.world = this;
        c.id = nextId++;
        c.dirty = true;
        colliders.Add(c);
        MarkStructureDirty();
    }

    internal void Unregister(Collider c)
    {
        if (!colliders.Remove(c)) return;
        DetachCollider(c);
        ForgetPairs(c);
        MarkStructureDirty();
    }

    internal void Register(Joint joint)
    {
        joint.world = this;
        joints.Add(joint);
        joint.dirty = true;
        MarkStructureDirty();
    }

    internal void Unregister(Joint joint)
    {
        if (!joints.Remove(joint)) return;
        // Here both bodies stay in the world, so the joint's constraints have to be removed
        // explicitly.
        joint.DropConstraints(this, removeFromWorld: true);
    }

    internal void MarkStructureDirty()
    {
        structureDirty = true;
    }

    internal void ApplyMotionType(PhysicsBody b)
    {
        var jb = b.jb;
        // An inactive body is static whatever IsKinematic says, so it stays in the world but no
        // longer moves.
        var type = !b.simulated ? MotionType.Static : b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType == type) return;
        // Stops a body that leaves dynamic or kinematic motion. The check on the old type, and
        // doing this before the switch below, keep the velocity writes off static bodies.
        if (type != MotionType.Dynamic && jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        jb.MotionType = type;
        if (type == MotionType.Dynamic)
        {
            b.shapesDirty = true; // static bodies lose their mass in Jitter2; restore it
            MarkStructureDirty();
        }
    }

    /// <summary>Frees the parked shapes of <paramref name="data"/> from this world.</summary>
    public void ReleaseParked(TriangleMeshData data)
    {
        if (parked.Remove(data, out var jb)) J.Remove(jb);
    }

    /// <summary>Applies pending structure changes (bodies, shapes, joints). Steps and queries call it themselves.</summary>
    public void EnsureBuilt()
    {
        if (!structureDirty || building || IsDisposed) return;
        building = true;
        try
        {
            // Cleared before the work, not after, so that a mark made by the steps below survives
            // and triggers another pass on the next call.
            structureDirty = false;
            // RebuildBodyShapes takes the pose from the Jitter2 body and then remembers the node's
            // pose as known, so a node move not picked up by now would be lost.
            PickUpMovedNodes();
            // Owners come first because they decide which of the two shape rebuilds a collider
            // takes. Chains and joints come last because a body rebuild can move the centre of
            // mass and mark them dirty.
            ResolveColliderOwners();
            foreach (var b in bodies)
                if (b.shapesDirty) RebuildBodyShapes(b);
            foreach (var c in colliders)
                if (c.body == null && c.dirty) RebuildStatic(c);
            RebuildChainsIfNeeded();
            foreach (var j in joints)
                if (j.dirty) j.Rebuild(this);
        }
        finally
        {
            building = false;
        }
    }

    /// <summary>
    /// Finds the nearest body on the collider's node or its ancestors. With bodies on a root and on
    /// its child, a collider on the grandchild goes to the child's body. A disabled body still
    /// counts as owner; a destroyed one does not.
    /// </summary>
    static PhysicsBody? OwnerOf(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && !b.IsDestroyed) return b;
        }
        return null;
    }

    void ResolveColliderOwners()
    {
        foreach (var c in colliders)
        {
            var owner = OwnerOf(c);
            if (owner == c.body && !c.dirty) continue;
            if (owner != c.body)
            {
                DetachCollider(c);
                c.body = owner;
                owner?.colliders.Add(c);
            }
            // An owned collider hands its dirty flag to the body, which rebuilds all of its shapes
            // together. An unowned dirty collider keeps the flag, which is what sends it to
            // RebuildStatic.
            if (owner != null)
            {
                owner.shapesDirty = true;
                c.dirty = false;
            }
        }
        // Sorting by id makes the shape order depend on registration and not on the order of
        // attaching. The order decides the rounding of the mass sums and which collider supplies
        // the material, so repeatable runs need it.
        foreach (var b in bodies)
            if (b.shapesDirty) b.colliders.Sort(static (x, y) => x.id.CompareTo(y.id));
    }

    /// <summary>
    /// Leaves the collider without shapes, owner or static body. A former owner is marked for a
    /// rebuild, since its mass and centre change.
    /// </summary>
    void DetachCollider(Collider c)
    {
        foreach (var s in c.shapes) shapeOwner.Remove(s);
        if (c.body != null)
        {
            c.body.colliders.Remove(c);
            c.body.shapesDirty = true;
            c.body = null;
            MarkStructureDirty();
        }
        if (c.staticBody != null)
        {
            // Mesh data with KeepInWorld leaves its static body in the world for a later collider
            // to adopt. Only one body is parked per data; if one is there already, this body is
            // removed.
            if (c is TriangleMeshCollider { builtData: { KeepInWorld: true } data } && !IsDisposed && !parked.ContainsKey(data))
            {
                c.staticBody.Tag = null;
                parked[data] = c.staticBody;
            }
            else if (!IsDisposed) J.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.shapes.Clear();
    }

    void RebuildStatic(Collider c)
    {
        // Cleared ahead of the early returns below, so this flag does not bring a refused collider
        // back, with its error message, on every build.
        c.dirty = false;
        var scale = c.Node.LossyScale;
        c.builtScale = scale;
        var pos = c.Node.Position;
        var rot = c.Node.Rotation;
        c.lastStaticPosition = pos;
        c.lastStaticRotation = rot;

        // A triangle mesh parked earlier in this world is adopted as it is.
        if (c is TriangleMeshCollider { Data: { } data } && (c.staticBody == null || c is TriangleMeshCollider { builtData: var bd } && bd != data)
            && parked.Remove(data, out var adopted))
        {
            // Lets go of the body built from the previous mesh, which may itself be parked. It has
            // to happen before the assignment below because DetachCollider sets staticBody to
            // null.
            if (c.staticBody != null) DetachCollider(c);
            c.staticBody = adopted;
            adopted.Tag = c;
            ((TriangleMeshCollider)c).builtData = data;
            c.shapes.AddRange(data.shapes);
            // Moving 100k proxies is the slow part; a reloaded road usually sits where the old one did.
            if (adopted.Position.ToNum() != pos || adopted.Orientation.ToNum() != rot) MoveStatic(c, pos, rot);
            ApplyMaterial(adopted, c.Material);
            return;
        }

        if (c.staticBody != null)
        {
            // Old shapes leave the body before CreateShapes runs. If the collider hands out the
            // same shape objects again, the RigidBody check further down would otherwise take them
            // for another collider's.
            c.staticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
            foreach (var s in c.shapes) shapeOwner.Remove(s);
            c.shapes.Clear();
        }
        shapeScratch.Clear();
        if (!c.CreateShapes(scale, shapeScratch) || shapeScratch.Count == 0) return;
        // The body is created only once there are shapes for it, so a refused collider adds no
        // empty body to the world.
        if (c.staticBody == null)
        {
            var jb = J.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Tag = c;
            c.staticBody = jb;
        }
        var body = c.staticBody;
        // Placed before the shapes are added, so they enter the broad phase with their final
        // bounds.
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        if (shapeScratch[0].RigidBody != null)
        {
            Log.Error($"{c.GetType().Name} on '{c.Node.Name}': its triangle data already serves another collider; the collider is ignored");
            shapeScratch.Clear();
            return;
        }
        body.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        c.shapes.AddRange(shapeScratch);
        // Takes the proxies off the tree's active list, which saves updating shapes that stand
        // still. MoveStatic refreshes them by hand when the node does move.
        foreach (var s in shapeScratch) J.DynamicTree.DeactivateProxy(s);
        ApplyMaterial(body, c.Material);
        shapeScratch.Clear();
    }

    void MoveStatic(Collider c, Vector3 pos, Quaternion rot)
    {
        var body = c.staticBody!;
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        c.lastStaticPosition = pos;
        c.lastStaticRotation = rot;
        foreach (var s in c.shapes)
        {
            s.UpdateWorldBoundingBox();
            J.DynamicTree.Update(s);
        }
    }

    /// <summary>
    /// A null material means the default one. Friction has a lower limit only, while bounciness is
    /// held to 0..1: 1.5 becomes 1 and -0.2 becomes 0.
    /// </summary>
    static void ApplyMaterial(RigidBody jb, PhysicsMaterial? m)
    {
        m ??= PhysicsMaterial.Default;
        jb.Friction = MathF.Max(0f, m.Friction);
        jb.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
    }

    /// <summary>
    /// Works in two passes, because the centre of mass is known only after all solid shapes are
    /// counted. The first places shapes relative to the node and sums their mass; the second shifts
    /// them by the centre found, since a Jitter2 body has its origin at its centre of mass.
    /// </summary>
    void RebuildBodyShapes(PhysicsBody b)
    {
        b.shapesDirty = false;
        var jb = b.jb;
        // Must run before comOffset changes below, as the body's present position still belongs to
        // the old offset.
        b.BodyToNodePose(out var nodePos, out var nodeRot);
        var oldCom = jb.Position.ToNum();
        var invRot = Quaternion.Inverse(nodeRot);

        foreach (var c in b.colliders)
        {
            foreach (var s in c.shapes) shapeOwner.Remove(s);
            c.shapes.Clear();
        }
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        float solidMass = 0f;
        var weightedCom = Vector3.Zero;
        var inertiaAtOrigin = JSymmetricMatrix.Zero;
        PhysicsMaterial? material = null;
        foreach (var c in b.colliders)
        {
            shapeScratch.Clear();
            var scale = c.Node.LossyScale;
            c.builtScale = scale;
            if (!c.CreateShapes(scale, shapeScratch)) continue;
            // Pose of the collider's node in the body node's frame. With the body at (5,0,0)
            // unturned and the collider's node at (5,1,0), relPos is (0,1,0).
            var relRot = Quaternion.Normalize(invRot * c.Node.Rotation);
            var relPos = invRot.Rotate(c.Node.Position - nodePos);
            foreach (var raw in shapeScratch)
            {
                // The shape's own placement and its node's placement are folded into one
                // TransformedShape. Wrapping even unplaced shapes gives each a Translation for the
                // second pass to shift.
                var (inner, t, m) = ShapeFactory.Unwrap(raw);
                var placedT = relPos + relRot.Rotate(t.ToNum());
                var placedM = JMatrix.Multiply(relRot.ToJMatrix(), m);
                var shape = new TransformedShape(inner, placedT.ToJ(), placedM);
                c.shapes.Add(shape);
                shapeOwner[shape] = c;
                // Triggers keep their shape and owner entry but add neither mass nor material.
                if (c.IsTrigger) continue;
                material ??= c.Material ?? PhysicsMaterial.Default;
                // This mass comes from the shape's volume, not from the body's settings. It serves
                // only as a weight: shapes totalling 8 in a body of mass 2 have their inertia
                // scaled by 0.25 below.
                shape.CalculateMassInertia(out var inertia, out var shapeCentre, out float mass);
                solidMass += mass;
                weightedCom += shapeCentre.ToNum() * mass;
                inertiaAtOrigin = JSymmetricMatrix.Add(inertiaAtOrigin, inertia);
            }
        }
        shapeScratch.Clear();

        // Mass-weighted average: mass 1 at x = 0 and mass 3 at x = 2 give x = 1.5. With triggers
        // only or no shapes the sum is zero, and the node's origin is used instead of dividing by
        // it.
        var shapeCom = solidMass > 0f ? weightedCom / solidMass : Vector3.Zero;
        var com = b.ExplicitCenterOfMass is { } local
            ? invRot.Rotate(b.Node.TransformPoint(local) - b.Node.Position)
            : shapeCom;
        float bodyMass = b.MassValue;

        JSymmetricMatrix inertiaAtCom;
        if (b.ExplicitInertia is { } principal)
        {
            inertiaAtCom = MassMath.FromPrincipal(principal, b.ExplicitInertiaRotation);
        }
        else if (solidMass > 0f)
        {
            // Back to the shapes' own centre, over to the chosen one, then scaled to the body's mass.
            var atShapeCom = JSymmetricMatrix.Subtract(inertiaAtOrigin, MassMath.Steiner(shapeCom, solidMass));
            var atCom = JSymmetricMatrix.Add(atShapeCom, MassMath.Steiner(shapeCom - com, solidMass));
            inertiaAtCom = JSymmetricMatrix.Multiply(atCom, bodyMass / solidMass);
        }
        else
        {
            // With no solid shape to measure, the body gets the inertia of a solid unit cube, mass
            // / 6 on each axis: mass 6 gives 1.
            float i = bodyMass / 6f;
            inertiaAtCom = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }

        var all = new List<RigidBodyShape>();
        foreach (var c in b.colliders)
            foreach (var s in c.shapes)
            {
                var ts = (TransformedShape)s;
                ts.Translation = (ts.Translation.ToNum() - com).ToJ();
                all.Add(s);
            }
        if (all.Count > 0) jb.AddShapes(all, MassInertiaUpdateMode.Preserve);
        // Other motion types skip this; ApplyMotionType marks the shapes dirty when a body turns
        // dynamic, so the mass is set then. The false tells Jitter2 that the values are not
        // inverses.
        if (jb.MotionType == MotionType.Dynamic) jb.SetMassInertia(inertiaAtCom, bodyMass, false);
        var (moments, axes) = MassMath.Principal(inertiaAtCom);
        b.SetPrincipal(moments, axes);
        ApplyMaterial(jb, material);

        // The node stays put; the centre of mass (and so the Jitter2 body) moves, and its velocity with it.
        b.comOffset = com;
        b.PlaceBody(nodePos, nodeRot);
        var newCom = jb.Position.ToNum();
        // Velocity is that of the centre of mass, so moving the centre adds spin × shift. Spinning
        // at 2 about z with the centre moved 0.5 along x adds 1 along y; without it the body's
        // motion would change just because its shapes did.
        if (newCom != oldCom)
            jb.Velocity = (jb.Velocity.ToNum() + Vector3.Cross(jb.AngularVelocity.ToNum(), newCom - oldCom)).ToJ();
        b.RememberNodePose();

        // Jitter2 anchors joints at the centre of mass, so joints to this body's children are rebuilt too.
        if (b is ArticulationBody link)
        {
            link.MarkJointsDirty();
            foreach (var other in links)
                if (other.parentLink == link) other.MarkJointsDirty();
        }
        foreach (var j in joints)
            if (j.body == b || j.connected == b) j.dirty = true;
    }

    // ---- stepping ----

    /// <summary>Advances the world by <paramref name="dt"/> seconds on the calling thread.</summary>
    public void Step(float dt)
    {
        if (IsDisposed) { Log.Error("PhysicsWorld: Step on a disposed world"); return; }
        // Written as !(dt > 0f) so that NaN, for which every comparison is false, is refused along
        // with zero and negative values.
        if (!(dt > 0f) || !float.IsFinite(dt)) { Log.Error($"PhysicsWorld: step length {dt} must be a positive number; step skipped"); return; }
        if (stepping || dispatching) { Log.Error("PhysicsWorld: Step called from inside a step or a contact callback; ignored"); return; }
        stepping = true;
        try
        {
            SyncComponents();
            // EnsureBuilt picks up moved nodes only when the structure is dirty, so a plain step
            // needs this call of its own.
            PickUpMovedNodes();
            EnsureBuilt();
            StartKinematicSweeps(dt);
            foreach (var b in bodies)
            {
                b.ApplyPending(dt);
                // Once per fresh body, one step of gravity is added as velocity: about -0.196
                // along y for dt = 0.02 and the default gravity. The flag is cleared even when the
                // body takes no gravity.
                if (!b.fresh) continue;
                b.fresh = false;
                if (b.UseGravity && b.jb.MotionType == MotionType.Dynamic)
                    b.jb.Velocity = (b.jb.Velocity.ToNum() + J.Gravity.ToNum() * dt).ToJ();
            }
            // Raised before solving, so code that reads it during the step or in a contact
            // callback sees this step's number; the first step is 1.
            StepCount++;
            BeginContactStep();
            // The false keeps Jitter2 on the calling thread.
            J.Step(dt, false);
            EndKinematicSweeps();
            foreach (var b in bodies)
            {
                b.wakePending = false;
                if (b.jb.MotionType != MotionType.Dynamic) continue;
                if (!b.jb.IsActive)
                {
                    // Asleep means still: drop the residue Jitter2 keeps.
                    ref var data = ref b.jb.Data;
                    data.Velocity = JVector.Zero;
                    data.AngularVelocity = JVector.Zero;
                    continue;
                }
                b.ClampAngularVelocity();
                // Has to run before WriteBack, so that a diverged pose is replaced before it can
                // reach a node.
                GuardFinite(b);
            }
            WriteBack();
            // The pose a kinematic body holds now is where its next sweep starts, so whatever code
            // does to the node from here on counts as movement.
            foreach (var b in bodies)
            {
                if (b.jb.MotionType != MotionType.Kinematic) continue;
                b.stepStartPosition = b.Node.Position;
                b.stepStartRotation = b.Node.Rotation;
            }
        }
        finally
        {
            stepping = false;
        }
        // Callbacks run after stepping is cleared and all poses are written, so they see the
        // finished step. This second flag still refuses a Step called from one, and the finally
        // resets it if a callback throws.
        dispatching = true;
        try
        {
            DispatchContacts();
        }
        finally
        {
            dispatching = false;
        }
    }

    readonly List<Component> strays = [];

    /// <summary>Components whose nodes moved to another scene go to that scene's world, keeping their motion.</summary>
    void MigrateStrays()
    {
        // Collected first and moved afterwards, because Unregister changes the very lists being
        // walked here.
        strays.Clear();
        foreach (var b in bodies) if (b.Node.Scene != Scene) strays.Add(b);
        foreach (var c in colliders) if (c.Node.Scene != Scene) strays.Add(c);
        foreach (var j in joints) if (j.Node.Scene != Scene) strays.Add(j);
        foreach (var comp in strays)
        {
            var target = comp.Node.Scene.Physics;
            switch (comp)
            {
                case PhysicsBody b:
                    // Read before Unregister, which removes the Jitter2 body; Register then
                    // creates a new one at rest, and the velocities are put on that.
                    var v = b.jb.Velocity;
                    var w = b.jb.AngularVelocity;
                    Unregister(b);
                    target.Register(b);
                    b.jb.Velocity = v;
                    b.jb.AngularVelocity = w;
                    break;
                case Collider c:
                    Unregister(c);
                    target.Register(c);
                    break;
                case Joint j:
                    Unregister(j);
                    target.Register(j);
                    break;
            }
        }
        strays.Clear();
    }

    /// <summary>Notices flags, scales, meshes and scenes changed by code since the last step.</summary>
    void SyncComponents()
    {
        if (Scene != null) MigrateStrays();
        foreach (var b in bodies)
        {
            bool active = b.IsActiveAndEnabled;
            // A body switched on or off changes motion type rather than leaving the world, so
            // cached contacts are dropped and joints on either end are marked for a rebuild.
            if (active != b.simulated)
            {
                b.simulated = active;
                ApplyMotionType(b);
                b.jb.ClearContactCache();
                if (b is ArticulationBody) chainsDirty = true;
                foreach (var j in joints)
                    if (j.body == b || j.connected == b) j.dirty = true;
                MarkStructureDirty();
            }
        }
        foreach (var c in colliders)
        {
            bool enabled = c.IsActiveAndEnabled;
            // Switching a collider leaves its shapes in place; only the cached contacts of its
            // Jitter2 body are dropped.
            if (enabled != c.effectiveEnabled)
            {
                c.effectiveEnabled = enabled;
                if (c.body != null) c.body.jb.ClearContactCache();
                else c.staticBody?.ClearContactCache();
            }
            // Scale is built into the shapes, so a change of it needs a rebuild. It is compared
            // only when there are shapes, since builtScale describes those.
            if (c.dirty || c.SourceChanged || (c.shapes.Count > 0 && c.Node.LossyScale != c.builtScale))
            {
                c.dirty = true;
                if (c.body != null) c.body.shapesDirty = true;
                MarkStructureDirty();
            }
            else if (c.body == null && c.staticBody != null)
            {
                // Only clean static colliders are moved here; a dirty one gets its pose in
                // RebuildStatic.
                var pos = c.Node.Position;
                var rot = c.Node.Rotation;
                if (pos != c.lastStaticPosition || rot != c.lastStaticRotation) MoveStatic(c, pos, rot);
            }
        }
        CheckChainParents();
    }

    /// <summary>Bodies whose nodes were moved by code since the last write-back jump to the new pose.</summary>
    void PickUpMovedNodes()
    {
        foreach (var b in bodies)
        {
            var pos = b.Node.Position;
            var rot = b.Node.Rotation;
            // Exact comparison works because WriteBack remembers each pose it wrote, so motion
            // from the simulation does not count as a move by code.
            if (pos == b.lastNodePosition && rot == b.lastNodeRotation) continue;
            // The remembered pose is left alone, so the error repeats on each pass until the node
            // has a finite pose again.
            if (!pos.IsFinite() || !rot.IsFinite())
            {
                Log.Error($"{b.GetType().Name} on '{b.Node.Name}': its node pose is not finite; the body keeps its last pose");
                continue;
            }
            b.PlaceBody(pos, rot);
            b.lastNodePosition = pos;
            b.lastNodeRotation = rot;
            if (b.jb.MotionType != MotionType.Static && !b.jb.IsActive) b.jb.SetActivationState(true);
        }
    }

    /// <summary>Beyond this a kinematic move is a teleport, not a sweep.</summary>
    const float MaxSweepDistance = 2f;
    /// <summary>
    /// Exceeding either limit is enough: a move of 1 unit combined with a turn of 120° is a
    /// teleport.
    /// </summary>
    const float MaxSweepAngle = MathF.PI / 2f;

    /// <summary>
    /// Kinematic bodies moved by code since the last step travel there during the step with the matching velocity,
    /// so what they hit is pushed properly instead of being overlapped.
    /// </summary>
    void StartKinematicSweeps(float dt)
    {
        foreach (var b in bodies)
        {
            if (b.jb.MotionType != MotionType.Kinematic) continue;
            var target = b.Node.Position;
            var targetRotation = b.Node.Rotation;
            var start = b.stepStartPosition;
            var startRotation = b.stepStartRotation;
            if (target == start && targetRotation == startRotation) continue;
            var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(startRotation));
            // q and -q are the same rotation, and a positive W gives the short way round. W = -0.9
            // would read as about 308° and be taken for a teleport, though the turn is about 52°.
            if (delta.W < 0f) delta = Quaternion.Negate(delta);
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            // Nothing to undo here: PickUpMovedNodes has already put the body at its new pose.
            if (Vector3.Distance(target, start) > MaxSweepDistance || angle > MaxSweepAngle) continue; // teleported
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float sinHalf = axis.Length();
            // Angle over time along the unit axis: 0.1 rad in 0.02 s gives 5 rad/s. Without a
            // measurable turn there is no axis to divide out, so the spin is zero.
            var spin = sinHalf > 1e-9f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
            // The velocity must carry the centre of mass, not the node's origin. A node that only
            // turns in place still moves an offset centre, and so needs a linear velocity.
            var comStart = start + startRotation.Rotate(b.comOffset);
            var comTarget = target + targetRotation.Rotate(b.comOffset);
            b.sweeping = true;
            b.sweepTargetPosition = target;
            b.sweepTargetRotation = targetRotation;
            // The sweep velocities last for one step; EndKinematicSweeps restores these.
            b.sweepSavedVelocity = b.jb.Velocity.ToNum();
            b.sweepSavedAngularVelocity = b.jb.AngularVelocity.ToNum();
            b.PlaceBody(start, startRotation);
            b.jb.Velocity = ((comTarget - comStart) / dt).ToJ();
            b.jb.AngularVelocity = spin.ToJ();
        }
    }

    void EndKinematicSweeps()
    {
        foreach (var b in bodies)
        {
            if (!b.sweeping) continue;
            b.sweeping = false;
            // Sets the exact target, so rounding in the solver's integration does not build up or
            // reach the node in WriteBack.
            b.PlaceBody(b.sweepTargetPosition, b.sweepTargetRotation);
            if (b.jb.MotionType == MotionType.Static) continue;
            b.jb.Velocity = b.sweepSavedVelocity.ToJ();
            b.jb.AngularVelocity = b.sweepSavedAngularVelocity.ToJ();
        }
    }

    /// <summary>A body that diverges again this many steps in a row after being put back is frozen where it stands.</summary>
    public const int MaxDivergingSteps = 3;

    /// <summary>
    /// Puts a body with a non-finite pose or velocity back at the last known node pose, at rest.
    /// With the limit of 3, the first and second divergence in a row are put back and the third
    /// also makes the body kinematic; one good step sets the count to zero.
    /// </summary>
    void GuardFinite(PhysicsBody b)
    {
        var jb = b.jb;
        if (jb.Position.ToNum().IsFinite() && jb.Orientation.ToNum().IsFinite() && jb.Velocity.ToNum().IsFinite() && jb.AngularVelocity.ToNum().IsFinite())
        {
            b.divergingSteps = 0;
            return;
        }
        b.PlaceBody(b.lastNodePosition, b.lastNodeRotation);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        // Put back into the same trap (wedged between shapes, or too thin for the solver), it would diverge every step,
        // and its non-finite bounds slow every later step of the world.
        if (++b.divergingSteps < MaxDivergingSteps)
        {
            Log.Error($"{b.GetType().Name} on '{b.Node.Name}': the simulation diverged; the body is put back at its last pose and stopped");
            return;
        }
        Log.Error($"{b.GetType().Name} on '{b.Node.Name}': the simulation keeps diverging; the body is frozen where it last stood");
        b.IsKinematic = true;
    }

    /// <summary>Writes body poses to nodes, parents before children so nested bodies land where they should.</summary>
    void WriteBack()
    {
        writeOrder.Clear();
        foreach (var b in bodies)
        {
            // Static and sleeping bodies have not moved, so their nodes are left untouched.
            if (b.jb.MotionType == MotionType.Static || !b.jb.IsActive) continue;
            int depth = 0;
            for (var n = b.Node.Parent; n != null; n = n.Parent) depth++;
            writeOrder.Add((b, depth));
        }
        // Insertion sort: stable, allocation-free and nearly sorted from step to step.
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var item = writeOrder[i];
            int k = i - 1;
            // The strict > leaves bodies of equal depth in list order. Depths 0, 2, 1 become 0, 1,
            // 2.
            while (k >= 0 && writeOrder[k].depth > item.depth) { writeOrder[k + 1] = writeOrder[k]; k--; }
            writeOrder[k + 1] = item;
        }
        foreach (var (b, _) in writeOrder)
        {
            b.BodyToNodePose(out var pos, out var rot);
            b.Node.SetPositionAndRotation(pos, rot);
        }
        // A separate loop, so that the remembered poses are read only after every node has been
        // written.
        foreach (var (b, _) in writeOrder) b.RememberNodePose();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        // Set first; from here on EnsureBuilt returns at once and Unregister of a body no longer
        // touches the Jitter2 world.
        IsDisposed = true;
        J.Dispose();
    }
}

/// <summary>Inertia helpers.</summary>
internal static class MassMath
{
    /// <summary>m·(|d|²·E − d·dᵀ): what the parallel-axis theorem adds for an offset d.</summary>
    public static JSymmetricMatrix Steiner(Vector3 d, float m) => new(
        m * (d.Y * d.Y + d.Z * d.Z), -m * d.X * d.Y, -m * d.X * d.Z,
        m * (d.X * d.X + d.Z * d.Z), -m * d.Y * d.Z,
        m * (d.X * d.X + d.Y * d.Y));

    /// <summary>
    /// Computes R·diag(moments)·Rᵀ as a sum of moment × axis × axisᵀ. No rotation gives a plain
    /// diagonal; a quarter turn about z swaps the x and y moments. Only six entries are summed
    /// because the result is symmetric.
    /// </summary>
    public static JSymmetricMatrix FromPrincipal(Vector3 moments, Quaternion rotation)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // Columns of R are the principal axes (System.Numerics stores rows: row i = image of basis i).
        Span<Vector3> axes = [new(r.M11, r.M12, r.M13), new(r.M21, r.M22, r.M23), new(r.M31, r.M32, r.M33)];
        float m11 = 0, m12 = 0, m13 = 0, m22 = 0, m23 = 0, m33 = 0;
        for (int k = 0; k < 3; k++)
        {
            float i = k == 0 ? moments.X : k == 1 ? moments.Y : moments.Z;
            var a = axes[k];
            m11 += i * a.X * a.X; m12 += i * a.X * a.Y; m13 += i * a.X * a.Z;
            m22 += i * a.Y * a.Y; m23 += i * a.Y * a.Z; m33 += i * a.Z * a.Z;
        }
        return new JSymmetricMatrix(m11, m12, m13, m22, m23, m33);
    }

    /// <summary>Principal moments and the rotation whose x, y, z axes are the principal axes (Jacobi sweeps).</summary>
    public static (Vector3 moments, Quaternion rotation) Principal(JSymmetricMatrix m)
    {
        Span<double> a = [m.M11, m.M12, m.M13, m.M12, m.M22, m.M23, m.M13, m.M23, m.M33];
        // Collects the rotations, starting from identity; its columns end up as the principal
        // axes. Both arrays are row by row, so entry (row, column) is at row * 3 + column.
        Span<double> v = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        for (int sweep = 0; sweep < 16; sweep++)
        {
            double off = Math.Abs(a[1]) + Math.Abs(a[2]) + Math.Abs(a[5]);
            // The limit is relative to the diagonal, so it suits light and heavy bodies alike. The
            // tiny constant lets an all-zero matrix pass the test and stop at once.
            if (off < 1e-12 * (Math.Abs(a[0]) + Math.Abs(a[4]) + Math.Abs(a[8]) + 1e-30)) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    double apq = a[p * 3 + q];
                    if (Math.Abs(apq) < 1e-30) continue;
                    double theta = (a[q * 3 + q] - a[p * 3 + p]) / (2 * apq);
                    // Tangent of the smaller of the two angles that make entry (p, q) zero, at
                    // most 45°, which keeps the sweeps converging.
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    // Math.Sign(0) is 0, which would mean no rotation at all. Equal diagonal
                    // entries need 45°: 2 and 2 with 1 between them become 1 and 3.
                    if (theta == 0) t = 1;
                    double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                    // Columns are turned first and rows next, which together keep the matrix
                    // symmetric; the third loop applies the same turn to the axes.
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k * 3 + p], akq = a[k * 3 + q];
                        a[k * 3 + p] = c * akp - s * akq;
                        a[k * 3 + q] = s * akp + c * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p * 3 + k], aqk = a[q * 3 + k];
                        a[p * 3 + k] = c * apk - s * aqk;
                        a[q * 3 + k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k * 3 + p], vkq = v[k * 3 + q];
                        v[k * 3 + p] = c * vkp - s * vkq;
                        v[k * 3 + q] = s * vkp + c * vkq;
                    }
                }
        }
        var x = new Vector3((float)v[0], (float)v[3], (float)v[6]);
        var y = new Vector3((float)v[1], (float)v[4], (float)v[7]);
        // Derived from x and y rather than read from the third column, so the basis is
        // right-handed and z square to both after rounding. Moments are not sorted: each one
        // belongs to the axis at the same place.
        var z = Vector3.Cross(x, y);
        var moments = new Vector3((float)a[0], (float)a[4], (float)a[8]);
        return (moments, Quat.FromBasis(x, y, z));
    }
}
