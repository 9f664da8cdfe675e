using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>A participant's read-only view through the man it holds; the holder's own node stands in until he exists.</summary>
public abstract class ManHolder : Component
{
    [NonSerialized] public Man? man;

    public Man? Man => man;
    public Vector3 CenterPosition => man?.CenterPosition ?? Node.Position;
    public Vector3 MassCenter => man?.MassCenter ?? Node.Position;
    public Vector3 CenterVelocity => man?.CenterVelocity ?? Vector3.Zero;
    public Vector3 LastMoveForward => man?.LastMoveForward ?? Vector3.Zero;
    public bool Goaled => man?.Goaled ?? false;
    public bool Alive => man?.Alive ?? false;
    public bool Crashed => man?.Crashed ?? false;
}
