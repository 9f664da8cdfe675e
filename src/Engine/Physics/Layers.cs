namespace Ragsprint.Engine.Physics;

/// <summary>Layer numbers and masks for queries. A collider's layer is its node's <c>Layer</c> (0..31).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>Stands in for an unbounded cast length.</summary>
    public const float Unbounded = 1e6f;

    public static bool InMask(int layer, int mask) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}
