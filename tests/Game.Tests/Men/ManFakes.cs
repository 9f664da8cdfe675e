using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

/// <summary>A body that only records what it is asked to do.</summary>
sealed class FakeBody : IPartBody
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 MassCenter { get; set; }
    /// <summary>
    /// Mass-centre and energy tests count on 1 kg unless they set another value.
    /// </summary>
    public float Mass { get; set; } = 1;
    public Vector3 InertiaTensor { get; set; } = new(0.01f);
    public float SleepThreshold { get; set; } = 0.005f;
    public float MaxAngularVelocity { get; set; } = 7;
    public Vector3 AnchorPosition { get; set; }
    public bool IsRoot { get; set; }
    /// <summary>
    /// These are running totals that no call clears, whereas an engine would use forces up in its
    /// step. A test that wants one step's share zeroes them or subtracts an earlier reading.
    /// </summary>
    public Vector3 Force, Torque;
    public int Resets, Wakes, Sleeps;

    public void AddForce(Vector3 force) => Force += force;
    public void AddTorque(Vector3 torque) => Torque += torque;
    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        Force += force;
        // The lever arm runs from the mass centre, so a force through it adds no torque.
        Torque += Vector3.Cross(position - MassCenter, force);
    }
    /// <summary>
    /// Velocity of a point on a rigid body: the linear part plus spin crossed with the arm. Wheel
    /// tests depend on it for the speed at the contact.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - MassCenter);
    public void WakeUp() => Wakes++;
    public void Sleep() => Sleeps++;
    public void ResetPhysicsBranch() => Resets++;
    /// <summary>
    /// Left empty, so a test sees velocities change only where they are assigned, and not through
    /// this call.
    /// </summary>
    public void ResetVelocity() { }
    public void TeleportRoot(Vector3 position, Quaternion pose) { }
}

/// <summary>A level that records every sound it is asked to play.</summary>
sealed class RecordingLevel(int soundVersion, bool mine = true) : IManLevel
{
    /// <summary>
    /// Kept in the order of the calls, which the death tests compare. Position, emitter and
    /// stopSame are not recorded.
    /// </summary>
    public readonly List<(string name, float volume, float pitch, bool camera, ManVibration vibration)> Played = [];
    public int SoundVersion => soundVersion;
    public bool IsMine(Man man) => mine;
    public void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position,
                       bool listenerIsCamera, ManVibration vibration, bool stopSame) =>
        Played.Add((name, baseVolume, pitch, listenerIsCamera, vibration));
}

static class ManFixture
{
    /// <summary>A default man with the given parts present, each on its own node with a fake body.</summary>
    public static ManDefault Create(params string[] parts)
    {
        var scenes = new SceneManager();
        var root = scenes.Main.CreateNode("Man");
        var man = root.AddComponent<ManDefault>();
        foreach (var name in parts)
        {
            var node = new Node(name, root);
            var part = node.AddComponent<ManPart>();
            part.Physics = new FakeBody();
            // Looks the field up by the part's name, so the strings given to Create must match
            // ManDefault's public fields exactly.
            typeof(ManDefault).GetField(name)!.SetValue(man, part);
        }
        return man;
    }

    /// <summary>
    /// Throws if the part is missing or has no fake body, which shows a name left out of Create at
    /// once.
    /// </summary>
    public static FakeBody Body(ManPart? part) => (FakeBody)part!.Physics!;
}
