using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Men;

/// <summary>What the finger asks of a first-generation man this step: how tense he is, where he steers and leans.</summary>
public readonly record struct FingerCommand(float ForceFactor, bool Pressed, float SteerAngle, float LeanAngle)
{
    /// <summary>
    /// Tension rises at <paramref name="tenseSpeed"/> while the finger is down (and the man alive) and falls at
    /// <paramref name="relaxSpeed"/> otherwise; a released man leans at the base angle and does not steer.
    /// </summary>
    public static FingerCommand Read(bool active, bool wasActive, float forceFactor, float deltaRight, float deltaUp, float deltaTime,
        float tenseSpeed, float relaxSpeed, float tiltZ, float tiltX, float baseTiltXAngle) =>
        active
            ? new(Math.Clamp(forceFactor + tenseSpeed * deltaTime, 0, 1), !wasActive, -tiltZ * deltaRight, baseTiltXAngle + tiltX * deltaUp)
            : new(Math.Clamp(forceFactor - relaxSpeed * deltaTime, 0, 1), false, 0, baseTiltXAngle);
}

/// <summary>The course's axes at the man, and their horizontal parts the hips goal is built from.</summary>
public readonly record struct RoadFrame(Vector3 Forward, Vector3 Right, Vector3 Up)
{
    public static RoadFrame Of(Quaternion roadPose) =>
        new(roadPose.Rotate(Vec.Forward), roadPose.Rotate(Vec.Right), roadPose.Rotate(Vec.Up));

    public Vector3 FlatForward => new Vector3(Forward.X, 0, Forward.Z).Normalized();
    public Vector3 FlatRight => new Vector3(Right.X, 0, Right.Z).Normalized();

    /// <summary>A direction projected onto the road plane: where the man runs.</summary>
    public Vector3 AlongRoad(Vector3 direction) => (direction - Up * Vector3.Dot(direction, Up)).Normalized();
}
