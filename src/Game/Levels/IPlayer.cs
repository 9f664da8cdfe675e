using System.Numerics;

namespace Ragsprint.Levels;

/// <summary>The read-only view of a participant on the course, as the level, obstacles and camera use it.</summary>
public interface IPlayer
{
    Man? Man { get; }
    Vector3 CenterPosition { get; }
    Vector3 MassCenter { get; }
    Vector3 CenterVelocity { get; }
    Vector3 LastMoveForward { get; }
    bool Goaled { get; }
    bool Alive { get; }
    bool Crashed { get; }
    void Die(Man.CauseOfDeath cause);
}
