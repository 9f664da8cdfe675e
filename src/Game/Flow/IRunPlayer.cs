using System.Numerics;

namespace Ragsprint.Flow;

/// <summary>The player of a running level, as the controller reads it.</summary>
public interface IRunPlayer
{
    bool Alive { get; }
    bool Crashed { get; }
    bool Goaled { get; }
    Vector3 CenterVelocity { get; }

    /// <summary>How the man died ("Crash", "Fall", "MyBlade", "OtherBlade"), "none" while alive, "missing-asset" when he could not be loaded.</summary>
    string Cause { get; }
}
