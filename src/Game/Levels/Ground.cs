using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>Marks colliders a man may stand on (itself and everything below it).</summary>
public sealed class Ground : Component, IGround
{
    public bool soft;
    public bool Soft => soft;
}
