using System.Diagnostics;
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Physics;

/// <summary>
/// Joint-state helpers for articulated chains: reset a body or a branch to its rest pose, zero joint velocities,
/// snapshot and restore a chain's joint state, and move a branch out of a chain keeping the rest of its state.
/// Main thread only, between physics steps.
/// </summary>
public static class ArticulationBodyUtility
{
    /// <summary>A chain's joint state at one moment.</summary>
    public sealed class State(double time)
    {
        public List<float> rootJointPositions = [];
        public List<float> rootJointVelocities = [];
        public List<float> rootJointForces = [];
        public List<NodeState> nodes = [];
        public double time = time;
    }

    public sealed class NodeState
    {
        public string gameObjectName = "";
        public int instanceId = int.MinValue;
        public int dofStartIndex = int.MinValue;
        public int index = int.MinValue;
        public List<float> positions = [];
        public List<float> velocities = [];
        public List<float> forces = [];
    }

    public struct NodeVelocities
    {
        public Vector3 linear;
        public Vector3 angular;
    }

    static readonly Stopwatch sinceStart = Stopwatch.StartNew();

    /// <summary>Real seconds since start-up, used to stamp snapshots; the host may point it at its own clock.</summary>
    public static Func<double> RealtimeSinceStartup { get; set; } = () => sinceStart.Elapsed.TotalSeconds;

    /// <summary>Sets every joint position and joint velocity coordinate of <paramref name="body"/> to 0.</summary>
    public static void Reset(ArticulationBody body)
    {
        int n = body.DofCount;
        body.JointPosition = ArticulationReducedSpace.Zero(n);
        body.JointVelocity = ArticulationReducedSpace.Zero(n);
    }

    /// <summary><see cref="Reset"/> on <paramref name="body"/>, then on every articulated body on its node and below.</summary>
    public static void ResetBranch(ArticulationBody body)
    {
        Reset(body);
        foreach (var b in body.Node.GetComponentsInChildren<ArticulationBody>()) Reset(b);
    }

    /// <summary>Plain rigid bodies have no joint coordinates: nothing to do.</summary>
    public static void ResetBranch(Rigidbody body) { }

    /// <summary>Sets every joint velocity coordinate of <paramref name="body"/> to 0.</summary>
    public static void ResetVelocity(ArticulationBody body) => body.JointVelocity = ArticulationReducedSpace.Zero(body.DofCount);

    /// <summary><see cref="ResetVelocity"/> on the branch, then stops <paramref name="body"/> itself.</summary>
    public static void ResetVelocityBranch(ArticulationBody body)
    {
        ResetVelocity(body);
        foreach (var b in body.Node.GetComponentsInChildren<ArticulationBody>()) ResetVelocity(b);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Snapshot of the joint state of <paramref name="root"/>'s chain, for the bodies on its node and below.</summary>
    public static State GetState(ArticulationBody root)
    {
        var positions = new List<float>();
        var velocities = new List<float>();
        var forces = new List<float>();
        var starts = new List<int>();
        root.GetJointPositions(positions);
        root.GetJointVelocities(velocities);
        root.GetJointForces(forces);
        root.GetDofStartIndices(starts);
        var state = new State(RealtimeSinceStartup());
        foreach (var b in root.Node.GetComponentsInChildren<ArticulationBody>())
        {
            int index = b.Index;
            var ns = new NodeState
            {
                gameObjectName = b.Node.Name,
                index = index,
                instanceId = b.InstanceId,
                dofStartIndex = index < starts.Count ? starts[index] : b.DofStartIndex,
            };
            for (int i = 0; i < b.DofCount; i++)
            {
                int at = ns.dofStartIndex + i;
                if (at >= positions.Count) break;
                ns.positions.Add(positions[at]);
                ns.velocities.Add(velocities[at]);
                ns.forces.Add(forces[at]);
            }
            state.nodes.Add(ns);
        }
        for (int i = 0; i < 6 && i < positions.Count; i++)
        {
            state.rootJointPositions.Add(positions[i]);
            state.rootJointVelocities.Add(velocities[i]);
            state.rootJointForces.Add(forces[i]);
        }
        return state;
    }

    /// <summary>Writes a snapshot back; coordinates it does not cover keep their values (warnings tell).</summary>
    public static void SetState(ArticulationBody root, State state)
    {
        var positions = new List<float>();
        var velocities = new List<float>();
        var forces = new List<float>();
        root.GetJointPositions(positions);
        root.GetJointVelocities(velocities);
        root.GetJointForces(forces);
        int count = 0;
        foreach (var b in root.Node.GetComponentsInChildren<ArticulationBody>())
        {
            var ns = state.nodes.Find(n => n.instanceId == b.InstanceId);
            if (ns == null) continue;
            if (ns.positions.Count != b.DofCount)
            {
                Log.Warning("dofCount Mismatch! : " + ns.gameObjectName);
                continue;
            }
            int start = b.DofStartIndex;
            for (int i = 0; i < ns.positions.Count && start + i < positions.Count; i++)
            {
                positions[start + i] = ns.positions[i];
                velocities[start + i] = i < ns.velocities.Count ? ns.velocities[i] : velocities[start + i];
                forces[start + i] = i < ns.forces.Count ? ns.forces[i] : forces[start + i];
                count++;
            }
        }
        for (int i = 0; i < 6 && i < positions.Count; i++)
        {
            if (i < state.rootJointPositions.Count) positions[i] = state.rootJointPositions[i];
            if (i < state.rootJointVelocities.Count) velocities[i] = state.rootJointVelocities[i];
            if (i < state.rootJointForces.Count) forces[i] = state.rootJointForces[i];
            count++;
        }
        root.SetJointPositions(positions);
        root.SetJointVelocities(velocities);
        root.SetJointForces(forces);
        if (count != positions.Count) Log.Warning("all dof value not filled. " + count + "/" + positions.Count);
    }

    /// <summary>
    /// Moves the branch at <paramref name="cutRoot"/> under <paramref name="newParent"/> (keeping its world pose), so it roots a
    /// chain of its own, and puts back the joint state and every body's velocities.
    /// </summary>
    public static void Cut(ArticulationBody root, ArticulationBody cutRoot, Node? newParent)
    {
        var snapshot = GetState(root);
        var saved = new Dictionary<int, NodeVelocities>();
        foreach (var b in root.Node.GetComponentsInChildren<ArticulationBody>())
            saved[b.InstanceId] = new NodeVelocities { linear = b.Velocity, angular = b.AngularVelocity };
        var rootLinear = root.Velocity;
        var rootAngular = root.AngularVelocity;

        root.Node.SetActive(false);
        cutRoot.Node.SetParent(newParent, worldPositionStays: true);
        root.Node.SetActive(true);

        SetState(root, snapshot);
        foreach (var b in root.Node.GetComponentsInChildren<ArticulationBody>())
            RestoreVelocities(b, saved);
        foreach (var b in cutRoot.Node.GetComponentsInChildren<ArticulationBody>())
            RestoreVelocities(b, saved);
        root.Velocity = rootLinear;
        root.AngularVelocity = rootAngular;
    }

    static void RestoreVelocities(ArticulationBody b, Dictionary<int, NodeVelocities> saved)
    {
        if (!saved.TryGetValue(b.InstanceId, out var v)) return;
        b.Velocity = v.linear;
        b.AngularVelocity = v.angular;
    }

    /// <summary>For plain rigid bodies: drop the joint on <paramref name="cutRoot"/>'s node, then re-parent it keeping its world pose.</summary>
    public static void Cut(Rigidbody root, Rigidbody cutRoot, Node? newParent)
    {
        cutRoot.Node.GetComponent<Joint>()?.Destroy();
        cutRoot.Node.SetParent(newParent, worldPositionStays: true);
    }
}
